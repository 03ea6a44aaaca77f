/*
 * Checks three item scripts by driving the routine that Execute returns and reading what the fakes
 * recorded. The critical attack runs to its end on a test host, while the other two are stepped by
 * hand with MoveNext, because what each step does is part of the check. Fakes go into the services
 * of the current GameContext before Execute runs, since the scripts look them up there. xUnit
 * builds a new instance of the class for each case, so each gets its own context, which Dispose
 * ends.
 */
using Vorlo.Framework;
using Vorlo.Engine;
using Vorlo.Audio;
using Vorlo.Inventory;
using Vorlo.Lua;
using Vorlo.SceneManagement;
using Vorlo.Skills;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.Game;

/// <summary>The item scripts against stand-ins of the battle, the scenes, the menus, the sound and the event scripts.</summary>
public class ItemScriptTests : IDisposable
{
    private readonly GameContext _game = GameContext.StartDetached();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(3, false)]
    [InlineData(-101, true)]
    public void CritAttackRunsASureCriticalAttackAtTheItemsTarget(int targetIndex, bool offensive)
    {
        using var host = new TestHost();
        var command = new FakeCommand(new FakeSide("张角军", "张角"), targetIndex);
        command.Battle.IsOffensive = offensive;
        // An attack of six frames shows whether the script waits: one that returned straight after
        // starting it would fail both the Ended check and the frame count.
        command.Attack.Frames = 6;
        var script = new CritAttackDynamicScript();

        var frames = RoutineDriver.RunToEnd(host.Host, script.Execute([command, command.Battle, new object()]));
        Assert.Equal([(targetIndex, false)], command.AttacksMade);
        Assert.Equal([(offensive, 100, 1)], command.Attack.Calls);
        Assert.True(command.Attack.Ended);
        Assert.True(frames >= 6, "the script ends only when the attack has ended");
        Assert.True(script.AfterExecuteIsIntercept());
    }

    /// <summary>
    /// Only the last row passes, since the place must be a cave and must allow it. The town allows
    /// it yet is refused, and a missing scene gets the same refusal instead of an exception.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Places => new()
    {
        { "no scene", false, false, false },
        { "a town", true, false, true },
        { "a cave that forbids it", true, true, false },
        { "a cave", true, true, true },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void GoToEntranceLeavesACaveThatAllowsIt(string place, bool hasScene, bool isCave, bool allowed)
    {
        var scenes = new FakeScenes { CurrentSceneData = hasScene ? new FakeScene { IsCave = isCave, IsCanGotoEntranceInCave = allowed } : null };
        var ui = new FakeUI();
        var audio = new FakeAudio { ClipLength = 1.75f };
        GameContext.Require().Services.Register<ISceneManager>(scenes);
        GameContext.Require().Services.Register<IUIManager>(ui);
        GameContext.Require().Services.Register<IAudioManager>(audio);
        audio.Calls.Clear(); // registering hands the audio manager its stored volumes
        var skill = new Skill { skillName = "缩地" };

        var script = new GoToEntranceDynamicScript();
        var body = script.Execute([skill, new List<object>()]);
        Assert.False(body.MoveNext(), place);

        if (isCave && allowed)
        {
            Assert.Equal(["hide all"], ui.Calls);
            Assert.Equal(["stop music", "ambient Suo_Di"], audio.Calls);
            // The 1.75 is the clip length set on the audio fake, so the length of the sound is
            // handed on to the scene change.
            Assert.Equal(["previous GoToEntrance 1.75"], scenes.Calls);
        }
        else
        {
            Assert.Equal(["使用失败，该地方无法使用 缩地"], ui.Toasts);
            Assert.Equal(["toast"], ui.Calls);
            Assert.Empty(audio.Calls);
            Assert.Empty(scenes.Calls);
        }
        Assert.True(script.AfterExecuteIsIntercept());
    }

    [Fact]
    public void RestRunsTheRestEventAndBringsTheMenuBackWhenItEnds()
    {
        using var party = new PartyFixture();
        var ui = new FakeUI();
        var lua = new FakeLua();
        GameContext.Require().Services.Register<IUIManager>(ui);
        GameContext.Require().Services.Register<ILuaExecutor>(lua);
        var refreshes = 0;
        party.Team.CharactersChangedEvent += _ => refreshes++;

        var body = new RestDynamicScript().Execute([Records.Medicine(2010), new List<object>()]);
        Assert.True(body.MoveNext()); // the field caller runs only this first step
        Assert.Equal(["hide menu"], ui.Calls);
        var (path, callback) = Assert.Single(lua.Runs);
        Assert.Equal("501", path);
        Assert.Equal(0, refreshes);
        // The second step ends the routine without showing the menu. That is left to the callback
        // given to the event executor, so a caller that drops the routine after one step still
        // gets its menu back.
        Assert.False(body.MoveNext());
        Assert.Equal(["hide menu"], ui.Calls);

        callback!();
        Assert.Equal(["hide menu", "show menu"], ui.Calls);
        Assert.Equal(1, refreshes);
    }

    [Fact]
    public void RestWithoutAnEventExecutorNamesItAndLeavesTheMenuAlone()
    {
        var ui = new FakeUI();
        GameContext.Require().Services.Register<IUIManager>(ui);
        // The empty call list shows that the executor is looked up before the menu is hidden; in
        // the other order a failure would leave the player without a menu.
        var missing = Assert.Throws<ServiceNotRegisteredException>(() => new RestDynamicScript().Execute([]).MoveNext());
        Assert.Equal(nameof(ILuaExecutor), missing.Service);
        Assert.Empty(ui.Calls);
    }
}
