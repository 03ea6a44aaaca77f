using System.Collections;
using Vorlo.Battle.Buffs;
using Vorlo.Battle.UI;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Skills;
using Vorlo.Audio;

namespace Vorlo.Battle;

// The battle event scripts: story battles are staged with these, listed in a battle description's scripts and
// run by its condition events (at the start, the end, or a given turn's start or end), each awaited.

/// <summary>Lines of dialogue between the battle's generals (or a named speaker, or the narrator), one after the other.</summary>
public sealed class BattleDialogueDynamicScript : DynamicScript
{
    public List<BattleDialogueInfo> dialogueInfos = new();

    public override IEnumerator Execute(object[] objects)
    {
        if (BattleScriptRunner.Data(objects, nameof(BattleDialogueDynamicScript)) is not { } data) yield break;
        var ui = BattleScriptRunner.Screen(objects);
        var orders = BattleScriptRunner.Orders;
        foreach (var line in dialogueInfos)
        {
            var (name, profile, isOurSide) = line.Resolve(data);
            yield return orders.Line(data, ui, name, line.text, profile, isOurSide);
        }
        data.ResetExecuteCommands();
    }
}

/// <summary>Reinforcements for one side: enemy entries, or (for the player) generals who join the party and the battle.</summary>
public sealed class BattleAddBattleTeamDynamicScript : DynamicScript
{
    public List<BattleCharacterData> characterDatas = new();
    public List<int> characterIds = new();
    public bool isPlayer = true;

    public override IEnumerator Execute(object[] objects)
    {
        if (BattleScriptRunner.Data(objects, nameof(BattleAddBattleTeamDynamicScript)) is not { } data) yield break;
        var side = data.OurSideTeamData(isPlayer);
        if (characterDatas.Count > 0) side.AddBattleCharacterData(characterDatas);
        if (characterIds.Count > 0 && side.IsPlayer)
        {
            var joined = characterIds.Select(Character.LoadCharacter).ToList();
            if (TeamManager.Instance is { } team)
                foreach (var c in joined) team.JoinTeam(c, true, true);
            side.AddCharacters(joined);
        }
        yield return BattleTeamScripts.Reform(data, side, BattleScriptRunner.Screen(objects));
    }
}

/// <summary>Generals of the party step into the player's side (or, without <see cref="IsAdd"/>, leave it).</summary>
public sealed class BattleAddPlayerTeamDynamicScript : DynamicScript
{
    public List<int> characterIds = new();
    public bool IsAdd = true;

    public override IEnumerator Execute(object[] objects)
    {
        if (characterIds.Count == 0) yield break;
        if (BattleScriptRunner.Data(objects, nameof(BattleAddPlayerTeamDynamicScript)) is not { } data) yield break;
        var side = data.playerTeamData;
        if (IsAdd)
        {
            var team = TeamManager.Instance;
            var found = new List<Character>();
            foreach (var id in characterIds)
                if (team != null && TeamManager.FindCharacterById([team.characters, team.tempCharacters], id) is { } c) found.Add(c);
                else Log.Error($"{nameof(BattleAddPlayerTeamDynamicScript)}: the party holds no general {id}");
            side.AddCharacters(found);
        }
        else side.RemoveCharacters(characterIds);
        yield return BattleTeamScripts.Reform(data, side, BattleScriptRunner.Screen(objects));
    }
}

/// <summary>Items go into the party's bag.</summary>
public sealed class BattleAddItemsDynamicScript : DynamicScript
{
    public List<ItemSlot> slots = new();

    public override IEnumerator Execute(object[] objects)
    {
        if (TeamManager.Instance is { } team)
            foreach (var slot in slots) team.inventory.Increase(slot.item, slot.count);
        yield break;
    }
}

/// <summary>Generals join the party, announced by the "Important" jingle.</summary>
public sealed class BattleAddRoleDynamicScript : DynamicScript
{
    public const string SoundName = "Important";

    public List<int> roleIds = new();

    public override IEnumerator Execute(object[] objects)
    {
        var ui = BattleScriptRunner.Screen(objects);
        // A battle without a running game (the simulator) plays nothing.
        var audio = GameContext.Current?.Services.Find<IAudioManager>();
        if (audio != null && ui != null)
        {
            audio.MuteJustMusic();
            var length = audio.PlayAmbient(SoundName);
            yield return new WaitForSecondsRealtime(length);
            audio.UnmuteJustMusic();
        }
        GameManager.Instance?.AddCharacters(roleIds, true);
    }
}

/// <summary>Buffs set by the story on a side and on its generals by position; they share one origin so they go together.</summary>
public sealed class BattleBufferDynamicScript : DynamicScript
{
    public List<BattleBuffData> teamBuffer = new();
    public List<BattleBuffList?> singleBuffers = new();
    public bool isPlayer;

    [NotRecorded] public string _guidFlag = "";

    public override IEnumerator Execute(object[] objects)
    {
        if (BattleScriptRunner.Data(objects, nameof(BattleBufferDynamicScript)) is not { } data) yield break;
        _guidFlag = NewFlag();
        var side = data.OurSideTeamData(isPlayer);
        if (teamBuffer.Count > 0) side.BuffsManager.Add(_guidFlag, Buffs(teamBuffer, side), false);
        var count = Math.Min(singleBuffers.Count, side.CharactersCount);
        for (var p = 0; p < count; p++)
            if (singleBuffers[p] is { } list)
                side.Characters[p].BuffsManager.Add(_guidFlag, Buffs(list.buffs, side.Characters[p]), false);
    }

    private List<BattleBuff> Buffs(List<BattleBuffData> list, object target) =>
        list.Select(d => new BattleBuff { BuffData = d, RestTurn = d.GenerateRestTurn, Origin = _guidFlag, Target = target }).ToList();

    // A fresh identifier from the battle's seeded draws, so the same seed gives the same keys.
    private static string NewFlag()
    {
        var bytes = new byte[16];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)Rng.Range(0, 256);
        return new Guid(bytes).ToString();
    }
}

/// <summary>The buffs of one general of a story buff script (an empty entry buffs nobody).</summary>
[Record]
public sealed class BattleBuffList
{
    public List<BattleBuffData> buffs = new();
}

/// <summary>The battlefield becomes another terrain (and the background with it).</summary>
public sealed class BattleChangeTerrainDynamicScript : DynamicScript
{
    public TerrainType terrainType;

    public override IEnumerator Execute(object[] objects)
    {
        if (BattleScriptRunner.Data(objects, nameof(BattleChangeTerrainDynamicScript)) is not { } data) yield break;
        // The screen draws the background of the model's terrain, so it follows the change.
        data.SetTeamTerrainType(terrainType);
        data.TerrainType = terrainType;
    }
}

/// <summary>The listed generals fall (the player's first, then the enemy's), one after the other.</summary>
public sealed class BattleCharactersDeadDynamicScript : DynamicScript
{
    public List<int> deadIdList = new();

    public override IEnumerator Execute(object[] objects)
    {
        if (BattleScriptRunner.Data(objects, nameof(BattleCharactersDeadDynamicScript)) is not { } data) yield break;
        var falling = data.playerTeamData.Characters.Where(c => deadIdList.Contains(c.Id))
            .Concat(data.enemyTeamData.Characters.Where(c => deadIdList.Contains(c.Id))).ToList();
        foreach (var c in falling)
            if (!c.IsDead)
                yield return c.GetHurt(-c.MaxHp);
    }
}

/// <summary>Ends the battle now with its end value; a script that started the battle gets that value.</summary>
public sealed class BattleEndDynamicScript : DynamicScript
{
    public enum BattleEndType
    {
        WidthDrawn = -2,
        Failed = 0,
        Victory = 1,
        Event = 100,
    }

    public BattleEndType type = BattleEndType.Event;

    public override IEnumerator Execute(object[] objects)
    {
        if (BattleScriptRunner.Data(objects, nameof(BattleEndDynamicScript)) is not { } data) yield break;
        yield return End(data, type);
    }

    /// <summary>Ends <paramref name="data"/>'s battle with <paramref name="type"/> and starts the return to the field.</summary>
    public static IEnumerator End(BattleData data, BattleEndType type)
    {
        Log.Info($"battle {data.Info.id}: ended by its script: {type}");
        data.IsScriptEnd = true;
        Ends.AddOrUpdate(data, new StrongBox((int)type));
        // Only a battle of the running game has a field to go back to.
        if (BattleScene.Current != null)
        {
            if (GameManager.Instance is { } gm) gm.CurrentBattleInfo = null;
            SceneManager.Instance?.TransitionFromBattle((int)type);
        }
        yield break;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<BattleData, StrongBox> Ends = new();

    /// <summary>The end value a script gave the battle, if one ended it.</summary>
    public static int? EndOf(BattleData data) => Ends.TryGetValue(data, out var box) ? box.Value : null;

    private sealed class StrongBox(int value)
    {
        public int Value { get; } = value;
    }
}

/// <summary>Hides or shows a general: a hidden one takes no orders and counts as out of the battle.</summary>
public sealed class BattleRoleActiveDynamicScript : DynamicScript
{
    public int roleId;
    public bool active;

    public override IEnumerator Execute(object[] objects)
    {
        if (BattleScriptRunner.Data(objects, nameof(BattleRoleActiveDynamicScript)) is not { } data) yield break;
        if (data.FindCharacterById(roleId) is { } c) c.IsActive = active;
        else Log.Error($"{nameof(BattleRoleActiveDynamicScript)}: no general {roleId} in the battle");
        yield return BattleScriptRunner.RearmOffensive(data);
    }
}

/// <summary>A general's critical chance and multiplier (a negative value keeps his own).</summary>
public sealed class BattleRoleStatusDynamicScript : DynamicScript
{
    public int roleId;
    public int critRate = -1;
    public int critPower = -1;

    public override IEnumerator Execute(object[] objects)
    {
        if (BattleScriptRunner.Data(objects, nameof(BattleRoleStatusDynamicScript)) is not { } data) yield break;
        if (data.FindCharacterById(roleId) is { } c)
        {
            if (critRate >= 0) c.CritRate = critRate;
            if (critPower >= 0) c.CritPower = critPower;
        }
        else Log.Error($"{nameof(BattleRoleStatusDynamicScript)}: no general {roleId} in the battle");
        yield return BattleScriptRunner.RearmOffensive(data);
    }
}

/// <summary>A clap of thunder.</summary>
public sealed class BattleThunderDynamicScript : DynamicScript
{
    public const string SoundName = "Thunder";

    public override IEnumerator Execute(object[] objects)
    {
        if (BattleScriptRunner.Screen(objects) == null) yield break;
        // A battle without a running game has no sound to play.
        var length = GameContext.Current?.Services.Find<IAudioManager>()?.PlayAmbient(SoundName) ?? 0;
        yield return new WaitForSecondsRealtime(length);
    }
}

/// <summary>A tactic a side casts at every turn end from now on, with a fixed (or drawn) value and sure success.</summary>
public sealed class TurnEndSkillDynamicScript : DynamicScript
{
    public Skill? skillRes;
    public bool isPlayerTeam = true;
    public int damage;
    public bool isRandom = true;

    public override IEnumerator Execute(object[] objects)
    {
        if (BattleScriptRunner.Data(objects, nameof(TurnEndSkillDynamicScript)) is not { } data || skillRes == null) yield break;
        var skill = BattleScriptRunner.Copy(skillRes);
        skill.damageCoefficient = damage;
        skill.seNameInBattle = "";
        skill.valueType = isRandom ? Skills.ValueType.RandomFixed : Skills.ValueType.Fixed;
        skill.hitRate = 10000;
        skill.property = 0;
        data.OurSideTeamData(isPlayerTeam).TurnEndSkills.Add(skill);
    }
}

/// <summary>Shared steps of the scripts that change a side.</summary>
internal static class BattleTeamScripts
{
    /// <summary>After a side changed: its formation is set up again, the all-out attack re-armed and the screen rebuilt.</summary>
    public static IEnumerator Reform(BattleData data, BattleTeamData side, IBattleScreen? ui)
    {
        side.Formation?.Init(0);
        yield return BattleScriptRunner.RearmOffensive(data);
        if (ui is BattleUI screen) screen.Init(data);
    }
}
