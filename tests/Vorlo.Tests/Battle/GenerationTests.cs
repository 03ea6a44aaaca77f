/*
 * Covers the making of a battle by GameManager, from the single draws up to the opened battle
 * scene. The static rules for enemy count, terrain and start type are fed fixed rolls, then run
 * many times from a seeded source to check their frequencies. BuildCommonBattle and
 * BuildQuestBattle combine those rules into a BattleInfo, and GenerateCommonBattle and
 * GenerateQuestBattle go on to start the fight. A scripted source hands out its values in order,
 * so its rolls must follow the order in which the code draws. Tests on the map use WalkFixture,
 * whose host has to be run for some frames before a scene change can be seen.
 */
using System.Numerics;
using Vorlo.Battle;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Settings;
using Vorlo.Tests.Support;
using Vorlo.Tests.World;
using Start = Vorlo.Battle.StartAttackType;

namespace Vorlo.Tests.Battle;

/// <summary>How a battle is made in the field: terrain, enemy count, generals, surprise start, encounters and story battles.</summary>
public class GenerationTests
{
    /// <summary>
    /// The hundred rolls split into bands of 15, 20, 30, 20 and 15 for two fewer enemies than the
    /// living generals up to two more, and whatever falls outside 1..max is added to the nearest
    /// end. With 4 alive and at most 5, the counts 2, 3 and 4 get 15, 20 and 30 rolls, and 5 gets
    /// 20 + 15 = 35. Nobody alive counts as one.
    /// </summary>
    [Theory]
    [InlineData(5, 5, new[] { 0, 0, 15, 20, 65 })]
    [InlineData(7, 5, new[] { 0, 0, 15, 20, 65 })]
    [InlineData(4, 5, new[] { 0, 15, 20, 30, 35 })]
    [InlineData(3, 5, new[] { 15, 20, 30, 20, 15 })]
    [InlineData(1, 5, new[] { 65, 20, 15, 0, 0 })]
    [InlineData(0, 5, new[] { 65, 20, 15, 0, 0 })]
    [InlineData(3, 3, new[] { 15, 20, 65, 0, 0 })]
    public void EveryRollOfTheBandsGivesACountWithinTheSidesSize(int alive, int max, int[] perCount)
    {
        var seen = new int[5];
        // A count of 0 or of 6 would index outside the array and fail the test at once.
        for (var r = 0; r < 100; r++) seen[GameManager.EnemyCount(alive, max, r) - 1]++;
        Assert.Equal(perCount, seen);
    }

    [Fact]
    public void DrawnFromTheSeededSourceTheCountsFollowTheBands()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(seed: 7, story: false, party: TestHost.Brothers);
        var party = TeamManager.Require();
        Assert.Equal(3, party.AliveCharacters.Count);
        // At 20,000 draws the spread of the widest band is about 0.3 points, so the margin of 1.5
        // leaves ample room while a shifted band still shows.
        const int draws = 20_000;
        var seen = new int[6];
        for (var i = 0; i < draws; i++) seen[GameManager.Require().GenerateBattleEnemyCount()]++;
        Assert.Equal(0, seen[0]);
        int[] bands = [15, 20, 30, 20, 15];
        for (var n = 1; n <= 5; n++)
            Assert.InRange(seen[n] * 100.0 / draws, bands[n - 1] - 1.5, bands[n - 1] + 1.5);
    }

    /// <summary>
    /// Near tiles can change the terrain, far tiles only the elements. Water among the far tiles
    /// puts Property.Water in place of Fire, and Mount or Alpine there adds Stone. The row with
    /// Alpine at the centre and nothing around it is fought on Mount but gets no Stone, since the
    /// centre does not feed the elements.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Forest" }, new[] { "Forest" }, new[] { "Forest", "Water" }, TerrainType.Forest, Property.Water | Property.Heal | Property.Buff)]
    [InlineData(new[] { "Flat" }, new[] { "Flat", "Mount" }, new[] { "Flat", "Mount" }, TerrainType.Mount, Property.Fire | Property.Stone | Property.Heal | Property.Buff)]
    [InlineData(new[] { "Sandy" }, new[] { "Sandy", "Forest" }, new[] { "Forest" }, TerrainType.Sandy, Property.Fire | Property.Heal | Property.Buff)]
    [InlineData(new[] { "Flat" }, new[] { "Alpine" }, new[] { "Alpine" }, TerrainType.Mount, Property.Fire | Property.Stone | Property.Heal | Property.Buff)]
    [InlineData(new[] { "Alpine" }, new string[0], new string[0], TerrainType.Mount, Property.Fire | Property.Heal | Property.Buff)]
    [InlineData(new[] { "Flat" }, new[] { "Water" }, new[] { "Water", "Mount" }, TerrainType.Water, Property.Water | Property.Stone | Property.Heal | Property.Buff)]
    [InlineData(new string[0], new[] { "EnvBlock" }, new[] { "Terrain" }, TerrainType.FlatGround, Property.Fire | Property.Heal | Property.Buff)]
    public void TheTerrainIsTheTilesOwnUnlessMountainWaterOrAlpineLieWithinOneTile(string[] centre, string[] near, string[] far, TerrainType terrain, Property property) =>
        Assert.Equal((terrain, property), GameManager.TerrainAround(centre, near, far));

    [Theory]
    [InlineData(Start.Normal, Start.Normal)]
    [InlineData(Start.SneakAttack, Start.SneakAttack)]
    [InlineData(Start.Ambushed, Start.Ambushed)]
    public void ASingleKindOfStartIsKeptWithoutADraw(Start type, Start expected)
    {
        using (ScriptedRandom.Use(new ScriptedRandom()))
            Assert.Equal(expected, GameManager.GenerateBattleStartAttackType(type));
    }

    /// <summary>
    /// The first roll, out of 100, gives a surprise when it is below 6; the second then picks sneak
    /// attack on 0 and ambush on 1. A pick that the set does not allow falls back to Normal, as
    /// with set 3 and rolls 2, 1. Set 3 allows only the sneak attack, 6 and 7 allow both, and 0
    /// allows neither.
    /// </summary>
    [Theory]
    [InlineData(7, new[] { 6 }, Start.Normal)]
    [InlineData(7, new[] { 99 }, Start.Normal)]
    [InlineData(7, new[] { 5, 0 }, Start.SneakAttack)]
    [InlineData(7, new[] { 0, 1 }, Start.Ambushed)]
    [InlineData(3, new[] { 2, 0 }, Start.SneakAttack)]
    [InlineData(3, new[] { 2, 1 }, Start.Normal)]
    [InlineData(6, new[] { 40 }, Start.Normal)]
    [InlineData(6, new[] { 1, 1 }, Start.Ambushed)]
    [InlineData(0, new[] { 0, 0 }, Start.Normal)]
    [InlineData(0, new[] { 0, 1 }, Start.Normal)]
    public void ASetOfKindsDrawsTheStart(int type, int[] rolls, Start expected)
    {
        var random = new ScriptedRandom(rolls.Cast<object>().ToArray());
        using (ScriptedRandom.Use(random))
            Assert.Equal(expected, GameManager.GenerateBattleStartAttackType((Start)type));
        // Nothing may be left over: a first roll of 6 or more must end the drawing, and a lower
        // one must lead to exactly one more draw.
        Assert.Equal(0, random.Remaining);
        Assert.Equal((0, 100), random.IntRequests[0]);
        if (rolls.Length > 1) Assert.Equal((0, 2), random.IntRequests[1]);
    }

    /// <summary>
    /// The expected 3 percent is 6 in 100 for a surprise, halved by the pick between the two kinds.
    /// A kind the set lacks gives its half to Normal instead of to the other kind, so set 3 stays
    /// at 3 percent.
    /// </summary>
    [Theory]
    [InlineData(7, 3.0, 3.0)]
    [InlineData(6, 3.0, 3.0)]
    [InlineData(3, 3.0, 0.0)]
    [InlineData(5, 0.0, 3.0)]
    [InlineData(0, 0.0, 0.0)]
    public void OverManyDrawsEachAllowedSurpriseComesThreeTimesInAHundred(int type, double sneak, double ambushed)
    {
        const int draws = 40_000;
        // Only these three kinds have an entry, so any other result would throw at the increment.
        var counts = new Dictionary<Start, int> { [Start.Normal] = 0, [Start.SneakAttack] = 0, [Start.Ambushed] = 0 };
        using (ScriptedRandom.Use(new SeededRandom(11)))
            for (var i = 0; i < draws; i++) counts[GameManager.GenerateBattleStartAttackType((Start)type)]++;
        Assert.InRange(counts[Start.SneakAttack] * 100.0 / draws, sneak - 0.4, sneak + 0.4);
        Assert.InRange(counts[Start.Ambushed] * 100.0 / draws, ambushed - 0.4, ambushed + 0.4);
        Assert.Equal(draws, counts.Values.Sum());
    }

    /// <summary>
    /// The first roll of 0 means no generals at all. Otherwise one roll follows for each enemy, 0
    /// being lucky, and a last roll picks who comes, but only if there are fewer lucky rolls than
    /// generals. Rolls 2, 0, 1, 3, 1 pass the gate, have one lucky roll in three and pick index 1.
    /// Five lucky rolls still bring only the chapter's two generals.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0 }, new string[0])]
    [InlineData(3, new[] { 1, 1, 1, 1 }, new string[0])]
    [InlineData(3, new[] { 2, 0, 1, 3, 1 }, new[] { "邓茂" })]
    [InlineData(3, new[] { 3, 3, 0, 2, 0 }, new[] { "程远志" })]
    [InlineData(3, new[] { 1, 0, 0, 1 }, new[] { "程远志", "邓茂" })]
    [InlineData(5, new[] { 1, 0, 0, 0, 0, 0 }, new[] { "程远志", "邓茂" })]
    public void TheChaptersGeneralsComeOneForEachLuckyDraw(int battleNum, int[] rolls, string[] expected)
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        var random = new ScriptedRandom(rolls.Cast<object>().ToArray());
        List<Characters.BattleCharacterData> generals;
        using (ScriptedRandom.Use(random)) generals = GameManager.Require().GenerateGenerals(battleNum);
        Assert.Equal(expected, generals.Select(g => g.tag));
        Assert.Equal(0, random.Remaining);
        // The caller gets a list of its own, so adding to it or emptying it leaves the chapter's
        // roster as it was.
        Assert.NotSame(GameManager.Require().Chapter!.generals, generals);
    }

    [Fact]
    public void OverManyEncountersGeneralsComeAtMostOnceEachAndNoneAQuarterOfTheTimeOrMore()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        var manager = GameManager.Require();
        var none = 0;
        using (ScriptedRandom.Use(new SeededRandom(5)))
            for (var i = 0; i < 4000; i++)
            {
                var g = manager.GenerateGenerals(4);
                if (g.Count == 0) none++;
                // The same general must not be picked twice within one encounter, and the range
                // below holds because this chapter has two.
                Assert.Equal(g.Count, g.Distinct().Count());
                Assert.InRange(g.Count, 0, 2);
            }
        // None at the first draw (1 in 4), or no lucky draw of four after it (3/4 of (3/4)^4).
        Assert.InRange(none / 4000.0, 0.25 + 0.75 * 0.3164 - 0.03, 0.25 + 0.75 * 0.3164 + 0.03);
    }

    [Fact]
    public void AChapterWithoutGeneralsOnlyMeetsCommonSoldiersToTheCommonMusic()
    {
        using var f = new WalkFixture(new InputScript());
        var manager = GameManager.Require();
        manager.Chapter = new ChapterData { id = 9, hpList = [100], exp = 1, money = 1 };
        using (ScriptedRandom.Use(new SeededRandom(3)))
            for (var i = 0; i < 300; i++)
            {
                var info = manager.BuildCommonBattle(new Vector2(2, 2));
                Assert.Equal((BattleType.Common, "Audio/BGM/Battle1", -1, -1), (info.battleType, info.bgm?.Name, info.money, info.exp));
                Assert.InRange(info.enemies.Count, 1, TeamManager.Require().maxJoinBattleCount);
                // One battle draws a single kind of soldier: every enemy shares the same character
                // record.
                Assert.Single(info.enemies.Select(e => e.characterData).Distinct());
                Assert.All(info.enemies, e => Assert.Equal((-1, -1, 0), (e.maxHp, e.hp, e.maxMp)));
            }
    }

    [Fact]
    public void GeneralsLeadAFieldBattleToItsOwnMusicWithTheBasicSoldierBehindThem()
    {
        using var f = new WalkFixture(new InputScript());
        var manager = GameManager.Require();
        // The chapter is swapped for one that keeps the generals but has a known solidRatio, so
        // the makeup of the soldiers does not hang on the loaded chapter.
        manager.Chapter = new ChapterData { id = 9, hpList = [100], exp = 1, money = 1, generals = manager.Chapter!.generals, solidRatio = 0 };
        // Five enemies (a roll of 99 for three marching), a normal start, then generals: a lucky first draw and one of five.
        var random = new ScriptedRandom(99, 50, 1, 0, 1, 1, 1, 1, 0, 50);
        BattleInfo info;
        using (ScriptedRandom.Use(random)) info = manager.BuildCommonBattle(new Vector2(2, 2));
        Assert.Equal((BattleType.FieldOperations, "Audio/BGM/Battle3", Start.Normal), (info.battleType, info.bgm?.Name, info.startAttackType));
        // The general takes the first place and the four soldiers, who carry no tag, fill up the
        // five.
        Assert.Equal(["程远志", "", "", "", ""], info.enemies.Select(e => e.tag));
        Assert.All(info.enemies.Skip(1), e => Assert.Equal(1, e.characterData!.id));
        Assert.Equal(0, random.Remaining);
    }

    /// <summary>
    /// Distance counts diagonally: one tile away changes the terrain, two tiles away only the
    /// elements. From (9, 4) the mountain touches at a corner, giving Mount. From (12, 5) the water
    /// is adjacent and the mountain two tiles off, giving Water terrain with Stone added. From (8,
    /// 7) the mountain still lends Stone, and from (7, 7), three columns away, nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 2, TerrainType.FlatGround, Property.Fire | Property.Heal | Property.Buff)]
    [InlineData(9, 4, TerrainType.Mount, Property.Fire | Property.Stone | Property.Heal | Property.Buff)]
    [InlineData(11, 2, TerrainType.FlatGround, Property.Water | Property.Heal | Property.Buff)]
    [InlineData(12, 5, TerrainType.Water, Property.Water | Property.Stone | Property.Heal | Property.Buff)]
    [InlineData(10, 5, TerrainType.Mount, Property.Fire | Property.Stone | Property.Heal | Property.Buff)]
    [InlineData(8, 7, TerrainType.FlatGround, Property.Fire | Property.Stone | Property.Heal | Property.Buff)]
    [InlineData(7, 7, TerrainType.FlatGround, Property.Fire | Property.Heal | Property.Buff)]
    public void OnTheWorldMapTheTerrainIsReadFromTheTilesRoundTheParty(int x, int y, TerrainType terrain, Property property)
    {
        // The walking map is flat with one mountain at (10, 5) and water from x = 13.
        using var f = new WalkFixture(new InputScript());
        Assert.Equal((terrain, property), GameManager.Require().GenerateBattleTerrain(new Vector2(x, y)));
    }

    /// <summary>
    /// The cave flag outranks the world flag, as the last row sets both and still gets the cave's
    /// own terrain. Without either flag the scene's terrainType is ignored. In all three rows the
    /// elements come out as 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, TerrainType.Cave, TerrainType.FlatGround)]
    [InlineData(false, true, TerrainType.CaveBlue, TerrainType.CaveBlue)]
    [InlineData(true, true, TerrainType.CaveRed, TerrainType.CaveRed)]
    public void OffTheWorldMapACaveFightsOnItsOwnTerrainAndAnyOtherPlaceOnFlatGround(bool world, bool cave, TerrainType sceneTerrain, TerrainType expected)
    {
        using var f = new WalkFixture(new InputScript());
        var scene = WalkFixture.Scenes.CurrentData!;
        (scene.isWorld, scene.isCave, scene.terrainType) = (world, cave, sceneTerrain);
        // By the mountain: the tiles count only on the world map.
        Assert.Equal((expected, (Property)0), GameManager.Require().GenerateBattleTerrain(new Vector2(9, 4)));
    }

    [Fact]
    public void AnEncounterOnATerrainTheRecordsLackIsLoggedAndThePartyWalksOn()
    {
        using var f = new WalkFixture(new InputScript());
        var scene = WalkFixture.Scenes.CurrentData!;
        (scene.isCave, scene.terrainType) = (true, (TerrainType)0);
        // The missing record must not surface as an exception here, because the call is made while
        // the party walks; it ends in the log.
        GameManager.Require().GenerateCommonBattle(new Vector2(2, 2));
        // The 150 frames leave time for a battle scene to open, so its absence afterwards means
        // something.
        f.RunTo(f.T.Host.Frame + 150);
        Assert.Null(GameManager.Require().CurrentBattleInfo);
        Assert.Null(f.T.Host.Scenes.GetScene(SceneManager.BattleSceneName));
        Assert.Contains(Log.RecentLines, l => l.Contains("GenerateCommonBattle: Settings/Terrains: no terrain record of type 0"));
        Assert.True(WalkFixture.Team.GameObject.ActiveSelf);
    }

    [Fact]
    public void AnEncounterOnTheWorldMapStoresItsBattleAndOpensTheBattleOverTheField()
    {
        // Right is held just long enough for one step, from (8, 4) to (9, 4), which is next to the
        // mountain and so gives the Mount terrain checked below.
        using var f = new WalkFixture(new InputScript().Hold(WalkFixture.Ready, Key.Right, 12));
        var manager = GameManager.Require();
        WalkFixture.Team.MoveTo(new Vector2(8, 4), Direction.Down, true);
        // A high step count together with a ratio of 100 is meant to make this one step meet an
        // enemy; both are set after MoveTo and before the host runs.
        WalkFixture.Team.MeetStep = 500;
        WalkFixture.Team.MeetEnemyRatio = 100;
        Assert.Null(manager.CurrentBattleInfo);
        f.RunTo(WalkFixture.Ready + 30);
        var info = manager.CurrentBattleInfo;
        Assert.NotNull(info);
        Assert.Equal(new Vector2(9, 4), WalkFixture.Team.HeadPosition);
        Assert.Equal((TerrainType.Mount, Property.Fire | Property.Stone | Property.Heal | Property.Buff), (info.terrainType, info.terrainProperty));
        Assert.InRange(info.enemies.Count, 1, 5);
        Assert.NotNull(info.bgm);
        f.RunTo(WalkFixture.Ready + 30 + 150);
        Assert.NotNull(f.T.Host.Scenes.GetScene(SceneManager.BattleSceneName));
        // The battle scene opens on top, so the field remains the named scene and the party keeps
        // its position.
        Assert.Equal("walk", WalkFixture.SceneName);
        Assert.Equal(new Vector2(9, 4), WalkFixture.Team.HeadPosition);
    }

    [Fact]
    public void AStoryBattleKeepsTheTerrainAndMusicItNamesAndTakesTheMapsAndTheSiegeMusicOtherwise()
    {
        using var f = new WalkFixture(new InputScript());
        var manager = GameManager.Require();
        var story = new GameObject("story", f.T.Host.Scenes.ActiveScene);
        // At (12, 5) the event has water one tile away and the mountain two tiles away; the
        // terrain is read round the event, not round the party.
        story.Transform.Position = new Vector3(12, 5, 0);
        var ev = story.AddComponent<QuestEvent>();
        ev.eventId = "9001";
        ev.battleInfos = [Record(1), Record(2)];
        WalkFixture.Team.MeetStep = 40;

        var named = manager.BuildQuestBattle(ev, 0);
        // Building a story battle also clears the steps counted towards the next random encounter.
        Assert.Equal(0, WalkFixture.Team.MeetStep);
        Assert.Equal((TerrainType.FlatGround, "Audio/BGM/Battle3", Start.Normal), (named.terrainType, named.bgm?.Name, named.startAttackType));
        // Its elements are left to the map: the water and the mountain round the event.
        Assert.Equal(Property.Water | Property.Stone | Property.Heal | Property.Buff, named.terrainProperty);
        // The result is a separate object with its own enemies list, so what is filled in for this
        // fight does not reach the loaded record.
        Assert.NotSame(Record(1), named);
        Assert.NotSame(Record(1).enemies, named.enemies);

        BattleInfo open;
        // The roll of 2 is below 6 and so a surprise, and the roll of 1 picks the ambush, which
        // start type 5 allows.
        var random = new ScriptedRandom(2, 1);
        using (ScriptedRandom.Use(random)) open = manager.BuildQuestBattle(ev, 1);
        Assert.Equal((TerrainType.Water, Property.Water | Property.Stone | Property.Heal | Property.Buff, "Audio/BGM/Battle2", Start.Ambushed),
            (open.terrainType, open.terrainProperty, open.bgm?.Name, open.startAttackType));
        // Record 2 must still hold its open values after the build, or a second fight from it
        // would inherit this map's terrain and the drawn start.
        Assert.Equal(((TerrainType)0, (Start)5), (Record(2).terrainType, Record(2).startAttackType));
        Assert.Null(Record(2).bgm);
    }

    [Fact]
    public void AStoryBattleThatCannotBeMadeFailsNamingTheEventAndNothingIsFought()
    {
        using var f = new WalkFixture(new InputScript());
        var manager = GameManager.Require();
        var ev = new GameObject("story", f.T.Host.Scenes.ActiveScene).AddComponent<QuestEvent>();
        ev.eventId = "9002";
        ev.battleInfos = [Record(1), new BattleInfo { id = 99 }];
        var ended = new List<int>();
        WalkFixture.Scenes.BattleEnded += ended.Add;
        // Each case fails in a different check: no current event, an index past the list, and an
        // entry without enemies. After each failure the host runs on to show that no battle was
        // stored or opened.
        foreach (var (index, running, message) in new (int, QuestEvent?, string)[]
        {
            (0, null, "battle 0: no event is running"),
            (3, ev, "event 9002: battleInfos has 2 entries, no battle 3"),
            (1, ev, "event 9002: battleInfos[1] has no enemies"),
        })
        {
            manager.CurrentEvent = running;
            var e = Assert.Throws<GameConfigurationException>(() => manager.GenerateQuestBattle(index));
            Assert.Equal(message, e.Message);
            f.RunTo(f.T.Host.Frame + 150);
            Assert.Null(manager.CurrentBattleInfo);
            Assert.Null(f.T.Host.Scenes.GetScene(SceneManager.BattleSceneName));
        }
        // A battle that could not be made must not be announced as ended either, since listeners
        // would take it for a fought one.
        Assert.Empty(ended);
        // The last case left ev as the current event, so index 0 now starts a proper battle, which
        // shows that the failures left nothing behind to block it.
        manager.GenerateQuestBattle(0);
        f.RunTo(f.T.Host.Frame + 150);
        Assert.Equal(BattleType.FieldOperations, manager.CurrentBattleInfo?.battleType);
        Assert.NotNull(f.T.Host.Scenes.GetScene(SceneManager.BattleSceneName));
    }

    /// <summary>
    /// Loads a battle record by its id; the tests call it again after a build to see whether the
    /// record has changed.
    /// </summary>
    private static BattleInfo Record(int id) => ResourceManager.LoadResources<BattleInfo>(ResourceModule.BattleAsset, id)!;
}
