using System.Buffers.Binary;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Vorlo.Engine;

/// <summary>
/// Writes the session log of a run (see <see cref="SessionLog"/>): set as the host's frame tap, it rounds each
/// frame's real time step to whole microseconds (the game runs on the rounded step, so a replay runs on the
/// same) and writes it down with the frame's input. A log that cannot be written, or reaches its size limit,
/// stops recording with one log line; the game never stops for it.
/// </summary>
public sealed partial class SessionRecorder : IFrameTap, IDisposable
{
    /// <summary>The largest log written (an hour at 60 frames takes well under a megabyte).</summary>
    public const long DefaultMaxBytes = 64L << 20;

    private const int EndBytes = 1 + 1 + 8 + 4;

    private readonly object _gate = new();
    private readonly Stream _stream;
    private readonly long _maxBytes;
    private readonly bool[] _keys = new bool[SessionLog.KeyCount];
    private readonly bool[] _buttons = new bool[SessionLog.ButtonCount];
    private readonly List<int> _toggled = new();
    private byte[] _block = new byte[4096];
    private byte[] _out = new byte[4096];
    private int _blockLength;
    private int _blockFrames;
    private int _run;
    private long _stepUnits;
    private Vector2 _stick;
    private bool _pad;
    private long _written;
    private bool _stopped;
    private bool _disposed;

    /// <summary>Starts a log on <paramref name="stream"/> (which it owns) for a run from <paramref name="seed"/> and the settings file's bytes.</summary>
    public SessionRecorder(Stream stream, string name, int seed, ReadOnlySpan<byte> settings, long maxBytes = DefaultMaxBytes)
    {
        if (settings.Length > SessionLog.MaxSettingsBytes) settings = [];
        _stream = stream;
        Name = name;
        _maxBytes = maxBytes;
        var header = new byte[8 + 1 + 4 + 4 + settings.Length + 4];
        SessionLog.Magic.CopyTo(header);
        header[8] = SessionLog.Version;
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(9), seed);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(13), (uint)settings.Length);
        settings.CopyTo(header.AsSpan(17));
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(header.Length - 4), SessionLog.Crc(header.AsSpan(8, header.Length - 12)));
        Write(header);
    }

    /// <summary>The log's name (its file).</summary>
    public string Name { get; }

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Frames written out in whole blocks.</summary>
    public long FramesWritten { get; private set; }

    public bool IsRecording => !_stopped;

    /// <summary>The settings file as a run starts from it (nothing when there is none, or it cannot be read, or it is too large to keep).</summary>
    public static byte[] SettingsAt(string preferencesFile)
    {
        try
        {
            var info = new FileInfo(preferencesFile);
            return info.Exists && info.Length <= SessionLog.MaxSettingsBytes ? File.ReadAllBytes(preferencesFile) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>
    /// Starts a log in <paramref name="folder"/> under the next number, keeping the newest <paramref name="keep"/>
    /// logs with it; null (logged) when the folder cannot be written.
    /// </summary>
    public static SessionRecorder? StartIn(string folder, int seed, ReadOnlySpan<byte> settings, int keep = SessionLogFiles.Keep)
    {
        try
        {
            var file = SessionLogFiles.Next(folder, keep);
            var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            var recorder = new SessionRecorder(stream, file, seed, settings);
            Log.Info($"session log {file}");
            return recorder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"session log not written: {e.Message}");
            return null;
        }
    }

    public double OnFrame(InputState input, double realSeconds)
    {
        lock (_gate) return Record(input, realSeconds);
    }

    private double Record(InputState input, double realSeconds)
    {
        var units = SessionLog.ToUnits(realSeconds);
        if (_stopped || _disposed) return SessionLog.ToSeconds(units);
        byte flags = 0;
        if (units != _stepUnits) flags |= SessionLog.StepChanged;
        _toggled.Clear();
        for (var k = 1; k < _keys.Length; k++)
            if (input.IsDown((Key)k) != _keys[k]) _toggled.Add(k);
        var keyToggles = _toggled.Count;
        if (keyToggles > 0) flags |= SessionLog.KeysChanged;
        for (var b = 1; b < _buttons.Length; b++)
            if (input.IsDown((GamepadButton)b) != _buttons[b]) _toggled.Add(b);
        if (_toggled.Count > keyToggles) flags |= SessionLog.ButtonsChanged;
        var stick = input.LeftStick;
        if (stick != _stick) flags |= SessionLog.StickMoved;
        var taps = input.KeysTapped;
        if (taps.Count > 0) flags |= SessionLog.KeysTapped;
        if (input.GamepadConnected != _pad) flags |= SessionLog.PadChanged;

        if (flags == 0)
        {
            _run++;
            if (_run == SessionLog.MaxRun) FlushRun();
        }
        else
        {
            FlushRun();
            Put(flags);
            if ((flags & SessionLog.StepChanged) != 0) PutVarint(Zig(units - _stepUnits));
            if (keyToggles > 0) PutCodes(0, keyToggles, _keys);
            if (_toggled.Count > keyToggles) PutCodes(keyToggles, _toggled.Count, _buttons);
            if ((flags & SessionLog.StickMoved) != 0)
            {
                PutFixed32((uint)BitConverter.SingleToInt32Bits(stick.X));
                PutFixed32((uint)BitConverter.SingleToInt32Bits(stick.Y));
            }
            if (taps.Count > 0)
            {
                PutVarint(taps.Count);
                foreach (var k in taps) PutVarint((int)k);
            }
            _stepUnits = units;
            _stick = stick;
            _pad = input.GamepadConnected;
        }
        Frames++;
        if (++_blockFrames == SessionLog.FramesPerBlock) WriteBlock();
        return SessionLog.ToSeconds(units);
    }

    /// <summary>Writes what is left and the end marker, and closes the log. Safe from another thread (the process ending).</summary>
    public void Dispose()
    {
        lock (_gate) Close();
    }

    private void Close()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_stopped)
        {
            WriteBlock();
            if (!_stopped) WriteEnd(SessionEnd.Closed);
        }
        try { _stream.Dispose(); }
        catch (IOException e) { Log.Error($"session log {Name}: not closed cleanly: {e.Message}"); }
    }

    private void PutCodes(int from, int to, bool[] down)
    {
        PutVarint(to - from);
        for (var i = from; i < to; i++)
        {
            var code = _toggled[i];
            PutVarint(code);
            down[code] = !down[code];
        }
    }

    private void FlushRun()
    {
        if (_run == 0) return;
        Put((byte)(SessionLog.RunFlag | (_run - 1)));
        _run = 0;
    }

    private void WriteBlock()
    {
        FlushRun();
        if (_blockFrames == 0) return;
        var size = 7 + _blockLength + 4;
        if (_written + size + EndBytes > _maxBytes)
        {
            WriteEnd(SessionEnd.SizeLimit);
            if (!_stopped) Log.Info($"session log {Name}: the size limit of {_maxBytes} bytes is reached at frame {Frames}; the rest of the session is not recorded");
            Stop();
            return;
        }
        if (_out.Length < size) _out = new byte[Math.Max(size, _out.Length * 2)];
        var buffer = _out.AsSpan(0, size);
        buffer[0] = SessionLog.BlockTag;
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[1..], (ushort)_blockFrames);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[3..], (uint)_blockLength);
        _block.AsSpan(0, _blockLength).CopyTo(buffer[7..]);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[(size - 4)..], SessionLog.Crc(buffer[..(size - 4)]));
        if (!Write(buffer)) return;
        FramesWritten += _blockFrames;
        _blockFrames = 0;
        _blockLength = 0;
    }

    private void WriteEnd(SessionEnd reason)
    {
        var end = new byte[EndBytes];
        end[0] = SessionLog.EndTag;
        end[1] = (byte)reason;
        BinaryPrimitives.WriteInt64LittleEndian(end.AsSpan(2), FramesWritten);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(10), SessionLog.Crc(end.AsSpan(0, 10)));
        Write(end);
    }

    private bool Write(ReadOnlySpan<byte> bytes)
    {
        if (_stopped) return false;
        try
        {
            _stream.Write(bytes);
            _stream.Flush();
            _written += bytes.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            Log.Error($"session log {Name}: cannot be written ({e.Message}); the rest of the session is not recorded");
            Stop();
            return false;
        }
    }

    private void Stop() => _stopped = true;

    private void Ensure(int more)
    {
        if (_blockLength + more <= _block.Length) return;
        Array.Resize(ref _block, Math.Max(_block.Length * 2, _blockLength + more));
    }

    private void Put(byte b)
    {
        Ensure(1);
        _block[_blockLength++] = b;
    }

    private void PutVarint(long value)
    {
        var v = (ulong)value;
        Ensure(10);
        while (v >= 0x80)
        {
            _block[_blockLength++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _block[_blockLength++] = (byte)v;
    }

    private void PutFixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_block.AsSpan(_blockLength), v);
        _blockLength += 4;
    }

    private static long Zig(long v) => (v << 1) ^ (v >> 63);
}

/// <summary>The session logs of a folder: "session-NNNNNN.vsession", numbered in the order they were made; only the newest few are kept.</summary>
public static partial class SessionLogFiles
{
    public const string Prefix = "session-";

    /// <summary>How many logs are kept, the new one included.</summary>
    public const int Keep = 5;

    [GeneratedRegex(@"^session-(\d{1,9})\.vsession$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();

    /// <summary>The logs of the folder, oldest first.</summary>
    public static List<string> Existing(string folder)
    {
        var found = new List<(long number, string path)>();
        if (!Directory.Exists(folder)) return [];
        foreach (var path in Directory.EnumerateFiles(folder, Prefix + "*" + SessionLog.Extension))
        {
            var m = NamePattern().Match(Path.GetFileName(path));
            if (m.Success) found.Add((long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), path));
        }
        found.Sort((a, b) => a.number.CompareTo(b.number));
        return found.ConvertAll(f => f.path);
    }

    /// <summary>
    /// The path for a new log, numbered after the newest; the oldest logs are deleted so that, with the new one,
    /// <paramref name="keep"/> remain.
    /// </summary>
    public static string Next(string folder, int keep = Keep)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        Directory.CreateDirectory(folder);
        var existing = Existing(folder);
        var last = existing.Count == 0 ? 0 : long.Parse(NamePattern().Match(Path.GetFileName(existing[^1])).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 0; i < existing.Count - (keep - 1); i++)
        {
            try { File.Delete(existing[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"old session log {existing[i]} not deleted: {e.Message}"); }
        }
        var next = (last + 1) % 1_000_000_000;
        return Path.Combine(folder, $"{Prefix}{next:D6}{SessionLog.Extension}");
    }
}
