using System.Collections;
using Vorlo.Battle.Buffs;
using Vorlo.Battle.Commands;
using Vorlo.Battle.UI;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Settings;
using Vorlo.Skills;

namespace Vorlo.Battle;

/// <summary>
/// One general in a battle: his <see cref="Character"/> (soldiers, tactic points and stats live there), his side,
/// his stand, his own buffs, the order chosen for this turn, and the stats and status flags the buffs make.
/// </summary>
public sealed class BattleCharacter : IBattleCharacter
{
    /// <summary>Seconds a move between stands takes.</summary>
    public const float MoveDuration = 0.2f;

    /// <summary>Every general's chance to hit with a plain attack, in percent.</summary>
    public const int BaseHitRate = 92;

    /// <summary>How far apart, in screen units, a figure and its stand may be before it walks there.</summary>
    public const float WalkThreshold = 0.05f;

    public IBattleCharacterMono? Mono;
    public BattlePosition Position = new();

    /// <summary>He takes part in an all-out attack and stays on the offensive line.</summary>
    public bool IsOffensive;

    /// <summary>He was ordered to defend; it holds for the rest of the battle.</summary>
    public bool IsDefense;

    public BattleTeamData TeamData;
    public readonly BattleBuffsManager BuffsManager;

    /// <summary>An enemy general's loot table.</summary>
    public Award? BattleAward;

    private int _critRate = -1;
    private float _critPower = -1;
    private bool _isActive = true;

    /// <summary>The order chosen for this turn, or none.</summary>
    public ExecuteCommand? ExecuteCommand;

    /// <summary>This turn's speed roll.</summary>
    public int TurnSpd;

    public bool IsHasCityDefense { get; set; }

    public readonly Character Character;

    /// <summary>His index in his side, -1 until he is added to one.</summary>
    public int BattleTeamIndex = -1;

    public bool IsPlayer;

    public BattleCharacter(Character character, BattleTeamData teamData)
    {
        Character = character ?? throw new ArgumentNullException(nameof(character));
        TeamData = teamData ?? throw new ArgumentNullException(nameof(teamData));
        BuffsManager = new BattleBuffsManager(this);
    }

    IBattleBuffsManager IBattleCharacter.BuffsManager => BuffsManager;

    public string Name => Character.Name;
    public CharacterData CharacterData => Character.CharacterData;
    public int Id => Character.Id;

    // ------------------------------------------------------------------ stats

    public int Lv => Character.Lv;
    public int Str => Character.Str;
    public int Ler => Character.Ler;
    public int Atk => Buffed(Character.Atk, ValueBuffType.Atk);
    public int Def => Buffed(Character.Def, ValueBuffType.Def);
    public int Spd => Buffed(Character.Spd, ValueBuffType.Spd);
    public int HitRate => BaseHitRate;

    public int CritRate
    {
        get => _critRate >= 0 ? _critRate : CharacterData.critRatio;
        set => _critRate = value;
    }

    public float CritPower
    {
        get => _critPower >= 0 ? _critPower : CharacterData.critTimes;
        set => _critPower = value;
    }

    /// <summary>
    /// A stat with the value buffs of its type: those of his side that count for it, then his own. Plus buffs add,
    /// Mul buffs multiply, (base + plus) × mul in single precision, truncated.
    /// </summary>
    public int Buffed(int value, ValueBuffType type)
    {
        float plus = 0, mul = 1;
        foreach (var buffs in new[] { TeamData.BuffsManager.FindAll(type, true, -1), BuffsManager.FindAll(type, true, -1) })
            foreach (var b in buffs)
            {
                var v = (ValueBattleBuffData)b.BuffData!;
                if (v.calcType == BuffCalcType.Mul) mul *= v.value;
                else plus += v.value;
            }
        return (int)((value + plus) * mul);
    }

    // ------------------------------------------------------------------ soldiers and tactic points

    /// <summary>His soldiers. Falling to none drops his buffs that came from anything but a tactic.</summary>
    public int Hp
    {
        get => Character.Hp;
        set
        {
            Character.Hp = value;
            if (Character.Hp <= 0) BuffsManager.RemoveAll(b => b.Origin is not Skill);
        }
    }

    public int MaxHp
    {
        get => Character.MaxHp;
        set => Character.MaxHp = Math.Max(0, value);
    }

    public int Mp
    {
        get => Character.Mp;
        set => Character.Mp = value;
    }

    public int MaxMp
    {
        get => Character.MaxMp;
        set => Character.MaxMp = Math.Max(0, value);
    }

    public bool IsDead => Character.Hp <= 0;

    public List<Skill> Skills => IsPlayer ? Character.Skills : Character.EnemySkills;
    public List<Formation> Formations => IsPlayer ? Character.Formations : Character.EnemyFormations;

    public bool IsFamiliarWithTerrain => (CharacterData.terrainTypes & TeamData.BattleTerrainType) != 0;

    public Color HpBarColor => IsFamiliarWithTerrain ? TeamManager.FamiliarWithTerrainHpBarColor : TeamData.HpBarColor;

    public bool IsSpecialSkillNotWork => Character.IsSpecialSkillNotWork;

    // ------------------------------------------------------------------ status flags

    /// <summary>Confused: every look consumes one use of his use-counted confusions.</summary>
    public bool IsConfusion => TeamData.FindMarkerAndTimesDown(BattleTeamIndex, StatusBuffType.Confusion, true, -1);

    public bool IsConfusionToEnd => Marker(StatusBuffType.ConfusionToEnd);
    public bool IsAvoidExecute => Marker(StatusBuffType.AvoidExecute);
    public bool IsAvoidExecuteToEnd => Marker(StatusBuffType.AvoidExecuteToEnd);

    /// <summary>He cannot be given an order.</summary>
    public bool IsNotSelect => IsDead || IsAvoidExecute || IsAvoidExecuteToEnd || IsConfusion || IsConfusionToEnd || !IsActive;

    /// <summary>He does not act.</summary>
    public bool IsNotExecute => IsDead || IsAvoidExecute || IsAvoidExecuteToEnd || !IsActive;

    /// <summary>He counts as beaten: fallen, or under a status that lasts to the end.</summary>
    public bool IsEnd => IsDead || IsConfusionToEnd || IsAvoidExecuteToEnd || !IsActive;

    /// <summary>He is in the battle; clearing it also hides his figure.</summary>
    public bool IsActive
    {
        get => _isActive;
        set
        {
            _isActive = value;
            Mono?.SetActive(value);
        }
    }

    private bool Marker(StatusBuffType type) => TeamData.FindMarker(BattleTeamIndex, type, true, -1);

    // ------------------------------------------------------------------ rules

    /// <summary>This turn's speed: his speed and a roll from -15 to 15.</summary>
    public void GenerateTurnSpd() => TurnSpd = Spd + Rng.Range(-15, 16);

    public static int BattleCalcVal(int value, int min, int max) => Math.Clamp(value, min, max);

    /// <summary>
    /// What a change of soldiers really does: a loss takes no more than he has; a gain fills up to his maximum,
    /// revives only with <paramref name="resurrect"/>, and a reviving gain does nothing to the living.
    /// </summary>
    public int GetHurtRealDamage(int damage, bool resurrect)
    {
        if (damage < 0) return Math.Max(damage, -Hp);
        if (resurrect ? !IsDead : IsDead) return 0;
        return Math.Min(damage, MaxHp - Hp);
    }

    /// <summary>Changes his soldiers, shows the number, and lets his side's formation break up when he falls.</summary>
    public IEnumerator GetHurt(int damage)
    {
        Hp += damage;
        Mono?.ShowGetHurtNum(damage);
        if (IsDead) yield return TeamData.FormationCharacterCountCheck();
    }

    /// <summary>Moves to the stand of the order (not in an all-out attack, nor when fallen).</summary>
    public void MoveTo(BattlePosition.Dir dir, float duration)
    {
        if (IsOffensive || IsDead) return;
        var x = Position[dir];
        if (Mono == null) return;
        if (Math.Abs(Mono.LocalX - x) > WalkThreshold) Mono.Walk(duration);
        Mono.MoveX(x, duration);
    }

    public IEnumerator AttackAction(bool isMiss, string? se) => Mono?.AttackAction(isMiss, se) ?? Empty();

    public IEnumerator GetHurtAction(AnimEffect? effect, bool isNotShake, string? se) => Mono?.GetHurtAction(effect, isNotShake, se) ?? Empty();

    public void RenderShow() => Mono?.RenderShow();

    public void RenderReset() => Mono?.RenderReset();

    private static IEnumerator Empty()
    {
        yield break;
    }

    public override string ToString() => $"{Name} {Hp}/{MaxHp} #{BattleTeamIndex}";
}
