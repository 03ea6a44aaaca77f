/*
 * Checks preferences and platform folders against real files, in a temporary folder that each test
 * instance makes and Dispose deletes. A second Preferences over the same path shows what a flush
 * really wrote. Failures are looked for in the recent lines of the static Log, since Preferences
 * reports them there and does not throw.
 */
using Vorlo.Engine;

namespace Vorlo.Tests.Engine;

public class StorageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorlo-prefs-").FullName;
    /// <summary>
    /// Within this class the name hides System.IO.File, which is why the tests spell that type out.
    /// The config folder does not exist yet: tests that plant a file create it, and the flush test
    /// relies on Preferences to do so.
    /// </summary>
    private string File => Path.Combine(_dir, "config", "preferences.json");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void ValuesKeepTheirKindAcrossAFlush()
    {
        var p = new Preferences(File);
        p.SetInt("a", 3);
        p.SetFloat("b", 0.25f);
        p.SetString("c", "刘备军");
        p.SetInt("gone", 1);
        p.DeleteKey("gone");
        p.Flush();

        var q = new Preferences(File);
        Assert.Equal(3, q.GetInt("a"));
        Assert.Equal(0.25f, q.GetFloat("b"));
        Assert.Equal("刘备军", q.GetString("c"));
        Assert.False(q.HasKey("gone"));
        // Reading with the wrong kind gives the default.
        Assert.Equal(9, q.GetInt("b", 9));
        Assert.Equal(1.5f, q.GetFloat("a", 1.5f));
        Assert.Equal("x", q.GetString("a", "x"));
        Assert.Equal(Preferences.Kind.Float, q.KindOf("b"));
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }

    /// <summary>
    /// One text does not parse, the other is valid JSON with an array as its root. Both must count
    /// as damage.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void ADamagedFileStartsFromDefaultsAndIsKeptAside(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        System.IO.File.WriteAllText(File, text);
        Log.Console = false;
        var p = new Preferences(File);
        Assert.Empty(p.Keys);
        Assert.Equal(text, System.IO.File.ReadAllText(File + ".damaged"));
        Assert.Contains(Log.RecentLines, l => l.StartsWith("[error]") && l.Contains("preferences unreadable"));
    }

    [Fact]
    public void EntriesOfTheWrongShapeAreSkippedOneByOne()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        // Only "ok" pairs a known kind with a fitting value: "bad" has text under int, "odd" is no
        // object, and "kind" names an unknown kind.
        System.IO.File.WriteAllText(File, """{ "ok": { "int": 4 }, "bad": { "int": "four" }, "odd": 5, "kind": { "long": 1 } }""");
        Log.Console = false;
        var p = new Preferences(File);
        Assert.Equal(["ok"], p.Keys);
        Assert.Equal(4, p.GetInt("ok"));
    }

    [Fact]
    public void XdgFoldersAreUsedWhenSetAndAbsolute()
    {
        if (!OperatingSystem.IsLinux()) return;
        var oldConfig = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var oldData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(_dir, "cfg"));
            // A relative path must be ignored, so the data folder falls back to .local/share.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/path");
            var paths = PlatformPaths.ForApplication("vorlo");
            Assert.Equal(Path.Combine(_dir, "cfg", "vorlo"), paths.ConfigDir);
            Assert.EndsWith(Path.Combine(".local", "share", "vorlo"), paths.DataDir);
            Assert.Equal(Path.Combine(paths.DataDir, "logs", "vorlo.log"), paths.LogFile);
        }
        finally
        {
            // Environment variables belong to the whole process, so they are put back even when an
            // assertion fails.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", oldConfig);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldData);
        }
    }
}

public class StorageFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorlo-prefs-").FullName;

    public void Dispose()
    {
        foreach (var d in Directory.GetDirectories(_dir)) new DirectoryInfo(d).Attributes = FileAttributes.Normal;
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void NumbersTheFileCannotHoldAreRefusedAndAFailedWriteKeepsTheGameGoing()
    {
        Log.Console = false;
        var p = new Preferences(Path.Combine(_dir, "preferences.json"));
        p.SetFloat("v", 0.5f);
        // JSON has no number for NaN or infinity, so both are dropped: v keeps 0.5 and w is never
        // made.
        p.SetFloat("v", float.NaN);
        p.SetFloat("w", float.PositiveInfinity);
        Assert.Equal(0.5f, p.GetFloat("v"));
        Assert.False(p.HasKey("w"));
        p.Flush();
        p.SetFloat("v", 0.25f);
        p.Flush(); // over the existing file
        Assert.Equal(0.25f, new Preferences(Path.Combine(_dir, "preferences.json")).GetFloat("v"));

        // A folder in the way of the file: the write fails, is logged, and nothing throws.
        var blocked = new Preferences(Path.Combine(_dir, "taken"));
        // Made after the constructor has run, so it is the flush that meets the folder.
        Directory.CreateDirectory(Path.Combine(_dir, "taken"));
        blocked.SetInt("a", 1);
        blocked.Flush();
        Assert.Contains(Log.RecentLines, l => l.StartsWith("[error]") && l.Contains("settings could not be written"));
    }
}
