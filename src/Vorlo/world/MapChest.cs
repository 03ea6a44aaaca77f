using Vorlo.Engine;
using Vorlo.Inventory;

namespace Vorlo.GamePlay;

/// <summary>A treasure chest (or, when not shown, a hidden cache) the party opens once.</summary>
public sealed class MapChest : Component
{
    /// <summary>The chest's own id, the same every time the scene loads.</summary>
    public string ID = "";

    public int money;
    public List<ItemSlot> itemSlots = new();
    public bool show = true;
    public bool opened;

    /// <summary>Re-check the scene's quest events after opening.</summary>
    public bool refreshEvents;

    /// <summary>The event key under which the party remembers the chest as opened.</summary>
    public string Key => "Chest.$" + ID;
}
