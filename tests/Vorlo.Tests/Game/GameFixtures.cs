/*
 * Gives the game tests a small running game, records built in code, a driver for routines, and
 * fakes for the services that rules call. A typical test creates a PartyFixture, registers the
 * fakes it needs in Services, joins generals made by Records, runs the rule, and then reads the
 * fakes' lists. The fakes do no work: they note calls in order or keep the last value set, and
 * answer with values the test can choose. Disposing the fixture ends the host and the game with
 * it.
 */
using System.Collections;
using Vorlo.Audio;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Input;
using Vorlo.Inventory;
using Vorlo.Lua;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Settings;
using Vorlo.Skills;
using Vorlo.UI;

using Vorlo.Tests.Support;

namespace Vorlo.Tests.Game;

/// <summary>
/// A running game on a bare headless host, with a game and party manager on one object. Everything the
/// game holds goes with the host when the fixture is disposed.
/// </summary>
public sealed class PartyFixture : IDisposable
{
    /// <summary>
    /// Carries both managers as components; it belongs to the host, so the fixture does not destroy
    /// it separately.
    /// </summary>
    private readonly GameObject _object;

    /// <summary>
    /// Host and context come first, because the managers are added to a game that is already
    /// running. Without withGameManager the Game property stays null, for tests that need only the
    /// team.
    /// </summary>
    public PartyFixture(bool withGameManager = true, RecordStore? records = null)
    {
        Host = new TestHost();
        Context = GameContext.Start(Host.Host, records);
        _object = new GameObject("managers");
        if (withGameManager) Game = _object.AddComponent<GameManager>();
        Team = _object.AddComponent<TeamManager>();
    }

    public TestHost Host { get; }
    public GameContext Context { get; }
    public ServiceRegistry Services => Context.Services;
    public GameManager? Game { get; }
    public TeamManager Team { get; }

    /// <summary>Generals joined to the marching party (without dressing or healing), in order.</summary>
    public List<Character> Join(params Character[] generals)
    {
        foreach (var g in generals) Team.JoinCurrentCharacters(g, false, false);
        // A new list, not the team's own, so changing it leaves the party as it is.
        return generals.ToList();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A running game without a host, for rules that need only the records or the placeholder.</summary>
public static class TestGame
{
    /// <summary>
    /// The caller owns the returned context and has to dispose it, since no host will end it.
    /// </summary>
    public static GameContext Detached(RecordStore? records = null) => GameContext.StartDetached(records);
}

/// <summary>Small records built in code.</summary>
public static class Records
{
    /// <summary>
    /// Shared by the tests of one run and never reset, so a generated id depends on what was built
    /// before. Pass an id where its value matters.
    /// </summary>
    private static int _nextId = 900;

    public static CharacterData General(string name = "", int ler = 50, int str = 50, int hp = 300, WeaponType weapons = WeaponType.Sword, int id = 0)
    {
        // The id is set before the name, so an unnamed general made with the counter at 900 gets
        // id 901 and the name 将901. An explicit id leaves the counter alone, and the default name
        // then carries the last number handed out.
        var data = new CharacterData { id = id != 0 ? id : ++_nextId, characterName = name.Length > 0 ? name : "将" + _nextId, fixedHp = hp, weaponTypes = weapons };
        data.stat[StatType.Ler] = ler;
        data.stat[StatType.Str] = str;
        return data;
    }

    /// <summary>A levelled general with full soldiers.</summary>
    public static Character Fighter(string name = "", int ler = 50, int str = 50, int hp = 300, WeaponType weapons = WeaponType.Sword, int id = 0)
    {
        // Soldiers are filled up only after levelling, so that Hp matches the MaxHp that level 1
        // leaves.
        var c = new Character(General(name, ler, str, hp, weapons, id));
        c.LevelUp(1);
        c.Hp = c.MaxHp;
        return c;
    }

    /// <summary>
    /// Both stats are listed even when they are 0, so a test reads a zero and not an absent entry.
    /// </summary>
    public static Equipment Equip(int id, EquipType type, WeaponType weapon = WeaponType.Sword, int atk = 0, int def = 0, string name = "") =>
        new()
        {
            id = id,
            itemName = name.Length > 0 ? name : "装" + id,
            equipType = type,
            weaponType = weapon,
            statList = new StatList { stats = [new StatValue(StatType.Atk, atk), new StatValue(StatType.Def, def)] },
        };

    public static ConsumableItem Medicine(int id, UseScope scope = UseScope.Battle | UseScope.Normal, string name = "") =>
        new() { id = id, itemName = name.Length > 0 ? name : "药" + id, useScope = scope };

    public static Formation Formation(int id, UseScope scope = UseScope.Battle | UseScope.Normal) =>
        new() { id = id, formationName = "阵" + id, useScope = scope };

    public static Skill Skill(int id, Property property = Property.Fire, int lv = 1, UseScope scope = UseScope.Battle | UseScope.Normal) =>
        new() { id = id, skillName = "计" + id, property = property, lv = lv, useScope = scope };

    /// <summary>An experience table whose rows need the given amounts to go on to the next level.</summary>
    public static ExpData Table(params int[] next) => new() { deltas = next.Select(n => new LvData { next = n }).ToList() };

    /// <summary>
    /// The colour tells band and side apart: a band of 1000 is 0.1 red for the player and 0.1 green
    /// for the enemy. Dividing by 10000 keeps bands up to 9999 below 1.
    /// </summary>
    public static List<HpColor> Bands(params int[] hps) =>
        hps.Select(h => new HpColor { hp = h, playerColor = new Color(h / 10000f, 0, 0, 1), enemyColor = new Color(0, h / 10000f, 0, 1) }).ToList();

    /// <summary>The smallest configuration that starts up.</summary>
    public static GameConfig Config() => new()
    {
        unload = new Equipment { id = 1000, itemName = "卸下", isCanSell = false },
        hpColors = Bands(1000, 3000, 9999),
        exps = Table(0, 30, 80, 150, 240),
        defaultFormation = Formation(1),
    };
}

/// <summary>Runs a routine on a host frame by frame.</summary>
public static class RoutineDriver
{
    /// <summary>Starts the routine and runs frames until it ends; answers the frames it took.</summary>
    public static int RunToEnd(GameHost host, IEnumerator body, int maxFrames = 2000)
    {
        // A routine that is already done after Start answers 0 frames.
        var routine = host.Routines.Start(body);
        var frames = 0;
        while (!routine.IsDone)
        {
            // Counts before comparing, so exactly maxFrames frames may run and the next one
            // throws. This keeps a routine that waits forever from hanging the test run.
            if (++frames > maxFrames) throw new TimeoutException("the routine did not end");
            host.RunFrame();
        }
        // An error is kept on the routine and not thrown by the loop, so it is raised here;
        // otherwise a failed routine would look like one that ended normally.
        if (routine.Error != null) throw routine.Error;
        return frames;
    }
}

// ---------------------------------------------------------------------- stand-ins of the subsystems

public sealed class FakeAudio : IAudioManager
{
    /// <summary>
    /// One list for the whole fake, so a test can check the order of calls across music, ambient
    /// and effects.
    /// </summary>
    public List<string> Calls { get; } = new();
    /// <summary>
    /// The length returned for any sound played by name; set it to control how long a rule believes
    /// a clip lasts.
    /// </summary>
    public float ClipLength { get; set; } = 1.25f;
    /// <summary>
    /// Null until a volume is set, which tells a system that was never given one from one that was
    /// set to 0.
    /// </summary>
    public float? BgmVolume { get; private set; }
    public float? SeVolume { get; private set; }

    public void SetBGMVolume(float volume)
    {
        BgmVolume = volume;
        Calls.Add($"bgm {volume}");
    }

    public void SetSEVolume(float volume)
    {
        SeVolume = volume;
        Calls.Add($"se {volume}");
    }

    public void StopJustMusic() => Calls.Add("stop music");

    public float PlayAmbient(string name)
    {
        Calls.Add("ambient " + name);
        return ClipLength;
    }

    public float PlayBGM(string name) => Named("bgm " + name);
    /// <summary>
    /// Logs the same text as the overload taking a name; a null clip leaves just the prefix with
    /// nothing after it.
    /// </summary>
    public void PlayBGM(AudioClip? clip) => Calls.Add("bgm " + clip?.Name);
    public void PlayAmbient(AudioClip? clip) => Calls.Add("ambient " + clip?.Name);
    public float PlaySFX(string name) => Named("sfx " + name);
    public void PlaySFX(AudioClip? clip) => Calls.Add("sfx " + clip?.Name);
    public void PlayConfirm() => Calls.Add("confirm");
    public void PlayFontSE() => Calls.Add("font");
    public void StopFontSE() => Calls.Add("stop font");

    /// <summary>
    /// As an iterator it logs nothing when called, only when a routine first steps it, and it ends
    /// on that same step.
    /// </summary>
    public IEnumerator PlayJingle(string name, float fadeInTime = 0)
    {
        Calls.Add($"jingle {name} {fadeInTime}");
        yield break;
    }

    public void StopJustAmbient() => Calls.Add("stop ambient");
    public void StopJustSFX() => Calls.Add("stop sfx");
    public void Stop() => Calls.Add("stop");
    public void MuteJustMusic() => Calls.Add("mute music");
    public void MuteJustAmbient() => Calls.Add("mute ambient");
    public void MuteJustSFX() => Calls.Add("mute sfx");
    public void Mute() => Calls.Add("mute");
    public void UnmuteJustMusic() => Calls.Add("unmute music");
    public void UnmuteJustAmbient() => Calls.Add("unmute ambient");
    public void UnmuteJustSFX() => Calls.Add("unmute sfx");
    public void Unmute() => Calls.Add("unmute");
    /// <summary>
    /// The fade time is appended to the text of the plain overload, so the log shows which of the
    /// two was called.
    /// </summary>
    public void MuteJustMusic(float fadeTime) => Calls.Add($"mute music {fadeTime}");
    public void MuteJustAmbient(float fadeTime) => Calls.Add($"mute ambient {fadeTime}");
    public void MuteJustSFX(float fadeTime) => Calls.Add($"mute sfx {fadeTime}");
    public void Mute(float fadeTime) => Calls.Add($"mute {fadeTime}");
    public void UnmuteJustMusic(float fadeTime) => Calls.Add($"unmute music {fadeTime}");
    public void UnmuteJustAmbient(float fadeTime) => Calls.Add($"unmute ambient {fadeTime}");
    public void UnmuteJustSFX(float fadeTime) => Calls.Add($"unmute sfx {fadeTime}");
    public void Unmute(float fadeTime) => Calls.Add($"unmute {fadeTime}");

    private float Named(string call)
    {
        Calls.Add(call);
        return ClipLength;
    }
}

public sealed class FakeUI : IUIManager
{
    public List<string> Calls { get; } = new();
    public List<string> Toasts { get; } = new();
    /// <summary>
    /// Starts at -1, so a test can tell that a value was really assigned.
    /// </summary>
    public float MatchWidthOrHeight { get; set; } = -1;
    public void HideAllMenus() => Calls.Add("hide all");
    public void HideMenu() => Calls.Add("hide menu");
    public void ShowMenu() => Calls.Add("show menu");
    public void OpenMenu() => Calls.Add("open menu");

    /// <summary>
    /// Calls keeps only the fact and its place in the order; the text goes to Toasts.
    /// </summary>
    public void Toast(string text)
    {
        Calls.Add("toast");
        Toasts.Add(text);
    }
}

public sealed class FakeLua : ILuaExecutor
{
    /// <summary>
    /// Callbacks are stored and not run, so a rule waiting for its script goes on only when the
    /// test invokes the callback.
    /// </summary>
    public List<(string path, Action? callback)> Runs { get; } = new();
    public void Execute(string path, Action? callback) => Runs.Add((path, callback));
}

public sealed class FakeScene : ISceneData
{
    public bool IsCave { get; set; }
    public bool IsCanGotoEntranceInCave { get; set; } = true;
}

public sealed class FakeScenes : ISceneManager
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Null until the test sets a scene; rules that look at the current scene need one.
    /// </summary>
    public ISceneData? CurrentSceneData { get; set; }
    public void TransitionToPreviousScene(string pointName, float fadeTime) => Calls.Add($"previous {pointName} {fadeTime}");
    public void TransitionToScene(string sceneName, float inTime, float outTime) => Calls.Add($"scene {sceneName} {inTime} {outTime}");
    public void TransitionToTitleAsync(float inTime, float outTime) => Calls.Add($"title {inTime} {outTime}");
}

public sealed class FakeTeamMove : ITeamMove
{
    public List<string> Calls { get; } = new();
    public int MeetEnemyRatio { get; set; } = -1;
    /// <summary>
    /// Notes the size of the party at the moment of the call, which shows whether the generals had
    /// joined by then.
    /// </summary>
    public void Init(TeamManager team) => Calls.Add($"init {team.Characters.Count}");
    public void TakeInput() => Calls.Add("input");
}

public sealed class FakeCamera : ICameraControl
{
    public int TeamModeCalls { get; private set; }
    public void SetTeamMode() => TeamModeCalls++;
}

public sealed class FakeBinding(string id) : IInputBinding
{
    public string Id { get; } = id;
    /// <summary>
    /// Null while no override has been applied; a later one replaces an earlier one.
    /// </summary>
    public string? Override { get; private set; }
    public void ApplyBindingOverride(string path) => Override = path;
}

public sealed class FakeInputActions : IInputActions
{
    /// <summary>
    /// ToList matters here: a lazy query would build new bindings on each pass, and an override
    /// applied through Bindings would not be seen in All.
    /// </summary>
    public FakeInputActions(params string[] ids) => All = ids.Select(i => new FakeBinding(i)).ToList();
    public List<FakeBinding> All { get; }
    public int ResetCalls { get; private set; }
    public IEnumerable<IInputBinding> Bindings => All;
    /// <summary>
    /// Only counts the call; overrides already applied to the bindings stay, so check ResetCalls
    /// and not Override.
    /// </summary>
    public void RemoveAllBindingOverrides() => ResetCalls++;
}
