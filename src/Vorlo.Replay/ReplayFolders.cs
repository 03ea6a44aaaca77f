using Vorlo.Engine;

namespace Vorlo.Replay;

/// <summary>The folders a replay reads and writes: the content beside the program, and an emptied profile under the output.</summary>
public static class ReplayFolders
{
    /// <summary>The content folder beside the program or above it; null (said on the error stream) when there is none.</summary>
    public static string? Content()
    {
        var content = ContentFolders.Locate(AppContext.BaseDirectory);
        if (content == null) Console.Error.WriteLine("replay: the content folder was not found beside the program or above it");
        return content;
    }

    /// <summary>
    /// Makes the output folder and empties its profile (settings, saves and logs of the run), so the same replay
    /// gives the same pictures; <paramref name="settings"/>, when given, is the settings file the run starts from.
    /// Null (said on the error stream) when the folders cannot be prepared.
    /// </summary>
    public static string? PrepareProfile(string output, byte[]? settings = null)
    {
        var profile = Path.Combine(output, "profile");
        try
        {
            Directory.CreateDirectory(output);
            if (Directory.Exists(profile)) Directory.Delete(profile, recursive: true);
            if (settings is { Length: > 0 })
            {
                var paths = PlatformPaths.UnderRoot(profile);
                Directory.CreateDirectory(paths.ConfigDir);
                File.WriteAllBytes(paths.PreferencesFile, settings);
            }
            return profile;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"replay: cannot prepare {output}: {e.Message}");
            return null;
        }
    }
}
