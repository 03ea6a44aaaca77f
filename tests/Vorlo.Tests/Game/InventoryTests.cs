/*
 * Checks items and the bag class Inventorys: prices, random costs, slot changes, filtered lists,
 * copying, and the hit effects looked up from content. Setting slots directly leaves them in the
 * given order, while Increase sorts by id when a new item comes in, and the expected id lists rest
 * on that difference. Handlers on changedEvent tell a real change from a call that did nothing.
 * Random results are fixed by a ScriptedRandom that is in use only inside its using block. Tests
 * that touch the placeholder or load content start a detached GameContext first.
 */
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Skills;
using Vorlo.Tests.Support;
using ValueType = Vorlo.Skills.ValueType;

namespace Vorlo.Tests.Game;

public class InventoryTests
{
    /// <summary>
    /// The price goes through single precision even when buying: 16,777,217 is 2^24 + 1, which a
    /// float cannot hold, so it becomes 16,777,216. The selling price is cut off, not rounded:
    /// 99,999 × 0.75 = 74,999.25 gives 74,999.
    /// </summary>
    [Theory]
    [InlineData(7, false, 7)]
    [InlineData(7, true, 5)] // 5.25 truncated
    [InlineData(100, true, 75)]
    [InlineData(1, true, 0)]
    [InlineData(0, true, 0)]
    [InlineData(99_999, true, 74_999)]
    [InlineData(16_777_217, false, 16_777_216)] // single precision
    public void ShopPriceIsThreeQuartersWhenSelling(int price, bool isSell, int expected) =>
        Assert.Equal(expected, new Item { price = price }.ShopPrice(isSell));

    /// <summary>
    /// The cost applies when the roll is below the percentage: at 50, a roll of 49 costs 2 and a
    /// roll of 50 costs nothing. With rolls from 0 to 99, 100 always costs and 0 never does.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 99, 1)]
    [InlineData(100, 3, 0, 3)]
    [InlineData(0, 1, 0, 0)]
    [InlineData(50, 2, 49, 2)]
    [InlineData(50, 2, 50, 0)]
    public void CostIsDrawnAgainstTheChanceAtEveryRead(int costPercentage, int cost, int roll, int expected)
    {
        var item = new ConsumableItem { cost = cost, costPercentage = costPercentage };
        var rng = new ScriptedRandom(roll);
        using (ScriptedRandom.Use(rng))
            Assert.Equal(expected, item.Cost);
        // There is exactly one draw per read, even at 0 or 100 percent where the result is already
        // certain, so each read moves the random sequence on.
        Assert.Equal((0, 100), rng.IntRequests.Single());
    }

    [Fact]
    public void CostIsAFreshDrawEachTime()
    {
        var item = new ConsumableItem { cost = 2, costPercentage = 30 };
        // Against 30 percent, rolls 10 and 29 cost 2 and roll 80 costs nothing. Code that needs
        // one consistent cost must read the property once and keep the value.
        using (ScriptedRandom.Use(10, 80, 29))
            Assert.Equal([2, 0, 2], new[] { item.Cost, item.Cost, item.Cost });
    }

    [Fact]
    public void IncreaseKeepsTheOrderForAnItemItHoldsAndSortsForANewOne()
    {
        var sword = Records.Equip(1001, EquipType.Weapon);
        var medicine = Records.Medicine(2001);
        var shield = Records.Equip(1301, EquipType.Shield);
        var bag = new Inventorys { slots = [new ItemSlot(medicine, 2), new ItemSlot(sword, 1)] };
        var events = new List<Inventorys>();
        bag.changedEvent += events.Add;

        // The sword is already held, so only its count changes, 1 + 2 = 3, and the unsorted order
        // stays.
        bag.Increase(sword, 2);
        Assert.Equal([2001, 1001], bag.Slots.Select(s => s.item!.id));
        Assert.Equal(3, bag.ItemCount(sword));
        Assert.Single(events);

        // A new item sorts the whole bag, so the sword moves ahead of the medicine as well.
        bag.Increase(shield, 1);
        Assert.Equal([1001, 1301, 2001], bag.Slots.Select(s => s.item!.id));
        Assert.Equal(2, events.Count);
        Assert.All(events, e => Assert.Same(bag, e));

        // Null is ignored without an event.
        bag.Increase(null, 5);
        Assert.Equal(3, bag.Slots.Count);
        Assert.Equal(2, events.Count);
    }

    /// <summary>
    /// Taking 5 of 3 empties the slot and does not go below zero. Taking 0 changes no count but
    /// still raises the event, so handlers cannot assume that something is different.
    /// </summary>
    public static TheoryData<int, int, int, bool> Decreases => new()
    {
        // held, taken, count after, slot still there
        { 3, 1, 2, true },
        { 3, 3, 0, false },
        { 3, 5, 0, false },
        { 1, 0, 1, true },
    };

    [Theory]
    [MemberData(nameof(Decreases))]
    public void DecreaseRemovesAnEmptiedSlotAndRaisesOnce(int held, int taken, int after, bool kept)
    {
        var medicine = Records.Medicine(2001);
        var bag = new Inventorys { slots = [new ItemSlot(medicine, held), new ItemSlot(Records.Medicine(2002), 1)] };
        var events = 0;
        bag.changedEvent += _ => events++;
        bag.Decrease(medicine, taken);
        Assert.Equal(1, events);
        Assert.Equal(after, bag.ItemCount(medicine));
        Assert.Equal(kept, bag.FindSlot(medicine) != null);
        Assert.Equal(kept ? 2 : 1, bag.Slots.Count);
    }

    [Fact]
    public void ChangesOfItemsTheBagDoesNotHoldDoNothing()
    {
        var bag = new Inventorys { slots = [new ItemSlot(Records.Medicine(2001), 1)] };
        var events = 0;
        bag.changedEvent += _ => events++;
        var stranger = Records.Medicine(2002);
        bag.Decrease(stranger, 1);
        // The cast selects the overload that takes a slot; a bare null would fit the item overload
        // too.
        bag.Decrease((ItemSlot?)null, 1);
        bag.Remove(null);
        bag.RemoveItem(stranger);
        bag.RemoveItem(null);
        // This slot belongs to no bag. Its count must stay at 5, which shows that the bag checks
        // that a slot is its own before changing it.
        var foreign = new ItemSlot(Records.Medicine(2003), 5);
        bag.Decrease(foreign, 2);
        bag.Remove(foreign);
        Assert.Equal(5, foreign.count);
        Assert.Equal(0, events);
        Assert.Single(bag.Slots);
        Assert.Equal(0, bag.ItemCount(stranger));
        Assert.Equal(0, bag.ItemCount(null));
    }

    [Fact]
    public void RemoveItemTakesTheWholeSlot()
    {
        var medicine = Records.Medicine(2001);
        var bag = new Inventorys { slots = [new ItemSlot(medicine, 9)] };
        var events = 0;
        bag.changedEvent += _ => events++;
        // The count of 9 does not matter: the slot goes in one step, with one event.
        bag.RemoveItem(medicine);
        Assert.Empty(bag.Slots);
        Assert.Equal(1, events);
    }

    [Fact]
    public void ListsFilterAndOrderTheSlots()
    {
        var sword = Records.Equip(1001, EquipType.Weapon);
        var bow = Records.Equip(1041, EquipType.Weapon, WeaponType.Bow);
        var helmet = Records.Equip(1102, EquipType.Head);
        var armour = Records.Equip(1202, EquipType.Body);
        var shield = Records.Equip(1301, EquipType.Shield);
        var ring = Records.Equip(1401, EquipType.Ring);
        var both = Records.Medicine(2001);
        var field = Records.Medicine(2009, UseScope.Normal);
        var battle = Records.Medicine(2011, UseScope.Battle);
        var key = new ConsumableItem { id = 2901, isSystem = true, isCanSell = false, useScope = 0 };
        var bag = new Inventorys();
        // The items go in out of order, so the sorted ids below are the work of Increase.
        foreach (var item in new Item[] { key, ring, battle, sword, field, helmet, both, shield, armour, bow }) bag.Increase(item, 1);

        Assert.Equal([1001, 1041, 1102, 1202, 1301, 1401, 2001, 2009, 2011, 2901], bag.Slots.Select(s => s.item!.id));
        // The equipment and weapon lists run from the highest id down, while the item lists run
        // upwards like the slots.
        Assert.Equal([1401, 1301, 1202, 1102, 1041, 1001], Ids(bag.Equipments));
        Assert.Equal([1041, 1001], Ids(bag.Weapons));
        Assert.Equal([1102], Ids(bag.Heads));
        Assert.Equal([1202], Ids(bag.Bodys));
        Assert.Equal([1301], Ids(bag.Shileds));
        Assert.Equal([1401], Ids(bag.Rings));
        Assert.Equal([2001, 2009, 2011, 2901], Ids(bag.Items));
        // Medicine 2001 appears in both use lists. Item 2901 has no scope, so it is in neither,
        // though it is still listed under Items and ItemsSystem.
        Assert.Equal([2001, 2009], Ids(bag.ItemsInNormalUse));
        Assert.Equal([2001, 2011], Ids(bag.ItemsInBattleUse));
        Assert.Equal([2901], Ids(bag.ItemsSystem));
        // Only 2901 is missing, because its isCanSell is false.
        Assert.Equal([1001, 1041, 1102, 1202, 1301, 1401, 2001, 2009, 2011], Ids(bag.ItemsCanSell));
        // A filtered list is built anew at each read, so changing one does not change the bag,
        // whereas Slots is the bag's own list.
        Assert.NotSame(bag.Items, bag.Items);
        Assert.Same(bag.slots, bag.Slots);
    }

    [Fact]
    public void FindSlotByItemMeansThatVeryItemAndByIdAnyWithTheId()
    {
        var medicine = Records.Medicine(2001);
        var bag = new Inventorys { slots = [new ItemSlot(medicine, 4)] };
        // Same id but another object: the lookup by item compares references and misses it, while
        // the lookup by number finds the slot.
        var twin = Records.Medicine(2001);
        Assert.Null(bag.FindSlot(twin));
        Assert.Same(bag.Slots[0], bag.FindSlot(medicine));
        Assert.Same(bag.Slots[0], bag.FindSlot(2001));
        Assert.Null(bag.FindSlot(2002));
        Assert.Null(bag.FindSlot((Item?)null));
    }

    [Fact]
    public void CloneCopiesTheSlotsSortedAndSharesTheItems()
    {
        var medicine = Records.Medicine(2001);
        var sword = Records.Equip(1001, EquipType.Weapon);
        var bag = new Inventorys { slots = [new ItemSlot(medicine, 4), new ItemSlot(sword, 1)] };
        var events = 0;
        bag.changedEvent += _ => events++;

        var copy = bag.Clone();
        Assert.Equal([1001, 2001], copy.Slots.Select(s => s.item!.id));
        Assert.Same(sword, copy.Slots[0].item);
        // Taking 3 from the copy leaves the original at 4, so the slots are copied even though the
        // items are shared. The handler stays silent, which shows that subscribers are not carried
        // over to the copy.
        copy.Decrease(medicine, 3);
        copy.Increase(Records.Medicine(2005), 1);
        Assert.Equal(4, bag.ItemCount(medicine));
        Assert.Equal(2, bag.Slots.Count);
        Assert.Equal(0, events);
        // The original's order is untouched by the copy's sorting.
        Assert.Equal([2001, 1001], bag.Slots.Select(s => s.item!.id));
    }

    [Fact]
    public void UnloadSlotHoldsThePlaceholderWithCountMinusOne()
    {
        using var game = GameContext.StartDetached();
        // The placeholder is static and outlives this test, so it is saved here and put back in
        // the finally block even when a check fails.
        var previous = Equipment.Unload;
        try
        {
            Equipment.Unload = Records.Equip(1000, EquipType.Head);
            var slot = ItemSlot.Unload;
            Assert.Same(Equipment.Unload, slot.item);
            Assert.Equal(-1, slot.count);
            // Each read makes a new slot, so changing one does not affect the next reader.
            Assert.NotSame(slot, ItemSlot.Unload);
            var copy = slot.Clone();
            Assert.Same(slot.item, copy.item);
            Assert.Equal(-1, copy.count);
        }
        finally
        {
            Equipment.Unload = previous;
        }
    }

    [Fact]
    public void NamesAndIdsOfNoItem()
    {
        Assert.Equal(-999, Item.GetId(null));
        Assert.Equal("", Item.GetName(null));
        Assert.Equal("伤药", Item.GetName(new Item { itemName = "伤药" }));
        Assert.Equal("", new Item { itemName = null! }.ItemName);
        Assert.True(new ConsumableItem().IsUseType);
        Assert.False(new ConsumableItem().IsEquipType);
        Assert.True(new Equipment().IsEquipType);
        // Money equal to the price is enough; one less is not.
        Assert.True(new Item { price = 30 }.IsCanBuy(30));
        Assert.False(new Item { price = 30 }.IsCanBuy(29));
    }

    /// <summary>
    /// Percent multiplies the current value, 0.333 × 100 = 33.3, cut to 33. Fixed ignores it: 250.9
    /// gives 250 whatever the 7. The RandomFixed rows fit a factor of 0.5 plus the roll in
    /// hundredths: roll 10 gives 100 × 0.6 = 60. Calculate gives 0 here.
    /// </summary>
    public static TheoryData<ValueType, float, int, int[], int> ItemValues => new()
    {
        { ValueType.Percent, 0.5f, 300, [], 150 },
        { ValueType.Percent, 0.333f, 100, [], 33 },
        { ValueType.Fixed, 250.9f, 7, [], 250 },
        { ValueType.RandomFixed, 100f, 0, [10], 60 },
        // 1.4 in single precision is 1.39999997…
        { ValueType.RandomFixed, 100f, 0, [90], 139 },
        { ValueType.Calculate, 500f, 300, [], 0 },
    };

    [Theory]
    [MemberData(nameof(ItemValues))]
    public void ConsumableDamageByValueType(ValueType valueType, float coefficient, int current, int[] rolls, int expected)
    {
        var item = new ConsumableItem { valueType = valueType, damageCoefficient = coefficient };
        var rng = new ScriptedRandom(rolls.Cast<object>().ToArray());
        using (ScriptedRandom.Use(rng))
            Assert.Equal(expected, item.Damage(current));
        // All scripted rolls must have been used, so RandomFixed really draws its number.
        Assert.Equal(0, rng.Remaining);
    }

    /// <summary>
    /// Every scope asked for must be present, not just one: a battle item fails when both battle
    /// and normal use are asked for. An item with no scope fails, and is the only case where
    /// IsNotUse is true.
    /// </summary>
    [Theory]
    [InlineData(UseScope.Battle | UseScope.Normal, UseScope.Battle, true)]
    [InlineData(UseScope.Normal, UseScope.Battle, false)]
    [InlineData(UseScope.Battle, UseScope.Battle | UseScope.Normal, false)]
    [InlineData(UseScope.Battle | UseScope.Normal, UseScope.Battle | UseScope.Normal, true)]
    [InlineData((UseScope)0, UseScope.Normal, false)]
    public void CanUseInTypeNeedsEveryAskedScope(UseScope scope, UseScope asked, bool expected)
    {
        var item = new ConsumableItem { useScope = scope };
        Assert.Equal(expected, item.CanUseInType(asked));
        Assert.Equal(scope == 0, item.IsNotUse);
    }

    [Fact]
    public void TheHitEffectsComeFromTheEffectFolder()
    {
        using var fx = new ContentFixture()
            .Record("Effect/1.json", """{ "$type": "AnimEffect", "id": 1, "effectName": "打击", "animTime": 0.3, "waitTime": 0.2 }""")
            .Record("Effect/2.json", """{ "$type": "AnimEffect", "id": 2, "effectName": "会心一击", "animTime": 0.5, "waitTime": 0.3 }""");
        using var game = GameContext.StartDetached(fx.Load());
        // The normal hit is the record with id 1 and the critical hit the one with id 2. Repeated
        // reads return the same object.
        Assert.Equal("打击", AnimEffectManager.GetHurt!.effectName);
        Assert.Equal("会心一击", AnimEffectManager.GetCritHurt!.effectName);
        Assert.Same(AnimEffectManager.GetHurt, AnimEffectManager.GetHurt);

        // Another content is read afresh.
        using var other = new ContentFixture()
            .Record("Effect/1.json", """{ "$type": "AnimEffect", "id": 1, "effectName": "斩击" }""");
        // The second context takes over while the first is still open, and the effects must follow
        // it instead of keeping the earlier result. It has no record 2, so the critical effect is
        // null.
        using var otherGame = GameContext.StartDetached(other.Load());
        Assert.Equal("斩击", AnimEffectManager.GetHurt!.effectName);
        Assert.Null(AnimEffectManager.GetCritHurt);
    }

    private static IEnumerable<int> Ids(IEnumerable<ItemSlot> slots) => slots.Select(s => s.item!.id);
}
