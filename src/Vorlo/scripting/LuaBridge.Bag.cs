using System.Globalization;
using NLua;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Manager;

namespace Vorlo.Lua;

/// <summary>The bag as scripts change it, and the scene's shop.</summary>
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

    /// <summary>Puts <paramref name="count"/> of item <paramref name="id"/> into the bag; with <paramref name="showUI"/> the dialogue box says so.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void AddItem(int id, int count, bool showUI = false)
    {
        CheckCount(count, nameof(count));
        GiveItems([[id, count]], showUI);
    }

    /// <summary>
    /// Puts each {id, count} of <paramref name="items"/> into the bag, in order; with <paramref name="showUI"/> the
    /// dialogue box then shows what was gained and the script goes on when it closes.
    /// </summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void AddItems(LuaTable items, bool showUI = false)
    {
        var pairs = Sequence(items, nameof(items)).Select((v, i) => Pair(v, $"{nameof(items)}[{i + 1}]")).ToList();
        GiveItems(pairs, showUI);
    }

    /// <summary>Opens the shop of the scene; the script goes on when it closes.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void Shop() => InvokeAsync(done => GameManager.Require().ShopInScene(done));

    private static void GiveItems(List<int[]> pairs, bool showUI) => InvokeAsync(done =>
    {
        // Every id is looked up before the bag changes: an unknown one leaves the bag as it was.
        var game = GameManager.Require();
        var slots = game.AddItems(pairs);
        if (showUI) game.ShowGetItemsTextUI(slots, 0, done);
        else done();
    });

    /// <summary>One entry of a list of items: a list {id, count} of two integers, the count at least 1.</summary>
    private static int[] Pair(object entry, string argument)
    {
        if (entry is not LuaTable table) throw new ArgumentException($"{argument} must be a pair {{id, count}}, not {Excerpt(entry)}");
        var pair = Ints(table, argument);
        if (pair.Count != 2) throw new ArgumentException($"{argument} must be a pair {{id, count}}, not a list of {pair.Count.ToString(CultureInfo.InvariantCulture)}");
        CheckCount(pair[1], argument + "[2]");
        return [pair[0], pair[1]];
    }

    private static void CheckCount(int count, string argument)
    {
        if (count < 1) throw new ArgumentException($"{argument} must be at least 1, not {count.ToString(CultureInfo.InvariantCulture)}");
    }
}
