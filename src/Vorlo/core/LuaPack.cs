namespace Vorlo.Framework;

/// <summary>The packed script files: file name and content.</summary>
public sealed class LuaPack
{
    public List<KeyValue> keyValues = new();

    public sealed class KeyValue
    {
        public string key = "";
        public byte[] value = [];
    }
}
