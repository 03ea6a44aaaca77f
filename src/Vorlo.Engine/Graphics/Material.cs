/*
 * Keeps material properties under small integer identifiers shared by the whole process. Shader
 * hands out an identifier the first time a name is asked for and can turn it back into the name;
 * Material stores its values under those identifiers, and its overloads by name go through Shader
 * first.
 */
namespace Vorlo.Engine;

/// <summary>Looks up shader property identifiers by name, once.</summary>
public static class Shader
{
    /// <summary>
    /// Both collections change together under the lock on Ids: a name's identifier is its index in
    /// Names.
    /// </summary>
    private static readonly Dictionary<string, int> Ids = new();
    private static readonly List<string> Names = new();

    public static int PropertyToID(string name)
    {
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            // The count before adding is the new index: the first name gets 0, the second 1.
            id = Names.Count;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (Ids) return id >= 0 && id < Names.Count ? Names[id] : "";
    }
}

/// <summary>
/// A shader by name (one registered in the <see cref="ShaderLibrary"/>) with colour, integer and float
/// properties addressed by identifier; the backends set the shader's uniforms from them by name.
/// </summary>
public sealed class Material
{
    /// <summary>
    /// Each kind has its own map, so one identifier can hold a colour, an integer and a float at
    /// once.
    /// </summary>
    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, int> _ints = new();
    private readonly Dictionary<int, float> _floats = new();

    public Material(string shader) => ShaderName = shader;

    public string ShaderName { get; }

    public void SetColor(int id, Color c) => _colors[id] = c;
    public void SetColor(string name, Color c) => SetColor(Shader.PropertyToID(name), c);
    /// <summary>
    /// An unset colour reads as white; HasColor tells that apart from white set on purpose.
    /// </summary>
    public Color GetColor(int id) => _colors.TryGetValue(id, out var c) ? c : Color.White;
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public bool HasColor(int id) => _colors.ContainsKey(id);

    public void SetInt(int id, int v) => _ints[id] = v;
    public void SetInt(string name, int v) => SetInt(Shader.PropertyToID(name), v);
    public int GetInt(int id) => _ints.TryGetValue(id, out var v) ? v : 0;
    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));

    public void SetFloat(int id, float v) => _floats[id] = v;
    public void SetFloat(string name, float v) => SetFloat(Shader.PropertyToID(name), v);
    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    /// <summary>
    /// Entries are copied into new maps, so later Set calls on either material leave the other
    /// unchanged.
    /// </summary>
    public Material Clone()
    {
        var m = new Material(ShaderName);
        foreach (var (k, v) in _colors) m._colors[k] = v;
        foreach (var (k, v) in _ints) m._ints[k] = v;
        foreach (var (k, v) in _floats) m._floats[k] = v;
        return m;
    }
}
