using NLua;
using Vorlo.Audio;
using Vorlo.Characters;
using Vorlo.Framework;
using Vorlo.Manager;

namespace Vorlo.Lua;

/// <summary>Generals joining and leaving: the marching party, the reserve and the escort, and rebuilding the party.</summary>
public static partial class LuaBridge
{
    /// <summary>The jingle a general joins to (a sound of the sound-effect folder).</summary>
    public const string JoinSound = "Important";

    /// <summary>
    /// New generals of these ids join the marching party while it has room, else the reserve: levelled, with full
    /// soldiers, and dressed from the bag with <paramref name="autoEquip"/>. With <paramref name="playSe"/> the
    /// jingle plays first and the script goes on after a third of it.
    /// </summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void AddRole(LuaTable roleId, bool playSe = false, bool autoEquip = true)
    {
        var ids = Ints(roleId, nameof(roleId));
        Join(ids, playSe, () => GameManager.Require().AddCharacters(ids, autoEquip));
    }

    /// <summary>New generals of these ids join the reserve with full soldiers; the jingle first with <paramref name="playSe"/>.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void AddAlternateRole(LuaTable roleId, bool playSe = false)
    {
        var ids = Ints(roleId, nameof(roleId));
        Join(ids, playSe, () => GameManager.Require().AddAlternateCharacters(ids));
    }

    /// <summary>New characters of these ids escort the party; the jingle first with <paramref name="playSE"/>.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void AddNPCRole(LuaTable ids, bool playSE = false)
    {
        var list = Ints(ids, nameof(ids));
        Join(list, playSE, () => GameManager.Require().AddNPCCharacters(list));
    }

    /// <summary>The generals of these ids leave whichever group holds them; with <paramref name="autoEquip"/> their equipment goes back to the bag.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void RemoveRole(LuaTable ids, bool autoEquip = true)
    {
        var list = Ints(ids, nameof(ids));
        Invoke(() =>
        {
            RequireGenerals(list);
            GameManager.Require().RemoveCharacters(list, autoEquip);
        });
    }

    /// <summary>
    /// The listed generals become the marching party (new, levelled, dressed from the bag) and everybody else who
    /// marched waits in the reserve, his equipment back in the bag. Two waits: the old party steps aside, then the
    /// new one joins.
    /// </summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void TeamInitCurrentCharacters(LuaTable roles)
    {
        var ids = Ints(roles, nameof(roles));
        Invoke(() =>
        {
            RequireGenerals(ids);
            var team = TeamManager.Require();
            var game = GameManager.Require();
            team.Adviser = null;
            var marching = team.characters.ToList();
            game.RemoveCharacters(marching.ConvertAll(c => c.Id), true);
            foreach (var c in marching) team.JoinAlternateCharacters(c, false);
            game.RemoveCharacters(ids, true);
        });
        Join(ids, false, () => GameManager.Require().AddCharacters(ids, true));
    }

    /// <summary>
    /// The party is built again from nothing: everybody leaves (equipment back to the bag, no adviser), then the
    /// three lists join the marching party, the reserve and the escort. Four waits, one for each step.
    /// </summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void TeamInitRoles(LuaTable roles, LuaTable alternateRoles, LuaTable npcRoles)
    {
        var marching = Ints(roles, nameof(roles));
        var reserve = Ints(alternateRoles, nameof(alternateRoles));
        var escort = Ints(npcRoles, nameof(npcRoles));
        Invoke(() =>
        {
            RequireGenerals(marching.Concat(reserve).Concat(escort));
            var team = TeamManager.Require();
            var game = GameManager.Require();
            game.RemoveCharacters(team.characters.ConvertAll(c => c.Id), true);
            game.RemoveCharacters(team.alternateCharacters.ConvertAll(c => c.Id), true);
            game.RemoveCharacters(team.npcCharacters.ConvertAll(c => c.Id), true);
            team.Adviser = null;
        });
        Join(marching, false, () => GameManager.Require().AddCharacters(marching, true));
        Join(reserve, false, () => GameManager.Require().AddAlternateCharacters(reserve));
        Join(escort, false, () => GameManager.Require().AddNPCCharacters(escort));
    }

    /// <summary>Opens the scene's reserve-generals screen; the script goes on when it closes.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void AlternateInScene() => InvokeAsync(done => GameManager.Require().AlternateInScene(done));

    // ------------------------------------------------------------------ helpers

    /// <summary>
    /// Main, waits: every id is checked first, so a call with an unknown one changes nothing and plays nothing.
    /// With the jingle: the music is muted, the jingle plays on the ambient channel, and after its length divided by
    /// <see cref="WaitScale"/> in real seconds the music comes back and the generals join.
    /// </summary>
    private static void Join(List<int> ids, bool playSe, Action add)
    {
        InvokeAsync(done =>
        {
            RequireGenerals(ids);
            if (!playSe)
            {
                add();
                done();
                return;
            }
            // The jingle is an accompaniment: a game without an audio manager lets the generals join at once.
            var audio = GameContext.Require().Services.Find<IAudioManager>();
            audio?.MuteJustMusic();
            var length = audio?.PlayAmbient(JoinSound) ?? 0;
            DelayRealtimeToDo(length / WaitScale, _ =>
            {
                audio?.UnmuteJustMusic();
                add();
                done();
            });
        });
    }

    /// <summary>Fails naming the first id that names no general; on the main thread, before anything changes.</summary>
    private static void RequireGenerals(IEnumerable<int> ids)
    {
        foreach (var id in ids)
            if (ResourceManager.LoadResources<CharacterData>(ResourceModule.CharacterAsset, id) == null)
                throw new ArgumentException($"{ResourceModule.CharacterAsset}/{id}: no general with id {id}");
    }
}
