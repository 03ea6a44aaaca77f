/*
 * Checks what Preferences does with a settings file that is damaged, too large, unreadable or
 * impossible to set aside. Table holds the files as raw bytes together with what should survive.
 * The main theory writes one, opens Preferences on it, then opens it again to see that the
 * rewritten file is clean. The remaining tests cover the size limit, the numbering of ".damaged"
 * copies, the log lines and simulated disk failures. The rule behind them is that the original
 * bytes are kept, either as a copy or, when that fails, in place.
 */
using System.Text;
using Vorlo.Engine;

namespace Vorlo.Tests.Engine;

/// <summary>
/// Each test instance works in its own temporary folder, but Log is static: tests that read
/// RecentLines clear it just before the step they examine.
/// </summary>
public class DamagedPreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorlo-prefs-").FullName;
    /// <summary>
    /// The trailing underscore keeps this property from hiding the Path class that its own body
    /// uses.
    /// </summary>
    private string Path_ => Path.Combine(_dir, "preferences.json");

    public DamagedPreferencesTests() => Log.Console = false;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A settings file as found at start, what must survive it, and which keys it names that are refused.</summary>
    /// <param name="Bytes">The file; null puts a folder where the file belongs.</param>
    public sealed record Case(byte[]? Bytes, (string key, object value)[] Survivors, string[] Refused, bool Damaged);

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay above Table,
    /// whose entries join it into their bytes.
    /// </summary>
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];
    private static byte[] U(string s) => Encoding.UTF8.GetBytes(s);
    private static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
    /// <summary>
    /// Nothing refused and not damaged: such a file must be left byte for byte as it was.
    /// </summary>
    private static Case Sound(string text, params (string, object)[] survivors) => new(U(text), survivors, [], false);
    /// <summary>
    /// The document parses but some entries are refused. Refused keys are listed by name, and the
    /// survivors must be all that is left.
    /// </summary>
    private static Case Bad(byte[]? bytes, string[] refused, params (string, object)[] survivors) => new(bytes, survivors, refused, true);
    private static Case Bad(string text, string[] refused, params (string, object)[] survivors) => Bad(U(text), refused, survivors);
    /// <summary>
    /// The fault concerns the document as a whole, so nothing survives and no key is named. A null
    /// argument needs a cast, since it would fit both overloads.
    /// </summary>
    private static Case Whole(byte[]? bytes) => new(bytes, [], [], true);
    private static Case Whole(string text) => Whole(U(text));

    /// <summary>A sound file of the given length holding one long string under "s".</summary>
    private static string BigString(int fileLength) => "{\"s\":{\"string\":\"" + BigValue(fileLength) + "\"}}";

    /// <summary>
    /// The surrounding JSON takes 19 characters, so a length of 100 gives 81 letters. They are all
    /// ASCII, which makes the character count equal the byte count in the file. A length below 19
    /// would throw.
    /// </summary>
    private static string BigValue(int fileLength) => new('x', fileLength - """{"s":{"string":""}}""".Length);

    /// <summary>
    /// A duplicated key loses both values, even when one is spelled with an escape. 1e-50 is kept
    /// as 0, but 1e39 is refused; 1e2 is refused as an int. A key that is not valid UTF-8 marks the
    /// file damaged without being listed. Two objects and six arrays make eight levels, which still
    /// parse, so only that entry is lost; a ninth level loses the file. Case names must be unique,
    /// because a repeated one silently replaces the earlier entry.
    /// </summary>
    private static readonly Dictionary<string, Case> Table = new()
    {
        ["sound file"] = Sound("""{"a":{"int":-3},"b":{"float":0.25},"c":{"string":"刘备\n"}}""", ("a", -3), ("b", 0.25f), ("c", "刘备\n")),
        ["float beyond float range"] = Bad("""{"config_bgm_volume":{"float":1e39},"config_se_volume":{"float":0.5}}""", ["config_bgm_volume"], ("config_se_volume", 0.5f)),
        ["float below float range"] = Bad("""{"v":{"float":-1e39},"w":{"float":1e-50}}""", ["v"], ("w", 0f)),
        ["float written as text"] = Bad("""{"v":{"float":"NaN"},"w":{"float":"1"}}""", ["v", "w"]),
        ["duplicate top-level key"] = Bad("""{"a":{"int":1},"a":{"int":2},"b":{"int":3}}""", ["a"], ("b", 3)),
        ["duplicate key spelled with an escape"] = Bad("""{"a":{"int":1},"\u0061":{"int":1},"b":{"string":"x"}}""", ["a"], ("b", "x")),
        ["duplicate inner key"] = Bad("""{"a":{"int":1,"int":2},"b":{"string":"x"}}""", ["a"], ("b", "x")),
        ["two kinds in one entry"] = Bad("""{"a":{"int":1,"float":2},"b":{"int":0}}""", ["a"], ("b", 0)),
        ["unknown kind"] = Bad("""{"a":{"long":1},"b":{"float":0.25}}""", ["a"], ("b", 0.25f)),
        ["entry with no kind"] = Bad("""{"a":{},"b":{"int":1}}""", ["a"], ("b", 1)),
        ["array instead of an object"] = Whole("[1, 2]"),
        ["number instead of an object"] = Whole("42"),
        ["null instead of an object"] = Whole("null"),
        ["entry that is a number"] = Bad("""{"a":5,"b":{"int":1}}""", ["a"], ("b", 1)),
        ["entry that is an array"] = Bad("""{"a":[{"int":1}],"b":{"int":1}}""", ["a"], ("b", 1)),
        ["entry nested one level too deep"] = Bad("""{"a":{"int":{"int":1}},"b":{"string":"关羽"}}""", ["a"], ("b", "关羽")),
        ["int beyond int range"] = Bad("""{"a":{"int":2147483648},"b":{"int":-2147483648}}""", ["a"], ("b", int.MinValue)),
        ["int with a fraction"] = Bad("""{"a":{"int":1.5},"b":{"int":1e2}}""", ["a", "b"]),
        ["kinds that do not match their values"] = Bad("""{"a":{"string":5},"b":{"int":"5"},"c":{"int":true},"d":{"string":null}}""", ["a", "b", "c", "d"]),
        ["invalid UTF-8 in a string"] = Bad(Join(U("{\"a\":{\"string\":\"x"), [0xFF, 0xFE], U("\"},\"b\":{\"int\":1}}")), ["a"], ("b", 1)),
        ["invalid UTF-8 in a key"] = Bad(Join(U("{\""), [0xC0, 0x80], U("\":{\"int\":1},\"b\":{\"int\":2}}")), [], ("b", 2)),
        ["invalid UTF-8 in a kind"] = Bad(Join(U("{\"a\":{\""), [0xED, 0xA0, 0x80], U("\":1},\"b\":{\"int\":2}}")), ["a"], ("b", 2)),
        ["invalid UTF-8 between tokens"] = Whole(Join(U("""{"a":{"int":1}"""), [0xFF], U("}"))),
        ["lone surrogate escape"] = Bad("""{"a":{"string":"\ud800"},"b":{"int":1}}""", ["a"], ("b", 1)),
        ["truncated JSON"] = Whole("""{"a":{"int":1},"b":{"in"""),
        ["two documents"] = Whole("""{"a":{"int":1}}{"b":{"int":2}}"""),
        ["comment"] = Whole("{\"a\":{\"int\":1} // volume\n}"),
        ["trailing comma"] = Whole("""{"a":{"int":1},}"""),
        ["empty file"] = Whole(""),
        ["only white space"] = Whole(" \n\t"),
        ["byte order mark before a sound file"] = new(Join(Bom, U("""{"a":{"int":1}}""")), [("a", 1)], [], false),
        ["byte order mark before a refused entry"] = Bad(Join(Bom, U("""{"a":{"int":1},"b":{"x":1}}""")), ["b"], ("a", 1)),
        ["two byte order marks"] = Whole(Join(Bom, Bom, U("""{"a":{"int":1}}"""))),
        ["file past the size limit"] = Whole(BigString(PreferencesFile.MaxBytes + 1)),
        ["deep nesting"] = Whole($$"""{"a":{"int":1},"b":{{new string('[', 200)}}{{new string(']', 200)}}}"""),
        ["nesting at the limit"] = Bad("""{"a":{"int":[[[[[[1]]]]]]},"b":{"int":1}}""", ["a"], ("b", 1)),
        ["nesting just past the limit"] = Whole("""{"a":{"int":[[[[[[[1]]]]]]]}}"""),
        ["folder where the file belongs"] = Whole((byte[]?)null),
    };

    public static TheoryData<string, bool> Cases
    {
        // Only the name travels as theory data and the test looks the case up in Table. Each case
        // runs twice, without and with an earlier damaged copy on disk.
        get
        {
            var data = new TheoryData<string, bool>();
            foreach (var name in Table.Keys)
            {
                data.Add(name, false);
                data.Add(name, true);
            }
            return data;
        }
    }

    /// <summary>
    /// Recognisable contents, so the test can tell that this older copy was neither overwritten nor
    /// moved.
    /// </summary>
    private static readonly byte[] EarlierCopy = U("{ an earlier damaged file");
    private static readonly byte[] InFolder = U("left in a folder");

    [Theory]
    [MemberData(nameof(Cases))]
    public void ADamagedFileKeepsItsSoundEntriesIsKeptAsideWholeAndIsRewrittenSound(string name, bool earlierCopyExists)
    {
        var c = Table[name];
        // Taking the first copy name in advance forces the new copy to ".damaged.1".
        if (earlierCopyExists) File.WriteAllBytes(Path_ + ".damaged", EarlierCopy);
        if (c.Bytes == null)
        {
            // A folder at the file's path makes the read fail without any simulated disk. The file
            // inside shows later whether the folder was kept with its contents.
            Directory.CreateDirectory(Path_);
            File.WriteAllBytes(Path.Combine(Path_, "inside"), InFolder);
        }
        else File.WriteAllBytes(Path_, c.Bytes);

        var p = new Preferences(Path_);

        AssertHolds(p, c.Survivors);
        Assert.Equal(c.Damaged, p.ReadWasDamaged);
        // Both sides are sorted, so the order in which keys are refused does not matter.
        Assert.Equal(c.Refused.Order(StringComparer.Ordinal), p.RefusedKeys.Order(StringComparer.Ordinal));
        // The name a copy gets, or for a sound file the name that must remain unused.
        var copy = Path_ + (earlierCopyExists ? ".damaged.1" : ".damaged");
        if (c.Damaged)
        {
            Assert.Equal(copy, p.DamagedCopy);
            // The folder is set aside whole, so its file is found under the copy's name.
            if (c.Bytes == null) Assert.Equal(InFolder, File.ReadAllBytes(Path.Combine(copy, "inside")));
            else Assert.Equal(c.Bytes, File.ReadAllBytes(copy));
            // The sound file is written at once: the next start reads clean and makes no copy.
            var next = new Preferences(Path_);
            Assert.False(next.ReadWasDamaged);
            AssertHolds(next, c.Survivors);
        }
        else
        {
            Assert.Null(p.DamagedCopy);
            Assert.False(File.Exists(copy));
            // Loading a sound file must not rewrite it; even a leading byte order mark is still
            // there.
            Assert.Equal(c.Bytes, File.ReadAllBytes(Path_));
        }
        if (earlierCopyExists) Assert.Equal(EarlierCopy, File.ReadAllBytes(Path_ + ".damaged"));
        // The name after the expected one must be free. As the file has been opened twice by now
        // when damaged, this also catches a second copy made by the clean start.
        Assert.False(File.Exists(Path_ + (earlierCopyExists ? ".damaged.2" : ".damaged.1")));

        // A later change is written and reads back clean.
        p.SetInt("later", 7);
        Assert.True(p.Flush());
        var back = new Preferences(Path_);
        Assert.False(back.ReadWasDamaged);
        AssertHolds(back, [.. c.Survivors, ("later", 7)]);
    }

    /// <summary>
    /// Compares the full key set first, so an entry that should have been dropped fails the check
    /// as surely as a missing one.
    /// </summary>
    internal static void AssertHolds(Preferences p, (string key, object value)[] expected)
    {
        Assert.Equal(expected.Select(e => e.key).Order(StringComparer.Ordinal), p.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, value) in expected)
        {
            // The boxed type of the expected value selects the kind, so 0 and 0f are different
            // expectations. Anything but an int or a float must be a string, or the cast below
            // throws.
            switch (value)
            {
                case int i:
                    Assert.Equal(Preferences.Kind.Int, p.KindOf(key));
                    Assert.Equal(i, p.GetInt(key));
                    break;
                case float f:
                    Assert.Equal(Preferences.Kind.Float, p.KindOf(key));
                    Assert.Equal(f, p.GetFloat(key));
                    break;
                default:
                    Assert.Equal(Preferences.Kind.String, p.KindOf(key));
                    Assert.Equal((string)value, p.GetString(key));
                    break;
            }
        }
    }

    [Fact]
    public void AFileUpToTheSizeLimitIsReadAndNoLargerOneIsWritten()
    {
        // Exactly MaxBytes is accepted, while the table's case of one byte more is refused whole.
        // The limit is therefore inclusive.
        File.WriteAllText(Path_, BigString(PreferencesFile.MaxBytes));
        var p = new Preferences(Path_);
        Assert.False(p.ReadWasDamaged);
        Assert.Equal(BigValue(PreferencesFile.MaxBytes), p.GetString("s"));

        // Written indented with one more entry the file would pass the limit, and the next start would refuse it whole.
        p.SetInt("more", 1);
        // Clears the lines logged so far, so the error found below can come only from this Flush.
        Log.ClearRecent();
        Assert.False(p.Flush());
        Assert.Contains(Log.RecentLines, l => l.StartsWith($"[error] {Path_}: settings not written: expected at most"));
        // A refused write leaves the earlier file complete, not shortened or emptied.
        Assert.Equal(BigString(PreferencesFile.MaxBytes), File.ReadAllText(Path_));

        // The change was held in memory through the failed write, so once the large entry is gone
        // the next Flush saves "more" alone.
        p.DeleteKey("s");
        Assert.True(p.Flush());
        Assert.Equal(["more"], new Preferences(Path_).Keys);
    }

    [Fact]
    public void OnlyTheLastFiveDamagedCopiesAreKeptOldestFirst()
    {
        // Each start sets the damaged file aside and writes a sound one in its place, which the
        // next round overwrites with new damage.
        for (var n = 0; n < 7; n++)
        {
            File.WriteAllText(Path_, $"{{ damaged {n}");
            Assert.True(new Preferences(Path_).ReadWasDamaged);
        }
        string[] names = [".damaged", ".damaged.1", ".damaged.2", ".damaged.3", ".damaged.4"];
        // Seven copies compete for five names: 0 and 1 are dropped, and the rest move down so that
        // ".damaged" holds number 2 and ".damaged.4" the newest.
        Assert.Equal(["{ damaged 2", "{ damaged 3", "{ damaged 4", "{ damaged 5", "{ damaged 6"], names.Select(s => File.ReadAllText(Path_ + s)));
        Assert.False(File.Exists(Path_ + ".damaged.5"));
    }

    [Fact]
    public void ANewCopyFollowsTheNewestEvenPastAGap()
    {
        File.WriteAllText(Path_ + ".damaged.2", "older");
        File.WriteAllText(Path_, "{");
        // The two lower names are free but are not used, since filling them would put a newer copy
        // before an older one.
        Assert.Equal(Path_ + ".damaged.3", new Preferences(Path_).DamagedCopy);

        File.WriteAllText(Path_ + ".damaged.4", "newest");
        // Now 2, 3 and 4 are taken, and 4 is the last of the five names.
        File.WriteAllText(Path_, "[");
        // All names past the newest are taken: the copies close up, oldest first, and the new one goes last.
        Assert.Equal(Path_ + ".damaged.3", new Preferences(Path_).DamagedCopy);
        // The three copies move to the first three names in their old order and the new one
        // follows as ".damaged.3", so nothing is dropped while there is room.
        Assert.Equal(["older", "{", "newest", "["], new[] { ".damaged", ".damaged.1", ".damaged.2", ".damaged.3" }.Select(s => File.ReadAllText(Path_ + s)));
        Assert.False(File.Exists(Path_ + ".damaged.4"));
    }

    [Fact]
    public void RefusalsNameTheFileTheKeyWhatWasExpectedAndAShortExcerpt()
    {
        // Both the value and the 60-letter key are far longer than a log line should carry.
        var longValue = new string('9', 500);
        File.WriteAllText(Path_, $$$"""{"config_bgm_volume":{"float":1e39},"{{{new string('k', 60)}}}":{"int":"{{{longValue}}}"}}""");
        Log.ClearRecent();
        _ = new Preferences(Path_);
        var volume = Assert.Single(Log.RecentLines, l => l.Contains("'config_bgm_volume'"));
        Assert.StartsWith($"[error] {Path_}: ", volume);
        Assert.Contains("expected a finite number in float range, found 1e39", volume);
        var longOne = Assert.Single(Log.RecentLines, l => l.Contains("kkk"));
        Assert.Contains("expected a whole number in int range", longOne);
        // The absence of 41 equal characters in a row means that at most 40 of the key, and below
        // of the value, were quoted.
        Assert.DoesNotContain(new string('k', 41), longOne);
        Assert.DoesNotContain(new string('9', 41), longOne);

        // The stray x is the third character of the third line, which gives the position 3:3 in
        // the message; both numbers count from 1.
        File.WriteAllText(Path_, "{\n  \"a\": {\"int\": 1},\n  x }");
        Log.ClearRecent();
        _ = new Preferences(Path_);
        Assert.Contains(Log.RecentLines, l => l.StartsWith($"[error] {Path_}:3:3: preferences unreadable"));
    }

    /// <summary>Reads and renames failing the way they do for a file the player cannot read or a locked folder.</summary>
    public static TheoryData<string, bool> Faults => new()
    {
        // the fault, and whether the original can still be kept aside
        { "read denied", true },
        { "read fails", true },
        { "read denied, rename denied", false },
        { "copy fails", true },
        { "copy fails, rename denied", false },
        { "old copies cannot be dropped", false },
    };

    /// <summary>
    /// Translates a fault's name into the failures to simulate. The names must match those in
    /// Faults, and an unknown one throws instead of running against a healthy disk.
    /// </summary>
    private static FailingDisk DiskFor(string fault) => fault switch
    {
        "read denied" => new() { OnRead = new UnauthorizedAccessException("Access to the path is denied.") },
        "read fails" => new() { OnRead = new IOException("Input/output error") },
        "read denied, rename denied" => new() { OnRead = new UnauthorizedAccessException("Access to the path is denied."), FailMove = true },
        "copy fails" => new() { FailWriteNew = true },
        "copy fails, rename denied" => new() { FailWriteNew = true, FailMove = true },
        "old copies cannot be dropped" => new() { FailDelete = true },
        _ => throw new ArgumentException(fault),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFileThatCannotBeReadOrSetAsideIsLoggedAndNeverLost(string fault, bool keptAside)
    {
        // One good entry and one of an unknown kind, so the file counts as damaged even where
        // reading it succeeds.
        var original = U("""{"a":{"int":1},"b":{"long":2}}""");
        File.WriteAllBytes(Path_, original);
        // Fills all five copy names, so a new copy needs the oldest to be deleted first, which
        // this disk refuses.
        if (fault == "old copies cannot be dropped")
            for (var i = 0; i < 5; i++) File.WriteAllText(PreferencesFile.CopyName(Path_, i), $"copy {i}");
        Log.ClearRecent();

        // The original can be kept either by copying it or by renaming it, so a single failure of
        // the two is survivable, as the expected results in Faults show.
        var p = new Preferences(Path_, DiskFor(fault));

        Assert.True(p.ReadWasDamaged);
        Assert.Contains(Log.RecentLines, l => l.StartsWith($"[error] {Path_}"));
        // Leaves a change waiting, so Flush has something to write in both branches.
        p.SetInt("c", 3);
        if (keptAside)
        {
            // Compares with the real file, read past the failing disk, to prove that the bytes
            // were kept unaltered.
            Assert.Equal(original, File.ReadAllBytes(p.DamagedCopy!));
            Assert.True(p.Flush());
            // Opened without the failing disk, as a later start on a healthy system would be.
            var back = new Preferences(Path_);
            Assert.False(back.ReadWasDamaged);
            Assert.Equal(3, back.GetInt("c"));
        }
        else
        {
            // No copy exists, so writing would destroy the original; Flush must refuse although a
            // change is waiting.
            Assert.Null(p.DamagedCopy);
            // The only copy of the player's settings stays where it is.
            Assert.False(p.Flush());
            Assert.Equal(original, File.ReadAllBytes(Path_));
            Assert.Contains(Log.RecentLines, l => l.Contains("could not be kept aside"));
        }
        // A failed attempt to make room must not have shifted or overwritten the older copies.
        if (fault == "old copies cannot be dropped")
            Assert.Equal(Enumerable.Range(0, 5).Select(i => $"copy {i}"), Enumerable.Range(0, 5).Select(i => File.ReadAllText(PreferencesFile.CopyName(Path_, i))));
    }
}
