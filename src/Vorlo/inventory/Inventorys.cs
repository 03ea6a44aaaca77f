namespace Vorlo.Inventory;

/// <summary>One distinct item of the bag and how many there are.</summary>
public sealed class ItemSlot
{
    public Item? item;
    public int count;

    public ItemSlot() { }

    public ItemSlot(Item item, int count)
    {
        this.item = item;
        this.count = count;
    }

    public ItemSlot Clone() => new() { item = item, count = count };
}

/// <summary>The party's bag.</summary>
public sealed class Inventorys
{
    public List<ItemSlot> slots = new();

    public event Action<Inventorys>? changedEvent;

    public List<ItemSlot> Slots => slots;

    public Inventorys Sort()
    {
        slots.Sort((a, b) => Item.GetId(a.item).CompareTo(Item.GetId(b.item)));
        return this;
    }

    public Inventorys Clone()
    {
        var c = new Inventorys();
        foreach (var s in slots) c.slots.Add(s.Clone());
        return c.Sort();
    }

    internal void RaiseChanged() => changedEvent?.Invoke(this);
}
