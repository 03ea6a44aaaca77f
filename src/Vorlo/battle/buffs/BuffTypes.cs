namespace Vorlo.Battle.Buffs;

/// <summary>What a value buff changes.</summary>
public enum ValueBuffType
{
    SkillHitRate = 0,
    SkillDamage = 1,
    AttackHitRate = 2,
    AttackDamage = 3,
    CritRate = 4,
    Spd = 5,
    Def = 6,
    Atk = 7,
}

/// <summary>The status a status buff puts on its holder.</summary>
public enum StatusBuffType
{
    SkillReflect = 0,
    AttackReflect = 1,
    AvoidAttack = 2,
    AvoidSkill = 3,
    AvoidExecute = 4,
    AvoidExecuteToEnd = 5,
    Confusion = 6,
    ConfusionToEnd = 7,
    RemoveBuff = 8,
}

/// <summary>How a value buff is applied: added to the base, or multiplying it.</summary>
public enum BuffCalcType
{
    Plus = 0,
    Mul = 1,
}

/// <summary>How a battle buff runs out: counted in turn ends or in uses.</summary>
public enum RestNumsBattleBuff
{
    Turn = 0,
    Times = 1,
}

/// <summary>The field buffs that count steps.</summary>
public enum NormalBuffType
{
    AvoidEnemy = 0,
    Antivirus = 1,
}
