using System.Buffers.Binary;
using System.IO.Compression;

namespace Vorlo.Engine;

/// <summary>
/// An RGBA image in memory, row 0 at the top, with a PNG reader and writer of our own.
/// The reader takes every standard kind of PNG file up to <see cref="MaxPngSide"/> a side and
/// <see cref="MaxPngPixels"/> pixels; the writer always writes 8-bit RGBA with unfiltered rows, so the
/// same pixels give the same bytes.
/// </summary>
public sealed class PixelImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"image size {width}x{height} is not positive");
        if ((long)width * height * 4 > Array.MaxLength) throw new ArgumentException($"image size {width}x{height} is too large");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    public (byte r, byte g, byte b, byte a) GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        var i = (y * Width + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public void SetPixel(int x, int y, Color c) => SetPixel(x, y, c.R8, c.G8, c.B8, c.A8);

    /// <summary>Copies a block of another image here, alpha-blending when <paramref name="blend"/>.</summary>
    public void Blit(PixelImage src, int srcX, int srcY, int w, int h, int dstX, int dstY, bool blend = false)
    {
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            int sx = srcX + x, sy = srcY + y, dx = dstX + x, dy = dstY + y;
            if ((uint)sx >= src.Width || (uint)sy >= src.Height || (uint)dx >= Width || (uint)dy >= Height) continue;
            var (r, g, b, a) = src.GetPixel(sx, sy);
            if (blend)
            {
                if (a == 0) continue;
                if (a < 255)
                {
                    var (br, bg, bb, ba) = GetPixel(dx, dy);
                    var t = a / 255f;
                    r = (byte)(r * t + br * (1 - t));
                    g = (byte)(g * t + bg * (1 - t));
                    b = (byte)(b * t + bb * (1 - t));
                    a = (byte)Math.Max(a, ba);
                }
            }
            SetPixel(dx, dy, r, g, b, a);
        }
    }

    /// <summary>The widest or tallest PNG file the reader takes.</summary>
    public const int MaxPngSide = 8192;

    /// <summary>The most pixels a PNG file the reader takes may have (64 Mi, 256 MiB as RGBA).</summary>
    public const long MaxPngPixels = 64L * 1024 * 1024;

    /// <summary>The longest PNG file the reader takes.</summary>
    public const long MaxPngFileBytes = 256L * 1024 * 1024;

    /// <summary>Reads a PNG file whole. Any fault, including a missing or unreadable file, is a <see cref="PictureException"/>.</summary>
    public static PixelImage LoadPng(string path) => PngReader.Decode(ReadPngFile(path), path);

    /// <summary>
    /// Reads a PNG file as <see cref="LoadPng"/> does and drops the pixels: every chunk's CRC, the
    /// image data's length and Adler-32, the row filters and palette entries are checked.
    /// Returns the size; throws <see cref="PictureException"/> naming the file and the fault.
    /// </summary>
    public static (int width, int height) VerifyPng(string path)
    {
        var image = LoadPng(path);
        return (image.Width, image.Height);
    }

    /// <summary>
    /// Reads only the size from a PNG header, after checking the signature, that IHDR comes first
    /// with a good CRC, the size limits and the bit depth and colour type. Throws <see cref="PictureException"/>.
    /// </summary>
    public static (int width, int height) ReadPngSize(string path)
    {
        var head = new byte[PngReader.HeaderBytes];
        var read = 0;
        Guard(path, () =>
        {
            using var f = File.OpenRead(path);
            while (read < head.Length)
            {
                var n = f.Read(head, read, head.Length - read);
                if (n == 0) break;
                read += n;
            }
        });
        var header = PngReader.ReadHeader(head.AsSpan(0, read), path);
        return (header.Width, header.Height);
    }

    /// <summary>Decodes PNG data; <paramref name="source"/> names it in the faults.</summary>
    public static PixelImage DecodePng(byte[] data, string source = "PNG data") => PngReader.Decode(data, source);

    private static byte[] ReadPngFile(string path)
    {
        byte[] data = [];
        Guard(path, () =>
        {
            using var f = File.OpenRead(path);
            if (f.Length > MaxPngFileBytes)
                throw new PictureException(path, $"the file is {f.Length} bytes, over the limit of {MaxPngFileBytes / (1024 * 1024)} MiB");
            data = new byte[f.Length];
            f.ReadExactly(data);
        });
        return data;
    }

    /// <summary>Turns the ways a file can fail to open or read into a <see cref="PictureException"/>.</summary>
    private static void Guard(string path, Action read)
    {
        try { read(); }
        catch (PictureException) { throw; }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new PictureException(path, "the file is not there", e);
        }
        catch (EndOfStreamException e) { throw new PictureException(path, "the file got shorter while it was read", e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException or ArgumentException or NotSupportedException)
        {
            throw new PictureException(path, $"the file cannot be read ({e.GetType().Name})", e);
        }
    }

    public void SavePng(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, EncodePng());
    }

    public byte[] EncodePng()
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), Height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        WriteChunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, true))
            {
                var stride = Width * 4;
                for (var y = 0; y < Height; y++)
                {
                    z.WriteByte(0); // no filter: the images are small and the output must be stable
                    z.Write(Pixels, y * stride, stride);
                }
            }
            WriteChunk(ms, "IDAT", raw.ToArray());
        }
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        var sum = ~Crc(Crc(0xFFFFFFFFu, typeBytes), body);
        BinaryPrimitives.WriteUInt32BigEndian(len, sum);
        s.Write(len);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>The PNG (and zip) CRC-32 of some bytes.</summary>
    internal static uint Crc32(ReadOnlySpan<byte> bytes) => ~Crc(0xFFFFFFFFu, bytes);
}
