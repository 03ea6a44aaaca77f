using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;
using Vorlo.Input;

namespace Vorlo.UI;

/// <summary>
/// A yes/no question in a window. Its two buttons: index 0 confirms, index 1 cancels. Choosing the first answer
/// runs the confirm action and leaves the box open (the action closes it with <see cref="Hide"/>); the second
/// answer, or Cancel whichever answer is highlighted, runs the cancel action and closes it. While it is shown
/// it takes the player's input: it pushes itself on the input stack when shown and pops itself when hidden
/// (once for each time it opened, however often it is asked or hidden meanwhile). A held direction steps again
/// every <see cref="pressedColdTime"/> seconds.
/// </summary>
public class ConfirmBox : SelectButtonGroup, IInputMode
{
    /// <summary>The question.</summary>
    public UILabel? contentText;

    /// <summary>Real seconds between the repeated steps of a held direction.</summary>
    public float pressedColdTime = 0.3f;

    private Direction _dir = Direction.Nothing;
    private float _deltaPressedColdTime;
    private bool _pushed;

    /// <summary>The direction held now.</summary>
    public Direction HeldDirection => _dir;

    /// <summary>Asks <paramref name="content"/> with the first answer highlighted.</summary>
    public void Show(string content, Action? confirmClick, Action? cancelClick)
    {
        // From here until Hide the box takes the player's input, as the top input mode.
        if (!_pushed && Modes is { } modes)
        {
            modes.Push(this);
            _pushed = true;
        }
        if (contentText != null) contentText.Text = content;
        FitToQuestion();
        callback = answer =>
        {
            if (answer == 1)
            {
                cancelClick?.Invoke();
                Hide();
            }
            else if (answer == 0) confirmClick?.Invoke();
        };
        Show(true);
    }

    public override void Hide()
    {
        base.Hide();
        callback = null;
        _dir = Direction.Nothing;
        // The input mode below takes the input again from here.
        if (!_pushed) return;
        _pushed = false;
        Modes?.Pop();
    }

    /// <summary>The box is on the input stack (shown and not hidden since).</summary>
    public bool IsTakingInput => _pushed;

    // A box made without the game's input controls (a tool, a test of the box alone) takes input only through its handlers.
    private static InputModes? Modes => InputControls.Instance?.inputModes;

    /// <summary>Space between the question and the answers.</summary>
    public float answerGap = 8;

    /// <summary>Makes the window as tall as the question wrapped in it, with the answers below.</summary>
    protected virtual void FitToQuestion()
    {
        if (contentText?.GetComponent<RectTransform>() is not { } question || GetComponent<RectTransform>() is not { } box) return;
        var theme = UIFactory.ThemeOf(Transform);
        var inner = box.SizeDelta.X - theme.WindowPadding.Horizontal;
        var textHeight = MathF.Max(theme.LineHeight, contentText.HeightFor(inner));
        question.SizeDelta = new Vector2(question.SizeDelta.X, textHeight);
        box.SizeDelta = new Vector2(box.SizeDelta.X, theme.WindowPadding.Vertical + textHeight + answerGap + theme.RowHeight);
    }

    public void Enter() { }

    /// <summary>
    /// Another mode takes the input over the box: a direction held now may be let go where the box never hears
    /// of it, so the box stops repeating it.
    /// </summary>
    public void Exit() => _dir = Direction.Nothing;

    /// <summary>A direction of the player: steps at once (with the cursor sound) and again while it is held.</summary>
    public void MoveHandler(Vector2 moveVec)
    {
        _dir = InputUtility.vectorToDirection(moveVec);
        Dir = _dir;
        _deltaPressedColdTime = 0;
        if (_dir != Direction.Nothing) Sounds.PlayCursor();
    }

    public void ConfirmHandler()
    {
        Sounds.PlayConfirm();
        IsConfirmed = true;
    }

    /// <summary>Cancel always answers the second answer.</summary>
    public void CancelHandler() => callback?.Invoke(1);

    protected override void Step()
    {
        if (_dir != Direction.Nothing)
        {
            _deltaPressedColdTime += Time.UnscaledDeltaTime;
            if (_deltaPressedColdTime >= pressedColdTime)
            {
                _deltaPressedColdTime = 0;
                Dir = _dir;
            }
        }
        base.Step();
    }

    private static IMenuSound Sounds => GameContext.Require().Services.Get<IMenuSound>();
}
