using Vorlo.Engine.UI;

namespace Vorlo.Tests.UI;

/// <summary>The labels' markup: colours that nest, line breaks, pictures; anything else is shown as written.</summary>
public class RichTextTests
{
    /// <summary>Spans written out: text with its colour after "#", "⏎" for a break, "[N]" for picture N, joined by "|".</summary>
    private static string Show(string text, int sprites = 2) => string.Join("|", RichText.Parse(text, sprites).Select(s => s.Kind switch
    {
        RichSpanKind.LineBreak => "⏎",
        RichSpanKind.Sprite => $"[{s.Sprite}]",
        _ => s.Color is { } c ? s.Text + c.ToHex() : s.Text,
    }));

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("", "")]
    [InlineData("a<color=#ff0000>b</color>c", "a|b#FF0000FF|c")]
    [InlineData("<COLOR=#00ff0080>half</Color>", "half#00FF0080")]
    [InlineData("<color=\"#0000FF\">q</color>", "q#0000FFFF")]
    [InlineData("<color=#ff0000>a<color=#00ff00>b</color>c</color>d", "a#FF0000FF|b#00FF00FF|c#FF0000FF|d")]
    [InlineData("<color=#ff0000>left open", "left open#FF0000FF")]
    [InlineData("one<br>two", "one|⏎|two")]
    [InlineData("one<BR/>two<br />three", "one|⏎|two|⏎|three")]
    [InlineData("one\ntwo\r\nthree", "one|⏎|two|⏎|three")]
    [InlineData("关羽<sprite=0>", "关羽|[0]")]
    [InlineData("<sprite=1><sprite=0>", "[1]|[0]")]
    public void WellFormedMarkupIsRead(string text, string expected) => Assert.Equal(expected, Show(text));

    [Theory]
    [InlineData("<color=#ff00>x</color>", "<color=#ff00>x</color>")]           // four digits: not a colour; the close has nothing open
    [InlineData("<color=red>x", "<color=red>x")]                               // names are not read
    [InlineData("<color=#gg0000>x", "<color=#gg0000>x")]
    [InlineData("</color>x", "</color>x")]
    [InlineData("<b>bold</b>", "<b>bold</b>")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("<color=#ff0000", "<color=#ff0000")]                           // never closed
    [InlineData("<sprite=2>", "<sprite=2>")]                                   // the label has pictures 0 and 1
    [InlineData("<sprite=x>", "<sprite=x>")]
    [InlineData("<<br>", "<|⏎")]
    [InlineData("<color=#ff0000>a</color></color>", "a#FF0000FF|</color>")]
    public void MalformedMarkupIsShownAsWritten(string text, string expected) => Assert.Equal(expected, Show(text));

    [Fact]
    public void AVeryLongAngleBracketRunIsTextWithoutLookingFarAhead()
    {
        var text = "<" + new string('x', 5000) + ">";
        Assert.Equal(text, Show(text));
    }
}
