using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;

namespace Vorlo.Engine.RaylibBackend;

/// <summary>
/// Draws onto the canvas render texture with raylib. Textures and font atlases are uploaded on first use
/// and kept in the objects' backend handles; the palette material runs a fragment shader, or, when the
/// shader cannot be built, draws from recoloured copies made on the CPU.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>Recoloured copies kept at most; past this the cache starts again.</summary>
    private const int PaletteCacheLimit = 256;

    private const string PaletteFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _FirstColor;
        uniform vec4 _SecondColor;
        uniform vec4 _ThreeColor;
        uniform int UseThreeColor;
        out vec4 finalColor;

        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            ivec3 c = ivec3(round(texel.rgb * 255.0));
            vec3 rgb = texel.rgb;
            if (texel.a > 0.0)
            {
                // A key pixel is a pure shade of its hue; its brightness scales the palette colour.
                if (c.g == 0 && c.r == c.b && c.r > 0)
                    rgb = _FirstColor.rgb * (float(c.r) / 255.0);
                else if (c.r == 0 && c.g == c.b && c.g > 0)
                    rgb = _SecondColor.rgb * (float(c.g) / 255.0);
                else if (c.b == 0 && c.r == c.g && c.r > 0)
                    rgb = (UseThreeColor == 1 ? _ThreeColor.rgb : _SecondColor.rgb) * (float(c.r) / 255.0);
            }
            finalColor = vec4(rgb, texel.a) * fragColor * colDiffuse;
        }
        """;

    private readonly List<GpuTexture> _textures = new();
    private readonly List<GpuFont> _fonts = new();
    private readonly Dictionary<PaletteCacheKey, Texture2D> _recoloured = new();
    private RlShader _palette;
    private int _firstLoc = -1, _secondLoc = -1, _thirdLoc = -1, _useThirdLoc = -1;
    private bool _disposed;

    public RaylibRenderer(int canvasWidth, int canvasHeight, bool usePaletteShader)
    {
        CanvasWidth = canvasWidth;
        CanvasHeight = canvasHeight;
        if (usePaletteShader) LoadPaletteShader();
    }

    public int CanvasWidth { get; }
    public int CanvasHeight { get; }

    /// <summary>The palette runs on the GPU (false: recoloured copies are drawn instead).</summary>
    public bool PaletteShaderReady { get; private set; }

    /// <summary>Recoloured copies in the cache (when the shader is not used).</summary>
    public int RecolouredCount => _recoloured.Count;

    public void Clear(Color color)
    {
        // Draws still queued in the batch belong before the clear.
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(ToRaylib(color));
    }

    public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint, bool flipX = false, bool flipY = false, Material? material = null)
    {
        if (destination.width == 0 || destination.height == 0 || source.width == 0 || source.height == 0) return;
        var palette = material != null && material.ShaderName == Material.PaletteShader;
        var onGpu = palette && PaletteShaderReady;
        var gpu = palette && !onGpu ? Recoloured(texture, material!) : Upload(texture);
        var src = new Rectangle(source.x, source.y, flipX ? -source.width : source.width, flipY ? -source.height : source.height);
        var dst = new Rectangle(destination.x, destination.y, destination.width, destination.height);
        if (!onGpu)
        {
            Raylib.DrawTexturePro(gpu, src, dst, Vector2.Zero, 0f, ToRaylib(tint));
            return;
        }
        // The uniforms are set at once while the batch is drawn later, so each palette draw is its own batch.
        Raylib.BeginShaderMode(_palette);
        Raylib.SetShaderValue(_palette, _firstLoc, ToVector(material!.GetColor(PaletteKeys.FirstColor)), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_palette, _secondLoc, ToVector(material.GetColor(PaletteKeys.SecondColor)), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_palette, _thirdLoc, ToVector(material.GetColor(PaletteKeys.ThreeColor)), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_palette, _useThirdLoc, material.GetInt(PaletteKeys.UseThreeColor), ShaderUniformDataType.Int);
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
        foreach (var cp in BitmapFont.CodePoints(text))
        {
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

    private Texture2D Recoloured(Texture texture, Material material)
    {
        var key = new PaletteCacheKey(texture, texture.Version,
            material.GetColor(PaletteKeys.FirstColor), material.GetColor(PaletteKeys.SecondColor),
            material.GetColor(PaletteKeys.ThreeColor), material.GetInt(PaletteKeys.UseThreeColor) == 1);
        if (_recoloured.TryGetValue(key, out var cached)) return cached;
        if (_recoloured.Count >= PaletteCacheLimit) ClearRecoloured();
        var tex = Load(PaletteKeys.Apply(texture.Image, material), texture.Name + " (palette)");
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

    private void LoadPaletteShader()
    {
        var code = Encoding.UTF8.GetBytes(PaletteFragmentShader + "\0");
        RlShader shader;
        fixed (byte* fs = code) shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        // A shader that fails to build comes back as the default shader.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Info("the palette shader could not be built; palettes are recoloured on the CPU");
            return;
        }
        _palette = shader;
        _firstLoc = Raylib.GetShaderLocation(shader, PaletteKeys.FirstColor);
        _secondLoc = Raylib.GetShaderLocation(shader, PaletteKeys.SecondColor);
        _thirdLoc = Raylib.GetShaderLocation(shader, PaletteKeys.ThreeColor);
        _useThirdLoc = Raylib.GetShaderLocation(shader, PaletteKeys.UseThreeColor);
        if (_firstLoc < 0 || _secondLoc < 0 || _thirdLoc < 0 || _useThirdLoc < 0)
        {
            Log.Info("the palette shader lacks its uniforms; palettes are recoloured on the CPU");
            Raylib.UnloadShader(shader);
            _palette = default;
            return;
        }
        PaletteShaderReady = true;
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
        if (PaletteShaderReady) Raylib.UnloadShader(_palette);
        PaletteShaderReady = false;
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

    private readonly record struct PaletteCacheKey(Texture Texture, int Version, Color First, Color Second, Color Third, bool UseThird);
}
