/*
 * Exercises the worker that renders clips in the background, using real sources written to a
 * temporary folder and a cache folder beside them. Content writes the source texts, ClipOf looks a
 * clip up by its resource path, and Ready asks the worker for it and blocks the test until the
 * samples are there. Where the sound itself does not matter, a test passes its own render
 * function, which can count, throw or hold at a gate. A new worker on the same CacheFolder plays
 * the part of the next run of the program. The last tests run the whole game headless on such a
 * worker to see that frames keep going while clips are made.
 */
using System.Collections.Concurrent;
using Vorlo.Audio;
using Vorlo.Engine;
using Vorlo.Engine.Chiptune;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Audio;

/// <summary>
/// Rendering ahead on the worker: the cache under the data folder (a hit, a miss, a damaged file, a changed
/// source), what stays in memory, the order of work, and that the main thread never renders nor waits.
/// </summary>
public sealed class ClipRenderWorkerTests : IDisposable
{
    /// <summary>
    /// An upper limit for waits that normally end much sooner. Tests that hold a render at a gate
    /// use it too, so a broken test ends instead of hanging.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Length decides how the worker keeps a clip: this one goes to disk when rendered ahead, while
    /// the quarter-second ShortSource stays in memory.
    /// </summary>
    private const string LongSource = "tempo 120\nloop\nvoice v pulse25\n  o4 [c2 e2 g2 e2]2 | [d2 f2]2"; // 12 s: music
    private const string ShortSource = "tempo 120\nvoice v pulse12\n  envelope 0.001 0.05 0 0.01\n  o6 c16 e16";

    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts with its own folder and an
    /// empty cache.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("vorlo-render-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a finished test into a failure; what is left over
        // lies in the temporary folder.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Not created here: the worker has to make the folder itself when it writes its first file.
    /// </summary>
    private string CacheFolder => Path.Combine(_root, "data", "cache", "audio");

    /// <summary>A content folder holding the given music and sound effects (name → source).</summary>
    private ContentFolders Content(params (string path, string source)[] files)
    {
        // A path such as "bgm/Song" becomes audio/src/bgm/Song.txt under the content folder and is
        // looked up as "Audio/BGM/Song".
        var content = Path.Combine(_root, "content");
        foreach (var (path, source) in files)
        {
            var file = Path.Combine(content, "audio", "src", path + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, source);
        }
        return new ContentFolders(content);
    }

    private static AudioClip ClipOf(ContentFolders content, string resourcePath) =>
        ChiptuneLibrary.Find(content, resourcePath) ?? throw new InvalidOperationException(resourcePath);

    /// <summary>
    /// Waits for the clip on the test's thread. A failed render completes the task with null, which
    /// is turned into an exception here so that callers can use the samples without checking.
    /// </summary>
    private static AudioPcm Ready(ClipRenderWorker worker, AudioClip clip)
    {
        var task = worker.WhenReady(clip);
        Assert.True(task.Wait(Patience), $"{clip.Name} was not made in time");
        return task.Result ?? throw new InvalidOperationException($"{clip.Name} failed");
    }

    /// <summary>
    /// A silent stereo clip of 480 frames, for tests that care about when and where a render runs
    /// and not about its sound.
    /// </summary>
    private static AudioPcm Tiny(IClipSource _) => new(new short[2 * 480], ChiptuneSong.SampleRate, 2);

    // ------------------------------------------------------------------ the cache

    [Fact]
    public void ARenderedClipIsWrittenOnceAndTheNextRunReadsItBack()
    {
        var content = Content(("bgm/Song", LongSource));
        var clip = ClipOf(content, "Audio/BGM/Song");
        // Rendered without the worker, as the reference that both the fresh clip and the one read
        // back must match sample for sample.
        var direct = ChiptuneRenderer.Render(((ChiptuneClipSource)clip.Source!).Song);

        AudioPcm first;
        using (var worker = new ClipRenderWorker(CacheFolder))
        {
            first = Ready(worker, clip);
            Assert.Equal(new ClipRenderCounts(Rendered: 1, ReadFromCache: 0, Missing: 1, Damaged: 0, Written: 1, Failed: 0), worker.Counts);
            Assert.True(File.Exists(worker.FileOf(clip.Source!)));
        }
        Assert.Equal(direct.Samples, first.Samples);
        Assert.Equal((ChiptuneSong.SampleRate, 2, direct.Frames), (first.SampleRate, first.Channels, first.Frames));

        // This worker cannot render: its render function throws, so the samples can only have come
        // from the file. The first worker is disposed by then.
        using var next = new ClipRenderWorker(CacheFolder, s => throw new InvalidOperationException("rendered again"));
        var again = Ready(next, clip);
        Assert.Equal(new ClipRenderCounts(Rendered: 0, ReadFromCache: 1, Missing: 0, Damaged: 0, Written: 0, Failed: 0), next.Counts);
        Assert.Equal(direct.Samples, again.Samples);
        Assert.Equal(first.LoopStart, again.LoopStart);
    }

    /// <summary>Ways a cache file goes bad: each is noticed, the clip rendered again and the file replaced.</summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "empty", _ => [] },
        { "cut short", b => b[..(b.Length / 2)] },
        { "one byte short", b => b[..^1] },
        { "a byte too many", b => [.. b, 0] },
        { "a sample changed", b => { var c = (byte[])b.Clone(); c[^7] ^= 0x10; return c; } },
        { "a wrong start", b => { var c = (byte[])b.Clone(); c[0] = (byte)'X'; return c; } },
        { "another format", b => { var c = (byte[])b.Clone(); c[8] = 9; return c; } },
        { "the frame count changed", b => { var c = (byte[])b.Clone(); c[20] ^= 1; return c; } },
        { "the loop start past the end", b => { var c = (byte[])b.Clone(); c[27] = 0x7F; return c; } },
        { "another source's key", b => { var c = (byte[])b.Clone(); c[30] ^= 0xFF; return c; } },
        { "text", _ => "not samples at all"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ACacheFileThatFailsToReadIsRenderedAgain(string damage, Func<byte[], byte[]> spoil)
    {
        // The byte positions spoilt in Damages belong to the layout that Encode writes and must
        // move with it. Since the test only sees that the file was found damaged, a case that hits
        // a different field than its label says would still pass.
        var content = Content(("se/Tick", ShortSource));
        var clip = ClipOf(content, "Audio/SE/Tick");
        string file;
        AudioPcm good;
        using (var worker = new ClipRenderWorker(CacheFolder))
        {
            good = Ready(worker, clip);
            file = worker.FileOf(clip.Source!)!;
        }
        File.WriteAllBytes(file, spoil(File.ReadAllBytes(file)));

        using var next = new ClipRenderWorker(CacheFolder);
        var again = Ready(next, clip);
        // The file must count as damaged, not as missing, and be written again after the render.
        Assert.True(next.Counts is { Damaged: 1, Rendered: 1, Written: 1, ReadFromCache: 0 }, $"{damage}: {next.Counts}");
        Assert.Equal(good.Samples, again.Samples);
        // The file is whole again.
        Assert.NotNull(ClipRenderWorker.Decode(File.ReadAllBytes(file), clip.Source!.CacheKey, out var fault));
        Assert.Equal("", fault);
    }

    [Fact]
    public void ADamagedFileIsNamedWithWhatIsWrong()
    {
        // Six samples in two channels are three frames, looping from frame 1.
        var pcm = new AudioPcm([1, 2, 3, 4, 5, 6], 48000, 2, 1);
        var bytes = ClipRenderWorker.Encode(pcm, "k");
        Assert.Equal(pcm.Samples, ClipRenderWorker.Decode(bytes, "k", out _)!.Samples);
        Assert.Equal(1, ClipRenderWorker.Decode(bytes, "k", out _)!.LoopStart);
        Assert.Null(ClipRenderWorker.Decode(bytes, "other", out var fault));
        Assert.Equal("made for another source", fault);
        Assert.Null(ClipRenderWorker.Decode(bytes.AsSpan(0, 50), "k", out fault));
        Assert.StartsWith("50 bytes, shorter than", fault);
        // Flips one bit of the last sample. It comes last because it changes the array that the
        // checks above still need whole.
        bytes[^1] ^= 1;
        Assert.Null(ClipRenderWorker.Decode(bytes, "k", out fault));
        Assert.Equal("the samples do not match their hash", fault);
    }

    [Fact]
    public void AChangedSourceIsANewClipRenderedAgain()
    {
        var content = Content(("se/Tick", ShortSource));
        var before = ClipOf(content, "Audio/SE/Tick");
        using var worker = new ClipRenderWorker(CacheFolder);
        var old = Ready(worker, before);

        // Adds a sixteenth note to the same file, which makes the clip longer; what follows the
        // semicolon is a comment.
        File.WriteAllText(Path.Combine(content.Root, "audio/src/se/Tick.txt"), ShortSource + " g16 ; one more note");
        var after = ClipOf(content, "Audio/SE/Tick");
        Assert.NotSame(before, after);
        Assert.NotEqual(before.Source!.CacheKey, after.Source!.CacheKey);
        var changed = Ready(worker, after);
        Assert.Equal(2, worker.Counts.Rendered);
        Assert.Equal(2, worker.Counts.Missing);
        Assert.True(changed.Frames > old.Frames);
        // The old clip's file stays beside the new one, because the file follows from the key and
        // the key from the text.
        Assert.True(File.Exists(worker.FileOf(before.Source)));
        Assert.True(File.Exists(worker.FileOf(after.Source)));

        // The same text is the same key, wherever it lies.
        Assert.Equal(ChiptuneLibrary.CacheKeyOf(ShortSource), before.Source.CacheKey);
        // The key is taken from the text as written, so even a trailing space that changes no note
        // makes a new one.
        Assert.NotEqual(ChiptuneLibrary.CacheKeyOf(ShortSource + " "), before.Source.CacheKey);
    }

    [Fact]
    public void MusicRenderedAheadWaitsOnDiskAndOnlyTheLatestAskedForStayInMemory()
    {
        // One song more than the worker keeps in memory, so that exactly one has to give way. The
        // differing tempos give each song its own text and so its own cache key.
        var songs = Enumerable.Range(0, ClipRenderWorker.LongClipsKept + 1)
            .Select(i => ($"bgm/Song{i}", LongSource.Replace("tempo 120", $"tempo {120 - 5 * i}")))
            .ToArray();
        var content = Content([.. songs, ("se/Tick", ShortSource)]);
        // Item1[4..] drops the leading "bgm/".
        var music = songs.Select(s => ClipOf(content, "Audio/BGM/" + s.Item1[4..])).ToList();
        var tick = ClipOf(content, "Audio/SE/Tick");
        using var worker = new ClipRenderWorker(CacheFolder);
        foreach (var clip in music) worker.Prefetch(clip);
        worker.Prefetch(tick);
        Assert.True(worker.WaitUntilIdle(Patience));

        // Music rendered ahead is only Stored, on disk and out of memory, while the short effect
        // is Ready.
        Assert.All(music, c => Assert.Equal(ClipRenderState.Stored, worker.StateOf(c)));
        Assert.Equal(ClipRenderState.Ready, worker.StateOf(tick));
        Assert.Equal(music.Count + 1, worker.Counts.Rendered);

        // Asking for the songs in order reads each one from disk without rendering again. The last
        // one pushes out the first, the one asked for longest ago, and the short effect does not
        // count towards the limit.
        foreach (var clip in music) Ready(worker, clip);
        Assert.Equal(music.Count, worker.Counts.ReadFromCache);
        Assert.Equal(music.Count + 1, worker.Counts.Rendered);
        Assert.Equal(ClipRenderState.Stored, worker.StateOf(music[0]));
        Assert.All(music.Skip(1), c => Assert.Equal(ClipRenderState.Ready, worker.StateOf(c)));
        Assert.Equal(ClipRenderState.Ready, worker.StateOf(tick));
    }

    [Fact]
    public void WithoutAFolderToWriteClipsStayInMemory()
    {
        var content = Content(("bgm/Song", LongSource));
        var clip = ClipOf(content, "Audio/BGM/Song");
        // A folder path that runs through an ordinary file cannot be created on any system, so
        // writing is bound to fail. The long clip then has to be Ready in memory rather than
        // Stored, or its samples would be lost.
        var blocker = Path.Combine(_root, "a-file");
        File.WriteAllText(blocker, "");
        using var worker = new ClipRenderWorker(Path.Combine(blocker, "cache"));
        worker.Prefetch(clip);
        Assert.True(worker.WaitUntilIdle(Patience));
        Assert.Equal(ClipRenderState.Ready, worker.StateOf(clip));
        Assert.Equal(0, worker.Counts.Written);

        using var memoryOnly = new ClipRenderWorker(null);
        Assert.Null(memoryOnly.FileOf(clip.Source!));
        Assert.Equal(ChiptuneRenderer.Render(((ChiptuneClipSource)clip.Source!).Song).Samples, Ready(memoryOnly, clip).Samples);
    }

    [Fact]
    public void AClipAskedForGoesBeforeThoseRenderedAhead()
    {
        // The sources differ by a note so that each clip has its own key and is rendered by
        // itself.
        var content = Content(("se/A", ShortSource), ("se/B", ShortSource + " d16"), ("se/C", ShortSource + " e16"), ("se/D", ShortSource + " f16"));
        var clips = "ABCD".Select(n => ClipOf(content, $"Audio/SE/{n}")).ToList();
        var order = new ConcurrentQueue<string>();
        // Declared before the worker, so that both events are disposed after it and its thread
        // never meets a disposed one.
        using var started = new ManualResetEventSlim(false);
        using var gate = new ManualResetEventSlim(false);
        using var worker = new ClipRenderWorker(null, s =>
        {
            started.Set();
            gate.Wait(Patience);
            order.Enqueue(clips.First(c => c.Source == s).Name[^1..]);
            return Tiny(s);
        });
        worker.Prefetch(clips[0]);
        // Waits until the worker has taken A and stands at the gate. Without this, D could be
        // queued before A was picked up and come first.
        Assert.True(started.Wait(Patience));
        worker.Prefetch(clips[1]);
        worker.Prefetch(clips[2]);
        worker.Request(clips[3]);
        // The second request for D must not render it twice: D appears once in the order, ahead of
        // B and C, which were queued earlier.
        worker.Request(clips[3]);
        gate.Set();
        Assert.True(worker.WaitUntilIdle(Patience));
        Assert.Equal(["A", "D", "B", "C"], order);
    }

    [Fact]
    public async Task AClipThatCannotBeRenderedStaysSilent()
    {
        var content = Content(("se/Tick", ShortSource));
        var clip = ClipOf(content, "Audio/SE/Tick");
        using var worker = new ClipRenderWorker(CacheFolder, _ => throw new InvalidDataException("broken"));
        // A render that throws completes the task with null instead of passing the exception on to
        // whoever waits.
        Assert.Null(await worker.WhenReady(clip).WaitAsync(Patience));
        Assert.Equal(ClipRenderState.Failed, worker.StateOf(clip));
        Assert.Equal(1, worker.Counts.Failed);
        Assert.False(worker.TryGet(clip, out _));

        var device = new HeadlessAudio(() => 0) { Renders = worker };
        var voice = (HeadlessAudio.Voice)device.Play(clip, 1, true);
        // The update lets the device notice that the clip has failed. The voice then ends without
        // having started, instead of waiting for good.
        device.Update();
        Assert.False(voice.IsPlaying);
        Assert.Null(voice.Started);
    }

    // ------------------------------------------------------------------ the loop start

    [Fact]
    public void AnIntroPlaysOnceAndTheLoopGoesOnFromTheLoopStart()
    {
        // At 120 a minute a quarter note is half a second: a one-beat intro, then three beats looped.
        var content = Content(("bgm/Intro", "tempo 120\nloop\nvoice v pulse25\n  o4 c4 $ d4 e4 g4"));
        var clip = ClipOf(content, "Audio/BGM/Intro");
        Assert.Equal((2f, 0.5f), (clip.Length, clip.LoopStart));

        var pcm = clip.Source!.Render();
        Assert.Equal(ChiptuneSong.SampleRate / 2, pcm.LoopStart);
        // Read three times its length in odd-sized pieces: once whole, then round from the loop start.
        var frames = new List<int>();
        // 1001 frames do not divide the clip evenly, so the jump back to the loop start falls
        // inside a piece. Read must fill the piece across the jump and carry the position over to
        // the next call.
        var position = 0;
        var piece = new short[1001 * pcm.Channels];
        while (frames.Count < 3 * pcm.Frames)
        {
            Assert.Equal(1001, pcm.Read(ref position, piece, loop: true));
            for (var i = 0; i < 1001; i++)
            {
                var heard = frames.Count;
                // With a clip of 2 s looping from 0.5 s, what is heard at 2 s is the frame at 0.5
                // s, and at 3.5 s that frame again.
                var frame = heard < pcm.Frames ? heard : pcm.LoopStart + (heard - pcm.Frames) % (pcm.Frames - pcm.LoopStart);
                Assert.Equal(pcm.Samples[frame * 2], piece[i * 2]);
                Assert.Equal(pcm.Samples[frame * 2 + 1], piece[i * 2 + 1]);
                frames.Add(frame);
            }
        }
        // The intro is heard once; after the first pass nothing before the loop start comes again.
        Assert.Equal(pcm.Frames - 1, frames.Max());
        Assert.Equal(1, frames.Count(f => f == 0));
        Assert.All(frames.Skip(pcm.Frames), f => Assert.InRange(f, pcm.LoopStart, pcm.Frames - 1));
        // The loop start is heard at 0.5, 2, 3.5 and 5 s; the next time would be 6.5 s, beyond the
        // 6 s that were read.
        Assert.Equal(4, frames.Count(f => f == pcm.LoopStart));

        // A one-shot read stops at its end.
        position = pcm.Frames - 10;
        Assert.Equal(10, pcm.Read(ref position, piece, loop: false));
        Assert.Equal(0, pcm.Read(ref position, piece, loop: false));
    }

    [Fact]
    public void TheHeadlessDeviceRecordsTheLoopStartAndLoopsFromIt()
    {
        var content = Content(("bgm/Intro", "tempo 120\nloop\nvoice v pulse25\n  o4 c4 $ d4 e4 g4"));
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(firstScene: VorloGame.RosterScene, story: false, party: TestHost.Brothers);
        t.Host.RunFrame(); // the roster has started the chapter's music
        var clip = ClipOf(content, "Audio/BGM/Intro");
        var audio = AudioManager.Require();
        audio.PlayBGM(clip);
        // The last entry of the log, because the roster's own music was played before it.
        var played = t.Backend.AudioLog.Played[^1];
        Assert.Equal(("Audio/BGM/Intro", true, 0.5f), (played.clip.Name, played.loop, played.loopStart));

        var voice = (HeadlessAudio.Voice)audio.MusicSource.Voice!;
        // Two seconds long, looping the last one and a half: 4 s in is 2 s past the end, 0.5 s into the second round.
        (int frames, double position)[] along = [(60, 1), (114, 1.9), (126, 0.6), (210, 2.0), (240, 1.0), (270, 1.5)];
        // The counts in along run from the start of the music, so each step runs only the frames
        // still missing. At 60 frames a second, 126 frames are 2.1 s, which is 0.1 s past the end
        // and so 0.5 + 0.1 = 0.6. At 210 frames, 3.5 s, the position is at the very end of a round
        // and is expected as 2.0, not yet as 0.5.
        var ran = 0;
        foreach (var (frames, position) in along)
        {
            t.Host.RunFrames(frames - ran);
            ran = frames;
            Assert.Equal(position, voice.Position, 0.02);
        }
    }

    // ------------------------------------------------------------------ never in a frame

    /// <summary>The real game on the headless host, on the roster, with its clips made on <paramref name="worker"/>, as on a desktop.</summary>
    private TestHost GameRenderingOn(ClipRenderWorker worker)
    {
        // The worker is attached before the game is created, so that clips asked for during
        // start-up go to it as well. The caller still owns the worker and disposes it after the
        // host.
        var backend = new HeadlessBackend();
        backend.AudioLog.Renders = worker;
        Log.Console = false;
        var options = new HostOptions
        {
            ContentRoot = RepoPaths.Content,
            Paths = PlatformPaths.UnderRoot(Path.Combine(_root, "profile")),
            Seed = 1,
            WriteLogFile = false,
        };
        return new TestHost(VorloGame.Create(backend, options, VorloGame.RosterScene), backend, Path.Combine(_root, "game"));
    }

    [Fact]
    public void TheMainThreadNeverRendersAClip()
    {
        var main = Environment.CurrentManagedThreadId;
        // A concurrent bag, because it is filled from the worker's thread and read from the
        // test's.
        var threads = new ConcurrentBag<int>();
        using var worker = new ClipRenderWorker(CacheFolder, s =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            return Tiny(s);
        });
        using (var t = GameRenderingOn(worker))
        {
            for (var i = 0; i < 120; i++)
            {
                t.Host.RunFrame();
                if (i == 60) AudioManager.Require().PlayBGM("Battle1");
            }
            // Once the worker is idle, one more frame is needed for the waiting voice to find its
            // clip and start.
            Assert.True(worker.WaitUntilIdle(Patience));
            t.Host.RunFrame();
            Assert.True(AudioManager.Require().MusicSource.Voice is HeadlessAudio.Voice { Started: not null });
        }
        // Every sound of the content was rendered ahead, each once, none of them on the main thread.
        Assert.Equal(ChiptuneContentTests.Music.Length + ChiptuneContentTests.Effects.Length, threads.Count);
        Assert.DoesNotContain(main, threads);
    }

    [Fact]
    public void AFrameNeverWaitsForARenderAndTheMusicStartsWhenItIsReady()
    {
        // Declared first and so disposed last, as the worker may still be waiting on it.
        using var gate = new ManualResetEventSlim(false);
        using var worker = new ClipRenderWorker(CacheFolder, s =>
        {
            // Held until the test lets go; a frame that waited for it would wait these seconds too.
            gate.Wait(Patience);
            return Tiny(s);
        });
        using var t = GameRenderingOn(worker);
        t.Host.RunFrames(60);
        var music = (HeadlessAudio.Voice)AudioManager.Require().MusicSource.Voice!;
        Assert.False(gate.IsSet);
        Assert.Equal("Audio/BGM/World", music.Clip.Name);
        // If a frame had waited for the render, the gate would have timed out, the clip would be
        // there and the voice would no longer be waiting. A waiting voice already counts as
        // playing.
        Assert.True(music.IsWaiting);
        Assert.True(music.IsPlaying);
        Assert.Equal(ClipRenderState.Pending, worker.StateOf(music.Clip));
        var heldUntil = t.Host.Clock.UnscaledTime;

        gate.Set();
        Assert.True(worker.WaitUntilIdle(Patience));
        t.Host.RunFrame();
        Assert.False(music.IsWaiting);
        // The music starts only after the gate was opened, and from its beginning: the second
        // spent waiting is not skipped.
        Assert.True(music.Started >= heldUntil);
        Assert.Equal(0, music.Position, 0.02);
    }
}
