/*
 * Runs short Lua scripts in a staged game scene and checks what they do to the screen overlay, the
 * sound channels, the current scene and chapter, and battles. A test usually builds a StagedScene
 * from script text, sets the game state the script relies on, calls Start and then steps frames
 * until the script ends. Scripts call Mark to record a name with its frame, so a wait is measured
 * as the distance between two marks. The managers reached through Require hold the state that both
 * script and test touch, so tests prepare it before Start and read it after the run. A battle is
 * not fought here: the test ends it through TransitionFromBattle, which lets the waiting script go
 * on.
 */
using Vorlo.Battle;
using Vorlo.Audio;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Lua;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Settings;
using Vorlo.Tests.World;

namespace Vorlo.Tests.Scripting;

/// <summary>Scripts fade the screen, play sound, change scenes and chapters and fight scripted battles, in the real game on the headless host.</summary>
public class SceneApiTests
{
    // ------------------------------------------------------------------ fades

    /// <summary>A fade, the game speed, the game seconds until the script goes on and the black overlay's alpha then.</summary>
    public static TheoryData<string, float, double, float> Fades => new()
    {
        { "Fade(true, 1)", 1f, 1.1, 1f },
        { "Fade(true, 1)", 2f, 1.1, 1f },
        { "Fade(true, 0)", 1f, 0.1, 1f },
        { "Fade(false, 0.5)", 1f, 0.6, 0f },
    };

    /// <summary>
    /// The wait is counted in game seconds, so the time scale changes how many frames it takes.
    /// Fade(true, 1) at scale 2 must last 1.1 game seconds, which is 33 frames: 33 / 60 * 2 = 1.1.
    /// The tolerance is one and a half frames either way, scaled in the same manner.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fades))]
    public void AFadeGoesOnATenthOfASecondAfterItHasEnded(string fade, float timeScale, double gameSeconds, float alpha)
    {
        using var s = new StagedScene($"Mark('before') {fade} Mark('after')");
        var overlay = WalkFixture.Scenes.fader.faderCanvasGroup;
        // The overlay starts at the opposite of the expected alpha, so a fade that did nothing
        // would fail the last assertion. Fade(true, ...) starts from 0 and must end at 1.
        overlay.alpha = 1 - alpha;
        s.Host.Clock.TimeScale = timeScale;
        Assert.True(s.Start().RunToEnd(), StagedScene.ErrorText);
        var waited = (s.At("after").Frame - s.At("before").Frame) / 60.0 * timeScale;
        Assert.InRange(waited, gameSeconds - 1.5 / 60 * timeScale, gameSeconds + 1.5 / 60 * timeScale);
        // Compared without a tolerance: the fade has to land on its end value, not close to it.
        Assert.Equal(alpha, overlay.alpha);
    }

    // ------------------------------------------------------------------ sound

    private static string Channels()
    {
        var a = AudioManager.Require();
        // Keeps the last segment of the clip's path, so a clip named "a/b/Boat" reads as "Boat". A
        // source without a clip reads as "none", because the null-conditional access skips the
        // whole chain.
        static string Of(AudioSource source) => (source.Clip?.Name.Split('/')[^1] ?? "none") + (source.IsPlaying ? " playing" : " stopped");
        return $"music {Of(a.MusicSource)} | ambient {Of(a.AmbientSource)}";
    }

    /// <summary>
    /// Each script starts with Town on the music channel and Door on the ambient one. Switching a
    /// channel off stops it but keeps its clip, which is why switching it on again plays the same
    /// clip. Channel 2 for playing and channel 5 for switching leave both of these as they were.
    /// </summary>
    public static TheoryData<string, string> Sounds => new()
    {
        { "PlayAudio(0, 'Boat')", "music Boat playing | ambient Door playing" },
        { "PlayAudio(1, 'Important')", "music Town playing | ambient Important playing" },
        { "PlayAudio(2, 'Boat')", "music Town playing | ambient Door playing" },
        { "PlayAudio(0, 'Boat') SwitchAudio(0, false)", "music Boat stopped | ambient Door playing" },
        { "SwitchAudio(0, false) SwitchAudio(0, true)", "music Town playing | ambient Door playing" },
        { "SwitchAudio(1, false)", "music Town playing | ambient Door stopped" },
        { "SwitchAudio(1, false) SwitchAudio(1, true)", "music Town playing | ambient Door playing" },
        { "SwitchAudio(5, false)", "music Town playing | ambient Door playing" },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void ScriptsPlayAndSwitchTheMusicAndTheAmbientChannelWithoutWaiting(string script, string expected)
    {
        // The calls under test stand between the marks, and both marks must fall in the same
        // frame, so a call that waited even one frame would fail. The Delay comes after the second
        // mark and is not measured.
        using var s = new StagedScene($"Mark('before') {script} Mark('after') Delay(0.05)");
        var audio = AudioManager.Require();
        // This baseline must be set before Start, since the script changes it. The sound effect is
        // started as well because the last assertion depends on whether it was cut off.
        audio.PlayBGM("Town");
        audio.PlayAmbient("Door");
        audio.PlayFontSE();
        Assert.True(s.Start().RunToEnd(), StagedScene.ErrorText);
        Assert.Empty(StagedScene.Errors);
        Assert.Equal(s.At("before").Frame, s.At("after").Frame);
        Assert.Equal(expected, Channels());
        // Switching either channel stops the sound effects; playing leaves them.
        Assert.Equal(script.Contains("SwitchAudio(0", StringComparison.Ordinal) || script.Contains("SwitchAudio(1", StringComparison.Ordinal),
            !audio.SfxSource.IsPlaying);
    }

    // ------------------------------------------------------------------ scenes, chapters, the title

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void AScriptedSceneChangeGoesOnAsItStartsAndReachesTheScene(bool playAudio, int doors)
    {
        // The flag is written out by hand because C# would format a bool as "True" or "False",
        // which Lua reads as names of undefined globals.
        using var s = new StagedScene($"Mark('before') ChangeScene(0, 'walk-other', '', {(playAudio ? "true" : "false")}) Mark('after')");
        // Counted before the script starts, so the later difference holds the door sounds of this
        // change alone.
        var before = s.Walk.Plays(TransitionPoint.DoorSound);
        s.Start();
        // Stops at the second mark and not at the end of the transition, so that IsTransitioning
        // can still be seen as true below.
        Assert.True(s.RunUntil(() => s.Marks.Count == 2, 10));
        Assert.Equal(1, s.At("after").Frame - s.At("before").Frame);
        Assert.True(SceneManager.Require().IsTransitioning);
        Assert.True(s.RunToEnd(), StagedScene.ErrorText);
        // The script may end while the transition is still running, so the scene names are read
        // only after this separate wait.
        Assert.True(s.RunUntil(() => !SceneManager.Require().IsTransitioning, 100));
        Assert.Equal("walk-other", WalkFixture.SceneName);
        Assert.Equal("walk", WalkFixture.Scenes.PreviousSceneName);
        Assert.Equal(doors, s.Walk.Plays(TransitionPoint.DoorSound) - before);
        // The list must hold the party's mode and nothing else: a mode left behind by the script,
        // or the party's mode entered twice, would fail.
        Assert.Equal([StagedScene.Team], StagedScene.Input.Modes);
        Assert.True(StagedScene.Team.GameObject.ActiveSelf);
    }

    [Fact]
    public void AScriptThatLeavesAScreenForTheFieldHandsTheInputToThePartyWhenItEnds()
    {
        // Over the roster, which is no field: the field's party takes the input as the map opens, under the script.
        using var g = new ScriptGame(1, VorloGame.RosterScene, ("4001.lua", "ChangeScene(0, 'Zhuoxian', 'ZhuoxianGate', false) Delay(1) Mark('arrived')")).WithMarks();
        // The test's precondition: a screen holds the input, so the party's mode can only come
        // from the scene the script opens.
        Assert.IsType<Vorlo.UI.RosterScreen>(ScriptGame.Input.Current);
        g.Executor.Execute("4001", null);
        Assert.True(g.Host.RunUntil(() => WalkFixture.SceneName == "Zhuoxian" && !WalkFixture.Scenes.IsTransitioning, 300));
        // The map is open but the script is still in its Delay(1), so the party must not have the
        // input yet.
        Assert.Same(Vorlo.Input.NonInput.Instance, ScriptGame.Input.Current);
        // The script counts as over once the executor is idle and the queue has nothing pending;
        // the input is checked after both.
        Assert.True(g.Host.RunUntil(() => !g.Executor.isExcutling() && g.Lua.Queue.Pending == 0, 300));
        Assert.Equal("arrived", string.Join(" ", g.Marks.Select(m => m.Name)));
        Assert.Equal([StagedScene.Team], ScriptGame.Input.Modes);
    }

    [Fact]
    public void AScriptGoesOnAndBackToThePreviousScene()
    {
        // Type 3 takes its target from the previous scene, which is why its scene name may be
        // empty. Going from walk to walk-other and back leaves walk as the current scene and
        // walk-other as the previous one. ChangeScene does not wait for the change to finish, so
        // the Delay puts half a second between the two calls.
        using var s = new StagedScene("ChangeScene(0, 'walk-other', '', false) Delay(0.5) ChangeScene(3, '', '', false) Delay(0.5) Mark('back')");
        Assert.True(s.Start().RunToEnd(), StagedScene.ErrorText);
        Assert.Equal("back", s.Marked);
        Assert.Equal("walk", WalkFixture.SceneName);
        Assert.Equal("walk-other", WalkFixture.Scenes.PreviousSceneName);
        Assert.Equal([StagedScene.Team], StagedScene.Input.Modes);
    }

    [Fact]
    public void AChapterStartsFromItsRecord()
    {
        using var s = new StagedScene("StartChapter(1) Mark('started')");
        var gm = GameManager.Require();
        // Cleared first, so that a chapter set earlier by the game cannot satisfy the assertion
        // below.
        gm.Chapter = null;
        Assert.True(s.Start().RunToEnd(), StagedScene.ErrorText);
        Assert.Equal("started", s.Marked);
        // Compares by reference, so this also relies on a repeated load of the record returning
        // the same object.
        Assert.Same(ResourceManager.LoadResources<ChapterData>(ResourceModule.ChapterAsset, 1), gm.Chapter);
    }

    [Fact]
    public void BackToTheTitleGoesOnAsItStarts()
    {
        using var s = new StagedScene("Mark('before') BackToTitle() Mark('after')");
        Assert.True(s.Start().RunToEnd(), StagedScene.ErrorText);
        Assert.Equal(1, s.At("after").Frame - s.At("before").Frame);
        // The script has ended but the title scene is not there yet, which shows that the call did
        // not wait for it.
        Assert.NotEqual(SceneManager.TitleSceneName, WalkFixture.SceneName);
        Assert.True(s.RunUntil(() => WalkFixture.SceneName == SceneManager.TitleSceneName, 200));
    }

    // ------------------------------------------------------------------ scripted battles

    /// <summary>A running event with three of the story battles; the one a script fights is the manager's current battle.</summary>
    private static List<BattleInfo> StoryBattles()
    {
        // Needed before a script calls Battle, which fails without a running event. The script's
        // index counts from 0 into this list, so Battle(2) fights the record loaded with id 3.
        var e = StagedScene.RunningEvent();
        e.battleInfos = [.. new[] { 1, 2, 3 }.Select(id => ResourceManager.LoadResources<BattleInfo>(ResourceModule.BattleAsset, id)!)];
        return e.battleInfos;
    }

    /// <summary>
    /// Answers -1 when the manager has no current battle, so a missing battle shows as a failed
    /// comparison and not as an exception.
    /// </summary>
    private static int FoughtId() => GameManager.Require().CurrentBattleInfo?.id ?? -1;

    private static bool BattleOpen(StagedScene s) => s.Host.Scenes.GetScene(SceneManager.BattleSceneName) != null;

    [Theory]
    [InlineData(BattleEndType.Victory)]
    [InlineData(BattleEndType.WidthDrawn)]
    [InlineData(BattleEndType.Event)]
    [InlineData(BattleEndType.Failed)]
    public void ABattleHoldsTheScriptUntilItEndsAndAnswersHowItEnded(int end)
    {
        using var s = new StagedScene("Mark('result ' .. Battle(2))");
        var battles = StoryBattles();
        s.Start();
        Assert.True(s.RunUntil(() => BattleOpen(s), 300));
        // Runs well past the opening of the battle, 120 frames, to show that the script is really
        // held and not just late.
        s.Host.RunFrames(120);
        Assert.Empty(s.Marks);
        Assert.True(LuaBridge.IsInBattle);
        Assert.Equal(battles[2].id, FoughtId());

        // Stands in for the fight: the end type passed here is the number Battle must return to
        // the script.
        WalkFixture.Scenes.TransitionFromBattle(end);
        Assert.True(s.RunToEnd(), StagedScene.ErrorText);
        Assert.Equal($"result {end}", s.Marked);
        Assert.False(LuaBridge.IsInBattle);
        Assert.Equal(end, LuaBridge.Result);
        // A lost battle answers the script as well but leads on to the title scene. The other ends
        // close the battle scene and give the field and its input back.
        if (end == BattleEndType.Failed)
            Assert.True(s.RunUntil(() => WalkFixture.SceneName == SceneManager.TitleSceneName, 200));
        else
        {
            Assert.False(BattleOpen(s));
            Assert.Equal("walk", WalkFixture.SceneName);
            Assert.Equal([StagedScene.Team], StagedScene.Input.Modes);
        }
    }

    [Fact]
    public void ASecondBattleWhileOneRunsAnswersMinusOneAtOnce()
    {
        // The inner function is put off by 0.1 seconds, so the outer Battle(1) is already running
        // when Battle(0) is called. The refused call answers -1 without waiting, which is why its
        // mark comes first.
        using var s = new StagedScene("DelayToDo(0.1, function() Mark('inner ' .. Battle(0)) end) Mark('outer ' .. Battle(1))");
        var battles = StoryBattles();
        s.Start();
        Assert.True(s.RunUntil(() => BattleOpen(s), 300));
        Assert.Equal("inner -1", s.Marked);
        WalkFixture.Scenes.TransitionFromBattle(BattleEndType.Victory);
        Assert.True(s.RunToEnd(), StagedScene.ErrorText);
        Assert.Equal("inner -1 outer 1", s.Marked);
        // The refused call must not have replaced the battle that was running.
        Assert.Equal(battles[1].id, FoughtId());
    }

    [Fact]
    public void ABattleThatCannotStartStopsTheScriptAndLeavesNoBattleRunning()
    {
        using var s = new StagedScene("Delay(0.05)\nMark('result ' .. Battle(0))");
        Assert.True(s.Start().RunToEnd(300));
        Assert.Empty(s.Marks);
        // A failed start must clear this flag, since a Battle call made while a battle runs is
        // answered with -1.
        Assert.False(LuaBridge.IsInBattle);
        Assert.Contains("[error] lua执行错误：4000.lua:2: Battle: the main-thread part of the call failed: GameConfigurationException: battle 0: no event is running", StagedScene.Errors);
        Assert.Equal([StagedScene.Team], StagedScene.Input.Modes);
    }

    [Fact]
    public void TheEndOfABattleNoScriptWaitsOnChangesNothing()
    {
        using var s = new StagedScene("Mark('n ' .. BattleCount())");
        // A marker value: had the unexpected end of a battle been recorded, Result would hold the
        // value of Victory and not 7.
        LuaBridge.Result = 7;
        WalkFixture.Scenes.TransitionFromBattle(BattleEndType.Victory);
        s.Host.RunFrames(3);
        Assert.Equal(7, LuaBridge.Result);
        Assert.False(LuaBridge.IsInBattle);
        // None without a running event; the running event's list otherwise.
        Assert.Equal(0, GameManager.Require().CurrentEventBattleCount);
        var battles = StoryBattles();
        Assert.True(s.Start().RunToEnd(), StagedScene.ErrorText);
        Assert.Equal(3, GameManager.Require().CurrentEventBattleCount);
        Assert.Equal($"n {battles.Count}", s.Marked);
    }

    // ------------------------------------------------------------------ the same scene twice

    private const string Staging = """
        Talk(-100, '黄巾贼众，来势汹汹。', true)
        ShakeCamera(0.4)
        TeamMoveTo({{8, 4}, {8, 6}})
        local answer = TalkAsk(-1, '迎战？')
        Fade(true, 0.3)
        TeamQuickMoveTo({6, 4}, 0)
        SetTeamBoatPosition(12, 3)
        PlayAudio(0, 'Boat')
        Fade(false, 0.3)
        Mark('answer ' .. answer)
        """;

    /// <summary>Plays the staged scene, answering the question with Down and Enter once it shows; every frame's draw commands.</summary>
    private static (List<string> Frames, string Marked) Play(int seed)
    {
        using var s = new StagedScene(Staging, seed);
        var frames = new List<string>();
        // Subscribed before Start so that the script's first frames are recorded. The commands
        // become text at once, which keeps the record independent of what the renderer does with
        // its list later.
        s.Host.FrameDrawn += () => frames.Add(string.Join("\n", s.Backend.Renderer.Commands.Select(c => c.ToString())));
        s.Start();
        // The keys must wait until the options are on screen, as they are meant for the question
        // and not for the lines of talk before it.
        Assert.True(s.RunUntil(() => StagedScene.Box.dialogueSelectionGroup!.GameObject.ActiveSelf, 600), StagedScene.ErrorText);
        s.Tap(Key.Down);
        s.Tap(Key.Enter);
        Assert.True(s.RunToEnd(), StagedScene.ErrorText);
        s.Host.RunFrames(5);
        return (frames, s.Marked);
    }

    [Fact]
    public void TheSameScriptedSceneWithOneSeedDrawsTheSameFrames()
    {
        var first = Play(7);
        var second = Play(7);
        Assert.Equal("answer 0", first.Marked);
        // Guards the comparison below: two empty or very short recordings would be equal without
        // proving anything.
        Assert.True(first.Frames.Count > 100, $"{first.Frames.Count} frames");
        Assert.Equal(first.Frames.Count, second.Frames.Count);
        // Compared frame by frame so that a failure names the first frame that differs.
        for (var i = 0; i < first.Frames.Count; i++) Assert.True(first.Frames[i] == second.Frames[i], $"frame {i} differs");
        // The shake draws from the seed: another seed shakes otherwise.
        Assert.NotEqual(first.Frames, Play(8).Frames);
    }

    // ------------------------------------------------------------------ bad calls

    [Theory]
    [InlineData("Fade(true, -1)", "Fade: the time must be a number of seconds, 0 or more, not -1")]
    [InlineData("Fade(true)", "Fade: wrong arguments: expected Fade(toBlack: boolean, time: number)")]
    [InlineData("PlayAudio(0, nil)", "PlayAudio: audioName must name a sound, not be empty or nil")]
    [InlineData("ChangeScene(7, 'walk-other', '', false)", "ChangeScene: type must be 0 (DifferentZone), 1 (DifferentNonGameplayScene), 2 (SameScene) or 3 (PreviousScene), not 7")]
    [InlineData("ChangeScene(0, '', '', false)", "ChangeScene: sceneName must name the scene to go to")]
    [InlineData("ChangeScene(0, 'Nowhere', '', false)", "ChangeScene: the main-thread part of the call failed: ArgumentException: no scene is named \"Nowhere\"")]
    [InlineData("StartChapter(99)", "StartChapter: the main-thread part of the call failed: ArgumentException: Chapter/99: no chapter with id 99")]
    [InlineData("Battle('first')", "Battle: wrong arguments: expected Battle(index: number)")]
    public void ABadSceneCallStopsTheScriptWithItsPlaceAndGivesTheInputBack(string call, string message)
    {
        using var s = new StagedScene($"Delay(0.05)\n{call}\nMark('after')");
        Assert.True(s.Start().RunToEnd(300));
        s.Host.RunFrames(2);
        Assert.Empty(s.Marks);
        Assert.Contains(StagedScene.Errors, l => l.StartsWith("[error] lua执行错误：4000.lua:2: " + message, StringComparison.Ordinal));
        // A refused ChangeScene must leave the scene as it was, with no transition half begun.
        Assert.Equal("walk", WalkFixture.SceneName);
        Assert.False(SceneManager.Require().IsTransitioning);
        Assert.Equal([StagedScene.Team], StagedScene.Input.Modes);
    }
}
