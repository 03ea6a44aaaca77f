/*
 * Damages copies of sound PNG files in memory and passes them to PixelImage.DecodePng, counting
 * how many are read and how many are refused. Seeds gives the starting files and Damages the named
 * ways of spoiling them; the test pairs each way with each seed and runs it PerSeedAndDamage
 * times. A single Random feeds the whole run, so a rerun meets the same bytes, and changing the
 * order of seeds, damages or draws changes the inputs that come after.
 */
using System.Buffers.Binary;
using Vorlo.Engine;
using static Vorlo.Tests.Engine.PngChunks;

namespace Vorlo.Tests.Engine;

/// <summary>
/// Tens of thousands of damaged copies of a few small real pictures, from a fixed seed: the reader
/// either reads them or refuses them with a <see cref="PictureException"/>, and what it allocates for
/// one stays in proportion to the file, whatever size its header claims.
/// </summary>
public class PngFuzzTests
{
    /// <summary>
    /// With 7 damages and 5 seeds this makes 35,000 decodes.
    /// </summary>
    private const int PerSeedAndDamage = 1000;

    private static byte[][] Seeds()
    {
        var own = new PixelImage(6, 4);
        for (var y = 0; y < 4; y++)
        for (var x = 0; x < 6; x++)
            own.SetPixel(x, y, (byte)(x * 40), (byte)(y * 60), (byte)(x ^ y), (byte)(200 + x));
        var folder = Path.Combine(RepoPaths.Root, "tests", "Vorlo.Tests", "Engine", "Pictures");
        return
        [
            own.EncodePng(),
            .. new[] { "pal4.png", "grey2-adam7.png", "rgb16-adam7.png", "ga16.png" }.Select(f => File.ReadAllBytes(Path.Combine(folder, f))),
        ];
    }

    /// <summary>
    /// A damage returns an array of its own and leaves png as it was, because the same seed array
    /// is used again for the next copies.
    /// </summary>
    private delegate byte[] Damage(byte[] png, Random random);

    /// <summary>
    /// Includes values on both sides of the 8192 limit and of the signed 32-bit range, where a size
    /// or length check can slip.
    /// </summary>
    private static readonly uint[] Sizes = [0, 1, 2, 13, 255, 8191, 8192, 8193, 65535, 100_000, int.MaxValue, 0x80000000, uint.MaxValue];

    private static readonly (string name, Damage damage)[] Damages =
    [
        ("byte flips", (png, r) =>
        {
            var b = png.ToArray();
            // The mask is 1 to 255, so a flip changes its byte; a second flip on the same byte can
            // still undo it.
            for (var n = r.Next(1, 5); n > 0; n--) b[r.Next(b.Length)] ^= (byte)r.Next(1, 256);
            return b;
        }),
        ("truncation", (png, r) => png[..r.Next(png.Length)]),
        ("huge header sizes", (png, r) =>
        {
            var c = Split(png);
            var ihdr = c[0].Body.ToArray();
            BinaryPrimitives.WriteUInt32BigEndian(ihdr, Pick(r));
            BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), Pick(r));
            c[0] = c[0] with { Body = ihdr };
            return Join(c);
        }),
        ("chunk reordering", (png, r) =>
        {
            var c = Split(png);
            // When i equals j the swap changes nothing, so some copies stay sound and are read.
            int i = r.Next(c.Count), j = r.Next(c.Count);
            (c[i], c[j]) = (c[j], c[i]);
            if (r.Next(3) == 0) c.Insert(r.Next(c.Count + 1), c[r.Next(c.Count)]);
            if (r.Next(3) == 0) c.RemoveAt(r.Next(c.Count));
            return Join(c);
        }),
        ("flips behind a good CRC", (png, r) =>
        {
            var c = Split(png);
            var k = r.Next(c.Count);
            var body = c[k].Body.ToArray();
            // IEND has an empty body, and indexing into it would throw in the test itself, so the
            // picture goes through undamaged.
            if (body.Length == 0) return Join(c);
            for (var n = r.Next(1, 3); n > 0; n--) body[r.Next(body.Length)] ^= (byte)(1 << r.Next(8));
            c[k] = c[k] with { Body = body };
            return Join(c);
        }),
        ("damaged rows behind a good Adler-32", (png, r) =>
        {
            var c = Split(png);
            // This index still holds after RemoveAll, since no chunk before the first IDAT is
            // removed.
            var at = c.FindIndex(x => x.Type == "IDAT");
            var rows = Inflate([.. c.Where(x => x.Type == "IDAT").SelectMany(x => x.Body)]);
            rows = (r.Next(4)) switch
            {
                0 => rows[..r.Next(rows.Length)],
                1 => [.. rows, .. rows[..r.Next(1, rows.Length)]],
                _ => Flipped(rows, r),
            };
            c.RemoveAll(x => x.Type == "IDAT");
            c.Insert(at, new Chunk("IDAT", Zlib(rows)));
            return Join(c);
        }),
        ("chunk lengths", (png, r) =>
        {
            var b = png.ToArray();
            var starts = new List<int>();
            // Walks the sound file by its own lengths: a chunk takes 12 bytes besides its body, so
            // IHDR at 8 with 13 bytes leads to 33.
            for (var p = 8; p + 12 <= b.Length; p += 12 + (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(p))) starts.Add(p);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(starts[r.Next(starts.Count)]), r.Next(2) == 0 ? Pick(r) : (uint)r.Next(0, 2000));
            return b;
        }),
    ];

    private static uint Pick(Random r) => r.Next(3) == 0 ? (uint)r.NextInt64(0, 1L << 32) : Sizes[r.Next(Sizes.Length)];

    private static byte[] Flipped(byte[] rows, Random r)
    {
        var b = rows.ToArray();
        for (var n = r.Next(1, 4); n > 0; n--) b[r.Next(b.Length)] = (byte)r.Next(256);
        return b;
    }

    [Fact]
    public void DamagedPicturesAreReadOrRefusedAndNothingElse()
    {
        var random = new Random(20240611);
        var seeds = Seeds();
        var escaped = new List<string>();
        int read = 0, refused = 0;
        long worst = 0;
        PixelImage.DecodePng(seeds[0]);

        foreach (var (name, damage) in Damages)
        foreach (var seed in seeds)
        for (var i = 0; i < PerSeedAndDamage; i++)
        {
            var bytes = damage(seed, random);
            // Read after the damage is done, so building the copy is not charged to the reader.
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var img = PixelImage.DecodePng(bytes, "fuzz.png");
                // A failure here is caught below and listed in escaped; a failed check of the
                // message prefix is thrown from a catch block and ends the test at once.
                Assert.Equal(img.Width * img.Height * 4, img.Pixels.Length);
                read++;
            }
            catch (PictureException e)
            {
                Assert.StartsWith("fuzz.png: ", e.Message);
                refused++;
            }
            catch (Exception e)
            {
                if (escaped.Count < 10) escaped.Add($"{name} #{i}: {e.GetType().Name}: {e.Message}");
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // An RGBA picture is at most 32 times its 1-bit rows, which deflate packs at most 1032 to a byte.
            var bound = 32L * 1032 * bytes.Length + (1 << 20);
            worst = Math.Max(worst, allocated);
            // For a file of 100 bytes the bound is 33,024 * 100 + 1,048,576 = 4,350,976 bytes.
            Assert.True(allocated <= bound, $"{name} #{i}: {allocated} bytes allocated for {bytes.Length} bytes of file");
        }

        Assert.Empty(escaped);
        Assert.Equal(Damages.Length * seeds.Length * PerSeedAndDamage, read + refused);
        // Both outcomes happen: the damage reaches past the first checks.
        Assert.True(refused > read && read > 100, $"{read} read, {refused} refused");
        Assert.True(worst < 8 << 20, $"at most {worst} bytes allocated for one file");
    }
}
