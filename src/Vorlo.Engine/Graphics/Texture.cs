namespace Vorlo.Engine;

/// <summary>
/// A picture the backends draw from: a PNG file under the content folder, or an image made in memory.
/// The pixels are read on first use; the size is known from the start.
/// </summary>
public sealed class Texture
{
    private PixelImage? _image;
    private readonly string? _file;

    private Texture(string name, string? file, int width, int height, PixelImage? image)
    {
        Name = name;
        _file = file;
        Width = width;
        Height = height;
        _image = image;
    }

    /// <summary>The content-relative path ("art/generals/liubei.png") or the given name.</summary>
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Set by the backend that uploaded the pixels.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Bumped when the pixels are replaced, so backends upload again.</summary>
    public int Version { get; private set; }

    public PixelImage Image => _image ??= PixelImage.LoadPng(_file!);

    public static Texture FromFile(string name, string file)
    {
        var (w, h) = PixelImage.ReadPngSize(file);
        return new Texture(name, file, w, h, null);
    }

    public static Texture FromImage(string name, PixelImage image) => new(name, null, image.Width, image.Height, image);

    public void Replace(PixelImage image)
    {
        if (image.Width != Width || image.Height != Height) throw new ArgumentException("replacement image has another size");
        _image = image;
        Version++;
    }

    public override string ToString() => $"Texture {Name} {Width}x{Height}";
}
