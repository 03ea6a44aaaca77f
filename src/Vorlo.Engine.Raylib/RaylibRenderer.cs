using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;

namespace Vorlo.Engine.RaylibBackend;

/// <summary>
/// Draws onto the canvas render texture with raylib. Textures and font atlases are uploaded on first use
/// and kept in the objects' backend handles. A material is drawn with its registered shader, built on first
/// use; when shaders are off or the shader cannot be built, from copies recoloured by its CPU rule.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>Recoloured copies kept at most; past this the cache starts again.</summary>
    private const int RecolouredCacheLimit = 256;

    private readonly List<GpuTexture> _textures = new();
    private readonly List<GpuFont> _fonts = new();
    private readonly Dictionary<RecolouredKey, Texture2D> _recoloured = new();
    // A null entry: the shader could not be built and is drawn on the CPU.
    private readonly Dictionary<ShaderProgram, GpuShader?> _shaders = new();
    private readonly bool _useShaders;
    private readonly ShaderLibrary _library;
    private bool _disposed;
    private bool _clipped;

    public RaylibRenderer(int canvasWidth, int canvasHeight, bool useShaders, ShaderLibrary library)
    {
        CanvasWidth = canvasWidth;
        CanvasHeight = canvasHeight;
        _useShaders = useShaders;
        _library = library;
    }

    public int CanvasWidth { get; }
    public int CanvasHeight { get; }

    /// <summary>The named shader was built and draws on the GPU (false before its first use and when it failed).</summary>
    public bool RunsOnGpu(string shaderName) =>
        _library.TryGet(shaderName, out var program) && _shaders.TryGetValue(program, out var gpu) && gpu != null;

    /// <summary>Recoloured copies in the cache (for shaders drawn on the CPU).</summary>
    public int RecolouredCount => _recoloured.Count;

    public void Clear(Color color)
    {
        // Draws still queued in the batch belong before the clear.
        Rlgl.DrawRenderBatchActive();
        ResetClip();
        Raylib.ClearBackground(ToRaylib(color));
    }

    public void SetClip(RectInt? clip)
    {
        // Scissor mode flushes the batch, so draws before the change keep the clip they were made under.
        ResetClip();
        if (clip is not { } r) return;
        Raylib.BeginScissorMode(r.x, r.y, Math.Max(0, r.width), Math.Max(0, r.height));
        _clipped = true;
    }

    /// <summary>Lifts the clip (the canvas is drawn into the window unclipped).</summary>
    public void ResetClip()
    {
        if (!_clipped) return;
        Raylib.EndScissorMode();
        _clipped = false;
    }

    public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint, bool flipX = false, bool flipY = false, Material? material = null)
    {
        if (destination.width == 0 || destination.height == 0 || source.width == 0 || source.height == 0) return;
        var program = material != null ? _library.For(material) : null;
        var shader = program != null ? ShaderFor(program) : null;
        var gpu = program != null && shader == null ? Recoloured(texture, program, material!) : Upload(texture);
        var src = new Rectangle(source.x, source.y, flipX ? -source.width : source.width, flipY ? -source.height : source.height);
        var dst = new Rectangle(destination.x, destination.y, destination.width, destination.height);
        if (shader == null)
        {
            Raylib.DrawTexturePro(gpu, src, dst, Vector2.Zero, 0f, ToRaylib(tint));
            return;
        }
        // The uniforms are set at once while the batch is drawn later, so each shaded draw is its own batch.
        Raylib.BeginShaderMode(shader.Shader);
        for (var i = 0; i < program!.Uniforms.Count; i++)
        {
            var u = program.Uniforms[i];
            var loc = shader.Locations[i];
            switch (u.Kind)
            {
                case UniformKind.Color: Raylib.SetShaderValue(shader.Shader, loc, ToVector(material!.GetColor(u.Id)), ShaderUniformDataType.Vec4); break;
                case UniformKind.Int: Raylib.SetShaderValue(shader.Shader, loc, material!.GetInt(u.Id), ShaderUniformDataType.Int); break;
                case UniformKind.Float: Raylib.SetShaderValue(shader.Shader, loc, material!.GetFloat(u.Id), ShaderUniformDataType.Float); break;
            }
        }
        Raylib.DrawTexturePro(gpu, src, dst, Vector2.Zero, 0f, ToRaylib(tint));
        Raylib.EndShaderMode();
    }

    public void FillRect(RectF rect, Color color)
    {
        if (rect.width <= 0 || rect.height <= 0) return;
        Raylib.DrawRectangleRec(new Rectangle(rect.x, rect.y, rect.width, rect.height), ToRaylib(color));
    }

    public void DrawRect(RectF rect, Color color, int thickness = 1)
    {
        if (rect.width <= 0 || rect.height <= 0 || thickness <= 0) return;
        Raylib.DrawRectangleLinesEx(new Rectangle(rect.x, rect.y, rect.width, rect.height), thickness, ToRaylib(color));
    }

    public float DrawText(BitmapFont font, string text, Vector2 position, Color color, int scale = 1)
    {
        scale = Math.Max(1, scale);
        var atlas = FontFor(font);
        var tint = ToRaylib(color);
        var x = MathF.Round(position.X);
        var y = MathF.Round(position.Y);
        var start = x;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = (int)text[i];
            if (cp is '\n' or '\r') continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            // A blank the font lacks advances without drawing the replacement glyph.
            var blank = !font.Has(cp) && cp < 0x10000 && char.IsWhiteSpace((char)cp);
            var glyph = blank ? null : font.GlyphFor(cp);
            if (glyph != null && atlas.Atlas.Cells.TryGetValue(glyph.CodePoint, out var cell))
            {
                Raylib.DrawTexturePro(atlas.Texture,
                    new Rectangle(cell.x, cell.y, cell.width, cell.height),
                    new Rectangle(x, y, cell.width * scale, cell.height * scale),
                    Vector2.Zero, 0f, tint);
            }
            x += font.Advance(cp) * scale;
        }
        return x - start;
    }

    /// <summary>The GPU copy of a texture, uploaded on first use and again when its pixels were replaced.</summary>
    public Texture2D Upload(Texture texture)
    {
        if (texture.BackendHandle is GpuTexture h && h.Owner == this)
        {
            if (h.Version != texture.Version)
            {
                var version = texture.Version;
                Raylib.UpdateTexture(h.Texture, (ReadOnlySpan<byte>)texture.Image.Pixels);
                h.Version = version;
            }
            return h.Texture;
        }
        var v = texture.Version;
        var handle = new GpuTexture(this, Load(texture.Image, texture.Name), v);
        texture.BackendHandle = handle;
        _textures.Add(handle);
        return handle.Texture;
    }

    private Texture2D Recoloured(Texture texture, ShaderProgram program, Material material)
    {
        var key = new RecolouredKey(texture, texture.Version, program.ValuesOf(material));
        if (_recoloured.TryGetValue(key, out var cached)) return cached;
        if (_recoloured.Count >= RecolouredCacheLimit) ClearRecoloured();
        var tex = Load(program.Apply(texture.Image, material), $"{texture.Name} ({program.Name})");
        _recoloured[key] = tex;
        return tex;
    }

    private GpuFont FontFor(BitmapFont font)
    {
        if (font.BackendHandle is GpuFont f && f.Owner == this) return f;
        var atlas = new FontAtlas(font);
        f = new GpuFont(this, atlas, Load(atlas.Image, font.Name));
        font.BackendHandle = f;
        _fonts.Add(f);
        return f;
    }

    private static Texture2D Load(PixelImage image, string name)
    {
        Texture2D tex;
        fixed (byte* pixels = image.Pixels)
        {
            var raw = new Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(raw);
        }
        if (tex.Id == 0) throw new InvalidOperationException($"could not upload texture {name} ({image.Width}x{image.Height})");
        Raylib.SetTextureFilter(tex, TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>The built shader, built on its first use; null when it is drawn on the CPU.</summary>
    private GpuShader? ShaderFor(ShaderProgram program)
    {
        if (!_useShaders) return null;
        if (_shaders.TryGetValue(program, out var known)) return known;
        var built = Build(program);
        _shaders[program] = built;
        return built;
    }

    private static GpuShader? Build(ShaderProgram program)
    {
        var fsCode = Encoding.UTF8.GetBytes(program.FragmentSource + "\0");
        var vsCode = program.VertexSource != null ? Encoding.UTF8.GetBytes(program.VertexSource + "\0") : null;
        RlShader shader;
        fixed (byte* fs = fsCode)
        fixed (byte* vs = vsCode)
            shader = Raylib.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs);
        // A shader that fails to build comes back as the default shader.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Info($"shader {program.Name} could not be built; it is drawn from copies recoloured on the CPU");
            return null;
        }
        var locations = new int[program.Uniforms.Count];
        for (var i = 0; i < locations.Length; i++)
        {
            locations[i] = Raylib.GetShaderLocation(shader, program.Uniforms[i].Name);
            if (locations[i] >= 0) continue;
            Log.Info($"shader {program.Name} lacks its uniform {program.Uniforms[i].Name}; it is drawn from copies recoloured on the CPU");
            Raylib.UnloadShader(shader);
            return null;
        }
        return new GpuShader(shader, locations);
    }

    private void ClearRecoloured()
    {
        foreach (var tex in _recoloured.Values) Raylib.UnloadTexture(tex);
        _recoloured.Clear();
    }

    public static RlColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var t in _textures) Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
        foreach (var f in _fonts) Raylib.UnloadTexture(f.Texture);
        _fonts.Clear();
        ClearRecoloured();
        foreach (var shader in _shaders.Values)
            if (shader != null) Raylib.UnloadShader(shader.Shader);
        _shaders.Clear();
    }

    /// <summary>A texture's GPU copy; belongs to one renderer, so a later window uploads again.</summary>
    private sealed class GpuTexture(RaylibRenderer owner, Texture2D texture, int version)
    {
        public RaylibRenderer Owner { get; } = owner;
        public Texture2D Texture { get; } = texture;
        public int Version { get; set; } = version;
    }

    private sealed class GpuFont(RaylibRenderer owner, FontAtlas atlas, Texture2D texture)
    {
        public RaylibRenderer Owner { get; } = owner;
        public FontAtlas Atlas { get; } = atlas;
        public Texture2D Texture { get; } = texture;
    }

    /// <summary>A built shader and the locations of its uniforms, in the order the program declares them.</summary>
    private sealed record GpuShader(RlShader Shader, int[] Locations);

    private readonly record struct RecolouredKey(Texture Texture, int Version, UniformValues Values);
}
