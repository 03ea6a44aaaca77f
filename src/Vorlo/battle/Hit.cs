using Vorlo.Characters;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Skills;

namespace Vorlo.Battle;

/// <summary>One strike (or one tactic) on one target: whether it missed or was critical, its damage and its sounds.</summary>
public sealed class Hit
{
    /// <summary>The random factors of a plain attack's damage.</summary>
    public static readonly double[] RandomNums = [0.8, 0.9, 1.0, 1.1, 1.2];

    private int _damageValue = -1;

    public BattleCharacter AttackCharacter = null!;
    public BattleCharacter GetHurtCharacter = null!;

    /// <summary>The strike's index within the attack (0 for the first).</summary>
    public int AttackTimes = 1;

    public BattleData Data = null!;
    public AnimEffect? Effect;
    public bool IsCrit;
    public bool IsFamiliarWithTerrain;
    public bool IsHeal;
    public bool IsMiss;
    public Skill? Skill;
    public List<BattleCharacter> TargetCharacters = new();

    /// <summary>The party's level the damage of the player's attacks grows with (1 outside a running game).</summary>
    public int PartyLevel = TeamManager.Instance?.Lv ?? 1;

    public float TerrainPower => IsFamiliarWithTerrain ? 1.2f : 1.0f;

    /// <summary>The change of soldiers: negative for damage, positive for a heal; computed once.</summary>
    public int DamageValue
    {
        get
        {
            if (_damageValue < 0)
            {
                if (Skill != null) throw new NotSupportedException("the damage of a tactic is computed by the tactic's order");
                _damageValue = AttackDamage();
            }
            return IsHeal ? _damageValue : -_damageValue;
        }
    }

    /// <summary>
    /// A plain attack's damage, at least 1 (0 for a miss): attack × strength × soldiers over defence, with the
    /// party level for the player's side, a random factor, the critical factor (1.2 more on every second strike),
    /// city walls or defence, the formations' factors and the terrain the attacker knows.
    /// </summary>
    public int AttackDamage()
    {
        if (IsMiss) return 0;
        var r = RandomNums[Engine.Rng.Range(0, RandomNums.Length)];
        double critFactor = 1;
        if (IsCrit) critFactor = AttackCharacter.CritPower * (AttackTimes % 2 == 1 ? 1.2 : 1.0);
        double sideFactor;
        if (AttackCharacter.IsPlayer) sideFactor = GetHurtCharacter.IsHasCityDefense ? Data.Info.cityDefenseNum : 1;
        else sideFactor = GetHurtCharacter.IsDefense ? 0.5 : 1;
        var terrain = Data.TerrainType;
        double magAttack = AttackCharacter.TeamData.Formation?.Magnification(AttackCharacter.BattleTeamIndex, terrain)?.attack ?? 1f;
        double magHurt = GetHurtCharacter.TeamData.Formation?.Magnification(GetHurtCharacter.BattleTeamIndex, terrain)?.getHurt ?? 1f;
        var a = Math.Clamp(AttackCharacter.Atk, 1, 65536);
        var s = Math.Clamp(AttackCharacter.Str, 1, 65536);
        var h = Math.Clamp(AttackCharacter.Hp, 0, 65535);
        var d = Math.Clamp(GetHurtCharacter.Def, 4, 65536);
        var lv = PartyLevel;
        double g = unchecked(a * s * h);
        var baseValue = AttackCharacter.IsPlayer ? g * 20 / d * (lv / 100.0 + 1) : g * 10 / (d + lv);
        var value = TerrainPower * (sideFactor * (critFactor * (r * baseValue) * magAttack * magHurt)) / 10000;
        var result = (int)Math.Clamp(Math.Truncate(value), int.MinValue, int.MaxValue);
        return result < 2 ? 1 : result;
    }

    private bool IsBow => AttackCharacter.Character.IsWeaponType(WeaponType.Bow);

    /// <summary>The attacker's sound.</summary>
    public string AttackSE
    {
        get
        {
            if (IsMiss) return "Attack_Miss";
            if (IsBow) return IsCrit ? "Attack_Bow_Crit" : "Attack_Bow";
            if (IsCrit) return "Attack_Crit";
            return AttackCharacter.IsPlayer ? "Attack_Player" : "Attack_Enemy";
        }
    }

    /// <summary>The struck general's sound.</summary>
    public string GetHurtAttackSE => IsCrit ? "Attack_Crit_Hurt" : IsBow ? "Attack_Bow_Hurt" : "Attack_Hurt";
}
