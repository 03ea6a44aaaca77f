using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Input;

namespace Vorlo.UI;

/// <summary>
/// A menu: a stack of window panels, the top one (<see cref="Head"/>) taking the player's direction, confirm and
/// cancel. Cancel closes the top panel and the one below comes back; when the last one closes the menu is done
/// (<see cref="hideEvent"/>). The field menu opens with <see cref="menuPanel"/> (the main menu) and takes the
/// player's input as the top input mode while it is open; a menu opened without pushing itself (in battle) is
/// fed its input by its owner through the same handlers. A held direction is passed on again every
/// <see cref="pressedColdTime"/> seconds of real time.
/// </summary>
public sealed class MenuUI : Component, IInputMode, IPanelMenu, IFieldMenu
{
    /// <summary>The first panel of the menu: the main menu in the field.</summary>
    public AbstractWindowPanel? menuPanel;

    private readonly List<AbstractWindowPanel> _panels = new();
    private Direction _dir = Direction.Nothing;

    /// <summary>Real seconds between the repeats of a held direction.</summary>
    public float pressedColdTime = 0.3f;

    private float _deltaPressedColdTime;
    private bool _pushIntoMode;
    private bool _hidden;

    /// <summary>Raised with the menu once its last panel has closed.</summary>
    public event Action<MenuUI>? hideEvent;

    /// <summary>The top panel, or null when the menu is closed.</summary>
    public AbstractWindowPanel? Head => _panels.Count > 0 ? _panels[^1] : null;

    /// <summary>The open panels, bottom first.</summary>
    public IReadOnlyList<AbstractWindowPanel> Panels => _panels;

    public bool IsOpen => _panels.Count > 0;

    /// <summary>The direction held now.</summary>
    public Direction HeldDirection => _dir;

    /// <summary>The menu above a UI object (itself included), or null.</summary>
    public static MenuUI? Of(Transform? t)
    {
        for (; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<MenuUI>() is { IsDestroyed: false } menu) return menu;
        return null;
    }

    // ------------------------------------------------------------------ opening and closing

    /// <summary>Opens the menu on its first panel, initialised; with <paramref name="pushInputMode"/> it takes the player's input.</summary>
    public void Show(Action<int>? menuCallback, bool pushInputMode)
    {
        if (menuPanel == null) throw new InvalidOperationException($"menu '{GameObject.Name}': it has no first panel (menuPanel)");
        Show(menuPanel, menuCallback, pushInputMode, true);
    }

    /// <summary>Opens the menu on <paramref name="firstWindow"/>; with <paramref name="pushInputMode"/> it takes the player's input.</summary>
    public void Show(AbstractWindowPanel firstWindow, Action<int>? menuCallback, bool pushInputMode, bool init)
    {
        _hidden = false;
        GameObject.SetActive(true);
        Push(firstWindow, menuCallback, init);
        // A menu still on the stack from before (closed while a mode stood over it) is not pushed twice.
        if (pushInputMode && !_pushIntoMode && Modes is { } modes)
        {
            modes.Push(this);
            _pushIntoMode = true;
        }
    }

    /// <summary>Opens a panel over the others, initialised, without a callback.</summary>
    public void Push(AbstractWindowPanel panel) => Push(panel, null, true);

    public void Push(AbstractWindowPanel panel, Action<int>? callback, bool init)
    {
        ArgumentNullException.ThrowIfNull(panel);
        _panels.Add(panel);
        panel.Show(init, callback);
    }

    /// <summary>Closes the top panel; the one below comes back, or, with none left, the menu is done.</summary>
    public void Pop()
    {
        if (_panels.Count == 0) return;
        var head = _panels[^1];
        _panels.RemoveAt(_panels.Count - 1);
        head.Hide();
        if (_panels.Count > 0)
        {
            _panels[^1].ComeBack();
            return;
        }
        Closed();
    }

    /// <summary>Closes every panel, from the top down.</summary>
    public void HideAll()
    {
        ReleaseInputMode();
        while (_panels.Count > 0)
        {
            var head = _panels[^1];
            _panels.RemoveAt(_panels.Count - 1);
            head.Hide();
        }
        Done();
    }

    /// <summary>Hides the menu, keeping its panels; it takes no input until <see cref="ShowMenu"/>.</summary>
    public void HideMenu()
    {
        _hidden = true;
        _dir = Direction.Nothing;
        GameObject.SetActive(false);
    }

    /// <summary>Shows the menu again after <see cref="HideMenu"/>.</summary>
    public void ShowMenu()
    {
        _hidden = false;
        GameObject.SetActive(true);
    }

    public bool IsHidden => _hidden;

    private void Closed()
    {
        ReleaseInputMode();
        Done();
    }

    private void Done()
    {
        _dir = Direction.Nothing;
        hideEvent?.Invoke(this);
    }

    // The menu gives the input back only from the top of the stack: a mode over it (a message opened by a
    // rule) keeps it, and the menu, under it, answers the first cancel that reaches it by giving it back then.
    private void ReleaseInputMode()
    {
        if (!_pushIntoMode) return;
        var modes = Modes;
        if (modes == null || !ReferenceEquals(modes.Current, this))
        {
            if (modes != null) Log.Info("Menu closed under " + InputModes.TextOf(modes.Current) + ": it leaves the input when it is on top again");
            return;
        }
        _pushIntoMode = false;
        modes.Pop();
    }

    // A box made without the game's input controls (a tool, a test of the box alone) takes input only through its handlers.
    private static InputModes? Modes => InputControls.Instance?.inputModes;

    // ------------------------------------------------------------------ input

    public void Enter() { }

    /// <summary>
    /// Another mode takes the input over the menu: a direction held now is let go, so it does not repeat on
    /// behind a message (its release goes to the mode above).
    /// </summary>
    public void Exit() => _dir = Direction.Nothing;

    public void MoveHandler(Vector2 moveVec)
    {
        if (_hidden) return;
        var head = Head;
        if (head == null) return;
        _dir = InputUtility.vectorToDirection(moveVec);
        head.Dir = _dir;
        _deltaPressedColdTime = 0;
        if (_dir != Direction.Nothing) Sounds.PlayCursor();
    }

    public void ConfirmHandler()
    {
        if (_hidden) return;
        var head = Head;
        if (head == null) return;
        Sounds.PlayConfirm();
        head.IsConfirmed = true;
    }

    public void CancelHandler()
    {
        if (_hidden) return;
        var head = Head;
        if (head == null)
        {
            // Closed while another mode was over it: the input goes back now.
            if (_pushIntoMode && ReferenceEquals(Modes?.Current, this)) Closed();
            return;
        }
        if (!head.InterceptCanceled()) Pop();
    }

    protected override void Update()
    {
        if (_dir == Direction.Nothing || _hidden) return;
        var head = Head;
        if (head == null)
        {
            _dir = Direction.Nothing;
            return;
        }
        _deltaPressedColdTime += Time.UnscaledDeltaTime;
        if (_deltaPressedColdTime < pressedColdTime) return;
        _deltaPressedColdTime -= pressedColdTime;
        head.Dir = _dir;
    }

    private static IMenuSound Sounds => GameContext.Require().Services.Get<IMenuSound>();

    public override string ToString() => nameof(MenuUI);
}
