using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.UI;

/// <summary>The shipped glyph font, read once for the UI tests.</summary>
public static class TestFont
{
    private static BitmapFont? _font;

    public static BitmapFont Glyphs => _font ??= BitmapFont.Load(Path.Combine(RepoPaths.Content, "fonts", "glyphs.hex"));
}

/// <summary>A bare headless host with one scene and a canvas in it, laid out at the reference size.</summary>
public sealed class CanvasFixture : IDisposable
{
    public CanvasFixture(int canvasWidth = 640, int canvasHeight = 360)
    {
        Host = new TestHost();
        Host.Host.Scenes.Register("UI", _ => { });
        Host.Host.Scenes.Load("UI");
        Canvas = UICanvas.Create("Canvas", theme: new UITheme { Font = TestFont.Glyphs });
        CanvasWidth = canvasWidth;
        CanvasHeight = canvasHeight;
    }

    public TestHost Host { get; }
    public UICanvas Canvas { get; }
    public int CanvasWidth { get; }
    public int CanvasHeight { get; }
    public Transform Root => Canvas.Transform;
    public HeadlessRenderer Renderer => Host.Backend.Renderer;

    public void Layout() => Canvas.Layout(CanvasWidth, CanvasHeight);

    /// <summary>Runs a frame and answers what was drawn.</summary>
    public IReadOnlyList<HeadlessRenderer.Command> Frame()
    {
        Host.Host.RunFrame();
        return Renderer.Commands;
    }

    public List<HeadlessRenderer.TextCommand> Texts() => Renderer.Commands.OfType<HeadlessRenderer.TextCommand>().ToList();

    public void Dispose() => Host.Dispose();
}

/// <summary>Widths of a font passed through, each one counted.</summary>
public sealed class CountingMetrics(BitmapFont font) : IGlyphMetrics
{
    public int Calls { get; private set; }

    public int Advance(int codePoint)
    {
        Calls++;
        return font.Advance(codePoint);
    }
}

/// <summary>The menu sounds, recorded.</summary>
public sealed class RecordedSounds : IMenuSound
{
    public List<string> Played { get; } = new();
    public void PlayCursor() => Played.Add("Cursor");
    public void PlayConfirm() => Played.Add("Confirm");
}

public static class UIContent
{
    /// <summary>The pictures the game's windows are drawn from (the dialogue box's default portrait too), as blank pictures of their sizes.</summary>
    public static ContentFixture WithWindowPictures(this ContentFixture fx) =>
        fx.Picture(GameTheme.WindowPicture, 24, 24).Picture(GameTheme.MarksPicture, 40, 16).Picture(DialogueUI.DefaultPortrait, 64, 64)
            .Picture(FieldMenu.AdviserMarkPicture, 12, 12);

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(int w, int h, byte r, byte g, byte b, string name = "solid")
    {
        var img = new PixelImage(w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            img.SetPixel(x, y, r, g, b);
        return Texture.FromImage(name, img);
    }

    public static Vector2 V(float x, float y) => new(x, y);
}

/// <summary>
/// A running game (no content) on a bare headless host with a canvas for widgets, the menu sounds recorded,
/// and the UI-animation setting as given.
/// </summary>
public sealed class WidgetFixture : IDisposable
{
    public WidgetFixture(bool animations = true)
    {
        Canvas = new CanvasFixture();
        Game = Vorlo.Framework.GameContext.Start(Canvas.Host.Host, null);
        Game.Services.Register<IMenuSound>(Sounds);
        if (!animations) Game.Settings.Write(Vorlo.Framework.ResourceModule.CONFIG_UI_ANIMATION, 0);
    }

    public CanvasFixture Canvas { get; }
    public Vorlo.Framework.GameContext Game { get; }
    public RecordedSounds Sounds { get; } = new();
    public GameHost Host => Canvas.Host.Host;
    public Transform Root => Canvas.Root;

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose() => Canvas.Dispose();
}
