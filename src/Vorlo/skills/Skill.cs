using System.Collections;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;

namespace Vorlo.Skills;

public enum DamageType
{
    Hp = 0,
    Mp = 1,
    Buff = 2,
}

public enum ValueType
{
    Percent = 0,
    Calculate = 1,
    Fixed = 2,
    RandomFixed = 3,
}

/// <summary>
/// A scripted effect stored by value inside a tactic, an item or a battle description. The record keeps
/// its concrete kind.
/// </summary>
public abstract class DynamicScript
{
    public abstract IEnumerator Execute(object[] objects);

    /// <summary>Whether the owner's normal effect is skipped after the script.</summary>
    public virtual bool AfterExecuteIsIntercept() => true;
}

/// <summary>A tactic, cast with tactic points.</summary>
public sealed class Skill : ResourceBaseClass
{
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

    /// <summary>The random factor of a cast.</summary>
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
}
