using System.Text;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Lua;

namespace Vorlo.Tests.Support;

/// <summary>Content the tests put together from the shipped files and their own: small field maps, script packs.</summary>
public static class TestContent
{
    /// <summary>The test maps of the field tests (tests/Vorlo.Tests/World/Maps).</summary>
    public static string TestMaps => Path.Combine(RepoPaths.Root, "tests", "Vorlo.Tests", "World", "Maps");

    /// <summary>
    /// A new temporary content folder holding the shipped tile sets and tile art (what a map needs to load) and the
    /// named test maps; the caller deletes it.
    /// </summary>
    public static string FieldFolder(string prefix, params string[] testMaps)
    {
        var root = Directory.CreateTempSubdirectory(prefix).FullName;
        foreach (var folder in new[] { "maps/tilesets", "art/tiles" })
        {
            Directory.CreateDirectory(Path.Combine(root, folder));
            foreach (var f in Directory.EnumerateFiles(Path.Combine(RepoPaths.Content, folder)))
                File.Copy(f, Path.Combine(root, folder, Path.GetFileName(f)));
        }
        foreach (var name in testMaps)
            File.Copy(Path.Combine(TestMaps, name + ".tmj"), Path.Combine(root, "maps", name + ".tmj"));
        return root;
    }

    /// <summary>The shipped script pack with the test's own files added, each replacing a shipped file of its name.</summary>
    public static LuaPack Pack(IEnumerable<(string File, string Text)> scripts)
    {
        var pack = LuaPackBuilder.Build(new ContentFolders(RepoPaths.Content))!;
        foreach (var (file, text) in scripts)
        {
            pack.keyValues.RemoveAll(kv => kv.key == file);
            pack.keyValues.Add(new LuaPack.KeyValue { key = file, value = Encoding.UTF8.GetBytes(text) });
        }
        return pack;
    }

    /// <summary>Has the running game's interpreter read its scripts from <see cref="Pack"/> of these files.</summary>
    public static void UsePack(params (string File, string Text)[] scripts)
    {
        var pack = Pack(scripts);
        LuaHost.Require().Manager.PackSource = () => pack;
    }
}
