/*
 * Checks PixelImage's PNG reading against files kept on disk and files built chunk by chunk in
 * memory. Sound pictures must decode to known RGBA values, and damaged ones must raise a
 * PictureException whose reason is matched by text. The damage tests share two tables: Damage
 * builds a broken file under a name and Refusals gives the text expected for that name, so a new
 * case needs an entry in both. Later tests go through Texture, which meets header faults when it
 * is made and faults past the header when Verify or Image is used.
 */
using System.Buffers.Binary;
using Vorlo.Engine;
using static Vorlo.Tests.Engine.PngChunks;

namespace Vorlo.Tests.Engine;

/// <summary>What the PNG reader takes (the kinds other editors write) and what it refuses, naming the file.</summary>
public sealed class PngReaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases do not meet each other's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vorlo-png-").FullName;

    public void Dispose()
    {
        // A file still held open leaves the folder behind instead of failing a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string Fixture(string name) => Path.Combine(RepoPaths.Root, "tests", "Vorlo.Tests", "Engine", "Pictures", name);

    private string Save(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A 6x4 picture of distinct pixels in the game's own format.</summary>
    private static PixelImage Sample()
    {
        // The values fit a byte without wrapping: the last pixel (5, 3) is 200, 180, 135, 155.
        // Alpha falls with x, so a reader that fills in 255 would be caught.
        var img = new PixelImage(6, 4);
        for (var y = 0; y < 4; y++)
        for (var x = 0; x < 6; x++)
            img.SetPixel(x, y, (byte)(x * 40), (byte)(y * 60), (byte)(x * y * 9), (byte)(255 - x * 20));
        return img;
    }

    // ---- what is read ----

    /// <summary>
    /// Files written by ImageMagick (16-bit, Adam7-interlaced, grey at 1, 2 and 4 bits, a 4-bit palette,
    /// with its ancillary chunks), next to the RGBA it reads from them. Sixteen-bit samples keep their
    /// high byte, ImageMagick rounds: they may differ by one.
    /// </summary>
    [Theory]
    [InlineData("rgba16.png", 16, 6, 0)]
    [InlineData("ga16.png", 16, 4, 0)]
    [InlineData("rgb16-adam7.png", 16, 2, 1)]
    [InlineData("rgba8-adam7.png", 8, 6, 1)]
    [InlineData("grey1-adam7.png", 1, 0, 1)]
    [InlineData("grey2-adam7.png", 2, 0, 1)]
    [InlineData("grey4-adam7.png", 4, 0, 1)]
    [InlineData("pal4.png", 4, 3, 0)]
    public void FilesOtherEditorsWriteReadAsTheyDo(string file, int depth, int colourType, int interlace)
    {
        var bytes = File.ReadAllBytes(Fixture(file));
        // The IHDR body starts at byte 16, after the 8-byte signature and the chunk's length and
        // type, which puts depth at 24, colour type at 25 and interlace at 28. Checking them keeps
        // a replaced fixture from quietly testing another format.
        Assert.Equal((depth, colourType, interlace), (bytes[24], bytes[25], bytes[28]));
        var expected = File.ReadAllBytes(Fixture(Path.ChangeExtension(file, ".rgba")));

        var img = PixelImage.LoadPng(Fixture(file));

        Assert.Equal((13, 11), (img.Width, img.Height));
        Assert.Equal(expected.Length, img.Pixels.Length);
        // A 16-bit sample of 0x12FF shows the difference: its high byte is 18, while rounding to 8
        // bits gives 19.
        var tolerance = depth == 16 ? 1 : 0;
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(expected[i] - img.Pixels[i]) <= tolerance,
                $"pixel ({i / 4 % 13}, {i / 4 / 13}) channel {i % 4}: expected {expected[i]}, read {img.Pixels[i]}");
        // The size read without decoding must agree with the decoded picture, interlaced files
        // included.
        Assert.Equal((13, 11), PixelImage.ReadPngSize(Fixture(file)));
    }

    /// <summary>Small files of the kinds the fixtures above lack, with their pixels worked out by hand.</summary>
    public static TheoryData<string, byte[], byte[], string> Kinds => new()
    {
        {
            "grey 8 with a colour key", Ihdr(3, 1, 8, 0), [0, 0x00, 0x40, 0xFF],
            "0,0,0,255 64,64,64,0 255,255,255,255"
        },
        {
            "grey 16 with a colour key", Ihdr(2, 1, 16, 0), [0, 0x12, 0x34, 0xAB, 0xCD],
            "18,18,18,0 171,171,171,255"
        },
        {
            "RGB 8 with a colour key", Ihdr(2, 1, 8, 2), [0, 1, 2, 3, 1, 2, 4],
            "1,2,3,0 1,2,4,255"
        },
        {
            "grey+alpha 8", Ihdr(2, 1, 8, 4), [0, 10, 20, 30, 40],
            "10,10,10,20 30,30,30,40"
        },
        {
            "palette 2-bit with transparency", Ihdr(5, 1, 2, 3), [0, 0b00_01_10_01, 0b10_000000],
            "9,8,7,128 6,5,4,255 3,2,1,255 6,5,4,255 3,2,1,255"
        },
        {
            "palette 8-bit", Ihdr(2, 1, 8, 3), [0, 2, 0],
            "3,2,1,255 9,8,7,128"
        },
        {
            "RGBA 16", Ihdr(1, 1, 16, 6), [0, 0xFF, 0x01, 0x80, 0xFF, 0x00, 0xFF, 0x7F, 0x00],
            "255,128,0,127"
        },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindOfPixelBecomesRgba(string kind, byte[] ihdr, byte[] rows, string expected)
    {
        // Bytes 8 and 9 of the IHDR body are depth and colour type. A grey key is two bytes wide
        // at either depth, so 0x0040 matches the 8-bit sample 64 and 0x1234 the first 16-bit one,
        // and those pixels get alpha 0. The palette's tRNS has one byte for three entries: entry 0
        // gets alpha 128, the others 255.
        Chunk[] extra = ihdr[9] switch
        {
            0 => [new Chunk("tRNS", ihdr[8] == 16 ? [0x12, 0x34] : [0x00, 0x40])],
            2 => [new Chunk("tRNS", [0, 1, 0, 2, 0, 3])],
            3 => [new Chunk("PLTE", [9, 8, 7, 6, 5, 4, 3, 2, 1]), new Chunk("tRNS", [128])],
            _ => [],
        };
        var img = PixelImage.DecodePng(Build(ihdr, rows, extra), kind);
        // The pictures in Kinds are one row high, so row 0 is the whole picture. In the 2-bit
        // palette case the bits 00 01 10 01 10 pick entries 0, 1, 2, 1, 2, high bits first, and
        // the six bits left in the last byte are padding.
        var read = string.Join(" ", Enumerable.Range(0, img.Width).Select(x => img.GetPixel(x, 0)).Select(p => $"{p.r},{p.g},{p.b},{p.a}"));
        Assert.Equal(expected, read);
    }

    /// <summary>Rows filtered with each of the five filters (our writer uses only the first) read back the same pixels.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryRowFilterIsUndone(byte filter)
    {
        var img = Sample();
        // Filters look back a whole pixel, which is 4 bytes for RGBA at 8 bits.
        const int bpp = 4;
        var stride = img.Width * bpp;
        var raw = new List<byte>();
        for (var y = 0; y < img.Height; y++)
        {
            // A row begins with its filter type, so the 4 rows make 4 * 25 = 100 bytes.
            raw.Add(filter);
            for (var i = 0; i < stride; i++)
            {
                // Neighbours left of or above the picture count as 0. The others come from the
                // unfiltered pixels, which the reader has rebuilt by the time it needs them.
                int at(int yy, int ii) => yy < 0 || ii < 0 ? 0 : img.Pixels[yy * stride + ii];
                int a = at(y, i - bpp), b = at(y - 1, i), c = at(y - 1, i - bpp);
                var predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    _ => PaethOf(a, b, c),
                };
                // The difference wraps modulo 256, and the reader's addition wraps it back. With
                // filter 1, alpha goes from 255 to 235 at the start of a row: -20 is stored as
                // 236, and 255 + 236 = 491 gives 235 again.
                raw.Add((byte)(img.Pixels[y * stride + i] - predicted));
            }
        }
        var back = PixelImage.DecodePng(Build(Ihdr(6, 4), [.. raw]));
        Assert.Equal(img.Pixels, back.Pixels);

        static int PaethOf(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            // On a tie a goes before b and b before c, and the order matters: a = 0, b = 15, c =
            // 10 gives p = 5 and distances 5, 10 and 5, so a is taken, where c would predict 10.
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }

    [Fact]
    public void ImageDataSplitOverSeveralChunksIsJoined()
    {
        var chunks = Split(Sample().EncodePng());
        // Single also demands that the writer puts out exactly one IDAT.
        var data = chunks.Single(c => c.Type == "IDAT").Body;
        // The pieces are 1 byte, 6 bytes and the rest. The first cut falls inside the two-byte
        // zlib header, so a reader that started inflating afresh at each chunk would fail.
        var parts = new[] { data[..1], data[1..7], data[7..] }.Select(b => new Chunk("IDAT", b));
        var split = Join([chunks[0], .. parts, chunks[^1]]);
        Assert.Equal(Sample().Pixels, PixelImage.DecodePng(split).Pixels);
    }

    [Fact]
    public void EveryPictureOfTheGameVerifies()
    {
        var files = Directory.GetFiles(Path.Combine(RepoPaths.Content, "art"), "*.png", SearchOption.AllDirectories);
        // Without this a wrong folder would let the loop pass on no files.
        Assert.NotEmpty(files);
        // VerifyPng returns the size it finds, which must agree with the one ReadPngSize gives.
        foreach (var f in files) Assert.Equal(PixelImage.ReadPngSize(f), PixelImage.VerifyPng(f));
    }

    // ---- what is refused ----

    private static byte[] Good() => Sample().EncodePng();

    /// <summary>
    /// Hands change a copy of the body of each chunk of that type. Join writes a CRC that fits the
    /// new body, so the reader gets past the CRC check to the fault meant; a CRC fault is made with
    /// Flip on the whole file instead.
    /// </summary>
    private static byte[] WithChunk(string type, Func<byte[], byte[]> change) =>
        Join(Split(Good()).Select(c => c.Type == type ? c with { Body = change(c.Body.ToArray()) } : c));

    /// <summary>
    /// Replaces just the header: the image data stays that of the 6x4 sample, whatever size or
    /// format is claimed.
    /// </summary>
    private static byte[] WithHeader(uint w, uint h, byte depth = 8, byte colour = 6, byte interlace = 0, byte compression = 0) =>
        WithChunk("IHDR", _ => Ihdr(w, h, depth, colour, interlace, compression));

    /// <summary>The rows of <see cref="Sample"/> compressed after a change.</summary>
    private static byte[] WithRows(Func<byte[], byte[]> change) => WithChunk("IDAT", z => Zlib(change(Inflate(z))));

    /// <summary>
    /// Changes b in place and returns it. A negative at counts from the end, so -1 is the last
    /// byte, which in a zlib stream belongs to the Adler-32.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        b[at < 0 ? b.Length + at : at] ^= 0x5A;
        return b;
    }

    /// <summary>
    /// The palette has two entries, so index 2 is the first one out of range. The leading 0 in the
    /// row is the filter type.
    /// </summary>
    private static byte[] PaletteFile(byte index) =>
        Build(Ihdr(2, 1, 8, 3), [0, 0, index], new Chunk("PLTE", [1, 2, 3, 4, 5, 6]));

    /// <summary>
    /// Offsets follow from the sample's layout: signature at 0 to 7, IHDR at 8 to 32, IDAT from 33
    /// with its body at 41, and a 12-byte IEND. Byte 20 is thus in the height and 8 + 25 + 12 = 45
    /// in the compressed data. A row is 25 bytes unpacked, so taking off 10 cuts into row 4 and
    /// adding 25 makes a fifth row. Bytes 0x78 0xBB pass the zlib header check (30907 = 31 * 997)
    /// with the dictionary bit set.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> Damage = new()
    {
        ["bad signature"] = () => Flip(Good(), 1),
        ["empty file"] = () => [],
        ["first chunk not IHDR"] = () => Join([new Chunk("tEXt", "a\0b"u8.ToArray()), .. Split(Good())]),
        ["IHDR CRC mismatch"] = () => Flip(Good(), 20),
        ["IHDR of 12 bytes"] = () => WithChunk("IHDR", b => b[..12]),
        ["CRC mismatch in IDAT"] = () => Flip(Good(), 8 + 25 + 12),
        ["Adler mismatch"] = () => WithChunk("IDAT", b => Flip(b, -1)),
        ["truncated IDAT"] = () => WithChunk("IDAT", b => Zlib(Inflate(b)[..^10])),
        ["truncated file"] = () => Good()[..^30],
        ["file cut after IDAT"] = () => Good()[..^12],
        ["width 0"] = () => WithHeader(0, 4),
        ["height 0"] = () => WithHeader(6, 0),
        ["width 2^31-1"] = () => WithHeader(int.MaxValue, 4),
        ["width 2^32-1"] = () => WithHeader(uint.MaxValue, 4),
        ["100000x100000"] = () => WithHeader(100_000, 100_000),
        ["8193 wide"] = () => WithHeader(8193, 1),
        ["8192x8192 in a small file"] = () => WithHeader(8192, 8192),
        ["RGB at 4 bits"] = () => WithHeader(6, 4, 4, 2),
        ["palette at 16 bits"] = () => WithHeader(6, 4, 16, 3),
        ["RGBA at 1 bit"] = () => WithHeader(6, 4, 1, 6),
        ["grey at 3 bits"] = () => WithHeader(6, 4, 3, 0),
        ["grey+alpha at 4 bits"] = () => WithHeader(6, 4, 4, 4),
        ["colour type 5"] = () => WithHeader(6, 4, 8, 5),
        ["interlace method 2"] = () => WithHeader(6, 4, 8, 6, 2),
        ["compression method 1"] = () => WithHeader(6, 4, 8, 6, 0, 1),
        ["filter type 5"] = () => WithRows(r => { r[0] = 5; return r; }),
        ["more rows than the header"] = () => WithRows(r => [.. r, .. r[..25]]),
        ["zlib preset dictionary"] = () => WithChunk("IDAT", b => { b[0] = 0x78; b[1] = 0xBB; return b; }),
        ["zlib not deflate"] = () => WithChunk("IDAT", b => { b[0] = 0x79; return b; }),
        ["deflate data garbled"] = () => WithChunk("IDAT", b => { b[2] = 0xFF; b[3] = 0xFF; return b; }),
        ["no IDAT"] = () => Join(Split(Good()).Where(c => c.Type != "IDAT")),
        ["no IEND"] = () => Join(Split(Good()).Where(c => c.Type != "IEND")),
        ["IDAT chunks apart"] = () =>
        {
            var c = Split(Good());
            var data = c[1].Body;
            // The two pieces together hold the full stream and their CRCs fit, so the tEXt between
            // them is the one fault to be found.
            return Join([c[0], new Chunk("IDAT", data[..5]), new Chunk("tEXt", "k\0v"u8.ToArray()), new Chunk("IDAT", data[5..]), c[2]]);
        },
        ["second IHDR"] = () => { var c = Split(Good()); return Join([c[0], c[0], .. c[1..]]); },
        ["unknown critical chunk"] = () => { var c = Split(Good()); return Join([c[0], new Chunk("ABCD", []), .. c[1..]]); },
        ["chunk length past the end"] = () =>
        {
            var b = Good();
            // Byte 33 is the length field of IDAT. Read as a signed number 0xFFFFFFF0 is -16,
            // which could pass a plain check against the end of the file; the expected reason
            // prints it as 4294967280.
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(33), 0xFFFFFFF0);
            return b;
        },
        ["palette index out of range"] = () => PaletteFile(2),
        ["palette picture without PLTE"] = () => Build(Ihdr(2, 1, 8, 3), [0, 0, 0]),
        ["PLTE in a grey picture"] = () => Build(Ihdr(1, 1, 8, 0), [0, 0], new Chunk("PLTE", [1, 2, 3])),
        ["PLTE of 4 bytes"] = () => Build(Ihdr(1, 1, 8, 3), [0, 0], new Chunk("PLTE", [1, 2, 3, 4])),
        ["tRNS longer than the palette"] = () => Build(Ihdr(1, 1, 8, 3), [0, 0], new Chunk("PLTE", [1, 2, 3]), new Chunk("tRNS", [1, 2])),
        ["tRNS in an RGBA picture"] = () => { var c = Split(Good()); return Join([c[0], new Chunk("tRNS", [0, 0]), .. c[1..]]); },
    };

    /// <summary>
    /// A text need only occur somewhere in the reason, so some are given in part. Row numbers in
    /// the reasons count from 1 and pixel positions from 0: a bad filter byte at the very start is
    /// in row 1, while the second pixel is (1, 0).
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "bad signature", "not a PNG file" },
        { "empty file", "not a PNG file" },
        { "first chunk not IHDR", "the first chunk is \"tEXt\", expected IHDR" },
        { "IHDR CRC mismatch", "CRC mismatch in chunk IHDR at byte 8" },
        { "IHDR of 12 bytes", "IHDR is 12 bytes long, expected 13" },
        { "CRC mismatch in IDAT", "CRC mismatch in chunk IDAT at byte 33" },
        { "Adler mismatch", "Adler-32 of the image data is" },
        { "truncated IDAT", "the image data ends at row 4 of 4" },
        { "truncated file", "runs past the end of the file" },
        { "file cut after IDAT", "the file ends before IEND" },
        { "width 0", "size 0x4 is not positive" },
        { "height 0", "size 6x0 is not positive" },
        { "width 2^31-1", "size 2147483647x4 is over the limit of 8192x8192" },
        { "width 2^32-1", "size 4294967295x4 is over the limit" },
        { "100000x100000", "size 100000x100000 is over the limit" },
        { "8193 wide", "size 8193x1 is over the limit" },
        { "8192x8192 in a small file", "cannot hold a 8192x8192 picture" },
        { "RGB at 4 bits", "bit depth 4 is not allowed with colour type 2 (expected 8 or 16)" },
        { "palette at 16 bits", "bit depth 16 is not allowed with colour type 3 (expected 1, 2, 4 or 8)" },
        { "RGBA at 1 bit", "bit depth 1 is not allowed with colour type 6" },
        { "grey at 3 bits", "bit depth 3 is not allowed with colour type 0 (expected 1, 2, 4, 8 or 16)" },
        { "grey+alpha at 4 bits", "bit depth 4 is not allowed with colour type 4" },
        { "colour type 5", "colour type 5 is unknown" },
        { "interlace method 2", "interlace method 2 is unknown" },
        { "compression method 1", "compression method 1 is unknown" },
        { "filter type 5", "row 1 has filter type 5, expected 0 to 4" },
        { "more rows than the header", "the image data is longer than the picture" },
        { "zlib preset dictionary", "preset dictionary" },
        { "zlib not deflate", "expected deflate" },
        { "deflate data garbled", "the compressed image data is damaged" },
        { "no IDAT", "the file has no IDAT chunk" },
        { "no IEND", "the file ends before IEND" },
        { "IDAT chunks apart", "is apart from the others" },
        { "second IHDR", "a second IHDR chunk" },
        { "unknown critical chunk", "chunk ABCD is not known and cannot be skipped" },
        { "chunk length past the end", "chunk IDAT at byte 33 runs past the end of the file (4294967280 bytes" },
        { "palette index out of range", "pixel (1, 0) uses palette entry 2 of 2" },
        { "palette picture without PLTE", "a palette picture has no PLTE" },
        { "PLTE in a grey picture", "a grey picture has a PLTE chunk" },
        { "PLTE of 4 bytes", "PLTE is 4 bytes long, expected 3 to 768 in threes" },
        { "tRNS longer than the palette", "tRNS is 2 bytes long, expected at most 1 bytes" },
        { "tRNS in an RGBA picture", "colour type 6 has an alpha channel, a tRNS chunk is not allowed" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void DamagedAndOversizedFilesAreRefusedNamingTheFile(string damage, string reason)
    {
        // The damaged file is built here, when the case runs, and takes its name from the damage
        // with hyphens for spaces.
        var path = Save(damage.Replace(' ', '-') + ".png", Damage[damage]());

        var e = Assert.Throws<PictureException>(() => PixelImage.LoadPng(path));

        Assert.Equal(path, e.File);
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(reason, e.Reason);
        // Measured without the path, whose length depends on the machine.
        Assert.True(e.Reason.Length < 120, e.Reason);
    }

    /// <summary>
    /// A damage with no row in Refusals would not be run by the theory above, and a row with no
    /// damage would fail there on the lookup. Sorting both lists makes their order in the source
    /// irrelevant.
    /// </summary>
    [Fact]
    public void EveryDamageHasItsExpectedReason() =>
        Assert.Equal(Damage.Keys.Order(), Refusals.Select(r => (string)r[0]).Order());

    /// <summary>Header faults are found from the first 33 bytes, so a texture with one is refused at start-up.</summary>
    [Theory]
    [InlineData("bad signature")]
    [InlineData("first chunk not IHDR")]
    [InlineData("IHDR CRC mismatch")]
    [InlineData("width 2^31-1")]
    [InlineData("100000x100000")]
    [InlineData("RGB at 4 bits")]
    [InlineData("interlace method 2")]
    public void HeaderFaultsStopTheTextureFromBeingMade(string damage)
    {
        var path = Save("h.png", Damage[damage]());
        // FromFile itself must throw: neither Verify nor Image is called.
        var e = Assert.Throws<PictureException>(() => Texture.FromFile("art/h.png", path));
        Assert.Equal(path, e.File);
    }

    /// <summary>A file damaged after its header: the header read passes, the full check and the first draw do not.</summary>
    [Theory]
    [InlineData("CRC mismatch in IDAT")]
    [InlineData("Adler mismatch")]
    [InlineData("truncated IDAT")]
    [InlineData("palette index out of range")]
    public void DamageAfterTheHeaderIsFoundByVerify(string damage)
    {
        var path = Save("late.png", Damage[damage]());
        // This must succeed, since the signature and IHDR are sound in these cases.
        var texture = Texture.FromFile("art/late.png", path);

        var verify = Assert.Throws<PictureException>(texture.Verify);
        // Image is a property that can throw when read. After a failed Verify it must fail as
        // well, and with the same message, so the fault reads alike whichever call meets it first.
        var draw = Assert.Throws<PictureException>(() => texture.Image);

        Assert.Equal(path, verify.File);
        Assert.Equal(verify.Message, draw.Message);
        Assert.Throws<PictureException>(() => PixelImage.VerifyPng(path));
    }

    [Fact]
    public void ATextureWhoseFileChangedSizeSinceStartUpIsRefused()
    {
        var path = Save("t.png", Good());
        var texture = Texture.FromFile("art/t.png", path);
        texture.Verify();
        // The new file is a sound picture, so its size is the one thing wrong with it.
        new PixelImage(3, 3).SavePng(path);

        var e = Assert.Throws<PictureException>(() => texture.Image);

        Assert.Equal($"{path}: is now 3x3, expected 6x4 as when the game started", e.Message);
        // Verify passed on this texture before the file was replaced, so it has to look at the
        // file again rather than rely on that result.
        Assert.Throws<PictureException>(texture.Verify);
    }

    [Fact]
    public void APreloadedTextureKeepsItsPixelsWhenTheFileGoes()
    {
        var path = Save("p.png", Good());
        var texture = Texture.FromFile("art/p.png", path);
        // Preload has to come before the delete; from then on Verify and Image work without the
        // file.
        texture.Preload();
        File.Delete(path);
        texture.Verify();
        Assert.Equal(Sample().Pixels, texture.Image.Pixels);
    }

    /// <summary>
    /// .NET reports a missing file and a missing folder with different exceptions; both must come
    /// out as a PictureException with the same text.
    /// </summary>
    [Theory]
    [InlineData("missing.png")]
    [InlineData("no-folder/missing.png")]
    public void AMissingFileIsAPictureFault(string name)
    {
        var path = Path.Combine(_dir, name);
        Assert.Equal($"{path}: the file is not there", Assert.Throws<PictureException>(() => PixelImage.LoadPng(path)).Message);
        Assert.Equal(path, Assert.Throws<PictureException>(() => PixelImage.ReadPngSize(path)).File);
    }

    [Fact]
    public void AFolderInPlaceOfTheFileIsAPictureFault()
    {
        var path = Directory.CreateDirectory(Path.Combine(_dir, "dir.png")).FullName;
        // Opening a folder as a file raises UnauthorizedAccessException in .NET, which is not an
        // IOException, so a reader that caught IOException alone would let it out.
        Assert.Equal(path, Assert.Throws<PictureException>(() => PixelImage.LoadPng(path)).File);
    }

    /// <summary>A claimed size the data cannot hold is refused before the picture's memory is asked for.</summary>
    [Theory]
    [InlineData(8192u, 8192u, (byte)16, (byte)6)]
    [InlineData(8192u, 8192u, (byte)1, (byte)0)]
    [InlineData(8192u, 1024u, (byte)8, (byte)6)]
    [InlineData(4096u, 4096u, (byte)8, (byte)2)]
    public void ALargeClaimInASmallFileAllocatesLittle(uint w, uint h, byte depth, byte colour)
    {
        // These sizes are within the 8192 limit, so the file's length has to give them away. Even
        // at 1 bit, 8192x8192 needs 8192 rows of 1025 bytes, or 8,396,800; at 1032 to a byte that
        // is over 8,000 bytes of deflate, far more than the 6x4 sample has.
        var bytes = WithHeader(w, h, depth, colour);
        PixelImage.DecodePng(Good()); // warm up
        // Taken after the file is built and the reader warmed up, so neither is counted.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<PictureException>(() => PixelImage.DecodePng(bytes, "big.png"));

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains($"cannot hold a {w}x{h} picture", e.Reason);
        // The exception and its text count too. For scale, the 8192x1024 picture would take 32 MiB
        // as RGBA.
        Assert.True(allocated < 256 * 1024, $"{allocated} bytes allocated");
    }
}
