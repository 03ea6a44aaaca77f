/*
 * Pins down the numbers behind a skill: the damage for each value type, the random factor and the
 * split of buffs into battle and normal lists. Chance comes from a scripted source that hands out
 * preset rolls, so each row has one exact result. The expected values rest on single-precision
 * factors widened to double and on truncation, so a change of number type or rounding shows up
 * here.
 */
using Vorlo.Battle.Buffs;
using Vorlo.Skills;
using Vorlo.Tests.Support;
using ValueType = Vorlo.Skills.ValueType;

namespace Vorlo.Tests.Game;

public class SkillTests
{
    public record DamageCase(
        string Name, DamageType DamageType, ValueType ValueType, float Coefficient, bool OurSide,
        int Count, int Ler, int Str, int Current, int[] Rolls, int Expected)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Calculate takes stat × coefficient ÷ 256 × factor, divided among the targets and truncated.
    /// The divisor is the count less one but at least 1, so up to two targets take 100 each, three
    /// take 50 and four 33. Against the enemy the stat is Ler and one roll is drawn. On the own
    /// side it is the higher of Ler and Str without a roll, so Str 90 at 512 heals 180.
    /// </summary>
    public static TheoryData<DamageCase> DamageCases => new()
    {
        new("buff tactic, any coefficient", DamageType.Buff, ValueType.Calculate, 256, false, 1, 100, 100, 500, [], 0),
        new("buff tactic, fixed", DamageType.Buff, ValueType.Fixed, 999, true, 1, 100, 100, 500, [], 0),
        new("percent of the current value", DamageType.Hp, ValueType.Percent, 0.25f, false, 3, 0, 0, 400, [], 100),
        new("percent truncates", DamageType.Mp, ValueType.Percent, 0.333f, true, 1, 0, 0, 100, [], 33),
        new("percent in single precision (0.7 x 10 is 7, not 6.99...)", DamageType.Hp, ValueType.Percent, 0.7f, false, 1, 0, 0, 10, [], 7),
        new("fixed truncates", DamageType.Hp, ValueType.Fixed, 120.9f, false, 4, 0, 0, 0, [], 120),
        new("random fixed, factor 0.8", DamageType.Hp, ValueType.RandomFixed, 50, false, 1, 0, 0, 0, [20], 40),
        new("random fixed, factor 1.4", DamageType.Hp, ValueType.RandomFixed, 100, false, 1, 0, 0, 0, [99], 139),
        new("calculated, one target", DamageType.Hp, ValueType.Calculate, 256, false, 1, 100, 10, 0, [50], 100),
        new("calculated, two targets each the full value", DamageType.Hp, ValueType.Calculate, 256, false, 2, 100, 10, 0, [50], 100),
        new("calculated, three targets half", DamageType.Hp, ValueType.Calculate, 256, false, 3, 100, 10, 0, [50], 50),
        new("calculated, four targets a third", DamageType.Hp, ValueType.Calculate, 256, false, 4, 100, 10, 0, [50], 33),
        new("calculated on the enemy: intelligence alone", DamageType.Hp, ValueType.Calculate, 256, false, 1, 50, 200, 0, [50], 50),
        new("calculated, factor 0.6", DamageType.Hp, ValueType.Calculate, 256, false, 1, 100, 10, 0, [0], 60),
        new("calculated, factor 1.2", DamageType.Hp, ValueType.Calculate, 512, false, 1, 90, 10, 0, [70], 216),
        new("heal on the own side: better stat, no chance", DamageType.Hp, ValueType.Calculate, 512, true, 1, 60, 90, 0, [], 180),
        new("heal on the own side: intelligence when higher", DamageType.Hp, ValueType.Calculate, 256, true, 3, 120, 90, 0, [], 60),
        new("no target counted takes the full value", DamageType.Hp, ValueType.Calculate, 256, false, 0, 100, 10, 0, [50], 100),
    };

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void DamageByValueType(DamageCase c)
    {
        var skill = new Skill { damageType = c.DamageType, valueType = c.ValueType, damageCoefficient = c.Coefficient, targetIsOurSide = c.OurSide };
        var rng = new ScriptedRandom(c.Rolls.Cast<object>().ToArray());
        using (ScriptedRandom.Use(rng))
            Assert.Equal(c.Expected, skill.Damage(c.Count, c.Ler, c.Str, c.Current));
        // Nothing left over means that Damage drew every roll the row lists.
        Assert.Equal(0, rng.Remaining);
        Assert.All(rng.IntRequests, r => Assert.Equal((0, 100), r));
    }

    /// <summary>
    /// Each pair of rows holds the two ends of a band. The factor is a float widened to double, and
    /// 1.4f lies just under 1.4, which is why a fixed 100 at roll 99 does 139 and not 140.
    /// </summary>
    [Theory]
    [InlineData(0, 0.6f)]
    [InlineData(14, 0.6f)]
    [InlineData(15, 0.8f)]
    [InlineData(34, 0.8f)]
    [InlineData(35, 1.0f)]
    [InlineData(64, 1.0f)]
    [InlineData(65, 1.2f)]
    [InlineData(84, 1.2f)]
    [InlineData(85, 1.4f)]
    [InlineData(99, 1.4f)]
    public void RandomFactorByRoll(int roll, float factor)
    {
        using (ScriptedRandom.Use(roll))
            Assert.Equal((double)factor, Skill.RandomNum);
    }

    [Fact]
    public void TheFactorsAreSinglePrecisionValuesWidened() => Assert.Equal(0.6000000238418579, Skill.RandomNums[0], 15);

    [Fact]
    public void BuffListsSplitByKindInOrder()
    {
        var atk = new ValueBattleBuffData { type = ValueBuffType.Atk };
        var mist = new NormalBuffData { type = NormalBuffType.AvoidEnemy };
        var confusion = new StatusBattleBuffData { type = StatusBuffType.Confusion };
        var ward = new NormalBuffData { type = NormalBuffType.Antivirus };
        var skill = new Skill { buffs = [atk, mist, confusion, ward] };

        Assert.Equal([atk, confusion], skill.BattleBuffs.Cast<BuffData>());
        Assert.Equal([mist, ward], skill.NormalBuffs);
        // Clearing the filtered list leaves all four buffs in place, so BattleBuffs is a separate
        // list and no buff can be removed through it.
        skill.BattleBuffs.Clear();
        Assert.Equal(4, skill.buffs.Count);
        Assert.Empty(new Skill().BattleBuffs);
    }
}
