/*
 * Translates keyboard keys and gamepad buttons between the engine's names and raylib's, and turns
 * raw stick readings into usable directions. The key table is the one place where a key
 * correspondence is written: two dictionaries are built from it when the class is initialised, one
 * for each direction of lookup. Buttons have no such lookup; their table is only offered as a list
 * of pairs to walk. The stick function uses neither table and depends on its arguments alone, so
 * no calls need to come in a particular order.
 */
using System.Numerics;
using Raylib_cs;
using RlButton = Raylib_cs.GamepadButton;

namespace Vorlo.Engine.RaylibBackend;

/// <summary>Which raylib key or button stands for each of our keys and gamepad buttons.</summary>
public static class KeyMap
{
    /// <summary>
    /// Each key and each raylib key may stand here only once: a duplicate on either side makes
    /// ToDictionary throw below, and the whole class then fails to initialise. The digit row and
    /// the keypad are separate keys, so D1 pairs with One and Keypad1 with Kp1.
    /// </summary>
    private static readonly (Key key, KeyboardKey raylib)[] KeyPairs =
    [
        (Key.A, KeyboardKey.A), (Key.B, KeyboardKey.B), (Key.C, KeyboardKey.C), (Key.D, KeyboardKey.D),
        (Key.E, KeyboardKey.E), (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G), (Key.H, KeyboardKey.H),
        (Key.I, KeyboardKey.I), (Key.J, KeyboardKey.J), (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L),
        (Key.M, KeyboardKey.M), (Key.N, KeyboardKey.N), (Key.O, KeyboardKey.O), (Key.P, KeyboardKey.P),
        (Key.Q, KeyboardKey.Q), (Key.R, KeyboardKey.R), (Key.S, KeyboardKey.S), (Key.T, KeyboardKey.T),
        (Key.U, KeyboardKey.U), (Key.V, KeyboardKey.V), (Key.W, KeyboardKey.W), (Key.X, KeyboardKey.X),
        (Key.Y, KeyboardKey.Y), (Key.Z, KeyboardKey.Z),
        (Key.D0, KeyboardKey.Zero), (Key.D1, KeyboardKey.One), (Key.D2, KeyboardKey.Two), (Key.D3, KeyboardKey.Three),
        (Key.D4, KeyboardKey.Four), (Key.D5, KeyboardKey.Five), (Key.D6, KeyboardKey.Six), (Key.D7, KeyboardKey.Seven),
        (Key.D8, KeyboardKey.Eight), (Key.D9, KeyboardKey.Nine),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4),
        (Key.F5, KeyboardKey.F5), (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8),
        (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp),
        (Key.PageDown, KeyboardKey.PageDown), (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete),
        (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
        (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
        (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
        (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        (Key.KeypadEnter, KeyboardKey.KpEnter),
        (Key.Keypad0, KeyboardKey.Kp0), (Key.Keypad1, KeyboardKey.Kp1), (Key.Keypad2, KeyboardKey.Kp2),
        (Key.Keypad3, KeyboardKey.Kp3), (Key.Keypad4, KeyboardKey.Kp4), (Key.Keypad5, KeyboardKey.Kp5),
        (Key.Keypad6, KeyboardKey.Kp6), (Key.Keypad7, KeyboardKey.Kp7), (Key.Keypad8, KeyboardKey.Kp8),
        (Key.Keypad9, KeyboardKey.Kp9),
    ];

    /// <summary>Buttons by position: raylib's "right face down" is the bottom face button, our South.</summary>
    private static readonly (GamepadButton button, RlButton raylib)[] ButtonPairs =
    [
        (GamepadButton.South, RlButton.RightFaceDown),
        (GamepadButton.East, RlButton.RightFaceRight),
        (GamepadButton.West, RlButton.RightFaceLeft),
        (GamepadButton.North, RlButton.RightFaceUp),
        (GamepadButton.DPadUp, RlButton.LeftFaceUp),
        (GamepadButton.DPadDown, RlButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RlButton.LeftFaceLeft),
        (GamepadButton.DPadRight, RlButton.LeftFaceRight),
        (GamepadButton.LeftShoulder, RlButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RlButton.RightTrigger1),
        (GamepadButton.LeftTrigger, RlButton.LeftTrigger2),
        (GamepadButton.RightTrigger, RlButton.RightTrigger2),
        (GamepadButton.Select, RlButton.MiddleLeft),
        (GamepadButton.Start, RlButton.MiddleRight),
        (GamepadButton.LeftStick, RlButton.LeftThumb),
        (GamepadButton.RightStick, RlButton.RightThumb),
    ];

    /// <summary>
    /// Static initialisers run in the order they are written, so both dictionaries must stay below
    /// KeyPairs, which would still be null above it.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> FromRaylibKey = KeyPairs.ToDictionary(p => p.raylib, p => p.key);
    private static readonly Dictionary<Key, KeyboardKey> ToRaylibKey = KeyPairs.ToDictionary(p => p.key, p => p.raylib);

    /// <summary>The gamepad slots read; the first with a pad plugged in is the one the game hears.</summary>
    public const int GamepadSlots = 4;

    /// <summary>Stick positions nearer the centre than this read as the centre.</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>
    /// The table itself in its written order, for callers that go through all the keys instead of
    /// looking one up.
    /// </summary>
    public static IReadOnlyList<(Key key, KeyboardKey raylib)> Keys => KeyPairs;
    public static IReadOnlyList<(GamepadButton button, RlButton raylib)> Buttons => ButtonPairs;

    /// <summary>
    /// On false, key holds only the default of its type, so the result must be checked before key
    /// is used.
    /// </summary>
    public static bool TryFromRaylib(KeyboardKey raylib, out Key key) => FromRaylibKey.TryGetValue(raylib, out key);

    /// <summary>
    /// A key missing from the table gives KeyboardKey.Null instead of an exception.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => ToRaylibKey.GetValueOrDefault(key, KeyboardKey.Null);

    /// <summary>
    /// A radial dead zone: inside it the stick is centred, outside it the distance is rescaled so the
    /// edge of the zone reads 0 and full deflection reads 1. Each axis stays within -1..1.
    /// </summary>
    public static Vector2 ApplyDeadZone(Vector2 stick, float zone = StickDeadZone)
    {
        // NaN fails the comparison with the zone and passes through Min and Clamp, so it has to be
        // caught first.
        if (float.IsNaN(stick.X) || float.IsNaN(stick.Y)) return Vector2.Zero;
        var length = stick.Length();
        // Also keeps a centred stick, of length 0, from reaching the division by length below.
        if (length <= zone) return Vector2.Zero;
        // With a zone of 0.2, a length of 0.6 becomes 0.4 / 0.8 = 0.5. A corner reading of (1, 1)
        // has length 1.41 and would give about 1.52, so it is capped at 1.
        var scaled = Math.Min(1f, (length - zone) / (1f - zone));
        // Dividing by the length leaves only the direction, which the rescaling keeps: (0.36,
        // 0.48) becomes (0.6, 0.8) * 0.5 = (0.3, 0.4).
        var v = stick / length * scaled;
        // The vector is already at most about 1 long; the clamp takes off what rounding may add on
        // an axis.
        return new Vector2(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));
    }
}
