/*
 * Checks text handling at three levels: cutting a string to a width, breaking parsed markup into
 * lines, and drawing labels on a headless canvas. The pure layout tests call the fitter or the
 * layout directly, while the label tests build a label through one helper, run frames and read
 * back the texts drawn. Expected numbers follow from the test font, where a Latin character is 8
 * pixels wide and a Chinese one 16 by 16. Counting metrics and the label's layout count show how
 * much work was done, not only that the result is right.
 */
using System.Text;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.UI;

namespace Vorlo.Tests.UI;

/// <summary>Cutting text to a width, breaking it into lines, and laying a label out only when it changed.</summary>
public class TextTests
{
    private static BitmapFont Font => TestFont.Glyphs;

    /// <summary>The old way: drop one character at a time and measure the whole string again.</summary>
    private static string FitByRemeasuring(string text, int width)
    {
        // Text that fits is returned whole, without an ellipsis, so a width exactly equal to the
        // text cuts nothing.
        if (Font.MeasureWidth(text) <= width) return text;
        // Runes, not chars, so a character stored as a surrogate pair is dropped whole and never
        // split.
        var runes = text.EnumerateRunes().ToList();
        while (runes.Count > 0)
        {
            runes.RemoveAt(runes.Count - 1);
            var cut = string.Concat(runes.Select(r => r.ToString())) + "…";
            if (Font.MeasureWidth(cut) <= width) return cut;
        }
        // Reached when even the ellipsis alone, tried after the last rune is gone, is wider than
        // the width.
        return "";
    }

    /// <summary>
    /// The slow method above serves as the reference for both fitters. "Liu Bei" is seven
    /// characters of 8 pixels, so 56 is an exact fit and 48 is one character short; the smaller
    /// widths lead down to the ellipsis alone and to nothing.
    /// </summary>
    [Theory]
    [InlineData("刘备 字玄德 军师", 200)]
    [InlineData("刘备 字玄德 军师", 60)]
    [InlineData("Liu Bei", 8 * 7)]
    [InlineData("Liu Bei", 8 * 6)]
    [InlineData("Liu Bei", 16)]
    [InlineData("Liu Bei", 15)]
    [InlineData("Liu Bei", 0)]
    [InlineData("a𠀋b𠀋c", 30)]
    [InlineData("", 10)]
    public void FittingCutsWhereRemeasuringWould(string text, int width)
    {
        Assert.Equal(FitByRemeasuring(text, width), TextFit.Fit(Font, text, width));
        Assert.Equal(FitByRemeasuring(text, width), RosterScreen.Fit(Font, text, width));
    }

    [Fact]
    public void FittingAThousandCharacterNameMeasuresEachCharacterOnceAtMost()
    {
        // Four characters repeated 250 times make 1000, each a single char, so name.Length is also
        // the number of characters.
        var name = string.Concat(Enumerable.Repeat("关羽云长", 250));
        var metrics = new CountingMetrics(Font);
        var fitted = TextFit.Fit(metrics, name, 300);
        Assert.EndsWith("…", fitted);
        Assert.True(Font.MeasureWidth(fitted) <= 300);
        // One measure of the ellipsis and at most one of each character (it stops once past the width).
        Assert.InRange(metrics.Calls, 1, name.Length + 1);
    }

    [Fact]
    public void ALabelOfAThousandCharactersIsCutWithoutMeasuringPerDroppedCharacter()
    {
        using var fx = new CanvasFixture();
        var label = UIFactoryLabel(fx, string.Concat(Enumerable.Repeat("兵", 1000)), 200, 16);
        label.Overflow = TextOverflow.Ellipsis;
        var metrics = new CountingMetrics(Font);
        // Set before the first frame, so the label's one layout goes through the counter.
        label.MeasureWith = metrics;
        fx.Frame();
        var text = Assert.Single(fx.Texts());
        Assert.EndsWith("…", text.Text);
        Assert.True(Font.MeasureWidth(text.Text) <= 200);
        // Each of the 1000 characters is measured once, with room for two extra calls; measuring
        // again for each dropped character would go far past this.
        Assert.InRange(metrics.Calls, 1000, 1000 + 2);
        // Nothing changes: nothing is measured again.
        fx.Frame();
        fx.Frame();
        Assert.InRange(metrics.Calls, 1000, 1000 + 2);
        Assert.Equal(1, label.LayoutCount);
    }

    [Fact]
    public void ALabelIsLaidOutAgainOnlyWhenItsTextOrWidthChanges()
    {
        using var fx = new CanvasFixture();
        var label = UIFactoryLabel(fx, "关羽 云长", 200, 40);
        label.Wrap = true;
        fx.Frame();
        fx.Frame();
        Assert.Equal(1, label.LayoutCount);
        label.Text = "关羽 云长";           // the same text
        label.Color = Color.Red;            // colour and alignment need no new layout
        label.Align = TextAlign.Right;
        fx.Frame();
        Assert.Equal(1, label.LayoutCount);
        label.Text = "张飞 翼德";
        fx.Frame();
        Assert.Equal(2, label.LayoutCount);
        // The rectangle narrows from 200 to 100, which costs one layout; the second frame after it
        // must add none.
        label.GetComponent<RectTransform>()!.SetSize(100, 40);
        fx.Frame();
        fx.Frame();
        Assert.Equal(3, label.LayoutCount);
        Assert.Equal(["张飞 翼德"], fx.Texts().Select(t => t.Text));
    }

    /// <summary>
    /// Each row is text, width in pixels and the expected lines. At 48 pixels three wide characters
    /// fit. At 32 two fit, but "刘备" would leave the comma to start the next line, so "备" moves down
    /// with it.
    /// </summary>
    public static TheoryData<string, int, string[]> Wrapping => new()
    {
        // Wide characters break anywhere; the space at a break is dropped.
        { "刘备关羽张飞", 48, ["刘备关", "羽张飞"] },
        // Latin text breaks after spaces, and a word too long for a line breaks inside it.
        { "the peach garden oath", 8 * 10, ["the peach", "garden", "oath"] },
        { "abcdefghijkl", 8 * 5, ["abcde", "fghij", "kl"] },
        // No line starts with closing punctuation.
        { "刘备，关羽", 32, ["刘", "备，", "关羽"] },
        { "一<br>二三", 200, ["一", "二三"] },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void LinesBreakWhereAReaderExpects(string text, int width, string[] lines)
    {
        var layout = new TextLayout();
        layout.Build(RichText.Parse(text), new FontMetrics(Font), new TextLayoutSettings { MaxWidth = width, Wrap = true });
        // A line points to its runs by first index and count, so its text is put together from
        // that range.
        var shown = layout.Lines.Select(l => string.Concat(Enumerable.Range(l.FirstRun, l.RunCount).Select(i => layout.Runs[i].Text))).ToArray();
        Assert.Equal(lines, shown);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width, $"a line of {l.Width} in {width}"));
    }

    [Fact]
    public void TextBelowTheHeightIsLeftOutAndTheLastLineEndsInAnEllipsis()
    {
        var layout = new TextLayout();
        // Two lines of 16 with 2 between them make exactly 34; a third would need 52. Three wide
        // characters fill the width of 48.
        var settings = new TextLayoutSettings { MaxWidth = 48, MaxHeight = 34, LineSpacing = 2, Wrap = true, Overflow = TextOverflow.Ellipsis };
        layout.Build(RichText.Parse("一二三四五六七八九"), new FontMetrics(Font), settings);
        Assert.Equal(2, layout.Lines.Count);
        Assert.True(layout.IsCut);
        // Runs are matched to the second line by their Y. That line would have held "四五六", and its
        // last character gives way to the ellipsis.
        var last = layout.Runs.Where(r => r.Y == layout.Lines[1].Y).Select(r => r.Text);
        Assert.Equal("四五…", string.Concat(last));
        Assert.Equal(34, layout.Height);
    }

    [Fact]
    public void ColouredRunsKeepTheirColourAndTheRestTakesTheLabels()
    {
        using var fx = new CanvasFixture();
        var label = UIFactoryLabel(fx, "兵<color=#ff0000>3000</color>/5000", 300, 16);
        label.Color = Color.White;
        fx.Frame();
        var texts = fx.Texts();
        Assert.Equal(["兵", "3000", "/5000"], texts.Select(t => t.Text));
        // The label's colour fills in only where the markup sets none, so the text after the
        // closing tag is white again.
        Assert.Equal([Color.White, Color.Red, Color.White], texts.Select(t => t.Color));
        // Each run starts where the one before ended, on whole pixels.
        Assert.Equal([10f, 26f, 58f], texts.Select(t => t.Position.X));
    }

    /// <summary>
    /// The text is 32 by 16 in a rectangle of 100 by 40 at (10, 20). Centred, it starts at 10 + 34
    /// = 44 and 20 + 12 = 32; at the far corner, at 78 and 44.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, VerticalAlign.Top, 10, 20)]
    [InlineData(TextAlign.Center, VerticalAlign.Middle, 10 + (100 - 32) / 2, 20 + (40 - 16) / 2)]
    [InlineData(TextAlign.Right, VerticalAlign.Bottom, 10 + 100 - 32, 20 + 40 - 16)]
    public void AlignmentPlacesTheTextInItsRectangle(TextAlign align, VerticalAlign vertical, float x, float y)
    {
        using var fx = new CanvasFixture();
        var label = UIFactoryLabel(fx, "关羽", 100, 40);
        label.Align = align;
        label.VerticalAlign = vertical;
        fx.Frame();
        Assert.Equal(new System.Numerics.Vector2(x, y), Assert.Single(fx.Texts()).Position);
    }

    [Fact]
    public void RevealingShowsTheFirstCharactersWithoutLayingOutAgain()
    {
        using var fx = new CanvasFixture();
        var label = UIFactoryLabel(fx, "玄德<color=#ff0000>公</color>来", 300, 16);
        var seen = new List<string>();
        // Starts at 0, which shows nothing, and ends with all four glyphs. GlyphCount is read
        // again on each pass and must count hidden glyphs too, or the loop would end early.
        for (var n = 0; n <= label.GlyphCount; n++)
        {
            label.MaxVisibleCharacters = n;
            fx.Frame();
            seen.Add(string.Concat(fx.Texts().Select(t => t.Text)));
        }
        Assert.Equal(["", "玄", "玄德", "玄德公", "玄德公来"], seen);
        Assert.Equal(1, label.LayoutCount);
    }

    /// <summary>
    /// The canvas is laid out in units of 640 by 360, so the label's corner at (10, 20) is
    /// multiplied by the same whole number as its glyphs.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 1, 10, 20)]
    [InlineData(1280, 720, 2, 20, 40)]
    [InlineData(1920, 1080, 3, 30, 60)]
    public void OnABiggerCanvasGlyphsAreDrawnAtWholeNumberScales(int w, int h, int scale, float x, float y)
    {
        using var fx = new CanvasFixture();
        fx.Renderer.Resize(w, h);
        UIFactoryLabel(fx, "关", 100, 16);
        fx.Frame();
        var text = Assert.Single(fx.Texts());
        Assert.Equal((scale, new System.Numerics.Vector2(x, y)), (text.Scale, text.Position));
    }

    /// <summary>
    /// Puts the label at (10, 20) under the canvas root, the corner from which the expected
    /// positions in these tests are reckoned. Nothing is drawn until the caller runs a frame.
    /// </summary>
    private static UILabel UIFactoryLabel(CanvasFixture fx, string text, float w, float h)
    {
        var rt = RectTransform.Create("Label", fx.Root).SetRect(10, 20, w, h);
        var label = rt.GameObject.AddComponent<UILabel>();
        label.Text = text;
        return label;
    }
}
