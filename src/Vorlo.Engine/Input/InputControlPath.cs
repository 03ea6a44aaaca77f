using System.Numerics;

namespace Vorlo.Engine;

/// <summary>The devices a control path can name.</summary>
public enum InputDeviceKind
{
    Keyboard,
    Gamepad,
}

/// <summary>What a control reads as: a button (pressed or not) or a direction.</summary>
public enum InputControlType
{
    Button,
    Vector2,
}

/// <summary>
/// One control of a device, named by a control path: a keyboard key ("&lt;Keyboard&gt;/j"), a gamepad button
/// ("&lt;Gamepad&gt;/buttonSouth", "&lt;Gamepad&gt;/dpad/up"), the left stick ("&lt;Gamepad&gt;/leftStick") or the
/// d-pad as a direction ("&lt;Gamepad&gt;/dpad").
/// </summary>
public readonly record struct InputControl
{
    private enum Source : byte { Key, Button, Stick, DPad }

    private readonly Source _source;

    private InputControl(Source source, Key key, GamepadButton button)
    {
        _source = source;
        Key = key;
        Button = button;
    }

    public static InputControl Of(Key key) => new(Source.Key, key, GamepadButton.None);
    public static InputControl Of(GamepadButton button) => new(Source.Button, Key.None, button);
    public static InputControl LeftStick => new(Source.Stick, Key.None, GamepadButton.None);
    public static InputControl DPad => new(Source.DPad, Key.None, GamepadButton.None);

    /// <summary>The key, for a keyboard control.</summary>
    public Key Key { get; }

    /// <summary>The button, for a gamepad button.</summary>
    public GamepadButton Button { get; }

    public InputDeviceKind Device => _source == Source.Key ? InputDeviceKind.Keyboard : InputDeviceKind.Gamepad;

    public InputControlType ControlType => _source is Source.Stick or Source.DPad ? InputControlType.Vector2 : InputControlType.Button;

    /// <summary>The direction the control reads this frame (a button reads as its press along x).</summary>
    public Vector2 ReadVector(IInputDevice device) => _source switch
    {
        Source.Stick => device.LeftStick,
        Source.DPad => DPadVector(device),
        _ => new Vector2(ReadButton(device), 0),
    };

    /// <summary>How far the control is actuated this frame, 0..1 (a direction by its length).</summary>
    public float ReadButton(IInputDevice device) => _source switch
    {
        Source.Key => device.IsDown(Key) ? 1 : 0,
        Source.Button => device.IsDown(Button) ? 1 : 0,
        _ => Math.Min(1f, ReadVector(device).Length()),
    };

    /// <summary>Pressed and let go again before the frame began: the frame counts one press of it that is no longer held.</summary>
    public bool WasTapped(IInputDevice device) => _source switch
    {
        Source.Key => device.WasPressed(Key) && !device.IsDown(Key),
        Source.Button => device.WasPressed(Button) && !device.IsDown(Button),
        _ => false,
    };

    private static Vector2 DPadVector(IInputDevice d)
    {
        var x = (d.IsDown(GamepadButton.DPadRight) ? 1f : 0f) - (d.IsDown(GamepadButton.DPadLeft) ? 1f : 0f);
        var y = (d.IsDown(GamepadButton.DPadUp) ? 1f : 0f) - (d.IsDown(GamepadButton.DPadDown) ? 1f : 0f);
        var v = new Vector2(x, y);
        // A diagonal of the pad is as long as a straight press.
        return x != 0 && y != 0 ? Vector2.Normalize(v) : v;
    }

    /// <summary>The control's path in its usual spelling.</summary>
    public override string ToString() => _source switch
    {
        Source.Key => InputControlPath.PathOf(Key),
        Source.Button => InputControlPath.PathOf(Button),
        Source.Stick => InputControlPath.GamepadPrefix + "leftStick",
        _ => InputControlPath.GamepadPrefix + "dpad",
    };
}

/// <summary>Reads and writes control paths: "&lt;Device&gt;/control", names matched without regard to case.</summary>
public static class InputControlPath
{
    public const string KeyboardPrefix = "<Keyboard>/";
    public const string GamepadPrefix = "<Gamepad>/";

    /// <summary>The longest control path read; anything longer names no control.</summary>
    public const int MaxLength = 64;

    private static readonly (string name, Key key)[] KeyNames = BuildKeyNames();

    private static readonly (string name, GamepadButton button)[] ButtonNames =
    [
        ("buttonSouth", GamepadButton.South), ("buttonEast", GamepadButton.East),
        ("buttonWest", GamepadButton.West), ("buttonNorth", GamepadButton.North),
        ("dpad/up", GamepadButton.DPadUp), ("dpad/down", GamepadButton.DPadDown),
        ("dpad/left", GamepadButton.DPadLeft), ("dpad/right", GamepadButton.DPadRight),
        ("leftShoulder", GamepadButton.LeftShoulder), ("rightShoulder", GamepadButton.RightShoulder),
        ("leftTrigger", GamepadButton.LeftTrigger), ("rightTrigger", GamepadButton.RightTrigger),
        ("select", GamepadButton.Select), ("start", GamepadButton.Start),
        ("leftStickPress", GamepadButton.LeftStick), ("rightStickPress", GamepadButton.RightStick),
    ];

    private static readonly Dictionary<string, Key> KeyByName = BuildLookup(KeyNames);
    private static readonly Dictionary<string, GamepadButton> ButtonByName = BuildLookup(ButtonNames);
    private static readonly Dictionary<Key, string> NameOfKey = KeyNames.ToDictionary(p => p.key, p => p.name);
    private static readonly Dictionary<GamepadButton, string> NameOfButton = ButtonNames.ToDictionary(p => p.button, p => p.name);

    /// <summary>The control a path names; false when it names none (an unknown device or control, or no path).</summary>
    public static bool TryParse(string? path, out InputControl control)
    {
        control = default;
        if (string.IsNullOrEmpty(path) || path.Length > MaxLength) return false;
        if (path.StartsWith(KeyboardPrefix, StringComparison.OrdinalIgnoreCase))
        {
            if (!KeyByName.TryGetValue(path[KeyboardPrefix.Length..], out var key)) return false;
            control = InputControl.Of(key);
            return true;
        }
        if (path.StartsWith(GamepadPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var name = path[GamepadPrefix.Length..];
            if (name.Equals("leftStick", StringComparison.OrdinalIgnoreCase)) control = InputControl.LeftStick;
            else if (name.Equals("dpad", StringComparison.OrdinalIgnoreCase)) control = InputControl.DPad;
            else if (ButtonByName.TryGetValue(name, out var button)) control = InputControl.Of(button);
            else return false;
            return true;
        }
        return false;
    }

    /// <summary>The path of a key, e.g. "&lt;Keyboard&gt;/upArrow".</summary>
    public static string PathOf(Key key) =>
        NameOfKey.TryGetValue(key, out var name) ? KeyboardPrefix + name : throw new ArgumentOutOfRangeException(nameof(key), key, "no control path names this key");

    /// <summary>The path of a gamepad button, e.g. "&lt;Gamepad&gt;/buttonSouth".</summary>
    public static string PathOf(GamepadButton button) =>
        NameOfButton.TryGetValue(button, out var name) ? GamepadPrefix + name : throw new ArgumentOutOfRangeException(nameof(button), button, "no control path names this button");

    private static (string, Key)[] BuildKeyNames()
    {
        var list = new List<(string, Key)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k.ToString().ToLowerInvariant(), k));
        for (var k = Key.D0; k <= Key.D9; k++) list.Add(("digit" + (k - Key.D0), k));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add(("f" + (k - Key.F1 + 1), k));
        for (var k = Key.Keypad0; k <= Key.Keypad9; k++) list.Add(("numpad" + (k - Key.Keypad0), k));
        list.AddRange(
        [
            ("space", Key.Space), ("enter", Key.Enter), ("escape", Key.Escape), ("backspace", Key.Backspace), ("tab", Key.Tab),
            ("leftArrow", Key.Left), ("rightArrow", Key.Right), ("upArrow", Key.Up), ("downArrow", Key.Down),
            ("leftShift", Key.LeftShift), ("rightShift", Key.RightShift), ("leftCtrl", Key.LeftControl), ("rightCtrl", Key.RightControl),
            ("leftAlt", Key.LeftAlt), ("rightAlt", Key.RightAlt),
            ("home", Key.Home), ("end", Key.End), ("pageUp", Key.PageUp), ("pageDown", Key.PageDown),
            ("insert", Key.Insert), ("delete", Key.Delete),
            ("minus", Key.Minus), ("equals", Key.Equal), ("comma", Key.Comma), ("period", Key.Period), ("slash", Key.Slash),
            ("semicolon", Key.Semicolon), ("quote", Key.Apostrophe), ("leftBracket", Key.LeftBracket),
            ("rightBracket", Key.RightBracket), ("backslash", Key.Backslash), ("backquote", Key.Grave),
            ("numpadEnter", Key.KeypadEnter),
        ]);
        return list.ToArray();
    }

    private static Dictionary<string, T> BuildLookup<T>((string name, T value)[] pairs) where T : notnull
    {
        var d = new Dictionary<string, T>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in pairs) d.Add(name, value);
        return d;
    }
}
