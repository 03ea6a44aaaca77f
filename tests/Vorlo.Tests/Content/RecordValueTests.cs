/*
 * Tests how single JSON values turn into field values, with record kinds declared here so that the
 * cases do not depend on the game's data. `Types` registers the kinds, `Fixture` provides the one
 * picture, and `Faults` turns a load into a list of errors. The theories put a piece of JSON into
 * a Gauge record and expect one fault or none, while the facts read loaded values, write them back
 * and count faults. The final theory tests the shortening of texts in messages directly.
 */
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Content;

/// <summary>
/// Has no `[Flags]`, so a value must be exactly one member: the number 2 and the text `Pale|Dark`
/// are both refused.
/// </summary>
public enum GaugeShade
{
    Pale = 0,
    Dark = 1,
}

/// <summary>
/// `All` has all bits set, yet does not make other bits valid. Accepted are -1 itself and
/// combinations of the remaining members, such as 6 = 2 + 4, or 0; 1 and -2 are refused.
/// </summary>
[Flags]
public enum GaugeGround
{
    All = -1,
    Flat = 2,
    Hill = 4,
}

/// <summary>
/// Unsigned with the top bit in use, so its values go beyond what a `long` can hold and would break
/// a reader or writer that works through signed numbers.
/// </summary>
[Flags]
public enum GaugeMask : ulong
{
    Low = 1,
    High = 0x8000_0000_0000_0000,
}

public sealed class GaugePart
{
    public int size;
    public string? tag;
}

/// <summary>A record kind with a field of every kind the loader reads.</summary>
public sealed class Gauge : IIdRecord
{
    public int id;
    public long big;
    public float ratio;
    public double weight;
    public GaugeShade shade;
    public GaugeGround ground;
    public GaugeMask mask;
    public Color tint;
    public Vector2 offset;
    public Vector3 place;
    public Sprite? icon;
    public byte[]? blob;
    public string? name;
    public GaugePart? part;
    public List<GaugePart> parts = new();
    /// <summary>
    /// Ordinary code cannot assign this after construction, but the loader must still fill it from
    /// the file, as it must the contents of `fixedPart`.
    /// </summary>
    public readonly int level;
    public readonly GaugePart fixedPart = new();

    public int RecordId => id;
}

/// <summary>Values a record file may not hold: each is refused, naming the file and the field, in a short message.</summary>
public class RecordValueTests
{
    /// <summary>
    /// Neither kind is marked as a record, so both are registered by hand. The game's kinds are
    /// unknown to this registry, and each call builds a new one.
    /// </summary>
    internal static RecordTypes Types()
    {
        var types = new RecordTypes();
        types.Register(typeof(Gauge));
        types.Register(typeof(GaugePart));
        return types;
    }

    /// <summary>
    /// The size matters to the sprite cases: a rect at x 4 with width 8 ends at 12, past the
    /// picture's 8, while x 2 with width 6 ends exactly at the edge and loads.
    /// </summary>
    internal static ContentFixture Fixture() => new ContentFixture().Picture("art/p.png", 8, 4);

    /// <summary>
    /// Empty means the load succeeded. Only a `ContentException` is turned into a list; any other
    /// exception passes through and fails the test.
    /// </summary>
    internal static IReadOnlyList<ContentError> Faults(ContentFixture fx)
    {
        try
        {
            RecordStore.Load(fx.Folders, Types());
            return [];
        }
        catch (ContentException e)
        {
            return e.Errors;
        }
    }

    /// <summary>
    /// The id is already written here, so `members` must not give one again, as a member named
    /// twice is a fault of its own.
    /// </summary>
    private static string Gauge(string members) => $$"""{ "$type": "Gauge", "id": 1, {{members}} }""";

    /// <summary>
    /// Far longer than a message may be, so a value copied whole into a fault shows at once.
    /// </summary>
    private static readonly string Long = new('x', 100_000);

    public static TheoryData<string, string, string> BadValues => new()
    {
        // Numbers that do not fit their field.
        { Gauge("\"ratio\": 1e39"), "ratio", "finite" },
        { Gauge("\"ratio\": -1e39"), "ratio", "finite" },
        { Gauge("\"weight\": 1e400"), "weight", "finite" },
        { Gauge("\"offset\": { \"x\": 1e39, \"y\": 0 }"), "offset.x", "finite" },
        { Gauge("\"big\": 1e30"), "big", "whole number" },
        { Gauge("\"parts\": [{ \"size\": 1.5 }]"), "parts[0].size", "whole number from -2147483648 to 2147483647, found 1.5" },
        { Gauge("\"parts\": [{ \"size\": 3000000000 }]"), "parts[0].size", "whole number" },
        { Gauge("\"parts\": [{ \"size\": " + new string('9', 5000) + " }]"), "parts[0].size", "whole number" },
        // Enumerations: beyond the type (it used to wrap), bits no member has, names that are no members.
        { Gauge("\"shade\": 4294967297"), "shade", "whole number from -2147483648 to 2147483647 for a GaugeShade" },
        { Gauge("\"shade\": 2"), "shade", "2 is not a GaugeShade" },
        { Gauge("\"ground\": 1"), "ground", "bits that are no GaugeGround" },
        { Gauge("\"ground\": 2147483647"), "ground", "bits that are no GaugeGround" },
        { Gauge("\"ground\": -2"), "ground", "bits that are no GaugeGround" },
        { Gauge("\"ground\": 4294967295"), "ground", "whole number from" },
        { Gauge("\"ground\": \"\""), "ground", "empty" },
        { Gauge("\"ground\": \"  \""), "ground", "empty" },
        { Gauge("\"ground\": \"Flat|\""), "ground", "empty name" },
        { Gauge("\"ground\": \"Flat||Hill\""), "ground", "empty name" },
        { Gauge("\"ground\": \"Flat,Hill\""), "ground", "'Flat,Hill' is not a GaugeGround" },
        { Gauge("\"ground\": \"2\""), "ground", "'2' is not a GaugeGround" },
        { Gauge("\"ground\": \"flat\""), "ground", "'flat' is not a GaugeGround" },
        { Gauge("\"shade\": \"Pale|Dark\""), "shade", "a GaugeShade is one name" },
        { Gauge("\"mask\": 2"), "mask", "bits that are no GaugeMask" },
        { Gauge("\"mask\": -1"), "mask", "whole number from 0 to 18446744073709551615 for a GaugeMask" },
        // A member named twice would silently replace the first, at every depth.
        { """{ "$type": "Gauge", "id": 1, "id": 2 }""", "id", "given twice" },
        { Gauge("\"part\": { \"size\": 1, \"size\": 2 }"), "part.size", "given twice" },
        { Gauge("\"parts\": [{ \"tag\": \"a\" }, { \"tag\": \"b\", \"t\\u0061g\": \"c\" }]"), "parts[1].tag", "given twice" },
        { Gauge("\"tint\": { \"r\": 1, \"g\": 0, \"b\": 0, \"g\": 1 }"), "tint.g", "given twice" },
        // Colours.
        { Gauge("\"tint\": \"# FF0000\""), "tint", "not a colour" },
        { Gauge("\"tint\": \" #FF0000\""), "tint", "not a colour" },
        { Gauge("\"tint\": \"#FF0000 \""), "tint", "not a colour" },
        { Gauge("\"tint\": \"#+F0000\""), "tint", "not a colour" },
        { Gauge("\"tint\": \"FF0000\""), "tint", "not a colour" },
        { Gauge("\"tint\": { \"r\": 2, \"g\": 0, \"b\": 0 }"), "tint.r", "from 0 to 1, found 2" },
        { Gauge("\"tint\": { \"r\": 1, \"g\": -0.5, \"b\": 0 }"), "tint.g", "from 0 to 1" },
        { Gauge("\"tint\": { \"r\": 1, \"g\": 0, \"b\": 0, \"a\": 1.01 }"), "tint.a", "from 0 to 1" },
        // Sprites: sizes above zero, and only the members a sprite has.
        { Gauge("\"icon\": { \"texture\": \"art/p.png\", \"rect\": { \"x\": 0, \"y\": 0, \"width\": 0, \"height\": 4 } }"), "icon.rect.width", "above zero" },
        { Gauge("\"icon\": { \"texture\": \"art/p.png\", \"rect\": { \"x\": 0, \"y\": 0, \"width\": 2, \"height\": -4 } }"), "icon.rect.height", "above zero" },
        { Gauge("\"icon\": { \"texture\": \"art/p.png\", \"pixelsPerUnit\": 0 }"), "icon.pixelsPerUnit", "above zero" },
        { Gauge("\"icon\": { \"texture\": \"art/p.png\", \"pixelsPerUnit\": \"big\" }"), "icon.pixelsPerUnit", "not a number" },
        { Gauge("\"icon\": { \"texture\": \"art/p.png\", \"rectt\": { \"x\": 0, \"y\": 0, \"width\": 2, \"height\": 2 } }"), "icon.rectt", "no member 'rectt'" },
        { Gauge("\"icon\": { \"texture\": \"art/p.png\", \"rect\": { \"x\": 0, \"y\": 0, \"widht\": 2, \"height\": 2 } }"), "icon.rect.widht", "no member 'widht'" },
        { Gauge("\"icon\": { \"texture\": \"art/p.png\", \"rect\": { \"x\": 4, \"y\": 0, \"width\": 8, \"height\": 2 } }"), "icon", "lies outside" },
        // Misspelled members of other inline values.
        { Gauge("\"offset\": { \"x\": 1, \"y\": 2, \"z\": 3 }"), "offset.z", "no member 'z'" },
        { Gauge("\"place\": { \"x\": 1, \"y\": 2, \"zz\": 3 }"), "place.zz", "no member 'zz'" },
        { Gauge("\"part\": { \"sise\": 1 }"), "part.sise", "GaugePart has no field 'sise'" },
        { Gauge("\"parts\": [{ \"size\": 1 }, { \"tga\": \"x\" }]"), "parts[1].tga", "GaugePart has no field 'tga'" },
        // Text that is no valid value, in our own words.
        { Gauge("\"blob\": \"not base64!\""), "blob", "expects base64 text" },
        { Gauge("\"name\": \"\\ud800\""), "name", "not valid Unicode" },
        // Long values are shown as short excerpts.
        { Gauge($"\"tint\": \"{Long}\""), "tint", "\"xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx…\" is not a colour" },
        { Gauge($"\"part\": \"Gauge/{Long}\""), "part", "missing record" },
        { Gauge($"\"ground\": \"{Long}\""), "ground", "is not a GaugeGround" },
        { Gauge($"\"icon\": \"art/{Long}.png\""), "icon", "missing sprite sheet" },
        { Gauge($"\"{Long}\": 1"), new string('x', 39) + "…", "has no field" },
        { $$"""{ "$type": "{{Long}}", "id": 1 }""", "$type", "unknown record kind" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadValueIsRefusedWithItsFileAndFieldInAShortMessage(string json, string field, string message)
    {
        using var fx = Fixture().Record("Gauge/1.json", json);
        var fault = Assert.Single(Faults(fx));
        Assert.Equal("data/Gauge/1.json", fault.File);
        Assert.Equal(field, fault.Field);
        Assert.Contains(message, fault.Message);
        Assert.True(fault.Message.Length <= 160, fault.Message);
        // A run of x longer than the excerpt length would mean that a long value got into the
        // message uncut.
        Assert.DoesNotContain(new string('x', ContentError.ExcerptLength + 1), fault.Message);
        Assert.DoesNotContain("invalid format", fault.Message);
    }

    /// <summary>
    /// The accepted neighbours of the refused values. 3.4e38 is just under the largest `float`, and
    /// the `big` value is the smallest `long`. Spaces around the bar in `Flat | Hill` are allowed,
    /// and `place` may leave out z although an unknown member there is a fault.
    /// </summary>
    [Theory]
    [InlineData("\"ratio\": 3.4e38, \"weight\": -1.7e308, \"big\": -9223372036854775808")]
    [InlineData("\"shade\": \"Dark\", \"ground\": \"Flat | Hill\"")]
    [InlineData("\"ground\": -1")]
    [InlineData("\"ground\": \"All\"")]
    [InlineData("\"ground\": 6")]
    [InlineData("\"ground\": 0")]
    [InlineData("\"tint\": \"#ff000080\"")]
    [InlineData("\"tint\": { \"r\": 0, \"g\": 1, \"b\": 0.5, \"a\": 0 }")]
    [InlineData("\"icon\": { \"texture\": \"art/p.png\", \"rect\": { \"x\": 2, \"y\": 0, \"width\": 6, \"height\": 4 }, \"pivot\": { \"x\": 0, \"y\": 1 }, \"pixelsPerUnit\": 16 }")]
    [InlineData("\"part\": { \"$type\": \"GaugePart\", \"size\": 3 }, \"offset\": { \"x\": 1, \"y\": 2 }, \"place\": { \"x\": 1, \"y\": 2 }")]
    public void ValuesAtTheEdgesStillLoad(string members)
    {
        using var fx = Fixture().Record("Gauge/1.json", Gauge(members));
        Assert.Empty(Faults(fx));
    }

    [Fact]
    public void EnumerationsAndColoursReadToTheirValues()
    {
        using var fx = Fixture().Record("Gauge/1.json", Gauge("""
            "shade": "Dark", "ground": -1, "tint": { "r": 1, "g": 0.5, "b": 0 }, "ratio": 3.4e38
            """)).Record("Gauge/2.json", """{ "$type": "Gauge", "id": 2, "ground": "Flat|Hill", "tint": "#0000FF" }""");
        var store = RecordStore.Load(fx.Folders, Types());
        var one = (Gauge)store.RecordById("Gauge", 1)!;
        var two = (Gauge)store.RecordById("Gauge", 2)!;
        // The colour in the first record gives no alpha, and must equal one built from three
        // components.
        Assert.Equal((GaugeShade.Dark, GaugeGround.All, new Color(1, 0.5f, 0), 3.4e38f), (one.shade, one.ground, one.tint, one.ratio));
        Assert.Equal((GaugeGround.Flat | GaugeGround.Hill, Color.Blue), (two.ground, two.tint));
    }

    [Fact]
    public void ReadonlyFieldsAreFilledAndWrittenBack()
    {
        // The mask is 2^63 + 1, that is High and Low together, one more than the High bit alone.
        using var fx = Fixture().Record("Gauge/1.json", Gauge("""
            "level": 7, "fixedPart": { "size": 3, "tag": "core" }, "mask": 9223372036854775809
            """));
        var store = RecordStore.Load(fx.Folders, Types());
        var gauge = (Gauge)store.RecordById("Gauge", 1)!;
        Assert.Equal((7, 3, "core"), (gauge.level, gauge.fixedPart.size, gauge.fixedPart.tag));
        var written = new RecordWriter(store).Write(gauge);
        Assert.Contains("\"level\": 7", written);
        Assert.Contains("\"mask\": 9223372036854775809", written);
        // Replaces the file with the writer's own output, so the second load proves that the text
        // can be read back and not just that it looks right.
        fx.Record("Gauge/1.json", written);
        var again = (Gauge)RecordStore.Load(fx.Folders, Types()).RecordById("Gauge", 1)!;
        Assert.Equal((7, 3, "core", GaugeMask.Low | GaugeMask.High), (again.level, again.fixedPart.size, again.fixedPart.tag, again.mask));
    }

    [Fact]
    public void FaultsBeyondTheCapOfAFileAreCountedNotListed()
    {
        // Each entry puts text such as `s0` into a whole-number field, so the file holds exactly
        // 500 faults, one an entry.
        var entries = string.Join(", ", Enumerable.Range(0, 500).Select(i => $"{{ \"size\": \"s{i}\" }}"));
        using var fx = Fixture()
            .Record("Gauge/1.json", Gauge($"\"parts\": [{entries}]"))
            .Record("Gauge/2.json", """{ "$type": "Gauge", "id": 2, "ratio": "x" }""");
        var faults = Faults(fx);
        var first = faults.Where(f => f.File == "data/Gauge/1.json").ToList();
        // The extra one is the closing entry, which gives the number left out and the total. The
        // faults listed before it are the first ones in file order.
        Assert.Equal(RecordStore.MaxFaultsPerFile + 1, first.Count);
        Assert.Equal("parts[0].size", first[0].Field);
        Assert.Contains($"and {500 - RecordStore.MaxFaultsPerFile} more faults in this file (500 in all)", first[^1].Message);
        // The cap is counted for each file separately, so a flood in the first does not hide the
        // single fault in the second.
        Assert.Single(faults, f => f.File == "data/Gauge/2.json" && f.Field == "ratio");
    }

    /// <summary>
    /// Length is counted in UTF-16 units, with the ellipsis included: 41 letters at a limit of 40
    /// keep 39. The emoji takes two units, so `ab😀` just fits in 4. In `ab😀cd` three units remain
    /// beside the ellipsis, the third would be half the pair, and it is dropped, leaving `ab…`.
    /// Control characters come out as escapes, broken characters as question marks.
    /// </summary>
    public static TheoryData<string, int, string> Excerpts => new()
    {
        { "short", 40, "short" },
        { new string('a', 40), 40, new string('a', 40) },
        { new string('a', 41), 40, new string('a', 39) + "…" },
        { "line\nbreak\ttab", 40, "line\\nbreak\\ttab" },
        { "bell\u0007", 40, "bell\\u0007" },
        { "lone \ud800 half", 40, "lone ? half" },
        { "bad \uFFFD byte", 40, "bad ? byte" },
        { "ab😀cd", 4, "ab…" },   // a pair is never cut in two
        { "ab😀", 4, "ab😀" },
    };

    [Theory]
    [MemberData(nameof(Excerpts))]
    public void ExcerptsAreShortAndPrintable(string text, int max, string expected)
    {
        Assert.Equal(expected, ContentError.Excerpt(text, max));
        Assert.True(ContentError.Excerpt(text, max).Length <= max);
    }
}
