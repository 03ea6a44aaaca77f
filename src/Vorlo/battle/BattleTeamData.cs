using System.Collections;
using Vorlo.Battle.Buffs;
using Vorlo.Battle.UI;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Skills;

namespace Vorlo.Battle;

/// <summary>
/// One side of a battle: its generals in team order, its buffs, its formation and its bar colours. The turn-end
/// steps tell what changed in the battle screen's message box and pause for it to be read; a side without a
/// screen (a rules test, a simulated battle) has nothing to read, so it does not pause.
/// </summary>
public sealed class BattleTeamData : IBattleTeamData
{
    /// <summary>The message of a side whose formation breaks up, after the side's name.</summary>
    public const string DisperseText = " 散开了";

    public TerrainType BattleTerrainType = TerrainType.FlatGround;
    public Color HpBarColor = new(0.3137255f, 0.5019608f, 1f, 1f);
    public int HpBarMaxHp = 1;
    public bool IsPlayer;
    public bool IsHasCityDefense;
    public BattleFormation? Formation;
    public int MaxCount;

    /// <summary>Tactics cast for this side at every turn end.</summary>
    public List<Skill> TurnEndSkills = new();

    public readonly BattleBuffsManager BuffsManager;
    public IBattleScreen? UI;
    private readonly List<BattleCharacter> _characters = new();

    public BattleTeamData(IBattleScreen? ui, IReadOnlyList<Character?>? characters, bool isPlayer, bool isHasCityDefense, int maxCount)
    {
        Utility.Check(characters == null || characters.Count == 0, "战斗队伍人数必须大于0");
        BuffsManager = new BattleBuffsManager(this);
        UI = ui;
        IsPlayer = isPlayer;
        IsHasCityDefense = isHasCityDefense;
        MaxCount = maxCount;
        AddCharacters(characters!.OfType<Character>());
    }

    // ------------------------------------------------------------------ builders

    /// <summary>The party's battle line-up.</summary>
    public static BattleTeamData FromPlayerTeam(IBattleScreen? ui)
    {
        var team = TeamManager.Require();
        return new BattleTeamData(ui, team.JoinBattleCharacters, true, false, team.maxJoinBattleCount);
    }

    /// <summary>
    /// A temporary team: each slot takes the given general, else the party's temporary general of that slot,
    /// else stays out.
    /// </summary>
    public static BattleTeamData FromThirdTeam(IReadOnlyList<BattleCharacterData?> characterData, IBattleScreen? ui)
    {
        var team = TeamManager.Require();
        // An entry without a general's record is an empty slot, as a missing one is.
        var converted = characterData.Select(d => d is { characterData: not null } ? d.ConvertToCharacter() : null).ToList();
        var lineUp = new List<Character?>();
        for (var i = 0; i < team.maxJoinBattleCount; i++)
        {
            if (i < converted.Count && converted[i] != null) lineUp.Add(converted[i]);
            else if (i < team.tempCharacters.Count && team.tempCharacters[i] != null) lineUp.Add(team.tempCharacters[i]);
        }
        return new BattleTeamData(ui, lineUp, true, false, team.maxJoinBattleCount);
    }

    /// <summary>The enemy side from its entries; each general gets his entry's loot table.</summary>
    public static BattleTeamData FromEnemyTeam(IReadOnlyList<BattleCharacterData>? enemiesData, IBattleScreen? ui, bool isHasCityDefense)
    {
        Utility.Check(enemiesData == null || enemiesData.Count == 0, "战斗未初始化敌人");
        var entries = enemiesData!;
        // A model made outside a running game (a rules test, the simulator) has no party to take the size from.
        var maxCount = TeamManager.Instance?.maxJoinBattleCount ?? entries.Count;
        var side = new BattleTeamData(ui, entries.Select(e => e.ConvertToCharacter()).ToList(), false, isHasCityDefense, maxCount);
        foreach (var c in side._characters)
            c.BattleAward = entries[c.BattleTeamIndex].award;
        return side;
    }

    // ------------------------------------------------------------------ generals

    public IReadOnlyList<BattleCharacter> Characters => _characters;
    IReadOnlyList<IBattleCharacter> IBattleTeamData.Characters => _characters;
    IBattleBuffsManager IBattleTeamData.BuffsManager => BuffsManager;
    IBattleCharacter? IBattleTeamData.TeamGeneral => TeamGeneral;

    public int CharactersCount => _characters.Count;
    public List<BattleCharacter> AliveCharacters => _characters.FindAll(c => !c.IsDead);
    public List<BattleCharacter> DeadCharacters => _characters.FindAll(c => c.IsDead);

    /// <summary>The first living general.</summary>
    public BattleCharacter? General => _characters.Find(c => !c.IsDead);

    /// <summary>The first general, fallen or not.</summary>
    public BattleCharacter? TeamGeneral => _characters.Count > 0 ? _characters[0] : null;

    public string TeamName => IsPlayer ? TeamManager.TeamName : (TeamGeneral?.Name ?? "") + "军";

    /// <summary>Adds generals in order until the side is full; answers those added.</summary>
    public List<BattleCharacter> AddCharacters(IEnumerable<Character> characters)
    {
        var added = new List<BattleCharacter>();
        foreach (var character in characters)
        {
            if (_characters.Count >= MaxCount) break;
            var c = new BattleCharacter(character, this)
            {
                BattleTeamIndex = _characters.Count,
                IsPlayer = IsPlayer,
                IsHasCityDefense = IsHasCityDefense,
            };
            Bind(c);
            _characters.Add(c);
            added.Add(c);
        }
        return added;
    }

    /// <summary>Adds the generals of enemy entries, each with his entry's loot table.</summary>
    public List<BattleCharacter> AddBattleCharacterData(IReadOnlyList<BattleCharacterData> list)
    {
        var added = AddCharacters(list.Select(d => d.ConvertToCharacter()).ToList());
        for (var i = 0; i < added.Count; i++) added[i].BattleAward = list[i].award;
        return added;
    }

    /// <summary>Takes the generals of those ids out of the side and numbers the rest again.</summary>
    public void RemoveCharacters(IReadOnlyCollection<int> ids)
    {
        foreach (var c in _characters.FindAll(c => ids.Contains(c.Id)))
        {
            c.Mono?.SetActive(false);
            _characters.Remove(c);
        }
        ResetCharacterMono();
    }

    /// <summary>Numbers the generals from 0 and binds figure slot i to general i.</summary>
    public void ResetCharacterMono()
    {
        for (var i = 0; i < _characters.Count; i++)
        {
            _characters[i].BattleTeamIndex = i;
            _characters[i].IsPlayer = IsPlayer;
            Bind(_characters[i]);
        }
    }

    private void Bind(BattleCharacter c)
    {
        if (UI == null) return;
        c.Mono = UI.GetCharacterMono(c.BattleTeamIndex, IsPlayer);
        c.Mono?.Bind(c);
    }

    public void MoveTo(BattlePosition.Dir dir, float duration)
    {
        foreach (var c in _characters) c.MoveTo(dir, duration);
    }

    // ------------------------------------------------------------------ status markers

    /// <summary>A matching status buff on the side, or on the general at <paramref name="index"/>.</summary>
    public bool FindMarker(int index, StatusBuffType type, bool isOurSide, int resId) => FindMarker(index, [type], isOurSide, resId);

    public bool FindMarker(int index, IReadOnlyCollection<StatusBuffType> types, bool isOurSide, int resId) =>
        BuffsManager.Any(types, isOurSide, resId)
        || (index >= 0 && index < _characters.Count && _characters[index].BuffsManager.Any(types, isOurSide, resId));

    /// <summary>A matching status buff on the side or on any of its generals.</summary>
    public bool FindMarker(IReadOnlyCollection<StatusBuffType> types, bool isOurSide, int resId) =>
        BuffsManager.Any(types, isOurSide, resId) || _characters.Exists(c => c.BuffsManager.Any(types, isOurSide, resId));

    /// <summary><see cref="FindMarker(int, StatusBuffType, bool, int)"/>, then one use less of the matching use-counted buffs.</summary>
    public bool FindMarkerAndTimesDown(int index, StatusBuffType type, bool isOurSide, int resId)
    {
        var found = FindMarker(index, type, isOurSide, resId);
        BuffsManager.RestTimesTurn(type, isOurSide, resId, 1);
        if (index >= 0 && index < _characters.Count) _characters[index].BuffsManager.RestTimesTurn(type, isOurSide, resId, 1);
        return found;
    }

    /// <summary>The names of what gave the buffs (a tactic's or a formation's name), joined by ",".</summary>
    public static string BufferNames(IEnumerable<BattleBuff> buffs) =>
        string.Join(",", buffs.Select(b => b.Origin switch
        {
            Skill s => s.skillName,
            BattleFormation f => f.Formation.formationName,
            Formation f => f.formationName,
            _ => "",
        }));

    // ------------------------------------------------------------------ formation

    /// <summary>A routine that changes the side's formation (none: back to the default) and ends when it is done.</summary>
    public IEnumerator FormationTo(Formation? formation) => Formation != null ? Formation.To(formation) : NoFormation();

    private static IEnumerator NoFormation()
    {
        Log.Error("BattleTeamData: the side has no formation to change from");
        yield break;
    }

    /// <summary>At a turn end: the formation's turns count down, and one whose time is up breaks up.</summary>
    public IEnumerator FormationRestTurnDownAndCheck()
    {
        if (Formation is not { } f) yield break;
        if (f.RestTurn > 0) f.RestTurn--;
        if (f.RestTurn != 0 || f.IsDefault) yield break;
        UI?.ShowText(TeamName + DisperseText);
        yield return f.To((Formation?)null);
        if (UI != null) yield return new WaitForSecondsRealtime(0.5f);
        UI?.HideText();
    }

    /// <summary>When one of the side's generals falls: the formation breaks up when too few are left or its leader fell.</summary>
    public IEnumerator FormationCharacterCountCheck()
    {
        if (Formation is not { } f || f.IsDefault) yield break;
        var standing = _characters.Count(c => !c.IsEnd);
        if (standing > f.AutoDisarmCount && !f.IsAutoDisarm) yield break;
        var wasVisible = UI?.IsTextVisible ?? false;
        UI?.ShowProfile(IsPlayer, General?.Character.Profile ?? TeamGeneral?.Character.Profile);
        UI?.ShowText(TeamName + DisperseText);
        yield return f.To((Formation?)null);
        if (UI != null) yield return new WaitForSecondsRealtime(0.7f);
        UI?.HideText();
        UI?.ShowProfile(IsPlayer, null);
        if (wasVisible) UI?.ShowText("");
    }

    /// <summary>At a turn end: the side's and then each living general's buffs count down; what ran out is told.</summary>
    public IEnumerator BuffsRestTurnDownAndCheck()
    {
        var wasVisible = UI?.IsTextVisible ?? false;
        var ended = BuffsManager.RestTurnDown(1);
        if (ended.Count > 0)
        {
            UI?.ShowProfile(IsPlayer, TeamGeneral?.Character.Profile);
            UI?.ShowText(BufferNames(ended) + " 的作用消失了");
            if (UI != null) yield return new WaitForSecondsRealtime(1f);
            UI?.HideText();
            UI?.ShowProfile(IsPlayer, null);
        }
        for (var i = 0; i < AliveCharacters.Count; i++)
        {
            var c = AliveCharacters[i];
            var own = c.BuffsManager.RestTurnDown(1);
            if (own.Count == 0) continue;
            UI?.ShowProfile(IsPlayer, c.Character.Profile);
            UI?.ShowText(c.Name + " 摆除了 " + BufferNames(own));
            if (UI != null) yield return new WaitForSecondsRealtime(1f);
            UI?.HideText();
            UI?.ShowProfile(IsPlayer, null);
        }
        if (wasVisible) UI?.ShowText("");
    }

    public override string ToString() => $"{TeamName} ({_characters.Count})";
}
