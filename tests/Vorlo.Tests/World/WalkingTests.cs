/*
 * Plays timed key presses into the game and checks where the party stands, what it hears and which
 * events its steps set off. The script is fixed when WalkFixture is built, so a test first sets
 * the party's place and counters, then runs to a frame counted from R and asserts there. One tile
 * takes 12 frames, and a step once begun is finished after the key is released, which is why short
 * holds still move a whole tile. A second class reads the recorded draw commands to check the
 * order in which figures and map layers are painted.
 */
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.World;

/// <summary>The party walking the small test maps with real key input on the headless host (60 frames a second, 5 tiles a second).</summary>
public sealed class WalkingTests
{
    /// <summary>
    /// Base of the frame arithmetic below: keys are scheduled at R plus an offset and RunTo aims at
    /// the same count, so the offsets can be compared directly.
    /// </summary>
    private const int R = WalkFixture.Ready;

    // The rules reach the menus through the UI manager: a stand-in counts what they ask of it.
    private sealed class Menus(IUIManager inner) : IUIManager
    {
        /// <summary>
        /// Calls are counted and not passed on, so a request to hide the menus leaves the real ones
        /// as they were.
        /// </summary>
        public int HideAllCount;
        public int ShowCount;

        /// <summary>
        /// Screen scaling and toasts go through to the real manager; the menu calls stop here.
        /// </summary>
        public float MatchWidthOrHeight
        {
            get => inner.MatchWidthOrHeight;
            set => inner.MatchWidthOrHeight = value;
        }

        public void HideAllMenus() => HideAllCount++;
        public void HideMenu() { }
        public void ShowMenu() { }
        /// <summary>
        /// The field menu is asked for through OpenMenu, so this is the call behind ShowCount, and
        /// the real menu stays shut.
        /// </summary>
        public void OpenMenu() => ShowCount++;
        public void Toast(string text) => inner.Toast(text);
    }

    /// <summary>
    /// Needs a running game, since it wraps the current UI manager and registers itself in its
    /// place. Calls made before this are not counted.
    /// </summary>
    private static Menus FakeMenus()
    {
        var m = new Menus(UIManager.Require());
        GameContext.Require().Services.Register<IUIManager>(m);
        return m;
    }

    /// <summary>
    /// The drawn position, which takes fractional values between tiles, whereas HeadPosition is the
    /// grid tile.
    /// </summary>
    private static Vector2 Leader => WalkFixture.Team.CharacterMoves[0].Position;

    [Fact]
    public void WalkingStraightMovesEveryFrameAcrossTileBordersAndTurningTrailsTheColumn()
    {
        // Holding Right for 36 frames gives three tiles, from (6, 4) to (9, 4); Up for 12 frames
        // gives one more, to (9, 5).
        using var f = new WalkFixture(new InputScript().Hold(R, Key.Right, 36).Hold(R + 40, Key.Up, 12));
        f.RunTo(R + 1);
        var xs = new List<float>();
        for (var i = 0; i < 34; i++)
        {
            f.T.Host.RunFrame();
            xs.Add(Leader.X);
        }
        // The samples cross tile borders, so a single idle frame between two steps would show up
        // as two equal x values.
        for (var i = 1; i < xs.Count; i++) Assert.True(xs[i] > xs[i - 1], $"frame {i}: stood at x {xs[i]} after {xs[i - 1]}");
        f.RunTo(R + 39);
        Assert.Equal(new Vector2(9, 4), WalkFixture.Team.HeadPosition);
        Assert.Equal(Direction.Right, WalkFixture.Team.HeadDirection);
        // Each follower stands on the tile the one before it left.
        Assert.Equal(new Vector2(8, 4), WalkFixture.Team._moveDatas[1].pos);
        Assert.Equal(new Vector2(7, 4), WalkFixture.Team._moveDatas[2].pos);
        f.RunTo(R + 60);
        Assert.Equal(Direction.Up, WalkFixture.Team.HeadDirection);
        Assert.Equal(new Vector2(9, 5), WalkFixture.Team.HeadPosition);
        Assert.Equal(new Vector2(9, 4), WalkFixture.Team._moveDatas[1].pos);
        Assert.Equal(new Vector2(8, 4), WalkFixture.Team._moveDatas[2].pos);
        Assert.Equal(new Vector2(9, 5), Leader);
    }

    [Fact]
    public void BumpingAWallTurnsTheLeaderAndSoundsAtOnceThenEveryHalfSecond()
    {
        using var f = new WalkFixture(new InputScript().Hold(R, Key.Right, 70));
        WalkFixture.Team.MoveTo(new Vector2(9, 5), Direction.Down, true);
        // Taken as a base, since the log may already hold this sound from before the keys begin.
        var before = f.Plays(TeamMove.BlockSound);
        f.RunTo(R + 2);
        Assert.Equal(before + 1, f.Plays(TeamMove.BlockSound));
        Assert.Equal(Direction.Right, WalkFixture.Team.HeadDirection);
        f.RunTo(R + 71);
        // At 0, 0.5 and 1.0 seconds of holding.
        Assert.Equal(before + 3, f.Plays(TeamMove.BlockSound));
        Assert.Equal(new Vector2(9, 5), WalkFixture.Team.HeadPosition);
        Assert.Equal(new Vector2(9, 5), Leader);
    }

    /// <summary>
    /// Goes through an exit and back. The first hold is half a step long, yet the step onto the
    /// exit is completed; the second walks down out of "walk-other" and arrives at the entrance
    /// tagged "fromOther", at (5, 7).
    /// </summary>
    [Fact]
    public void AnExitFiresAtTheEndOfTheStepWithoutARollAndThePreviousSceneLeadsBackByItsTag()
    {
        using var f = new WalkFixture(new InputScript().Hold(R, Key.Up, 6).Hold(R + 40, Key.Down, 30));
        var battles = 0;
        GameManager.Require().CommonBattleRequested += _ => battles++;
        WalkFixture.Team.MoveTo(new Vector2(5, 7), Direction.Up, true);
        // With 500 steps and a ratio of 100 the limit is min(500, 100) = 100, so a draw from 0 to
        // 99 would meet enemies. No battle therefore means that the exit was handled without a
        // roll.
        WalkFixture.Team.MeetStep = 500;
        WalkFixture.Team.MeetEnemyRatio = 100;
        f.RunTo(R + 6);
        Assert.Equal("walk", WalkFixture.SceneName); // half-way onto the exit
        Assert.True(WalkFixture.Team.IsMoving);
        f.RunTo(R + 20);
        Assert.Equal("walk-other", WalkFixture.SceneName);
        Assert.Equal(0, battles);
        Assert.Equal("walk", WalkFixture.Scenes.PreviousSceneName);
        Assert.Equal("fromOther", WalkFixture.Scenes.PreviousSceneTag);
        // A single entrance is used whatever the tag.
        Assert.Equal(new Vector2(3, 2), WalkFixture.Team.HeadPosition);
        Assert.Equal(Direction.Up, WalkFixture.Team.HeadDirection);
        f.RunTo(R + 75);
        Assert.Equal("walk", WalkFixture.SceneName);
        Assert.Equal(new Vector2(5, 7), WalkFixture.Team.HeadPosition);
        Assert.Equal("walk-other", WalkFixture.Scenes.PreviousSceneName);
    }

    /// <summary>
    /// The exit lies above (8, 7) and leads to the entrance at (11, 8), facing left, with the
    /// column lined up again to the right of it. As the scene stays the same, the previous scene's
    /// name remains empty.
    /// </summary>
    [Fact]
    public void ASameSceneExitMovesThePartyToTheTaggedEntranceAndKeepsTheMemory()
    {
        using var f = new WalkFixture(new InputScript().Hold(R, Key.Up, 14));
        WalkFixture.Team.MoveTo(new Vector2(8, 7), Direction.Up, true);
        f.RunTo(R + 25);
        Assert.Equal("walk", WalkFixture.SceneName);
        Assert.Equal(new Vector2(11, 8), WalkFixture.Team.HeadPosition);
        Assert.Equal(Direction.Left, WalkFixture.Team.HeadDirection);
        Assert.Equal(new Vector2(12, 8), WalkFixture.Team._moveDatas[1].pos);
        Assert.Equal("", WalkFixture.Scenes.PreviousSceneName);
    }

    [Fact]
    public void TheFirstThirtyStepsAreSafeAndTheThirtyFirstRollsWithTheSeededSource()
    {
        using var f = new WalkFixture(new InputScript().Hold(R, Key.Right, 40));
        var battles = new List<Vector2>();
        GameManager.Require().CommonBattleRequested += battles.Add;
        // Three steps follow from 28: the counter reads 29 at (7, 4), 30 at (8, 4) and 31 at (9,
        // 4).
        WalkFixture.Team.MeetStep = 28;
        WalkFixture.Team.MeetEnemyRatio = 100;
        // The step's roll, then the battle's: its size, who strikes first, whether generals lead it, its soldier
        // and the chapter's replacement of him.
        var rolls = new ScriptedRandom(30, 50, 50, 0, 50, 50);
        // The random source is shared by the whole game, so the earlier one is kept and put back
        // in the finally block, even when the run throws.
        var previous = Rng.Install(rolls);
        try
        {
            f.RunTo(R + 41);
        }
        finally
        {
            Rng.Install(previous);
        }
        // Steps 29 and 30 are safe; step 31 draws 30, below min(31, 100): enemies at (9, 4).
        Assert.Equal([new Vector2(9, 4)], battles);
        // The first request belongs to step 31 and the other five to the battle, so the exact list
        // also shows that steps 29 and 30 drew nothing.
        Assert.Equal([(0, 100), (0, 100), (0, 100), (0, 4), (0, 100), (0, 100)], rolls.IntRequests);
        // Meeting enemies starts the count again, and with it the safe steps.
        Assert.Equal(0, WalkFixture.Team.MeetStep);
    }

    /// <summary>
    /// Despite its name, stepsBefore is the count after the check has added its step. With 31 steps
    /// and ratio 5 the limit is 5: a draw of 4 meets, a draw of 5 does not. In the first row a draw
    /// of 0 would be below the limit, so the safe steps alone explain the false.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 100, false)]
    [InlineData(31, 4, 5, true)]
    [InlineData(31, 5, 5, false)]
    [InlineData(60, 9, 10, true)]
    [InlineData(60, 10, 10, false)]
    public void TheRollComparesADrawWithTheSmallerOfStepsAndRatio(int stepsBefore, int draw, int ratio, bool meets)
    {
        using var f = new WalkFixture(new InputScript());
        WalkFixture.Team.MeetStep = stepsBefore - 1;
        WalkFixture.Team.MeetEnemyRatio = ratio;
        var previous = Rng.Install(new ScriptedRandom(draw));
        try
        {
            Assert.Equal(meets && stepsBefore > TeamMove.SafeSteps, WalkFixture.Team.CheckMeetEnemy());
        }
        finally
        {
            Rng.Install(previous);
        }
        // CheckMeetEnemy adds its one step and leaves the count there, even when it reports a
        // meeting; the return to 0 seen after a walked encounter is not its doing.
        Assert.Equal(stepsBefore, WalkFixture.Team.MeetStep);
    }

    /// <summary>
    /// Twenty-two frames begin two steps and the second is finished after release, so the mist
    /// falls from 50 to 48 while the encounter count stays at 40.
    /// </summary>
    [Fact]
    public void TheMistKeepsEnemiesAwayAndTheStepCountStillAndTheTownMarkerIsSafe()
    {
        using var f = new WalkFixture(new InputScript().Hold(R, Key.Right, 22));
        var team = TeamManager.Require();
        team.AvoidEnemySteps = 50;
        WalkFixture.Team.MeetStep = 40;
        f.RunTo(R + 30);
        Assert.Equal(new Vector2(8, 4), WalkFixture.Team.HeadPosition);
        Assert.Equal(40, WalkFixture.Team.MeetStep);
        Assert.Equal(48, team.AvoidEnemySteps);

        team.AvoidEnemySteps = 0;
        WalkFixture.Team.MoveTo(new Vector2(6, 1), Direction.Down, true);
        WalkFixture.Team.MeetStep = 70;
        // Without mist the count does go on, from 70 to 71, and past the safe steps it is the
        // place that prevents the meeting.
        Assert.False(WalkFixture.Team.CheckMeetEnemy());
        Assert.Equal(71, WalkFixture.Team.MeetStep);
    }

    /// <summary>
    /// With one soldier each, the minimum loss of 1 brings the whole party to 0 on a single
    /// poisoned step. The menus are hidden once at that moment, and the title follows some frames
    /// later, hence the second, longer wait.
    /// </summary>
    [Fact]
    public void PoisonTakesSoldiersEachStepAndTheLastFallenSoldierEndsTheGame()
    {
        using var f = new WalkFixture(new InputScript().Hold(R, Key.Down, 6));
        var menus = FakeMenus();
        var team = TeamManager.Require();
        foreach (var c in team.Characters) c.Hp = 1;
        WalkFixture.Team.MoveTo(new Vector2(2, 2), Direction.Down, true);
        f.RunTo(R + 20);
        Assert.Equal(new Vector2(2, 1), WalkFixture.Team.HeadPosition);
        Assert.All(team.Characters, c => Assert.Equal(0, c.Hp));
        Assert.Equal(1, menus.HideAllCount);
        f.RunTo(R + 120);
        Assert.Equal(SceneManager.TitleSceneName, WalkFixture.SceneName);
    }

    /// <summary>
    /// Four two-frame presses, each worth one step: board at (13, 2), sail to (14, 2), sail back,
    /// land at (12, 2). The first gets 80 frames because the followers must also walk onto the boat
    /// before it counts as boarded.
    /// </summary>
    [Fact]
    public void BoardingWalksEveryoneOntoTheBoatWaterCarriesItAndAnEmptyShoreLands()
    {
        using var f = new WalkFixture(new InputScript().Hold(R, Key.Right, 2).Hold(R + 80, Key.Right, 2).Hold(R + 120, Key.Left, 2).Hold(R + 160, Key.Left, 2));
        WalkFixture.Team.MoveTo(new Vector2(12, 2), Direction.Right, true);
        f.RunTo(R + 79);
        Assert.True(WalkFixture.Team.IsBoating);
        Assert.All(WalkFixture.Team._moveDatas, m => Assert.Equal(new Vector2(13, 2), m.pos));
        // On board the figures are switched off, while their grid records stay on the boat's tile.
        Assert.All(WalkFixture.Team.CharacterMoves, c => Assert.False(c.GameObject.ActiveSelf));
        f.RunTo(R + 119);
        Assert.Equal(new Vector2(14, 2), WalkFixture.Team.HeadPosition);
        Assert.Equal(new Vector2(14, 2), WalkFixture.Team.BoatPosition);
        f.RunTo(R + 159);
        Assert.Equal(new Vector2(13, 2), WalkFixture.Team.HeadPosition);
        Assert.True(WalkFixture.Team.IsBoating);
        f.RunTo(R + 240);
        Assert.False(WalkFixture.Team.IsBoating);
        Assert.Equal(new Vector2(12, 2), WalkFixture.Team.HeadPosition);
        Assert.True(WalkFixture.Team.CharacterMoves[0].GameObject.ActiveSelf);
        // Landing leaves the boat on the last water tile, where it can be boarded again.
        Assert.Equal(new Vector2(13, 2), WalkFixture.Team.BoatPosition);
    }

    [Fact]
    public void CancelOpensTheFieldMenuOnlyWhileThePartyStandsAndIsIgnoredBeforeTheMenuIsBuilt()
    {
        using var f = new WalkFixture(new InputScript().Tap(R, Key.Escape).Tap(R + 5, Key.Escape).Hold(R + 10, Key.Right, 6).Tap(R + 13, Key.Escape));
        var built = UIManager.Require().menuUI;
        // Taken away while the first press arrives, which must pass without an exception. The menu
        // is back, and the counter installed, before the second press at R + 5.
        UIManager.Require().menuUI = null;
        f.RunTo(R + 3);
        UIManager.Require().menuUI = built;
        var menus = FakeMenus();
        f.RunTo(R + 8);
        Assert.Equal(1, menus.ShowCount);
        // The step begun at R + 10 is still under way when Escape comes at R + 13.
        f.RunTo(R + 30);
        Assert.Equal(1, menus.ShowCount); // the third press came while stepping
        Assert.Equal(new Vector2(7, 4), WalkFixture.Team.HeadPosition);
    }

    /// <summary>
    /// The speed depends on both tile and direction: at (1, 6) facing up is slow and facing left is
    /// not, and beside the stairs at (2, 6) facing up is normal.
    /// </summary>
    [Fact]
    public void StairsSlowTheClimbButNotTheWalkAcross()
    {
        using var f = new WalkFixture(new InputScript());
        WalkFixture.Team.MoveTo(new Vector2(1, 6), Direction.Up, true);
        Assert.Equal(WalkFixture.Team.stairsCharacterMoveSpeed, WalkFixture.Team.CharacterMoveSpeed);
        WalkFixture.Team.MoveTo(new Vector2(1, 6), Direction.Left, true);
        Assert.Equal(WalkFixture.Team.characterMoveSpeed, WalkFixture.Team.CharacterMoveSpeed);
        WalkFixture.Team.MoveTo(new Vector2(2, 6), Direction.Up, true);
        Assert.Equal(WalkFixture.Team.characterMoveSpeed, WalkFixture.Team.CharacterMoveSpeed);
    }

    /// <summary>
    /// Twenty-four frames are 0.4 seconds, so the distances are 2 x 0.4 = 0.8 and 5 x 0.4 = 2.0
    /// tiles.
    /// </summary>
    [Theory]
    [InlineData(1, 0.8f)]  // up the stairs at 2 tiles a second
    [InlineData(3, 2.0f)]  // beside them at 5
    public void ClimbingStairsWithTheKeysIsSlow(int x, float tilesIn24Frames)
    {
        using var f = new WalkFixture(new InputScript().Hold(R, Key.Up, 40));
        WalkFixture.Team.MoveTo(new Vector2(x, 5), Direction.Up, true);
        f.RunTo(R + 1);
        var start = Leader.Y;
        f.RunTo(R + 25);
        // The margin of 0.15 tiles is just under two frames of normal walking, far less than the
        // gap between the two speeds.
        Assert.InRange(Leader.Y - start, tilesIn24Frames - 0.15f, tilesIn24Frames + 0.15f);
        Assert.Equal(x, Leader.X);
    }

    /// <summary>
    /// The offset per follower points against the leader's direction: facing right they stand at
    /// (5, 4) and (4, 4), facing down at (6, 5) and (6, 6). Without permutation they share his
    /// tile.
    /// </summary>
    [Theory]
    [InlineData(Direction.Right, true, -1, 0)]
    [InlineData(Direction.Down, true, 0, 1)]
    [InlineData(Direction.Up, false, 0, 0)]
    public void MoveToLinesTheColumnUpBehindTheLeaderOrGathersIt(Direction dir, bool permutation, int dx, int dy)
    {
        using var f = new WalkFixture(new InputScript());
        WalkFixture.Team.MoveTo(new Vector2(6, 4), dir, permutation);
        for (var k = 0; k < WalkFixture.Team._moveDatas.Length; k++)
        {
            Assert.Equal(new Vector2(6 + dx * k, 4 + dy * k), WalkFixture.Team._moveDatas[k].pos);
            Assert.Equal(dir, WalkFixture.Team._moveDatas[k].direction);
        }
    }
}

/// <summary>What the walking party looks like on the map.</summary>
public sealed class WalkingDrawTests
{
    [Fact]
    public void FiguresWalkUnderTheLayersMarkedAboveThemAndOverTheGround()
    {
        using var f = new WalkFixture(new InputScript());
        // Gathers the column on one tile, so whichever figure is painted last has the same
        // destination as the leader.
        WalkFixture.Team.MoveTo(new Vector2(6, 6), Direction.Down, false);
        f.T.Host.RunFrames(2);
        var commands = f.T.Backend.Renderer.Commands.OfType<HeadlessRenderer.TextureCommand>().ToList();
        var leader = commands.FindLastIndex(c => c.Material?.ShaderName == Vorlo.Characters.GeneralPaletteShader.Name);
        Assert.True(leader >= 0);
        var at = commands[leader].Destination;
        // Commands without a material at the figure's exact rectangle are the map tiles of that
        // cell. Comparing rectangles for equality works because the party is standing still on the
        // grid.
        var sameCell = commands.Select((c, i) => (c, i)).Where(p => p.c.Destination == at && p.c.Material == null).Select(p => p.i).ToList();
        // The ground under the leader comes before him, the treetop over him after.
        Assert.Contains(sameCell, i => i < leader);
        Assert.Contains(sameCell, i => i > leader);
    }
}
