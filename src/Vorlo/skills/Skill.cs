using Vorlo.Battle.Buffs;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;

namespace Vorlo.Skills;

/// <summary>What a tactic or item changes.</summary>
public enum DamageType
{
    Hp = 0,
    Mp = 1,
    Buff = 2,
}

/// <summary>How the value of a tactic or item is computed.</summary>
public enum ValueType
{
    Percent = 0,
    Calculate = 1,
    Fixed = 2,
    RandomFixed = 3,
}

/// <summary>A tactic, cast with tactic points by the adviser or an enemy general.</summary>
public sealed class Skill : ResourceBaseClass
{
    /// <summary>Thresholds on a roll of 0..99 for the factors of <see cref="RandomNums"/>.</summary>
    public static readonly int[] RandomPercent = [15, 35, 65, 85, 100];

    /// <summary>The single-precision factors widened to double (0.6 is 0.6000000238418579).</summary>
    public static readonly double[] RandomNums = [0.6f, 0.8f, 1.0f, 1.2f, 1.4f];

    public string skillName = "";
    public int lv = 1;
    public int cost;
    public float hitRate = -1f;
    public float damageCoefficient = 1f;
    public Property property;
    public DamageType damageType = DamageType.Hp;
    public ValueType valueType = ValueType.Calculate;
    public List<BuffData> buffs = new();
    public UseScope useScope = UseScope.Battle | UseScope.Normal;
    public TargetScope targetScope = TargetScope.Single;
    public bool targetIsOurSide;
    public bool isResurrect;
    public SelectMode selectMode = SelectMode.Alive;
    public AnimEffect? animEffect;
    public string? seNameInNormal;
    public string seNameInBattle = "Skill";
    public string text = "$targetName 损失 $damage 士兵";
    public string? normalText;
    public DynamicScript? dynamicScript;

    /// <summary>The random factor of a cast: 0.6, 0.8, 1.0, 1.2 or 1.4 with chances 15, 20, 30, 20 and 15 in 100.</summary>
    public static double RandomNum
    {
        get
        {
            var r = Rng.Range(0, 100);
            for (var i = 0; i < RandomPercent.Length; i++)
                if (r < RandomPercent[i]) return RandomNums[i];
            return 1;
        }
    }

    /// <summary>The battle buffs among <see cref="buffs"/>, in order.</summary>
    public List<BattleBuffData> BattleBuffs => buffs.OfType<BattleBuffData>().ToList();

    /// <summary>The field buffs among <see cref="buffs"/>, in order.</summary>
    public List<NormalBuffData> NormalBuffs => buffs.OfType<NormalBuffData>().ToList();

    /// <summary>
    /// The value of one cast on one target, before the caller gives it its sign. <paramref name="count"/> is the
    /// number of targets, <paramref name="useCharacterLer"/> and <paramref name="useCharacterStr"/> the caster's
    /// intelligence and strength, <paramref name="targetCurrentValue"/> the target's current soldiers or points.
    /// </summary>
    public int Damage(int count, int useCharacterLer, int useCharacterStr, int targetCurrentValue)
    {
        if (damageType == DamageType.Buff) return 0;
        switch (valueType)
        {
            case ValueType.Percent:
                return (int)(damageCoefficient * targetCurrentValue);
            case ValueType.Fixed:
                return (int)damageCoefficient;
            case ValueType.RandomFixed:
                return (int)(RandomNum * damageCoefficient);
            default:
            {
                // Healing and the like use the caster's better stat without chance; an attack the drawn
                // factor times his intelligence. A cast on several targets is shared out from the third on.
                var baseValue = targetIsOurSide ? Math.Max(useCharacterLer, useCharacterStr) : RandomNum * useCharacterLer;
                var value = baseValue * damageCoefficient * (1.0 / 256);
                if (count > 1) value /= count - 1;
                return (int)value;
            }
        }
    }
}
