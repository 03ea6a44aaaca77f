using System.Globalization;
using System.Text;

namespace Vorlo.Engine.UI;

public enum RichSpanKind
{
    Text,
    LineBreak,
    Sprite,
}

/// <summary>
/// A piece of parsed text: characters in one colour (null: the label's own), a line break, or an inline
/// picture by its index in the label's list.
/// </summary>
public readonly record struct RichSpan(RichSpanKind Kind, string Text, Color? Color, int Sprite = -1)
{
    public static RichSpan Plain(string text, Color? color = null) => new(RichSpanKind.Text, text, color);
    public static RichSpan Break => new(RichSpanKind.LineBreak, "", null);
    public static RichSpan Picture(int index) => new(RichSpanKind.Sprite, "", null, index);
}

/// <summary>
/// The small markup labels understand: <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA, quotes allowed) … <c>&lt;/color&gt;</c>,
/// which nest; <c>&lt;br&gt;</c> and a newline for a line break; <c>&lt;sprite=N&gt;</c> for the label's picture N.
/// Tag names are read in any case. Anything else in angle brackets, a colour that does not parse, a closing tag
/// with nothing open or a picture the label does not have is shown as written. A colour left open runs to the end.
/// </summary>
public static class RichText
{
    /// <summary>The longest tag looked for; a "&lt;" with no "&gt;" within this many characters is text.</summary>
    public const int MaxTagLength = 32;

    public static List<RichSpan> Parse(string text, int spriteCount = int.MaxValue)
    {
        var spans = new List<RichSpan>();
        Parse(text, spans, spriteCount);
        return spans;
    }

    /// <summary>Parses into <paramref name="into"/> (cleared first); pictures exist for indices below <paramref name="spriteCount"/>.</summary>
    public static void Parse(string text, List<RichSpan> into, int spriteCount = int.MaxValue)
    {
        into.Clear();
        var colours = new List<Color>();
        var run = new StringBuilder();

        void Flush()
        {
            if (run.Length == 0) return;
            into.Add(RichSpan.Plain(run.ToString(), colours.Count > 0 ? colours[^1] : null));
            run.Clear();
        }

        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\r') continue;
            if (c == '\n')
            {
                Flush();
                into.Add(RichSpan.Break);
                continue;
            }
            if (c == '<' && TryTag(text, i, out var end, out var tag, out var value))
            {
                switch (tag)
                {
                    case Tag.Color when TryColor(value, out var colour):
                        Flush();
                        colours.Add(colour);
                        i = end;
                        continue;
                    case Tag.CloseColor when colours.Count > 0:
                        Flush();
                        colours.RemoveAt(colours.Count - 1);
                        i = end;
                        continue;
                    case Tag.Break:
                        Flush();
                        into.Add(RichSpan.Break);
                        i = end;
                        continue;
                    case Tag.Sprite when TryIndex(value, spriteCount, out var index):
                        Flush();
                        into.Add(RichSpan.Picture(index));
                        i = end;
                        continue;
                }
            }
            run.Append(c);
        }
        Flush();
    }

    private enum Tag { None, Color, CloseColor, Break, Sprite }

    /// <summary>A tag starting at <paramref name="start"/>: its kind, the index of its "&gt;" and the text after "=".</summary>
    private static bool TryTag(string text, int start, out int end, out Tag tag, out ReadOnlySpan<char> value)
    {
        tag = Tag.None;
        value = default;
        end = text.IndexOf('>', start + 1, Math.Min(MaxTagLength, text.Length - start - 1));
        if (end < 0) return false;
        var inner = text.AsSpan(start + 1, end - start - 1);
        var eq = inner.IndexOf('=');
        var name = (eq >= 0 ? inner[..eq] : inner).Trim();
        if (eq >= 0) value = inner[(eq + 1)..].Trim();
        if (eq < 0 && name.Equals("/color", StringComparison.OrdinalIgnoreCase)) tag = Tag.CloseColor;
        else if (eq < 0 && (name.Equals("br", StringComparison.OrdinalIgnoreCase) || name.Equals("br/", StringComparison.OrdinalIgnoreCase)
                            || name.Equals("br /", StringComparison.OrdinalIgnoreCase))) tag = Tag.Break;
        else if (eq >= 0 && name.Equals("color", StringComparison.OrdinalIgnoreCase)) tag = Tag.Color;
        else if (eq >= 0 && name.Equals("sprite", StringComparison.OrdinalIgnoreCase)) tag = Tag.Sprite;
        return tag != Tag.None;
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color colour)
    {
        colour = default;
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
        if (value.Length is not (7 or 9) || value[0] != '#') return false;
        foreach (var ch in value[1..])
            if (!char.IsAsciiHexDigit(ch)) return false;
        return Color.TryParseHex(value.ToString(), out colour);
    }

    private static bool TryIndex(ReadOnlySpan<char> value, int count, out int index)
    {
        index = -1;
        if (value.Length is 0 or > 4) return false;
        foreach (var ch in value)
            if (!char.IsAsciiDigit(ch)) return false;
        index = int.Parse(value, NumberStyles.None, CultureInfo.InvariantCulture);
        return index < count;
    }
}
