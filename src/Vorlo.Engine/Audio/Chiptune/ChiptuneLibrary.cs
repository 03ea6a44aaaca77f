using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Vorlo.Engine.Chiptune;

/// <summary>
/// Serves the game's music and sound effects from their note sources:
/// "Audio/BGM/NAME" plays content/audio/src/bgm/NAME.txt and "Audio/SE/NAME" plays
/// content/audio/src/se/NAME.txt. Sources are parsed once (again when the file changes); a clip
/// knows its length and loop start at once, and its samples are rendered on the audio device's
/// worker (<see cref="ClipRenderWorker"/>), ahead of play or when first played. Music is held to
/// <see cref="ChiptuneLimits.Music"/> and sound effects to <see cref="ChiptuneLimits.SoundEffect"/>.
/// </summary>
public static class ChiptuneLibrary
{
    public const string BgmPrefix = "Audio/BGM/";
    public const string SePrefix = "Audio/SE/";
    public const string BgmFolder = "audio/src/bgm";
    public const string SeFolder = "audio/src/se";
    public const string Extension = ".txt";

    private sealed record Entry(DateTime Written, long Size, ChiptuneSong Song, AudioClip Clip);

    private static readonly ConcurrentDictionary<string, Entry> Cache = new(StringComparer.Ordinal);

    /// <summary>Lets <paramref name="content"/> find clips rendered from the note sources in it.</summary>
    public static void Register(ContentFolders content)
    {
        ArgumentNullException.ThrowIfNull(content);
        content.AddAudioProvider(path => Find(content, path));
    }

    /// <summary>
    /// The source file (relative to the content folder) of a resource path, or null when the path
    /// is not a music or sound effect name. Names are letters, digits, '_' and '-' only, so a name
    /// can never reach outside its folder.
    /// </summary>
    public static string? SourceOf(string resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath)) return null;
        string folder, name;
        if (resourcePath.StartsWith(BgmPrefix, StringComparison.Ordinal))
            (folder, name) = (BgmFolder, resourcePath[BgmPrefix.Length..]);
        else if (resourcePath.StartsWith(SePrefix, StringComparison.Ordinal))
            (folder, name) = (SeFolder, resourcePath[SePrefix.Length..]);
        else
            return null;
        return IsName(name) ? $"{folder}/{name}{Extension}" : null;
    }

    /// <summary>Whether a clip name is safe to look up: 1 to 64 ASCII letters, digits, '_' or '-'.</summary>
    public static bool IsName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>Whether the content holds a note source for a resource path; nothing is parsed or rendered.</summary>
    public static bool HasSource(ContentFolders content, string resourcePath)
    {
        ArgumentNullException.ThrowIfNull(content);
        return SourceOf(resourcePath) is { } relative && content.Exists(relative);
    }

    /// <summary>The resource paths of every source in the content folder, music first, by name.</summary>
    public static IReadOnlyList<string> ResourcePaths(ContentFolders content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var list = new List<string>();
        foreach (var (folder, prefix) in new[] { (BgmFolder, BgmPrefix), (SeFolder, SePrefix) })
        {
            var dir = Path.Combine(content.Root, folder);
            if (!Directory.Exists(dir)) continue;
            list.AddRange(Directory.EnumerateFiles(dir, "*" + Extension)
                .Select(f => Path.GetFileNameWithoutExtension(f))
                .Where(IsName)
                .Order(StringComparer.Ordinal)
                .Select(n => prefix + n));
        }
        return list;
    }

    /// <summary>The parsed source of a resource path, or null when there is none. Throws <see cref="FormatException"/> on a bad source.</summary>
    public static ChiptuneSong? Song(ContentFolders content, string resourcePath) => Load(content, resourcePath)?.Song;

    /// <summary>The clip of a resource path, or null when no source exists. Throws <see cref="FormatException"/> on a bad source.</summary>
    public static AudioClip? Find(ContentFolders content, string resourcePath) => Load(content, resourcePath)?.Clip;

    /// <summary>The render cache key of a source text: a hash of the text and the renderer's version.</summary>
    public static string CacheKeyOf(string sourceText)
    {
        ArgumentNullException.ThrowIfNull(sourceText);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes($"chiptune {ChiptuneRenderer.Version}\n{sourceText}"));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }

    private static Entry? Load(ContentFolders content, string resourcePath)
    {
        ArgumentNullException.ThrowIfNull(content);
        var relative = SourceOf(resourcePath);
        if (relative == null || !content.Exists(relative)) return null;
        var full = content.PathOf(relative);
        var info = new FileInfo(full);
        if (Cache.TryGetValue(full, out var cached) && cached.Written == info.LastWriteTimeUtc && cached.Size == info.Length)
            return cached;

        // Music and sound effects have their own limits; the file's size is checked before it is read.
        var limits = relative.StartsWith(SeFolder + "/", StringComparison.Ordinal) ? ChiptuneLimits.SoundEffect : ChiptuneLimits.Music;
        if (info.Length > limits.MaxSourceLength)
            throw new FormatException($"{relative}: the source is {info.Length} bytes long; at most {limits.MaxSourceLength} are read");
        var text = File.ReadAllText(full);
        var song = ChiptuneParser.Parse(text, relative, limits);
        var clip = AudioClip.FromSource(resourcePath, new ChiptuneClipSource(song, CacheKeyOf(text)), (float)song.Seconds,
            song.Loops ? (float)(song.LoopStart / (double)ChiptuneSong.SampleRate) : 0);
        var entry = new Entry(info.LastWriteTimeUtc, info.Length, song, clip);
        Cache[full] = entry;
        return entry;
    }
}

/// <summary>The samples of a parsed note source, made by the synthesizer.</summary>
public sealed class ChiptuneClipSource(ChiptuneSong song, string cacheKey) : IClipSource
{
    public ChiptuneSong Song { get; } = song;

    public string CacheKey { get; } = cacheKey;

    public AudioPcm Render() => ChiptuneRenderer.Render(Song).ToPcm();
}
