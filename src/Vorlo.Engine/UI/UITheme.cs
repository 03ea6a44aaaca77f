using System.Numerics;

namespace Vorlo.Engine.UI;

/// <summary>
/// The one look every window of a game shares: the window frame and how far its content sits inside it, the
/// cursor, the text colours, the font and its scale, the sizes of rows and gaps. A canvas holds one; widgets
/// read it when they are built and drawn, so changing a value here changes every window.
/// </summary>
public sealed class UITheme
{
    /// <summary>The font of labels that name none (null: the host's glyph font).</summary>
    public BitmapFont? Font { get; set; }

    /// <summary>Whole-number scale of text, in canvas units per glyph pixel.</summary>
    public int FontScale { get; set; } = 1;

    /// <summary>Extra space between lines of text.</summary>
    public int LineSpacing { get; set; } = 2;

    /// <summary>The window frame, drawn as nine slices with <see cref="WindowBorder"/> (null: a filled rectangle).</summary>
    public Sprite? WindowFrame { get; set; }

    /// <summary>The frame's corner and edge sizes in the picture's pixels.</summary>
    public Insets WindowBorder { get; set; } = Insets.Uniform(8);

    /// <summary>How far a window's content sits inside its outer edge.</summary>
    public Insets WindowPadding { get; set; } = Insets.Uniform(10);

    /// <summary>The window body when there is no frame picture.</summary>
    public Color WindowColor { get; set; } = Color.FromBytes(30, 42, 74, 232);

    /// <summary>The screen-dimming mask behind a menu.</summary>
    public Color MaskColor { get; set; } = new(0, 0, 0, 0.45f);

    /// <summary>The pointing cursor beside the highlighted entry.</summary>
    public Sprite? Cursor { get; set; }

    /// <summary>Space between the cursor's right edge and the entry's text.</summary>
    public float CursorGap { get; set; } = 2;

    /// <summary>How far a hovering cursor sways, in canvas units, and how long one sway takes in real seconds.</summary>
    public float CursorSway { get; set; } = 2;
    public float CursorSwayPeriod { get; set; } = 0.8f;

    /// <summary>The mark shown while more entries lie below a page, and above it.</summary>
    public Sprite? MoreBelowMark { get; set; }
    public Sprite? MoreAboveMark { get; set; }

    /// <summary>The mark that asks for Confirm to go on.</summary>
    public Sprite? ContinueMark { get; set; }

    public Color TextColor { get; set; } = Color.FromBytes(236, 236, 228);
    public Color TitleColor { get; set; } = Color.FromBytes(240, 214, 140);
    public Color DimTextColor { get; set; } = Color.FromBytes(160, 168, 190);

    /// <summary>Entries that cannot be chosen (a tactic that costs more than the points left).</summary>
    public Color DisabledTextColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public Color WarningTextColor { get; set; } = Color.FromBytes(220, 110, 100);

    /// <summary>The height of one selectable row and the space between rows.</summary>
    public float RowHeight { get; set; } = 18;
    public float RowSpacing { get; set; } = 2;

    /// <summary>The width the cursor takes at the left of a row before its text.</summary>
    public float CursorColumn => (Cursor?.Width ?? 12) + CursorGap;

    /// <summary>The height of one line of text at the theme's scale, without spacing.</summary>
    public int LineHeight => BitmapFont.GlyphHeight * Math.Max(1, FontScale);

    /// <summary>The font in force: the theme's, else the running host's.</summary>
    public BitmapFont ResolveFont() => Font ?? GameHost.Require().Font;

    /// <summary>The size of the cursor picture (12 by 12 without one).</summary>
    public Vector2 CursorSize => Cursor is { } c ? new Vector2(c.Width, c.Height) : new Vector2(12, 12);
}
