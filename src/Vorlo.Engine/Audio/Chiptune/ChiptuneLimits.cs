using System.Globalization;

namespace Vorlo.Engine.Chiptune;

/// <summary>
/// How much a note source may ask of the parser and the synthesizer. The parser checks every
/// limit while it reads a source, before a single sample is rendered, and refuses a source that
/// goes past one with the position that does. Repeats are counted played out, but worked out
/// by arithmetic: a source is never expanded further than its limits allow.
/// </summary>
public sealed record ChiptuneLimits
{
    /// <summary>Characters of source text read at most; checked before anything else.</summary>
    public int MaxSourceLength { get; init; } = 256 * 1024;

    /// <summary>How many repeats may be open inside one another.</summary>
    public int MaxDepth { get; init; } = 16;

    /// <summary>Voices a piece may have. The richest pieces we ship have 7.</summary>
    public int MaxVoices { get; init; } = 8;

    /// <summary>
    /// The longest a piece may last with its repeats played out: a loop's written length, or a
    /// one-shot's until its last note has faded and its tail is over.
    /// </summary>
    public double MaxSeconds { get; init; } = 600;

    /// <summary>Notes, rests and commands all voices together may play, repeats played out.</summary>
    public int MaxEvents { get; init; } = 1 << 17;

    /// <summary>
    /// Samples the synthesizer may compute for one piece: every note is rendered on its own, so
    /// this is the audible length of each note summed over all voices (about 50 minutes of one
    /// voice; the largest piece we ship needs about 2.5).
    /// </summary>
    public long MaxRenderWork { get; init; } = 3044L * ChiptuneSong.SampleRate;

    /// <summary>Music: up to ten minutes.</summary>
    public static ChiptuneLimits Music { get; } = new();

    /// <summary>Sound effects: up to ten seconds, and a matching share of the work.</summary>
    public static ChiptuneLimits SoundEffect { get; } = new() { MaxSeconds = 10, MaxEvents = 1 << 14, MaxRenderWork = 190L * ChiptuneSong.SampleRate };

    /// <summary><see cref="MaxSeconds"/> in samples.</summary>
    public long MaxSamples => (long)Math.Ceiling(MaxSeconds * ChiptuneSong.SampleRate);

    /// <summary>"10 minutes" or "10 seconds", for messages.</summary>
    internal string Describe() => MaxSeconds >= 60 && MaxSeconds % 60 == 0
        ? string.Create(CultureInfo.InvariantCulture, $"{MaxSeconds / 60:0.###} minutes")
        : string.Create(CultureInfo.InvariantCulture, $"{MaxSeconds:0.###} seconds");
}
