using System.Collections;
using System.Numerics;
using Vorlo.Animations;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;
using Vorlo.Input;
using Vorlo.Manager;

namespace Vorlo.UI;

/// <summary>
/// The field dialogue box: all story talk, the short messages of the rules (toasts) and yes/no questions.
/// It shows a speaker's name and portrait beside the text, types the text out, then waits: in
/// <see cref="DialogueMode.Common"/> with the "go on" mark for Confirm (or Cancel), which opens the next page
/// or closes the box; in <see cref="DialogueMode.Selection"/> with the answers, where Confirm on the first
/// runs the confirm action and anything else the cancel action. Confirm while the text still types shows the
/// whole page at once; the next Confirm goes on.
/// <para>
/// While it is shown it takes the player's input: it pushes itself on the input stack with every show and pops
/// itself with every <see cref="Hide"/> (callers hide once per show). A callback runs right after the box has
/// popped itself, in the same frame, and the box leaves the screen only three frames later: a callback that
/// shows the next line keeps the box on screen without closing and opening it again.
/// </para>
/// The running game has one, <see cref="UIManager.dialogueUI"/>.
/// </summary>
public sealed class DialogueUI : AbstractWindowPanel, IInputMode, IToastBox
{
    public enum DialogueMode
    {
        /// <summary>Text, then the next page or the end.</summary>
        Common = 0,

        /// <summary>Text, then a choice between the answers.</summary>
        Selection = 1,
    }

    /// <summary>Where the box's own portrait for a speaker without one is found.</summary>
    public const string DefaultPortrait = "art/portraits/soldier.png";

    /// <summary>Frames between <see cref="Hide"/> and the box leaving the screen.</summary>
    public const int HideDelayFrames = 3;

    /// <summary>The "go on" mark, shown while the box waits for Confirm.</summary>
    public Cursor? cursor;

    /// <summary>The speaker's name.</summary>
    public UILabel? nameText;

    /// <summary>The speaker's portrait.</summary>
    public UIImage? profileRenderer;

    /// <summary>The answers of a question; the first (index 0) is the confirming one.</summary>
    public SelectButtonGroup? dialogueSelectionGroup;

    /// <summary>The portrait of a speaker who has a name but no portrait.</summary>
    public Sprite? defaultSprite;

    /// <summary>Types the box's text out.</summary>
    public TextScroll? textScroll;

    /// <summary>How far the text sits from the box's sides with no speaker, and from the left beside a speaker.</summary>
    public float plainTextInset = 15;
    public float speakerTextInset = 98;

    /// <summary>Real seconds a toast stays once its text has typed out.</summary>
    public float toastTime = 1.5f;

    private RectTransform? _textScrollTextRectTransform;
    private Routine? _hideRoutine;
    private Routine? _scrollRoutine;
    private Action? _confirmCallback;
    private Action? _cancelCallback;
    private bool _isHiding;
    private bool _confirm;
    private bool _cancel;
    private DialogueMode _mode;
    private IEnumerator<string>? _textEnumerator;

    /// <summary>The page has typed out and its finishing routine has run: the box takes Confirm and Cancel.</summary>
    public bool IsTextScrolllFinished { get; private set; }

    /// <summary>The mode of what is shown now.</summary>
    public DialogueMode Mode => _mode;

    /// <summary>From <see cref="Hide"/> until the next show.</summary>
    public bool IsHiding => _isHiding;

    /// <summary>The text of the page shown now.</summary>
    public string Text => Scroll.Text;

    private TextScroll Scroll => textScroll ?? throw new InvalidOperationException("the dialogue box has no text scroll");

    // ------------------------------------------------------------------ showing

    /// <summary>
    /// One page from <paramref name="name"/> (no speaker: an empty name and no portrait): <paramref name="callback"/>
    /// runs when the player closes the box; <paramref name="textFinishedCallback"/>, a routine, runs to its end as
    /// soon as the text has typed out, before the box takes input (a routine that hides the box closes it
    /// without a key, and then <paramref name="callback"/> never runs).
    /// </summary>
    public void Show(string? name, Sprite? sprite, string text, Action? callback, IEnumerator? textFinishedCallback)
    {
        _mode = DialogueMode.Common;
        _confirmCallback = callback;
        _textEnumerator = null;
        var wasActive = GameObject.ActiveSelf;
        InitShow(name, sprite);
        // A box still on screen (the line before, or a close still pending) goes on without opening again.
        base.Show(!wasActive, () => StartReveal(text, Finished(textFinishedCallback)));
    }

    /// <summary>One page that closes with Confirm or Cancel.</summary>
    public void Show(string? name, Sprite? sprite, string text, Action? callback) => Show(name, sprite, text, callback, null);

    /// <summary>
    /// Pages one after another: the first at once, each later one on Confirm; <paramref name="callback"/> runs
    /// when the last is closed. With no pages nothing is shown and nothing called.
    /// </summary>
    public void Show(string? name, Sprite? sprite, IEnumerator<string> textEnumerator, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(textEnumerator);
        if (!textEnumerator.MoveNext()) return;
        Show(name, sprite, textEnumerator.Current ?? "", callback, null);
        _textEnumerator = textEnumerator;
    }

    /// <summary>Pages one after another (see <see cref="Show(string?, Sprite?, IEnumerator{string}, Action?)"/>).</summary>
    public void Show(string? name, Sprite? sprite, IEnumerable<string> pages, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(pages);
        Show(name, sprite, pages.GetEnumerator(), callback);
    }

    /// <summary>A question: once the text has typed out, the answers; exactly one of the two callbacks runs.</summary>
    public void ShowSelection(string? name, Sprite? sprite, string text, Action? confirmCallback, Action? cancelCallback)
    {
        _mode = DialogueMode.Selection;
        _confirmCallback = confirmCallback;
        _cancelCallback = cancelCallback;
        _textEnumerator = null;
        var wasActive = GameObject.ActiveSelf;
        InitShow(name, sprite);
        base.Show(!wasActive, () => StartReveal(text, ShowAnswers()));
    }

    /// <summary>A line spoken by the party's general (his name and portrait).</summary>
    public void Toast(string message, Action? callback, IEnumerator? textScrollCallback)
    {
        var team = TeamManager.Require();
        Show(team.GeneralName, team.GeneralProfile, message, callback, textScrollCallback);
    }

    /// <summary>A short message of the party's general that closes by itself <see cref="toastTime"/> after it typed out.</summary>
    public void Toast(string message) => Toast(message, (Action?)null);

    /// <summary>A toast that closes by itself, then calls <paramref name="closed"/>.</summary>
    public void Toast(string message, Action? closed) => Toast(message, null, CloseAfter(toastTime, closed));

    private IEnumerator CloseAfter(float seconds, Action? closed)
    {
        yield return new WaitForSecondsRealtime(seconds);
        Hide();
        closed?.Invoke();
    }

    /// <summary>Takes the player's input without showing anything (the box is pushed as input mode).</summary>
    public void StartTalk() => Modes?.Push(this);

    /// <summary>Puts the box away at once and gives the input back.</summary>
    public void EndTalk()
    {
        GameObject.SetActive(false);
        Modes?.Pop();
    }

    private void InitShow(string? name, Sprite? sprite)
    {
        StopPendingClose();
        StopReveal();
        _cancel = false;
        IsTextScrolllFinished = false;
        _isHiding = false;
        _confirm = false;
        _textScrollTextRectTransform ??= Scroll.textWidget?.GetComponent<RectTransform>() ?? Scroll.GetComponent<RectTransform>();
        if (string.IsNullOrEmpty(name) && sprite == null)
        {
            nameText?.GameObject.SetActive(false);
            profileRenderer?.GameObject.SetActive(false);
            SetTextInsets(plainTextInset, plainTextInset);
        }
        else
        {
            SetTextInsets(speakerTextInset, plainTextInset);
            if (nameText != null)
            {
                nameText.GameObject.SetActive(true);
                nameText.Text = name ?? "";
            }
            if (profileRenderer != null)
            {
                profileRenderer.GameObject.SetActive(true);
                profileRenderer.Sprite = sprite ?? defaultSprite;
            }
        }
        Scroll.Text = "";
        Modes?.Push(this);
        cursor?.SetState(SelectButtonState.Nothing);
    }

    private void SetTextInsets(float left, float right)
    {
        if (_textScrollTextRectTransform is not { } rt) return;
        rt.OffsetMin = new Vector2(left, rt.OffsetMin.Y);
        rt.OffsetMax = new Vector2(-right, rt.OffsetMax.Y);
    }

    private void StartReveal(string text, IEnumerator finished)
    {
        StopReveal();
        _scrollRoutine = StartRoutine(Scroll.SetTextScroll(text ?? "", 0, finished));
    }

    /// <summary>What follows a page typing out: the caller's routine, then the box waits with its mark.</summary>
    private IEnumerator Finished(IEnumerator? textFinishedCallback)
    {
        if (textFinishedCallback != null) yield return textFinishedCallback;
        // A routine that closed the box leaves it closing, without the mark.
        if (_isHiding) yield break;
        IsTextScrolllFinished = true;
        cursor?.SetState(SelectButtonState.Hover);
    }

    private IEnumerator ShowAnswers()
    {
        IsTextScrolllFinished = true;
        dialogueSelectionGroup?.Show(true);
        yield break;
    }

    // ------------------------------------------------------------------ the frame step

    protected override void Update()
    {
        if (_isHiding || !(_confirm || _cancel)) return;
        if (_mode == DialogueMode.Selection)
        {
            var chosen = _confirm && (dialogueSelectionGroup?.CurrentIndex ?? 0) == 0;
            var confirmed = _confirmCallback;
            var canceled = _cancelCallback;
            if (chosen) MenuSounds.PlayConfirm();
            Hide();
            if (chosen) confirmed?.Invoke();
            else canceled?.Invoke();
            return;
        }
        if (_textEnumerator != null && _textEnumerator.MoveNext())
        {
            _confirm = false;
            _cancel = false;
            IsTextScrolllFinished = false;
            cursor?.SetState(SelectButtonState.Nothing);
            StartReveal(_textEnumerator.Current ?? "", Finished(null));
            return;
        }
        // Cancel closes the box just as Confirm does.
        var callback = _confirmCallback;
        Hide();
        callback?.Invoke();
    }

    // ------------------------------------------------------------------ hiding

    /// <summary>
    /// Closes the box: the answers go, the pages left are dropped, the input mode is popped (the mode below
    /// takes the input from now on, also when the box was already hidden), and three frames later the window
    /// closes (with its animation when UI animations are on) unless a show came first.
    /// </summary>
    public override void Hide()
    {
        _isHiding = true;
        if (dialogueSelectionGroup is { } group && group.GameObject.ActiveSelf) group.Hide();
        _textEnumerator = null;
        // Text still typing in a closing box stops typing, and its sound with it.
        if (Scroll.IsRevealing) StopReveal();
        Modes?.Pop();
        StopPendingClose();
        if (GameObject.ActiveInHierarchy) _hideRoutine = StartRoutine(DelayedClose());
    }

    private IEnumerator DelayedClose()
    {
        yield return new WaitFrames(HideDelayFrames);
        _hideRoutine = null;
        base.Hide((Action?)null);
    }

    private void StopPendingClose()
    {
        _hideRoutine?.Stop();
        _hideRoutine = null;
    }

    private void StopReveal()
    {
        textScroll?.Stop(_scrollRoutine);
        _scrollRoutine = null;
    }

    protected override void OnDisable()
    {
        // Put away in the middle of a line: no typing sound goes on.
        StopReveal();
        _hideRoutine = null;
    }

    // ------------------------------------------------------------------ input

    public void Enter() { }

    public void Exit() { }

    /// <summary>Moves the highlight of the answers while they are shown.</summary>
    public void MoveHandler(Vector2 moveVec)
    {
        if (_isHiding || dialogueSelectionGroup is not { IsActive: true } group || !group.GameObject.ActiveInHierarchy) return;
        var dir = InputUtility.vectorToDirection(moveVec);
        group.Dir = dir;
        if (dir != Direction.Nothing) MenuSounds.PlayCursor();
    }

    /// <summary>Goes on once the page has typed out; while it types, shows the rest of it at once.</summary>
    public void ConfirmHandler()
    {
        if (IsTextScrolllFinished) _confirm = true;
        else if (textScroll is { IsRevealing: true } scroll && !_isHiding) scroll.Skip();
    }

    /// <summary>Closes (or answers no) once the page has typed out; dropped while it types.</summary>
    public void CancelHandler()
    {
        if (IsTextScrolllFinished) _cancel = true;
    }

    // A box made without the game's input controls (a tool, a test of the box alone) takes input only through its handlers.
    // A box made without the game's input controls (a tool, a test of the box alone) takes input only through its handlers.
    private static InputModes? Modes => InputControls.Instance?.inputModes;

    private static IMenuSound MenuSounds => GameContext.Require().Services.Get<IMenuSound>();

    // ------------------------------------------------------------------ building

    /// <summary>The box of the running game, at the bottom of <paramref name="parent"/>, hidden, its default portrait from the content.</summary>
    public static DialogueUI Create(Transform parent) => Create(parent, LoadDefaultSprite(GameContext.Require().Store));

    /// <summary>The default portrait of the content (a missing or broken picture stops the game, naming it).</summary>
    public static Sprite LoadDefaultSprite(RecordStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        try
        {
            return Sprite.Whole(store.LoadTexture(DefaultPortrait), 1);
        }
        catch (Exception e) when (e is IOException and not PictureException)
        {
            throw new PictureException(DefaultPortrait, $"the dialogue box shows it for speakers without a portrait ({e.Message})", e);
        }
    }

    /// <summary>Width and height of the box, and the answers' window width.</summary>
    public const float BoxWidth = 624;
    public const float BoxHeight = 96;
    public const float AnswersWidth = 76;

    /// <summary>
    /// Builds the box in the look of the canvas above <paramref name="parent"/>, across the bottom, hidden: the
    /// portrait at the left with the name below it, the text beside them, the "go on" mark at the bottom
    /// right and the answers "是" and "否" in a small window above the right end.
    /// </summary>
    public static DialogueUI Create(Transform parent, Sprite? defaultSprite, string confirmText = "是", string cancelText = "否")
    {
        var theme = UIFactory.ThemeOf(parent);
        var window = UIFactory.Window(parent, "Dialogue");
        window.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(BoxWidth, BoxHeight));
        window.GameObject.AddComponent<CanvasGroup>();

        var portrait = RectTransform.Create("Portrait", window.Transform).SetRect(14, 8, 64, 64);
        var image = portrait.GameObject.AddComponent<UIImage>();
        image.PreserveAspect = true;

        var name = UIFactory.Label(window.Transform, "", theme.TitleColor, TextAlign.Center, "Name");
        name.GetComponent<RectTransform>()!.SetRect(6, 74, 80, theme.LineHeight);
        name.Overflow = TextOverflow.Ellipsis;

        var text = UIFactory.Label(window.Transform, "", name: "Text");
        text.GetComponent<RectTransform>()!.Stretch(new Insets(15, 12, 15, 10));
        text.Wrap = true;
        text.Overflow = TextOverflow.Ellipsis;
        var scroll = text.GameObject.AddComponent<TextScroll>();
        scroll.textWidget = text;
        scroll.scrollSpeed = 0.05f;

        var markSize = theme.ContinueMark is { } m ? new Vector2(m.Width, m.Height) : new Vector2(8, 8);
        var mark = RectTransform.Create("Continue", window.Transform).Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-12, -9), markSize);
        var cursor = mark.GameObject.AddComponent<ContinueCursor>();
        cursor.SetState(SelectButtonState.Nothing);

        var answers = UIFactory.Window(window.Transform, "Answers");
        var rows = 2 * theme.RowHeight + theme.RowSpacing;
        answers.Place(new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, -4), new Vector2(AnswersWidth, rows + theme.WindowPadding.Vertical));
        var answersContent = UIFactory.Content(answers);
        var grid = answersContent.GameObject.AddComponent<UIGridLayout>();
        grid.Columns = 1;
        grid.CellSize = new Vector2(0, theme.RowHeight);
        grid.Spacing = new Vector2(0, theme.RowSpacing);
        UIFactory.Button(answersContent.Transform, confirmText, name: "Confirm");
        UIFactory.Button(answersContent.Transform, cancelText, name: "Cancel");
        var group = answers.GameObject.AddComponent<SelectButtonGroup>();
        group.Init();
        answers.GameObject.SetActive(false);

        var box = window.GameObject.AddComponent<DialogueUI>();
        box.cursor = cursor;
        box.nameText = name;
        box.profileRenderer = image;
        box.dialogueSelectionGroup = group;
        box.defaultSprite = defaultSprite;
        box.textScroll = scroll;
        // It rises a little into place as it fades in, and sinks back out.
        box.animations.Add(new UAnimation { animationType = UAnimationType.Alpha, animationTime = 0.12f, startValue = Vector3.Zero, finalValue = Vector3.One });
        box.animations.Add(new UAnimation { animationType = UAnimationType.RectTransform, animationTime = 0.12f, startValue = new Vector3(0, 4, 0), finalValue = new Vector3(0, -8, 0) });
        window.GameObject.SetActive(false);
        return box;
    }
}
