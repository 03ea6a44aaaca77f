using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.Lua;

/// <summary>
/// Builds the script pack from the script files as they are authored: every ".lua" file under content/lua/
/// (subfolders included) becomes one entry, keyed by its path under that folder ("main.lua", "501.lua").
/// The game builds it when it first needs a script, so no packed copy is kept to drift from the sources.
/// </summary>
public static class LuaPackBuilder
{
    /// <summary>The content folder of the script files.</summary>
    public const string Folder = "lua";

    public const string Extension = ".lua";

    /// <summary>
    /// The pack of the content's script files, or null when the content has no script folder. What cannot be read
    /// safely (a link out of the content, a pipe) is left out and listed in <paramref name="faults"/> as
    /// (content path, problem).
    /// </summary>
    public static LuaPack? Build(ContentFolders content, List<(string File, string Problem)>? faults = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (!content.IsFolder(Folder)) return null;
        var pack = new LuaPack();
        foreach (var file in content.FilesUnder(Folder, Extension))
        {
            if (file.FullPath == null)
            {
                faults?.Add((file.Relative, file.Problem ?? "cannot be read"));
                continue;
            }
            pack.keyValues.Add(new LuaPack.KeyValue { key = file.Relative[(Folder.Length + 1)..], value = File.ReadAllBytes(file.FullPath) });
        }
        return pack;
    }

    private static bool IsFolder(this ContentFolders content, string relative)
    {
        try { return Directory.Exists(content.PathOf(relative)); }
        catch (ArgumentException) { return false; }
    }
}
