using Vorlo.Framework;

namespace Vorlo.Inventory;

/// <summary>Everything the party can carry.</summary>
public class Item : ResourceBaseClass
{
    public string itemName = "";
    public string desc = "";
    public int price;
    public bool isSystem;
    public bool isCanSell = true;
    public bool isCanDiscard = true;

    public string ItemName => itemName ?? "";
    public bool IsUseType => this is ConsumableItem;
    public bool IsEquipType => this is Equipment;
    public bool IsCanBuy(int money) => money >= price;

    /// <summary>The price to pay, or to receive when selling (three quarters, truncated).</summary>
    public int ShopPrice(bool isSell) => (int)(price * (isSell ? 0.75f : 1f));

    public static string GetName(Item? item) => item?.ItemName ?? "";
    public static int GetId(Item? item) => item?.id ?? -999;
}
