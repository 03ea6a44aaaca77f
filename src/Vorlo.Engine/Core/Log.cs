using System.Text;

namespace Vorlo.Engine;

/// <summary>Two-level diagnostics to the console and a log file. Nothing here is shown to the player.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly List<string> Recent = new();

    /// <summary>Whether lines are echoed to the console (tests turn it off).</summary>
    public static bool Console { get; set; } = true;

    /// <summary>The last lines written, newest last (kept for tests and crash reports).</summary>
    public static IReadOnlyList<string> RecentLines { get { lock (Gate) return Recent.ToArray(); } }

    public static string? FilePath { get; private set; }

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = path;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Keep the previous run's log beside the new one.
                if (File.Exists(path)) File.Copy(path, path + ".prev", true);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
#pragma warning disable RS0030 // the log is the one writer to the console: it has nowhere else to say so
                System.Console.Error.WriteLine($"[error] cannot open log file {path}: {e.Message}");
#pragma warning restore RS0030
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public static void Info(string message) => Write("info", message);

    public static void Error(string message) => Write("error", message);

    public static void ClearRecent()
    {
        lock (Gate) Recent.Clear();
    }

    private static void Write(string level, string message)
    {
        // A log line carries the wall-clock time for the reader; no rule ever reads it back.
#pragma warning disable RS0030
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}";
#pragma warning restore RS0030
        lock (Gate)
        {
            Recent.Add($"[{level}] {message}");
            if (Recent.Count > 500) Recent.RemoveAt(0);
            try { _file?.WriteLine(line); } catch (IOException) { }
            if (Console)
            {
#pragma warning disable RS0030 // the log is the one writer to the console
                if (level == "error") System.Console.Error.WriteLine(line);
                else System.Console.WriteLine(line);
#pragma warning restore RS0030
            }
        }
    }
}
