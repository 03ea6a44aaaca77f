using System.Numerics;

namespace Vorlo.Engine;

/// <summary>What the devices report for one frame: keys and buttons held and newly pressed, the stick.</summary>
public interface IInputDevice
{
    bool IsDown(Key key);
    bool WasPressed(Key key);
    bool WasReleased(Key key);
    bool IsDown(GamepadButton button);
    bool WasPressed(GamepadButton button);
    bool WasReleased(GamepadButton button);

    /// <summary>The left stick, each axis in -1..1, y up.</summary>
    Vector2 LeftStick { get; }

    bool GamepadConnected { get; }

    /// <summary>Keys newly pressed this frame, in key order (key rebinding reads it).</summary>
    IReadOnlyList<Key> KeysPressed { get; }
}

/// <summary>A frame's input built from the held sets; presses are what was not held the frame before.</summary>
public sealed class InputState : IInputDevice
{
    private HashSet<Key> _down = new(), _prevDown = new();
    private HashSet<GamepadButton> _buttons = new(), _prevButtons = new();
    private readonly HashSet<Key> _extraPressed = new();
    private readonly List<Key> _pressedList = new();

    public Vector2 LeftStick { get; private set; }
    public bool GamepadConnected { get; private set; }
    public IReadOnlyList<Key> KeysPressed => _pressedList;

    /// <summary>The keys held this frame.</summary>
    public IReadOnlyCollection<Key> KeysDown => _down;

    /// <summary>The gamepad buttons held this frame.</summary>
    public IReadOnlyCollection<GamepadButton> ButtonsDown => _buttons;

    /// <summary>The keys reported pressed between the last frame and this one beside the held set (a press let go before the frame began).</summary>
    public IReadOnlyCollection<Key> KeysTapped => _extraPressed;

    /// <summary>
    /// Starts a frame. <paramref name="tapped"/> are keys pressed and released between two frames,
    /// which count as pressed for this frame.
    /// </summary>
    public void Update(IEnumerable<Key> down, IEnumerable<GamepadButton> buttons, Vector2 stick, bool gamepad, IEnumerable<Key>? tapped = null)
    {
        (_prevDown, _down) = (_down, _prevDown);
        _down.Clear();
        _down.UnionWith(down);
        _down.Remove(Key.None);
        (_prevButtons, _buttons) = (_buttons, _prevButtons);
        _buttons.Clear();
        _buttons.UnionWith(buttons);
        _buttons.Remove(GamepadButton.None);
        // A stick reads within -1..1 on every backend (and in a replay of it).
        LeftStick = float.IsFinite(stick.X) && float.IsFinite(stick.Y) ? Vector2.Clamp(stick, -Vector2.One, Vector2.One) : Vector2.Zero;
        GamepadConnected = gamepad;
        _extraPressed.Clear();
        if (tapped != null) _extraPressed.UnionWith(tapped);
        _extraPressed.Remove(Key.None);
        _pressedList.Clear();
        foreach (var k in _down) if (!_prevDown.Contains(k)) _pressedList.Add(k);
        foreach (var k in _extraPressed) if (!_pressedList.Contains(k)) _pressedList.Add(k);
        // The order of a set depends on how it was filled; key order is the same on every backend and in a replay.
        if (_pressedList.Count > 1) _pressedList.Sort();
    }

    public bool IsDown(Key key) => _down.Contains(key);
    public bool WasPressed(Key key) => (_down.Contains(key) && !_prevDown.Contains(key)) || _extraPressed.Contains(key);
    public bool WasReleased(Key key) => !_down.Contains(key) && _prevDown.Contains(key);
    public bool IsDown(GamepadButton button) => _buttons.Contains(button);
    public bool WasPressed(GamepadButton button) => _buttons.Contains(button) && !_prevButtons.Contains(button);
    public bool WasReleased(GamepadButton button) => !_buttons.Contains(button) && _prevButtons.Contains(button);
}
