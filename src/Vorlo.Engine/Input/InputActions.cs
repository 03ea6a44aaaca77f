using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorlo.Engine;

/// <summary>How an action turns its controls into events.</summary>
public enum InputActionType
{
    /// <summary>A value that starts when it leaves zero, performs on every change and cancels when it returns to zero.</summary>
    Value,

    /// <summary>A press: started and performed when pressed, cancelled when let go; holding gives nothing more.</summary>
    Button,

    /// <summary>A value passed on at every change (performed), cancelled when it returns to zero; no start.</summary>
    PassThrough,
}

public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}

/// <summary>What an action's callback is told: the action, the phase and the value at that moment.</summary>
public readonly struct InputActionContext
{
    private readonly Vector2 _value;

    internal InputActionContext(InputAction action, InputActionPhase phase, Vector2 value)
    {
        Action = action;
        Phase = phase;
        _value = value;
    }

    public InputAction Action { get; }
    public InputActionPhase Phase { get; }
    public bool Started => Phase == InputActionPhase.Started;
    public bool Performed => Phase == InputActionPhase.Performed;
    public bool Canceled => Phase == InputActionPhase.Canceled;

    /// <summary>The value as a <see cref="Vector2"/> (a direction) or a <see cref="float"/> (how far a button is pressed).</summary>
    public T ReadValue<T>() where T : struct => InputAction.Convert<T>(_value);

    /// <summary>Pressed at least as far as <see cref="InputAction.PressPoint"/>.</summary>
    public bool ReadValueAsButton() => _value.Length() >= InputAction.PressPoint;
}

/// <summary>
/// One binding of an action map: a control path (or a composite made of the part bindings after it), the
/// action it feeds, and its fixed identifier, which stored key bindings refer to. The player's override
/// replaces the control without changing the default.
/// </summary>
public sealed class InputBinding
{
    internal InputBinding(string name, Guid id, string path, string action, bool isComposite, bool isPartOfComposite,
        string interactions, string processors, string groups)
    {
        Name = name;
        Id = id;
        Path = path;
        Action = action;
        IsComposite = isComposite;
        IsPartOfComposite = isPartOfComposite;
        Interactions = interactions;
        Processors = processors;
        Groups = groups;
    }

    public string Name { get; }
    public Guid Id { get; }

    /// <summary>The default control path, or the composite's kind ("2DVector(mode=1)").</summary>
    public string Path { get; }

    /// <summary>The player's control path in place of <see cref="Path"/>, or null.</summary>
    public string? OverridePath { get; internal set; }

    /// <summary>The path in force.</summary>
    public string EffectivePath => OverridePath ?? Path;

    /// <summary>The name of the action it feeds.</summary>
    public string Action { get; }

    public bool IsComposite { get; }
    public bool IsPartOfComposite { get; }
    public string Interactions { get; }
    public string Processors { get; }
    public string Groups { get; }

    /// <summary>The control of <see cref="EffectivePath"/> (none for a composite).</summary>
    internal InputControl Control;
    internal bool HasControl;

    /// <summary>Read at all under the asset's binding mask and devices.</summary>
    internal bool Usable = true;

    internal void Resolve() => HasControl = !IsComposite && InputControlPath.TryParse(EffectivePath, out Control);

    internal bool InGroup(string group)
    {
        foreach (var g in Groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (string.Equals(g, group, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public override string ToString() => $"{Action}: {(Name.Length > 0 ? Name + " " : "")}{EffectivePath} ({Id})";
}

/// <summary>What <see cref="InputActionAsset.FindBinding"/> looks for: every field given must match.</summary>
public readonly record struct InputBindingMask(Guid? Id = null, string? Path = null, string? Name = null, string? Action = null);

/// <summary>
/// An action of a map: its controls (bindings, composites included) turned into started, performed and
/// cancelled events once a frame, when the asset is updated with the frame's devices.
/// </summary>
public sealed class InputAction
{
    /// <summary>A button or composite part counts as pressed from this far.</summary>
    public const float PressPoint = 0.5f;

    private Source[] _sources = [];
    private readonly List<int> _recent = new();
    private Vector2 _value;
    private bool _pressed;
    private bool _takeBaseline;

    internal InputAction(InputActionMap map, string name, Guid id, InputActionType type, string expectedControlType, bool initialStateCheck)
    {
        Map = map;
        Name = name;
        Id = id;
        Type = type;
        ExpectedControlType = expectedControlType;
        InitialStateCheck = initialStateCheck;
    }

    public InputActionMap Map { get; }
    public string Name { get; }
    public Guid Id { get; }
    public InputActionType Type { get; }

    /// <summary>"Vector2" or "Button".</summary>
    public string ExpectedControlType { get; }

    /// <summary>When enabled, controls already held count at once (true) or only once they change (false).</summary>
    public bool InitialStateCheck { get; }

    public bool IsVector => string.Equals(ExpectedControlType, "Vector2", StringComparison.OrdinalIgnoreCase);

    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    public bool Enabled => Phase != InputActionPhase.Disabled;

    public event Action<InputActionContext>? Started;
    public event Action<InputActionContext>? Performed;
    public event Action<InputActionContext>? Canceled;

    /// <summary>The action's bindings in map order.</summary>
    public IEnumerable<InputBinding> Bindings
    {
        get
        {
            foreach (var b in Map.Bindings)
                if (string.Equals(b.Action, Name, StringComparison.OrdinalIgnoreCase)) yield return b;
        }
    }

    /// <summary>The current value: a <see cref="Vector2"/> or a <see cref="float"/>.</summary>
    public T ReadValue<T>() where T : struct => Convert<T>(_value);

    public bool IsPressed() => _pressed || _value.Length() >= PressPoint;

    public void Enable()
    {
        if (Enabled) return;
        Phase = InputActionPhase.Waiting;
        _takeBaseline = !InitialStateCheck;
    }

    /// <summary>Stops the action; one that was held is cancelled first, with the value back at zero.</summary>
    public void Disable()
    {
        if (!Enabled) return;
        var wasActive = _pressed || _value != Vector2.Zero;
        _pressed = false;
        _value = Vector2.Zero;
        _recent.Clear();
        foreach (var s in _sources) s.Last = Vector2.Zero;
        if (wasActive) Raise(InputActionPhase.Canceled, Vector2.Zero);
        Phase = InputActionPhase.Disabled;
    }

    internal void ClearCallbacks()
    {
        Started = null;
        Performed = null;
        Canceled = null;
    }

    internal static T Convert<T>(Vector2 value) where T : struct
    {
        if (typeof(T) == typeof(Vector2)) return Unsafe.As<Vector2, T>(ref value);
        if (typeof(T) == typeof(float))
        {
            var f = value.Y == 0 ? Math.Abs(value.X) : value.Length();
            return Unsafe.As<float, T>(ref f);
        }
        throw new InvalidOperationException($"an action's value reads as Vector2 or float, not {typeof(T).Name}");
    }

    /// <summary>Groups the map's bindings of this action into controls and composites.</summary>
    internal void BuildSources(IReadOnlyList<InputBinding> bindings)
    {
        var sources = new List<Source>();
        for (var i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b.IsPartOfComposite || !string.Equals(b.Action, Name, StringComparison.OrdinalIgnoreCase)) continue;
            if (!b.IsComposite)
            {
                sources.Add(new Source(b, null, default));
                continue;
            }
            var parts = new List<InputBinding>();
            for (var j = i + 1; j < bindings.Count && bindings[j].IsPartOfComposite; j++) parts.Add(bindings[j]);
            sources.Add(new Source(b, parts.ToArray(), Composite2D.Parse(b.Path)));
        }
        _sources = sources.ToArray();
    }

    internal void Update(IInputDevice device)
    {
        if (!Enabled) return;
        if (Type == InputActionType.Button && !IsVector) UpdateButton(device);
        else UpdateValue(device);
    }

    private void UpdateButton(IInputDevice device)
    {
        var actuation = 0f;
        var tapped = false;
        foreach (var s in _sources)
        {
            actuation = Math.Max(actuation, s.Actuation(device));
            tapped |= s.Tapped(device);
        }
        var pressed = actuation >= PressPoint;
        var value = new Vector2(actuation, 0);
        if (_takeBaseline)
        {
            _takeBaseline = false;
            // Held when the action was switched on: it counts once let go and pressed again.
            _pressed = pressed;
            _value = value;
            return;
        }
        var was = _pressed;
        _pressed = pressed;
        _value = value;
        if (!was && pressed)
        {
            Raise(InputActionPhase.Started, value);
            Raise(InputActionPhase.Performed, value);
        }
        else if (was && !pressed)
        {
            Raise(InputActionPhase.Canceled, Vector2.Zero);
        }
        else if (!was && tapped)
        {
            // Pressed and let go between two frames: still one press.
            var press = new Vector2(1, 0);
            Raise(InputActionPhase.Started, press);
            Raise(InputActionPhase.Performed, press);
            Raise(InputActionPhase.Canceled, Vector2.Zero);
        }
    }

    private void UpdateValue(IInputDevice device)
    {
        // The control that changed last drives the value; when it is let go, the one held before it takes over.
        var tapValue = Vector2.Zero;
        var hasTap = false;
        for (var i = 0; i < _sources.Length; i++)
        {
            var s = _sources[i];
            var v = s.Vector(device, withTaps: false);
            if (s.HasTappedPart(device))
            {
                var t = s.Vector(device, withTaps: true);
                if (t != v)
                {
                    tapValue = t;
                    hasTap = true;
                }
            }
            if (v == s.Last) continue;
            s.Last = v;
            _recent.Remove(i);
            if (v != Vector2.Zero) _recent.Add(i);
        }
        var value = _recent.Count > 0 ? _sources[_recent[^1]].Last : Vector2.Zero;
        if (_takeBaseline)
        {
            _takeBaseline = false;
            _value = value;
            return;
        }
        if (hasTap && tapValue != _value && tapValue != value) Change(tapValue);
        if (value != _value) Change(value);
    }

    private void Change(Vector2 value)
    {
        var from = _value;
        _value = value;
        if (value == Vector2.Zero)
        {
            Raise(InputActionPhase.Canceled, value);
            return;
        }
        if (Type == InputActionType.Value && from == Vector2.Zero) Raise(InputActionPhase.Started, value);
        Raise(InputActionPhase.Performed, value);
    }

    private void Raise(InputActionPhase phase, Vector2 value)
    {
        Phase = phase;
        var context = new InputActionContext(this, phase, value);
        switch (phase)
        {
            case InputActionPhase.Started: Started?.Invoke(context); break;
            case InputActionPhase.Performed: Performed?.Invoke(context); break;
            case InputActionPhase.Canceled: Canceled?.Invoke(context); break;
        }
        if (phase == InputActionPhase.Canceled && Enabled) Phase = InputActionPhase.Waiting;
    }

    public override string ToString() => $"{Map.Name}/{Name}";

    /// <summary>A control, or a composite and its parts.</summary>
    private sealed class Source(InputBinding head, InputBinding[]? parts, Composite2D composite)
    {
        // The direction of each part: 0 up, 1 down, 2 left, 3 right (the description's part names).
        private readonly int[] _directions = parts == null ? [] : Array.ConvertAll(parts, p => Composite2D.PartIndex(p.Name));

        public Vector2 Last;

        public float Actuation(IInputDevice d) =>
            parts == null ? (Use(head) ? head.Control.ReadButton(d) : 0) : Math.Min(1f, Vector(d, false).Length());

        public bool Tapped(IInputDevice d)
        {
            if (parts == null) return Use(head) && head.Control.WasTapped(d);
            return HasTappedPart(d);
        }

        public bool HasTappedPart(IInputDevice d)
        {
            if (parts == null || !head.Usable) return false;
            foreach (var p in parts)
                if (Use(p) && p.Control.WasTapped(d)) return true;
            return false;
        }

        public Vector2 Vector(IInputDevice d, bool withTaps)
        {
            if (parts == null) return Use(head) ? head.Control.ReadVector(d) : Vector2.Zero;
            if (!head.Usable) return Vector2.Zero;
            float up = 0, down = 0, left = 0, right = 0;
            for (var i = 0; i < parts.Length; i++)
            {
                var p = parts[i];
                if (!Use(p)) continue;
                var a = p.Control.ReadButton(d);
                if (withTaps && p.Control.WasTapped(d)) a = 1;
                switch (_directions[i])
                {
                    case 0: up = Math.Max(up, a); break;
                    case 1: down = Math.Max(down, a); break;
                    case 2: left = Math.Max(left, a); break;
                    case 3: right = Math.Max(right, a); break;
                }
            }
            return composite.Combine(up, down, left, right);
        }

        private static bool Use(InputBinding b) => b.Usable && b.HasControl;
    }
}

/// <summary>
/// A direction made of four buttons. Mode 1, digital normalised: each pressed part counts whole and the
/// result has length 1 (a diagonal is (0.70710677, 0.70710677)); mode 0, digital: the same without
/// normalising; mode 2, analog: the parts' actuations as they are.
/// </summary>
internal readonly record struct Composite2D(int Mode)
{
    public const string Kind = "2DVector";

    public static bool TryParse(string path, out Composite2D composite, out string problem)
    {
        composite = new Composite2D(1);
        problem = "";
        var open = path.IndexOf('(', StringComparison.Ordinal);
        var kind = open < 0 ? path : path[..open];
        if (!string.Equals(kind.Trim(), Kind, StringComparison.OrdinalIgnoreCase))
        {
            problem = $"the composite {Kind} or {Kind}(mode=N)";
            return false;
        }
        if (open < 0) return true;
        if (!path.EndsWith(')'))
        {
            problem = "the parameters closed with ')'";
            return false;
        }
        foreach (var parameter in path[(open + 1)..^1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = parameter.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0 || !string.Equals(parameter[..eq].Trim(), "mode", StringComparison.OrdinalIgnoreCase)
                       || !int.TryParse(parameter[(eq + 1)..].Trim(), out var mode) || mode is < 0 or > 2)
            {
                problem = "the parameter mode=0, mode=1 or mode=2";
                return false;
            }
            composite = new Composite2D(mode);
        }
        return true;
    }

    /// <summary>The part names of the composite, in the order of <see cref="PartIndex"/>.</summary>
    public static readonly string[] PartNames = ["up", "down", "left", "right"];

    /// <summary>0 up, 1 down, 2 left, 3 right; -1 for a name that is no part.</summary>
    public static int PartIndex(string name)
    {
        for (var i = 0; i < PartNames.Length; i++)
            if (string.Equals(PartNames[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    public static Composite2D Parse(string path) =>
        TryParse(path, out var c, out var problem) ? c : throw new FormatException($"composite '{path}': expected {problem}");

    public Vector2 Combine(float up, float down, float left, float right)
    {
        if (Mode == 2) return new Vector2(right - left, up - down);
        var x = (right >= InputAction.PressPoint ? 1f : 0f) - (left >= InputAction.PressPoint ? 1f : 0f);
        var y = (up >= InputAction.PressPoint ? 1f : 0f) - (down >= InputAction.PressPoint ? 1f : 0f);
        var v = new Vector2(x, y);
        return Mode == 1 && x != 0 && y != 0 ? Vector2.Normalize(v) : v;
    }
}

/// <summary>A named set of actions and their bindings, switched on and off together.</summary>
public sealed class InputActionMap
{
    private readonly List<InputAction> _actions = new();
    private readonly List<InputBinding> _bindings = new();

    internal InputActionMap(InputActionAsset asset, string name, Guid id)
    {
        Asset = asset;
        Name = name;
        Id = id;
    }

    public InputActionAsset Asset { get; }
    public string Name { get; }
    public Guid Id { get; }
    public IReadOnlyList<InputAction> Actions => _actions;
    public IReadOnlyList<InputBinding> Bindings => _bindings;

    /// <summary>Every action of the map is on.</summary>
    public bool Enabled => _actions.Count > 0 && _actions.TrueForAll(a => a.Enabled);

    internal void Add(InputAction action) => _actions.Add(action);

    internal void Add(InputBinding binding) => _bindings.Add(binding);

    internal void Build()
    {
        foreach (var b in _bindings) b.Resolve();
        foreach (var a in _actions) a.BuildSources(_bindings);
    }

    public void Enable()
    {
        foreach (var a in _actions) a.Enable();
    }

    public void Disable()
    {
        foreach (var a in _actions) a.Disable();
    }

    /// <summary>The action of that name or id (as text); null, or an error when <paramref name="throwIfNotFound"/>.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var a in _actions)
            if (string.Equals(a.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || string.Equals(a.Id.ToString(), nameOrId, StringComparison.OrdinalIgnoreCase))
                return a;
        return throwIfNotFound ? throw new ArgumentException($"action map '{Name}' has no action '{nameOrId}'", nameof(nameOrId)) : null;
    }

    /// <summary>
    /// Uses the control at <paramref name="path"/> for binding <paramref name="bindingIndex"/> instead of its
    /// default (an empty path drops the override). False, with what the binding takes in
    /// <paramref name="expected"/>, when the path names no control the binding can use: then nothing changes.
    /// </summary>
    public bool ApplyBindingOverride(int bindingIndex, string? path, out string expected)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bindingIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(bindingIndex, _bindings.Count);
        var binding = _bindings[bindingIndex];
        expected = "";
        if (string.IsNullOrEmpty(path))
        {
            RemoveBindingOverride(bindingIndex);
            return true;
        }
        if (binding.IsComposite)
        {
            expected = "no control path (a composite takes its controls from its parts)";
            return false;
        }
        if (!InputControlPath.TryParse(path, out var control))
        {
            expected = "a control path such as <Keyboard>/j or <Gamepad>/buttonSouth";
            return false;
        }
        var action = FindAction(binding.Action);
        if (!binding.IsPartOfComposite && action is { IsVector: true } && control.ControlType != InputControlType.Vector2)
        {
            expected = "a direction control such as <Gamepad>/leftStick or <Gamepad>/dpad";
            return false;
        }
        binding.OverridePath = path;
        binding.Resolve();
        Asset.RefreshUsable(binding);
        return true;
    }

    public void RemoveBindingOverride(int bindingIndex)
    {
        var binding = _bindings[bindingIndex];
        if (binding.OverridePath == null) return;
        binding.OverridePath = null;
        binding.Resolve();
        Asset.RefreshUsable(binding);
    }

    public void RemoveAllBindingOverrides()
    {
        for (var i = 0; i < _bindings.Count; i++) RemoveBindingOverride(i);
    }

    internal void Update(IInputDevice device)
    {
        for (var i = 0; i < _actions.Count; i++) _actions[i].Update(device);
    }

    public override string ToString() => Name;
}

/// <summary>
/// A set of action maps built from an action description (<see cref="FromJson"/>). Updated once a frame
/// with the frame's devices, it raises the actions' events; a binding mask and a device list narrow which
/// bindings are read.
/// </summary>
public sealed class InputActionAsset : IDisposable
{
    private readonly List<InputActionMap> _maps = new();
    private readonly List<string> _controlSchemes = new();
    private string? _bindingMask;
    private IReadOnlyList<InputDeviceKind>? _devices;

    internal InputActionAsset(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<InputActionMap> Maps => _maps;

    /// <summary>The names of the control schemes (none in the game's description).</summary>
    public IReadOnlyList<string> ControlSchemes => _controlSchemes;

    public bool IsDisposed { get; private set; }

    /// <summary>Only bindings in this group are read (null: every binding).</summary>
    public string? BindingMask
    {
        get => _bindingMask;
        set
        {
            _bindingMask = value;
            RefreshAllUsable();
        }
    }

    /// <summary>Only controls of these devices are read (null: every device).</summary>
    public IReadOnlyList<InputDeviceKind>? Devices
    {
        get => _devices;
        set
        {
            _devices = value;
            RefreshAllUsable();
        }
    }

    /// <summary>Every binding of every map, map by map, in binding order.</summary>
    public IEnumerable<InputBinding> Bindings => _maps.SelectMany(m => m.Bindings);

    public bool Enabled => _maps.Count > 0 && _maps.TrueForAll(m => m.Enabled);

    /// <summary>Builds an asset from its JSON description; errors name the member at fault.</summary>
    public static InputActionAsset FromJson(string json, string source = "input actions") => InputActionJson.Read(json, source);

    internal void Add(InputActionMap map) => _maps.Add(map);

    internal void AddControlScheme(string name) => _controlSchemes.Add(name);

    internal void Build()
    {
        foreach (var m in _maps) m.Build();
        RefreshAllUsable();
    }

    public void Enable()
    {
        if (IsDisposed) return;
        foreach (var m in _maps) m.Enable();
    }

    public void Disable()
    {
        foreach (var m in _maps) m.Disable();
    }

    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var m in _maps)
            if (string.Equals(m.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || string.Equals(m.Id.ToString(), nameOrId, StringComparison.OrdinalIgnoreCase))
                return m;
        return throwIfNotFound ? throw new ArgumentException($"input actions '{Name}' have no action map '{nameOrId}'", nameof(nameOrId)) : null;
    }

    /// <summary>An action by "Map/Action", by name in any map, or by id.</summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false)
    {
        var slash = actionNameOrId.IndexOf('/', StringComparison.Ordinal);
        if (slash > 0)
        {
            var map = FindActionMap(actionNameOrId[..slash]);
            var a = map?.FindAction(actionNameOrId[(slash + 1)..]);
            if (a != null) return a;
        }
        else
        {
            foreach (var m in _maps)
                if (m.FindAction(actionNameOrId) is { } a) return a;
        }
        return throwIfNotFound ? throw new ArgumentException($"input actions '{Name}' have no action '{actionNameOrId}'", nameof(actionNameOrId)) : null;
    }

    /// <summary>The index inside its map of the first binding matching the mask, with its action; -1 when none.</summary>
    public int FindBinding(InputBindingMask mask, out InputAction? action)
    {
        foreach (var m in _maps)
        {
            for (var i = 0; i < m.Bindings.Count; i++)
            {
                var b = m.Bindings[i];
                if (mask.Id is { } id && b.Id != id) continue;
                if (mask.Path != null && !string.Equals(mask.Path, b.EffectivePath, StringComparison.OrdinalIgnoreCase)) continue;
                if (mask.Name != null && !string.Equals(mask.Name, b.Name, StringComparison.OrdinalIgnoreCase)) continue;
                if (mask.Action != null && !string.Equals(mask.Action, b.Action, StringComparison.OrdinalIgnoreCase)) continue;
                action = m.FindAction(b.Action);
                return i;
            }
        }
        action = null;
        return -1;
    }

    public bool Contains(InputAction action) => _maps.Contains(action.Map);

    public void RemoveAllBindingOverrides()
    {
        foreach (var m in _maps) m.RemoveAllBindingOverrides();
    }

    /// <summary>Reads the frame's devices and raises the events of every enabled action.</summary>
    public void Update(IInputDevice device)
    {
        if (IsDisposed) return;
        for (var i = 0; i < _maps.Count; i++) _maps[i].Update(device);
    }

    internal void RefreshUsable(InputBinding b) =>
        b.Usable = (_bindingMask == null || b.InGroup(_bindingMask))
                   && (_devices == null || b.IsComposite || !b.HasControl || _devices.Contains(b.Control.Device));

    private void RefreshAllUsable()
    {
        foreach (var m in _maps)
            foreach (var b in m.Bindings)
                RefreshUsable(b);
    }

    /// <summary>Switches everything off and forgets every callback; the asset reads nothing more.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        Disable();
        foreach (var m in _maps)
            foreach (var a in m.Actions)
                a.ClearCallbacks();
        IsDisposed = true;
    }

    public override string ToString() => Name;
}
