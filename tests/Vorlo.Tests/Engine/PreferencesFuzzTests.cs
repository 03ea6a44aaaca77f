using System.Text;
using Vorlo.Engine;

namespace Vorlo.Tests.Engine;

/// <summary>
/// Seeded damage to sound settings files: whatever the bytes, the store starts, keeps the original when it refuses
/// anything, and writes a file that the next start reads clean.
/// </summary>
public class PreferencesFuzzTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorlo-prefs-fuzz-").FullName;

    public PreferencesFuzzTests() => Log.Console = false;

    public void Dispose() => Directory.Delete(_dir, true);

    private static readonly string[] SoundFiles =
    [
        """{"config_bgm_volume":{"float":0.8},"config_se_volume":{"float":1},"config_rebinds":{"string":"{\"up\":[\"W\"]}"}}""",
        """{ "a": { "int": -2147483648 }, "b": { "int": 2147483647 }, "c": { "float": -3.4028235E+38 }, "d": { "float": 1.5e-45 } }""",
        "{\n  \"名\": {\n    \"string\": \"刘备\\u0000\\t\\\"\"\n  },\n  \"slot\": {\n    \"int\": 0\n  }\n}",
        """{"x":{"string":""},"y":{"string":"\ud83d\ude00 😀"},"z":{"int":7}}""",
    ];

    private static readonly byte[][] Tokens =
    [
        .. new[]
        {
            "{", "}", "[", "]", ",", ":", "\"", "\\", " ", "\n", "null", "true", "0", "-", "1e39", "-1e39", "2147483648", "1.5", "1e2",
            "\"int\"", "\"float\"", "\"string\"", "\"long\"", "\"\\ud800\"", "\"\\u0061\"", "{\"int\":1}", "\"a\":{\"int\":1},",
            "\"config_bgm_volume\":{\"float\":1e39},", "[[[[[[[[[[", "]]]]]]]]]]", "/*", "//", "\uFEFF", "NaN", "Infinity",
        }.Select(Encoding.UTF8.GetBytes),
        [0xFF], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xE5, 0x88], [0x00], [0xEF, 0xBB, 0xBF],
    ];

    private static byte[] Damage(Random rng, byte[] sound)
    {
        var b = new List<byte>(sound);
        for (int n = rng.Next(1, 3); n > 0; n--)
        {
            // Cutting short and leaving out mostly spoil the whole document; the rest often spoil one entry.
            switch (rng.Next(10) switch { < 3 => 0, 3 => 1, < 7 => 2, < 9 => 3, _ => 4 })
            {
                case 0 when b.Count > 0: // flip bits of one byte
                    b[rng.Next(b.Count)] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1: // cut short
                {
                    var at = rng.Next(b.Count + 1);
                    b.RemoveRange(at, b.Count - at);
                    break;
                }
                case 2: // a token put in
                    b.InsertRange(rng.Next(b.Count + 1), Tokens[rng.Next(Tokens.Length)]);
                    break;
                case 3 when b.Count > 0: // a stretch said twice (keys and members come out doubled)
                {
                    var from = rng.Next(b.Count);
                    var length = rng.Next(1, Math.Min(40, b.Count - from) + 1);
                    b.InsertRange(from, b.GetRange(from, length));
                    break;
                }
                case 4 when b.Count > 0: // a stretch left out
                {
                    var from = rng.Next(b.Count);
                    b.RemoveRange(from, rng.Next(1, Math.Min(8, b.Count - from) + 1));
                    break;
                }
            }
        }
        return b.ToArray();
    }

    private static string Snapshot(Preferences p) => string.Join("\n", p.Keys.Order(StringComparer.Ordinal).Select(k => p.KindOf(k) switch
    {
        Preferences.Kind.Int => $"{k}=int {p.GetInt(k)}",
        Preferences.Kind.Float => $"{k}=float {p.GetFloat(k):R}",
        _ => $"{k}=string {p.GetString(k)}",
    }));

    [Fact]
    public void DamagedFilesNeverStopTheStoreAndAreAlwaysRewrittenSound()
    {
        const int inputs = 30_000;
        const int onDiskEvery = 40; // the rest go through the same steps on files kept in memory
        var rng = new Random(20240917);
        var memoryPath = "/settings/preferences.json";
        var diskPath = Path.Combine(_dir, "preferences.json");
        int damaged = 0, keptSomething = 0, partly = 0;

        for (var n = 0; n < inputs; n++)
        {
            var input = Damage(rng, Encoding.UTF8.GetBytes(SoundFiles[rng.Next(SoundFiles.Length)]));
            var onDisk = n % onDiskEvery == 0;
            var memory = new MemoryDisk();
            PreferenceDisk disk = onDisk ? PreferenceDisk.Real : memory;
            var path = onDisk ? diskPath : memoryPath;
            if (onDisk) File.WriteAllBytes(path, input);
            else memory.Files[path] = input;
            Log.ClearRecent();

            var p = new Preferences(path, disk);

            var context = $"input {n}: {Convert.ToHexString(input)}";
            // Nothing reached the last-resort catch: every fault had its own handling.
            Assert.False(Log.RecentLines.Any(l => l.Contains("preferences could not be read (")), context);
            if (p.ReadWasDamaged)
            {
                damaged++;
                var copy = p.DamagedCopy ?? throw new Xunit.Sdk.XunitException($"no damaged copy kept; {context}");
                Assert.True(input.AsSpan().SequenceEqual(onDisk ? File.ReadAllBytes(copy) : memory.Files[copy]), context);
            }
            if (p.Keys.Count > 0) keptSomething++;
            if (p.Keys.Count > 0 && p.RefusedKeys.Count > 0) partly++;
            var kept = Snapshot(p);

            Assert.True(p.Flush(), context);
            var again = new Preferences(path, disk);
            Assert.False(again.ReadWasDamaged, context);
            Assert.Equal(kept, Snapshot(again));
        }

        // The damage reaches every path: files refused whole, single entries refused, files left sound.
        Assert.InRange(damaged, inputs / 2, inputs - inputs / 50);
        Assert.InRange(keptSomething, inputs / 10, inputs);
        Assert.InRange(partly, inputs / 20, inputs);
        // The copies on the disk stayed within their bound.
        Assert.InRange(Directory.GetFiles(_dir, "preferences.json.damaged*").Length, 1, PreferencesFile.KeptCopies);
    }
}
