/*
 * Breaks small content folders in known ways and pins down which faults the content check lists,
 * at which file and field, and in what order. The tests on real content start from Playable(),
 * which has no faults of its own, and change it with Record, File or DamagedPicture before
 * StartUpFaults, LoadContent or LoadRecords reads it. Others call ContentCheck directly with
 * chosen passes: Find returns the faults, while Run throws them together in one ContentException.
 * Reporting and Located are tiny passes that exercise the runner and the context without real
 * content. Fault paths are relative to the fixture's root, whereas Record takes paths relative to
 * its data folder.
 */
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Tests.Support;
using static Vorlo.Tests.Content.CheckFixtures;

namespace Vorlo.Tests.Content;

/// <summary>The passes of the content check, alone and together, on small content folders.</summary>
public class ContentPassTests
{
    /// <summary>
    /// Relative to the fixture's root, as fault paths are. The same file is
    /// "Settings/GameConfig.json" when it is written through Record, which adds the data folder
    /// itself.
    /// </summary>
    private const string ConfigFile = "data/Settings/GameConfig.json";

    /// <summary>
    /// The baseline for the tests that break a Playable() folder. If the fixture gained a fault of
    /// its own, the exact lists and the Assert.Single further down would fail as well, so look here
    /// first when many tests fail together.
    /// </summary>
    [Fact]
    public void APlayableFolderPassesEveryCheck()
    {
        using var fx = Playable();
        Assert.Empty(fx.StartUpFaults());
    }

    /// <summary>
    /// Four unrelated breaks in one folder must surface in a single exception: a fault found by one
    /// pass must not keep the later passes from running.
    /// </summary>
    [Fact]
    public void OneRunReportsTheFaultsOfEveryPassInOneError()
    {
        // Replace returns the text unchanged when the fragment is not found, so the quoted piece
        // must match the fixture's Config to the space. After a change of its layout the edit
        // would do nothing and the expected fault would be absent.
        using var fx = Playable()
            .DamagedPicture("art/g.png", 488, 64)
            .Record("Skill/110.json", """{ "$type": "Skill", "id": 110, "seNameInBattle": "Nowhere" }""")
            .Record("Settings/GameConfig.json", Config.Replace("\"unload\": \"Item/1000\", ", ""))
            .Record("Settings/Hp.json", """{ "$type": "HpLevelData", "lv1": 300, "deltas": [5] }""");
        // Goes through the game's own entry point instead of StartUpFaults, so it also covers that
        // the faults leave LoadContent as a ContentException.
        var e = Assert.Throws<ContentException>(() => VorloGame.LoadContent(fx.Folders));
        // Assert.Collection fixes both the number and the order of the errors. The order is
        // configuration, tables, sounds, pictures, and not the order of the fixture calls above,
        // where the picture was damaged first. The picture fault sits at the modelTexture field of
        // the general who uses art/g.png, because a record names that picture.
        Assert.Collection(e.Errors,
            f => Assert.Equal((ConfigFile, "unload", "请配置卸除装备"), (f.File, f.Field, f.Message)),
            f => Assert.Equal(("data/Settings/Hp.json", "deltas"), (f.File, f.Field)),
            f => Assert.Equal(("data/Skill/110.json", "seNameInBattle"), (f.File, f.Field)),
            f => Assert.Equal(("data/Character/101.json", "modelTexture"), (f.File, f.Field)));
        // One band spans ten levels, so the single entry in deltas reaches level 10 only.
        Assert.Contains("1 band covers levels 1..10", e.Errors[1].Message);
        Assert.Contains("no sound \"Nowhere\"", e.Errors[2].Message);
        Assert.Contains("picture \"art/g.png\" does not decode", e.Errors[3].Message);
        Assert.StartsWith("4 content errors:", e.Message);
    }

    /// <summary>
    /// A record file that does not parse leaves the run without records. Passes that need them are
    /// skipped, but sounds, pictures and glyphs are read from their own files and are still
    /// checked, so an author sees those faults in the same run.
    /// </summary>
    [Fact]
    public void WhenTheRecordsDoNotLoadThePassesWithoutRecordsStillReport()
    {
        // One break for the record loader and one for each of the three passes that work without
        // records. The JSON ends right after a colon, so it cannot parse.
        using var fx = Playable()
            .Record("Character/102.json", "{ \"$type\": ")
            .DamagedPicture("art/ui/broken.png", 16, 16)
            .File(GlyphPass.File, "")
            .File("audio/src/se/Cursor.txt", "tempo fast\nvoice v pulse25\n  c");
        var faults = fx.StartUpFaults();
        Assert.Equal(
            [("data/Character/102.json", ""), ("audio/src/se/Cursor.txt:1:7", ""), ("art/ui/broken.png", ""), (GlyphPass.File, "")],
            faults.Select(f => (f.File, f.Field)));
        Assert.Contains("does not parse", faults[0].Message);
        Assert.Contains("not a number", faults[1].Message);
        // StartsWith, not Contains: a picture reported as itself is already named by File, so the
        // message opens with the reason and not with the picture's path.
        Assert.StartsWith("does not decode", faults[2].Message);
        Assert.Equal("the glyph file is empty", faults[3].Message);
    }

    /// <summary>
    /// Columns: the file to replace, its new text (null deletes it), then the file, field and
    /// message fragment of the expected fault. A row must cause exactly one fault, so the
    /// replacement has to stay valid in all other respects. The fault may lie elsewhere than the
    /// edit: turning Item/1000 into a Sword is reported at the configuration's unload, because that
    /// field uses the item for a general who cannot wield it. For soldiers, lv1 10 with a first
    /// delta of -50 gives 10 - 50 = -40 at level 2.
    /// </summary>
    public static TheoryData<string, string?, string, string, string> Faults => new()
    {
        // configuration
        { ConfigFile, Config.Replace("\"unload\": \"Item/1000\", ", ""), ConfigFile, "unload", "请配置卸除装备" },
        { ConfigFile, Config.Replace("[{ \"hp\": 200 }, { \"hp\": 999 }]", "[]"), ConfigFile, "hpColors", "请设置血条颜色" },
        { ConfigFile, Config.Replace("[{ \"hp\": 200 }, { \"hp\": 999 }]", "[{ \"hp\": 500 }, { \"hp\": 200 }]"), ConfigFile, "hpColors[1].hp", "the bands must rise" },
        { ConfigFile, Config.Replace("\"adviserIndex\": 0", "\"adviserIndex\": 3"), ConfigFile, "adviserIndex", "3 names none of the 1 generals" },
        { ConfigFile, """{ "$type": "HpColor" }""", ConfigFile, "", "请设置游戏配置" },
        { "data/Item/Equipment/1000.json", """{ "$type": "Equipment", "id": 1000, "weaponType": "Sword" }""", ConfigFile, "unload", "weaponType Sword, which 刘备 (Character/101) cannot use" },
        { "data/Character/101.json", """{ "$type": "CharacterData", "id": 101, "modelTexture": "art/g.png" }""", ConfigFile, "characters[0]", "Character/101 has neither levelData nor fixedHp" },
        // whole records
        { "data/Character/101.json", """{ "$type": "CharacterData", "id": 101, "modelTexture": "art/g.png", "fixedHp": 9, "learnableSkills": ["Skill/110", "Item/2001"] }""", "data/Character/101.json", "learnableSkills[1]", "the entry is a ConsumableItem, not a tactic" },
        { "data/Character/101.json", """{ "$type": "CharacterData", "id": 101, "modelTexture": "art/wide.png", "fixedHp": 9 }""", "data/Character/101.json", "modelTexture", "424 + 64·n" },
        // tables and ranges
        { "data/Settings/Hp.json", """{ "$type": "HpLevelData", "deltas": [5] }""", "data/Settings/Hp.json", "deltas", "1 band covers levels 1..10; soldiers up to level 99 need 10" },
        { "data/Settings/Hp.json", """{ "$type": "HpLevelData", "deltas": [] }""", "data/Settings/Hp.json", "deltas", "0 bands cover levels 1..1" },
        { "data/Settings/Hp.json", """{ "$type": "HpLevelData", "lv1": 0, "deltas": [1,2,3,4,5,6,7,8,9,10] }""", "data/Settings/Hp.json", "lv1", "a general has soldiers at level 1" },
        { "data/Settings/Hp.json", """{ "$type": "HpLevelData", "lv1": 10, "deltas": [-50,1,1,1,1,1,1,1,1,1] }""", "data/Settings/Hp.json", "deltas", "level 2 would have -40 soldiers" },
        { "data/Settings/Exp.json", ExpTable(50), "data/Settings/Exp.json", "deltas", "50 rows cover levels 0..49" },
        { "data/Settings/Exp.json", ExpTable(100, zeroAt: 5), "data/Settings/Exp.json", "deltas[5].next", "level 5 needs experience" },
        { "data/Item/Consumable/2001.json", """{ "$type": "ConsumableItem", "id": 2001, "price": -1 }""", "data/Item/Consumable/2001.json", "price", "-1 is below 0" },
        { "data/Item/Consumable/2001.json", """{ "$type": "ConsumableItem", "id": 2001, "costPercentage": 150 }""", "data/Item/Consumable/2001.json", "costPercentage", "150 is outside 0..100" },
        { "data/Item/Equipment/1001.json", """{ "$type": "Equipment", "id": 1001, "equipType": "Weapon", "attackCount": 0 }""", "data/Item/Equipment/1001.json", "attackCount", "0 is below 1" },
        { "data/Formation/9.json", """{ "$type": "Formation", "id": -1 }""", "data/Formation/9.json", "id", "-1 is below 0" },
        { ConfigFile, Config.Replace("\"count\": 1", "\"count\": 0"), ConfigFile, "inventory.slots[0].count", "0 is below 1" },
        { ConfigFile, Config.Replace("\"adviserIndex\": 0", "\"adviserIndex\": 0, \"lv\": 120"), ConfigFile, "lv", "120 is outside 1..99" },
        { ConfigFile, Config.Replace("\"adviserIndex\": 0", "\"adviserIndex\": 0, \"meetEnemyRatio\": -5"), ConfigFile, "meetEnemyRatio", "-5 is outside 0..100" },
        { "data/Chapter/1.json", """{ "$type": "ChapterData", "id": 1, "backgroundBGM": "Audio/BGM/Town", "exp": 1, "money": 1 }""", "data/Chapter/1.json", "hpList", "empty" },
        { "data/Chapter/1.json", """{ "$type": "ChapterData", "id": 1, "backgroundBGM": "Audio/BGM/Town", "hpList": [100], "exp": 1 }""", "data/Chapter/1.json", "money", "0 is below 1" },
        { "data/Chapter/1.json", """{ "$type": "ChapterData", "id": 1, "backgroundBGM": "Audio/BGM/Town", "hpList": [100], "exp": 1, "money": 1, "generals": [{ "characterData": "Character/101", "award": { "items": [null, null, null, null, null] } }] }""", "data/Chapter/1.json", "generals[0].award.items", "5 slots; a loot table has 6" },
        { "data/Settings/Terrains/1.json", """{ "$type": "Terrain", "id": 1, "background": "art/g.png", "enemyRatios": [{ "ratio": 120, "characterData": "Character/101" }] }""", "data/Settings/Terrains/1.json", "enemyRatios[0].ratio", "120 is outside 0..100" },
        // battles
        { "data/Settings/Terrains/1.json", """{ "$type": "Terrain", "id": 1, "type": "FlatGround" }""", "data/Settings/Terrains/1.json", "background", "missing: a battle on this terrain draws it" },
        { "data/Battle/1.json", """{ "$type": "BattleInfo", "id": 1 }""", "data/Battle/1.json", "enemies", "empty: a battle needs at least one enemy" },
        { "data/Battle/1.json", Battle("\"isRandom\": true, \"randomNum\": 3"), "data/Battle/1.json", "randomNum", "3 enemies to keep, but enemies holds 1" },
        { "data/Battle/1.json", Battle("\"isRandom\": true, \"randomNum\": 0"), "data/Battle/1.json", "randomNum", "0 is below 1" },
        { "data/Battle/1.json", Battle("\"withDrawnRate\": 150"), "data/Battle/1.json", "withDrawnRate", "150 is outside 0..100" },
        { "data/Battle/1.json", Battle("\"terrainType\": \"FlatGround|Mount\""), "data/Battle/1.json", "terrainType", "is more than one terrain" },
        { "data/Battle/1.json", Battle("\"terrainType\": \"Water\""), "data/Battle/1.json", "terrainType", "no Settings/Terrains record of type Water" },
        { "data/Battle/1.json", Battle("\"conditionEvents\": [{ \"type\": \"TurnStart\", \"intParam\": 2, \"scriptsIndex\": [2] }]"), "data/Battle/1.json", "conditionEvents[0].scriptsIndex[0]", "2 names none of the 0 scripts" },
        { "data/Battle/1.json", Battle("\"formation\": { \"id\": 3 }, \"formationIndex\": 4"), "data/Battle/1.json", "formationIndex", "4 names none of the 1 enemies" },
        { "data/Formation/2.json", Formation(5, 6, 5), "data/Formation/2.json", "flatMags", "6 slots but only 5 stands" },
        { "data/Formation/2.json", Formation(5, 5, 6), "data/Formation/2.json", "nonFlatMags", "6 slots but only 5 stands" },
        { "data/Formation/2.json", Formation(5, 4, 5), "data/Formation/2.json", "flatMags", "4 slots for 5 stands" },
        { "data/Formation/2.json", Formation(4, 4, 4), "data/Formation/2.json", "positions", "4 stands; a formation places the 5 generals" },
        { "data/Battle/1.json", Battle("\"cityDefenseNum\": 0"), "data/Battle/1.json", "cityDefenseNum", "0 is not above 0" },
        { "data/Battle/1.json", """{ "$type": "BattleInfo", "id": 1, "enemies": [{ "maxHp": 100 }] }""", "data/Battle/1.json", "enemies[0].characterData", "required but not set" },
        { "data/Battle/1.json", Battle("\"startAttackType\": 8"), "data/Battle/1.json", "startAttackType", "8 has bits that are no StartAttackType" },
        { "data/Battle/1.json", Battle("\"enemy\": []"), "data/Battle/1.json", "enemy", "BattleInfo has no field 'enemy'" },
        // battle scripts: moments, kinds and the generals, tactics and items they name
        { "data/Battle/1.json", Battle("\"conditionEvents\": [{ \"type\": 7 }]"), "data/Battle/1.json", "conditionEvents[0].type", "7 is not a BattleConditionType" },
        { "data/Battle/1.json", Battle("\"conditionEvents\": [{ \"type\": \"TurnEnd\", \"intParam\": 0 }]"), "data/Battle/1.json", "conditionEvents[0].intParam", "turn 0 does not exist" },
        { "data/Battle/1.json", Battle("\"conditionEvents\": [{ \"type\": \"Start\", \"intParam\": 0 }]"), "data/Battle/1.json", "conditionEvents[0].intParam", "0 never comes" },
        { "data/Battle/1.json", Battle("\"conditionEvents\": [{ \"type\": \"End\", \"intParam\": 2 }]"), "data/Battle/1.json", "conditionEvents[0].intParam", "2 is no end value" },
        { "data/Battle/1.json", Battle("\"scripts\": [{ \"$type\": \"BattleRoleActiveDynamicScript\", \"roleId\": 999 }]"), "data/Battle/1.json", "scripts[0].roleId", "general 999 does not exist" },
        { "data/Battle/1.json", Battle("\"scripts\": [{ \"$type\": \"BattleCharactersDeadDynamicScript\", \"deadIdList\": [101, 7] }]"), "data/Battle/1.json", "scripts[0].deadIdList[1]", "general 7 does not exist" },
        { "data/Battle/1.json", Battle("\"scripts\": [{ \"$type\": \"BattleDialogueDynamicScript\", \"dialogueInfos\": [{ \"index\": -2, \"text\": \"来\" }] }]"), "data/Battle/1.json", "scripts[0].dialogueInfos[0].index", "-2 names enemy 2, but enemies holds 1" },
        { "data/Battle/1.json", Battle("\"scripts\": [{ \"$type\": \"TurnEndSkillDynamicScript\", \"damage\": 50 }]"), "data/Battle/1.json", "scripts[0].skillRes", "missing: expected the tactic" },
        { "data/Battle/1.json", Battle("\"scripts\": [{ \"$type\": \"TurnEndSkillDynamicScript\", \"skillRes\": \"Skill/999\" }]"), "data/Battle/1.json", "scripts[0].skillRes", "Skill/999" },
        { "data/Battle/1.json", Battle("\"scripts\": [{ \"$type\": \"BattleAddItemsDynamicScript\", \"slots\": [{ \"item\": \"Item/9999\", \"count\": 1 }] }]"), "data/Battle/1.json", "scripts[0].slots[0].item", "Item/9999" },
        { "data/Battle/1.json", Battle("\"scripts\": [{ \"$type\": \"BattleAddItemsDynamicScript\", \"slots\": [{ \"item\": \"Item/2001\", \"count\": 0 }] }]"), "data/Battle/1.json", "scripts[0].slots[0].count", "0 is below 1" },
        { "data/Battle/1.json", Battle("\"scripts\": [{ \"$type\": \"BattleRoleStatusDynamicScript\", \"roleId\": 101, \"critRate\": 50 }], \"conditionEvents\": [{ \"type\": \"Turnstart\", \"intParam\": 1 }]"), "data/Battle/1.json", "conditionEvents[0].type", "Turnstart" },
        // sounds named by records and by the code, and the sources
        { "data/Skill/110.json", """{ "$type": "Skill", "id": 110, "seNameInBattle": "Cursor, Nowhere" }""", "data/Skill/110.json", "seNameInBattle", "no sound \"Nowhere\" (entry 2 of the list): expected audio/src/se/Nowhere.txt" },
        { "data/Skill/110.json", """{ "$type": "Skill", "id": 110, "seNameInBattle": "Cursor", "seNameInNormal": "../../fonts/glyphs" }""", "data/Skill/110.json", "seNameInNormal", "is no sound name" },
        { "data/Item/Consumable/2001.json", """{ "$type": "ConsumableItem", "id": 2001, "seNameInNormal": "Nope" }""", "data/Item/Consumable/2001.json", "seNameInNormal", "no sound \"Nope\"" },
        { "data/Chapter/1.json", """{ "$type": "ChapterData", "id": 1, "hpList": [100], "exp": 1, "money": 1 }""", "data/Chapter/1.json", "backgroundBGM", "missing" },
        { "audio/src/se/Cursor.txt", "tempo fast\nvoice v pulse25\n  c", "audio/src/se/Cursor.txt:1:7", "", "not a number" },
        { "audio/src/se/Suo_Di.txt", null, "audio/src/se/Suo_Di.txt", "", "missing: GoToEntranceDynamicScript.SoundName plays \"Suo_Di\"" },
        { "audio/src/bgm/Town Theme.txt", Blip, "audio/src/bgm/Town Theme.txt", "", "is no sound name" },
        // pictures and glyphs
        { "art/broken.png", "not a picture", "art/broken.png", "", "does not decode: not a PNG file" },
        { GlyphPass.File, "", GlyphPass.File, "", "the glyph file is empty" },
        { GlyphPass.File, "0041:00FF\n", GlyphPass.File + ":1", "", "a glyph has 32 or 64 hex digits" },
        { GlyphPass.File, null, GlyphPass.File, "", "missing" },
    };

    /// <summary>A formation of that many stands and per-slot factors on flat and on rough ground.</summary>
    private static string Formation(int stands, int flat, int rough)
    {
        // Writes the same JSON item n times as an array: n = 2 gives [item, item], and n = 0 gives
        // [].
        static string Many(string item, int n) => "[" + string.Join(", ", Enumerable.Repeat(item, n)) + "]";
        // With two dollar signs, single braces are plain JSON and only double braces insert a
        // value. Formation(5, 6, 5) therefore writes 5 positions, 6 flatMags and 5 nonFlatMags, so
        // only flatMags disagrees with the number of stands.
        return $$"""{ "$type": "Formation", "id": 2, "formationName": "鱼鳞阵", "positions": {{Many("{ \"OriginPos\": \"Front\" }", stands)}}, "flatMags": {{Many("{ \"attack\": 1 }", flat)}}, "nonFlatMags": {{Many("{ \"attack\": 1 }", rough)}} }""";
    }

    /// <summary>A battle of one enemy, on the map's terrain, with the extra members given.</summary>
    private static string Battle(string members) =>
        $$"""{ "$type": "BattleInfo", "id": 1, "enemies": [{ "maxHp": 100, "characterData": "Character/101" }], {{members}} }""";

    /// <summary>
    /// Runs once per row of Faults, each time on a fresh Playable() folder, so rows cannot affect
    /// one another.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void EachPassReportsItsFaultWithFileAndField(string file, string? text, string faultFile, string field, string message)
    {
        using var fx = Playable();
        // The row's path already includes data/, audio/ or art/, so it is joined to the root; File
        // takes the same kind of path, unlike Record.
        var path = Path.Combine(fx.Root, file);
        // Null and the empty string are different cases: null removes the file and leads to a
        // "missing" fault, while "" leaves an empty file, as in the two glyph rows.
        if (text == null) File.Delete(path);
        else fx.File(file, text);
        // Single also guards against follow-on faults: one mistake must not be reported a second
        // time by another pass.
        var fault = Assert.Single(fx.StartUpFaults());
        Assert.Equal((faultFile, field), (fault.File, fault.Field));
        Assert.Contains(message, fault.Message);
    }

    /// <summary>
    /// A broken picture is most useful to an author at the fields that use it, so it yields one
    /// fault per naming field. Only a picture that no record names is reported under its own path.
    /// </summary>
    [Fact]
    public void ADamagedPictureIsReportedAtEveryFieldThatNamesItOrElseAsItself()
    {
        // Covers the cases side by side: art/g.png is named by two records, extra/face.png lies
        // outside art but is named by one, and art/ui/frame.png is named by none. The contact
        // sheet holds plain text instead of a PNG and must still cause no fault.
        using var fx = Playable()
            .DamagedPicture("art/g.png", 488, 64)
            .DamagedPicture("extra/face.png", 32, 32)
            .DamagedPicture("art/ui/frame.png", 24, 24)
            .File(PicturePass.ContactSheet, "the art tool's sheet is never drawn")
            .Record("Character/101.json", """
                { "$type": "CharacterData", "id": 101, "levelData": "Settings/Hp", "modelTexture": "art/g.png", "profile": "extra/face.png" }
                """)
            .Record("Effect/1.json", """{ "$type": "AnimEffect", "id": 1, "effectModel": "art/g.png" }""");
        var (content, records) = fx.LoadRecords();
        // Runs PicturePass alone, so the sparse records written here cannot add faults from other
        // passes to the list.
        var faults = ContentCheck.Find(content, records, [new PicturePass()]);
        // Five broken or non-PNG files and records come down to four faults: two for art/g.png,
        // one for the unnamed frame, and one for extra/face.png, which comes last although its
        // record also names art/g.png.
        Assert.Equal(
            [("data/Character/101.json", "modelTexture"), ("data/Effect/1.json", "effectModel"), ("art/ui/frame.png", ""), ("data/Character/101.json", "profile")],
            faults.Select(f => (f.File, f.Field)));
        // Byte 33 is where the second chunk of a PNG begins: 8 bytes of signature plus 25 for IHDR
        // (4 length, 4 type, 13 data, 4 checksum). The header is thus intact and the damage lies
        // in the image data.
        Assert.All(faults, f => Assert.Contains("does not decode: chunk IDAT at byte 33 runs past the end of the file", f.Message));
        Assert.Contains("picture \"extra/face.png\"", faults[3].Message);
        // Messages must name pictures by their relative path; the fixture's own folder on disk
        // means nothing to the reader.
        Assert.All(faults, f => Assert.DoesNotContain(fx.Root, f.Message));
    }

    /// <summary>
    /// A pass that records one fault and then, if asked, throws. Its name doubles as the fault's
    /// field, so a list of faults shows which passes ran and in what order.
    /// </summary>
    private sealed class Reporting(string name, bool needsRecords = false, Exception? thenThrow = null) : IContentPass
    {
        public string Name => name;
        public bool NeedsRecords => needsRecords;

        public void Check(ContentCheckContext context)
        {
            // Reported before the throw on purpose: this lets a test see that faults found before
            // a pass breaks off are kept.
            context.Fault("data/x.json", name, "found");
            if (thenThrow != null) throw thenThrow;
        }
    }

    /// <summary>
    /// A crash inside one pass must neither lose the faults already found nor hide those of the
    /// passes after it.
    /// </summary>
    [Fact]
    public void APassThatThrowsIsAFaultNamingItAndTheOthersStillRun()
    {
        using var fx = new ContentFixture();
        // The throwing pass stands first so that "last" proves the run goes on. Its message is
        // over 500 characters long, to test the shortening below.
        IContentPass[] passes =
        [
            new Reporting("first", thenThrow: new InvalidOperationException("broke at " + new string('z', 500))),
            new Reporting("records", needsRecords: true),
            new Reporting("last"),
        ];
        // Stands for an error the record loader found earlier; Run must put it ahead of what the
        // passes report.
        var loader = new ContentError("data/Character/1.json", "id", "missing or not an integer");
        var e = Assert.Throws<ContentException>(() => ContentCheck.Run(fx.Folders, null, [loader], passes));
        // The crash becomes a fault at file "content" with the pass's name as its field, right
        // after that pass's own fault. "records" does not appear, because Run was given null for
        // the records and that pass needs them.
        Assert.Equal([("data/Character/1.json", "id"), ("data/x.json", "first"), ("content", "first"), ("data/x.json", "last")],
            e.Errors.Select(f => (f.File, f.Field)));
        Assert.StartsWith("the check stopped: InvalidOperationException: broke at zzz", e.Errors[2].Message);
        // The 500 letters must have been cut for this to hold. The message is passed along as
        // well, so that a failure prints it.
        Assert.True(e.Errors[2].Message.Length < 200, e.Errors[2].Message);
    }

    [Fact]
    public void APassThatNeedsRecordsRunsWhenTheyLoadAndRunPassesCleanContent()
    {
        using var fx = Playable();
        var (content, records) = fx.LoadRecords();
        // The counterpart of the skipped pass above: the same kind of pass does run once records
        // are handed in.
        Assert.Equal([("data/x.json", "records")], ContentCheck.Find(content, records, [new Reporting("records", needsRecords: true)]).Select(f => (f.File, f.Field)));
        // Has no assert because none is needed: Run throws when it has errors, so simply returning
        // is the expected result.
        ContentCheck.Run(content, records, []);
    }

    /// <summary>
    /// The limit counts the ellipsis. 40 characters pass unchanged, while 41 are cut to 39 plus the
    /// ellipsis, which makes 40 again. Null becomes the word null, and a line break becomes a space
    /// so that a message stays on one line.
    /// </summary>
    [Theory]
    [InlineData(null, "null")]
    [InlineData("Cursor", "Cursor")]
    [InlineData("a\nb", "a b")]
    [InlineData("0123456789012345678901234567890123456789", "0123456789012345678901234567890123456789")]
    [InlineData("0123456789012345678901234567890123456789X", "012345678901234567890123456789012345678…")]
    public void AnExcerptShowsAtMostFortyCharactersOnOneLine(string? value, string excerpt)
    {
        Assert.Equal(excerpt, ContentCheckContext.Excerpt(value));
        // Ties the literal rows to the constant: raising ExcerptLength leaves this line passing,
        // but the 41-character row above would then fail.
        Assert.True(ContentCheckContext.Excerpt(value).Length <= ContentCheckContext.ExcerptLength);
    }

    /// <summary>
    /// When the message starts with the path given to FaultAt, that path and any line and column
    /// after it move into File and the rest becomes the message. The third row starts with
    /// something else, so its colon is not taken for a separator: the whole text is kept and File
    /// is the given path.
    /// </summary>
    [Theory]
    [InlineData("audio/src/se/a.txt:3:5: unknown directive", "audio/src/se/a.txt:3:5", "unknown directive")]
    [InlineData("audio/src/se/a.txt: no voices", "audio/src/se/a.txt", "no voices")]
    [InlineData("something else: entirely", "audio/src/se/a.txt", "something else: entirely")]
    public void AReadersLocatedMessageBecomesAFaultAtThatPlace(string message, string file, string text)
    {
        using var fx = new ContentFixture();
        // Null records are enough here, since Located says it needs none and would otherwise be
        // skipped.
        var faults = ContentCheck.Find(fx.Folders, null, [new Located(message)]);
        Assert.Equal((file, "", text), (faults[0].File, faults[0].Field, faults[0].Message));
    }

    private sealed class Located(string message) : IContentPass
    {
        public string Name => "located";
        public bool NeedsRecords => false;
        /// <summary>
        /// The path is fixed, so the message alone decides which of the cases applies.
        /// </summary>
        public void Check(ContentCheckContext context) => context.FaultAt("audio/src/se/a.txt", message);
    }
}
