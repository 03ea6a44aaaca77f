namespace Vorlo.Engine;

/// <summary>
/// A picture the backends draw from: a PNG file under the content folder, or an image made in memory.
/// The pixels are read on first use; the size is known from the start, from the file's header.
/// Every fault reading the file is a <see cref="PictureException"/> naming it.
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

    /// <summary>The pixels, read from the file the first time they are asked for.</summary>
    public PixelImage Image => _image ??= Read();

    /// <summary>The file the pixels come from, or null for an image made in memory.</summary>
    public string? File => _file;

    /// <summary>Reads the header only: the signature, IHDR, the size limits. See <see cref="Verify"/> for the rest.</summary>
    public static Texture FromFile(string name, string file)
    {
        var (w, h) = PixelImage.ReadPngSize(file);
        return new Texture(name, file, w, h, null);
    }

    /// <summary>
    /// Reads the whole file now and drops the pixels, so a picture damaged after its header is found at
    /// start-up and not at its first draw: throws <see cref="PictureException"/> naming the file and the fault,
    /// also when the file no longer has the size its header had. Nothing to do for an image in memory or
    /// one already read.
    /// </summary>
    public void Verify()
    {
        if (_image != null || _file == null) return;
        var (w, h) = PixelImage.VerifyPng(_file);
        CheckSize(w, h);
    }

    /// <summary>Reads the pixels now and keeps them, with the faults of <see cref="Verify"/>.</summary>
    public void Preload() => _ = Image;

    private PixelImage Read()
    {
        var image = PixelImage.LoadPng(_file!);
        CheckSize(image.Width, image.Height);
        return image;
    }

    private void CheckSize(int width, int height)
    {
        if (width != Width || height != Height)
            throw new PictureException(_file!, $"is now {width}x{height}, expected {Width}x{Height} as when the game started");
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
