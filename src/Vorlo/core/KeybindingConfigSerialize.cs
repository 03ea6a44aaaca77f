namespace Vorlo.Settings;

/// <summary>
/// The stored key bindings ("config_key_rebinds"): {"bindings":[{"id":…,"overridePath":…}, …]}, one entry
/// per binding the player changed.
/// </summary>
public sealed class KeybindingConfigSerializeWrapper
{
    public List<KeybindingConfigSerialize> bindings = new();
}

/// <summary>One changed binding: its identifier (a GUID in text form) and the control path that replaces its default.</summary>
public sealed class KeybindingConfigSerialize
{
    public string id = "";
    public string overridePath = "";

    public KeybindingConfigSerialize() { }

    public KeybindingConfigSerialize(string id, string overridePath)
    {
        this.id = id;
        this.overridePath = overridePath;
    }
}
