/*
 * Holds the game's chiptune sources and their clips against two fixed lists of names. One content
 * folder with the chiptune library registered is built on first use and shared by the tests. Clips
 * are looked up through that folder, while SongOf goes to the library for the song behind a clip.
 * The lists hold bare names, and the tests put the library's prefix in front. A new source must be
 * entered in its list, because the number of files found is compared with the number of names,
 * here and in the audio manager's tests.
 */
using Vorlo.Engine;
using Vorlo.Engine.Chiptune;

namespace Vorlo.Tests.Audio;

/// <summary>
/// The game's own music and sound effects: every clip the game asks for exists, music loops
/// cleanly for at least half a minute over a pentatonic melody, effects stay short, and names
/// cannot reach outside the source folders.
/// </summary>
public class ChiptuneContentTests
{
    public static readonly string[] Music =
        ["Title", "Town", "World", "Cave", "Castle", "Battle1", "Battle2", "Battle3", "Boss", "Boat", "Opening", "Ending"];

    public static readonly string[] Effects =
    [
        "Block", "Door", "Money", "Important", "Save", "Rest", "Level_Up", "Battle_Start", "Battle_Victory",
        "Battle_Failed", "Skill", "Defense", "Dead", "Thunder", "Suo_Di", "Cursor", "Font", "OP", "Attack_Miss",
        "Attack_Bow", "Attack_Bow_Crit", "Attack_Crit", "Attack_Player", "Attack_Enemy", "Attack_Hurt",
        "Attack_Crit_Hurt", "Attack_Bow_Hurt", "Confirm", "Cancel",
    ];

    /// <summary>
    /// These may last up to 4 seconds, the other effects 1.5.
    /// </summary>
    private static readonly HashSet<string> Jingles = ["Level_Up", "Battle_Victory", "Battle_Failed"];

    private static readonly Lazy<ContentFolders> Content = new(() =>
    {
        var content = new ContentFolders(RepoPaths.Content);
        // Registered before the folder is handed out, so that a first lookup already finds the
        // chiptune clips.
        ChiptuneLibrary.Register(content);
        return content;
    });

    public static TheoryData<string> MusicNames => new(Music);
    public static TheoryData<string> EffectNames => new(Effects);

    /// <summary>
    /// Throws with the path in the message, so a missing source is named in the failure.
    /// </summary>
    private static ChiptuneSong SongOf(string resourcePath) =>
        ChiptuneLibrary.Song(Content.Value, resourcePath) ?? throw new InvalidOperationException($"no source for {resourcePath}");

    [Fact]
    public void EveryNameTheGameUsesResolvesToARenderedClip()
    {
        var paths = Music.Select(n => ChiptuneLibrary.BgmPrefix + n).Concat(Effects.Select(n => ChiptuneLibrary.SePrefix + n));
        var missing = new List<string>();
        foreach (var path in paths)
        {
            var clip = Content.Value.FindAudio(path);
            if (clip == null)
            {
                missing.Add(path);
                continue;
            }
            Assert.Equal(path, clip.Name);
            Assert.True(clip.IsRendered, $"{path} is not rendered from its source");
            // The clip's length must agree with the song's to within half a millisecond.
            Assert.Equal(SongOf(path).Seconds, clip.Length, 0.0005);
        }
        Assert.True(missing.Count == 0, "no clip for: " + string.Join(", ", missing));
    }

    [Fact]
    public void EverySourceInTheFoldersParses()
    {
        var paths = ChiptuneLibrary.ResourcePaths(Content.Value);
        // Together with the lookup of every listed name, the equal count leaves no room for a file
        // that no list mentions.
        Assert.Equal(Music.Length + Effects.Length, paths.Count);
        foreach (var path in paths) Assert.NotNull(SongOf(path));
    }

    [Fact]
    public void ClipsAreCachedAndRenderTheirAnnouncedLength()
    {
        var first = Content.Value.FindAudio("Audio/SE/Cursor");
        var again = Content.Value.FindAudio("Audio/SE/Cursor");
        Assert.NotNull(first);
        Assert.Same(first, again);
        // Read before rendering, to show that the length given in advance matches the samples made
        // later.
        var announced = first.Length;
        var pcm = first.Source!.Render();
        Assert.Equal(ChiptuneSong.SampleRate, pcm.SampleRate);
        Assert.Equal(SongOf("Audio/SE/Cursor").Length, pcm.Frames);
        Assert.Equal(announced, (float)pcm.Seconds, 4);
    }

    [Theory]
    [InlineData("Audio/BGM/../se/Cursor")]
    [InlineData("Audio/SE/../bgm/Title")]
    [InlineData("Audio/SE/..\\bgm\\Title")]
    [InlineData("Audio/SE/sub/../Cursor")]
    [InlineData("Audio/SE//Cursor")]
    [InlineData("Audio/SE/./Cursor")]
    [InlineData("Audio/BGM/..")]
    [InlineData("Audio/BGM/")]
    [InlineData("Audio/SE/Cursor.txt")]
    [InlineData("Audio/SE/Cursor/")]
    [InlineData("Audio/SE/ Cursor")]
    [InlineData("Audio/SE/C:\\Cursor")]
    [InlineData("Audio/bgm/Title")]
    [InlineData("audio/src/se/Cursor")]
    [InlineData("Audio/BGM/NoSuchPiece")]
    public void NamesThatAreNotPlainClipNamesFindNothing(string resourcePath)
    {
        // Both ways in are tried, so the folder lookup cannot find by another route what the
        // library refuses.
        Assert.Null(ChiptuneLibrary.Find(Content.Value, resourcePath));
        Assert.Null(Content.Value.FindAudio(resourcePath));
    }

    [Fact]
    public void ATraversingNameWouldReachARealSourceIfItWereFollowed()
    {
        // The guard above is what stops it: the file the trick points at exists.
        Assert.True(File.Exists(Path.Combine(Content.Value.Root, "audio/src/bgm/../se/Cursor.txt")));
        Assert.Null(ChiptuneLibrary.SourceOf("Audio/BGM/../se/Cursor"));
        // The prefix is mapped to a lower-case source folder and .txt is added, so a name must
        // come without its extension.
        Assert.Equal("audio/src/se/Cursor.txt", ChiptuneLibrary.SourceOf("Audio/SE/Cursor"));
    }

    [Theory]
    [MemberData(nameof(MusicNames))]
    public void MusicLoopsCleanlyForHalfAMinuteOverAPentatonicMelody(string name)
    {
        var song = SongOf(ChiptuneLibrary.BgmPrefix + name);
        Assert.True(song.Loops, $"{name} does not loop");
        Assert.Equal(0, song.LoopStart); // the shipped pieces loop whole: none has an intro
        Assert.True(song.Seconds >= 30, $"{name} lasts {song.Seconds:0.0} s");
        Assert.NotNull(song.Scale);
        // One voice has to meet both conditions; a voice that keeps the scale for only a few notes
        // is not enough.
        Assert.Contains(song.Voices, v => v.KeepsScale && v.Notes.Count >= 16);

        var render = ChiptuneRenderer.Render(song);
        Assert.Equal(0, render.ClippedSamples);
        // Measured on the rendered samples, because the loop flag alone says nothing about a click
        // where the end meets the start.
        var seam = render.Seam();
        Assert.True(seam.IsSmooth, $"{name}: loop seam {seam}");
        // Bounded on both sides, so that no piece is much louder or quieter than the others.
        Assert.InRange(render.Rms, 0.1, 0.35);
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void EffectsPlayOnceAndStayShort(string name)
    {
        var song = SongOf(ChiptuneLibrary.SePrefix + name);
        Assert.False(song.Loops, $"{name} loops");
        var limit = Jingles.Contains(name) ? 4.0 : 1.5;
        // The lower bound of 5 ms refuses an effect that is practically empty.
        Assert.InRange(song.Seconds, 0.005, limit);
    }

    [Fact]
    public void EffectsAreDistinctAndNoneClips()
    {
        // Rendered once each and kept, because the loops below compare every pair: 29 effects make
        // 406 pairs.
        var renders = Effects.ToDictionary(n => n, n => ChiptuneRenderer.Render(SongOf(ChiptuneLibrary.SePrefix + n)));
        foreach (var (name, r) in renders)
        {
            Assert.True(r.ClippedSamples == 0, $"{name} clips");
            Assert.True(r.Peak > 0.05, $"{name} is nearly silent");
        }
        // The inner loop starts after i, so each pair is met once and no effect is compared with
        // itself. Only renders equal in every sample count as the same.
        for (var i = 0; i < Effects.Length; i++)
            for (var j = i + 1; j < Effects.Length; j++)
                Assert.False(renders[Effects[i]].Samples.AsSpan().SequenceEqual(renders[Effects[j]].Samples),
                    $"{Effects[i]} and {Effects[j]} sound the same");
    }
}
