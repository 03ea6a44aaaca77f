using System.Globalization;
using NLua;
using Vorlo.Characters;
using Vorlo.Manager;

namespace Vorlo.Lua;

/// <summary>The party as scripts see it: who marches, who is held aside, money, level and event keys.</summary>
public static partial class LuaBridge
{
    private static TeamManager Team => TeamManager.Require();

    // ------------------------------------------------------------------ the party

    /// <summary>
    /// The party's generals picked by <paramref name="type"/>, in party order, as the game's own objects: a
    /// general holds nothing that leads to the player's files or settings, so scripts may read and change it.
    /// Change a general only while the script waits on the game, or through the functions that do it on the
    /// main thread, which own the party.
    /// </summary>
    [LuaApi(LuaCall.Direct)]
    public static List<Character> TeamCharacters(int type)
    {
        if (!LuaExposedTypes.IsExposed(typeof(Character))) LuaExposedTypes.Expose(typeof(Character));
        return Direct(() => Pick(Team, type));
    }

    /// <summary>The ids of the party's generals picked by <paramref name="type"/> (0 all, 1 standing, 2 fallen, else none), in party order.</summary>
    [LuaApi(LuaCall.Direct)]
    public static List<int> TeamCharactersId(int type) => Direct(() => Pick(Team, type).ConvertAll(c => c.Id));

    /// <summary>How many generals <see cref="TeamCharactersId"/> would give.</summary>
    [LuaApi(LuaCall.Direct)]
    public static int TeamCharactersCount(int type) => Direct(() => Pick(Team, type).Count);

    /// <summary>Every id of <paramref name="roleIds"/> is among the picked generals (an empty list: true).</summary>
    [LuaApi(LuaCall.Direct)]
    public static bool TeamCharactersHasRole(int type, LuaTable roleIds)
    {
        var ids = Ints(roleIds, nameof(roleIds));
        return Direct(() =>
        {
            var picked = Pick(Team, type);
            return ids.All(id => picked.Exists(c => c.Id == id));
        });
    }

    /// <summary>The general is in the party, the reserve or the escort.</summary>
    [LuaApi(LuaCall.Direct)]
    public static bool HasRole(int id) => Direct(() =>
    {
        var team = Team;
        return TeamManager.FindCharacterById(new[] { team.characters, team.alternateCharacters, team.npcCharacters }, id) != null;
    });

    /// <summary>How many generals may march in the party.</summary>
    [LuaApi(LuaCall.Direct)]
    public static void SetTeamCharactersCount(int count)
    {
        if (count < 0) throw new ArgumentException($"the count must not be negative, not {count}");
        Direct(() => Team.maxJoinCharactersCount = count);
    }

    /// <summary>The commanding general's name (empty when all have fallen).</summary>
    [LuaApi(LuaCall.Direct)]
    public static string GeneralName() => Direct(() => Team.GeneralName);

    // ------------------------------------------------------------------ soldiers, rest and training

    /// <summary>
    /// Changes every marching general's soldiers, the fallen included: by <paramref name="value"/> times the maximum
    /// (type 2), times the current soldiers (type 1), or by the value itself; then raises any below <paramref name="min"/> to it.
    /// </summary>
    [LuaApi(LuaCall.Direct)]
    public static void TeamAddHp(float value, int type = 0, int min = 0)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"the value must be a finite number, not {value}");
        Direct(() =>
        {
            GameManager.Require().TeamAddHp(value, type, min);
            return 0;
        });
    }

    /// <summary>The sound of a night at an inn (a sound of the sound-effect folder).</summary>
    public const string RestSound = "Rest";

    /// <summary>
    /// A night at an inn: all soldiers back, the fallen too with <paramref name="resurrect"/>, tactic points full.
    /// With <paramref name="playAudio"/> the rest sound plays first (the music silent meanwhile) and
    /// <paramref name="money"/> is paid when it ends; without, nothing is paid.
    /// </summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void Rest(int money, bool playAudio, bool resurrect = false) => InvokeAsync(done => RestNow(money, playAudio, resurrect, done));

    /// <summary>Everybody healed and revived and the tactic points full, for nothing and without the sound.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void InitTeamStatus() => InvokeAsync(done => RestNow(0, false, true, done));

    /// <summary>
    /// Training: below level <paramref name="lv"/> the party rises to it, with the training pages in the dialogue
    /// box; then <paramref name="money"/> is paid and the script goes on (at once when no level is gained).
    /// </summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void Train(int lv, int money) => InvokeAsync(done => GameManager.Require().Train(lv, () =>
    {
        Pay(money);
        done();
    }));

    private static void RestNow(int money, bool playAudio, bool resurrect, Action done)
    {
        var game = GameManager.Require();
        if (!playAudio)
        {
            game.Rest(resurrect);
            done();
            return;
        }
        // The sound is an accompaniment: a game without an audio manager rests at once.
        var audio = Framework.GameContext.Require().Services.Find<Audio.IAudioManager>();
        audio?.MuteJustMusic();
        var length = audio?.PlayAmbient(RestSound) ?? 0;
        DelayToDo(length, _ =>
        {
            audio?.StopJustAmbient();
            audio?.UnmuteJustMusic();
            Pay(money);
            game.Rest(resurrect);
            done();
        });
    }

    // ------------------------------------------------------------------ money and level

    [LuaApi(LuaCall.Direct)]
    public static bool HasMoney(int money) => Direct(() => Team.Money >= money);

    /// <summary>Adds money up to the cap; a negative amount takes money, and the total may go below 0.</summary>
    [LuaApi(LuaCall.Direct)]
    public static void AddMoney(int money) => ChangeMoney(money);

    /// <summary>A price paid: the money goes down by <paramref name="price"/> (a negative price gives money).</summary>
    private static void Pay(int price) => ChangeMoney(-(long)price);

    private static void ChangeMoney(long change) => Direct(() =>
    {
        var team = Team;
        team.Money = (int)Math.Clamp(team.Money + change, int.MinValue, TeamManager.MaxValue);
        return team.Money;
    });

    [LuaApi(LuaCall.Direct)]
    public static bool HasLv(int lv) => Direct(() => Team.Lv >= lv);

    /// <summary>The experience the party still needs for its next level.</summary>
    [LuaApi(LuaCall.Direct)]
    public static int NextExp() => Direct(() => Team.NextExp);

    // ------------------------------------------------------------------ the bag

    /// <summary>The bag holds at least <paramref name="count"/> of item <paramref name="id"/>.</summary>
    [LuaApi(LuaCall.Direct)]
    public static bool HasItem(int id, int count) => Direct(() => Team.inventory.FindSlot(id) is { } slot && slot.count >= count);

    // ------------------------------------------------------------------ event keys

    /// <summary>Event <paramref name="key"/> is finished (its key holds 1).</summary>
    [LuaApi(LuaCall.Direct)]
    public static bool HasEvent(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Direct(() => Team.GetEventValue(GameManager.EventKey(key)) == 1);
    }

    /// <summary>Every event of <paramref name="keys"/> is finished (an empty list: true).</summary>
    [LuaApi(LuaCall.Direct)]
    public static bool HasEvents(LuaTable keys)
    {
        var list = Strings(keys, nameof(keys));
        return Direct(() => list.All(k => Team.GetEventValue(GameManager.EventKey(k)) == 1));
    }

    // ------------------------------------------------------------------ helpers

    private static List<Character> Pick(TeamManager team, int type) => type switch
    {
        0 => team.characters.ToList(),
        1 => team.AliveCharacters,
        2 => team.DeadCharacters,
        _ => new List<Character>(),
    };

    /// <summary>A script's list of integers (a sequence from 1), read before anything changes.</summary>
    internal static List<int> Ints(LuaTable? table, string argument) =>
        Sequence(table, argument).Select((v, i) => v is long or double && IsWhole(v)
            ? Convert.ToInt32(v, CultureInfo.InvariantCulture)
            : throw new ArgumentException($"{argument}[{i + 1}] must be an integer, not {Excerpt(v)}")).ToList();

    /// <summary>A script's list of texts (a sequence from 1), read before anything changes.</summary>
    internal static List<string> Strings(LuaTable? table, string argument) =>
        Sequence(table, argument).Select((v, i) => v as string ?? throw new ArgumentException($"{argument}[{i + 1}] must be a text, not {Excerpt(v)}")).ToList();

    private static bool IsWhole(object v) => v is not double d || (d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue);

    private static List<object> Sequence(LuaTable? table, string argument)
    {
        if (table == null) throw new ArgumentException($"{argument} must be a list, not nil");
        var list = new List<object>();
        for (var i = 1; ; i++)
        {
            var v = table[(long)i];
            if (v == null) return list;
            list.Add(v);
        }
    }

    private static string Excerpt(object v) => v switch
    {
        string s => "\"" + Framework.ContentCheckContext.Excerpt(s) + "\"",
        LuaTable => "a table",
        LuaFunction => "a function",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };
}
