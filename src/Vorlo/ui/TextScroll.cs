using System.Collections;
using Vorlo.Audio;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;

namespace Vorlo.UI;

/// <summary>
/// Types out the text of the label beside it, one character every <see cref="scrollSpeed"/> seconds of real
/// time (the game speed does not change it, and text still types while the game is paused), with the typing
/// sound looping meanwhile. A reveal is a routine its owner starts and may stop; it counts the characters the
/// label shows, so markup (a colour, a line break) is never typed out letter by letter, and the whole text
/// is laid out from the start, so a word never jumps to the next line as it grows.
/// <para>
/// From position <c>start</c>, the first new character appears at once together with the <c>start</c> before
/// it, one more after each <see cref="scrollSpeed"/>, and the reveal ends <see cref="scrollSpeed"/> after the
/// last: n new characters take n × <see cref="scrollSpeed"/>. Where that is less than a frame, several
/// appear in one frame. <see cref="Skip"/> shows the rest at once and ends the reveal in the same frame.
/// </para>
/// </summary>
public sealed class TextScroll : Component
{
    /// <summary>The label it writes to (the one on its own object when not set).</summary>
    public UILabel? textWidget;

    /// <summary>Real seconds per revealed character.</summary>
    public float scrollSpeed = 0.1f;

    // Each reveal takes a number; one started after it makes an older one end at its next step, untouched.
    private int _generation;
    private bool _revealing;
    private bool _skip;

    private UILabel Widget => textWidget ??= GetComponent<UILabel>()
                                             ?? throw new InvalidOperationException($"the text scroll on '{GameObject.Name}' has no label");

    /// <summary>The label's text, read and written directly (writing shows all of it).</summary>
    public string Text
    {
        get => Widget.Text;
        set
        {
            Widget.Text = value;
            Widget.MaxVisibleCharacters = -1;
        }
    }

    /// <summary>A reveal is typing: it started and has not shown its last character and ended yet.</summary>
    public bool IsRevealing => _revealing;

    /// <summary>Characters the label shows now.</summary>
    public int ShownCount => Widget.MaxVisibleCharacters is var n and >= 0 ? Math.Min(n, CharacterCount(Text)) : CharacterCount(Text);

    /// <summary>A routine: reveals <paramref name="text"/> from <paramref name="start"/>, then calls <paramref name="finishCallback"/>.</summary>
    public IEnumerator SetTextScroll(string text, int start, Action? finishCallback) =>
        SetTextScroll(text, start, finishCallback == null ? null : Call(finishCallback));

    /// <summary>
    /// A routine: reveals <paramref name="text"/> from <paramref name="start"/>, then runs
    /// <paramref name="finishCallback"/> to its end and only then ends. A reveal overtaken by a later one (or
    /// stopped) never runs it.
    /// </summary>
    public IEnumerator SetTextScroll(string text, int start, IEnumerator? finishCallback)
    {
        var generation = ++_generation;
        text ??= "";
        var label = Widget;
        _skip = false;
        _revealing = true;
        PlayFontSE();
        label.Text = text;
        var total = CharacterCount(text);
        start = Math.Clamp(start, 0, total);
        var count = total - start;
        if (count > 0)
        {
            var clock = GameHost.Require().Clock;
            var begin = clock.UnscaledTime;
            while (true)
            {
                // Steps of scrollSpeed since the reveal began (a hair of slack for the clock's float sums).
                var steps = _skip || scrollSpeed <= 0 ? count : (int)Math.Min(count, Math.Floor((clock.UnscaledTime - begin) / scrollSpeed + 1e-6));
                var shown = start + Math.Min(count, steps + 1);
                label.MaxVisibleCharacters = shown >= total ? -1 : shown;
                if (steps >= count) break;
                yield return null;
                if (generation != _generation) yield break;
            }
        }
        label.MaxVisibleCharacters = -1;
        EndReveal();
        if (finishCallback != null) yield return finishCallback;
    }

    /// <summary>
    /// A routine: reveals the label's text followed by <paramref name="text"/>, from the characters shown now,
    /// then calls <paramref name="finishCallback"/>. Only the new text types out (and whatever of the old text
    /// a stopped reveal had not shown yet, so nothing written is lost).
    /// </summary>
    public IEnumerator AppendTextScroll(string text, Action? finishCallback) =>
        SetTextScroll(Text + text, ShownCount, finishCallback);

    /// <summary>Shows the rest of the text typing now; the reveal ends (and runs what follows it) in this frame's routines.</summary>
    public void Skip()
    {
        if (_revealing) _skip = true;
    }

    /// <summary>
    /// Stops a reveal routine of this text. Stopped part-way, the text stays as far as it got and the typing
    /// sound stops with it at once.
    /// </summary>
    public void Stop(Routine? reveal)
    {
        reveal?.Stop();
        if (!_revealing) return;
        _generation++;
        EndReveal();
    }

    /// <summary>The typing sound: "Font", looping on the sound-effect channel.</summary>
    public static void PlayFontSE() => Audio.PlayFontSE();

    private void EndReveal()
    {
        _revealing = false;
        _skip = false;
        Audio.StopFontSE();
    }

    private static IAudioManager Audio => GameContext.Require().Services.Get<IAudioManager>();

    private static IEnumerator Call(Action action)
    {
        action();
        yield break;
    }

    /// <summary>The characters and pictures a text shows (its markup and line breaks not counted).</summary>
    public int CharacterCount(string text)
    {
        var label = Widget;
        if (!label.RichText) return CountCodePoints(text.AsSpan(), countBreaks: false);
        var spans = _spans;
        RichText.Parse(text, spans, label.Sprites?.Count ?? 0);
        var n = 0;
        foreach (var span in spans)
        {
            if (span.Kind == RichSpanKind.Sprite) n++;
            else if (span.Kind == RichSpanKind.Text) n += CountCodePoints(span.Text.AsSpan(), countBreaks: false);
        }
        return n;
    }

    private readonly List<RichSpan> _spans = new();

    private static int CountCodePoints(ReadOnlySpan<char> s, bool countBreaks)
    {
        var n = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (!countBreaks && c is '\n' or '\r') continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }
}
