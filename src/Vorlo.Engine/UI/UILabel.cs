using System.Numerics;
using System.Text;

namespace Vorlo.Engine.UI;

/// <summary>
/// A text in the glyph font inside its element's rectangle: aligned, wrapped or cut to the width, with the small
/// markup of <see cref="RichText"/> (colours, line breaks, inline pictures). The layout is worked out once and
/// kept: only a change of the text, the width (or height, when text is cut) or a setting lays it out again, so a
/// label that does not change costs only its draw calls. Without a colour of its own it takes the theme's.
/// </summary>
public sealed class UILabel : Graphic
{
    private readonly TextLayout _layout = new();
    private readonly List<RichSpan> _spans = new();
    private string _text = "";
    private BitmapFont? _font;
    private int? _fontScale;
    private int? _lineSpacing;
    private bool _wrap;
    private bool _rich = true;
    private TextOverflow _overflow;
    private IReadOnlyList<Sprite>? _sprites;
    private int _maxVisible = -1;

    // What the kept layout was made for.
    private bool _dirty = true;
    private int _laidWidth = int.MinValue;
    private int _laidHeight = int.MinValue;
    private BitmapFont? _laidFont;
    private int _laidScale;
    private int _laidSpacing;

    // The part of a run shown while text is revealed, kept for as long as the count stays.
    private int _partialFor = -1;
    private int _partialRun = -1;
    private string _partialText = "";

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            _dirty = true;
        }
    }

    /// <summary>The font (null: the theme's).</summary>
    public BitmapFont? Font { get => _font; set => Set(ref _font, value); }

    /// <summary>The whole-number text scale (null: the theme's).</summary>
    public int? FontScale { get => _fontScale; set => Set(ref _fontScale, value is { } v ? Math.Max(1, v) : null); }

    /// <summary>Space added between lines (null: the theme's).</summary>
    public int? LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }

    public TextAlign Align { get; set; }
    public VerticalAlign VerticalAlign { get; set; }

    /// <summary>Lines break to stay inside the width.</summary>
    public bool Wrap { get => _wrap; set => Set(ref _wrap, value); }

    public TextOverflow Overflow { get => _overflow; set => Set(ref _overflow, value); }

    /// <summary>The markup is read (off: the text is shown exactly as written).</summary>
    public bool RichText { get => _rich; set => Set(ref _rich, value); }

    /// <summary>The pictures "&lt;sprite=N&gt;" names, by index.</summary>
    public IReadOnlyList<Sprite>? Sprites { get => _sprites; set => Set(ref _sprites, value); }

    /// <summary>Only the first this many characters and pictures are drawn (negative: all), for text typed out.</summary>
    public int MaxVisibleCharacters
    {
        get => _maxVisible;
        set => _maxVisible = value;
    }

    /// <summary>Characters and pictures the text shows when whole (after the layout in force).</summary>
    public int GlyphCount => EnsureLayout().GlyphCount;

    /// <summary>Times the text was laid out.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>The widths laid out with instead of the font's (tests count the measuring through it).</summary>
    internal IGlyphMetrics? MeasureWith { get; set; }

    /// <summary>The layout as last worked out for the element's size.</summary>
    public TextLayout Layout => EnsureLayout();

    /// <summary>The size the text takes unwrapped and uncut.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var measured = new TextLayout();
            Build(measured, 0, 0, wrap: false, TextOverflow.Overflow);
            return new Vector2(measured.Width, measured.Height);
        }
    }

    /// <summary>The height the text takes wrapped at <paramref name="width"/>.</summary>
    public float HeightFor(float width)
    {
        var measured = new TextLayout();
        Build(measured, (int)MathF.Floor(width), 0, _wrap, TextOverflow.Overflow);
        return measured.Height;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
    }

    private UITheme Theme => Canvas?.Theme ?? FallbackTheme;
    private static readonly UITheme FallbackTheme = new();

    private BitmapFont ResolveFont(UITheme theme) => _font ?? theme.ResolveFont();

    private int Scale(UITheme theme) => _fontScale ?? Math.Max(1, theme.FontScale);

    private TextLayout EnsureLayout() => EnsureLayout(Theme, GetComponent<RectTransform>()?.Rect ?? default);

    private TextLayout EnsureLayout(UITheme theme, RectF rect)
    {
        var width = (int)MathF.Floor(rect.width);
        var height = _overflow == TextOverflow.Overflow ? 0 : (int)MathF.Floor(rect.height);
        var font = ResolveFont(theme);
        var scale = Scale(theme);
        var spacing = _lineSpacing ?? theme.LineSpacing;
        var needsWidth = _wrap || _overflow != TextOverflow.Overflow;
        if (!needsWidth) width = 0;
        if (!_dirty && width == _laidWidth && height == _laidHeight && font == _laidFont && scale == _laidScale && spacing == _laidSpacing)
            return _layout;
        _laidWidth = width;
        _laidHeight = height;
        _laidFont = font;
        _laidScale = scale;
        _laidSpacing = spacing;
        _dirty = false;
        _partialFor = -1;
        Build(_layout, width, height, _wrap, _overflow, theme);
        LayoutCount++;
        return _layout;
    }

    private void Build(TextLayout into, int width, int height, bool wrap, TextOverflow overflow, UITheme? theme = null)
    {
        theme ??= Theme;
        var font = ResolveFont(theme);
        var scale = Scale(theme);
        if (_rich) Engine.UI.RichText.Parse(_text, _spans, _sprites?.Count ?? 0);
        else
        {
            _spans.Clear();
            var lines = _text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
            for (var i = 0; i < lines.Length; i++)
            {
                if (i > 0) _spans.Add(RichSpan.Break);
                if (lines[i].Length > 0) _spans.Add(RichSpan.Plain(lines[i]));
            }
        }
        var settings = new TextLayoutSettings
        {
            LineHeight = BitmapFont.GlyphHeight * scale,
            LineSpacing = _lineSpacing ?? theme.LineSpacing,
            MaxWidth = width,
            MaxHeight = height,
            Wrap = wrap,
            Overflow = overflow,
            Sprites = _sprites,
            SpriteScale = 1,
        };
        if (MeasureWith is { } metrics) into.Build(_spans, new Counted(metrics), settings);
        else into.Build(_spans, new FontMetrics(font, scale), settings);
    }

    /// <summary>Passes the widths of another measure through (boxed once per layout, not per character).</summary>
    private readonly struct Counted(IGlyphMetrics inner) : IGlyphMetrics
    {
        public int Advance(int codePoint) => inner.Advance(codePoint);
    }

    protected internal override void Draw(in UIDrawArgs args)
    {
        if (_text.Length == 0) return;
        var theme = args.Theme;
        var layout = EnsureLayout(theme, args.Rect);
        if (layout.Runs.Count == 0) return;
        var font = ResolveFont(theme);
        var glyphScale = Scale(theme) * args.Scale.X;
        // Text is drawn at whole-number scales only; squeezed below half size (an opening window) it is not drawn.
        if (glyphScale < 0.5f) return;
        var drawScale = Math.Max(1, PixelSnap.Round(glyphScale));
        var baseColour = args.Fade(HasColor ? Color : theme.TextColor);
        if (baseColour.a <= 0) return;
        var rect = args.Rect;
        var top = VerticalAlign switch
        {
            VerticalAlign.Middle => rect.y + MathF.Floor((rect.height - layout.Height) / 2),
            VerticalAlign.Bottom => rect.y + rect.height - layout.Height,
            _ => rect.y,
        };
        var visible = _maxVisible < 0 ? int.MaxValue : _maxVisible;
        var lines = layout.Lines;
        var runs = layout.Runs;
        var lineHeight = BitmapFont.GlyphHeight * Scale(theme);
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var left = Align switch
            {
                TextAlign.Center => rect.x + MathF.Floor((rect.width - line.Width) / 2),
                TextAlign.Right => rect.x + rect.width - line.Width,
                _ => rect.x,
            };
            for (var k = 0; k < line.RunCount; k++)
            {
                var run = runs[line.FirstRun + k];
                if (run.FirstGlyph >= visible) return;
                var at = args.Snap(left + run.X, top + run.Y);
                if (run.Sprite >= 0)
                {
                    if (_sprites is { } sprites && run.Sprite < sprites.Count)
                    {
                        var sprite = sprites[run.Sprite];
                        var box = args.Snap(new RectF(left + run.X, top + run.Y + (lineHeight - sprite.Height) / 2f, sprite.Width, sprite.Height));
                        args.Renderer.DrawTexture(sprite.Texture, sprite.SourceRect, new RectF(box.x, box.y, box.width, box.height), args.Fade(Color.White));
                    }
                    continue;
                }
                var text = run.FirstGlyph + run.GlyphCount > visible ? Partial(line.FirstRun + k, run, visible - run.FirstGlyph) : run.Text;
                var colour = run.Color is { } c ? c with { a = c.a * baseColour.a } : baseColour;
                args.Renderer.DrawText(font, text, at, colour, drawScale);
            }
        }
    }

    /// <summary>The first <paramref name="count"/> characters of a run, made once for each count.</summary>
    private string Partial(int runIndex, TextRun run, int count)
    {
        if (_partialFor == count + run.FirstGlyph && _partialRun == runIndex) return _partialText;
        var sb = new StringBuilder();
        var taken = 0;
        for (var i = 0; i < run.Text.Length && taken < count; i++, taken++)
        {
            sb.Append(run.Text[i]);
            if (char.IsHighSurrogate(run.Text[i]) && i + 1 < run.Text.Length) sb.Append(run.Text[++i]);
        }
        _partialFor = count + run.FirstGlyph;
        _partialRun = runIndex;
        _partialText = sb.ToString();
        return _partialText;
    }
}
