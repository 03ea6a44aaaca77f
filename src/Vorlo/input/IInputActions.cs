namespace Vorlo.Input;

/// <summary>One binding of an input action: its fixed identifier and a way to replace its control.</summary>
public interface IInputBinding
{
    /// <summary>The binding's identifier, a GUID in its 36-character text form.</summary>
    string Id { get; }

    /// <summary>Uses the control at <paramref name="path"/> instead of the binding's default.</summary>
    void ApplyBindingOverride(string path);
}

/// <summary>The bindings of every action map of the game's input actions.</summary>
public interface IInputActions
{
    /// <summary>Every binding of every action map, map by map, in binding order.</summary>
    IEnumerable<IInputBinding> Bindings { get; }

    /// <summary>Removes every binding override from every action map.</summary>
    void RemoveAllBindingOverrides();
}
