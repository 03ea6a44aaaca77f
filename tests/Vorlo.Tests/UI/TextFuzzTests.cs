/*
 * Builds 3000 random strings out of markup fragments and awkward characters, parses each into
 * spans, lays it out under random settings and checks the result against the limits it was given.
 * One layout object serves all the rounds, so a build must leave nothing behind that spoils the
 * next.
 */
using System.Text;
using Vorlo.Engine;
using Vorlo.Engine.UI;

namespace Vorlo.Tests.UI;

/// <summary>Random markup and text laid out at random widths: never a fault, never a line past the width when cut.</summary>
public class TextFuzzTests
{
    /// <summary>
    /// Unclosed tags, stray brackets, a sprite index past the one sprite supplied, a surrogate pair
    /// and a lone surrogate are here so that joining pieces makes broken input as well as valid
    /// markup.
    /// </summary>
    private static readonly string[] Pieces =
    [
        "<color=#ff0000>", "</color>", "<br>", "<sprite=0>", "<sprite=9>", "<", ">", "<color=", "#", "=",
        " ", "  ", "\n", "\r\n", "a", "bc", "刘备", "，", "。", "（", "）", "𠀋", "\uD800", "…", "<color=#00ff0080>", "<b>",
    ];

    [Fact]
    public void RandomTextLaysOutWithinItsWidthAndCountsItsGlyphs()
    {
        // The fixed seed gives the same strings each run, so a failure can be repeated.
        var random = new Random(8_2024);
        var font = TestFont.Glyphs;
        var sprites = new[] { Sprite.Whole(UIContent.Solid(12, 12, 1, 2, 3), 1) };
        var layout = new TextLayout();
        for (var round = 0; round < 3000; round++)
        {
            var text = new StringBuilder();
            for (var n = random.Next(0, 24); n > 0; n--) text.Append(Pieces[random.Next(Pieces.Length)]);
            var overflow = (TextOverflow)random.Next(3);
            var settings = new TextLayoutSettings
            {
                MaxWidth = random.Next(16, 200),
                MaxHeight = random.Next(0, 3) == 0 ? 0 : random.Next(16, 80),
                Wrap = random.Next(2) == 0,
                Overflow = overflow,
                LineSpacing = 2,
                Sprites = sprites,
            };
            var spans = RichText.Parse(text.ToString(), sprites.Length);
            layout.Build(spans, new FontMetrics(font), settings);

            // Counts what could be drawn: one per sprite, one per rune except line-break
            // characters. It is only an upper bound, because cutting and wrapping may leave
            // characters out.
            var visible = spans.Sum(s => s.Kind switch
            {
                RichSpanKind.Sprite => 1,
                RichSpanKind.Text => s.Text.EnumerateRunes().Count(r => r.Value is not ('\n' or '\r')),
                _ => 0,
            });
            Assert.InRange(layout.GlyphCount, 0, visible);
            Assert.Equal(layout.GlyphCount, layout.Runs.Sum(r => r.GlyphCount));
            if (overflow != TextOverflow.Overflow)
                Assert.All(layout.Lines, l => Assert.True(l.Width <= settings.MaxWidth, $"'{text}' made a line of {l.Width} in {settings.MaxWidth}"));
            // A MaxHeight of 0 sets no limit to check, and a single line may be higher than the
            // limit.
            if (overflow != TextOverflow.Overflow && settings.MaxHeight > 0)
                Assert.True(layout.Lines.Count == 1 || layout.Height <= settings.MaxHeight, $"'{text}' is {layout.Height} high in {settings.MaxHeight}");
        }
    }
}
