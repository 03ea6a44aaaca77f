using Vorlo.Characters;
using Vorlo.Manager;

namespace Vorlo.Inventory;

/// <summary>
/// Dressing the party's generals from the party's bag: automatic dressing, changing one piece, and taking
/// everything off. It lives with the party, so the bag and the generals change together.
/// </summary>
public sealed class PartyEquipment(TeamManager team)
{
    private static readonly EquipType[] AllSlots = [EquipType.Weapon, EquipType.Head, EquipType.Body, EquipType.Shield, EquipType.Ring];

    private Inventorys Bag => team.inventory;

    /// <summary>
    /// Dresses a general from the bag: for weapon, head, body and shield the piece with the highest id (a
    /// weapon only of a kind he may use), when it is above the one he wears. Rings are never chosen.
    /// </summary>
    public void AutoEquip(Character character)
    {
        var worn = character.Equipments;
        Equipment?[] best = [worn.weapon, worn.head, worn.body, worn.shiled];
        var bestId = best.Select(e => e?.id ?? -1).ToArray();
        var candidates = new Equipment?[4];
        foreach (var slot in Bag.Equipments)
        {
            if (slot.item is not Equipment e || slot.count <= 0 || Equipment.IsUnload(e)) continue;
            var kind = e.equipType switch
            {
                EquipType.Weapon when character.IsWeaponCanEquip(e) => 0,
                EquipType.Head => 1,
                EquipType.Body => 2,
                EquipType.Shield => 3,
                _ => -1,
            };
            if (kind < 0 || e.id <= bestId[kind]) continue;
            bestId[kind] = e.id;
            candidates[kind] = e;
        }
        foreach (var e in candidates)
            if (e != null) ChangeEquipment(character, e);
    }

    /// <summary>The general puts a piece on: one leaves the bag, the piece it replaces goes back into it.</summary>
    public void ChangeEquipment(Character character, Equipment? equipment)
    {
        if (equipment == null) return;
        var old = character.ChangeEquipment(equipment);
        var now = character.Equipments.Slot(equipment.equipType);
        if (Equipment.IsUnload(equipment))
        {
            // Taking a piece off: it goes back into the bag.
            if (now == null) Bag.Increase(old, 1);
            return;
        }
        // A piece the general cannot wear stays in the bag.
        if (!ReferenceEquals(now, equipment)) return;
        Bag.Decrease(equipment, 1);
        Bag.Increase(old, 1);
    }

    /// <summary>Empties the general's five slots into the bag.</summary>
    public void UnloadAllEquipments(Character character)
    {
        var equipments = character.Equipments;
        foreach (var type in AllSlots)
        {
            Equipment? old;
            if (Equipment.Unload is { } unload)
            {
                // The game's own copy of the placeholder is retyped for each slot; the loaded record stays as loaded.
                unload.equipType = type;
                old = equipments.ChagneEquipment(unload);
            }
            else
            {
                // Before any game has started up there is no placeholder: the slot is emptied directly.
                old = equipments.Slot(type);
                equipments.SetSlot(type, null);
            }
            Bag.Increase(old, 1);
        }
    }
}
