/*
 * Tests how a general's state is worked out from its data: level, soldiers, tactics, stats,
 * equipment, names, sprites, palette and enemy entries. General and Piece build small inputs, and
 * a test passes or sets just the values it cares about. Expected numbers therefore rest on those
 * helpers' defaults: 200 soldiers at level 1, Str 70, Atk 30 and a sheet 552 wide. Tests that need
 * managers or the static unload item set them up first and undo that at the end, and random draws
 * are scripted so that results repeat.
 */
using System.Numerics;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Settings;
using Vorlo.Skills;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Rules;

public class CharacterTests
{
    /// <summary>
    /// Width 552 holds two attack frames, since (552 - 424) / 64 = 2; a test that needs another
    /// count passes its own width. Palette, attack offsets and readyX stay unset, so tests can
    /// check what a Character does without them.
    /// </summary>
    private static CharacterData General(int width = 552, WeaponType weapons = WeaponType.Sword, params ResourceBaseClass[] learnable) => new()
    {
        id = 101,
        characterName = "刘备",
        levelData = new HpLevelData { lv1 = 200, deltas = [10, 20, 30, 40, 50, 60, 70, 80, 90, 100] },
        weaponTypes = weapons,
        terrainTypes = TerrainType.FlatGround | TerrainType.Water,
        modelTexture = Texture.FromImage("sheet", new PixelImage(width, 64)),
        stat = new StatList { stats = [new StatValue(StatType.Str, 70), new StatValue(StatType.Atk, 30)] },
        learnableSkills = learnable.ToList(),
    };

    /// <summary>
    /// The piece carries a single stat with value 0 by default, so it moves a derived stat only
    /// when a test asks for it.
    /// </summary>
    private static Equipment Piece(int id, EquipType type, StatType stat = StatType.Atk, int value = 0, WeaponType weapon = WeaponType.Sword, int attackCount = 1) => new()
    {
        id = id,
        itemName = "装备" + id,
        equipType = type,
        weaponType = weapon,
        attackCount = attackCount,
        statList = new StatList { stats = [new StatValue(stat, value)] },
    };

    /// <summary>
    /// Hp stays 0 after LevelUp: the maximum takes the table value, but filling the soldiers is a
    /// separate step, which is why other tests set Hp themselves.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(150, 99)]
    [InlineData(12, 12)]
    public void LevelUpClampsTheLevelAndSetsMaximumSoldiers(int asked, int level)
    {
        var c = new Character(General());
        c.LevelUp(asked);
        Assert.Equal(level, c.Lv);
        Assert.Equal(c.HpLevelData!.Level(level), c.MaxHp);
        Assert.Equal(0, c.Hp);
    }

    [Fact]
    public void LevelUpRebuildsTacticsSoAStrongerRankReplacesTheWeakerOnes()
    {
        var fire1 = new Skill { id = 110, property = Property.Fire, lv = 1 };
        var fire2 = new Skill { id = 111, property = Property.Fire, lv = 2 };
        var heal1 = new Skill { id = 105, property = Property.Heal, lv = 1 };
        var notLearnable = new Skill { id = 120, property = Property.Water, lv = 1 };
        var line = new Formation { id = 3 };
        // A row's index is its level, so row 0 is filler. fire1 comes at level 1, heal1 and the
        // formation at 2, fire2 at 4. notLearnable is offered at level 1 but is not among the
        // general's learnableSkills, so it must not show up.
        var exps = new ExpData
        {
            deltas =
            [
                new LvData(),
                new LvData { skills = [fire1, notLearnable] },
                new LvData { skills = [heal1], formations = [line] },
                new LvData(),
                new LvData { skills = [fire2] },
            ],
        };
        using var _ = new ManagerFixture(exps: exps);
        var c = new Character(General(learnable: [fire1, fire2, heal1, line]));

        c.LevelUp(2);
        // fire1 is gained a level before heal1, yet 105 is expected first: the list is not in
        // learning order, and here runs by ascending id.
        Assert.Equal([105, 110], c.Skills.Select(s => s.id));
        Assert.Equal([3], c.Formations.Select(f => f.id));

        c.LevelUp(60); // beyond the table: every row up to the last counts
        // fire2 has the same property as fire1 and a higher lv, so 111 takes the place of 110
        // while heal1 stays.
        Assert.Equal([105, 111], c.Skills.Select(s => s.id));

        // Level 99 has to be reached first, so that the later call asks for the level already
        // held. Emptying Skills in between would make a rebuild visible.
        c.LevelUp(99);
        c.Skills = [];
        c.LevelUp(99); // the same level changes nothing: the lists are not rebuilt
        Assert.Empty(c.Skills);
        c.LevelUp(98);
        Assert.Equal([105, 111], c.Skills.Select(s => s.id));

        // Going down drops what the higher rows gave: only row 1 counts now, so the weaker fire
        // tactic returns and the formation goes.
        c.LevelUp(1);
        Assert.Equal([110], c.Skills.Select(s => s.id));
        Assert.Empty(c.Formations);
    }

    [Fact]
    public void StatsDeriveFromAdditionsBaseAndEquipmentUnlessFixed()
    {
        var c = new Character(General());
        Assert.Equal(70, c.Str);
        // The second call replaces the first addition instead of adding to it: 70 base + 6 added +
        // 3 from the ring = 79, where a running sum would give 84.
        c.SetAddedStatValue(StatType.Str, 5);
        c.SetAddedStatValue(StatType.Str, 6);
        c.ChangeEquipment(Piece(1001, EquipType.Weapon, StatType.Atk, 12));
        c.ChangeEquipment(Piece(1101, EquipType.Ring, StatType.Str, 3));
        Assert.Equal(79, c.Str);
        // 30 base + 12 from the weapon. Def has no entry in the data or on a piece and reads as 0.
        Assert.Equal(42, c.Atk);
        Assert.Equal(0, c.Def);

        // Fixed values win over the data: Atk is 90 and Str 10, though the data gives 30 and 70.
        // The -1 arguments read as 0 here, where the data holds neither stat, and the maximum of
        // -4 is clamped to 0.
        var enemy = Character.LoadEnemyCharacter(c.CharacterData, 500, -4, 90, -1, 10, -1, 0, true);
        Assert.Equal((90, 0, 10, 0, 0), (enemy.Atk, enemy.Def, enemy.Str, enemy.Ler, enemy.Spd));
        Assert.Equal((500, 0, 0, 0), (enemy.MaxHp, enemy.MaxMp, enemy.Hp, enemy.Lv));
        Assert.True(enemy.IsSpecialSkillNotWork);
    }

    [Fact]
    public void SoldiersClampAndRaiseTheEventOnlyOnChange()
    {
        var c = new Character(General());
        // Sets MaxHp to 200, and comes before the subscription so that its own changes are not
        // counted.
        c.LevelUp(1);
        var events = 0;
        c.statusChangedEvent += _ => events++;
        c.Hp = 150;
        c.Hp = 150;
        Assert.Equal(1, events);
        c.Hp = 5000;
        Assert.Equal(200, c.Hp);
        c.Hp = -10;
        Assert.Equal(0, c.Hp);
        // The three changes are 0 to 150, 150 to 200 and 200 to 0. The value after clamping is
        // what is compared, and the repeated 150 raises nothing.
        Assert.Equal(3, events);
        c.MaxHp = -5;
        Assert.Equal(0, c.MaxHp);
        c.MaxMp = 10;
        c.Mp = 50;
        Assert.Equal(10, c.Mp);
    }

    /// <summary>
    /// The flag picks who can be healed: true works only on a general at 0 soldiers, false only on
    /// one above 0. The return value is the number really gained, so 500 asked at 100 of 200 gives
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(100, 500, true, 0, 100)]
    [InlineData(100, 500, false, 100, 200)]
    [InlineData(0, 500, true, 200, 200)]
    [InlineData(0, 500, false, 0, 0)]
    [InlineData(150, 20, false, 20, 170)]
    public void HealRespectsTheResurrectRule(int hp, int amount, bool resurrect, int healed, int after)
    {
        var c = new Character(General());
        c.LevelUp(1);
        c.Hp = hp;
        Assert.Equal(healed, c.Heal(amount, resurrect));
        Assert.Equal(after, c.Hp);
    }

    [Fact]
    public void EquipmentGoesIntoItsSlotAndTheUnloadItemEmptiesIt()
    {
        using var game = GameContext.StartDetached();
        var unload = new Equipment { id = 1000, itemName = "卸下" };
        // Equipment.Unload is static and outlives this test, so the old value is kept and put back
        // in the finally block even when an assertion fails.
        var previous = Equipment.Unload;
        Equipment.Unload = unload;
        try
        {
            var c = new Character(General());
            var changes = 0;
            c.changedEquipmentEvent += _ => changes++;
            var helmet = Piece(1201, EquipType.Head);
            var helmet2 = Piece(1202, EquipType.Head);
            // ChangeEquipment hands back the piece that was in the slot, so null here means the
            // slot was empty.
            Assert.Null(c.ChangeEquipment(helmet));
            Assert.Same(helmet, c.ChangeEquipment(helmet2));
            Assert.Same(helmet2, c.Equipments.head);
            // The unload item names the slot to empty through its equipType, which must be set
            // before the call. The call then returns the removed helmet and leaves the slot null,
            // not holding the unload item.
            unload.equipType = EquipType.Head;
            Assert.Same(helmet2, c.ChangeEquipment(unload));
            Assert.Null(c.Equipments.head);
            Assert.Equal(3, changes);

            var slots = new[] { EquipType.Weapon, EquipType.Body, EquipType.Shield, EquipType.Ring };
            // The id is 1300 plus the enum value, so the ids expected below prove that each piece
            // landed in the slot of its own type.
            foreach (var t in slots) c.ChangeEquipment(Piece(1300 + (int)t, t));
            Assert.Equal([1300, 1302, 1303, 1304], new[] { c.Equipments.weapon, c.Equipments.body, c.Equipments.shiled, c.Equipments.ring }.Select(e => e!.id));

            // Null and an unknown type change no slot and raise no event: 3 helmet changes + 4
            // filled slots = 7.
            Assert.Null(c.ChangeEquipment(null));
            Assert.Null(c.ChangeEquipment(Piece(1400, (EquipType)9)));
            Assert.Equal(7, changes);
        }
        finally
        {
            Equipment.Unload = previous;
        }
    }

    [Fact]
    public void AWeaponOfAnotherKindIsRefusedAndTheHolderIsCopied()
    {
        var c = new Character(General(weapons: WeaponType.Sword | WeaponType.Bow));
        var spear = Piece(1010, EquipType.Weapon, weapon: WeaponType.Spear);
        Assert.False(c.IsWeaponCanEquip(spear));
        // A refusal returns null, just as filling an empty slot does, so the slot itself has to be
        // checked as well.
        Assert.Null(c.ChangeEquipment(spear));
        Assert.Null(c.Equipments.weapon);
        // A mask of 0 asks for no bit and passes. A mask of several bits needs all of them, so
        // Water with Mount fails on a general that lacks Mount.
        Assert.True(c.IsWeaponType(0));
        Assert.True(c.HasTerrainFlag(TerrainType.Water));
        Assert.False(c.HasTerrainFlag(TerrainType.Water | TerrainType.Mount));

        var holder = new CharacterEquipment { head = Piece(1201, EquipType.Head) };
        // The setter copies the holder, so emptying the caller's object leaves the general's
        // helmet in place. Assigning null gives an empty holder, not a null one, so the slots can
        // still be read.
        c.Equipments = holder;
        holder.head = null;
        Assert.NotNull(c.Equipments.head);
        c.Equipments = null;
        Assert.Null(c.Equipments.head);
    }

    /// <summary>
    /// A weapon in the slot decides through its attackCount, even for a bow general: Bow with a
    /// count of 1 gives 1. With the slot empty, having Bow among the kinds gives 2 and Sword alone
    /// gives 1.
    /// </summary>
    [Theory]
    [InlineData(WeaponType.Sword, null, 1)]
    [InlineData(WeaponType.Bow, null, 2)]
    [InlineData(WeaponType.Sword | WeaponType.Bow, null, 2)]
    [InlineData(WeaponType.Bow, 1, 1)]
    [InlineData(WeaponType.Sword, 3, 3)]
    public void AttackTimesComeFromTheWeaponOrTheBow(WeaponType kinds, int? weaponAttacks, int expected)
    {
        // Sword is added here, and the next line builds the general again without it when kinds
        // lacks it, so the general ends up with exactly kinds.
        var c = new Character(General(weapons: kinds | WeaponType.Sword));
        if (!kinds.HasFlag(WeaponType.Sword)) c = new Character(General(weapons: kinds));
        // The holder is assigned directly and does not pass through ChangeEquipment, which refuses
        // other kinds. That matters for Bow alone, where the piece's kind becomes 0.
        if (weaponAttacks is { } n)
            c.Equipments = new CharacterEquipment { weapon = Piece(1001, EquipType.Weapon, weapon: kinds & ~WeaponType.Bow, attackCount: n) };
        Assert.Equal(expected, c.AttackTimes);
    }

    /// <summary>
    /// Combined flags keep no order, so the order of the names is fixed by the property: Bow |
    /// Sword still lists the sword first.
    /// </summary>
    [Theory]
    [InlineData(WeaponType.Sword | WeaponType.Glaive | WeaponType.Spear | WeaponType.Axe | WeaponType.Bow, "剑刀枪斧弓")]
    [InlineData(WeaponType.Bow | WeaponType.Sword, "剑弓")]
    [InlineData((WeaponType)0, "")]
    public void WeaponNamesListTheKindsInOrder(WeaponType kinds, string names) =>
        Assert.Equal(names, new Character(General(weapons: kinds)).WeaponNames);

    [Fact]
    public void TerrainNamesCoverFlatMountAndWaterOnly()
    {
        var data = General();
        // Forest is set but has no name in the result, and the other three come out as flat,
        // mount, water whatever order they are written in.
        data.terrainTypes = TerrainType.Water | TerrainType.Forest | TerrainType.FlatGround | TerrainType.Mount;
        Assert.Equal("平山水", new Character(data).TerrainNames);
    }

    /// <summary>
    /// The count is (width - 424) / 64, as attack frames are 64 wide and start at 424. A narrower
    /// sheet gives 0 and not a negative count: 300 would be about -1.9.
    /// </summary>
    [Theory]
    [InlineData(424, 0)]
    [InlineData(488, 1)]
    [InlineData(552, 2)]
    [InlineData(520, 2)]  // 1.5 frames rounds to even: 2
    [InlineData(456, 0)]  // 0.5 rounds to even: 0
    [InlineData(584, 2)]  // 2.5 rounds to even: 2
    [InlineData(300, 0)]
    public void AttackFrameCountRoundsHalvesToEven(int width, int frames) => Assert.Equal(frames, Character.AttackFrameCount(width));

    [Fact]
    public void SpritesAreCutFromTheSheetLayout()
    {
        // (616 - 424) / 64 = 3 attack frames. Three is the smallest count that tells the repeated
        // reversal checked below from a single one, which would give [f2, f1, f0].
        var data = General(width: 616);
        data.attackXOffsets = [0.1f, 0.2f, 0.3f];
        data.readyX = 0;
        var c = new Character(data);
        for (var d = 0; d < 4; d++)
        for (var f = 0; f < 2; f++)
        {
            var s = c.MoveSprites[f, d];
            // After a margin of 40, each direction takes 80 pixels and each of its two frames 40.
            // For d = 3, f = 1 that is 40 + 240 + 40 = 320; the dead pose follows at 360 and the
            // attack frames at 424.
            Assert.Equal(new RectF(40 + 80 * d + 40 * f, 0, 32, 32), s.Rect);
            Assert.Equal(Vector2.Zero, s.Pivot);
            Assert.Equal(32, s.PixelsPerUnit);
        }
        Assert.Same(c.MoveSprites[0, (int)Direction.Right], c.BattleReadySprite);
        Assert.Same(c.MoveSprites[1, (int)Direction.Right], c.BattleAnotherReadySprite);
        Assert.Same(c.MoveSprites[0, (int)Direction.Left], c.BattleWithDrawnSprite);
        Assert.Equal(new RectF(360, 0, 64, 64), c.DeadSprite.Rect);

        // Three frames; each is appended and then the list reversed: [f2, f0, f1].
        var attacks = c.AttackSprites;
        Assert.Equal([424 + 128, 424, 424 + 64], attacks.Select(a => (int)a.Rect.x));
        // Offsets are handed out from the far end: frame f takes entry 2 - f. So f2 gets 0.1, f0
        // gets 0.3 and f1 gets 0.2, which in list order reads 0.1, 0.3, 0.2.
        Assert.Equal([0.1f, 0.3f, 0.2f], attacks.Select(a => a.Pivot.X));
        // The list is built once and kept, so callers share one instance and a change to it would
        // reach them all.
        Assert.Same(attacks, c.AttackSprites);
        // The image rectangle of a frame is measured from the top: the walking frames sit on the bottom rows.
        Assert.Equal(new RectF(40, 32, 32, 32), c.MoveSprites[0, 0].SourceRect);
    }

    [Fact]
    public void ReadyPoseWithReadyXOneUsesTheSecondFrame()
    {
        // General() sets no readyX, and that gives the second walking frame as the ready pose.
        // BattleWithDrawnSprite follows the same frame index, facing left.
        var c = new Character(General());
        Assert.Same(c.MoveSprites[1, (int)Direction.Right], c.BattleReadySprite);
        Assert.Same(c.MoveSprites[0, (int)Direction.Right], c.BattleAnotherReadySprite);
        Assert.Same(c.MoveSprites[1, (int)Direction.Left], c.BattleWithDrawnSprite);
        var attacks = c.AttackSprites; // shorter offsets list: pivot 0
        Assert.All(attacks, a => Assert.Equal(0f, a.Pivot.X));
    }

    [Fact]
    public void PaletteIsWrittenIntoTheMaterial()
    {
        var data = General();
        data.modelPalette = new CharacterModelPalette { firstColor = Color.Red, secondColor = Color.Blue, isUseThreeColor = true, threeColor = Color.Green };
        var material = new Material(GeneralPaletteShader.Name);
        new Character(data).SetModelColor(material);
        Assert.Equal(Color.Red, material.GetColor("_FirstColor"));
        Assert.Equal(Color.Blue, material.GetColor("_SecondColor"));
        Assert.Equal(Color.Green, material.GetColor("_ThreeColor"));
        Assert.Equal(1, material.GetInt("UseThreeColor"));

        // Without a modelPalette nothing is written, so the material does not even hold the
        // colour's key.
        var plain = new Material(GeneralPaletteShader.Name);
        new Character(General()).SetModelColor(plain);
        Assert.False(plain.HasColor(Shader.PropertyToID("_FirstColor")));
    }

    [Fact]
    public void EnemyEntryWithGeneratedValuesTakesTheChapterScaledByHpRate()
    {
        var chapter = new ChapterData { hpList = [250, 999], str = 40, ler = 30, spd = 20, attack = 33, defense = 22 };
        using var _ = new ManagerFixture(chapter);
        // maxHp = -1 asks for the chapter's values. maxMp and skills are filled in too, to show
        // that enemySkills wins over both: 12 over 5, and tactic 150 over 151.
        var entry = new BattleCharacterData
        {
            maxHp = -1,
            maxMp = 5,
            characterData = General(),
            enemySkills = new EnemySkills { maxMp = 12, skills = [new Skill { id = 150 }] },
            skills = [new Skill { id = 151 }],
            attackTargets = [new CharacterData { id = 102 }, new CharacterData { id = 101 }],
        };
        Character c;
        // The floats are the factors for Str, Ler and Spd, so 1.0 keeps 40, 30 and 20, and the int
        // picks hpList[0]: 250 x 1.5 = 375. Atk and Def are the chapter's numbers with no factor
        // scripted.
        using (ScriptedRandom.Use(1.0f, 1.0f, 1.0f, 0)) c = entry.ConvertToCharacter(1.5f);
        Assert.Equal(375, c.MaxHp);
        Assert.Equal(375, c.Hp);
        Assert.Equal((12, 12), (c.MaxMp, c.Mp));
        Assert.Equal((40, 30, 20, 33, 22), (c.Str, c.Ler, c.Spd, c.Atk, c.Def));
        Assert.Equal([150], c.EnemySkills.Select(s => s.id));
        Assert.Equal([102, 101], c.EnemyPriorityAttackTargets);

        // 1.5 x 125 = 187.5 rounds to even: 188; 1.5 x 135 = 202.5: 202.
        chapter.hpList = [125, 135, 0];
        using (ScriptedRandom.Use(1f, 1f, 1f, 0)) Assert.Equal(188, entry.ConvertToCharacter(1.5f).MaxHp);
        using (ScriptedRandom.Use(1f, 1f, 1f, 1)) Assert.Equal(202, entry.ConvertToCharacter(1.5f).MaxHp);
    }

    [Fact]
    public void EnemyEntryWithItsOwnValuesKeepsThemAndClampsHp()
    {
        // No chapter is set up and no draw is scripted: an entry with its own maxHp needs neither,
        // though the HP rate still applies to it.
        var scaled = new BattleCharacterData { maxHp = 301, characterData = General() };
        Assert.Equal(150, scaled.ConvertToCharacter(0.5f).MaxHp); // 150.5 rounds to even
        var entry = new BattleCharacterData { maxHp = 300, hp = 900, maxMp = 7, atk = 50, def = 40, characterData = General(), skills = [new Skill { id = 151 }] };
        // Hp 900 is cut to the maximum of 300. Str was not given and falls back to the general's
        // own 70, while Atk and Def are fixed by the entry.
        var c = entry.ConvertToCharacter();
        Assert.Equal((300, 300, 7), (c.MaxHp, c.Hp, c.MaxMp));
        Assert.Equal((50, 40, 70), (c.Atk, c.Def, c.Str));
        Assert.Equal([151], c.EnemySkills.Select(s => s.id));
        // The general holds its own list, so adding to the entry afterwards must not reach it.
        entry.skills.Add(new Skill { id = 152 });
        Assert.Single(c.EnemySkills);
    }
}
