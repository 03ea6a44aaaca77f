using Vorlo.Framework;
using Vorlo.Engine;

namespace Vorlo.Inventory;

/// <summary>
/// The party's bag: one slot per distinct item, kept in ascending order of item id. Every change of content
/// ends by raising <see cref="changedEvent"/> once.
/// </summary>
[Record]
public sealed class Inventorys
{
    public List<ItemSlot> slots = new();

    /// <summary>Raised with the bag after every change of its content.</summary>
    public event Action<Inventorys>? changedEvent;

    /// <summary>The list itself.</summary>
    public List<ItemSlot> Slots => slots;

    /// <summary>The equipment slots, highest item id first.</summary>
    public List<ItemSlot> Equipments =>
        slots.Where(s => s.item is Equipment).OrderByDescending(s => Item.GetId(s.item)).ToList();

    public List<ItemSlot> Weapons => EquipmentsOfType(EquipType.Weapon);
    public List<ItemSlot> Heads => EquipmentsOfType(EquipType.Head);
    public List<ItemSlot> Bodys => EquipmentsOfType(EquipType.Body);
    public List<ItemSlot> Shileds => EquipmentsOfType(EquipType.Shield);
    public List<ItemSlot> Rings => EquipmentsOfType(EquipType.Ring);

    /// <summary>The consumable slots, in bag order.</summary>
    public List<ItemSlot> Items => slots.Where(s => s.item is ConsumableItem).ToList();

    public List<ItemSlot> ItemsInNormalUse => ItemsWithScope(UseScope.Normal);
    public List<ItemSlot> ItemsInBattleUse => ItemsWithScope(UseScope.Battle);

    /// <summary>Key items, in bag order.</summary>
    public List<ItemSlot> ItemsSystem => slots.Where(s => s.item is { isSystem: true }).ToList();

    /// <summary>Everything the shop takes, in bag order.</summary>
    public List<ItemSlot> ItemsCanSell => slots.Where(s => s.item is { isCanSell: true }).ToList();

    /// <summary>The first slot holding that very item, or null.</summary>
    public ItemSlot? FindSlot(Item? item) => item == null ? null : slots.Find(s => ReferenceEquals(s.item, item));

    /// <summary>The first slot whose item has that id, or null.</summary>
    public ItemSlot? FindSlot(int id) => slots.Find(s => s.item != null && s.item.id == id);

    /// <summary>How many of the item the bag holds (0 for none or no item).</summary>
    public int ItemCount(Item? item) => FindSlot(item)?.count ?? 0;

    /// <summary>Adds units of an item: to its slot when there is one, else in a new slot, re-sorting the bag.</summary>
    public void Increase(Item? item, int count)
    {
        if (item == null) return;
        var slot = FindSlot(item);
        if (slot != null)
            slot.count += count;
        else
        {
            slots.Add(new ItemSlot(item, count));
            SortSlots();
        }
        RaiseChanged();
    }

    public void Decrease(Item? item, int count) => Decrease(FindSlot(item), count);

    /// <summary>Takes units out of a slot; a slot that reaches 0 or less leaves the bag.</summary>
    public void Decrease(ItemSlot? itemSlot, int count)
    {
        // A slot of another bag is not this bag's to change.
        if (itemSlot == null || !slots.Contains(itemSlot)) return;
        itemSlot.count -= count;
        if (itemSlot.count <= 0) Remove(itemSlot);
        else RaiseChanged();
    }

    public void Remove(ItemSlot? itemSlot)
    {
        if (itemSlot == null || !slots.Remove(itemSlot)) return;
        RaiseChanged();
    }

    public void RemoveItem(Item? item)
    {
        if (item == null) return;
        Remove(FindSlot(item));
    }

    /// <summary>Sorts the slots by item id, ascending (equal ids keep their order), and returns the bag.</summary>
    public Inventorys Sort()
    {
        SortSlots();
        return this;
    }

    /// <summary>A new bag with a copy of every slot, sorted. Listeners are not copied.</summary>
    public Inventorys Clone()
    {
        var c = new Inventorys();
        foreach (var s in slots) c.slots.Add(s.Clone());
        return c.Sort();
    }

    private void SortSlots()
    {
        var sorted = slots.OrderBy(s => Item.GetId(s.item)).ToList();
        slots.Clear();
        slots.AddRange(sorted);
    }

    private List<ItemSlot> EquipmentsOfType(EquipType type) =>
        Equipments.Where(s => ((Equipment)s.item!).equipType == type).ToList();

    private List<ItemSlot> ItemsWithScope(UseScope scope) =>
        Items.Where(s => (((ConsumableItem)s.item!).useScope & scope) != 0).ToList();

    private void RaiseChanged() => changedEvent?.Invoke(this);
}
