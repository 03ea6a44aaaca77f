/*
 * Puts one faulty entry at a time beside a valid record in the data folder and checks that the
 * load lists it, with its path and reason, without hanging or throwing. The theory builds the
 * entry from its kind, collects the faults through RecordValueTests.Faults and releases any held
 * handle afterwards. The two facts cover input that must be accepted and a missing data folder.
 */
using System.Text;
using Vorlo.Engine;
using Vorlo.Tests.Engine;

namespace Vorlo.Tests.Content;

/// <summary>
/// Faults of whole record files (links that loop or lead nowhere, pipes, sockets, files that cannot be read,
/// names that are not text, bytes that are not UTF-8, sizes and depths beyond the limits) are listed like any
/// other fault, and never block or stop the load.
/// </summary>
public class RecordFileFaultTests
{
    private const string Valid = """{ "$type": "Gauge", "id": 1 }""";

    /// <summary>
    /// Columns: the kind that the switch below builds, the paths expected in order, and a fragment
    /// that each fault must contain. A link loop lists both of its links. In file names, a question
    /// mark stands for each byte that is not valid text.
    /// </summary>
    public static TheoryData<string, string[], string> FileFaults => new()
    {
        { "dangling link", ["data/Gauge/2.json"], "a symbolic link to nothing" },
        { "link loop", ["data/Gauge/2.json", "data/Gauge/3.json"], "a symbolic link in a loop" },
        { "folder loop", ["data/Gauge/back"], "a folder link that leads back into a folder holding it" },
        { "pipe", ["data/Gauge/2.json"], "not a regular file (a pipe, socket or device)" },
        { "socket", ["data/Gauge/2.json"], "not a regular file (a pipe, socket or device)" },
        { "locked", ["data/Gauge/2.json"], "cannot be read" },
        { "surrogate name", ["data/Gauge/???.json"], "the name is not valid Unicode text" },
        { "not UTF-8 name", ["data/Gauge/b?.json"], "the name is not valid Unicode text" },
        { "too large", ["data/Gauge/2.json"], "larger than 4 MiB" },
        { "deep", ["data/Gauge/2.json"], "nested more than 64 levels deep" },
        { "not UTF-8", ["data/Gauge/2.json"], "is not UTF-8 text: byte 0xFF at line 2, column 12" },
        { "cut character", ["data/Gauge/2.json"], "is not UTF-8 text: byte 0xE5 at line 1, column 39" },
        { "not JSON", ["data/Gauge/2.json"], "does not parse as JSON at line 1, column 30" },
    };

    [UnixTheory]
    [MemberData(nameof(FileFaults))]
    public void AFaultyFileIsListedAndTheRestStillLoads(string kind, string[] files, string message)
    {
        using var fx = RecordValueTests.Fixture().Record("Gauge/1.json", Valid);
        var folder = Path.Combine(fx.Root, "data", "Gauge");
        var second = Path.Combine(folder, "2.json");
        // Opening a pipe to read can wait forever for a writer, so the pipe's path is handed to
        // WithoutBlocking along with the load.
        var pipes = new List<string>();
        IDisposable? held = null;
        switch (kind)
        {
            case "dangling link": SpecialFiles.Link(second, "nowhere.json"); break;
            case "link loop":
                SpecialFiles.Link(second, "3.json");
                SpecialFiles.Link(Path.Combine(folder, "3.json"), "2.json");
                break;
            // The target is relative to the link's own folder, so ".." leads from data/Gauge back
            // to data, which holds the link.
            case "folder loop": SpecialFiles.Link(Path.Combine(folder, "back"), ".."); break;
            case "pipe": SpecialFiles.Fifo(second); pipes.Add(second); break;
            case "socket": held = SpecialFiles.Socket(second); break;
            case "locked":
                File.WriteAllText(second, """{ "$type": "Gauge", "id": 2 }""");
                // The exclusive handle must stay open during the load; once it is closed, this
                // otherwise valid file could be read.
                held = new FileStream(second, FileMode.Open, FileAccess.Read, FileShare.None);
                break;
            // The octal escapes are the bytes ED A0 80, the three-byte form of a surrogate, which
            // UTF-8 forbids.
            case "surrogate name": SpecialFiles.BadlyNamed(folder, @"\355\240\200.json"); break;
            case "not UTF-8 name": SpecialFiles.BadlyNamed(folder, @"b\377.json"); break;
            case "too large":
                // The spaces alone reach the limit and the JSON around them exceeds it. The text
                // is valid, so size is the only fault.
                File.WriteAllText(second, """{ "$type": "Gauge", "id": 2, "name": " """ + new string(' ', RecordStore.MaxFileBytes) + "\" }");
                break;
            case "deep": File.WriteAllText(second, new string('[', 100_000)); break;
            case "not UTF-8": File.WriteAllBytes(second, [.. "{ \"$type\": \"Gauge\", \"id\": 2,\n  \"name\": \""u8, 0xFF, .. "\" }"u8]); break;
            // E5 opens a three-byte character but the file ends after two. The 38 characters
            // before it put the fault at column 39.
            case "cut character": File.WriteAllBytes(second, [.. "{ \"$type\": \"Gauge\", \"id\": 2, \"name\": \""u8, 0xE5, 0x88]); break;
            case "not JSON": File.WriteAllText(second, """{ "$type": "Gauge", "id": 2, , }"""); break;
        }
        try
        {
            var faults = SpecialFiles.WithoutBlocking(() => RecordValueTests.Faults(fx), [.. pipes]);
            // Gauge/1.json is valid and must not be listed, and the exact list also rules out a
            // second fault for the same entry.
            Assert.Equal(files, faults.Select(f => f.File));
            Assert.All(faults, f =>
            {
                Assert.Equal("", f.Field);
                Assert.Contains(message, f.Message);
                // Keeps the report readable even for the file of 100,000 brackets.
                Assert.True(f.Message.Length <= 160, f.Message);
            });
        }
        finally
        {
            held?.Dispose();
        }
    }

    [Fact]
    public void AByteOrderMarkAndCommentsAreAllowed()
    {
        using var fx = RecordValueTests.Fixture();
        // Combines a byte order mark, a line comment and a comma before the closing brace in one
        // file. The name read back below shows that the text after them is still decoded
        // correctly.
        File.WriteAllBytes(Path.Combine(fx.Root, "data", "1.json"),
            [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("// a gauge\n{ \"$type\": \"Gauge\", \"id\": 1, \"name\": \"刘备\", }")]);
        var store = RecordStore.Load(fx.Folders, RecordValueTests.Types());
        Assert.Equal("刘备", ((Gauge)store.RecordById("", 1)!).name);
    }

    [Fact]
    public void AMissingDataFolderIsAFault()
    {
        using var fx = RecordValueTests.Fixture();
        // This Delete removes only an empty folder, so the fixture must not have written any
        // record yet.
        Directory.Delete(Path.Combine(fx.Root, "data"));
        var fault = Assert.Single(RecordValueTests.Faults(fx));
        Assert.Equal(("data", "the data folder is missing"), (fault.File, fault.Message));
    }
}
