using System.Numerics;
using Vorlo.Engine;

namespace Vorlo.UI;

/// <summary>
/// Shown in place of the game when it cannot start, or when it stops on a file it cannot read while
/// running: the faults, one a line, until the player closes the window or presses Enter or Escape.
/// The same text is in the log.
/// </summary>
public sealed class ErrorScreen : Component, IDrawable
{
    public const string SceneName = "StartUpError";

    private static readonly Color Background = Color.FromBytes(24, 12, 12);
    private static readonly Color TitleColor = Color.FromBytes(240, 200, 120);
    private static readonly Color TextColor = Color.FromBytes(236, 228, 220);

    public const string CannotStartTitle = "游戏无法启动 (the game cannot start)";
    public const string StoppedTitle = "游戏中止 (the game stopped)";

    private readonly List<string> _lines = new();
    private string _title = CannotStartTitle;

    public DrawLayer Layer => DrawLayer.Screen;
    public int SortingOrder => 0;
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>
    /// Whether a fault is one of the content's that this screen explains (a bad record or setting, a
    /// picture or glyph file that cannot be read): its message names the file and says what is wrong,
    /// so the player sees it and no stack trace. Anything else is a fault of the program.
    /// </summary>
    public static bool Explains(Exception e) =>
        e is ContentException or Vorlo.Framework.GameConfigurationException or PictureException or FontException;

    /// <summary>Opens the error scene on a host whose game could not be made or has stopped.</summary>
    public static void Show(GameHost host, string message, string title = CannotStartTitle)
    {
        host.Scenes.Register(SceneName, scene =>
        {
            var screen = new GameObject("Error", scene).AddComponent<ErrorScreen>();
            screen._title = title;
            screen.SetMessage(message, host.Options.CanvasWidth - 16, SafeFont(host));
        });
        host.Scenes.Load(SceneName);
    }

    private void SetMessage(string message, int width, BitmapFont? font)
    {
        _lines.Clear();
        foreach (var raw in message.Replace("\r", "").Split('\n'))
            _lines.AddRange(font == null ? [raw] : Wrap(raw.TrimEnd(), width, font));
    }

    protected override void Update()
    {
        var input = GameHost.Require().Input;
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East))
            GameHost.Require().Quit();
    }

    public void Draw(DrawContext context)
    {
        var r = context.Renderer;
        r.FillRect(new RectF(0, 0, r.CanvasWidth, r.CanvasHeight), Background);
        var font = SafeFont(GameHost.Require());
        if (font == null) return;
        r.DrawText(font, _title, new Vector2(8, 6), TitleColor);
        var y = 30f;
        foreach (var line in _lines)
        {
            if (y > r.CanvasHeight - 36) break;
            r.DrawText(font, line, new Vector2(8, y), TextColor);
            y += BitmapFont.LineHeight + 2;
        }
        r.DrawText(font, "按 Enter 或 Esc 退出 (press Enter or Esc to quit)", new Vector2(8, r.CanvasHeight - 22), TitleColor);
    }

    private static BitmapFont? SafeFont(GameHost host)
    {
        try { return host.Font; }
        catch (Exception e) when (e is IOException or FormatException) { return null; }
    }

    /// <summary>Breaks a line where it would run past the width, at any character.</summary>
    private static IEnumerable<string> Wrap(string text, int width, BitmapFont font)
    {
        var line = new System.Text.StringBuilder();
        var w = 0;
        foreach (var cp in BitmapFont.CodePoints(text))
        {
            var a = font.Advance(cp);
            if (w + a > width && line.Length > 0)
            {
                yield return line.ToString();
                line.Clear();
                w = 0;
            }
            line.Append(char.ConvertFromUtf32(cp));
            w += a;
        }
        yield return line.ToString();
    }
}
