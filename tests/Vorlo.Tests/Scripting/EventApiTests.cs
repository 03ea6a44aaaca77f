/*
 * Runs short Lua scripts through a ScriptParty and checks four outcomes: what the script marked,
 * which event keys were set, how often the scene refresh was logged and how many frames passed
 * between marks. The data tables feed the theories, one row giving a script, its starting state
 * and what must follow. Any starting state goes in after the ScriptParty is built and before the
 * script runs, because it is attached to that game's active scene and managers. Keys and Refreshes
 * read static members, not the test's own ScriptParty variable.
 */
using Vorlo.Engine;
using Vorlo.GamePlay;
using Vorlo.Manager;
using Vorlo.SceneManagement;

namespace Vorlo.Tests.Scripting;

/// <summary>Scripts set event keys and read the parameters of their event and scene, run by the real game on the headless host.</summary>
public class EventApiTests
{
    /// <summary>
    /// Counted from the log by the end of the line, so the level prefix does not matter. If the
    /// game's wording changes, the count drops to 0 without any event behaving differently.
    /// </summary>
    private static int Refreshes => ScriptGame.Lines.Count(l => l.EndsWith("Refresh All Events", StringComparison.Ordinal));

    /// <summary>
    /// Goes through GameManager.EventKey so that ids can be written as scripts write them. Values
    /// are joined in the order asked for: Keys("320", "321") gives "320=1 321=0" when just the
    /// first is set.
    /// </summary>
    private static string Keys(params string[] ids) =>
        string.Join(" ", ids.Select(id => id + "=" + ScriptParty.Team.GetEventValue(GameManager.EventKey(id))));

    /// <summary>A running quest event "330" with two parameters, as the quest events set it while its script runs.</summary>
    private static QuestEvent Running(ScriptParty p, string id = "330")
    {
        // CurrentEvent is what ties the component to the script calls. Without it
        // FinishCurrentEvent() sets no key and refreshes nothing, as its row with false in
        // KeyChanges shows.
        var e = new GameObject("event", p.Game.Host.Scenes.ActiveScene).AddComponent<QuestEvent>();
        e.eventId = id;
        e.parameters = ["north gate", "2"];
        GameManager.Require().CurrentEvent = e;
        return e;
    }

    /// <summary>
    /// A value is stored as given (7 stays 7). An empty or nil id does nothing and costs no frame,
    /// while an empty entry inside a list is skipped and the rest are set. An empty list still
    /// refreshes and waits once. In the last row two calls each refresh and wait, which makes 2 and
    /// 2.
    /// </summary>
    public static TheoryData<string, bool, string, int, int> KeyChanges => new()
    {
        // script, inside event 330, keys 320 321 330 afterwards, refreshes, frames the call waited
        { "SetEvent('320', 1)", false, "320=1 321=0 330=0", 1, 1 },
        { "SetEvent('320', 7)", false, "320=7 321=0 330=0", 1, 1 },
        { "SetEvent('', 1)", false, "320=0 321=0 330=0", 0, 0 },
        { "SetEvent(nil, 1)", false, "320=0 321=0 330=0", 0, 0 },
        { "FinishEvents({'320', '', '321'})", false, "320=1 321=1 330=0", 1, 1 },
        { "FinishEvents({})", false, "320=0 321=0 330=0", 1, 1 },
        { "FinishCurrentEvent()", false, "320=0 321=0 330=0", 0, 1 },
        { "FinishCurrentEvent()", true, "320=0 321=0 330=1", 1, 1 },
        { "SetEvent('330', 1) FinishCurrentEvent()", true, "320=0 321=0 330=1", 2, 2 },
    };

    [Theory]
    [MemberData(nameof(KeyChanges))]
    public void ScriptsSetEventKeysAndTheSceneRechecksItsEvents(string script, bool inEvent, string keys, int refreshes, int frames)
    {
        // The two marks enclose the script under test, so the distance between them is the time
        // its calls waited.
        using var p = new ScriptParty($"Mark('start') {script} Mark('end')");
        if (inEvent) Running(p);
        p.Run();
        Assert.Equal(keys, Keys("320", "321", "330"));
        Assert.Equal(refreshes, Refreshes);
        Assert.Equal(frames, p.FramesTo("end"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void FinishEventsAsyncGoesOnAtOnceAndFinishesAfterTheDelayInGameTime(float timeScale)
    {
        using var p = new ScriptParty("Mark('start') FinishEventsAsync({'320', '321'}, 2) Mark('end')");
        p.Game.Host.Clock.TimeScale = timeScale;
        p.Game.Executor.Execute(ScriptParty.File, null);
        // -1 stands for not finished yet. If the key is not set within 300 frames it stays -1, and
        // the range check below fails on a negative difference.
        var finishedAt = -1L;
        for (var i = 0; i < 300 && finishedAt < 0; i++)
        {
            p.Game.Host.RunFrame();
            // Polled once a frame on the last id of the list; the key of the first id is checked
            // afterwards.
            if (GameManager.Require().HasFinishEvent("321")) finishedAt = p.Game.Host.Frame;
        }
        Assert.Empty(ScriptGame.Errors);
        // The script reached its end mark in the frame it started, long before the keys were set.
        Assert.Equal(0, p.FramesTo("end"));
        // Two game seconds are 120 frames of 1/60 s at speed 1, 60 at speed 2; one frame of slack for whole frames.
        Assert.InRange(finishedAt - p.Game.Marks[0].Frame, 120 / timeScale, 120 / timeScale + 1);
        Assert.Equal("320=1 321=1", Keys("320", "321"));
        // Two events finished by one call cause one refresh, not one per id.
        Assert.Equal(1, Refreshes);
    }

    /// <summary>
    /// What the game holds before the script reads it. EventFinished is Event with the key of event
    /// 330 already set to 1; the two scene values add the same list and differ in the scene the
    /// party came from.
    /// </summary>
    public enum Setup
    {
        Nothing,
        Event,
        EventFinished,
        SceneList,
        SceneListWithoutEntry,
    }

    /// <summary>
    /// HasCurrentEvent() answers true once the running event's key is set, and false both with no
    /// event and with an unfinished one. ParametersInScene() gives an empty list when the scene has
    /// no list component, but nil when the component has no entry for the previous scene.
    /// </summary>
    public static TheoryData<Setup, string, string> Reads => new()
    {
        { Setup.Nothing, "local ps = EventParameters() Mark(ps.Count .. '')", "0" },
        { Setup.Nothing, "Mark(tostring(HasCurrentEvent()))", "false" },
        { Setup.Event, "local ps = EventParameters() Mark(ps.Count .. ':' .. ps[0] .. ',' .. ps[1])", "2:north gate,2" },
        { Setup.Event, "Mark(tostring(HasCurrentEvent()))", "false" },
        { Setup.EventFinished, "Mark(tostring(HasCurrentEvent()))", "true" },
        { Setup.Event, "Mark(tostring(HasCurrentEvent())) FinishCurrentEvent() Mark(tostring(HasCurrentEvent()))", "false true" },
        // The list handed over is the script's own: changing it leaves the event's as it was.
        { Setup.Event, "EventParameters():Add('x') Mark(EventParameters().Count .. '')", "2" },
        { Setup.Nothing, "local ps = ParametersInScene() Mark(ps.Count .. '')", "0" },
        { Setup.SceneList, "local ps = ParametersInScene() Mark(ps.Count .. ':' .. ps[0])", "1:from the pass" },
        { Setup.SceneListWithoutEntry, "Mark(tostring(ParametersInScene()))", "nil" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void ScriptsReadTheirEventAndScene(Setup setup, string script, string expected)
    {
        using var p = new ScriptParty(script);
        if (setup is Setup.Event or Setup.EventFinished) Running(p);
        if (setup == Setup.EventFinished) ScriptParty.Team.SetEventKey(GameManager.EventKey("330"), 1);
        if (setup is Setup.SceneList or Setup.SceneListWithoutEntry)
        {
            var list = new GameObject("parameters", p.Game.Host.Scenes.ActiveScene).AddComponent<ParametersBySceneMono>();
            list.infos.Add(new ParametersSceneData { sceneName = "平原", parameters = ["from the pass"] });
            // The entry is picked by the scene the party came from: "平原" matches the one added
            // above, "涿县" matches none.
            SceneManager.Require().PreviousSceneName = setup == Setup.SceneList ? "平原" : "涿县";
        }
        p.Run();
        Assert.Equal(expected, p.Marked);
    }

    [Fact]
    public void DirectCallsAnswerInTheSameFrameAndEachMainCallWaitsOneFrame()
    {
        // The calls before "direct" cost no frame. From there m1 to m13 follow one frame apart,
        // then TeamInitCurrentCharacters takes two frames (13 to 15) and TeamInitRoles four (15 to
        // 19).
        using var p = new ScriptParty("""
            Mark("start")
            TeamAddHp(0) HasCurrentEvent() FinishEventsAsync({"320"}, 1) SetEvent("", 1)
            Mark("direct")
            SetEvent("321", 1) Mark("m1")
            FinishEvents({"322"}) Mark("m2")
            FinishCurrentEvent() Mark("m3")
            EventParameters() Mark("m4")
            ParametersInScene() Mark("m5")
            AddRole({106}) Mark("m6")
            AddItem(2002, 1) Mark("m7")
            RemoveRole({106}) Mark("m8")
            Rest(0, false) Mark("m9")
            InitTeamStatus() Mark("m10")
            Train(1, 0) Mark("m11")
            Shop() Mark("m12")
            AlternateInScene() Mark("m13")
            TeamInitCurrentCharacters({101}) Mark("two")
            TeamInitRoles({101}, {}, {}) Mark("four")
            """);
        p.Run();
        // Written as name+offset from the first mark, so a failure shows at which call the wait
        // changed.
        var frames = string.Join(" ", p.Game.Marks.Select(m => $"{m.Name}+{m.Frame - p.Game.Marks[0].Frame}"));
        Assert.Equal("start+0 direct+0 m1+1 m2+2 m3+3 m4+4 m5+5 m6+6 m7+7 m8+8 m9+9 m10+10 m11+11 m12+12 m13+13 two+15 four+19", frames);
    }

    /// <summary>
    /// List positions in the messages count from 1 as in Lua, so the 5 in {'320', 5} is events[2].
    /// 0/0 is NaN, which is still a number to Lua, and so gets its own message instead of "wrong
    /// arguments".
    /// </summary>
    public static TheoryData<string, string> BadCalls => new()
    {
        { "SetEvent({}, 1)", "SetEvent: wrong arguments" },
        { "SetEvent('320')", "SetEvent: wrong arguments" },
        { "SetEvent('320', 'on')", "SetEvent: wrong arguments" },
        { "FinishEvents({'320', 5})", "FinishEvents: events[2] must be a text, not 5" },
        { "FinishEvents('320')", "FinishEvents: wrong arguments" },
        { "FinishEventsAsync({'320'}, 'soon')", "FinishEventsAsync: wrong arguments" },
        { "FinishEventsAsync({'320'}, 0/0)", "FinishEventsAsync: delayTime must be a finite number of seconds" },
        { "FinishEventsAsync({'320', {}}, 1)", "FinishEventsAsync: events[2] must be a text, not a table" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void BadCallsStopTheScriptOnTheirLineAndSetNoKey(string script, string message)
    {
        using var p = new ScriptParty("Mark('start')\n" + script + "\nMark('after')");
        // Copied, so that later changes to the input modes cannot alter the list compared at the
        // end.
        var input = ScriptGame.Input.Modes.ToList();
        p.Game.Executor.Execute(ScriptParty.File, () => { });
        Assert.True(p.Game.Host.RunUntil(() => !p.Game.Executor.isExcutling() && p.Game.Lua.Queue.Pending == 0, 300));
        // 90 frames are 1.5 s, against the 1 s asked for in the last row; a key set late by a
        // refused call would show up here.
        p.Game.Host.RunFrames(90); // longer than any delay the call asked for
        Assert.Equal("start", p.Marked);
        var line = ScriptGame.Lines.FirstOrDefault(l => l.StartsWith("[error] lua执行错误：", StringComparison.Ordinal));
        Assert.NotNull(line);
        Assert.True(line.StartsWith("[error] lua执行错误：" + ScriptParty.File + ".lua:2: " + message, StringComparison.Ordinal), line);
        Assert.Equal("320=0 321=0", Keys("320", "321"));
        Assert.Equal(0, Refreshes);
        Assert.Equal(input, ScriptGame.Input.Modes);
    }
}
