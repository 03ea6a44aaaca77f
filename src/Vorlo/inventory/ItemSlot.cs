using Vorlo.Engine;

namespace Vorlo.Inventory;

/// <summary>One distinct item of the bag and how many there are.</summary>
[Record]
public sealed class ItemSlot
{
    [Required] public Item? item;
    public int count;

    public ItemSlot() { }

    public ItemSlot(Item? item, int count)
    {
        this.item = item;
        this.count = count;
    }

    /// <summary>
    /// A new slot holding the configured unload placeholder with count -1: the entry of the equipment
    /// lists that takes the worn piece off.
    /// </summary>
    public static ItemSlot Unload => new(Equipment.Unload, -1);

    /// <summary>A copy of the slot; the item itself is shared.</summary>
    public ItemSlot Clone() => new(item, count);

    public override string ToString() => $"{Item.GetName(item)} x{count}";
}
