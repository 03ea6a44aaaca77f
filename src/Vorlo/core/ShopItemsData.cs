using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Skills;

namespace Vorlo.Settings;

/// <summary>The items a shop sells.</summary>
public sealed class ShopItemsData
{
    public List<Item> items = new();
}
