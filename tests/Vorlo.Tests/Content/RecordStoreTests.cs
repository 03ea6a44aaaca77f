/*
 * Exercises loading, lookup, reference resolving, fault reports and writing back, with records of
 * the game's own kinds. Most tests start from `Valid`, a small folder that loads without faults,
 * then add or overwrite a record and look at the store or at the faults. Tests of
 * `ResourceManager` and `GameManager` first start a detached game on the loaded store, because
 * those static classes are given no store in the calls; the game is disposed when the test ends.
 * The last tests cover text files and sound clips found by name.
 */
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Settings;
using Vorlo.Skills;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Content;

public class RecordStoreTests
{
    /// <summary>
    /// Mixes the notations a record may use: a reference by path (`Settings/Hp`), references by
    /// folder and id (`Skill/110`), flag names joined with a bar, and a colour both as hex text and
    /// as an object.
    /// </summary>
    private const string General = """
        { "$type": "CharacterData", "id": 101, "characterName": "刘备", "modelTexture": "art/g.png",
          "levelData": "Settings/Hp", "weaponTypes": "Sword|Bow", "learnableSkills": ["Skill/110", "Formation/3"],
          "modelPalette": { "firstColor": "#FF0000", "secondColor": { "r": 0, "g": 0, "b": 1 } } }
        """;

    /// <summary>
    /// Has to stay free of faults, since the bad-record theory expects exactly one and puts it down
    /// to the record it adds. The sheet's width follows the rule 424 + 64·n with n = 1, giving 488.
    /// </summary>
    private static ContentFixture Valid() => new ContentFixture()
        .Picture("art/g.png", 488, 64)
        .Record("Character/101.json", General)
        .Record("Settings/Hp.json", """{ "$type": "HpLevelData", "lv1": 300, "deltas": [1,2,3,4,5,6,7,8,9,10] }""")
        .Record("Skill/110.json", """{ "$type": "Skill", "id": 110, "skillName": "火计", "property": 4 }""")
        .Record("Formation/3.json", """{ "$type": "Formation", "id": 3, "formationName": "鱼鳞阵" }""")
        .Record("Item/Equipment/1001.json", """{ "$type": "Equipment", "id": 1001, "itemName": "双股剑", "equipType": 0 }""")
        .Record("Item/Consumable/2001.json", """{ "$type": "ConsumableItem", "id": 2001, "itemName": "伤药" }""");

    [Fact]
    public void RecordsResolveReferencesByFolderAndIdAndByPath()
    {
        using var fx = Valid();
        var store = fx.Load();
        var general = (CharacterData)store.RecordById("Character", 101)!;
        // `Assert.Same` shows that the reference became the store's own object, not a second copy.
        // The level data has no id, so it is looked up by path.
        Assert.Same(store.RecordAt("Settings/Hp"), general.levelData);
        Assert.Equal(300, general.levelData!.lv1);
        Assert.Equal(WeaponType.Sword | WeaponType.Bow, general.weaponTypes);
        // One list takes records of two kinds; each entry keeps the kind its own file names.
        Assert.IsType<Skill>(general.learnableSkills[0]);
        Assert.IsType<Formation>(general.learnableSkills[1]);
        Assert.Equal(Color.Red, general.modelPalette!.firstColor);
        Assert.Equal((488, 64), (general.modelTexture!.Width, general.modelTexture.Height));
        Assert.Equal("Character/101", store.ReferenceOf(general));
    }

    [Fact]
    public void ItemFolderTakesItsSubfoldersAndResourceManagerCachesByFolder()
    {
        using var fx = Valid();
        using var game = GameContext.StartDetached(fx.Load());
        var items = ResourceManager.LoadAllResources<Item>(ResourceModule.ItemAsset);
        Assert.Equal([2001, 1001], items.Select(i => i!.id)); // path order: Consumable before Equipment
        // The record lies in the Equipment subfolder, yet is found by id through the item module.
        Assert.IsType<Equipment>(ResourceManager.LoadResources<Item>(ResourceModule.ItemAsset, 1001));
        Assert.Null(ResourceManager.LoadResources<Equipment>(ResourceModule.ItemAsset, 2001)); // another kind
        Assert.Null(ResourceManager.LoadResources<Item>(ResourceModule.ItemAsset, 9999));
        var equipment = ResourceManager.LoadAllResources<ConsumableItem>(ResourceModule.EquipmentAsset);
        // A record of another kind leaves a null in its place and is not dropped: the folder's one
        // record is an Equipment, so asking for consumables gives one null, not an empty list.
        Assert.Equal([null], equipment);
        Assert.Same(ResourceManager.LoadResources<Item>(ResourceModule.ItemAsset, 2001),
            ResourceManager.LoadResources<Item>(ResourceModule.ItemAsset, 2001));
        // One table entry a folder path, whatever is asked of it afterwards.
        Assert.Equal(2, ResourceManager.CachedFolderCount);
        // The item and equipment modules made the two entries so far. The next three calls share
        // one folder and add one entry between them, even though the last asks for another kind.
        ResourceManager.LoadAllResources<Skill>(ResourceModule.SkillAsset);
        ResourceManager.LoadResources<Skill>(ResourceModule.SkillAsset, 110);
        ResourceManager.LoadResources<Formation>(ResourceModule.SkillAsset, 3);
        Assert.Equal(3, ResourceManager.CachedFolderCount);
    }

    /// <summary>
    /// Each row holds the file, its JSON, the exact field path and a part of the message, and must
    /// cause one fault in all. `CharacterData` requires `modelTexture`, so a row about another of
    /// its fields supplies a good one, or a second fault would appear. The two duplicate rows show
    /// that ids are compared across a top folder: 1001 in `Item/Equipment` clashes under the name
    /// `Item`.
    /// </summary>
    public static TheoryData<string, string, string, string> BadRecords => new()
    {
        { "Character/9.json", """{ "$type": "CharacterData", "id": 9, "modelTexture": "art/g.png", "levelData": "Settings/Nope" }""", "levelData", "missing record \"Settings/Nope\"" },
        { "Character/9.json", """{ "$type": "CharacterData", "id": 9, "modelTexture": "art/none.png" }""", "modelTexture", "missing sprite sheet" },
        { "Character/9.json", """{ "$type": "CharacterData", "id": 9 }""", "modelTexture", "required" },
        { "Character/9.json", """{ "$type": "CharacterData", "id": 9, "modelTexture": "art/g.png", "critRatoi": 5 }""", "critRatoi", "has no field" },
        { "Character/9.json", """{ "$type": "CharacterData", "id": 9, "modelTexture": "art/g.png", "critRatio": "high" }""", "critRatio", "expects a number" },
        { "Character/9.json", """{ "$type": "CharacterData", "id": 9, "modelTexture": "art/g.png", "weaponTypes": "Sword|Staff" }""", "weaponTypes", "'Staff' is not a WeaponType" },
        { "Character/9.json", """{ "$type": "CharacterData", "id": 9, "modelTexture": "art/g.png", "learnableSkills": ["Skill/110", "Character/101"] }""", "learnableSkills[1]", "is a CharacterData" },
        { "Character/9.json", """{ "$type": "CharacterData", "id": 9, "modelTexture": "art/wide.png" }""", "modelTexture", "424 + 64·n" },
        { "Character/9.json", """{ "$type": "CharacterData", "id": 9, "modelTexture": "../outside.png" }""", "modelTexture", "leaves the content folder" },
        { "Character/9.json", """{ "$type": "CharacterDate", "id": 9 }""", "$type", "unknown record kind" },
        { "Character/9.json", """{ "id": 9 }""", "$type", "missing" },
        { "Character/9.json", """{ "$type": "CharacterData", "id": "nine", "modelTexture": "art/g.png" }""", "id", "not an integer" },
        { "Character/9.json", """{ "$type": "CharacterData", "id": 9, "modelTexture": "art/g.png", """, "", "does not parse" },
        { "Character/102.json", """{ "$type": "CharacterData", "id": 101, "modelTexture": "art/g.png" }""", "id", "duplicate id 101 in folder \"Character\"" },
        { "Item/Equipment/1002.json", """{ "$type": "ConsumableItem", "id": 1001 }""", "id", "duplicate id 1001 in folder \"Item\"" },
        { "Chapter/1.json", """{ "$type": "ChapterData", "id": 1, "backgroundBGM": "Audio/BGM/Nowhere" }""", "backgroundBGM", "no sound clip at this path: \"Audio/BGM/Nowhere\"" },
        { "Item/Consumable/2003.json", """{ "$type": "ConsumableItem", "id": 2003, "dynamicScript": {} }""", "dynamicScript", "abstract" },
        { "Character/9.json", """{ "$type": "CharacterData", "id": 9, "modelTexture": "art/g.png", "stat": null }""", "stat", "must not be null" },
        { "Chapter/1.json", """{ "$type": "ChapterData", "id": 1, "notLeaveTeamCharacters": [null] }""", "notLeaveTeamCharacters[0]", "must not be null" },
        { "Chapter/1.json", """{ "$type": "ChapterData", "id": 1, "hpList": null }""", "hpList", "must not be null" },
        { "Chapter/1.json", """{ "$type": "ChapterData", "id": 1, "generals": [{ "tag": "x" }] }""", "generals[0].characterData", "required" },
        { "Character/9.json", """{ "$type": "CharacterData", "id": 9, "modelTexture": "art/g.png", "modelPalette": { "firstColor": { "r": "1", "g": 0.5, "b": 0 } } }""", "modelPalette.firstColor.r", "not a number" },
        { "Item/Equipment/1009.json", """{ "$type": "Equipment", "id": 1009, "equipType": 9 }""", "equipType", "9 is not a EquipType" },
        { "Item/Equipment/1009.json", """{ "$type": "Equipment", "id": 1009, "weaponType": 64 }""", "weaponType", "bits that are no WeaponType" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void ABadRecordIsReportedWithItsFileAndField(string file, string json, string field, string message)
    {
        // The wide sheet is there for one row: 500 - 424 = 76, which is no multiple of 64. A sheet
        // that no record refers to causes no fault in the other rows.
        using var fx = Valid().Picture("art/wide.png", 500, 64).Record(file, json);
        var faults = fx.Faults();
        var fault = Assert.Single(faults);
        Assert.Equal("data/" + file, fault.File);
        Assert.Equal(field, fault.Field);
        Assert.Contains(message, fault.Message);
    }

    /// <summary>
    /// Slashes at either end of the folder name make no difference, and a parent folder also
    /// reaches the records of its subfolders.
    /// </summary>
    [Theory]
    [InlineData("Item", 2001, "Item/Consumable/2001")]
    [InlineData("Item", 1001, "Item/Equipment/1001")]
    [InlineData("Item/", 1001, "Item/Equipment/1001")]
    [InlineData("/Item/Consumable", 2001, "Item/Consumable/2001")]
    [InlineData("Item/Consumable", 1001, null)]     // a sibling folder's record
    [InlineData("Item/Equipment", 2001, null)]
    [InlineData("Ite", 1001, null)]                 // a folder name is matched whole
    [InlineData("Item/Equip", 1001, null)]
    [InlineData("", 1001, null)]                    // the data folder itself holds no record here
    [InlineData("", 7, "7")]
    [InlineData("Character", 7, null)]
    [InlineData("Character", 101, "Character/101")]
    [InlineData("Skill", 101, null)]
    public void RecordsAreFoundByIdUnderAFolderAndItsSubfolders(string folder, int id, string? expected)
    {
        // Lying directly in the data folder, this record has the path `7` and is found under the
        // empty folder name. The same empty name does not find 1001, so it does not reach down
        // into subfolders as `Item` does. Its kind is Skill, which shows that the folder need not
        // match the kind.
        using var fx = Valid().Record("7.json", """{ "$type": "Skill", "id": 7 }""");
        var store = fx.Load();
        var found = store.RecordById(folder, id);
        // The path lookup serves as the yardstick: both ways must lead to the same object.
        if (expected == null) Assert.Null(found);
        else Assert.Same(Assert.IsAssignableFrom<ResourceBaseClass>(store.RecordAt(expected)), found);
    }

    [Fact]
    public void RecordsUnderAFolderAreOneReadOnlyListInPathOrder()
    {
        using var fx = Valid();
        var store = fx.Load();
        var items = store.RecordsUnder("Item");
        Assert.Equal([2001, 1001], items.Cast<Item>().Select(i => i.id));
        // Both spellings give the very same list, so the name is brought to one form before the
        // lookup.
        Assert.Same(items, store.RecordsUnder("/Item/"));
        Assert.True(((ICollection<object>)items).IsReadOnly);
        // The list is shared between callers, so a write through a cast must throw; otherwise one
        // caller could change what the others see.
        Assert.Throws<NotSupportedException>(() => ((IList<object>)items)[0] = items[1]);
        // A name that matches no folder gives an empty list, not null and not an exception.
        Assert.Empty(store.RecordsUnder("Ite"));
    }

    [Fact]
    public void NullableListsMayHoldEmptyEntries()
    {
        // Nulls keep their positions here, while a null in `notLeaveTeamCharacters` is a fault in
        // the table above. `Item/2001` leaves out the Consumable subfolder and is resolved by id.
        using var fx = Valid().Record("Chapter/1.json", """
            { "$type": "ChapterData", "id": 1, "generals": [{ "characterData": "Character/101", "award": { "items": [null, "Item/2001", null, null, null, null] } }] }
            """);
        var chapter = (ChapterData)fx.Load().RecordById("Chapter", 1)!;
        Assert.Equal([null, 2001, null, null, null, null], chapter.generals[0].award.items.Select(i => i?.id));
    }

    [Fact]
    public void EveryFaultIsCollectedBeforeStartUpStops()
    {
        // Two files with one unrelated fault each, a missing sheet and a missing record. Loading
        // must go on past the first, so that a single exception lists both.
        using var fx = Valid()
            .Record("Character/7.json", """{ "$type": "CharacterData", "id": 7, "modelTexture": "art/x.png" }""")
            .Record("Skill/111.json", """{ "$type": "Skill", "id": 111, "animEffect": "Effect/5" }""");
        var e = Assert.Throws<ContentException>(() => fx.Load());
        Assert.Equal(2, e.Errors.Count);
        Assert.Contains("data/Character/7.json: modelTexture:", e.Message);
        Assert.Contains("data/Skill/111.json: animEffect:", e.Message);
    }

    [Fact]
    public void ARecordWrittenOutReadsBackTheSame()
    {
        using var fx = Valid();
        var store = fx.Load();
        var general = (CharacterData)store.RecordById("Character", 101)!;
        // The writer is given the store because it has to turn linked objects back into
        // references, such as `Settings/Hp`, rather than write them out inline.
        var json = new RecordWriter(store).Write(general);
        Assert.Contains("\"levelData\": \"Settings/Hp\"", json);
        // Carriage returns are removed so that the check does not depend on the platform's line
        // ends.
        Assert.Contains("\"learnableSkills\": [\n    \"Skill/110\",\n    \"Formation/3\"\n  ]", json.Replace("\r", ""));
        fx.Record("Character/101.json", json);
        var reloaded = fx.Load();
        var again = (CharacterData)reloaded.RecordById("Character", 101)!;
        Assert.Equal(json, new RecordWriter(reloaded).Write(again));
        // Equal text alone would not reveal a value that the writer drops both times, so two
        // fields are also compared with the first load.
        Assert.Equal(general.weaponTypes, again.weaponTypes);
        Assert.Equal(general.modelPalette!.secondColor, again.modelPalette!.secondColor);
    }

    [Fact]
    public void TerrainByTypeIsASubsetTest()
    {
        // A terrain matches when its type bits all lie within the requested ones, and the first
        // match in the list wins. Type 34 needs both FlatGround and Sandy: FlatGround alone passes
        // over record 1 and gives 2, while both together give 1, although 2 would fit as well.
        // Record 4 fits any request, so it has to come last.
        using var fx = new ContentFixture()
            .Record("Settings/Terrains/1.json", """{ "$type": "Terrain", "id": 1, "type": 34 }""")
            .Record("Settings/Terrains/2.json", """{ "$type": "Terrain", "id": 2, "type": "FlatGround" }""")
            .Record("Settings/Terrains/3.json", """{ "$type": "Terrain", "id": 3, "type": "Water" }""")
            .Record("Settings/Terrains/4.json", """{ "$type": "Terrain", "id": 4, "type": 0 }""");
        using var game = GameContext.StartDetached(fx.Load());
        Assert.Equal(2, GameManager.TerrainByType(TerrainType.FlatGround)!.id);
        Assert.Equal(1, GameManager.TerrainByType(TerrainType.FlatGround | TerrainType.Sandy)!.id);
        Assert.Equal(3, GameManager.TerrainByType(TerrainType.Water)!.id);
        Assert.Equal(4, GameManager.TerrainByType(TerrainType.Cave)!.id); // type 0 matches every request
        Assert.Equal(4, GameManager.Terrains.Count);
    }

    [Fact]
    public void TextResourcesAreFoundByNameAndNeverOutsideTheContent()
    {
        using var fx = new ContentFixture().File("lua.json", "{\"keyValues\": []}").File("notes.txt", "刘备");
        var content = fx.Folders;
        // The name is given without its extension; both a `.json` and a `.txt` file are found this
        // way.
        Assert.Equal("{\"keyValues\": []}", content.ReadText("lua"));
        Assert.Equal("刘备", content.ReadText("notes"));
        Assert.Null(content.ReadText("missing"));
        // The path climbs out of the root and back in, so what counts is where it ends up, not
        // whether it contains dots.
        Assert.Equal("刘备", content.ReadText("../" + Path.GetFileName(fx.Root) + "/notes")); // still inside
        // The file really exists beside the root, so the null below cannot come from a missing
        // file. The random name keeps test runs from colliding.
        var outside = Path.Combine(Path.GetDirectoryName(fx.Root)!, "vorlo-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside + ".txt", "secret");
        try
        {
            Assert.Null(content.ReadText("../" + Path.GetFileName(outside)));
            // Where `ReadText` answers null for a path outside, `PathOf` throws.
            Assert.Throws<ArgumentException>(() => content.PathOf("../" + Path.GetFileName(outside) + ".txt"));
        }
        finally
        {
            // It lies outside the fixture's folder, so the test removes it itself, even after a
            // failed assertion.
            File.Delete(outside + ".txt");
        }
    }

    [Fact]
    public void AMissingClipIsAnErrorNamingItsPath()
    {
        // Four characters are enough for a clip here, as these checks look at its path and
        // identity and not at its sound.
        using var fx = new ContentFixture().File("audio/SE/Cursor.wav", "RIFF");
        using var game = GameContext.StartDetached(fx.Load());
        Assert.EndsWith("Cursor.wav", ResourceManager.LoadAudio("Cursor", AudioType.SE).File);
        Assert.Same(ResourceManager.LoadAudio("Cursor", AudioType.SE), ResourceManager.LoadAudio("Cursor", AudioType.SE));
        var e = Assert.ThrowsAny<Exception>(() => ResourceManager.LoadAudio("Nope", AudioType.BGM));
        Assert.Equal("Audio/BGM/Nope: 未找到相对应的Audio", e.Message);
        // The value 7 yields no folder name, which leaves an empty segment in the path. It ends in
        // the same error as a missing clip instead of finding the cursor sound of another type.
        var other = Assert.ThrowsAny<Exception>(() => ResourceManager.LoadAudio("Cursor", (AudioType)7));
        Assert.Equal("Audio//Cursor: 未找到相对应的Audio", other.Message);
    }
}
