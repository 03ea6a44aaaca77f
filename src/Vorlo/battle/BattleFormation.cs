using System.Collections;
using Vorlo.Battle.Buffs;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Skills;

namespace Vorlo.Battle;

/// <summary>
/// A formation applied to one side of one battle: it gives its buffs (side-wide, per slot, or built by a
/// procedural buff), places the generals at its stands, counts its turns, and changes to another formation.
/// The buffs it gives carry it as their origin and are kept under its id.
/// </summary>
public sealed class BattleFormation : IBattleFormation
{
    /// <summary>Seconds the vanishing of a vanishing formation takes.</summary>
    public const float FlashingDuration = 1f;

    /// <summary>Seconds the generals take to reach the stands of a new formation.</summary>
    public const float ChangeMoveDuration = 0.2f;

    /// <summary>The general who set it up, or none.</summary>
    public BattleCharacter? Master;

    /// <summary>The slot it centres on, -1 for none.</summary>
    public int TargetIndex { get; set; } = -1;

    public BattleTeamData? OpponentTeamData;
    public TerrainType TerrainType = TerrainType.FlatGround;

    /// <summary>Turn ends left before it breaks up; -1 never by time.</summary>
    public int RestTurn;

    public readonly Formation Formation;
    public readonly BattleTeamData TeamData;

    public BattleFormation(Formation formation, BattleTeamData teamData)
    {
        Formation = formation ?? throw new ArgumentNullException(nameof(formation));
        TeamData = teamData ?? throw new ArgumentNullException(nameof(teamData));
        RestTurn = formation.RestTurn;
    }

    /// <summary>
    /// The party's default formation; null when the configuration names none, or for a battle model built on its
    /// own outside a running game (the rules' checks). The formations that need it refuse loudly without it.
    /// </summary>
    public static Formation? DefaultFormationData => TeamManager.Instance?.defaultFormation;

    /// <summary>The default formation for a side.</summary>
    public static BattleFormation Default(TerrainType terrainType, BattleTeamData teamData, BattleTeamData? opponentTeamData, BattleCharacter? master, int targetIndex)
    {
        var data = DefaultFormationData ?? throw new GameConfigurationException("defaultFormation: 未设置默认阵形 (the party has no default formation)");
        return new BattleFormation(data, teamData) { TerrainType = terrainType, OpponentTeamData = opponentTeamData, Master = master, TargetIndex = targetIndex };
    }

    public int Id => Formation.id;
    IBattleTeamData IBattleFormation.TeamData => TeamData;
    public string Key => BattleBuffsManager.Key(Id);
    public int AutoDisarmCount => Formation.autoDisarmCount;

    /// <summary>The party's default formation, which never breaks up.</summary>
    public bool IsDefault => DefaultFormationData is { } d && d.id == Formation.id;

    public BattleCharacter? TargetCharacter =>
        TargetIndex >= 0 && TargetIndex < TeamData.Characters.Count ? TeamData.Characters[TargetIndex] : null;

    /// <summary>It breaks up because the general it centres on has fallen.</summary>
    public bool IsAutoDisarm => Formation.isAutoDisarmWhenDead && TargetCharacter is { IsDead: true };

    /// <summary>What slot <paramref name="index"/> gets on that terrain (none beyond the list).</summary>
    public Magnification? Magnification(int index, TerrainType terrainType)
    {
        var list = Formation.Magnifications(terrainType);
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    /// <summary>Applies it at once: buffs, stands, its vanishing, and it becomes the side's formation.</summary>
    public void Init(float moveDuration)
    {
        InitBuffs();
        InitPosition(moveDuration);
        Flashing(true);
        TeamData.Formation = this;
    }

    /// <summary>Applies it as a routine that waits for the generals to reach their stands and to vanish.</summary>
    public IEnumerator InitSync(float moveDuration)
    {
        InitBuffs();
        yield return InitPositionSync(moveDuration);
        yield return FlashingSync(true);
        TeamData.Formation = this;
    }

    /// <summary>Places the generals and waits for their move (not when nobody watches).</summary>
    public IEnumerator InitPositionSync(float moveDuration)
    {
        InitPosition(moveDuration);
        if (moveDuration > 0 && TeamData.UI != null) yield return new WaitForSeconds(moveDuration);
    }

    /// <summary>
    /// A vanishing formation sets every general's stand and fades his figure out (<paramref name="start"/>) or
    /// back in, flickering; false for a formation that does not vanish.
    /// </summary>
    public bool Flashing(bool start)
    {
        if (!Formation.isFlashing) return false;
        var characters = TeamData.Characters;
        for (var i = 0; i < characters.Count; i++)
        {
            if (i < Formation.positions.Count && Formation.positions[i] is { } p) characters[i].Position.OriginPos = p.OriginPos;
            if (TeamData.UI is UI.BattleUI ui && characters[i].Mono is UI.BattleCharacterMono mono) ui.Effects.Fade(mono, start);
        }
        return true;
    }

    /// <summary><see cref="Flashing"/>, then the flicker's second when it vanishes or reappears.</summary>
    public IEnumerator FlashingSync(bool start)
    {
        if (Flashing(start) && TeamData.UI != null) yield return new WaitForSeconds(FlashingDuration);
    }

    /// <summary>The side-wide buffs (procedural ones build theirs), then the value buffs of each slot on this terrain.</summary>
    public void InitBuffs()
    {
        foreach (var data in Formation.teamBuffs)
        {
            if (data is ProceduralBuffData procedural) procedural.InitBuff([this]);
            else TeamData.BuffsManager.Add(Key, new BattleBuff { BuffData = data, Origin = this, RestTurn = data.GenerateRestTurn, Target = TeamData }, false);
        }
        var mags = Formation.Magnifications(TerrainType);
        for (var i = 0; i < TeamData.Characters.Count; i++)
        {
            if (i >= mags.Count) break;
            var general = TeamData.Characters[i];
            foreach (var data in mags[i].buffs)
                general.BuffsManager.Add(Key, new BattleBuff { BuffData = data, Origin = this, RestTurn = data.GenerateRestTurn, Target = general }, false);
        }
    }

    /// <summary>Removes every buff it gave: on its side, on the opponent's side and on each of its generals.</summary>
    public void ClearBuffs()
    {
        bool Mine(BattleBuff b) => ReferenceEquals(b.Origin, this);
        TeamData.BuffsManager.RemoveAll(Mine);
        OpponentTeamData?.BuffsManager.RemoveAll(Mine);
        foreach (var c in TeamData.Characters) c.BuffsManager.RemoveAll(Mine);
    }

    /// <summary>Puts each general's stand to his slot's and moves him there.</summary>
    public void InitPosition(float moveDuration)
    {
        var characters = TeamData.Characters;
        for (var i = 0; i < characters.Count; i++)
            if (i < Formation.positions.Count && Formation.positions[i] is { } p)
                characters[i].Position.OriginPos = p.OriginPos;
        TeamData.MoveTo(BattlePosition.Dir.Origin, moveDuration);
    }

    /// <summary>Changes to the formation (none: the default), keeping the leader, target, opponent and terrain.</summary>
    public IEnumerator To(Formation? formation)
    {
        var data = formation ?? DefaultFormationData ?? throw new GameConfigurationException("defaultFormation: 未设置默认阵形 (the party has no default formation)");
        var next = new BattleFormation(data, TeamData) { Master = Master, TargetIndex = TargetIndex, OpponentTeamData = OpponentTeamData, TerrainType = TerrainType };
        return To(next);
    }

    /// <summary>Drops this formation's buffs, lets vanished generals reappear, then applies the new one with a short move to its stands.</summary>
    public IEnumerator To(BattleFormation next)
    {
        ClearBuffs();
        yield return FlashingSync(false);
        yield return next.InitSync(ChangeMoveDuration);
    }

    public override string ToString() => $"{Formation.formationName} ({Id}) rest {RestTurn}";
}
