using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.UI;

/// <summary>The running game's UI manager: registered for the rules, scaled by the stored setting, in the game's look.</summary>
public class UIManagerTests
{
    [Fact]
    public void TheGameHasOneUIManagerThatTheRulesReachAndTheStoredMatchScales()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        var ui = UIManager.Require();
        Assert.Same(ui, GameContext.Require().Services.Get<IUIManager>());
        Assert.Equal(0.5f, ui.Canvas.MatchWidthOrHeight);   // the setting's default
        GameManager.Require().SetUIMatch(1);
        Assert.Equal(1f, ui.Canvas.MatchWidthOrHeight);

        // A new game's UI manager takes the stored value as it registers.
        VorloGame.Restart(t.Host);
        Assert.NotSame(ui, UIManager.Instance);
        Assert.Equal(1f, UIManager.Require().Canvas.MatchWidthOrHeight);
        Assert.NotNull(UIManager.Require().Canvas.Theme.WindowFrame);
        Assert.NotNull(UIManager.Require().Canvas.Theme.Cursor);
    }

    [Fact]
    public void TheHiddenConfirmationBoxDrawsNothingOverTheRosterAndAShownOneDrawsItsWindow()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        GameContext.Require().Services.Register<IMenuSound>(new RecordedSounds());
        t.Host.RunFrames(2);
        Assert.DoesNotContain(t.Backend.Renderer.Texts, s => s is "确定" or "取消");
        var answered = "";
        UIManager.Require().confirm!.Show("要开始新的游戏吗？", () => answered = "yes", () => answered = "no");
        t.Host.RunFrames(20);
        var texts = t.Backend.Renderer.Texts.ToList();
        Assert.Contains("要开始新的游戏吗？", texts);
        Assert.Contains("确定", texts);
        Assert.Contains("取消", texts);
        // The box is drawn over the roster: its texts come last.
        Assert.Equal("取消", texts[^1]);
        UIManager.Require().confirm!.CancelHandler();
        t.Host.RunFrames(20);
        Assert.Equal("no", answered);
        Assert.DoesNotContain(t.Backend.Renderer.Texts, s => s is "确定" or "取消");
    }

    [Fact]
    public void TheMenuAndTheDialogueBoxAreBuiltWithTheCanvasAndAnswerTheRules()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        var ui = GameContext.Require().Services.Get<IUIManager>();
        Assert.NotNull(UIManager.Require().menuUI);
        Assert.NotNull(UIManager.Require().dialogueUI);
        ui.Toast("无法使用");
        Assert.True(UIManager.Require().dialogueUI!.GameObject.ActiveSelf);
        t.Host.RunFrames(45); // typed out, not yet closed
        Assert.Contains(t.Backend.Renderer.Texts, s => s.Contains("无法使用", StringComparison.Ordinal));
        ui.HideAllMenus();
    }

    public static TheoryData<string> UIPictures => new() { GameTheme.WindowPicture, GameTheme.MarksPicture, DialogueUI.DefaultPortrait, FieldMenu.AdviserMarkPicture };

    [Theory]
    [MemberData(nameof(UIPictures))]
    public void WithoutOneOfItsPicturesTheGameDoesNotStartAndSaysWhichPicture(string missing)
    {
        using var fx = new ContentFixture()
            .Picture("art/g.png", 488, 64)
            .Record("Character/101.json", """{ "$type": "CharacterData", "id": 101, "characterName": "刘备", "modelTexture": "art/g.png", "fixedHp": 100 }""")
            .Record("Item/Equipment/1000.json", """{ "$type": "Equipment", "id": 1000, "itemName": "卸下", "weaponType": 0 }""")
            .Record("Settings/GameConfig.json", """{ "$type": "GameConfig", "unload": "Item/1000", "characters": ["Character/101"], "hpColors": [{ "hp": 999 }] }""")
            .File(GlyphPass.File, Vorlo.Tests.Content.CheckFixtures.OneGlyph)
            .WithWindowPictures();
        Vorlo.Tests.Content.CheckFixtures.WithCodeSounds(fx);
        File.Delete(Path.Combine(fx.Root, missing));
        var profile = Directory.CreateTempSubdirectory("vorlo-ui-").FullName;
        try
        {
            Log.Console = false;
            var options = new HostOptions { ContentRoot = fx.Root, Paths = PlatformPaths.UnderRoot(profile), WriteLogFile = false };
            var e = Assert.Throws<PictureException>(() => VorloGame.Create(new HeadlessBackend(), options).Dispose());
            Assert.Equal(missing, e.File);
            Assert.True(ErrorScreen.Explains(e));
        }
        finally
        {
            Directory.Delete(profile, true);
        }
    }
}
