/*
 * Turns the bytes of a PNG into a PixelImage, or throws a PictureException naming the source and
 * the fault. Decode drives it: ReadHeader yields the Header that all later sizes come from,
 * ReadChunks gathers palette, transparency and compressed data, and then a loop over passes reads,
 * unfilters and emits one row at a time. RowReader holds the only state carried from row to row
 * besides the two row buffers, a running checksum that is compared with the stored one after the
 * last row. The order matters throughout: lengths are tested before slices are taken, and claimed
 * sizes before the picture is allocated.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vorlo.Engine;

/// <summary>
/// Reads PNG files of every standard kind (grey, grey+alpha, RGB, RGBA and palette; 1 to 16 bits a
/// sample; plain or Adam7-interlaced) into RGBA, checking everything a damaged file can get wrong:
/// the CRC of every chunk, the order of the chunks, the zlib header and Adler-32 of the image data,
/// and that the data holds exactly the rows the header promises. Sixteen-bit samples keep their high byte.
/// </summary>
/// <remarks>
/// Nothing is allocated in proportion to the size a header claims until that size has passed the
/// limits below and the compressed data is long enough to hold it, so a few changed bytes cannot make
/// the reader ask for gigabytes. Every fault is a <see cref="PictureException"/>.
/// </remarks>
internal static class PngReader
{
    public static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Signature, IHDR's length, type, 13 bytes of body and CRC.</summary>
    public const int HeaderBytes = 8 + 8 + 13 + 4;

    /// <summary>Deflate turns one byte into at most 1032; a claimed size past that cannot be in the data.</summary>
    private const long MaxInflateRatio = 1032;

    /// <summary>
    /// A plain picture is treated as one pass that starts at (0, 0) and steps by 1, so Decode and
    /// RawLength need no separate path for it.
    /// </summary>
    private static readonly (int x, int y, int dx, int dy)[] Whole = [(0, 0, 1, 1)];

    /// <summary>
    /// Start column, start row, column step and row step of each pass, in the order the passes lie
    /// in the data, so the entries must not be reordered. In an 8x8 picture they cover 1, 1, 2, 4,
    /// 8, 16 and 32 pixels, which add up to all 64.
    /// </summary>
    private static readonly (int x, int y, int dx, int dy)[] Adam7 =
    [
        (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2),
    ];

    /// <summary>
    /// The sizes worked out here rely on ReadHeader having refused bad combinations of colour type
    /// and depth, and nothing is checked again.
    /// </summary>
    public readonly record struct Header(int Width, int Height, int BitDepth, int ColourType, bool Interlaced)
    {
        /// <summary>
        /// A palette pixel (type 3) is a single index, hence one channel. The last arm stands for
        /// type 6, as ReadHeader lets no other value through.
        /// </summary>
        public int Channels => ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        public int BitsPerPixel => Channels * BitDepth;

        /// <summary>Bytes of one unfiltered row of <paramref name="width"/> pixels.</summary>
        public int Stride(int width) => (int)(((long)width * BitsPerPixel + 7) / 8);
    }

    /// <summary>Checks the signature and the IHDR chunk at the start of the data and returns the header.</summary>
    public static Header ReadHeader(ReadOnlySpan<byte> data, string source)
    {
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
            throw Fault(source, "not a PNG file (the PNG signature is missing)");
        // Sixteen bytes are the signature, the chunk length and the chunk type, which is all that
        // is read before the full HeaderBytes check below. Testing in two steps lets a short file
        // that isn't a PNG at heart get the more exact message.
        if (data.Length < 16) throw Fault(source, "the file ends before the first chunk");
        var length = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        var type = data.Slice(12, 4);
        if (!type.SequenceEqual("IHDR"u8)) throw Fault(source, $"the first chunk is \"{Show(type)}\", expected IHDR");
        if (length != 13) throw Fault(source, $"IHDR is {length} bytes long, expected 13");
        if (data.Length < HeaderBytes) throw Fault(source, "the file ends inside IHDR");
        // The argument 8 is where IHDR's length field starts, right after the signature. The CRC
        // is checked before any field is used, so damage is reported as a CRC mismatch rather than
        // as an odd size or depth.
        CheckCrc(data, 8, 13, source);
        var body = data.Slice(16, 13);
        // Read unsigned, so a value with the top bit set is a huge number that the limit refuses,
        // not a negative one that slips under it.
        var width = BinaryPrimitives.ReadUInt32BigEndian(body);
        var height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        int depth = body[8], colour = body[9];
        if (width == 0 || height == 0) throw Fault(source, $"size {width}x{height} is not positive");
        // The two side limits come first, so the product is only taken once both sides are known
        // to be within them.
        if (width > PixelImage.MaxPngSide || height > PixelImage.MaxPngSide || (long)width * height > PixelImage.MaxPngPixels)
            throw Fault(source, $"size {width}x{height} is over the limit of {PixelImage.MaxPngSide}x{PixelImage.MaxPngSide} and {PixelImage.MaxPngPixels / (1024 * 1024)} Mi pixels");
        // This switch also rejects unknown colour types, so it has to run before the next one,
        // whose last arm can then stand for types 2, 4 and 6 alone.
        var depths = colour switch
        {
            0 => "1, 2, 4, 8 or 16",
            2 or 4 or 6 => "8 or 16",
            3 => "1, 2, 4 or 8",
            _ => throw Fault(source, $"colour type {colour} is unknown (expected 0, 2, 3, 4 or 6)"),
        };
        var allowed = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        if (!allowed) throw Fault(source, $"bit depth {depth} is not allowed with colour type {colour} (expected {depths})");
        if (body[10] != 0) throw Fault(source, $"compression method {body[10]} is unknown (expected 0)");
        if (body[11] != 0) throw Fault(source, $"filter method {body[11]} is unknown (expected 0)");
        if (body[12] > 1) throw Fault(source, $"interlace method {body[12]} is unknown (expected 0 or 1)");
        return new Header((int)width, (int)height, depth, colour, body[12] == 1);
    }

    /// <summary>
    /// Checks run from cheap to costly: header, chunks, zlib header, plausible size, and only then
    /// the allocation and the inflating. The picture is returned only after the checksum at the end
    /// agrees.
    /// </summary>
    public static PixelImage Decode(byte[] data, string source)
    {
        var header = ReadHeader(data, source);
        var chunks = ReadChunks(data, header, source);
        var zlib = chunks.ImageData;
        // Two bytes of zlib header, four of Adler-32 and at least two of deflate data. It also
        // guards the indexing of zlib[0] and zlib[1] when the IDAT chunks are empty.
        if (zlib.Count < 8) throw Fault(source, $"the image data is only {zlib.Count} bytes");
        CheckZlibHeader(zlib[0], zlib[1], source);

        var rawLength = RawLength(header);
        // What is left without the 2 header bytes and the 4 checksum bytes.
        var deflateLength = zlib.Count - 6;
        // The constant is a long, so the product cannot overflow an int. With 100 bytes of image
        // data, 94 are deflate, and up to 94 * 1032 + 4096 = 101104 bytes of rows are accepted as
        // possible.
        if (rawLength > deflateLength * MaxInflateRatio + 4096)
            throw Fault(source, $"{zlib.Count} bytes of image data cannot hold a {header.Width}x{header.Height} picture");

        PixelImage image;
        try { image = new PixelImage(header.Width, header.Height); }
        catch (OutOfMemoryException e) { throw Fault(source, $"a {header.Width}x{header.Height} picture does not fit in memory", e); }

        // DeflateStream reads bare deflate data, so the zlib header is skipped and the checksum
        // left off. That is why both are checked by hand in this class.
        using var compressed = new MemoryStream(zlib.Array!, zlib.Offset + 2, deflateLength, writable: false);
        using var inflate = new DeflateStream(compressed, CompressionMode.Decompress);
        var rows = new RowReader(inflate, source);
        var passes = header.Interlaced ? Adam7 : Whole;
        for (var p = 0; p < passes.Length; p++)
        {
            var (x0, y0, dx, dy) = passes[p];
            // Rounds up the number of columns the pass touches. For the pass starting at column 4
            // with step 8, a width of 5 gives (5 - 4 + 7) / 8 = 1 and a width of 4 gives 0.
            // RawLength uses the same sums and must stay in step.
            var passWidth = (header.Width - x0 + dx - 1) / dx;
            var passHeight = (header.Height - y0 + dy - 1) / dy;
            // An empty pass has no rows in the data, not even filter bytes, so reading one would
            // shift everything after it.
            if (passWidth == 0 || passHeight == 0) continue;
            var stride = header.Stride(passWidth);
            // New buffers for each pass, because the first row of a pass is filtered against zeros
            // and not against the last row of the pass before. The extra byte at index 0 holds the
            // filter type.
            var prev = new byte[stride + 1];
            var cur = new byte[stride + 1];
            for (var y = 0; y < passHeight; y++)
            {
                rows.Read(cur, y, passHeight, header.Interlaced ? p + 1 : 0);
                // Filters look back a whole pixel in bytes, and at least one byte when pixels are
                // smaller than that: 8 for 16-bit RGBA, 3 for 8-bit RGB, 1 for 1-bit grey.
                Unfilter(cur, prev, Math.Max(1, header.BitsPerPixel / 8), y, source);
                // Emit only reads the row, so after the swap it serves unchanged as the row above
                // for the next one. The old prev is then overwritten in full by the next Read.
                Emit(image, header, chunks, cur.AsSpan(1), passWidth, x0, dx, y0 + y * dy, source);
                (prev, cur) = (cur, prev);
            }
        }
        // The checksum is compared only after this, when every promised row has been read and the
        // data is known to hold no more.
        rows.EndOfData();
        var stored = BinaryPrimitives.ReadUInt32BigEndian(zlib.AsSpan(zlib.Count - 4));
        if (rows.Adler != stored)
            throw Fault(source, $"Adler-32 of the image data is {rows.Adler:x8}, the file says {stored:x8}");
        return image;
    }

    /// <summary>
    /// What ReadChunks hands to Decode and Emit. Palette is always set for colour type 3; types 2
    /// and 6 may carry one too, but Emit does not use it. What Transparency holds depends on the
    /// colour type.
    /// </summary>
    private sealed class Chunks
    {
        /// <summary>
        /// Either a view into the file's own array or a joined copy, so its Offset must be
        /// respected.
        /// </summary>
        public ArraySegment<byte> ImageData;
        public byte[]? Palette;
        public byte[]? Transparency;
    }

    /// <summary>Walks the chunks after IHDR, checking each CRC and the order the format requires.</summary>
    private static Chunks ReadChunks(byte[] data, Header header, string source)
    {
        var found = new Chunks();
        // Only positions are noted during the walk; the bytes are copied at most once, at IEND.
        var idat = new List<(int offset, int length)>();
        bool palette = false, transparency = false, idatEnded = false;
        var pos = HeaderBytes;
        while (true)
        {
            if (pos == data.Length) throw Fault(source, "the file ends before IEND");
            // Twelve bytes are the length, type and CRC that even an empty chunk has. This also
            // keeps the subtraction in the length check below from going negative.
            if (data.Length - pos < 12) throw Fault(source, $"the chunk at byte {pos} is cut off");
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            var typeBytes = data.AsSpan(pos + 4, 4);
            foreach (var b in typeBytes)
                if (!char.IsAsciiLetter((char)b))
                    throw Fault(source, $"the chunk at byte {pos} has no name (\"{Show(typeBytes)}\")");
            var type = System.Text.Encoding.ASCII.GetString(typeBytes);
            // Must pass before the cast to int and the CRC check, which slices by this length. It
            // also means pos can reach the end of the data but never go beyond it.
            if (length > int.MaxValue || length > data.Length - pos - 12)
                throw Fault(source, $"chunk {type} at byte {pos} runs past the end of the file ({length} bytes, {data.Length - pos - 12} left)");
            var len = (int)length;
            CheckCrc(data, pos, len, source);
            var body = new ArraySegment<byte>(data, pos + 8, len);
            // IDAT chunks must follow one another. The first other chunk after them closes the
            // run, and a later IDAT is then refused.
            if (type != "IDAT" && idat.Count > 0) idatEnded = true;
            switch (type)
            {
                case "IHDR":
                    throw Fault(source, $"a second IHDR chunk at byte {pos}");
                case "PLTE":
                    if (palette) throw Fault(source, $"a second PLTE chunk at byte {pos}");
                    if (idat.Count > 0) throw Fault(source, "PLTE comes after the image data");
                    if (header.ColourType is 0 or 4) throw Fault(source, "a grey picture has a PLTE chunk");
                    // 768 is 256 entries of three bytes, as many as an 8-bit index can reach.
                    if (len == 0 || len % 3 != 0 || len > 768) throw Fault(source, $"PLTE is {len} bytes long, expected 3 to 768 in threes");
                    palette = true;
                    found.Palette = body.ToArray();
                    break;
                case "tRNS":
                    if (transparency) throw Fault(source, $"a second tRNS chunk at byte {pos}");
                    if (idat.Count > 0) throw Fault(source, "tRNS comes after the image data");
                    // Besides wording the message, this refuses types 4 and 6 and a palette
                    // picture whose PLTE has not come yet. The last arm of the next switch is
                    // therefore reached only by type 3 with found.Palette set.
                    var expected = header.ColourType switch
                    {
                        0 => "2 bytes",
                        2 => "6 bytes",
                        3 when !palette => throw Fault(source, "tRNS comes before PLTE"),
                        3 => $"at most {found.Palette!.Length / 3} bytes",
                        _ => throw Fault(source, $"colour type {header.ColourType} has an alpha channel, a tRNS chunk is not allowed"),
                    };
                    var fits = header.ColourType switch { 0 => len == 2, 2 => len == 6, _ => len <= found.Palette!.Length / 3 };
                    if (!fits) throw Fault(source, $"tRNS is {len} bytes long, expected {expected}");
                    transparency = true;
                    found.Transparency = body.ToArray();
                    break;
                case "IDAT":
                    if (idatEnded) throw Fault(source, $"the IDAT chunk at byte {pos} is apart from the others");
                    if (header.ColourType == 3 && !palette) throw Fault(source, "a palette picture has no PLTE before its image data");
                    // An empty IDAT is added too, so a count above zero means that the image data
                    // has begun, whatever its length.
                    idat.Add((pos + 8, len));
                    break;
                case "IEND":
                    if (len != 0) throw Fault(source, $"IEND is {len} bytes long, expected 0");
                    if (idat.Count == 0) throw Fault(source, "the file has no IDAT chunk");
                    // This is the only way out of the loop without a fault, so a returned Chunks
                    // has ImageData set.
                    found.ImageData = Join(data, idat);
                    return found;
                default:
                    // Ancillary chunks (lower-case first letter) may be skipped; critical ones may not.
                    if (char.IsAsciiLetterUpper(type[0])) throw Fault(source, $"chunk {type} is not known and cannot be skipped");
                    break;
            }
            pos += 12 + len;
        }
    }

    /// <summary>
    /// A single IDAT is returned as a view without copying. Several are copied end to end, because
    /// the deflate stream runs across chunk borders and can be split at any byte.
    /// </summary>
    private static ArraySegment<byte> Join(byte[] data, List<(int offset, int length)> parts)
    {
        if (parts.Count == 1) return new ArraySegment<byte>(data, parts[0].offset, parts[0].length);
        // The parts together are no longer than the file.
        var joined = new byte[parts.Sum(p => p.length)];
        var at = 0;
        foreach (var (offset, length) in parts)
        {
            Buffer.BlockCopy(data, offset, joined, at, length);
            at += length;
        }
        return joined;
    }

    private static void CheckZlibHeader(byte cmf, byte flg, string source)
    {
        if ((cmf & 0x0F) != 8) throw Fault(source, $"the image data uses compression {cmf & 0x0F}, expected deflate (8)");
        if (cmf >> 4 > 7) throw Fault(source, $"the image data's window size {cmf >> 4} is over 7");
        // The two bytes, read as one big-endian number, must divide by 31. For 0x78 0x9C that is
        // 120 * 256 + 156 = 30876 = 31 * 996.
        if ((cmf * 256 + flg) % 31 != 0) throw Fault(source, "the image data's zlib header check fails");
        if ((flg & 0x20) != 0) throw Fault(source, "the image data asks for a preset dictionary");
    }

    /// <summary>Bytes of filtered rows (filter byte included) the header promises, over all passes.</summary>
    private static long RawLength(Header header)
    {
        var passes = header.Interlaced ? Adam7 : Whole;
        long total = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            long w = (header.Width - x0 + dx - 1) / dx, h = (header.Height - y0 + dy - 1) / dy;
            if (w == 0 || h == 0) continue;
            // Each row adds one filter byte, so interlacing makes the total larger. An 8x8 picture
            // in 8-bit RGBA needs 33 * 8 = 264 bytes plain, but 256 + 15 = 271 interlaced, as its
            // passes have 15 rows between them.
            total += (header.Stride((int)w) + 1L) * h;
        }
        return total;
    }

    /// <summary>Reads whole rows from the inflated data, keeping the Adler-32 of what was read.</summary>
    private sealed class RowReader(Stream inflate, string source)
    {
        /// <summary>
        /// Adler-32 starts from 1 and 0. After the single byte 5 both sums are 6, giving 00060006.
        /// </summary>
        private uint _a = 1, _b;

        /// <summary>
        /// Update leaves both sums below 65521, so each fits its 16-bit half.
        /// </summary>
        public uint Adler => _b << 16 | _a;

        public void Read(byte[] row, int y, int rows, int pass)
        {
            // A stream may return fewer bytes than asked for, so reading goes on until the row is
            // full. Only a result of 0 means the data has ended.
            var read = 0;
            while (read < row.Length)
            {
                int n;
                try { n = inflate.Read(row, read, row.Length - read); }
                catch (InvalidDataException e) { throw Fault(source, "the compressed image data is damaged", e); }
                if (n == 0)
                {
                    var where = pass == 0 ? $"row {y + 1} of {rows}" : $"row {y + 1} of {rows} in pass {pass}";
                    throw Fault(source, $"the image data ends at {where}");
                }
                read += n;
            }
            // The checksum covers the filtered bytes, filter type included, so it has to be taken
            // here, before Unfilter changes the row in place.
            Update(row);
        }

        public void EndOfData()
        {
            // Asks for one byte past the last row, where 0 is the only good answer. The byte is
            // not added to the checksum.
            var extra = new byte[1];
            int n;
            try { n = inflate.Read(extra, 0, 1); }
            catch (InvalidDataException e) { throw Fault(source, "the compressed image data is damaged", e); }
            if (n != 0) throw Fault(source, "the image data is longer than the picture");
        }

        private void Update(ReadOnlySpan<byte> bytes)
        {
            const uint Mod = 65521;
            while (bytes.Length > 0)
            {
                // 5552 bytes is the most that can be summed before the sums could overflow.
                var n = Math.Min(5552, bytes.Length);
                for (var i = 0; i < n; i++)
                {
                    _a += bytes[i];
                    _b += _a;
                }
                // Reducing once per block rather than per byte gives the same remainder, as long
                // as the block stays within the limit above.
                _a %= Mod;
                _b %= Mod;
                bytes = bytes[n..];
            }
        }
    }

    /// <summary>Undoes the row filter in place; row[0] is the filter type, prev is the row above (zeros for the first).</summary>
    private static void Unfilter(byte[] row, byte[] prev, int bpp, int y, string source)
    {
        // The sums below are kept to a byte and wrap on purpose, since filtering works modulo 256:
        // 200 + 100 gives 44. Going left to right matters as well, because row[i - bpp] must
        // already be unfiltered when it is used.
        var filter = row[0];
        var n = row.Length;
        switch (filter)
        {
            case 0: break;
            case 1:
                // Starts at the second pixel, as the first has no left neighbour and is stored as
                // it is.
                for (var i = 1 + bpp; i < n; i++) row[i] += row[i - bpp];
                break;
            case 2:
                for (var i = 1; i < n; i++) row[i] += prev[i];
                break;
            case 3:
                // The sum is an int before halving, so 255 and 255 average to 255 without
                // wrapping. Pixel bytes start at index 1, so i > bpp is false for just the first
                // pixel, whose left neighbour counts as 0.
                for (var i = 1; i < n; i++)
                    row[i] += (byte)(((i > bpp ? row[i - bpp] : 0) + prev[i]) / 2);
                break;
            case 4:
                for (var i = 1; i < n; i++)
                {
                    int left = i > bpp ? row[i - bpp] : 0, up = prev[i], upLeft = i > bpp ? prev[i - bpp] : 0;
                    row[i] += (byte)Paeth(left, up, upLeft);
                }
                break;
            default:
                throw Fault(source, $"row {y + 1} has filter type {filter}, expected 0 to 4");
        }
    }

    /// <summary>
    /// Picks whichever of left, up and upper left is nearest to a + b - c, with ties going to a,
    /// then b. For 10, 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and the result
    /// is 20. It is always one of the inputs, so the caller's cast to byte loses nothing.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Writes one unfiltered row of a pass into the picture as RGBA.</summary>
    private static void Emit(PixelImage image, Header h, Chunks chunks, ReadOnlySpan<byte> row, int count, int x0, int dx, int y, string source)
    {
        var pixels = image.Pixels;
        // Here y is a row of the whole picture, while the loop below counts pixels within the
        // pass, so the target moves on by dx pixels each time.
        var at = (y * h.Width + x0) * 4;
        var step = dx * 4;
        // Such a row already has the picture's layout and can be copied whole. A step of 1 occurs
        // in plain pictures and in the last Adam7 pass, both starting at column 0.
        if (h is { ColourType: 6, BitDepth: 8 } && dx == 1)
        {
            row[..(count * 4)].CopyTo(pixels.AsSpan(at));
            return;
        }
        var depth = h.BitDepth;
        // Depending on the colour type this is one grey value, three RGB values, or a list of
        // alphas by palette index. It is null without a tRNS chunk.
        var key = chunks.Transparency;
        for (var x = 0; x < count; x++, at += step)
        {
            switch (h.ColourType)
            {
                case 0:
                {
                    // Samples under 8 bits are packed from the high bits down. For x = 5 at depth
                    // 2, Sample takes byte 10 / 8 = 1, shifts it right by 8 - 2 - 2 = 4 and keeps
                    // two bits.
                    var v = Sample(row, x, depth);
                    var g = To8(v, depth);
                    pixels[at] = pixels[at + 1] = pixels[at + 2] = g;
                    // Compares the sample before it is cut to 8 bits. With a key of 0x1234, a
                    // pixel of 0x1235 stays opaque although both become 0x12.
                    pixels[at + 3] = key != null && v == BinaryPrimitives.ReadUInt16BigEndian(key) ? (byte)0 : (byte)255;
                    break;
                }
                case 2:
                {
                    int r = Sample(row, x * 3, depth), g = Sample(row, x * 3 + 1, depth), b = Sample(row, x * 3 + 2, depth);
                    pixels[at] = To8(r, depth);
                    pixels[at + 1] = To8(g, depth);
                    pixels[at + 2] = To8(b, depth);
                    // All three samples must match at full depth; one that differs leaves the
                    // pixel opaque.
                    var keyed = key != null && r == BinaryPrimitives.ReadUInt16BigEndian(key)
                        && g == BinaryPrimitives.ReadUInt16BigEndian(key.AsSpan(2)) && b == BinaryPrimitives.ReadUInt16BigEndian(key.AsSpan(4));
                    pixels[at + 3] = keyed ? (byte)0 : (byte)255;
                    break;
                }
                case 3:
                {
                    var index = Sample(row, x, depth);
                    var palette = chunks.Palette!;
                    // The index can exceed a short palette: with 3 entries, index 3 gives 9 >= 9
                    // and is refused. As the palette length is a multiple of three, passing this
                    // test makes all three reads below valid.
                    if (index * 3 >= palette.Length)
                        throw Fault(source, $"pixel ({x0 + x * dx}, {y}) uses palette entry {index} of {palette.Length / 3}");
                    pixels[at] = palette[index * 3];
                    pixels[at + 1] = palette[index * 3 + 1];
                    pixels[at + 2] = palette[index * 3 + 2];
                    // tRNS may list fewer alphas than the palette has entries; the remaining
                    // entries are opaque.
                    pixels[at + 3] = key != null && index < key.Length ? key[index] : (byte)255;
                    break;
                }
                case 4:
                    pixels[at] = pixels[at + 1] = pixels[at + 2] = To8(Sample(row, x * 2, depth), depth);
                    pixels[at + 3] = To8(Sample(row, x * 2 + 1, depth), depth);
                    break;
                default:
                    // Reached for 16-bit RGBA, and for 8-bit RGBA in passes that step by more than
                    // one column.
                    for (var c = 0; c < 4; c++) pixels[at + c] = To8(Sample(row, x * 4 + c, depth), depth);
                    break;
            }
        }
    }

    /// <summary>Sample number <paramref name="i"/> of a row at the given bit depth.</summary>
    private static int Sample(ReadOnlySpan<byte> row, int i, int depth) => depth switch
    {
        8 => row[i],
        16 => row[i * 2] << 8 | row[i * 2 + 1],
        _ => row[i * depth / 8] >> (8 - depth - i * depth % 8) & ((1 << depth) - 1),
    };

    /// <summary>
    /// Small depths are stretched so that the largest value becomes 255: depth 2 gives 0, 85, 170
    /// and 255, and depth 4 multiplies by 17. Palette indices must not go through here.
    /// </summary>
    private static byte To8(int v, int depth) => depth switch
    {
        8 => (byte)v,
        16 => (byte)(v >> 8),
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    /// <summary>Checks the CRC of the chunk whose length field is at <paramref name="pos"/>.</summary>
    private static void CheckCrc(ReadOnlySpan<byte> data, int pos, int length, string source)
    {
        // The CRC covers the four type bytes and the body but not the length field. The caller
        // must have made sure that pos + 12 + length lies within the data.
        var computed = PixelImage.Crc32(data.Slice(pos + 4, length + 4));
        var stored = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + length)..]);
        if (computed != stored)
            throw Fault(source, $"CRC mismatch in chunk {Show(data.Slice(pos + 4, 4))} at byte {pos}");
    }

    /// <summary>A chunk type fit to print: letters kept, anything else as '?'.</summary>
    private static string Show(ReadOnlySpan<byte> type)
    {
        // Callers pass four-byte chunk types, so the stack buffer stays tiny.
        Span<char> c = stackalloc char[type.Length];
        for (var i = 0; i < type.Length; i++) c[i] = char.IsAsciiLetterOrDigit((char)type[i]) ? (char)type[i] : '?';
        return new string(c);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fault(...)", which
    /// also works inside switch expressions and shows the compiler that the path ends there.
    /// </summary>
    private static PictureException Fault(string source, string reason, Exception? inner = null) => new(source, reason, inner);
}
