using Vorlo.Framework;

namespace Vorlo.Inventory;

/// <summary>Everything the party can carry: equipment and consumables.</summary>
public class Item : ResourceBaseClass
{
    public string itemName = "";
    public string desc = "";
    public int price;
    public bool isSystem;
    public bool isCanSell = true;
    public bool isCanDiscard = true;

    /// <summary>The display name, or the empty string when none is set.</summary>
    public string ItemName => itemName ?? "";

    /// <summary>A medicine, treasure or scroll.</summary>
    public bool IsUseType => this is ConsumableItem;

    /// <summary>A weapon, helmet, armour, shield or ring.</summary>
    public bool IsEquipType => this is Equipment;

    public bool IsCanBuy(int money) => money >= price;

    /// <summary>The price to pay, or to receive when selling (three quarters), in single precision and truncated.</summary>
    public int ShopPrice(bool isSell) => (int)(price * (isSell ? 0.75f : 1f));

    public static string GetName(Item? item) => item?.ItemName ?? "";

    /// <summary>The id, or -999 for no item.</summary>
    public static int GetId(Item? item) => item?.id ?? -999;
}
