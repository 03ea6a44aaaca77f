using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Vorlo.Engine;

/// <summary>How far a made clip's samples have come.</summary>
public enum ClipRenderState
{
    /// <summary>Nobody asked for the clip yet.</summary>
    Unknown,

    /// <summary>Waiting for the worker, or being rendered or read back now.</summary>
    Pending,

    /// <summary>The samples are in the render cache on disk, not in memory (asking for them reads them back).</summary>
    Stored,

    /// <summary>The samples are in memory.</summary>
    Ready,

    /// <summary>The clip could not be rendered; it stays silent.</summary>
    Failed,
}

/// <summary>What an <see cref="ClipRenderWorker"/> has done so far.</summary>
public readonly record struct ClipRenderCounts(int Rendered, int ReadFromCache, int Missing, int Damaged, int Written, int Failed);

/// <summary>
/// Makes the samples of clips that are rendered from a source, on one worker thread of its own, so rendering
/// never runs in a frame and nothing on the main thread ever waits for it. Clips asked for to play
/// (<see cref="Request"/>) go before those rendered ahead (<see cref="Prefetch"/>).
/// <para>
/// Rendered clips are kept in a cache folder (under the data folder: <see cref="FolderUnder"/>), one file a
/// clip named by the source's <see cref="IClipSource.CacheKey"/>, which hashes the source text with the
/// renderer's version: a changed source or a new renderer finds no file and renders again. A file that
/// fails to read (cut short, a wrong header, samples that do not match their hash) is logged, deleted and
/// rendered again. Without a usable folder the queue keeps what it renders in memory only.
/// </para>
/// <para>
/// Memory: short clips (sound effects, jingles) stay in memory once made. Long ones (music) rendered ahead
/// are kept on disk only and read back when asked for; of those asked for, the few most recent stay in
/// memory. A voice that plays a clip holds its own samples, so letting one go never cuts a sound off.
/// </para>
/// </summary>
public sealed class ClipRenderWorker : IDisposable
{
    /// <summary>Clips up to this long stay in memory once made.</summary>
    public const float ShortClipSeconds = 10f;

    /// <summary>How many long clips asked for stay in memory.</summary>
    public const int LongClipsKept = 3;

    /// <summary>The cache folder is trimmed to this size, oldest files first.</summary>
    public const long MaxCacheBytes = 512L * 1024 * 1024;

    private const string Extension = ".pcm";
    private const int FileFormat = 1;
    private const int HeaderBytes = 8 + 5 * 4 + 32 + 32;
    private static ReadOnlySpan<byte> Magic => "VORLOPCM"u8;

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> _urgent = new();
    private readonly LinkedList<Entry> _ahead = new();
    private readonly LinkedList<Entry> _longKept = new();
    private readonly Func<IClipSource, AudioPcm> _render;
    private Thread? _worker;
    private Entry? _working;
    private bool _disposed;
    private bool _folderUsable;
    private int _rendered, _read, _missing, _damaged, _written, _failed;
    private long _busySince;
    private ClipRenderCounts _countsThen;

    /// <param name="cacheFolder">Where rendered clips are kept between runs; null keeps them in memory only.</param>
    /// <param name="render">Renders a source (the source's own <see cref="IClipSource.Render"/> unless given).</param>
    public ClipRenderWorker(string? cacheFolder, Func<IClipSource, AudioPcm>? render = null)
    {
        CacheFolder = cacheFolder;
        _folderUsable = cacheFolder != null;
        _render = render ?? (s => s.Render());
    }

    /// <summary>The render cache folder under the data folder: "cache/audio".</summary>
    public static string FolderUnder(PlatformPaths paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return Path.Combine(paths.DataDir, "cache", "audio");
    }

    public string? CacheFolder { get; }

    public ClipRenderCounts Counts
    {
        get
        {
            lock (_gate) return new ClipRenderCounts(_rendered, _read, _missing, _damaged, _written, _failed);
        }
    }

    /// <summary>The file a source's samples are kept in, or null without a cache folder.</summary>
    public string? FileOf(IClipSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return CacheFolder == null ? null : Path.Combine(CacheFolder, source.CacheKey + Extension);
    }

    /// <summary>Renders the clip ahead of its first play (or finds it in the cache). Never waits.</summary>
    public void Prefetch(AudioClip clip) => Enqueue(clip, urgent: false);

    /// <summary>Asks for the clip's samples in memory, before anything rendered ahead. Never waits.</summary>
    public void Request(AudioClip clip) => Enqueue(clip, urgent: true);

    public ClipRenderState StateOf(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Source == null) return ClipRenderState.Unknown;
        lock (_gate)
        {
            if (!_entries.TryGetValue(clip.Source.CacheKey, out var e)) return ClipRenderState.Unknown;
            if (e.Pcm != null) return ClipRenderState.Ready;
            if (e.Failed) return ClipRenderState.Failed;
            if (e.Queued || ReferenceEquals(e, _working)) return ClipRenderState.Pending;
            return e.Stored ? ClipRenderState.Stored : ClipRenderState.Unknown;
        }
    }

    /// <summary>The clip's samples when they are in memory; never waits.</summary>
    public bool TryGet(AudioClip clip, out AudioPcm pcm)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (_gate)
        {
            if (clip.Source != null && _entries.TryGetValue(clip.Source.CacheKey, out var e) && e.Pcm is { } p)
            {
                pcm = p;
                return true;
            }
        }
        pcm = null!;
        return false;
    }

    /// <summary>
    /// Asks for the clip and completes with its samples once they are in memory (null when it could not be
    /// rendered). For tools and tests: a frame never waits on it.
    /// </summary>
    public Task<AudioPcm?> WhenReady(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Source == null) return Task.FromResult<AudioPcm?>(null);
        Request(clip);
        lock (_gate)
        {
            // Nothing is made once the worker is disposed.
            if (!_entries.TryGetValue(clip.Source.CacheKey, out var e) || e.Failed || _disposed) return Task.FromResult<AudioPcm?>(e?.Pcm);
            if (e.Pcm != null) return Task.FromResult<AudioPcm?>(e.Pcm);
            e.Waiters ??= new TaskCompletionSource<AudioPcm?>(TaskCreationOptions.RunContinuationsAsynchronously);
            return e.Waiters.Task;
        }
    }

    /// <summary>Waits until nothing is queued or being made (tools and tests); false when the time ran out.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (_gate)
        {
            while (_urgent.Count > 0 || _ahead.Count > 0 || _working != null)
            {
                var left = timeout - System.Diagnostics.Stopwatch.GetElapsedTime(started);
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    private void Enqueue(AudioClip clip, bool urgent)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Source is not { } source) return;
        lock (_gate)
        {
            if (_disposed) return;
            if (!_entries.TryGetValue(source.CacheKey, out var e))
                _entries[source.CacheKey] = e = new Entry(source, clip.Name, clip.Length <= ShortClipSeconds);
            if (e.Failed) return;
            if (urgent)
            {
                e.Wanted = true;
                if (e.Pcm != null) { Keep(e); return; }
                // Being made now: it is kept in memory when done, since it is wanted.
                if (e.Node.List == _urgent || ReferenceEquals(e, _working)) return;
                if (e.Node.List != null) e.Node.List.Remove(e.Node);
                _urgent.AddLast(e.Node);
            }
            else
            {
                if (e.Pcm != null || e.Stored || e.Node.List != null || ReferenceEquals(e, _working)) return;
                _ahead.AddLast(e.Node);
            }
            if (_worker == null)
            {
                _worker = new Thread(Work) { IsBackground = true, Name = "audio render", Priority = ThreadPriority.BelowNormal };
                _worker.Start();
            }
            else
            {
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Work()
    {
        while (true)
        {
            Entry e;
            bool wanted;
            lock (_gate)
            {
                _working = null;
                Monitor.PulseAll(_gate);
                if (_urgent.Count == 0 && _ahead.Count == 0 && _busySince != 0) Report();
                while (!_disposed && _urgent.Count == 0 && _ahead.Count == 0) Monitor.Wait(_gate);
                if (_busySince == 0)
                {
                    _busySince = System.Diagnostics.Stopwatch.GetTimestamp();
                    _countsThen = new ClipRenderCounts(_rendered, _read, _missing, _damaged, _written, _failed);
                }
                if (_disposed) return;
                var list = _urgent.Count > 0 ? _urgent : _ahead;
                e = list.First!.Value;
                list.RemoveFirst();
                _working = e;
                wanted = e.Wanted;
            }
            try
            {
                Make(e, wanted);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Whatever goes wrong here must not end the game: the clip stays silent.
                Log.Error($"could not make the sound {e.Name}: {ex.Message}");
                lock (_gate)
                {
                    _failed++;
                    e.Failed = true;
                    e.Waiters?.TrySetResult(null);
                    e.Waiters = null;
                }
            }
        }
    }

    /// <summary>Under the lock, when the work runs out: one log line of what the worker did since it last had none.</summary>
    private void Report()
    {
        var ms = (long)System.Diagnostics.Stopwatch.GetElapsedTime(_busySince).TotalMilliseconds;
        Log.Info($"sounds made in {ms} ms: {_rendered - _countsThen.Rendered} rendered, {_read - _countsThen.ReadFromCache} read from the cache"
                 + (_damaged > _countsThen.Damaged ? $", {_damaged - _countsThen.Damaged} damaged cache files" : "")
                 + (_failed > _countsThen.Failed ? $", {_failed - _countsThen.Failed} failed" : ""));
        _busySince = 0;
    }

    /// <summary>On the worker: reads the clip back or renders it, and keeps it where it belongs.</summary>
    private void Make(Entry e, bool wanted)
    {
        AudioPcm? pcm = null;
        var file = FileOf(e.Source);
        bool usable;
        lock (_gate) usable = _folderUsable;
        if (usable && file != null) pcm = ReadBack(e, file);
        var stored = pcm != null;
        if (pcm == null)
        {
            try
            {
                pcm = _render(e.Source);
                lock (_gate) _rendered++;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error($"could not render the sound {e.Name}: {ex.Message}");
                lock (_gate)
                {
                    _failed++;
                    e.Failed = true;
                    e.Waiters?.TrySetResult(null);
                    e.Waiters = null;
                }
                return;
            }
            if (usable && file != null) stored = Write(file, e.Source.CacheKey, pcm);
        }
        lock (_gate)
        {
            e.Stored = stored;
            // Rendered ahead and safely on disk: a long clip waits there until it is asked for.
            if (e.Short || e.Wanted || wanted || !stored)
            {
                e.Pcm = pcm;
                if (!e.Short && (e.Wanted || wanted)) Keep(e);
            }
            e.Waiters?.TrySetResult(pcm);
            e.Waiters = null;
        }
    }

    /// <summary>Under the lock: a long clip asked for joins the few kept in memory; the oldest beyond them goes back to disk.</summary>
    private void Keep(Entry e)
    {
        if (e.Short) return;
        if (e.KeptNode.List != null) _longKept.Remove(e.KeptNode);
        _longKept.AddFirst(e.KeptNode);
        while (_longKept.Count > LongClipsKept)
        {
            var old = _longKept.Last!.Value;
            _longKept.RemoveLast();
            if (!old.Stored) continue; // nowhere to read it back from: it stays
            old.Pcm = null;
            old.Wanted = false;
        }
    }

    private AudioPcm? ReadBack(Entry e, string file)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(file))
            {
                lock (_gate) _missing++;
                return null;
            }
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"audio cache: {file}: cannot be read ({ex.Message}); rendering {e.Name} again");
            lock (_gate) _damaged++;
            return null;
        }
        var pcm = Decode(bytes, e.Source.CacheKey, out var fault);
        if (pcm != null)
        {
            lock (_gate) _read++;
            return pcm;
        }
        Log.Error($"audio cache: {file}: {fault}; rendering {e.Name} again");
        lock (_gate) _damaged++;
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Writes a rendered clip into the cache (atomically: a reader never sees half a file); false when it could not.</summary>
    private bool Write(string file, string key, AudioPcm pcm)
    {
        var temp = $"{file}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(CacheFolder!);
            File.WriteAllBytes(temp, Encode(pcm, key));
            File.Move(temp, file, overwrite: true);
            lock (_gate) _written++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"audio cache: {CacheFolder}: cannot be written ({ex.Message}); rendered sounds stay in memory only");
            lock (_gate) _folderUsable = false;
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return false;
        }
        try
        {
            Trim();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"audio cache: {CacheFolder}: old files could not be removed ({ex.Message})");
        }
        return true;
    }

    /// <summary>Keeps the cache folder under <see cref="MaxCacheBytes"/>, deleting the files written longest ago.</summary>
    private void Trim()
    {
        var files = new DirectoryInfo(CacheFolder!).GetFiles("*" + Extension);
        var total = files.Sum(f => f.Length);
        if (total <= MaxCacheBytes) return;
        foreach (var f in files.OrderBy(f => f.LastWriteTimeUtc))
        {
            if (total <= MaxCacheBytes) break;
            total -= f.Length;
            f.Delete();
        }
    }

    // ------------------------------------------------------------------ the file

    /// <summary>
    /// The cache file of a clip: "VORLOPCM", the format, sample rate, channels, frames and loop start (32-bit
    /// little-endian each), the SHA-256 of the key and of the samples, then the samples (16-bit little-endian).
    /// </summary>
    public static byte[] Encode(AudioPcm pcm, string key)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        ArgumentNullException.ThrowIfNull(key);
        var data = SampleBytes(pcm.Samples);
        var bytes = new byte[HeaderBytes + data.Length];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], FileFormat);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], pcm.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], pcm.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], pcm.Frames);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], pcm.LoopStart);
        SHA256.HashData(Encoding.UTF8.GetBytes(key), span[28..60]);
        SHA256.HashData(data, span[60..92]);
        data.CopyTo(span[HeaderBytes..]);
        return bytes;
    }

    /// <summary>The samples of a cache file, or null with what is wrong with it.</summary>
    public static AudioPcm? Decode(ReadOnlySpan<byte> bytes, string key, out string fault)
    {
        ArgumentNullException.ThrowIfNull(key);
        fault = "";
        if (bytes.Length < HeaderBytes) return Bad($"{bytes.Length} bytes, shorter than the {HeaderBytes}-byte header", out fault);
        if (!bytes[..8].SequenceEqual(Magic)) return Bad("not a rendered-sound file (expected \"VORLOPCM\" at the start)", out fault);
        var format = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        if (format != FileFormat) return Bad($"format {format}, expected {FileFormat}", out fault);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        var channels = BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]);
        var frames = BinaryPrimitives.ReadInt32LittleEndian(bytes[20..]);
        var loopStart = BinaryPrimitives.ReadInt32LittleEndian(bytes[24..]);
        if (rate is < 1000 or > 384_000) return Bad($"sample rate {rate}, expected 1000..384000", out fault);
        if (channels is not (1 or 2)) return Bad($"{channels} channels, expected 1 or 2", out fault);
        if (frames < 0 || loopStart < 0 || (frames > 0 && loopStart >= frames)) return Bad($"{frames} frames with the loop start at {loopStart}", out fault);
        var expected = HeaderBytes + (long)frames * channels * sizeof(short);
        if (bytes.Length != expected) return Bad($"{bytes.Length} bytes, expected {expected} for {frames} frames", out fault);
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(key), hash);
        if (!hash.SequenceEqual(bytes[28..60])) return Bad("made for another source", out fault);
        var data = bytes[HeaderBytes..];
        SHA256.HashData(data, hash);
        if (!hash.SequenceEqual(bytes[60..92])) return Bad("the samples do not match their hash", out fault);
        var samples = new short[frames * channels];
        data.CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(samples, samples);
        return new AudioPcm(samples, rate, channels, loopStart);
    }

    private static AudioPcm? Bad(string why, out string fault)
    {
        fault = why;
        return null;
    }

    private static byte[] SampleBytes(short[] samples)
    {
        var data = MemoryMarshal.AsBytes(samples.AsSpan()).ToArray();
        if (!BitConverter.IsLittleEndian)
        {
            var shorts = MemoryMarshal.Cast<byte, short>(data.AsSpan());
            BinaryPrimitives.ReverseEndianness(shorts, shorts);
        }
        return data;
    }

    /// <summary>Stops the worker after the clip it is making; what was still queued is dropped.</summary>
    public void Dispose()
    {
        Thread? worker;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _urgent.Clear();
            _ahead.Clear();
            foreach (var e in _entries.Values)
            {
                e.Waiters?.TrySetResult(null);
                e.Waiters = null;
            }
            Monitor.PulseAll(_gate);
            worker = _worker;
        }
        // A clip half made is finished and dropped; a render is short, so this waits a moment at most.
        worker?.Join(TimeSpan.FromSeconds(2));
    }

    private sealed class Entry
    {
        public Entry(IClipSource source, string name, bool isShort)
        {
            Source = source;
            Name = name;
            Short = isShort;
            Node = new LinkedListNode<Entry>(this);
            KeptNode = new LinkedListNode<Entry>(this);
        }

        public IClipSource Source { get; }
        public string Name { get; }
        public bool Short { get; }
        public LinkedListNode<Entry> Node { get; }
        public LinkedListNode<Entry> KeptNode { get; }
        public AudioPcm? Pcm;
        public bool Stored;
        public bool Wanted;
        public bool Failed;
        public TaskCompletionSource<AudioPcm?>? Waiters;
        public bool Queued => Node.List != null;
    }
}
