using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vorlo.Tests.Engine;

/// <summary>
/// Takes PNG files apart into chunks and puts them back, so tests can damage one part of a good file
/// (and give it a good CRC again, to reach the checks behind the CRC). The CRC and Adler-32 here are
/// written out bit by bit, apart from the game's own.
/// </summary>
internal static class PngChunks
{
    public static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public sealed record Chunk(string Type, byte[] Body);

    public static List<Chunk> Split(byte[] png)
    {
        var chunks = new List<Chunk>();
        var pos = 8;
        while (pos + 12 <= png.Length)
        {
            var len = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            chunks.Add(new Chunk(Encoding.ASCII.GetString(png, pos + 4, 4), png.AsSpan(pos + 8, len).ToArray()));
            pos += 12 + len;
        }
        return chunks;
    }

    /// <summary>The chunks as a file, each with its right CRC.</summary>
    public static byte[] Join(IEnumerable<Chunk> chunks)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);
        foreach (var c in chunks) Write(ms, c.Type, c.Body);
        return ms.ToArray();
    }

    public static void Write(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)body.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head.AsSpan(4).ToArray(), .. body]));
        s.Write(crc);
    }

    public static byte[] Ihdr(uint width, uint height, byte depth = 8, byte colourType = 6, byte interlace = 0, byte compression = 0, byte filter = 0)
    {
        var b = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(b, width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), height);
        b[8] = depth;
        b[9] = colourType;
        b[10] = compression;
        b[11] = filter;
        b[12] = interlace;
        return b;
    }

    /// <summary>A zlib stream of the bytes, with the Adler-32 computed here.</summary>
    public static byte[] Zlib(byte[] raw)
    {
        using var ms = new MemoryStream();
        ms.Write([0x78, 0x9C]);
        using (var d = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) d.Write(raw);
        var adler = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(adler, Adler32(raw));
        ms.Write(adler);
        return ms.ToArray();
    }

    public static byte[] Inflate(byte[] zlib)
    {
        using var input = new MemoryStream(zlib, 2, zlib.Length - 6);
        using var d = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        d.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>A whole file: IHDR, the extra chunks (PLTE, tRNS ...), one IDAT of the filtered rows, IEND.</summary>
    public static byte[] Build(byte[] ihdr, byte[] rawRows, params Chunk[] beforeData) =>
        Join([new Chunk("IHDR", ihdr), .. beforeData, new Chunk("IDAT", Zlib(rawRows)), new Chunk("IEND", [])]);

    public static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    public static uint Adler32(byte[] bytes)
    {
        uint a = 1, b = 0;
        foreach (var x in bytes)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        return b << 16 | a;
    }
}
