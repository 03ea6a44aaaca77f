namespace Vorlo.Input;

/// <summary>
/// One binding of the input actions as the key-binding settings see it: its fixed identifier and a way to
/// replace its control. <see cref="InputControls"/> hands these out for the bindings of its <see cref="GameInput"/>.
/// </summary>
public interface IInputBinding
{
    /// <summary>The binding's identifier, a GUID in its 36-character text form.</summary>
    string Id { get; }

    /// <summary>Uses the control at <paramref name="path"/> instead of the binding's default.</summary>
    void ApplyBindingOverride(string path);

    /// <summary>
    /// Uses the control at <paramref name="path"/> when the binding can take it; otherwise keeps its control and
    /// says in <paramref name="expected"/> what it takes.
    /// </summary>
    bool TryApplyBindingOverride(string path, out string expected)
    {
        ApplyBindingOverride(path);
        expected = "";
        return true;
    }
}

/// <summary>
/// The game's input actions as the key-binding settings see them (the stored record names bindings by id).
/// <see cref="InputControls"/> registers itself as this service; the game manager applies the stored bindings
/// when it registers and resets them through it.
/// </summary>
public interface IInputActions
{
    /// <summary>Every binding of every action map, map by map, in binding order.</summary>
    IEnumerable<IInputBinding> Bindings { get; }

    /// <summary>Removes every binding override from every action map.</summary>
    void RemoveAllBindingOverrides();
}
