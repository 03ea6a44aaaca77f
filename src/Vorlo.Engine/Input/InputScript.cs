/*
 * Holds a list of steps sorted by frame, filled by Parse from text or by the chained Add, Tap,
 * Press, Release and Hold calls. KeysForFrame plays the key steps into a held set that carries
 * over from call to call, so frames must be asked for in rising order without gaps. Shot and quit
 * steps leave that set alone; a caller finds them through StepsAt.
 */
using System.Globalization;

namespace Vorlo.Engine;

/// <summary>
/// Key input at frame numbers, for the headless host and the replay harness. One command a line:
/// "FRAME press KEY", "FRAME release KEY", "FRAME tap KEY" (held one frame), "FRAME hold KEY N" (held N frames),
/// "FRAME shot NAME" (a screenshot after the frame is drawn), "FRAME quit". "#" starts a comment.
/// </summary>
public sealed class InputScript
{
    public sealed record Step(long Frame, string Command, Key Key, int Count, string Argument);

    private readonly List<Step> _steps = new();
    private readonly HashSet<Key> _held = new();
    /// <summary>
    /// The frame at which a tapped or held key comes up by itself. A pressed key has no entry, so
    /// it stays down until a release step.
    /// </summary>
    private readonly Dictionary<Key, long> _releaseAt = new();

    public IReadOnlyList<Step> Steps => _steps;
    public IReadOnlyCollection<Key> Held => _held;

    /// <summary>
    /// Commands are stored as given and later matched exactly, so they must be lower case here;
    /// Parse lowers them itself.
    /// </summary>
    public InputScript Add(long frame, string command, Key key = Key.None, int count = 1, string argument = "")
    {
        _steps.Add(new Step(frame, command, key, count, argument));
        _steps.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return this;
    }

    public InputScript Tap(long frame, Key key) => Add(frame, "tap", key);
    public InputScript Press(long frame, Key key) => Add(frame, "press", key);
    public InputScript Release(long frame, Key key) => Add(frame, "release", key);
    public InputScript Hold(long frame, Key key, int frames) => Add(frame, "hold", key, frames);

    public static InputScript Parse(IEnumerable<string> lines, string source = "input script")
    {
        var script = new InputScript();
        var n = 0;
        foreach (var raw in lines)
        {
            n++;
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Reads n when called, so the message names the current line, counted from 1 with
            // blank and comment lines included.
            string Where() => $"{source}:{n}";
            // NumberStyles.None takes digits only, so a signed frame such as "-1" is refused.
            if (parts.Length < 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
                throw new FormatException($"{Where()}: expected \"FRAME COMMAND ...\"");
            var cmd = parts[1].ToLowerInvariant();
            switch (cmd)
            {
                case "press" or "release" or "tap" or "hold":
                    if (parts.Length < 3 || !Enum.TryParse<Key>(parts[2], true, out var key) || key == Key.None)
                        throw new FormatException($"{Where()}: unknown key '{(parts.Length > 2 ? parts[2] : "")}'");
                    var count = 1;
                    if (cmd == "hold" && (parts.Length < 4 || !int.TryParse(parts[3], out count) || count < 1))
                        throw new FormatException($"{Where()}: hold needs a frame count");
                    script.Add(frame, cmd, key, count);
                    break;
                case "shot":
                    if (parts.Length < 3) throw new FormatException($"{Where()}: shot needs a file name");
                    script.Add(frame, cmd, argument: parts[2]);
                    break;
                case "quit":
                    script.Add(frame, cmd);
                    break;
                default:
                    throw new FormatException($"{Where()}: unknown command '{parts[1]}'");
            }
        }
        return script;
    }

    /// <summary>Applies the key commands of a frame; returns the keys held during it.</summary>
    public IReadOnlyCollection<Key> KeysForFrame(long frame)
    {
        // Due releases come before this frame's steps, so a key tapped at 10 and again at 11 is
        // held in both. The array copy lets the loop remove entries.
        foreach (var (k, at) in _releaseAt.ToArray())
            if (frame >= at) { _held.Remove(k); _releaseAt.Remove(k); }
        foreach (var s in _steps)
        {
            if (s.Frame != frame) continue;
            switch (s.Command)
            {
                // Dropping the pending release lets a press outlast an earlier hold of the same
                // key.
                case "press": _held.Add(s.Key); _releaseAt.Remove(s.Key); break;
                case "release": _held.Remove(s.Key); _releaseAt.Remove(s.Key); break;
                case "tap": _held.Add(s.Key); _releaseAt[s.Key] = frame + 1; break;
                case "hold": _held.Add(s.Key); _releaseAt[s.Key] = frame + s.Count; break;
            }
        }
        // This is the live set, which the next call changes; copy it to keep a frame's keys.
        return _held;
    }

    public IEnumerable<Step> StepsAt(long frame, string command) => _steps.Where(s => s.Frame == frame && s.Command == command);

    /// <summary>
    /// A closing hold at frame 10 for 5 frames gives 15, the frame at which its key is let go.
    /// </summary>
    public long LastFrame => _steps.Count == 0 ? 0 : _steps[^1].Frame + _steps[^1].Count;
}
