using System.Collections;
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.UI;

namespace Vorlo.Battle.UI;

/// <summary>
/// The message window of the battle screen. The battle loop and the orders drive it; it takes no input of its
/// own. Text is set at once or typed out (with the typing sound), a new message or only an addition to the
/// shown one. While an order waits for Confirm it switches the "go on" mark <see cref="cursor"/> on, and off
/// again. A reveal asked of a box that is put away sets its text at once and calls back at once: nothing would
/// be there to watch it type.
/// </summary>
public sealed class DialogueUI : Component, IBattleTextBox
{
    /// <summary>Types the box's text out.</summary>
    public TextScroll? textScroll;

    /// <summary>The "go on" mark (an object the orders switch on and off).</summary>
    public GameObject? cursor;

    private Routine? _scrollRoutine;

    private TextScroll Scroll => textScroll ?? throw new InvalidOperationException("the battle text box has no text scroll");

    /// <summary>The text it holds.</summary>
    public string Text => Scroll.Text;

    /// <summary>Text is typing out.</summary>
    public bool IsScrolling => Scroll.IsRevealing;

    /// <summary>Stops the running reveal and shows the box.</summary>
    public void Show()
    {
        StopTextScroll();
        GameObject.SetActive(true);
    }

    /// <summary>Puts the box away and clears its text (nothing when it is away already).</summary>
    public void Hide()
    {
        if (!GameObject.ActiveSelf) return;
        StopTextScroll();
        GameObject.SetActive(false);
        Scroll.Text = "";
    }

    /// <summary>Stops the running reveal, if any; the text stays as far as it got.</summary>
    public void StopTextScroll()
    {
        textScroll?.Stop(_scrollRoutine);
        _scrollRoutine = null;
    }

    /// <summary>Sets the text at once (showing the box first when <paramref name="show"/>).</summary>
    public void SetText(string text, bool show)
    {
        Begin(show);
        Scroll.Text = text ?? "";
    }

    /// <summary>Adds to the text at once (showing the box first when <paramref name="show"/>).</summary>
    public void AppendText(string text, bool show)
    {
        Begin(show);
        Scroll.Text += text ?? "";
    }

    /// <summary>Types <paramref name="text"/> out from its start, then calls <paramref name="finishedCallback"/>.</summary>
    public void SetTextScroll(string text, bool show, Action? finishedCallback)
    {
        Begin(show);
        text ??= "";
        Run(Scroll.SetTextScroll(text, 0, finishedCallback), text, finishedCallback);
    }

    /// <summary>Types only <paramref name="text"/> out after the text shown, then calls <paramref name="finishedCallback"/>.</summary>
    public void AppendTextScroll(string text, bool show, Action? finishedCallback)
    {
        Begin(show);
        text ??= "";
        Run(Scroll.AppendTextScroll(text, finishedCallback), Scroll.Text + text, finishedCallback);
    }

    private void Begin(bool show)
    {
        if (show) Show();
        else StopTextScroll();
    }

    private void Run(IEnumerator reveal, string whole, Action? finishedCallback)
    {
        if (GameObject.ActiveInHierarchy)
        {
            _scrollRoutine = StartRoutine(reveal);
            return;
        }
        Scroll.Text = whole;
        finishedCallback?.Invoke();
    }

    protected override void OnDisable()
    {
        // Put away in the middle of a message: no typing sound goes on.
        StopTextScroll();
    }

    // ------------------------------------------------------------------ building

    public const float BoxHeight = 64;

    /// <summary>
    /// Builds the box across the bottom of <paramref name="parent"/> in the look of its canvas, hidden: a window
    /// with the text (three lines) and the "go on" mark at its bottom right, switched off.
    /// </summary>
    public static DialogueUI Create(Transform parent)
    {
        var theme = UIFactory.ThemeOf(parent);
        var window = UIFactory.Window(parent, "BattleText");
        window.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(624, BoxHeight));
        var text = UIFactory.Label(UIFactory.Content(window).Transform, "", name: "Text");
        text.GetComponent<RectTransform>()!.Stretch(new Insets(4, 0, 12, 0));
        text.Wrap = true;
        text.Overflow = TextOverflow.Ellipsis;
        var scroll = text.GameObject.AddComponent<TextScroll>();
        scroll.textWidget = text;
        scroll.scrollSpeed = 0.03f;
        var markSize = theme.ContinueMark is { } m ? new Vector2(m.Width, m.Height) : new Vector2(8, 8);
        var mark = RectTransform.Create("Continue", window.Transform).Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-12, -9), markSize);
        // Switched on, it bobs at once.
        mark.GameObject.AddComponent<ContinueCursor>().SetState(SelectButtonState.Hover);
        mark.GameObject.SetActive(false);
        var box = window.GameObject.AddComponent<DialogueUI>();
        box.textScroll = scroll;
        box.cursor = mark.GameObject;
        window.GameObject.SetActive(false);
        return box;
    }
}
