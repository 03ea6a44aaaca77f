/*
 * Checks that content is read only from inside its folder, even when symbolic links or pipes are
 * placed there. SpecialFiles makes the unusual files, and the two attributes skip tests where the
 * system is Windows. Each ContentLinkTests instance owns a content fixture and a second temporary
 * folder that plays the outside world; In and Out build paths in one or the other. Tests lay out
 * files and links first, then read through ContentFolders or load the records and compare the
 * faults.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Vorlo.Engine;
using Vorlo.Tests.Content;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Engine;

/// <summary>A fact about files only a Unix file system makes (named pipes, sockets, names of any bytes).</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip while the attribute is constructed makes the runner report the test as skipped
    /// instead of running it.
    /// </summary>
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "needs a Unix file system";
    }
}

/// <summary>A theory about files only a Unix file system makes.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "needs a Unix file system";
    }
}

/// <summary>Files of the content that are special: links, pipes, sockets, names and files that cannot be read.</summary>
internal static class SpecialFiles
{
    /// <summary>
    /// A relative target is stored as written and resolved from the link's own folder, not from the
    /// current directory. The target need not exist yet.
    /// </summary>
    public static void Link(string path, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.CreateSymbolicLink(path, target);
    }

    public static void Fifo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Run("mkfifo", path);
    }

    /// <summary>
    /// Binding is what creates the file at the path. The caller owns the returned socket and must
    /// dispose it.
    /// </summary>
    public static Socket Socket(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Bind(new UnixDomainSocketEndPoint(path));
        return s;
    }

    /// <summary>A file whose name holds bytes that are not UTF-8 (octal escapes as printf reads them).</summary>
    public static void BadlyNamed(string folder, string printfName)
    {
        Directory.CreateDirectory(folder);
        // The shell command ":" writes nothing, so the redirection leaves an empty file. The
        // folder stands between single quotes and therefore must not contain one itself.
        Run("/bin/sh", "-c", $"cd '{folder}' && : > \"$(printf '{printfName}')\"");
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true };
        // Arguments go through ArgumentList one by one, so paths with spaces need no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        // A failed helper program fails the test here, with its error output, instead of letting
        // it go on without the file it needs.
        Assert.True(p.ExitCode == 0, $"{program} failed: {p.StandardError.ReadToEnd()}");
    }

    /// <summary>Runs a load that must not block on a pipe; unblocks it (opening the pipe for writing) if it does.</summary>
    public static T WithoutBlocking<T>(Func<T> load, params string[] pipes)
    {
        // Opening a pipe for reading waits until someone opens it for writing, so the load runs on
        // another thread and the test can give up on it after ten seconds.
        var task = Task.Run(load);
        if (!task.Wait(TimeSpan.FromSeconds(10)))
        {
            // Opening each pipe for writing releases the stuck reader, and closing it at once
            // gives that reader an end of file. Without this the blocked thread would outlive the
            // test.
            foreach (var p in pipes)
                using (new FileStream(p, FileMode.Open, FileAccess.Write)) { }
            task.Wait();
            Assert.Fail("the load blocked on a pipe");
        }
        return task.Result;
    }
}

/// <summary>
/// The content folder's boundary holds through symbolic links: a link that stays inside works, one that leads
/// out is refused whether it names a file, a folder on the way, or the data folder's records.
/// </summary>
public class ContentLinkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so links made by one test are not seen by
    /// another.
    /// </summary>
    private readonly ContentFixture _fx = RecordValueTests.Fixture();
    private readonly string _outside = Directory.CreateTempSubdirectory("vorlo-outside-").FullName;

    public void Dispose()
    {
        _fx.Dispose();
        // Removes the outside folder after the fixture that may hold links into it.
        Directory.Delete(_outside, true);
    }

    private string In(string relative) => Path.Combine(_fx.Root, relative);

    /// <summary>
    /// Creates missing parent folders and returns the full path, so the result can serve directly
    /// as a link target.
    /// </summary>
    private string Out(string relative, string text)
    {
        var path = Path.Combine(_outside, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [UnixFact]
    public void LinksThatStayInsideWorkAsTheirTargets()
    {
        _fx.File("texts/notes.txt", "刘备").Record("Gauge/1.json", """{ "$type": "Gauge", "id": 1, "icon": "art/alias.png" }""");
        // This target is relative to the content root, because the link lies directly in it.
        SpecialFiles.Link(In("notes.txt"), "texts/notes.txt");
        SpecialFiles.Link(In("words"), In("texts"));                       // a folder link, absolute
        // Resolved from art, the path climbs to the content root and comes back to art/p.png. What
        // counts is where the link ends, not that it contains "..".
        SpecialFiles.Link(In("art/alias.png"), "../art/p.png");              // a link that steps up and back in
        SpecialFiles.Link(In("data/Mirror"), "Gauge");                       // a folder of records seen twice
        var content = _fx.Folders;
        Assert.Equal("刘备", content.ReadText("notes"));
        Assert.Equal("刘备", content.ReadText("words/notes"));
        // PathOf answers with the path of the target, so "words" has become "texts" and the root
        // is the real one.
        Assert.Equal(Path.Combine(content.RealRoot, "texts", "notes.txt"), content.PathOf("words/notes.txt"));
        var store = RecordStore.Load(content, RecordValueTests.Types());
        // The icon was named through the alias, so a width of 8 shows that the picture behind the
        // link was loaded.
        Assert.Equal(8, ((Gauge)store.RecordById("Gauge", 1)!).icon!.Texture.Width);
        Assert.NotNull(store.RecordById("Mirror", 1));
        // The linked folder counts as a folder of its own: the same file yields two separate
        // record objects.
        Assert.NotSame(store.RecordById("Gauge", 1), store.RecordById("Mirror", 1));
    }

    [UnixFact]
    public void AContentFolderReachedThroughALinkIsItsRealFolder()
    {
        _fx.File("notes.txt", "inside");
        var alias = Path.Combine(_outside, "content");
        // Here the link is the root itself and lies outside the folder it names. The boundary must
        // be drawn around the real folder, or every file would seem to lie outside.
        SpecialFiles.Link(alias, _fx.Root);
        var content = new ContentFolders(alias);
        Assert.Equal("inside", content.ReadText("notes"));
        Assert.True(content.Exists("notes.txt"));
        Assert.Empty(RecordValueTests.Faults(_fx));
    }

    [UnixFact]
    public void LinksThatLeadOutAreNeverRead()
    {
        // The links cover four ways out: a file by absolute path, a text folder, an audio folder,
        // and a relative path that climbs above the root.
        var secret = Out("secret.txt", "secret");
        Out("texts/secret.txt", "secret");
        Out("audio/SE/Cursor.wav", "RIFF");
        SpecialFiles.Link(In("secret.txt"), secret);
        SpecialFiles.Link(In("texts"), Path.Combine(_outside, "texts"));
        SpecialFiles.Link(In("audio"), Path.Combine(_outside, "audio"));
        // Resolved from the content root, this names a sibling of the root folder.
        SpecialFiles.Link(In("up.txt"), "../" + Path.GetFileName(_outside) + "/secret.txt");
        var content = _fx.Folders;
        foreach (var name in new[] { "secret", "texts/secret", "up" })
        {
            // Reading and existence checks treat such a name as absent, while PathOf throws, so a
            // caller asking for a path learns the reason.
            Assert.Null(content.ReadText(name));
            Assert.False(content.Exists(name + ".txt"));
            var e = Assert.Throws<ArgumentException>(() => content.PathOf(name + ".txt"));
            Assert.Contains("leaves the content folder through a symbolic link", e.Message);
        }
        // The link is on the folder above the sound, so checking only the last part of the path
        // would miss it.
        Assert.Null(content.FindAudio("Audio/SE/Cursor"));
    }

    [UnixFact]
    public void RecordsAndPicturesOutsideAreRefusedWithAFault()
    {
        Out("records/Gauge/7.json", """{ "$type": "Gauge", "id": 7 }""");
        var picture = Path.Combine(_outside, "p.png");
        File.Copy(In("art/p.png"), picture);
        // Three different routes are tried: a folder of records, a single record file, and a
        // picture that a valid record names.
        SpecialFiles.Link(In("data/Far"), Path.Combine(_outside, "records"));
        SpecialFiles.Link(In("data/Gauge/8.json"), Path.Combine(_outside, "records/Gauge/7.json"));
        SpecialFiles.Link(In("art/far.png"), picture);
        _fx.Record("Gauge/1.json", """{ "$type": "Gauge", "id": 1, "icon": "art/far.png" }""");
        var faults = RecordValueTests.Faults(_fx).Select(f => f.ToString()).ToList();
        // Refused links in the data folder come first and have no field. The picture's fault
        // belongs to the record that asked for it, under its field "icon".
        Assert.Equal(
        [
            "data/Far: a symbolic link that leads out of the content folder",
            "data/Gauge/8.json: a symbolic link that leads out of the content folder",
            "data/Gauge/1.json: icon: content path leaves the content folder through a symbolic link: \"art/far.png\"",
        ], faults);
    }

    [UnixFact]
    public void TheDataFolderItselfMayNotLeadOut()
    {
        Out("data/Gauge/1.json", """{ "$type": "Gauge", "id": 1 }""");
        // This delete is not recursive and throws unless the folder is empty, so no record may be
        // added before it.
        Directory.Delete(In("data"));
        SpecialFiles.Link(In("data"), Path.Combine(_outside, "data"));
        // A refused data folder gives one fault for the folder itself, not one for each record
        // behind it.
        var fault = Assert.Single(RecordValueTests.Faults(_fx));
        Assert.Equal(("data", ""), (fault.File, fault.Field));
        Assert.Contains("leaves the content folder through a symbolic link", fault.Message);
    }

    [UnixFact]
    public void PipesAreNeverOpenedForText()
    {
        SpecialFiles.Fifo(In("pipe.txt"));
        var content = _fx.Folders;
        // Nothing ever writes to this pipe, so merely opening it to read would hang; the wrapper
        // turns that into a failure.
        var text = SpecialFiles.WithoutBlocking(() => content.ReadText("pipe"), In("pipe.txt"));
        Assert.Null(text);
        Assert.False(content.Exists("pipe.txt"));
    }
}
