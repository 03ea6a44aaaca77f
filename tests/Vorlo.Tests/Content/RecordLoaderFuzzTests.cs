/*
 * Damages copies of real records again and again and checks how the loader answers. `RealSample`
 * copies the files into a fixture of their own, so the repository's content stays untouched. For
 * each load the main test picks some files, runs their original bytes through `Damage` one to
 * three times, asks `IsStrictJson` whether the result is still readable, and collects the outcome
 * with `LoadFaults`. The originals in memory are the source for both damage and repair, so nothing
 * builds up from one load to the next.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Text.Unicode;
using Vorlo.Engine;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Content;

/// <summary>
/// Damaged copies of real record files (flipped bytes, cuts, stray JSON tokens, members named twice, deep
/// nesting, huge numbers, long strings, bytes that are not UTF-8) loaded from a small content folder: the
/// loader either loads or throws a <see cref="ContentException"/> whose faults name a file and stay short,
/// the same every time, within bounded memory.
/// </summary>
public class RecordLoaderFuzzTests
{
    /// <summary>
    /// The sample has to load by itself: a record or sheet that one of these files refers to must
    /// be listed here or in `Pictures`, or the undamaged load reports it as missing.
    /// </summary>
    private static readonly string[] Files =
    [
        "Character/1.json", "Skill/101.json", "Effect/3.json", "Item/Equipment/1001.json",
        "Settings/HpLevels/general.json", "Formation/1.json",
    ];

    private static readonly string[] Pictures = ["art/portraits/soldier.png", "art/generals/soldier.png", "art/effects/fire.png"];

    /// <summary>
    /// Inserted at any character position, so most land where they break the syntax. Entries ending
    /// in a comma are whole members: right after the opening brace of a filled object they leave
    /// the syntax intact and test the loader's own checks instead.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "0", "-1", "1e400", "-1e39", "NaN", "Infinity",
        "\"$type\"", "\"$type\": \"Skill\",", "\"Character/1\"", "\"Effect/3\"", "\"Item/1001\"", "\"#FF0000\"", "\"# FF0000\"",
        "{\"r\": 2, \"g\": 0, \"b\": 0}", "\"../outside.png\"", "\"Fire|Water\"", "\"Fire,Water\"", "\"\"", "/*", "*/", "//",
        "\"\\u0000\"", "\"\\ud800\"", "\"id\": 1,", "\"id\": 101,", "{\"texture\": \"art/effects/fire.png\", \"rectt\": {}}",
    ];

    /// <summary>
    /// Several sit one step past an integer range: 2147483648 is one above the largest `int`,
    /// 9223372036854775808 one above the largest `long`. 4294967297 is 2^32 + 1, which would turn
    /// into 1 if it were cut to 32 bits.
    /// </summary>
    private static readonly string[] Numbers =
    [
        "1e999", "-1e39", "3.4028236e38", "1.5", "-0", "9223372036854775808", "4294967297", "2147483648", "-2147483649",
        new string('9', 400), "1e-400", "0.000000000000000000000000000000000000000000001",
    ];

    /// <summary>
    /// Matches names made wholly of letters and `$`; a name with a digit, such as `lv1`, is passed
    /// over.
    /// </summary>
    private static readonly Regex Member = new("\"([A-Za-z$]+)\"\\s*:", RegexOptions.Compiled);
    /// <summary>
    /// Also finds digits inside strings, so the 101 in `"Skill/101"` can be replaced too.
    /// </summary>
    private static readonly Regex Digits = new("-?[0-9]+(\\.[0-9]+)?", RegexOptions.Compiled);
    /// <summary>
    /// Matches member names as well as values, and skips strings that hold a backslash.
    /// </summary>
    private static readonly Regex Text = new("\"[^\"\\\\]*\"", RegexOptions.Compiled);

    private static ContentFixture RealSample()
    {
        var fx = new ContentFixture();
        foreach (var f in Files) fx.Record(f, File.ReadAllText(Path.Combine(RepoPaths.Content, "data", f)));
        foreach (var p in Pictures)
        {
            var to = Path.Combine(fx.Root, p);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(RepoPaths.Content, p), to);
        }
        return fx;
    }

    [Fact]
    public void TheUndamagedSampleLoads()
    {
        using var fx = RealSample();
        Assert.Equal(Files.Length, RecordStore.Load(fx.Folders, VorloGame.RecordTypes).Count);
    }

    [Fact]
    public void DamagedRecordFilesOnlyEverGiveContentFaults()
    {
        const int Loads = 6000;
        using var fx = RealSample();
        var content = fx.Folders;
        var originals = Files.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(fx.Root, "data", f)));
        // The fixed seed repeats the same damage on each run with the same content and runtime, so
        // the load number in a failure message is enough to find the case again.
        var random = new Random(20240611);
        // Files whose copy on disk was last written with damage; they stay listed until their
        // original bytes are put back.
        var dirty = new HashSet<string>();
        var inputs = 0;
        var failed = 0;
        for (var n = 0; n < Loads; n++)
        {
            // Shuffles the files and takes 2 to 6 of the six, as the upper bound of `Next` is
            // exclusive.
            var damaged = Files.OrderBy(_ => random.Next()).Take(random.Next(2, Files.Length + 1)).ToList();
            // Files damaged last time and spared now are put back, so each load holds only this round's damage.
            foreach (var f in dirty.Except(damaged).ToList())
            {
                File.WriteAllBytes(Path.Combine(fx.Root, "data", f), originals[f]);
                dirty.Remove(f);
            }
            var broken = new List<string>();
            foreach (var f in damaged)
            {
                var bytes = originals[f];
                for (var k = random.Next(1, 4); k > 0; k--) bytes = Damage(bytes, random);
                File.WriteAllBytes(Path.Combine(fx.Root, "data", f), bytes);
                // The check runs one way. A file the strict reader refuses must be refused by the
                // loader, but a readable one may still be refused, for instance over a reference
                // to a missing record.
                if (!IsStrictJson(bytes)) broken.Add("data/" + f);
                dirty.Add(f);
                inputs++;
            }
            // Counts what this thread allocates in total, freed or not, so a loader that churns
            // through short-lived memory is caught as well as one that holds on to it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var faults = LoadFaults(content, $"load {n} (damaged {string.Join(", ", damaged)})");
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < 64L * 1024 * 1024, $"load {n} allocated {allocated} bytes");
            if (faults.Count > 0) failed++;
            foreach (var e in faults)
            {
                Assert.StartsWith("data", e.File);
                Assert.True(e.Message.Length is > 0 and <= 240, $"load {n}: {e}");
                Assert.True(e.Field.Length <= 200, $"load {n}: {e}");
                Assert.False(e.Message.Contains("the loader failed", StringComparison.Ordinal), $"load {n}: {e}");
            }
            // What a strict reader refuses (not UTF-8, a member named twice, too deep, no JSON) the loader must refuse too.
            foreach (var f in broken) Assert.True(faults.Any(e => e.File == f), $"load {n}: {f} is broken but loaded");
            // The files on disk have not changed since the load above, so the same faults must
            // come back in the same order. This runs for 12 of the 6000 loads.
            if (n % 500 == 0) Assert.Equal(faults, LoadFaults(content, $"load {n} again"));
        }
        // Guards the test itself: 2 to 6 files a load averages 4, about 24,000 over all loads, so
        // a lower count means the picking has changed.
        Assert.True(inputs >= 22_000, $"{inputs} damaged files");
        // Most damage is found; a little (a flipped letter in a name, say) is not damage to the loader.
        Assert.InRange(failed, Loads / 2, Loads);
    }

    /// <summary>
    /// An empty list stands for a load that succeeded. An exception of another type fails the test
    /// here with the load named, instead of surfacing without its number.
    /// </summary>
    private static IReadOnlyList<ContentError> LoadFaults(ContentFolders content, string what)
    {
        try
        {
            RecordStore.Load(content, VorloGame.RecordTypes);
            return [];
        }
        catch (ContentException e)
        {
            return e.Errors;
        }
        catch (Exception e)
        {
            Assert.Fail($"{what}: {e.GetType().Name} escaped the loader: {e.Message}");
            throw;
        }
    }

    /// <summary>
    /// The depth limit is the loader's own constant, so both draw the line at the same nesting.
    /// Comments and trailing commas are let through, which keeps them from being counted as
    /// breakage.
    /// </summary>
    private static readonly JsonDocumentOptions Strict = new()
    {
        AllowDuplicateProperties = false,
        MaxDepth = RecordStore.MaxDepth,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static bool IsStrictJson(byte[] bytes)
    {
        var text = bytes.AsMemory();
        // `JsonDocument` does not accept a byte order mark in front of the text, so it is taken
        // off first and does not count as damage.
        if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        if (!Utf8.IsValid(text.Span)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text, Strict);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// May hand back `input` itself when there is nothing to change, and the first call gets the
    /// stored original. Cases must therefore build a new array and not write into the one they were
    /// given.
    /// </summary>
    private static byte[] Damage(byte[] input, Random random)
    {
        // Bytes that are not UTF-8 decode to replacement characters, so a text-based case that
        // follows a byte-level one writes them back as valid UTF-8.
        var text = Encoding.UTF8.GetString(input);
        switch (random.Next(9))
        {
            case 0: // flip a bit
            {
                var b = (byte[])input.Clone();
                // An earlier cut can have left no bytes at all, and indexing would then throw.
                if (b.Length > 0) b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
                return b;
            }
            case 1: // cut short
                return input[..random.Next(input.Length + 1)];
            case 2: // a stray token
            {
                var at = random.Next(text.Length + 1);
                return Encoding.UTF8.GetBytes(text[..at] + Tokens[random.Next(Tokens.Length)] + text[at..]);
            }
            case 3: // a member named twice, in the object that holds it
            {
                var members = Member.Matches(text);
                if (members.Count == 0) return input;
                var m = members[random.Next(members.Count)];
                var open = text.LastIndexOf('{', m.Index);
                if (open < 0) return input;
                var value = random.Next(3) switch { 0 => "0", 1 => "\"x\"", _ => "null" };
                // With the `id` of `{ "id": 101` and the value null, the text becomes `{"id":
                // null,  "id": 101`.
                return Encoding.UTF8.GetBytes(text[..(open + 1)] + $"\"{m.Groups[1].Value}\": {value}, " + text[(open + 1)..]);
            }
            case 4: // deep nesting in place of a value
            {
                var numbers = Digits.Matches(text);
                if (numbers.Count == 0) return input;
                var m = numbers[random.Next(numbers.Count)];
                // The depths crowd around 64 to hit an off-by-one in a nesting limit, and 5000
                // tests for runaway recursion. Objects around the number add to the depth. The 7
                // must match the array's length.
                var depth = new[] { 2, 62, 63, 64, 65, 200, 5000 }[random.Next(7)];
                var inner = random.Next(2) == 0 ? new string('[', depth) + new string(']', depth) : string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
                return Encoding.UTF8.GetBytes(text[..m.Index] + inner + text[(m.Index + m.Length)..]);
            }
            case 5: // a huge or odd number
            {
                var numbers = Digits.Matches(text);
                if (numbers.Count == 0) return input;
                var m = numbers[random.Next(numbers.Count)];
                return Encoding.UTF8.GetBytes(text[..m.Index] + Numbers[random.Next(Numbers.Length)] + text[(m.Index + m.Length)..]);
            }
            case 6: // a long string
            {
                var strings = Text.Matches(text);
                if (strings.Count == 0) return input;
                var m = strings[random.Next(strings.Count)];
                var length = new[] { 41, 300, 5000, 60_000 }[random.Next(4)];
                // The repeated piece is three characters long, hence the division: 41 gives 13
                // copies, 39 characters.
                var fill = random.Next(3) switch { 0 => new string('x', length), 1 => string.Concat(Enumerable.Repeat("刘备|", length / 3)), _ => "Character/" + new string('1', length) };
                return Encoding.UTF8.GetBytes(text[..m.Index] + "\"" + fill + "\"" + text[(m.Index + m.Length)..]);
            }
            case 7: // bytes that are not UTF-8
            {
                var bad = new[] { new byte[] { 0xFF }, [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xE5, 0x88] }[random.Next(4)];
                // Spliced into the bytes, not the decoded text, because a trip through a string
                // would replace them.
                var at = random.Next(input.Length + 1);
                return [.. input[..at], .. bad, .. input[at..]];
            }
            default: // a member's value swapped for another member's
            {
                var strings = Text.Matches(text);
                var numbers = Digits.Matches(text);
                if (strings.Count == 0 || numbers.Count == 0) return input;
                var s = strings[random.Next(strings.Count)];
                var d = numbers[random.Next(numbers.Count)];
                // Two ranges overlap when each starts before the other ends. A string at 10 of
                // length 12 and a number at 17 of length 3 give 10 < 20 and 17 < 22, so nothing is
                // swapped.
                if (s.Index < d.Index + d.Length && d.Index < s.Index + s.Length) return input; // a number inside the string
                // Both pieces are cut from the same unchanged text, so the earlier one has to come
                // first in the slices. Swapping `"x"` and 5 turns `"name": "x", "id": 5` into
                // `"name": 5, "id": "x"`.
                return s.Index < d.Index
                    ? Encoding.UTF8.GetBytes(text[..s.Index] + d.Value + text[(s.Index + s.Length)..d.Index] + s.Value + text[(d.Index + d.Length)..])
                    : Encoding.UTF8.GetBytes(text[..d.Index] + s.Value + text[(d.Index + d.Length)..s.Index] + d.Value + text[(s.Index + s.Length)..]);
            }
        }
    }
}
