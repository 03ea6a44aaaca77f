/*
 * Holds the shipped records to the rules that the game's code leans on: id ranges, filled-in
 * texts, links between items, tactics and effects, ranks taught by the experience table, and
 * formations wide enough for a battle line. xUnit makes a new instance of the class for each test,
 * so each one runs in its own game, started by the _game field and ended by Dispose. Records come
 * through All or ResourceManager by folder and type, while the configuration comes through Load.
 * Two tests also start a PartyFixture, because they need a team beside the records.
 */
using Vorlo.Tests.Support;
using Vorlo.Battle.Buffs;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Settings;
using Vorlo.Skills;

namespace Vorlo.Tests.Game;

/// <summary>The shipped items, tactics, formations and effects, and the rules they are written for.</summary>
public class GameContentTests : IDisposable
{
    /// <summary>
    /// Started by the field initializer, so the game is up before a test body loads anything;
    /// ResourceManager.Store throws when no game is running.
    /// </summary>
    private readonly GameContext _game = ShippedContent.StartGame();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The five tactic lines in which a higher rank replaces a lower one; IsOneElement tests
    /// against this mask.
    /// </summary>
    private const Property Elements = Property.Water | Property.Fire | Property.Stone | Property.Heal | Property.Buff;

    private static GameConfig Load()
    {
        return VorloGame.ShippedConfig;
    }

    /// <summary>
    /// The null-forgiving mark only quiets the compiler and filters nothing. The id test therefore
    /// calls ResourceManager directly for equipment and consumables, where it checks for null
    /// itself.
    /// </summary>
    private static List<T> All<T>(string folder) where T : class => ResourceManager.LoadAllResources<T>(folder).Select(r => r!).ToList();

    [Fact]
    public void ItemsTacticsFormationsAndEffectsHaveTheirKindsAndIds()
    {
        var config = Load();
        var equipment = ResourceManager.LoadAllResources<Equipment>(ResourceModule.EquipmentAsset);
        var consumables = ResourceManager.LoadAllResources<ConsumableItem>(ResourceModule.ConsumableAsset);
        // The null check stands inside the condition so that a record that did not load fails with
        // the message, not with a NullReferenceException.
        Assert.All(equipment, e => Assert.True(e != null && e.id is >= 1000 and <= 1999, $"{e}"));
        Assert.All(consumables, c => Assert.True(c != null && c.id is >= 2001 and <= 2999, $"{c}"));
        Assert.All(All<Skill>(ResourceModule.SkillAsset), s => Assert.InRange(s.id, 101, 199));
        Assert.All(All<Formation>(ResourceModule.FormationAsset), f => Assert.InRange(f.id, 1, 50));
        // The placeholder for taking equipment off is left out by identity, so it may lack a name
        // or a description.
        Assert.All(All<Item>(ResourceModule.ItemAsset).Where(i => !ReferenceEquals(i, config.unload)), i =>
        {
            Assert.False(string.IsNullOrWhiteSpace(i.itemName), $"{i}");
            Assert.False(string.IsNullOrWhiteSpace(i.desc), $"{i} {i.itemName}");
            Assert.DoesNotContain('“', i.desc);
            Assert.DoesNotContain('”', i.desc);
        });

        var effects = All<AnimEffect>(ResourceModule.EffectAsset);
        // The two hit effects are tied to ids 1 and 2 by name. Single fails as well if two effects
        // share the name.
        Assert.Equal(1, effects.Single(e => e.effectName == "打击").id);
        Assert.Equal(2, effects.Single(e => e.effectName == "会心一击").id);
        Assert.NotNull(AnimEffectManager.GetHurt);
        Assert.NotNull(AnimEffectManager.GetCritHurt);
        // A tactic may have no effect, but one that it names has to be among the loaded effects.
        foreach (var s in All<Skill>(ResourceModule.SkillAsset).Where(s => s.animEffect != null))
            Assert.Contains(s.animEffect, effects);
    }

    [Fact]
    public void EveryKindOfEquipmentIsThere()
    {
        Load();
        // Id 1000 is the configuration's unload placeholder. It must not count as the only piece
        // of some kind, nor be held to the stat rules below.
        var equipment = All<Equipment>(ResourceModule.EquipmentAsset).Where(e => e.id != 1000).ToList();
        foreach (var type in Enum.GetValues<EquipType>())
            Assert.Contains(equipment, e => e.equipType == type);
        foreach (var kind in Enum.GetValues<WeaponType>())
            Assert.Contains(equipment, e => e.IsWeapon && e.weaponType == kind);
        Assert.All(equipment, e => Assert.True(e.statList.Count > 0, e.itemName));
        Assert.All(equipment.Where(e => e.IsWeapon), w => Assert.True(w.statList[StatType.Atk] > 0, w.itemName));
    }

    [Fact]
    public void TheMedicinesTheMistAndThePoisonWard()
    {
        var config = Load();
        var items = All<ConsumableItem>(ResourceModule.ConsumableAsset);
        // A medicine for soldiers must exist that does not also revive, so the reviving item
        // checked below cannot satisfy this line.
        Assert.Contains(items, i => i.damageType == DamageType.Hp && i.targetIsOurSide && !i.isResurrect);
        Assert.Contains(items, i => i.damageType == DamageType.Mp && i.targetIsOurSide);
        Assert.Contains(items, i => i.isResurrect && i.selectMode == SelectMode.Dead && i.targetIsOurSide);

        // The mist is asked for in the general item folder but as a ConsumableItem, and its effect
        // hangs on the link to tactic 126 rather than on the item's own fields.
        var mist = ResourceManager.LoadResources<ConsumableItem>(ResourceModule.ItemAsset, 2009)!;
        var mistTactic = ResourceManager.LoadResources<Skill>(ResourceModule.SkillAsset, 126)!;
        Assert.Contains(mistTactic, mist.skills);
        Assert.True(mist.CanUseInType(UseScope.Normal));
        Assert.Equal(DamageType.Buff, mistTactic.damageType);
        Assert.Contains(mistTactic.NormalBuffs, b => b.type == NormalBuffType.AvoidEnemy && b.steps > 0);
        // An item's skills are not all typed as Skill, hence the OfType before the buffs are read.
        Assert.Contains(items, i => i.skills.OfType<Skill>().Any(s => s.damageType == DamageType.Buff && s.NormalBuffs.Any(b => b.type == NormalBuffType.Antivirus && b.steps > 0)));

        // The starting bag resolves and holds the mist.
        Assert.All(config.inventory.Slots, s => Assert.True(s.item != null && s.count > 0));
        Assert.NotNull(config.inventory.FindSlot(2009));
        Assert.Equal(1000, config.unload!.id);
        Assert.NotNull(config.defaultFormation);
    }

    [Fact]
    public void TheScriptedEffectsKeepTheirKinds()
    {
        Load();
        // Scripts are compared by runtime type, gathered from tactics and consumables together;
        // records without a script drop out first.
        var scripts = All<Skill>(ResourceModule.SkillAsset).Select(s => s.dynamicScript)
            .Concat(All<ConsumableItem>(ResourceModule.ConsumableAsset).Select(i => i.dynamicScript))
            .Where(s => s != null).Select(s => s!.GetType()).ToHashSet();
        Type[] kinds =
        [
            typeof(LureSkillScript), typeof(RemoveSkillBuffsScript), typeof(WithDrawnSkillScript), typeof(DisarmTheFormationScript),
            typeof(GoToEntranceDynamicScript), typeof(RestDynamicScript), typeof(CritAttackDynamicScript),
        ];
        // The first argument is the required subset: further script kinds may exist, but each
        // listed one has to be used by some record.
        Assert.Superset(kinds.ToHashSet(), scripts);
        // Single demands that exactly one tactic carries the dispelling script. The tactics it
        // lists must have battle buffs, or there would be nothing for it to remove.
        var dispel = All<Skill>(ResourceModule.SkillAsset).Select(s => s.dynamicScript).OfType<RemoveSkillBuffsScript>().Single();
        Assert.NotEmpty(dispel.skills);
        Assert.All(dispel.skills, s => Assert.NotEmpty(s.BattleBuffs));
    }

    [Fact]
    public void EveryElementHasRanksThatReplaceEachOtherOnLevelUp()
    {
        var config = Load();
        var table = config.exps!;
        var taught = table.deltas.SelectMany(r => r.skills).ToList();
        var taughtFormations = table.deltas.SelectMany(r => r.formations).ToList();
        // Two different ranks are the least with which a replacement on level-up can be seen at
        // all.
        foreach (var element in new[] { Property.Water, Property.Fire, Property.Stone, Property.Heal, Property.Buff })
            Assert.True(taught.Where(s => s.property == element).Select(s => s.lv).Distinct().Count() >= 2, $"{element} needs several ranks");
        // Tactics outside the five lines share nothing with a ranked line, so nothing displaces them.
        Assert.All(taught.Where(s => s.property is not (Property.Water or Property.Fire or Property.Stone or Property.Heal or Property.Buff)),
            s => Assert.Equal(1, s.lv));

        // This fixture starts a game of its own without being given the shipped records, so the
        // table read beforehand is handed to its team.
        using var party = new PartyFixture();
        party.Team.ExpData = table;
        // One general who can learn everything the table teaches meets each replacement in a
        // single climb.
        var data = new CharacterData { characterName = "全才", fixedHp = 100, learnableSkills = [.. taught, .. taughtFormations] };
        var scholar = new Character(data);
        var best = new Dictionary<Property, int>();
        var others = 0;
        // Levels are taken one by one in rising order, since the checks compare each level with
        // the one before it.
        for (var lv = 1; lv <= 99; lv++)
        {
            scholar.LevelUp(lv);
            foreach (var group in scholar.Skills.Where(s => IsOneElement(s.property)).GroupBy(s => s.property))
            {
                var rank = Assert.Single(group).lv; // a stronger rank has replaced the weaker ones
                Assert.True(rank >= best.GetValueOrDefault(group.Key), $"{group.Key} fell back at level {lv}");
                best[group.Key] = rank;
            }
            // Tactics outside the five lines may only add up. A falling count would mean that a
            // ranked tactic had displaced one of them.
            var other = scholar.Skills.Count(s => !IsOneElement(s.property));
            Assert.True(other >= others, $"a tactic outside the lines was lost at level {lv}");
            others = other;
        }
        // At level 99 each line the general has learned must have arrived at the highest rank
        // taught, not just at a higher one than before.
        foreach (var (element, rank) in best)
            Assert.Equal(taught.Where(s => s.property == element).Max(s => s.lv), rank);
        Assert.Equal(taught.Count(s => !IsOneElement(s.property)), others);
        Assert.Equal(taughtFormations.Count, scholar.Formations.Count);
    }

    [Fact]
    public void WhatTheGeneralsCanLearnIsTaughtAndEveryTaughtTacticHasALearner()
    {
        var config = Load();
        var table = config.exps!;
        // The cast to the common base class lets tactics and formations share one list, as
        // learnableSkills mixes both.
        var taught = table.deltas.SelectMany(r => r.skills.Cast<ResourceBaseClass>().Concat(r.formations)).ToList();
        var generals = All<CharacterData>(ResourceModule.CharacterAsset);
        foreach (var g in generals)
        foreach (var entry in g.learnableSkills)
        {
            Assert.True(entry is Skill or Formation, $"{g.characterName}: {entry}");
            Assert.Contains(entry, taught);
        }
        // The reverse direction: an entry in the table that no general can learn would never be
        // gained by levelling.
        Assert.All(taught, t => Assert.Contains(generals, g => g.learnableSkills.Contains(t)));
        Assert.All(config.characters, c => Assert.NotEmpty(c.learnableSkills));
    }

    [Fact]
    public void FormationsCoverAFullBattleLine()
    {
        var config = Load();
        // The fixture starts another game, so it is given the shipped records for the formation
        // loads that follow.
        using var party = new PartyFixture(records: ShippedContent.Store);
        var places = party.Team.maxJoinBattleCount;
        foreach (var f in All<Formation>(ResourceModule.FormationAsset))
        {
            Assert.True(f.positions.Count >= places, f.formationName);
            Assert.True(f.flatMags.Count >= places, f.formationName);
            Assert.True(f.nonFlatMags.Count >= places, f.formationName);
            Assert.All(f.flatMags.Concat(f.nonFlatMags), m => Assert.True(m.attack > 0 && m.getHurt > 0, f.formationName));
            // Either -1, or a base above its spread, which keeps the lowest draw at 1 or more:
            // base 3 with spread 2 starts at 1.
            Assert.True(f.restTurn == -1 || f.restTurn > f.randomAddTurn, f.formationName);
        }
        var plain = config.defaultFormation!;
        Assert.Equal(-1, plain.RestTurn);
        Assert.True((plain.useScope & UseScope.Normal) != 0);
        // The default formation is neutral: factors of exactly 1 on both kinds of ground change
        // neither attack nor damage taken.
        Assert.All(plain.flatMags.Concat(plain.nonFlatMags), m => Assert.Equal((1f, 1f), (m.attack, m.getHurt)));
        Assert.Empty(plain.teamBuffs);
        Assert.True(All<Formation>(ResourceModule.FormationAsset).Count(f => f != plain) >= 5);
        Assert.Contains(All<Formation>(ResourceModule.FormationAsset), f => f.teamBuffs.OfType<EightDiagramTacticsBuffData>().Any() && f.isSelectTarget);
    }

    /// <summary>
    /// Subtracting 1 and masking clears the lowest set bit, so a single flag leaves 0 (8 &amp; 7)
    /// while two leave a rest (6 &amp; 5 is 4). Zero would pass that test and is excluded first;
    /// the last part refuses single flags outside the five lines.
    /// </summary>
    private static bool IsOneElement(Property p) => p != 0 && (p & (p - 1)) == 0 && (p & ~Elements) == 0;
}
