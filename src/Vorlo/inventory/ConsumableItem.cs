/*
 * Holds the settings of a usable item and answers from them where it may be used, how many units a
 * use takes and how large its effect is.
 */
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Skills;
using ValueType = Vorlo.Skills.ValueType;

namespace Vorlo.Inventory;

/// <summary>A medicine, treasure or scroll.</summary>
public sealed class ConsumableItem : Item
{
    public int cost = 1;
    public int costPercentage = 100;
    public float damageCoefficient = 1f;
    public DamageType damageType = DamageType.Hp;
    public ValueType valueType = ValueType.Calculate;
    public UseScope useScope = UseScope.Battle | UseScope.Normal;
    public TargetScope targetScope = TargetScope.Single;
    public bool targetIsOurSide;
    public bool isResurrect;
    public SelectMode selectMode = SelectMode.Alive;
    public DynamicScript? dynamicScript;
    public List<ResourceBaseClass> skills = new();
    public AnimEffect? animEffect;
    public string text = "$targetName 损失 $damage 士兵";
    public string? seNameInNormal;

    public bool IsNotUse => useScope == 0;

    /// <summary>Units used up by one use: a fresh draw each read.</summary>
    public int Cost => Rng.Range(0, 100) < costPercentage ? cost : 0;

    /// <summary>
    /// Each flag asked for must be in useScope: Battle and Normal together fail on an item with
    /// Battle alone, while an empty useType passes.
    /// </summary>
    public bool CanUseInType(UseScope useType) => (useType & ~useScope) == 0;

    /// <summary>
    /// The casts drop the fraction, so Percent with 0.25 on a value of 50 gives 12. Calculate, the
    /// default, gives 0 here.
    /// </summary>
    public int Damage(int targetCurrentValue) => valueType switch
    {
        ValueType.Percent => (int)(damageCoefficient * targetCurrentValue),
        ValueType.Fixed => (int)damageCoefficient,
        ValueType.RandomFixed => (int)(Skill.RandomNum * damageCoefficient),
        _ => 0,
    };
}
