/*
 * Starts the game headlessly on a deliberately tiny content folder and checks how start-up fails
 * or succeeds. Minimal builds content that is complete except for the configuration text passed
 * in, and StartUp turns it into a host, so a test controls exactly which faults exist. Faults come
 * out as one ContentException whose Errors give file, field and message. The last test skips that
 * path: it puts ErrorScreen on a running host and drives it with scripted input, frame by frame.
 */
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Tests.Support;
using Vorlo.Tests.UI;
using Vorlo.UI;

namespace Vorlo.Tests.Content;

/// <summary>A game that cannot start says why, in its own words, and shows it until the player quits.</summary>
public class StartUpFaultTests
{
    /// <summary>
    /// Everything but the configuration is valid here, so any fault reported comes from the config
    /// argument or from files a test adds afterwards. The record with id 1000 is the one "unload"
    /// must point at.
    /// </summary>
    private static ContentFixture Minimal(string config) => new ContentFixture()
        .Picture("art/g.png", 488, 64)
        .Record("Character/101.json", """{ "$type": "CharacterData", "id": 101, "characterName": "刘备", "modelTexture": "art/g.png", "fixedHp": 100 }""")
        .Record("Item/Equipment/1000.json", """{ "$type": "Equipment", "id": 1000, "itemName": "卸下", "weaponType": 0 }""")
        .Record("Settings/GameConfig.json", config)
        .File(GlyphPass.File, CheckFixtures.OneGlyph)
        .WithCodeSounds()
        .WithWindowPictures();

    [Theory]
    [InlineData("""{ "$type": "GameConfig", "characters": ["Character/101"], "hpColors": [{ "hp": 999 }] }""", "unload", "请配置卸除装备")]
    [InlineData("""{ "$type": "GameConfig", "unload": "Item/1000", "characters": ["Character/101"] }""", "hpColors", "请设置血条颜色")]
    public void AConfigurationFaultStopsStartUpWithItsMessage(string config, string field, string message)
    {
        // Each case leaves out just one required field, which is why a single fault is expected.
        using var fx = Minimal(config);
        var e = Assert.Throws<ContentException>(() => StartUp(fx));
        var fault = Assert.Single(e.Errors);
        Assert.Equal(("data/Settings/GameConfig.json", field), (fault.File, fault.Field));
        Assert.Equal(message, fault.Message);
    }

    [Fact]
    public void StartUpReportsEveryFaultOfTheContentInOneError()
    {
        // Four faults are planted: two absent fields, a picture that is not one, and a glyph file
        // emptied by writing over the one Minimal made.
        using var fx = Minimal("""{ "$type": "GameConfig", "characters": ["Character/101"] }""")
            .File("art/broken.png", "not a picture")
            .File(GlyphPass.File, "");
        var e = Assert.Throws<ContentException>(() => StartUp(fx));
        // The order is checked too: configuration fields first, then the picture, then the glyph
        // file. A fault of a whole file has an empty field.
        Assert.Equal([("data/Settings/GameConfig.json", "unload"), ("data/Settings/GameConfig.json", "hpColors"), ("art/broken.png", ""), (GlyphPass.File, "")],
            e.Errors.Select(f => (f.File, f.Field)));
        Assert.StartsWith("4 content errors:", e.Message);
        Assert.Contains("data/Settings/GameConfig.json: unload: 请配置卸除装备", e.Message);
    }

    [Fact]
    public void TheMinimalContentStartsWithItsUnloadPieceAndColours()
    {
        // The same content with both fields present starts, which shows that the faults above come
        // from the omissions alone.
        using var fx = Minimal("""{ "$type": "GameConfig", "unload": "Item/1000", "characters": ["Character/101"], "hpColors": [{ "hp": 999 }] }""");
        using var host = StartUp(fx);
        Assert.Equal(1000, Vorlo.Inventory.Equipment.Unload!.id);
    }

    private static GameHost StartUp(ContentFixture fx)
    {
        // Each start gets its own profile folder, so no saved settings carry over between tests.
        var profile = Directory.CreateTempSubdirectory("vorlo-fault-").FullName;
        try
        {
            Log.Console = false;
            var options = new HostOptions { ContentRoot = fx.Root, Paths = PlatformPaths.UnderRoot(profile), WriteLogFile = false };
            return VorloGame.Create(new HeadlessBackend(), options);
        }
        finally
        {
            // Runs on success as well as on a throw, so the returned host's profile folder is
            // already gone when the caller receives it.
            Directory.Delete(profile, true);
        }
    }

    [Fact]
    public void TheErrorScreenListsTheFaultsAndQuitsOnEnter()
    {
        // The Enter tap is scripted for frame 5, which splits the test into a part before it and a
        // part after it.
        using var t = new TestHost(RepoPaths.Content, new InputScript().Tap(5, Key.Enter));
        ErrorScreen.Show(t.Host, "2 content errors:\n  data/Character/103.json: levelData: reference to a missing record \"Settings/HpLevels/warrier\"\n  data/x.json: y: z");
        t.Host.RunFrames(2);
        var texts = t.Backend.Renderer.Texts.ToList();
        Assert.Contains(texts, s => s.StartsWith("游戏无法启动"));
        Assert.Contains(texts, s => s.Contains("data/Character/103.json"));
        Assert.Contains(texts, s => s.Contains("data/x.json: y: z"));
        var screen = t.Host.Scenes.FindObjectOfType<ErrorScreen>()!;
        // Every line must fit the canvas with 16 units to spare, so long faults have to be
        // wrapped; the line itself is the failure message.
        Assert.All(screen.Lines, l => Assert.True(t.Host.Font.MeasureWidth(l) <= t.Options.CanvasWidth - 16, l));
        Assert.False(t.Host.IsQuitting);
        // Two frames have run, so five more carry the host past the tap at frame 5.
        t.Host.RunFrames(5);
        Assert.True(t.Host.IsQuitting);
    }
}
