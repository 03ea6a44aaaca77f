using Vorlo.Framework;

namespace Vorlo.Inventory;

public enum EquipType
{
    Weapon = 0,
    Head = 1,
    Body = 2,
    Shield = 3,
    Ring = 4,
}

[Flags]
public enum WeaponType
{
    Sword = 1,
    Glaive = 2,
    Spear = 4,
    Axe = 8,
    Bow = 16,
}

/// <summary>A weapon, helmet, armour, shield or ring.</summary>
public sealed class Equipment : Item
{
    public EquipType equipType = EquipType.Head;
    public int attackCount = 1;
    public WeaponType weaponType = WeaponType.Sword;
    public StatList statList = new();

    /// <summary>
    /// The running game's copy of the configured placeholder that stands for an empty slot; equipping it
    /// empties the slot. Null while no game has started up (nothing then stands for an empty slot).
    /// </summary>
    public static Equipment? Unload
    {
        get => GameContext.Current?.Unload;
        set => GameContext.Require().Unload = value;
    }

    /// <summary>Whether the piece is the empty-slot placeholder: the same id as the game's placeholder.</summary>
    public static bool IsUnload(Equipment? equipment) => equipment != null && Unload is { } unload && equipment.id == unload.id;

    /// <summary>A copy of the piece (its stat list is shared): the game retypes its placeholder on a copy, never on the record.</summary>
    public Equipment Clone() => (Equipment)MemberwiseClone();

    public bool IsWeapon => equipType == EquipType.Weapon;
    public bool IsHead => equipType == EquipType.Head;
    public bool IsBody => equipType == EquipType.Body;
    public bool IsShiled => equipType == EquipType.Shield;
    public bool IsRing => equipType == EquipType.Ring;

    /// <summary>The stat this piece adds; 0 for none or the unload placeholder.</summary>
    public static int StatValue(Equipment? equipment, StatType type)
    {
        if (equipment == null || IsUnload(equipment)) return 0;
        return equipment.statList[type];
    }
}
