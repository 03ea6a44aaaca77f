using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.Input;

/// <summary>
/// The input singleton: owns the <see cref="GameInput"/>, reads it once a frame from the host's devices,
/// receives its callbacks and raises three events (move, confirm, cancel) while input is active. It registers
/// itself as the game's <see cref="IInputActions"/>, so the stored key bindings apply as it starts.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A scene object ends in OnDestroy, which disposes the action set")]
public sealed class InputControls : SingleInstance<InputControls>, GameInput.IPlayerActions, IInputActions
{
    /// <summary>The on-screen controls, where the platform has them (none on the desktop).</summary>
    public Component? mobileControls;

    private GameInput? _gameInput;

    /// <summary>The input-mode stack other systems push onto (set when the managers are made).</summary>
    public InputModes? inputModes;

    private Action? _adButtonClick;

    /// <summary>Gates all three events; true from the start.</summary>
    public bool IsInputActive { get; private set; } = true;

    /// <summary>The advertising button is shown (nothing draws it where no rewarded video exists, as on the desktop).</summary>
    public bool IsAdButtonShown { get; private set; }

    /// <summary>A direction as the actions read it (every change, the release to (0, 0) included).</summary>
    public event Action<Vector2> moveEvent = delegate { };

    public event Action confirmEvent = delegate { };

    public event Action cancelEvent = delegate { };

    /// <summary>The roster key was pressed (while input is active).</summary>
    public event Action rosterEvent = delegate { };

    /// <summary>The action set (read, overridden and reset by the key-binding settings).</summary>
    public GameInput InputActionAsset => _gameInput ?? throw new InvalidOperationException("the input controls are not set up");

    protected override void SingleInstanceInit()
    {
        if (_gameInput == null)
        {
            _gameInput = new GameInput();
            _gameInput.Player.SetCallbacks(this);
            _gameInput.Player.Roster.Performed += OnRoster;
            IsInputActive = true;
        }
        GameContext.Require().Services.Register<IInputActions>(this);
    }

    protected override void OnEnable() => EnablePlayer();

    protected override void OnDisable() => DisablePlayer();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        GameContext.Current?.Services.Unregister<IInputActions>(this);
        _gameInput?.Dispose();
    }

    // The devices are read before any other object of the frame updates (the managers come first).
    protected override void Update()
    {
        if (GameHost.Current is { } host) _gameInput?.asset.Update(host.Input);
    }

    /// <summary>Enables the "Player" map and sets <see cref="IsInputActive"/>.</summary>
    public void EnablePlayer()
    {
        _gameInput?.Player.Enable();
        IsInputActive = true;
    }

    /// <summary>Disables the "Player" map (a held direction is let go first) and clears <see cref="IsInputActive"/>.</summary>
    public void DisablePlayer()
    {
        _gameInput?.Player.Disable();
        IsInputActive = false;
    }

    public void DisableAll() => DisablePlayer();

    /// <summary>Sets <see cref="IsInputActive"/> only, leaving the map enabled.</summary>
    public void Active() => IsInputActive = true;

    /// <summary>Clears <see cref="IsInputActive"/> only: device input is dropped, nothing is kept for later.</summary>
    public void DisActive() => IsInputActive = false;

    public void OnMove(InputActionContext context)
    {
        if (!IsInputActive) return;
        moveEvent(context.Action.ReadValue<Vector2>());
    }

    public void OnConfirm(InputActionContext context)
    {
        if (IsInputActive && context.Performed) confirmEvent();
    }

    public void OnCancel(InputActionContext context)
    {
        if (IsInputActive && context.Performed) cancelEvent();
    }

    public void OnRoster(InputActionContext context)
    {
        if (IsInputActive && context.Performed) rosterEvent();
    }

    public void SubscribeMoveEvent(Action<Vector2> handler) => moveEvent += handler;
    public void UnsubscribeMoveEvent(Action<Vector2> handler) => moveEvent -= handler;
    public void SubscribeConfirmEvent(Action handler) => confirmEvent += handler;
    public void UnsubscribeConfirmEvent(Action handler) => confirmEvent -= handler;
    public void SubscribeCancelEvent(Action handler) => cancelEvent += handler;
    public void UnsubscribeCancelEvent(Action handler) => cancelEvent -= handler;

    /// <summary>Shows or hides the advertising button; a click handler given replaces every earlier one.</summary>
    public void ShowAdButton(bool val, Action? click = null)
    {
        IsAdButtonShown = val;
        if (click != null) _adButtonClick = click;
    }

    /// <summary>The player clicked the advertising button (only while it is shown).</summary>
    public void ClickAdButton()
    {
        if (IsAdButtonShown) _adButtonClick?.Invoke();
    }

    // ------------------------------------------------------------------ the key-binding settings' view

    IEnumerable<IInputBinding> IInputActions.Bindings
    {
        get
        {
            foreach (var map in InputActionAsset.asset.Maps)
                for (var i = 0; i < map.Bindings.Count; i++)
                    yield return new StoredBinding(map, i);
        }
    }

    void IInputActions.RemoveAllBindingOverrides() => InputActionAsset.asset.RemoveAllBindingOverrides();

    private sealed class StoredBinding(InputActionMap map, int index) : IInputBinding
    {
        public string Id => map.Bindings[index].Id.ToString("D");

        public void ApplyBindingOverride(string path) => map.ApplyBindingOverride(index, path, out _);

        public bool TryApplyBindingOverride(string path, out string expected) => map.ApplyBindingOverride(index, path, out expected);
    }
}
