/*
 * Decodes a layer's cells along one of two paths picked by the format: a JSON array is read number
 * by number, while base64 text becomes bytes, is inflated when a compression is named, and is then
 * read four bytes per cell. Both paths hold the data to the caller's cell count before handing
 * back an array. A wrong JSON kind, size or cell value comes back as null with a problem text
 * instead of an exception. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json;

namespace Vorlo.Engine.Tiles;

/// <summary>How a tile layer's cells are written: a JSON list of numbers (CSV), or base64 text, plain or compressed.</summary>
public readonly record struct TileDataFormat(bool Base64, string Compression);

/// <summary>Turns a layer's (or chunk's) "data" into its cells: little-endian 32-bit values, row by row.</summary>
public static class TileDataDecoder
{
    /// <summary>The cells, exactly <paramref name="count"/> of them; null with <paramref name="problem"/> saying why not.</summary>
    public static uint[]? Decode(JsonElement data, TileDataFormat format, int count, out string? problem)
    {
        problem = null;
        if (!format.Base64)
        {
            if (data.ValueKind != JsonValueKind.Array)
            {
                problem = $"expected a list of {count} tile ids (the layer's encoding is CSV), found {ContentError.Excerpt(data.GetRawText())}";
                return null;
            }
            var n = data.GetArrayLength();
            // Checked before the loop, so the index into the array sized by count cannot run past
            // its end.
            if (n != count)
            {
                problem = $"holds {n} cells, expected {count}";
                return null;
            }
            var cells = new uint[count];
            var i = 0;
            foreach (var v in data.EnumerateArray())
            {
                // The kind is tested first because TryGetUInt32 throws on an element that is not a
                // number; for a negative, fractional or too large number it returns false.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetUInt32(out cells[i]))
                {
                    problem = $"cell {i} is {ContentError.Excerpt(v.GetRawText())}, expected a tile id from 0 to {uint.MaxValue}";
                    return null;
                }
                i++;
            }
            return cells;
        }
        if (data.ValueKind != JsonValueKind.String)
        {
            problem = $"expected base64 text (the layer's encoding is base64), found {ContentError.Excerpt(data.GetRawText())}";
            return null;
        }
        byte[] bytes;
        try { bytes = Convert.FromBase64String(data.GetString()!); }
        catch (FormatException)
        {
            problem = $"is not base64 text: \"{ContentError.Excerpt(data.GetString()!)}\"";
            return null;
        }
        var expected = count * 4;
        if (format.Compression.Length > 0)
        {
            var inflated = Inflate(bytes, format.Compression, expected, out problem);
            if (inflated == null) return null;
            bytes = inflated;
        }
        // Covers plain and unpacked bytes alike; a stream that unpacks to too little is caught
        // here, since Inflate refuses only too much.
        if (bytes.Length != expected)
        {
            problem = $"holds {bytes.Length} bytes{(format.Compression.Length > 0 ? " once unpacked" : "")}, expected {expected} ({count} cells of 4 bytes)";
            return null;
        }
        var result = new uint[count];
        // The byte order is fixed whatever the machine: bytes 01 00 00 80 give 0x80000001, which
        // is tile 1 with the horizontal flip flag.
        for (var i = 0; i < count; i++) result[i] = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4));
        return result;
    }

    /// <summary>Unpacks at most one byte more than expected, so a bomb of a stream is refused without being unpacked.</summary>
    private static byte[]? Inflate(byte[] packed, string compression, int expected, out string? problem)
    {
        problem = null;
        try
        {
            // Only the exact name "gzip" picks the gzip reader; any other name is read as zlib.
            using var input = new MemoryStream(packed);
            using Stream stream = compression == "gzip"
                ? new GZipStream(input, CompressionMode.Decompress)
                : new ZLibStream(input, CompressionMode.Decompress);
            // The spare byte tells a full stream from an overlong one: for 256 cells, 1024 bytes
            // read is right and 1025 is too many.
            var buffer = new byte[expected + 1];
            var read = 0;
            while (read < buffer.Length)
            {
                // Read may return fewer bytes than asked for before the end, so it is repeated
                // until the buffer is full or it returns 0.
                var n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read > expected)
            {
                problem = $"unpacks to more than the {expected} bytes of {expected / 4} cells";
                return null;
            }
            return buffer[..read];
        }
        catch (InvalidDataException)
        {
            problem = $"is not {compression} data: the layer says it is compressed with {compression}";
            return null;
        }
    }
}
