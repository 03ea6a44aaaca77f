using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Manager;

namespace Vorlo.Lua;

/// <summary>The bag as scripts change it.</summary>
public static partial class LuaBridge
{
    /// <summary>Takes <paramref name="count"/> of item <paramref name="id"/> out of the bag; the slot goes when it reaches 0.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void RemoveItem(int id, int count)
    {
        if (count < 0) throw new ArgumentException($"the count must not be negative, not {count}");
        Invoke(() =>
        {
            var item = ResourceManager.LoadResources<Item>(ResourceModule.ItemAsset, id)
                       ?? throw new ArgumentException($"{ResourceModule.ItemAsset}{id}: no item with id {id}");
            var bag = TeamManager.Require().inventory;
            bag.Decrease(bag.FindSlot(item.id), count);
        });
    }
}
