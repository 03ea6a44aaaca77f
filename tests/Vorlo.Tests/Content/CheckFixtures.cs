using Vorlo.Engine;
using Vorlo.Engine.Chiptune;
using Vorlo.Framework;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Content;

/// <summary>A small content folder that passes every check, for tests that break one thing in it.</summary>
internal static class CheckFixtures
{
    /// <summary>A short sound source that parses.</summary>
    public const string Blip = "tempo 120\nvoice blip pulse50\n  o6 a64\n";

    /// <summary>The smallest glyph file the game takes: a letter ('A') and the replacement glyph ('?').</summary>
    public const string OneGlyph = "0041:0000000018242442427E424242420000\n003F:000000003C4242020408080008080000\n";

    public const string Config = """
        { "$type": "GameConfig", "unload": "Item/1000", "chapter": "Chapter/1", "characters": ["Character/101"], "adviserIndex": 0,
          "exps": "Settings/Exp", "hpColors": [{ "hp": 200 }, { "hp": 999 }], "inventory": { "slots": [{ "item": "Item/2001", "count": 1 }] } }
        """;

    /// <summary>An experience table of <paramref name="rows"/> rows asking for 10 each, row <paramref name="zeroAt"/> for none.</summary>
    public static string ExpTable(int rows, int zeroAt = 0) =>
        $$"""{ "$type": "ExpData", "deltas": [{{string.Join(", ", Enumerable.Range(0, rows).Select(i => $$"""{ "next": {{(i == zeroAt ? 0 : 10)}} }"""))}}] }""";

    /// <summary>
    /// One general with a soldier table and a tactic, the unload piece, a medicine, a chapter with its music, the
    /// configuration, the glyph file and the sounds the records and the code name.
    /// </summary>
    public static ContentFixture Playable()
    {
        var fx = new ContentFixture()
            .Picture("art/g.png", 488, 64)
            .Picture("art/wide.png", 500, 64)
            .Record("Character/101.json", """{ "$type": "CharacterData", "id": 101, "characterName": "刘备", "modelTexture": "art/g.png", "levelData": "Settings/Hp", "learnableSkills": ["Skill/110"] }""")
            .Record("Settings/Hp.json", """{ "$type": "HpLevelData", "lv1": 300, "deltas": [1,2,3,4,5,6,7,8,9,10] }""")
            .Record("Settings/Exp.json", ExpTable(100))
            .Record("Skill/110.json", """{ "$type": "Skill", "id": 110, "skillName": "火计", "seNameInBattle": "Cursor", "seNameInNormal": "Cursor" }""")
            .Record("Item/Equipment/1000.json", """{ "$type": "Equipment", "id": 1000, "itemName": "卸下", "weaponType": 0 }""")
            .Record("Item/Consumable/2001.json", """{ "$type": "ConsumableItem", "id": 2001, "itemName": "伤药", "price": 10, "seNameInNormal": "Cursor" }""")
            .Record("Chapter/1.json", """{ "$type": "ChapterData", "id": 1, "backgroundBGM": "Audio/BGM/Town", "hpList": [100], "exp": 1, "money": 1 }""")
            .Record("Settings/GameConfig.json", Config)
            .File(GlyphPass.File, OneGlyph)
            .File("audio/src/se/Cursor.txt", Blip)
            .File("audio/src/bgm/Town.txt", Blip);
        return fx.WithCodeSounds();
    }

    /// <summary>Adds a source for every sound the code plays by name.</summary>
    public static ContentFixture WithCodeSounds(this ContentFixture fx)
    {
        foreach (var sound in CodeSounds.All) fx.File(ChiptuneLibrary.SourceOf(sound.ResourcePath)!, Blip);
        return fx;
    }

    /// <summary>The content folder with its sound sources found, and its records loaded (no pass run).</summary>
    public static (ContentFolders Content, RecordStore Records) LoadRecords(this ContentFixture fx)
    {
        var content = fx.Folders;
        ChiptuneLibrary.Register(content);
        return (content, RecordStore.Load(content, VorloGame.RecordTypes));
    }

    /// <summary>The faults of loading the content as start-up does: the loader, then every pass (none when it passes).</summary>
    public static IReadOnlyList<ContentError> StartUpFaults(this ContentFixture fx)
    {
        try
        {
            VorloGame.LoadContent(fx.Folders);
            return [];
        }
        catch (ContentException e)
        {
            return e.Errors;
        }
    }

    /// <summary>A PNG that a header read takes but that breaks off in its pixels.</summary>
    public static ContentFixture DamagedPicture(this ContentFixture fx, string relativePath, int width, int height)
    {
        var img = new PixelImage(width, height);
        for (var x = 0; x < width; x++) img.SetPixel(x, height / 2, (byte)x, 40, 200);
        var png = img.EncodePng();
        var path = Path.Combine(fx.Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, png[..(png.Length / 2)]);
        return fx;
    }
}
