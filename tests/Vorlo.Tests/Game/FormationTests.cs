/*
 * Pins down battle arithmetic around formations and buffs: turns of rest with their random spread,
 * the magnifications for a terrain, the stand a move order leads to, and the statuses the
 * eight-diagram buff hands out. Tests that draw numbers put their own source in place through
 * ScriptedRandom.Use, and it governs draws only until the using block ends. A ScriptedRandom gives
 * out prepared rolls and keeps the ranges it was asked for, so both the answer and the request can
 * be compared. The buff test needs no running game: its side and formation record what is added to
 * them.
 */
using Vorlo.Battle;
using Vorlo.Battle.Buffs;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Skills;
using Vorlo.Tests.Support;
using Stand = Vorlo.Battle.BattlePosition.Type;
using Move = Vorlo.Battle.BattlePosition.Dir;

namespace Vorlo.Tests.Game;

public class FormationTests
{
    /// <summary>
    /// A rest turn of -1 comes back unchanged without a roll, even with a spread of 5, and a spread
    /// of 0 needs no roll either. Otherwise the roll is the result itself and not an offset: base
    /// 5, spread 2 and roll 6 give 6. Negative rolls end at 0, as with base 1, spread 3 and roll
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, new int[0], -1)]
    [InlineData(-1, 5, new int[0], -1)]
    [InlineData(3, 0, new int[0], 3)]
    [InlineData(0, 0, new int[0], 0)]
    [InlineData(3, 1, new[] { 2 }, 2)]
    [InlineData(3, 1, new[] { 3 }, 3)]
    [InlineData(0, 2, new[] { -2 }, 0)]
    [InlineData(1, 3, new[] { -1 }, 0)]
    [InlineData(5, 2, new[] { 6 }, 6)]
    public void RestTurnDrawsAroundItsBase(int restTurn, int spread, int[] rolls, int expected)
    {
        var formation = new Formation { restTurn = restTurn, randomAddTurn = spread };
        var rng = new ScriptedRandom(rolls.Cast<object>().ToArray());
        using (ScriptedRandom.Use(rng))
            Assert.Equal(expected, formation.RestTurn);
        Assert.Equal(0, rng.Remaining);
        // Base 3 with spread 1 must ask for (2, 4). Single also fails when one read of RestTurn
        // draws more than once.
        if (rolls.Length > 0) Assert.Equal((restTurn - spread, restTurn + spread), rng.IntRequests.Single());
    }

    /// <summary>
    /// The upper bound of the draw is exclusive: base 3 and spread 1 ask for (2, 4) and yield 2 or
    /// 3, never 4. For base 2 and spread 2 the request is (0, 4), hence 0 to 3.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 2, 3)]
    [InlineData(2, 2, 0, 3)]
    [InlineData(10, 4, 6, 13)]
    public void RestTurnStaysWithinItsBounds(int restTurn, int spread, int min, int max)
    {
        var formation = new Formation { restTurn = restTurn, randomAddTurn = spread };
        using (ScriptedRandom.Use(new SeededRandom(17)))
        {
            // Comparing whole sets proves that no value falls outside and that none is left out.
            // The fixed seed makes the 400 draws repeatable, and the widest row has only 8 values
            // to hit, 6 to 13.
            var seen = Enumerable.Range(0, 400).Select(_ => formation.RestTurn).ToHashSet();
            Assert.Equal(Enumerable.Range(min, max - min + 1).ToHashSet(), seen);
        }
    }

    /// <summary>
    /// Terrain values combine as flags, and the flat list needs FlatGround and nothing else; a
    /// simple flag check would wrongly accept FlatGround with Water.
    /// </summary>
    [Theory]
    [InlineData(TerrainType.FlatGround, true)]
    [InlineData(TerrainType.FlatGround | TerrainType.Water, false)]
    [InlineData(TerrainType.Mount, false)]
    [InlineData(TerrainType.Forest, false)]
    [InlineData(TerrainType.All, false)]
    public void MagnificationsOfFlatGroundAloneAreTheFlatList(TerrainType terrain, bool flat)
    {
        var formation = new Formation { flatMags = [new Magnification { attack = 1.2f }], nonFlatMags = [new Magnification { attack = 0.9f }] };
        Assert.Same(flat ? formation.flatMags : formation.nonFlatMags, formation.Magnifications(terrain));
    }

    /// <summary>
    /// The stands form a line from Offensive over Front and Normal to Back. Move.Front and
    /// Move.Back go one step along it and stop at its ends, Move.Offensive jumps to the first stand
    /// from anywhere, and Move.Origin stays put.
    /// </summary>
    [Theory]
    [InlineData(Stand.Offensive, Move.Offensive, Stand.Offensive)]
    [InlineData(Stand.Front, Move.Offensive, Stand.Offensive)]
    [InlineData(Stand.Normal, Move.Offensive, Stand.Offensive)]
    [InlineData(Stand.Back, Move.Offensive, Stand.Offensive)]
    [InlineData(Stand.Offensive, Move.Front, Stand.Offensive)]
    [InlineData(Stand.Front, Move.Front, Stand.Offensive)]
    [InlineData(Stand.Normal, Move.Front, Stand.Front)]
    [InlineData(Stand.Back, Move.Front, Stand.Normal)]
    [InlineData(Stand.Offensive, Move.Back, Stand.Front)]
    [InlineData(Stand.Front, Move.Back, Stand.Normal)]
    [InlineData(Stand.Normal, Move.Back, Stand.Back)]
    [InlineData(Stand.Back, Move.Back, Stand.Back)]
    [InlineData(Stand.Offensive, Move.Origin, Stand.Offensive)]
    [InlineData(Stand.Front, Move.Origin, Stand.Front)]
    [InlineData(Stand.Normal, Move.Origin, Stand.Normal)]
    [InlineData(Stand.Back, Move.Origin, Stand.Back)]
    public void MoveOrdersLeadToStands(Stand origin, Move move, Stand expected)
    {
        var position = new BattlePosition(origin);
        Assert.Equal(expected, position.StandFor(move));
        // The indexer has to agree with StandFor, giving the offset of the stand reached instead
        // of the stand.
        Assert.Equal(BattlePosition.TypeToPosDic[expected], position[move]);
    }

    [Fact]
    public void StandsHaveTheirOffsetsAndANewPositionIsNormal()
    {
        Assert.Equal([1.2f, 0.1f, -1f, -2.1f], new[] { Stand.Offensive, Stand.Front, Stand.Normal, Stand.Back }.Select(s => BattlePosition.TypeToPosDic[s]));
        Assert.Equal(Stand.Normal, new BattlePosition().OriginPos);
    }

    /// <summary>
    /// A negative count is kept and 0 becomes 1, both without a roll. A positive count is a base to
    /// which the roll is added, unlike a formation's rest turn: 2 with roll -1 gives 1, and 2 with
    /// roll 2 gives 4.
    /// </summary>
    [Theory]
    [InlineData(-1, new int[0], -1)]
    [InlineData(-7, new int[0], -7)]
    [InlineData(0, new int[0], 1)]
    [InlineData(2, new[] { -1 }, 1)]
    [InlineData(2, new[] { 2 }, 4)]
    [InlineData(1, new[] { 0 }, 1)]
    [InlineData(1, new[] { 1 }, 2)]
    public void RestCountOfANewBuff(int resetTurn, int[] rolls, int expected)
    {
        var data = new ValueBattleBuffData { resetTurn = resetTurn };
        var rng = new ScriptedRandom(rolls.Cast<object>().ToArray());
        using (ScriptedRandom.Use(rng))
            Assert.Equal(expected, data.GenerateRestTurn);
        Assert.Equal(0, rng.Remaining);
        // For a count of 2 the request is (-1, 3), so with the exclusive upper bound the sum lies
        // between 1 and 4 and cannot drop to 0.
        if (rolls.Length > 0) Assert.Equal((1 - resetTurn, resetTurn + 1), rng.IntRequests.Single());
    }

    /// <summary>
    /// The id -1 passes the restriction just like the listed id 40; another id such as 41 is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(40, true)]
    [InlineData(41, false)]
    public void ABuffRestrictedToATacticCountsOnlyForIt(int valueId, bool expected)
    {
        var restricted = new StatusBattleBuffData { values = [new Skill { id = 40 }] };
        Assert.Equal(expected, restricted.IsForValueId(valueId));
        // Without listed values there is no restriction, so the same ids are accepted, 41
        // included.
        Assert.True(new StatusBattleBuffData().IsForValueId(valueId));
    }

    /// <summary>
    /// The target gets no status and the place after him reflects, counted round the end of the
    /// line: target 4 of 5 makes place 0 reflect. Target -1 leaves nobody open and also lands on
    /// place 0. With a single general the place after him is his own, and reflecting wins over
    /// being open.
    /// </summary>
    public static TheoryData<int, int, StatusBuffType?[]> Diagrams => new()
    {
        { 2, 5, [StatusBuffType.AvoidAttack, StatusBuffType.AvoidAttack, null, StatusBuffType.AttackReflect, StatusBuffType.AvoidAttack] },
        { 4, 5, [StatusBuffType.AttackReflect, StatusBuffType.AvoidAttack, StatusBuffType.AvoidAttack, StatusBuffType.AvoidAttack, null] },
        { -1, 3, [StatusBuffType.AttackReflect, StatusBuffType.AvoidAttack, StatusBuffType.AvoidAttack] },
        { 0, 1, [StatusBuffType.AttackReflect] },
    };

    [Theory]
    [MemberData(nameof(Diagrams))]
    public void EightDiagramsOpenTheTargetAndReflectBehindHim(int target, int count, StatusBuffType?[] expected)
    {
        Assert.Equal(expected, Enumerable.Range(0, count).Select(i => EightDiagramTacticsBuffData.StatusOf(i, target, count)));

        var side = new FakeSide("刘备军", Enumerable.Range(0, count).Select(i => "将" + i).ToArray());
        var formation = new FakeFormation(7, target, side);
        new EightDiagramTacticsBuffData().InitBuff([formation]);
        for (var i = 0; i < count; i++)
        {
            var added = side.Generals[i].Buffs.Added;
            if (expected[i] is not { } status)
            {
                Assert.Empty(added);
                continue;
            }
            var (key, buff, forceClear) = Assert.Single(added);
            // The buff is filed under the formation's id written as text.
            Assert.Equal("7", key);
            Assert.False(forceClear);
            var data = Assert.IsType<StatusBattleBuffData>(buff.BuffData);
            Assert.Equal(status, data.type);
            Assert.False(data.ourSide);
            Assert.Equal(RestNumsBattleBuff.Turn, data.restType);
            Assert.Equal(-1, buff.RestTurn);
            Assert.Same(formation, buff.Origin);
            Assert.Same(side.Generals[i], buff.Target);
        }
        // The statuses belong to single generals, so nothing may be added to the side as a whole.
        Assert.Empty(side.Buffs.Added);
    }
}
