/*
 * Opens a small map in the real game, lets scripted key presses move the party onto or against
 * quest events, and checks which scripts ran and what state was left. QuestEventFixture does the
 * setup; each test gives it map objects, scripts and input, then advances frames until scripts and
 * queue are idle. Scripts report with Mark, and the tests compare those marks with the current
 * event, the input modes, object visibility and log lines. Some need keys or services set before
 * the scene opens and pass an action for it.
 */
using Vorlo.Tests.Support;
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Inventory;
using Vorlo.Lua;
using Vorlo.Manager;
using Vorlo.Settings;
using static Vorlo.Tests.Scripting.QuestEventFixture;
using static Vorlo.Tests.Tiles.FieldFixture;

namespace Vorlo.Tests.Scripting;

/// <summary>
/// Quest events on a small map of the real game: shown and hidden by their conditions, fired by walking and
/// pressing keys, running real scripts of the pack.
/// </summary>
public sealed class QuestEventTests
{
    /// <summary>
    /// Taps are placed at this frame because the fixture has opened the map and set the party down
    /// by then, so the key acts on a standing leader.
    /// </summary>
    private const int R = Ready;

    /// <summary>The script of an event that marks its id and the game's current event.</summary>
    private static (string, string) Marking(string id) => (id + ".lua", $"Mark('{id} ' .. Current())");

    // The characters' own talking comes with them; this one does what a character does when spoken to: it
    // talks until its event has run.
    private sealed class Talks : IFieldInteractions
    {
        /// <summary>
        /// Counts just the talks that found a quest event, so a test can tell a finished talk from
        /// one that did not begin.
        /// </summary>
        public int Talked { get; private set; }

        /// <summary>
        /// No chest stands on these maps, but the interface asks for the method.
        /// </summary>
        public void OpenChest(MapChest chest) { }

        public void Talk(NPC npc, Direction direction)
        {
            if (npc.GetComponent<QuestEvent>() is not { } e) return;
            Talked++;
            // Set before Execute because an event with nothing to run can call back at once; set
            // afterwards, it would overwrite the callback's false and the character would talk on.
            npc.IsTalking = true;
            GameContext.Require().Services.Get<IQuestEvents>().Execute(e, QuestEvent.When.InteractiveConfirm, () => npc.IsTalking = false);
        }
    }

    /// <summary>
    /// Passed to the fixture as the action before the scene, so the service is in place when the
    /// map's characters appear.
    /// </summary>
    private static void TalkingCharacters() => GameContext.Require().Services.Register<IFieldInteractions>(new Talks());

    // A same-scene exit one tile right of the party, leading to an entrance lower down, and events on either.
    private static readonly string[] Gateways =
    [
        Obj(1, "warp", "TransitionPoint", 5, 4, P("transitionType", "string", "SameScene") + "," + P("tag", "string", "there")),
        Obj(2, "there", "SceneTransitionDestination", 7, 2, P("tag", "string", "there") + "," + P("direction", "string", "Down")),
    ];

    /// <summary>A trigger kind, the map's objects, the input, the event that runs ("" for none) and where the leader stands then.</summary>
    private static (string[] Objects, InputScript Input, string Runs, Vector2 Head) Trigger(string kind) => kind switch
    {
        "Auto at the scene's start" => ([EventObj(1, "auto", "始", "Auto", 8, 6)], new InputScript(), "始", Start),
        "Trigger at the end of a step" => ([EventObj(1, "step", "踏", "Trigger", 5, 4)], new InputScript().Tap(R, Key.Right), "踏", Tile(5, 4)),
        "hidden Trigger" => ([EventObj(1, "step", "踏", "Trigger", 5, 4, P("IsStartHide", "bool", true))], new InputScript().Tap(R, Key.Right), "", Tile(5, 4)),
        "Trigger of another tile" => ([EventObj(1, "step", "踏", "Trigger", 6, 4)], new InputScript().Tap(R, Key.Right), "", Tile(5, 4)),
        "InteractiveMove takes no step" => ([EventObj(1, "bump", "撞", "InteractiveMove", 5, 4)], new InputScript().Tap(R, Key.Right), "撞", Start),
        "InteractiveConfirm at a character" => (
            [Obj(1, "elder", "NPC", 5, 4, string.Join(",", P("eventId", "string", "谈"), P("when", "string", "InteractiveConfirm"), P("dirs", "string", "Left")))],
            new InputScript().Tap(R, Key.Enter), "谈", Start),
        "TransitionExit" => ([.. Gateways, EventObj(3, "leaving", "出", "TransitionExit", 8, 6, P("gateway", "object", 1))],
            new InputScript().Tap(R, Key.Right), "出", Tile(7, 2)),
        "TransitionEntrance" => ([.. Gateways, EventObj(3, "arriving", "入", "TransitionEntrance", 8, 6, P("gateway", "object", 2))],
            new InputScript().Tap(R, Key.Right), "入", Tile(7, 2)),
        "TransitionEntrance of a scene loaded anew" => (
            [Obj(1, "warp", "TransitionPoint", 5, 4, P("newSceneName", "string", SceneName) + "," + P("tag", "string", "there")), Gateways[1],
                EventObj(3, "arriving", "入", "TransitionEntrance", 8, 6, P("gateway", "object", 2))],
            new InputScript().Tap(R, Key.Right), "入", Tile(7, 2)),
        "TransitionExit of another exit" => ([.. Gateways, Obj(4, "other", "TransitionPoint", 1, 1, P("transitionWhen", "string", "Nothing")),
                EventObj(3, "leaving", "出", "TransitionExit", 8, 6, P("gateway", "object", 4))],
            new InputScript().Tap(R, Key.Right), "", Tile(7, 2)),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Each name must match an arm of Trigger exactly; another name ends in its ArgumentException.
    /// </summary>
    public static TheoryData<string> TriggerKinds() =>
    [
        "Auto at the scene's start", "Trigger at the end of a step", "hidden Trigger", "Trigger of another tile", "InteractiveMove takes no step",
        "InteractiveConfirm at a character", "TransitionExit", "TransitionEntrance", "TransitionEntrance of a scene loaded anew", "TransitionExit of another exit",
    ];

    /// <summary>
    /// Each kind sets up one way of firing an event, or a near miss that must fire nothing. Besides
    /// the marks, the leader's tile tells the cases apart: a step ends on (5, 4), a bump leaves the
    /// party at Start, and a gateway puts it at (7, 2).
    /// </summary>
    [Theory]
    [MemberData(nameof(TriggerKinds))]
    public void EachTriggerRunsItsEventsScriptAsTheCurrentEventAndGivesTheFieldBack(string kind)
    {
        var (objects, input, runs, head) = Trigger(kind);
        // The character's talk lasts a moment, so that it is seen talking while its event runs.
        (string, string) talk = ("谈.lua", "Delay(0.1) Mark('谈 ' .. Current())");
        // The pack holds the scripts of all kinds, not just the expected one, so an event fired by
        // mistake would find its script and leave a mark.
        using var f = new QuestEventFixture(objects, [Marking("始"), Marking("踏"), Marking("撞"), talk, Marking("出"), Marking("入")], input, TalkingCharacters);
        f.RunTo(R + 1);
        // One frame after the key the script is still in its Delay, so the callback that ends the
        // talk has not come yet.
        if (kind.StartsWith("InteractiveConfirm", StringComparison.Ordinal)) Assert.True(Object("elder").GetComponent<NPC>()!.IsTalking);
        // These frames leave time for the step and the change of place; waiting for idleness at
        // once could succeed before the event had even started.
        f.RunTo(R + 40);
        Assert.True(f.RunUntilIdle());
        f.Host.RunFrames(2);

        // A script marks its own id and then the current event's, so "踏 踏" shows both that it ran
        // and that its event was current meanwhile.
        Assert.Equal(runs.Length == 0 ? [] : new[] { runs + " " + runs }, f.MarkNames);
        Assert.Equal(head, Team.HeadPosition);
        Assert.Null(TheGame.CurrentEvent);
        // The party's own mode is the one left, so whatever the event put on the input stack has
        // been taken off.
        Assert.Equal([Team], InputStack.Modes);
        if (kind.StartsWith("InteractiveConfirm", StringComparison.Ordinal)) Assert.False(Object("elder").GetComponent<NPC>()!.IsTalking);
    }

    /// <summary>
    /// Both objects lie on tile (5, 4). The door is hidden at first, as 开门 is unset and 旧约 is set
    /// beforehand. The step must switch both keys and show the door before it looks for an event
    /// there; in the other order the hidden door would be missed and no mark made.
    /// </summary>
    [Fact]
    public void TheKeysOfATileAreSetBeforeItsEventIsLookedFor()
    {
        using var f = new QuestEventFixture(
            [
                Obj(1, "keys", "QuestEventVariables", 5, 4, P("onKeys", "string", "开门") + "," + P("offKeys", "string", "旧约")),
                EventObj(2, "door", "门", "Trigger", 5, 4, P("IsStartHide", "bool", true), P("showCondition", "string", "开门 & !旧约")),
            ],
            [Marking("门")], new InputScript().Tap(R, Key.Right),
            () => TeamManager.Require().SetEventKey(GameManager.EventKey("旧约"), 1));
        Assert.False(Object("door").ActiveSelf);
        f.RunTo(R + 30);
        Assert.True(f.RunUntilIdle());

        Assert.Equal(["门 门"], f.MarkNames);
        Assert.True(TheGame.HasFinishEvent("开门"));
        // Switching a key off leaves it reading 0, which is what lets !旧约 hold.
        Assert.Equal(0, TeamManager.Require().GetEventValue(GameManager.EventKey("旧约")));
        Assert.True(Object("door").ActiveSelf);
    }

    /// <summary>
    /// Both events are Auto, so 乙 is asked to start while 甲 is in its script. The log notes the
    /// attempt, but 甲 stays current through its delay and even after Finish marks it finished, as
    /// its three marks show.
    /// </summary>
    [Fact]
    public void ASecondEventWhileOneRunsWaitsForTheSceneToBeLookedAtAgainAndLeavesTheFirstCurrent()
    {
        using var f = new QuestEventFixture(
            [EventObj(1, "first", "甲", "Auto", 8, 6), EventObj(2, "second", "乙", "Auto", 8, 5)],
            [
                ("甲.lua", "Mark('甲 ' .. Current()) Delay(0.1) Mark('甲 ' .. Current()) Finish('甲') Mark('甲 end ' .. Current())"),
                Marking("乙"),
            ]);
        Assert.True(f.RunUntilIdle());
        f.Host.RunFrames(3);

        Assert.Equal(["甲 甲", "甲 甲", "甲 end 甲", "乙 乙"], f.MarkNames);
        // The second ran only after the first had ended and its completion had looked at the scene again.
        Assert.True(f.Marks[3].Frame > f.Marks[2].Frame, $"乙 ran in frame {f.Marks[3].Frame}, 甲 ended in {f.Marks[2].Frame}");
        Assert.Contains("[info] 在一个lua未结束的时候，启动另一个lua线程, path=乙", Lines);
        // Finishing 甲 looks at the scene's events during its own script, and that must not start
        // it a second time.
        Assert.Single(Lines, l => l == "[info] 执行lua: 甲");
        Assert.False(Object("first").ActiveSelf);
        Assert.Null(TheGame.CurrentEvent);
        Assert.Equal([Team], InputStack.Modes);
    }

    /// <summary>
    /// The event stays visible after finishing, so each Finish call looks at a shown Auto event
    /// whose script is still running. One pair of marks shows it ran once.
    /// </summary>
    [Fact]
    public void AnAutoEventIsNotRunAgainByARefreshDuringItsOwnScript()
    {
        using var f = new QuestEventFixture(
            [EventObj(1, "stay", "丙", "Auto", 8, 6, P("IsHideAfterFinish", "bool", false))],
            [("丙.lua", "Mark('丙') Finish('别的') Finish('丙') Mark('丙 after')")]);
        Assert.True(f.RunUntilIdle());
        f.Host.RunFrames(5);

        Assert.Equal(["丙", "丙 after"], f.MarkNames);
        // The log line for a second start is missing, so the refresh did not even try; the next
        // check shows nothing was kept to run later.
        Assert.DoesNotContain(Lines, l => l.Contains("启动另一个lua线程", StringComparison.Ordinal));
        Assert.False(f.Lua.Executor.isHasNextScript);
        Assert.True(Object("stay").ActiveSelf);
    }

    /// <summary>
    /// The script fails on its second line, after one mark. The input modes return to what they
    /// were, while the event's callback is not called: the event remains current and the character
    /// goes on talking. Code that relies on the callback sees no end to such an event.
    /// </summary>
    [Fact]
    public void AScriptErrorGivesTheInputBackButLeavesTheEventCurrentAndItsCallbackUncalled()
    {
        using var f = new QuestEventFixture(
            [Obj(1, "elder", "NPC", 5, 4, string.Join(",", P("eventId", "string", "错"), P("when", "string", "InteractiveConfirm"), P("dirs", "string", "Left")))],
            [("错.lua", "Mark('错')\nerror('断了')\nMark('never')")], new InputScript().Tap(R, Key.Enter), TalkingCharacters);
        // Copied before the key acts, so it holds the modes without any event running.
        var before = InputStack.Modes.ToList();
        f.RunTo(R + 2);
        Assert.True(f.RunUntilIdle());
        f.Host.RunFrames(3);

        Assert.Equal(["错"], f.MarkNames);
        Assert.Equal(before, InputStack.Modes);
        Assert.Same(Event("elder"), TheGame.CurrentEvent);
        Assert.True(Object("elder").GetComponent<NPC>()!.IsTalking);
        Assert.Contains(Lines, l => l.StartsWith("[error] lua执行错误：", StringComparison.Ordinal) && l.Contains("断了", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first row's script returns at once. In the second the test supplies a script under
    /// another name, so event 空 has none and the one supplied must not run. Both must end the same
    /// way.
    /// </summary>
    [Theory]
    [InlineData("空.lua", "do return end;")]
    [InlineData("其他.lua", "Mark('not this one')")]
    public void AnEventWhoseScriptDoesNothingOrIsMissingEndsAtOnceWithItsCallback(string file, string text)
    {
        // Kept in a variable, unlike in TalkingCharacters, because the test reads its count
        // afterwards.
        var talks = new Talks();
        using var f = new QuestEventFixture(
            [Obj(1, "elder", "NPC", 5, 4, string.Join(",", P("eventId", "string", "空"), P("when", "string", "InteractiveConfirm"), P("dirs", "string", "Left")))],
            [(file, text)], new InputScript().Tap(R, Key.Enter), () => GameContext.Require().Services.Register<IFieldInteractions>(talks));
        var before = InputStack.Modes.ToList();
        // One frame after the key is enough: there is no script to wait for.
        f.RunTo(R + 1);

        // Without this count, the IsTalking check below would also pass if the key had not reached
        // the character.
        Assert.Equal(1, talks.Talked);
        Assert.False(Object("elder").GetComponent<NPC>()!.IsTalking);
        Assert.Null(TheGame.CurrentEvent);
        Assert.False(f.Lua.Executor.isExcutling());
        Assert.Equal(before, InputStack.Modes);
        Assert.Empty(f.Marks);
    }

    /// <summary>
    /// The pack does hold a script under the switch's id, so its missing mark proves that the
    /// switch sets its key without running it. Setting the key makes the condition of the hidden
    /// event true, and as an Auto event it runs without another key press.
    /// </summary>
    [Fact]
    public void ASwitchOnATileMarksItselfFinishedWithoutAScriptAndTheEventsItOpensRun()
    {
        using var f = new QuestEventFixture(
            [
                Obj(1, "lever", "QuestEventSwitch", 5, 4, P("eventId", "string", "机关") + "," + P("when", "string", "Trigger")),
                EventObj(2, "after", "后", "Auto", 8, 6, P("IsStartHide", "bool", true), P("showCondition", "string", "机关")),
            ],
            [("机关.lua", "Mark('the switch ran a script')"), Marking("后")], new InputScript().Tap(R, Key.Right));
        Assert.False(Object("after").ActiveSelf);
        f.RunTo(R + 30);
        Assert.True(f.RunUntilIdle());

        Assert.Equal(["后 后"], f.MarkNames);
        Assert.True(TheGame.HasFinishEvent("机关"));
        Assert.False(Object("lever").ActiveSelf);
        Assert.DoesNotContain("[info] 执行lua: 机关", Lines);
    }

    /// <summary>
    /// The lamp stays visible after switching, so the refresh caused by its own finishing meets it
    /// again; a second switch would show as a second refresh line in the log.
    /// </summary>
    [Fact]
    public void AnAutoSwitchThatStaysShownOnceFinishedSwitchesOnce()
    {
        using var f = new QuestEventFixture([Obj(1, "lamp", "QuestEventSwitch", 8, 6, P("eventId", "string", "灯") + "," + P("IsHideAfterFinish", "bool", false))], []);
        f.Host.RunFrames(2);

        Assert.True(TheGame.HasFinishEvent("灯"));
        Assert.True(Object("lamp").ActiveSelf);
        // Its finishing looked at the scene's events, itself among them, once.
        Assert.Single(Lines, l => l == "[info] Refresh All Events");
    }

    /// <summary>A switch's id, its trigger, the trigger it is given, and whether it switches (key set, callback called once).</summary>
    public static TheoryData<string, QuestEvent.When, QuestEvent.When, bool> Switches() => new()
    {
        { "", QuestEvent.When.Trigger, QuestEvent.When.Trigger, false },
        { "   ", QuestEvent.When.Auto, QuestEvent.When.Auto, false },
        { "钥", QuestEvent.When.Trigger, QuestEvent.When.Auto, false },
        { " 钥 ", QuestEvent.When.InteractiveMove, QuestEvent.When.InteractiveMove, true },
    };

    /// <summary>
    /// The switch is built by hand on an empty map and Execute is called directly, so nothing but
    /// this call can set a key. An empty or blank id and a trigger other than its own do nothing.
    /// Spaces round an id are dropped: " 钥 " sets Event.钥.
    /// </summary>
    [Theory]
    [MemberData(nameof(Switches))]
    public void ASwitchWithoutAnIdOrForAnotherTriggerDoesNothingAndCallsNoCallback(string id, QuestEvent.When when, QuestEvent.When given, bool switches)
    {
        using var f = new QuestEventFixture([], []);
        var go = new GameObject("switch", f.Host.Scenes.ActiveScene);
        var s = go.AddComponent<QuestEventSwitch>();
        (s.eventId, s.when) = (id, when);
        var calls = 0;

        s.Execute(given, () => calls++);

        Assert.Equal(switches ? 1 : 0, calls);
        // The keys of the story's opening, which the fixture's new game begins past, aside.
        Assert.Equal(switches ? ["Event.钥"] : [], TeamManager.Require().EventKeys.Where(k => k.StartsWith("Event.", StringComparison.Ordinal) && !TestHost.OpeningEvents.Contains(k["Event.".Length..])));
        Assert.Null(TheGame.CurrentEvent);
    }

    /// <summary>What a row is, the event's properties, event keys ("id" for 1, "id=n"), whether the bag holds the item, the game's chapter, and whether the event shows.</summary>
    public static TheoryData<string, string[], string[], bool, int, bool> Visibility() => new()
    {
        { "no conditions", [], [], false, 1, true },
        { "starts hidden", [P("IsStartHide", "bool", true)], [], false, 1, false },
        { "shown by a finished key", [P("IsStartHide", "bool", true), P("showCondition", "string", "甲")], ["甲"], false, 1, true },
        { "show key not finished", [P("IsStartHide", "bool", true), P("showCondition", "string", "甲")], [], false, 1, false },
        { "a key of 2 is not finished", [P("IsStartHide", "bool", true), P("showCondition", "string", "甲")], ["甲=2"], false, 1, false },
        { "hidden by its hide condition whatever shows it", [P("showCondition", "string", "甲"), P("hideCondition", "string", "乙")], ["甲", "乙"], false, 1, false },
        { "a hide condition that fails keeps it", [P("hideCondition", "string", "乙")], [], false, 1, true },
        { "finished and hidden after finishing", [P("IsStartHide", "bool", true), P("showCondition", "string", "甲")], ["甲", "见"], false, 1, false },
        { "finished but kept", [P("IsHideAfterFinish", "bool", false)], ["见"], false, 1, true },
        { "finished: its hide condition is not read", [P("hideCondition", "string", "Lx")], ["见"], false, 1, false },
        { "blank show condition is false", [P("IsStartHide", "bool", true), P("showCondition", "string", "   ")], [], false, 1, false },
        { "blank hide condition is false", [P("hideCondition", "string", " \n ")], [], false, 1, true },
        { "an item in the bag", [P("IsStartHide", "bool", true), P("showCondition", "string", "L2003")], [], true, 1, true },
        { "an item not in the bag", [P("IsStartHide", "bool", true), P("showCondition", "string", "L2003")], [], false, 1, false },
        { "and and or group from the left", [P("IsStartHide", "bool", true), P("showCondition", "string", "甲 | 乙 & 丙")], ["甲"], false, 1, false },
        { "its own chapter", [P("chapter", "string", "Chapter/1")], [], false, 1, true },
        { "another chapter hides whatever shows it", [P("chapter", "string", "Chapter/1"), P("IsHideAfterFinish", "bool", false), P("showCondition", "string", "甲")], ["甲", "见"], false, 2, false },
    };

    /// <summary>
    /// Each row prepares keys, bag and chapter and then looks once at the event. The row on
    /// grouping shows how conditions are read: with just 甲 finished, 甲 | 乙 &amp; 丙 is (true |
    /// false) &amp; false, which is false, whereas binding &amp; first would give true. The trigger
    /// "Nothing" keeps the event from running.
    /// </summary>
    [Theory]
    [MemberData(nameof(Visibility))]
    public void AnEventShowsByItsConditionsKeysItemsAndChapter(string what, string[] props, string[] keys, bool item, int chapter, bool shown)
    {
        // Runs before the scene opens, so the event meets these values when it first decides
        // whether to show.
        void Prepare()
        {
            var team = TeamManager.Require();
            foreach (var k in keys)
            {
                var parts = k.Split('=');
                // "甲" sets the value 1, while "甲=2" sets 2, which does not count as finished.
                team.SetEventKey(GameManager.EventKey(parts[0]), parts.Length > 1 ? int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 1);
            }
            if (item) team.inventory.Increase(ResourceManager.LoadResources<Item>(ResourceModule.ItemAsset, 2003), 1);
            // For chapter 1 the new game's own chapter is left as it is.
            if (chapter != 1) TheGame.Chapter = new ChapterData { id = chapter };
        }

        using var f = new QuestEventFixture([EventObj(1, "seen", "见", "Nothing", 8, 6, props)], [], null, Prepare);
        Assert.True(shown == Object("seen").ActiveSelf, $"{what}: expected the event {(shown ? "shown" : "hidden")}");
        // Hidden, its collider is gone too: nothing on its tile finds it.
        Assert.Equal(shown, TileUtility.Get<QuestEvent>(Tile(8, 6), TileUtility.EventLayerMask, true) != null);
    }

    /// <summary>
    /// Follows 甲 | !乙 through its changes. With no key set, !乙 is true and the event shows; setting
    /// 乙 makes both sides false and hides it; finishing 甲 makes the left side true and shows it
    /// again.
    /// </summary>
    [Fact]
    public void AHiddenEventShowsOnceItsKeyIsSetAndTheConditionsLogTheirValues()
    {
        using var f = new QuestEventFixture([EventObj(1, "seen", "见", "Nothing", 8, 6, P("IsStartHide", "bool", true), P("showCondition", "string", "甲 | !乙"), P("hideCondition", "string", "丙"))], []);
        var seen = Event("seen");
        // Nothing is finished: !乙 holds, so it shows.
        Assert.True(Object("seen").ActiveSelf);
        // No frame is run between this and the check, so setting the key must update the scene's
        // events at once.
        TheGame.SetEventKey("乙", 1);
        Assert.False(Object("seen").ActiveSelf);
        TheGame.FinishEvents(["甲"]);
        Assert.True(Object("seen").ActiveSelf);

        seen.TestShowCondition();
        seen.TestHideCondition();
        // The log prints the condition as a tree with the value of each key. Under Not stands the
        // key's own value, so 乙 reads True although !乙 is false.
        Assert.Contains("[info] 见 showCondition: (Or: (甲: True), (Not: (乙: True)))", Lines);
        Assert.Contains("[info] 见 hideCondition: (丙: False)", Lines);
    }
}
