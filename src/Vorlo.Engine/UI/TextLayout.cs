using System.Text;

namespace Vorlo.Engine.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>What happens to text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>It runs past the rectangle.</summary>
    Overflow,

    /// <summary>It is cut at the edge (whole characters; lines below the rectangle are left out).</summary>
    Truncate,

    /// <summary>It is cut and the last line shown ends in "…".</summary>
    Ellipsis,
}

/// <summary>
/// One piece of a laid-out text drawn in one call: characters of one colour on one line, or one inline picture.
/// <see cref="X"/> is from the line's start, <see cref="Y"/> from the text's top; <see cref="FirstGlyph"/> counts
/// the characters and pictures before it, for revealing text one character at a time.
/// </summary>
public readonly record struct TextRun(string Text, int X, int Y, int Width, Color? Color, int Sprite, int FirstGlyph, int GlyphCount);

/// <summary>One line: its runs and its width.</summary>
public readonly record struct TextLine(int FirstRun, int RunCount, int Width, int Y);

/// <summary>What text is laid out with.</summary>
public sealed record TextLayoutSettings
{
    /// <summary>The height of a line's glyphs and the space added between lines.</summary>
    public int LineHeight { get; init; } = BitmapFont.GlyphHeight;
    public int LineSpacing { get; init; }

    /// <summary>The widest a line may be (0 or less: no limit).</summary>
    public int MaxWidth { get; init; }

    /// <summary>The tallest the text may be (0 or less: no limit).</summary>
    public int MaxHeight { get; init; }

    /// <summary>Lines longer than the width break: after spaces, between wide characters, else anywhere.</summary>
    public bool Wrap { get; init; }

    public TextOverflow Overflow { get; init; }

    /// <summary>The widths of the inline pictures (index = the sprite number), and their heights.</summary>
    public IReadOnlyList<Sprite>? Sprites { get; init; }

    /// <summary>Scale of the inline pictures.</summary>
    public int SpriteScale { get; init; } = 1;
}

/// <summary>
/// Text broken into lines and runs, measured once. Every character's width is asked for once, so laying out
/// (and cutting to a width) costs in proportion to the text's length.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextRun> _runs = new();
    private readonly List<TextLine> _lines = new();

    public IReadOnlyList<TextRun> Runs => _runs;
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The widest line.</summary>
    public int Width { get; private set; }

    /// <summary>Every line's height and the spacing between them.</summary>
    public int Height { get; private set; }

    /// <summary>Characters and pictures shown (the ellipsis of a cut line not counted).</summary>
    public int GlyphCount { get; private set; }

    /// <summary>Something did not fit and was left out.</summary>
    public bool IsCut { get; private set; }

    private struct Glyph
    {
        public int CodePoint;
        public int Advance;
        public int Span;
        public int Sprite;
        public bool IsBreak;
    }

    // Work lists kept between layouts of the same label.
    private Glyph[] _glyphs = [];
    private int[] _prefix = [];
    private readonly List<(int start, int end, bool cut)> _lineSpans = new();
    private readonly StringBuilder _text = new();

    /// <summary>Lays out parsed spans (see <see cref="RichText"/>) with the given widths.</summary>
    public void Build<TMetrics>(IReadOnlyList<RichSpan> spans, TMetrics metrics, TextLayoutSettings settings, string ellipsis = TextFit.Ellipsis)
        where TMetrics : IGlyphMetrics
    {
        _runs.Clear();
        _lines.Clear();
        _lineSpans.Clear();
        IsCut = false;
        var n = Flatten(spans, metrics, settings);
        var maxWidth = settings.MaxWidth;
        var wrap = settings.Wrap && maxWidth > 0;

        // Break into lines.
        var lineStart = 0;
        var lastBreak = -1;
        for (var i = 0; i < n; i++)
        {
            ref var g = ref _glyphs[i];
            if (g.IsBreak)
            {
                _lineSpans.Add((lineStart, i, false));
                lineStart = i + 1;
                lastBreak = -1;
                continue;
            }
            if (!wrap) continue;
            if (i > lineStart && CanBreakBefore(i)) lastBreak = i;
            if (i > lineStart && _prefix[i + 1] - _prefix[lineStart] > maxWidth && !IsSpace(g))
            {
                var at = lastBreak > lineStart ? lastBreak : i;
                _lineSpans.Add((lineStart, at, false));
                lineStart = at;
                while (lineStart < i && IsSpace(_glyphs[lineStart])) lineStart++;
                lastBreak = -1;
            }
        }
        _lineSpans.Add((lineStart, n, false));

        // Lines below the height are left out; the last one kept is cut when asked to.
        var lineHeight = settings.LineHeight + settings.LineSpacing;
        if (settings.MaxHeight > 0 && settings.Overflow != TextOverflow.Overflow)
        {
            var fit = Math.Max(1, (settings.MaxHeight + settings.LineSpacing) / Math.Max(1, lineHeight));
            if (fit < _lineSpans.Count)
            {
                _lineSpans.RemoveRange(fit, _lineSpans.Count - fit);
                var last = _lineSpans[^1];
                _lineSpans[^1] = (last.start, last.end, settings.Overflow == TextOverflow.Ellipsis);
                IsCut = true;
            }
        }

        var ellipsisWidth = TextFit.Measure(metrics, ellipsis);
        var glyphIndex = 0;
        var widest = 0;
        for (var l = 0; l < _lineSpans.Count; l++)
        {
            var (start, end, mustCut) = _lineSpans[l];
            end = TrimEnd(start, end);
            var width = _prefix[end] - _prefix[start];
            var addEllipsis = mustCut;
            if (maxWidth > 0 && settings.Overflow != TextOverflow.Overflow && (width > maxWidth || mustCut))
            {
                var room = settings.Overflow == TextOverflow.Ellipsis ? maxWidth - ellipsisWidth : maxWidth;
                var cutAt = start;
                while (cutAt < end && _prefix[cutAt + 1] - _prefix[start] <= room) cutAt++;
                if (cutAt < end || mustCut)
                {
                    IsCut = true;
                    addEllipsis = settings.Overflow == TextOverflow.Ellipsis && room >= 0;
                    end = TrimEnd(start, cutAt);
                    width = _prefix[end] - _prefix[start];
                }
            }
            var y = l * lineHeight;
            var firstRun = _runs.Count;
            var x = 0;
            var i = start;
            while (i < end)
            {
                ref var g = ref _glyphs[i];
                if (g.IsBreak) { i++; continue; }
                if (g.Sprite >= 0)
                {
                    _runs.Add(new TextRun("", x, y, g.Advance, null, g.Sprite, glyphIndex, 1));
                    x += g.Advance;
                    glyphIndex++;
                    i++;
                    continue;
                }
                var span = g.Span;
                var runStart = x;
                var first = glyphIndex;
                _text.Clear();
                while (i < end && _glyphs[i].Sprite < 0 && !_glyphs[i].IsBreak && _glyphs[i].Span == span)
                {
                    AppendCodePoint(_text, _glyphs[i].CodePoint);
                    x += _glyphs[i].Advance;
                    glyphIndex++;
                    i++;
                }
                _runs.Add(new TextRun(_text.ToString(), runStart, y, x - runStart, spans[span].Color, -1, first, glyphIndex - first));
            }
            if (addEllipsis)
            {
                // The ellipsis closes the last run when it is text (one draw call), else it is a run of its own.
                if (_runs.Count > firstRun && _runs[^1] is { Sprite: < 0 } last)
                    _runs[^1] = last with { Text = last.Text + ellipsis, Width = last.Width + ellipsisWidth };
                else
                    _runs.Add(new TextRun(ellipsis, x, y, ellipsisWidth, null, -1, glyphIndex, 0));
                x += ellipsisWidth;
                width = x;
            }
            _lines.Add(new TextLine(firstRun, _runs.Count - firstRun, width, y));
            widest = Math.Max(widest, width);
        }
        Width = widest;
        Height = _lines.Count == 0 ? 0 : _lines.Count * lineHeight - settings.LineSpacing;
        GlyphCount = glyphIndex;
    }

    private int Flatten<TMetrics>(IReadOnlyList<RichSpan> spans, TMetrics metrics, TextLayoutSettings settings)
        where TMetrics : IGlyphMetrics
    {
        var count = 0;
        for (var s = 0; s < spans.Count; s++) count += spans[s].Kind == RichSpanKind.Text ? spans[s].Text.Length : 1;
        if (_glyphs.Length < count) _glyphs = new Glyph[count];
        if (_prefix.Length < count + 1) _prefix = new int[count + 1];
        var n = 0;
        for (var s = 0; s < spans.Count; s++)
        {
            var span = spans[s];
            switch (span.Kind)
            {
                case RichSpanKind.LineBreak:
                    _glyphs[n++] = new Glyph { Span = s, Sprite = -1, IsBreak = true };
                    break;
                case RichSpanKind.Sprite:
                    var width = settings.Sprites is { } list && span.Sprite < list.Count ? (int)list[span.Sprite].Width * Math.Max(1, settings.SpriteScale) : 0;
                    _glyphs[n++] = new Glyph { Span = s, Sprite = span.Sprite, Advance = width };
                    break;
                default:
                    var text = span.Text;
                    for (var i = 0; i < text.Length; i++)
                    {
                        var cp = TextFit.NextCodePoint(text, ref i);
                        if (cp < 0) continue;
                        _glyphs[n++] = new Glyph { CodePoint = cp, Advance = metrics.Advance(cp), Span = s, Sprite = -1 };
                    }
                    break;
            }
        }
        _prefix[0] = 0;
        for (var i = 0; i < n; i++) _prefix[i + 1] = _prefix[i] + (_glyphs[i].IsBreak ? 0 : _glyphs[i].Advance);
        return n;
    }

    internal static void AppendCodePoint(StringBuilder sb, int cp)
    {
        if (cp < 0x10000) sb.Append((char)cp);
        else
        {
            cp -= 0x10000;
            sb.Append((char)(0xD800 + (cp >> 10))).Append((char)(0xDC00 + (cp & 0x3FF)));
        }
    }

    private int TrimEnd(int start, int end)
    {
        while (end > start && (IsSpace(_glyphs[end - 1]) || _glyphs[end - 1].IsBreak)) end--;
        return end;
    }

    private static bool IsSpace(in Glyph g) => !g.IsBreak && g.Sprite < 0 && g.CodePoint is ' ' or '\t' or 0x3000;

    /// <summary>A line may start at glyph <paramref name="i"/>: after a space, or between wide characters unless punctuation forbids it.</summary>
    private bool CanBreakBefore(int i)
    {
        ref var a = ref _glyphs[i - 1];
        ref var b = ref _glyphs[i];
        if (IsSpace(a) || IsSpace(b)) return !IsSpace(b) || !IsSpace(a);
        var wide = IsWide(a) || IsWide(b);
        if (!wide) return false;
        return !IsClosing(b.CodePoint) && !IsOpening(a.CodePoint);
    }

    private static bool IsWide(in Glyph g) => g.Sprite >= 0 || g.CodePoint >= 0x2E80;

    // No line starts with closing punctuation, and none ends with opening punctuation.
    private static bool IsClosing(int cp) => cp is '，' or '。' or '、' or '！' or '？' or '；' or '：' or '）' or '」' or '』' or '》' or '〉' or '】'
        or '…' or '’' or '”' or ',' or '.' or '!' or '?' or ';' or ':' or ')' or '·';

    private static bool IsOpening(int cp) => cp is '（' or '「' or '『' or '《' or '〈' or '【' or '‘' or '“' or '(';
}
