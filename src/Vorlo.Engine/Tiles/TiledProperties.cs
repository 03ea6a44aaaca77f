using System.Collections;
using System.Globalization;

namespace Vorlo.Engine.Tiles;

/// <summary>The kinds of custom property the map editor writes.</summary>
public enum TiledPropertyType
{
    String,
    Int,
    Float,
    Bool,
    Color,
    File,
    Object,
}

/// <summary>
/// One custom property of a map, layer, tile or object. A string holds its text; a file its path as written
/// (relative to the file it is in) and, in <see cref="Text"/>, the content path it names ("art/npcs/boat.png", or
/// "" for none); an object the id of an object of the same map (0 for none); a colour its value, or none when the
/// editor left it unset.
/// </summary>
public sealed class TiledProperty
{
    public TiledProperty(string name, TiledPropertyType type, string text, long integer = 0, double number = 0, bool flag = false, Color? color = null, string? propertyType = null)
    {
        Name = name;
        Type = type;
        Text = text;
        Int = integer;
        Float = number;
        Bool = flag;
        Color = color;
        PropertyType = propertyType;
    }

    public string Name { get; }
    public TiledPropertyType Type { get; }

    /// <summary>The text of a string, the content path of a file, the value as written for the other kinds.</summary>
    public string Text { get; }

    public long Int { get; }
    public double Float { get; }
    public bool Bool { get; }
    public Color? Color { get; }

    /// <summary>The object id of an object property (0: none).</summary>
    public int ObjectId => Type == TiledPropertyType.Object ? (int)Int : 0;

    /// <summary>The name of the custom type the editor gave the property (an enumeration), or null.</summary>
    public string? PropertyType { get; }

    /// <summary>The value in the words a message shows.</summary>
    public override string ToString() => Type switch
    {
        TiledPropertyType.Int or TiledPropertyType.Object => Int.ToString(CultureInfo.InvariantCulture),
        TiledPropertyType.Float => Float.ToString("R", CultureInfo.InvariantCulture),
        TiledPropertyType.Bool => Bool ? "true" : "false",
        TiledPropertyType.Color => Color?.ToHex() ?? "",
        _ => Text,
    };

    /// <summary>The name the map editor writes for a kind ("string", "int", …).</summary>
    public static string TypeName(TiledPropertyType type) => type switch
    {
        TiledPropertyType.String => "string",
        TiledPropertyType.Int => "int",
        TiledPropertyType.Float => "float",
        TiledPropertyType.Bool => "bool",
        TiledPropertyType.Color => "color",
        TiledPropertyType.File => "file",
        _ => "object",
    };
}

/// <summary>The custom properties of one owner, in the order the file lists them; names are unique.</summary>
public sealed class TiledProperties : IReadOnlyList<TiledProperty>
{
    private readonly TiledProperty[] _items;

    public static TiledProperties Empty { get; } = new([]);

    public TiledProperties(IEnumerable<TiledProperty> items) => _items = items.ToArray();

    public int Count => _items.Length;
    public TiledProperty this[int index] => _items[index];

    public TiledProperty? Find(string name)
    {
        foreach (var p in _items)
            if (p.Name == name) return p;
        return null;
    }

    public bool Has(string name) => Find(name) != null;

    /// <summary>The text of a string property (or of any property as written), or <paramref name="fallback"/> when it is absent.</summary>
    public string GetString(string name, string fallback = "") => Find(name)?.Text ?? fallback;

    public bool GetBool(string name, bool fallback = false) => Find(name) is { Type: TiledPropertyType.Bool } p ? p.Bool : fallback;

    public long GetInt(string name, long fallback = 0) => Find(name) is { Type: TiledPropertyType.Int } p ? p.Int : fallback;

    public double GetFloat(string name, double fallback = 0) => Find(name) switch
    {
        { Type: TiledPropertyType.Float } p => p.Float,
        { Type: TiledPropertyType.Int } p => p.Int,
        _ => fallback,
    };

    public IEnumerator<TiledProperty> GetEnumerator() => ((IEnumerable<TiledProperty>)_items).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
