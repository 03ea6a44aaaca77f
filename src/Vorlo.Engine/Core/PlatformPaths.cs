namespace Vorlo.Engine;

/// <summary>
/// Where the program keeps its settings (configuration folder) and its writable data
/// (saves, logs). On Linux these follow the XDG base directories.
/// </summary>
public sealed record PlatformPaths(string ConfigDir, string DataDir)
{
    public string PreferencesFile => Path.Combine(ConfigDir, "preferences.json");
    public string LogFile => Path.Combine(DataDir, "logs", "vorlo.log");

    public static PlatformPaths ForApplication(string appName)
    {
        string config, data;
        if (OperatingSystem.IsWindows())
        {
            var roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            config = Path.Combine(roaming, appName);
            data = Path.Combine(roaming, appName);
        }
        else if (OperatingSystem.IsMacOS())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            config = Path.Combine(home, "Library", "Preferences", appName);
            data = Path.Combine(home, "Library", "Application Support", appName);
        }
        else
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            config = Path.Combine(XdgDir("XDG_CONFIG_HOME", Path.Combine(home, ".config")), appName);
            data = Path.Combine(XdgDir("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), appName);
        }
        return new PlatformPaths(config, data);
    }

    /// <summary>Both folders under one root (tests and the replay harness keep the player's files untouched).</summary>
    public static PlatformPaths UnderRoot(string root) => new(Path.Combine(root, "config"), Path.Combine(root, "data"));

    private static string XdgDir(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        // The XDG rules ignore relative paths.
        return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : fallback;
    }
}
