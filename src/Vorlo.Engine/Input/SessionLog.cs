using System.Buffers.Binary;
using System.Numerics;

namespace Vorlo.Engine;

/// <summary>
/// The session log: what a run of the game needs to be replayed frame for frame: the seed, the stored
/// settings it started from, and every frame's real time step and input (keys held, gamepad buttons held,
/// the stick, keys tapped between frames).
/// </summary>
/// <remarks>
/// Layout, little-endian. Header: the magic "VORLOSES", a version byte, the seed (int32), the length (uint32)
/// and bytes of the settings file as it was at start (empty when there was none), a CRC-32 of the header from
/// the version on. Then blocks of frames: 'F', the number of frames (uint16), the payload length (uint32),
/// the payload, a CRC-32 of the block from its tag on. Last the end marker: 'E', the reason (0 closed,
/// 1 the size limit was reached), the number of frames (int64), a CRC-32 of the marker.
/// A frame in a payload starts with a flags byte. With the top bit set it stands for (flags &amp; 0x7F) + 1 frames
/// in which nothing changed: the same step, the same keys, buttons and stick, no taps. Otherwise the bits say
/// what follows, in this order: 0x01 the step changed (zigzag varint of the change, in microseconds), 0x02 keys
/// went down or up (a count, then each key's code), 0x04 gamepad buttons went down or up (likewise), 0x08 the
/// stick moved (two float32), 0x10 keys were tapped (a count and the codes), 0x20 the gamepad came or went.
/// </remarks>
public static class SessionLog
{
    public const string Extension = ".vsession";

    public const byte Version = 1;

    /// <summary>Time steps are kept in microseconds: the game runs on the rounded step, so a replay runs on the same.</summary>
    public const double UnitsPerSecond = 1_000_000;

    /// <summary>The longest step a frame may last (an hour).</summary>
    public const long MaxStepUnits = 3_600L * 1_000_000;

    /// <summary>The largest settings file a log carries.</summary>
    public const int MaxSettingsBytes = 1 << 20;

    /// <summary>Frames written together in one block (a second at 60 frames); a run killed outright loses at most the last block.</summary>
    public const int FramesPerBlock = 60;

    /// <summary>The largest block payload a reader takes.</summary>
    public const int MaxBlockBytes = 1 << 20;

    internal static ReadOnlySpan<byte> Magic => "VORLOSES"u8;
    internal const byte BlockTag = (byte)'F';
    internal const byte EndTag = (byte)'E';
    internal const byte RunFlag = 0x80;
    internal const byte StepChanged = 0x01, KeysChanged = 0x02, ButtonsChanged = 0x04, StickMoved = 0x08, KeysTapped = 0x10, PadChanged = 0x20;
    internal const int MaxRun = 128;

    internal static readonly int KeyCount = Enum.GetValues<Key>().Max(k => (int)k) + 1;
    internal static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Max(b => (int)b) + 1;

    /// <summary>The seconds a frame counts for a measured step: rounded to whole microseconds, within 0 and an hour.</summary>
    public static long ToUnits(double seconds) =>
        double.IsNaN(seconds) || seconds <= 0 ? 0 : seconds >= MaxStepUnits / UnitsPerSecond ? MaxStepUnits : (long)Math.Round(seconds * UnitsPerSecond);

    public static double ToSeconds(long units) => units / UnitsPerSecond;

    /// <summary>Reads the whole log and answers its header and length; a damaged or truncated log throws, naming the frame.</summary>
    public static SessionSummary Check(Stream stream, string name)
    {
        var reader = new SessionLogReader(stream, name);
        while (reader.Next()) { }
        return new SessionSummary(reader.Header, reader.FramesRead, reader.EndReason);
    }

    /// <summary>Checks the log file at <paramref name="path"/>.</summary>
    public static SessionSummary Check(string path)
    {
        using var stream = File.OpenRead(path);
        return Check(stream, Path.GetFileName(path));
    }

    // ------------------------------------------------------------------ CRC-32 (the common polynomial 0xEDB88320)

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    internal static uint Crc(ReadOnlySpan<byte> data, uint crc = 0)
    {
        crc = ~crc;
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }
}

/// <summary>Why a log ends.</summary>
public enum SessionEnd : byte
{
    /// <summary>The game closed the log as it ended.</summary>
    Closed = 0,

    /// <summary>The log reached its size limit; the session went on unrecorded.</summary>
    SizeLimit = 1,
}

/// <summary>What a session log starts with: the seed and the stored settings file as it was (empty when none).</summary>
public sealed record SessionHeader(int Seed, byte[] Settings);

/// <summary>A checked log: its header, how many frames it holds, why it ends.</summary>
public sealed record SessionSummary(SessionHeader Header, long Frames, SessionEnd End);

/// <summary>A session log that cannot be replayed: the message names the log and the frame where it breaks (0: the header).</summary>
public sealed class SessionLogException : Exception
{
    public SessionLogException(string log, long frame, string reason)
        : base($"{log}: {(frame == 0 ? "header" : $"frame {frame}")}: {reason}")
    {
        Log = log;
        Frame = frame;
        Reason = reason;
    }

    public string Log { get; }
    public long Frame { get; }
    public string Reason { get; }
}

/// <summary>
/// Reads a session log frame by frame. After each <see cref="Next"/> the properties hold that frame's input;
/// damage or a cut-off end throws a <see cref="SessionLogException"/> naming the frame.
/// </summary>
public sealed class SessionLogReader
{
    private readonly Stream _stream;
    private readonly string _name;
    private readonly bool[] _keys = new bool[SessionLog.KeyCount];
    private readonly bool[] _buttons = new bool[SessionLog.ButtonCount];
    private readonly List<Key> _keysDown = new();
    private readonly List<GamepadButton> _buttonsDown = new();
    private readonly List<Key> _taps = new();
    private readonly bool[] _seen = new bool[Math.Max(SessionLog.KeyCount, SessionLog.ButtonCount)];
    private readonly byte[] _blockHead = new byte[7];
    private byte[] _payload = [];
    private int _payloadLength;
    private int _at;
    private int _blockFramesLeft;
    private long _blockFirst;
    private int _runLeft;
    private long _stepUnits;
    private bool _ended;

    public SessionLogReader(Stream stream, string name)
    {
        _stream = stream;
        _name = name;
        Header = ReadHeader();
    }

    public SessionHeader Header { get; }

    /// <summary>Frames read so far; the number of the frame the properties describe.</summary>
    public long FramesRead { get; private set; }

    public bool Ended => _ended;
    public SessionEnd EndReason { get; private set; }

    public double StepSeconds => SessionLog.ToSeconds(_stepUnits);
    public long StepUnits => _stepUnits;
    public IReadOnlyList<Key> KeysDown => _keysDown;
    public IReadOnlyList<GamepadButton> ButtonsDown => _buttonsDown;
    public IReadOnlyList<Key> KeysTapped => _taps;
    public Vector2 Stick { get; private set; }
    public bool GamepadConnected { get; private set; }

    private SessionLogException Broken(long frame, string reason) => new(_name, frame, reason);

    private SessionHeader ReadHeader()
    {
        Span<byte> fixedPart = stackalloc byte[8 + 1 + 4 + 4];
        var got = ReadFully(fixedPart);
        if (got < 8 || !fixedPart[..8].SequenceEqual(SessionLog.Magic))
            throw Broken(0, "not a session log (expected it to start with \"VORLOSES\")");
        if (got < fixedPart.Length) throw Broken(0, $"truncated: the header ends after {got} bytes");
        var version = fixedPart[8];
        if (version != SessionLog.Version)
            throw Broken(0, $"version {version}, expected version {SessionLog.Version} (written by {(version > SessionLog.Version ? "a newer" : "an older")} game)");
        var seed = BinaryPrimitives.ReadInt32LittleEndian(fixedPart[9..]);
        var length = BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[13..]);
        if (length > SessionLog.MaxSettingsBytes)
            throw Broken(0, $"the settings take {length} bytes, expected at most {SessionLog.MaxSettingsBytes}");
        var settings = new byte[length];
        var read = ReadFully(settings);
        Span<byte> crcBytes = stackalloc byte[4];
        if (read < length || ReadFully(crcBytes) < 4) throw Broken(0, "truncated: the log ends inside its header");
        var crc = SessionLog.Crc(settings, SessionLog.Crc(fixedPart[8..]));
        if (crc != BinaryPrimitives.ReadUInt32LittleEndian(crcBytes)) throw Broken(0, "the header fails its checksum (damaged)");
        return new SessionHeader(seed, settings);
    }

    /// <summary>Moves to the next frame; false at the end marker.</summary>
    public bool Next()
    {
        if (_ended) return false;
        _taps.Clear();
        if (_runLeft > 0)
        {
            _runLeft--;
            FramesRead++;
            return true;
        }
        if (_blockFramesLeft == 0)
        {
            if (_at != _payloadLength) throw Broken(FramesRead, $"the block of frames {_blockFirst}..{FramesRead} has {_payloadLength - _at} bytes more than its frames");
            if (!NextBlock()) return false;
        }
        var frame = FramesRead + 1;
        var flags = Byte(frame);
        if ((flags & SessionLog.RunFlag) != 0)
        {
            var count = (flags & 0x7F) + 1;
            if (count > _blockFramesLeft) throw Broken(frame, $"a run of {count} frames, expected at most the {_blockFramesLeft} left in its block");
            _blockFramesLeft -= count;
            _runLeft = count - 1;
            FramesRead = frame;
            return true;
        }
        if ((flags & 0x40) != 0 || flags == 0) throw Broken(frame, $"frame flags 0x{flags:X2}, expected a run or some of 0x01..0x20");
        if ((flags & SessionLog.StepChanged) != 0)
        {
            var change = Unzig(Varint(frame));
            var units = _stepUnits + change;
            if (units < 0 || units > SessionLog.MaxStepUnits) throw Broken(frame, $"a time step of {units} microseconds, expected 0..{SessionLog.MaxStepUnits}");
            _stepUnits = units;
        }
        if ((flags & SessionLog.KeysChanged) != 0) Toggle(frame, _keys, "key", k => k != (int)Key.None && Enum.IsDefined((Key)k));
        if ((flags & SessionLog.ButtonsChanged) != 0) Toggle(frame, _buttons, "button", b => b != (int)GamepadButton.None && Enum.IsDefined((GamepadButton)b));
        if ((flags & SessionLog.StickMoved) != 0)
        {
            var x = BitConverter.Int32BitsToSingle((int)Fixed32(frame));
            var y = BitConverter.Int32BitsToSingle((int)Fixed32(frame));
            if (!float.IsFinite(x) || !float.IsFinite(y) || Math.Abs(x) > 1 || Math.Abs(y) > 1)
                throw Broken(frame, $"stick ({x}, {y}), expected each axis within -1..1");
            Stick = new Vector2(x, y);
        }
        if ((flags & SessionLog.KeysTapped) != 0)
        {
            var n = Count(frame, "tapped keys", SessionLog.KeyCount);
            for (var i = 0; i < n; i++)
            {
                var code = Varint(frame);
                if (code <= 0 || code >= SessionLog.KeyCount || !Enum.IsDefined((Key)(int)code)) throw Broken(frame, $"tapped key code {code}, expected a key");
                if (_taps.Contains((Key)code)) throw Broken(frame, $"tapped key {(Key)code} given twice");
                _taps.Add((Key)code);
            }
        }
        if ((flags & SessionLog.PadChanged) != 0) GamepadConnected = !GamepadConnected;
        _blockFramesLeft--;
        FramesRead = frame;
        return true;
    }

    private void Toggle(long frame, bool[] down, string what, Func<int, bool> known)
    {
        var n = Count(frame, what + "s", down.Length);
        Array.Clear(_seen);
        for (var i = 0; i < n; i++)
        {
            var code = Varint(frame);
            if (code < 0 || code >= down.Length || !known((int)code)) throw Broken(frame, $"{what} code {code}, expected a {what}");
            if (_seen[code]) throw Broken(frame, $"{what} code {code} given twice");
            _seen[code] = true;
            down[code] = !down[code];
        }
        if (down == _keys) Rebuild(_keys, _keysDown, k => (Key)k);
        else Rebuild(_buttons, _buttonsDown, b => (GamepadButton)b);
    }

    private static void Rebuild<T>(bool[] down, List<T> list, Func<int, T> of)
    {
        list.Clear();
        for (var i = 0; i < down.Length; i++) if (down[i]) list.Add(of(i));
    }

    private int Count(long frame, string what, int max)
    {
        var n = Varint(frame);
        if (n < 1 || n > max) throw Broken(frame, $"{n} {what}, expected 1..{max}");
        return (int)n;
    }

    private bool NextBlock()
    {
        var frame = FramesRead + 1;
        var got = ReadFully(_blockHead.AsSpan(0, 1));
        if (got == 0) throw Broken(frame, $"truncated: the log stops after frame {FramesRead} without its end marker");
        var tag = _blockHead[0];
        if (tag == SessionLog.EndTag)
        {
            ReadEnd(frame);
            return false;
        }
        if (tag != SessionLog.BlockTag) throw Broken(frame, $"byte 0x{tag:X2}, expected a block of frames ('F') or the end marker ('E')");
        if (ReadFully(_blockHead.AsSpan(1, 6)) < 6) throw Broken(frame, "truncated: the log ends inside the head of a block");
        var frames = BinaryPrimitives.ReadUInt16LittleEndian(_blockHead.AsSpan(1));
        var length = BinaryPrimitives.ReadUInt32LittleEndian(_blockHead.AsSpan(3));
        if (frames == 0) throw Broken(frame, "a block of no frames, expected at least one");
        if (length > SessionLog.MaxBlockBytes) throw Broken(frame, $"a block of {length} bytes, expected at most {SessionLog.MaxBlockBytes}");
        if (_payload.Length < length + 4) _payload = new byte[Math.Max(length + 4, 256)];
        var read = ReadFully(_payload.AsSpan(0, (int)length + 4));
        if (read < length + 4) throw Broken(frame, $"truncated: the log ends inside the block of frames from {frame} ({read} of {length + 4} bytes)");
        var crc = SessionLog.Crc(_payload.AsSpan(0, (int)length), SessionLog.Crc(_blockHead));
        if (crc != BinaryPrimitives.ReadUInt32LittleEndian(_payload.AsSpan((int)length)))
            throw Broken(frame, $"the block of frames {frame}..{frame + frames - 1} fails its checksum (damaged)");
        _payloadLength = (int)length;
        _at = 0;
        _blockFramesLeft = frames;
        _blockFirst = frame;
        return true;
    }

    private void ReadEnd(long frame)
    {
        Span<byte> end = stackalloc byte[1 + 1 + 8 + 4];
        end[0] = SessionLog.EndTag;
        if (ReadFully(end[1..]) < end.Length - 1) throw Broken(frame, "truncated: the log ends inside its end marker");
        if (SessionLog.Crc(end[..10]) != BinaryPrimitives.ReadUInt32LittleEndian(end[10..])) throw Broken(frame, "the end marker fails its checksum (damaged)");
        var reason = end[1];
        if (reason > (byte)SessionEnd.SizeLimit) throw Broken(frame, $"end reason {reason}, expected 0 or 1");
        var count = BinaryPrimitives.ReadInt64LittleEndian(end[2..]);
        if (count != FramesRead) throw Broken(frame, $"the end marker counts {count} frames, the log holds {FramesRead}");
        Span<byte> more = stackalloc byte[1];
        if (ReadFully(more) > 0) throw Broken(frame, "bytes after the end marker, expected the log to end there");
        EndReason = (SessionEnd)reason;
        _ended = true;
    }

    private byte Byte(long frame)
    {
        if (_at >= _payloadLength) throw Broken(frame, "the block ends inside this frame");
        return _payload[_at++];
    }

    private long Varint(long frame)
    {
        ulong value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte(frame);
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (value > long.MaxValue) throw Broken(frame, "a number too large for the log");
                return (long)value;
            }
        }
        throw Broken(frame, "a number of more than ten bytes");
    }

    private static long Unzig(long v) => (long)((ulong)v >> 1) ^ -(v & 1);

    private uint Fixed32(long frame)
    {
        uint v = 0;
        for (var i = 0; i < 4; i++) v |= (uint)Byte(frame) << (8 * i);
        return v;
    }

    private int ReadFully(Span<byte> buffer)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            var n = _stream.Read(buffer[total..]);
            if (n == 0) break;
            total += n;
        }
        return total;
    }
}
