/*
 * Drives the real AudioManager on a headless host and checks its music, ambient and effects
 * channels after each call. Most tests open a Quiet, which starts a game, runs one frame and
 * silences it. Channels writes the three channels as one line of text, so the operation table also
 * catches a change on a channel that should have been left alone. Timed tests advance the host by
 * frames, sixty to the second, instead of waiting. The last tests start the game themselves,
 * because what start-up and restart leave behind is what they check.
 */
using Vorlo.Audio;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Audio;

/// <summary>
/// The audio manager of the real game on the headless host: what plays on which channel, at which volume,
/// the fades and jingles, missing names and the stored volumes.
/// </summary>
public class AudioManagerTests
{
    /// <summary>The real game after its first frame, with every channel stopped and the device's log cleared.</summary>
    private sealed class Quiet : IDisposable
    {
        public Quiet()
        {
            // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
            T = TestHost.Game(firstScene: VorloGame.RosterScene, story: false, party: TestHost.Brothers);
            // The frame runs before the silencing, so that music started by the opening scene is
            // stopped with the rest. The log is cleared last and then holds only what the test
            // itself plays.
            T.Host.RunFrame();
            Audio = AudioManager.Require();
            Audio.Stop();
            Device.Played.Clear();
        }

        public TestHost T { get; }
        public AudioManager Audio { get; }
        public HeadlessAudio Device => T.Backend.AudioLog;
        public GameHost Host => T.Host;

        /// <summary>
        /// The engine keeps one running host, so each test has to end its game before the next one
        /// starts.
        /// </summary>
        public void Dispose() => T.Dispose();
    }

    /// <summary>What a channel holds: its clip, whether it plays, its volume and whether it loops.</summary>
    private static string State(AudioSource s) =>
        $"{s.Clip?.Name ?? "-"} {(s.IsPlaying ? "playing" : "stopped")} {s.Volume:0.##}{(s.IsPlaying && s.Voice!.Loop ? " loop" : "")}";

    /// <summary>
    /// The order is music, ambient, effects. Volumes are printed to two decimals at most, so
    /// smaller differences go unseen here. The loop mark is read from the voice of a playing
    /// channel, so a stopped one never shows it.
    /// </summary>
    private static string Channels(AudioManager a) => $"{State(a.MusicSource)} | {State(a.AmbientSource)} | {State(a.SfxSource)}";

    /// <summary>
    /// Stop leaves the clip on its channel, which is why World is still named. A dash marks a
    /// channel that holds no clip.
    /// </summary>
    private const string Start = "Audio/BGM/World stopped 1 | - stopped 1 | - stopped 1";

    /// <summary>Every operation of the manager, from three stopped channels (the chapter's music on the first), and what the channels hold after it.</summary>
    public static TheoryData<string, Action<AudioManager>, string> Operations => new()
    {
        { "nothing", _ => { }, Start },
        { "PlayBGM(name)", a => a.PlayBGM("Town"), "Audio/BGM/Town playing 1 loop | - stopped 1 | - stopped 1" },
        { "PlayBGM(clip)", a => a.PlayBGM(Clip("Audio/BGM/Cave")), "Audio/BGM/Cave playing 1 loop | - stopped 1 | - stopped 1" },
        { "PlayBGM(null clip)", a => { a.PlayBGM("Town"); a.PlayBGM((AudioClip?)null); }, "Audio/BGM/Town playing 1 loop | - stopped 1 | - stopped 1" },
        { "PlayAmbient(name)", a => a.PlayAmbient("Door"), "Audio/BGM/World stopped 1 | Audio/SE/Door playing 1 | - stopped 1" },
        { "PlayAmbient(clip)", a => a.PlayAmbient(Clip("Audio/SE/Rest")), "Audio/BGM/World stopped 1 | Audio/SE/Rest playing 1 | - stopped 1" },
        { "PlaySFX(name)", a => a.PlaySFX("Cursor"), "Audio/BGM/World stopped 1 | - stopped 1 | Audio/SE/Cursor playing 1" },
        { "PlaySFX(clip)", a => a.PlaySFX(Clip("Audio/SE/Cancel")), "Audio/BGM/World stopped 1 | - stopped 1 | Audio/SE/Cancel playing 1" },
        { "PlayConfirm", a => a.PlayConfirm(), "Audio/BGM/World stopped 1 | - stopped 1 | Audio/SE/Confirm playing 1" },
        { "PlayFontSE", a => a.PlayFontSE(), "Audio/BGM/World stopped 1 | - stopped 1 | Audio/SE/Font playing 1 loop" },
        { "StopFontSE", a => { a.PlayFontSE(); a.StopFontSE(); }, "Audio/BGM/World stopped 1 | - stopped 1 | Audio/SE/Font stopped 1" },
        { "a one-shot after the typing sound", a => { a.PlayFontSE(); a.PlaySFX("Cursor"); }, "Audio/BGM/World stopped 1 | - stopped 1 | Audio/SE/Cursor playing 1" },
        { "ChangeMusic", a => a.ChangeMusic(Clip("Audio/BGM/Town")), "Audio/BGM/Town stopped 1 | - stopped 1 | - stopped 1" },
        { "ChangeMusic while music plays", a => { a.PlayBGM("Cave"); a.ChangeMusic(Clip("Audio/BGM/Town")); }, "Audio/BGM/Town stopped 1 | - stopped 1 | - stopped 1" },
        { "ChangeAmbient", a => a.ChangeAmbient(Clip("Audio/SE/Door")), "Audio/BGM/World stopped 1 | Audio/SE/Door stopped 1 | - stopped 1" },
        { "ChangeSFX", a => a.ChangeSFX(Clip("Audio/SE/Cursor")), "Audio/BGM/World stopped 1 | - stopped 1 | Audio/SE/Cursor stopped 1" },
        { "PlayJustMusic", a => a.PlayJustMusic(), "Audio/BGM/World playing 1 loop | - stopped 1 | - stopped 1" },
        { "PlayJustAmbient", a => { a.ChangeAmbient(Clip("Audio/SE/Door")); a.PlayJustAmbient(); }, "Audio/BGM/World stopped 1 | Audio/SE/Door playing 1 | - stopped 1" },
        { "PlayJustSFX", a => { a.ChangeSFX(Clip("Audio/SE/Cursor")); a.PlayJustSFX(); }, "Audio/BGM/World stopped 1 | - stopped 1 | Audio/SE/Cursor playing 1" },
        { "PlayJustAmbient without a clip", a => a.PlayJustAmbient(), Start },
        { "Play", a => { a.ChangeAmbient(Clip("Audio/SE/Door")); a.ChangeSFX(Clip("Audio/SE/Cursor")); a.Play(); },
            "Audio/BGM/World playing 1 loop | Audio/SE/Door playing 1 | Audio/SE/Cursor playing 1" },
        { "StopJustMusic", a => { PlayAll(a); a.StopJustMusic(); }, "Audio/BGM/Town stopped 1 | Audio/SE/Rest playing 1 | Audio/SE/Confirm playing 1" },
        { "StopJustAmbient", a => { PlayAll(a); a.StopJustAmbient(); }, "Audio/BGM/Town playing 1 loop | Audio/SE/Rest stopped 1 | Audio/SE/Confirm playing 1" },
        { "StopJustSFX", a => { PlayAll(a); a.StopJustSFX(); }, "Audio/BGM/Town playing 1 loop | Audio/SE/Rest playing 1 | Audio/SE/Confirm stopped 1" },
        { "Stop", a => { PlayAll(a); a.Stop(); }, "Audio/BGM/Town stopped 1 | Audio/SE/Rest stopped 1 | Audio/SE/Confirm stopped 1" },
        { "MuteJustMusic", a => { PlayAll(a); a.MuteJustMusic(); }, "Audio/BGM/Town playing 0 loop | Audio/SE/Rest playing 1 | Audio/SE/Confirm playing 1" },
        { "MuteJustAmbient", a => { PlayAll(a); a.MuteJustAmbient(); }, "Audio/BGM/Town playing 1 loop | Audio/SE/Rest playing 0 | Audio/SE/Confirm playing 1" },
        { "MuteJustSFX", a => { PlayAll(a); a.MuteJustSFX(); }, "Audio/BGM/Town playing 1 loop | Audio/SE/Rest playing 1 | Audio/SE/Confirm playing 0" },
        { "Mute", a => { PlayAll(a); a.Mute(); }, "Audio/BGM/Town playing 0 loop | Audio/SE/Rest playing 0 | Audio/SE/Confirm playing 0" },
        { "UnmuteJustMusic", a => { PlayAll(a); a.Mute(); a.UnmuteJustMusic(); }, "Audio/BGM/Town playing 1 loop | Audio/SE/Rest playing 0 | Audio/SE/Confirm playing 0" },
        { "UnmuteJustAmbient", a => { PlayAll(a); a.Mute(); a.UnmuteJustAmbient(); }, "Audio/BGM/Town playing 0 loop | Audio/SE/Rest playing 1 | Audio/SE/Confirm playing 0" },
        { "UnmuteJustSFX", a => { PlayAll(a); a.Mute(); a.UnmuteJustSFX(); }, "Audio/BGM/Town playing 0 loop | Audio/SE/Rest playing 0 | Audio/SE/Confirm playing 1" },
        { "Unmute to the settings", a => { a.SetBGMVolume(0.4f); a.SetSEVolume(0.7f); PlayAll(a); a.Mute(); a.Unmute(); },
            "Audio/BGM/Town playing 0.4 loop | Audio/SE/Rest playing 0.7 | Audio/SE/Confirm playing 0.7" },
        { "SetBGMVolume", a => { PlayAll(a); a.SetBGMVolume(0.25f); }, "Audio/BGM/Town playing 0.25 loop | Audio/SE/Rest playing 1 | Audio/SE/Confirm playing 1" },
        { "SetBGMVolume above 1", a => { PlayAll(a); a.SetBGMVolume(0.25f); a.SetBGMVolume(3f); }, "Audio/BGM/Town playing 1 loop | Audio/SE/Rest playing 1 | Audio/SE/Confirm playing 1" },
        { "SetBGMVolume below 0", a => { PlayAll(a); a.SetBGMVolume(-1f); }, "Audio/BGM/Town playing 0 loop | Audio/SE/Rest playing 1 | Audio/SE/Confirm playing 1" },
        { "SetSEVolume(1.5)", a => { a.SetSEVolume(0.2f); PlayAll(a); a.SetSEVolume(1.5f); }, "Audio/BGM/Town playing 1 loop | Audio/SE/Rest playing 1 | Audio/SE/Confirm playing 1" },
        { "SetSEVolume", a => { PlayAll(a); a.SetSEVolume(0.3f); }, "Audio/BGM/Town playing 1 loop | Audio/SE/Rest playing 0.3 | Audio/SE/Confirm playing 0.3" },
        { "a clip played while muted stays silent", a => { a.MuteJustMusic(); a.PlayBGM("Town"); }, "Audio/BGM/Town playing 0 loop | - stopped 1 | - stopped 1" },
    };

    /// <summary>
    /// Puts a different clip on each channel, so a table row shows whether an operation touched one
    /// channel or all of them. Its callers read the channels without running a frame, so the two
    /// sounds that play once still count as playing.
    /// </summary>
    private static void PlayAll(AudioManager a)
    {
        a.PlayBGM("Town");
        a.PlayAmbient("Rest");
        a.PlaySFX("Confirm");
    }

    /// <summary>
    /// Takes the full resource path, while the manager's own methods take a bare name and find it
    /// under Audio/BGM for music or Audio/SE for the other two channels.
    /// </summary>
    private static AudioClip Clip(string path) => ResourceManager.Store.LoadClip(path)!;

    /// <summary>
    /// Each row gets a fresh game, so the rows do not depend on their order. The channels are read
    /// straight after the call with no frame between, so each operation must take effect at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void EveryOperationLeavesTheChannelsAsItSays(string operation, Action<AudioManager> run, string channels)
    {
        using var q = new Quiet();
        run(q.Audio);
        // Compared by hand so that a failure prints both lines in full, one under the other, below
        // the operation's name.
        Assert.True(channels == Channels(q.Audio), $"{operation}:\n expected {channels}\n actual   {Channels(q.Audio)}");
    }

    [Fact]
    public void ThePlayFormsAnswerTheClipsLengthAndTheDeviceHearsEachPlay()
    {
        using var q = new Quiet();
        Assert.Equal(Clip("Audio/BGM/Town").Length, q.Audio.PlayBGM("Town"));
        Assert.Equal(Clip("Audio/SE/Level_Up").Length, q.Audio.PlayAmbient("Level_Up"));
        Assert.Equal(Clip("Audio/SE/Cursor").Length, q.Audio.PlaySFX("Cursor"));
        q.Audio.PlayFontSE();
        // A fixed range as well, because the comparisons above read the same Length on both sides
        // and would agree even on a wrong one.
        Assert.InRange(Clip("Audio/SE/Level_Up").Length, 3, 4);
        // One entry per play in call order: clip, volume, loop. Music and the typing sound loop,
        // while the ambient and effects plays run once.
        Assert.Equal(
            ["Audio/BGM/Town 1 True", "Audio/SE/Level_Up 1 False", "Audio/SE/Cursor 1 False", "Audio/SE/Font 1 True"],
            q.Device.Played.Select(p => $"{p.clip.Name} {p.volume} {p.loop}"));
        // Playing again starts the clip from the top: a new voice, the old one stopped.
        var first = q.Audio.MusicSource.Voice!;
        // Half a second moves the first voice off its start, so the position of 0 below can only
        // come from a fresh start.
        q.Host.RunFrames(30);
        q.Audio.PlayJustMusic();
        Assert.False(first.IsPlaying);
        Assert.Equal(0, ((HeadlessAudio.Voice)q.Audio.MusicSource.Voice!).Position);
    }

    [Theory]
    [InlineData("BGM")]
    [InlineData("Ambient")]
    [InlineData("SFX")]
    public void ANameThatFindsNoClipChangesNothingOnItsChannel(string channel)
    {
        using var q = new Quiet();
        // All three channels are busy and the music is at half volume, so a stop, a swap or a
        // volume reset on any of them would show.
        PlayAll(q.Audio);
        q.Audio.SetBGMVolume(0.5f);
        var before = Channels(q.Audio);
        // The text cannot tell a clip that kept playing from one started again, so the voices are
        // compared as well.
        var voices = (q.Audio.MusicSource.Voice, q.Audio.AmbientSource.Voice, q.Audio.SfxSource.Voice);
        var played = q.Device.Played.Count;

        // The effects case steps up out of its folder towards a piece of music that does exist. It
        // must count as a missing name all the same. The answer for a missing name is a length of
        // 0, not an exception.
        var length = channel switch
        {
            "BGM" => q.Audio.PlayBGM("NoSuchPiece"),
            "Ambient" => q.Audio.PlayAmbient("NoSuchSound"),
            _ => q.Audio.PlaySFX("../bgm/Town"),
        };
        Assert.Equal(0, length);
        Assert.Equal(before, Channels(q.Audio));
        Assert.Equal(voices, (q.Audio.MusicSource.Voice, q.Audio.AmbientSource.Voice, q.Audio.SfxSource.Voice));
        Assert.Equal(played, q.Device.Played.Count);
    }

    [Fact]
    public void TheResourceLoaderKeepsItsOwnErrorForAMissingClip()
    {
        using var q = new Quiet();
        // The loader throws where the manager answers 0. The message gives the resource path and
        // then says in Chinese that no matching audio was found.
        var e = Assert.Throws<GameConfigurationException>(() => ResourceManager.LoadAudio("NoSuchPiece", AudioType.BGM));
        Assert.Equal("Audio/BGM/NoSuchPiece: 未找到相对应的Audio", e.Message);
        // A missing typing sound leaves the channel as it was, its looping too.
        q.Audio.PlaySFX("Cursor");
        Assert.Equal(0, q.Audio.PlayAmbient(""));
        Assert.False(q.Audio.SfxSource.Loop);
    }

    // ------------------------------------------------------------------ fades

    /// <summary>Fades in game time: the game speed, the fade time, and the music volume after each of three half seconds of real time.</summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f, 1f, 1f)]
    [InlineData(2f, 1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.25f, 0.5f, 0.75f)]
    [InlineData(0f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 1f)]
    [InlineData(1f, 3f, 1 / 6f, 2 / 6f, 0.5f)]
    public void AFadeInMovesByScaledGameTime(float timeScale, float fadeTime, float afterHalf, float afterOne, float afterOneAndHalf)
    {
        using var q = new Quiet();
        q.Audio.PlayBGM("Town");
        // Muting without a time drops the volume to 0 at once, so the fade below climbs from 0 to
        // the setting of 1.
        q.Audio.MuteJustMusic();
        q.Host.Clock.TimeScale = timeScale;
        q.Audio.UnmuteJustMusic(fadeTime);
        var volumes = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            // Thirty frames are half a second of real time. At half speed that is 0.25 s of game
            // time, so a one-second fade stands at 0.25. At speed 0 it stays at 0, unless the fade
            // time is 0 too, which sets the volume at once.
            q.Host.RunFrames(30);
            volumes.Add(q.Audio.MusicSource.Volume);
        }
        // The tolerance covers one frame's step of a one-second fade at normal speed, which is
        // 1/60 or about 0.017.
        Assert.Equal(afterHalf, volumes[0], 0.02f);
        Assert.Equal(afterOne, volumes[1], 0.02f);
        Assert.Equal(afterOneAndHalf, volumes[2], 0.02f);
        Assert.True(q.Audio.MusicSource.IsPlaying);
    }

    [Fact]
    public void AFadeAtTimeScaleZeroHoldsUntilTheGameMovesAgain()
    {
        using var q = new Quiet();
        q.Audio.PlayBGM("Town");
        q.Audio.PlayAmbient("Rest");
        q.Host.Clock.TimeScale = 0;
        // Fades all three channels, also the effects channel, which holds no clip.
        q.Audio.Mute(0.5f);
        // Two real seconds, four times the length of the fade, pass without moving any volume.
        q.Host.RunFrames(120);
        Assert.Equal((1f, 1f, 1f), (q.Audio.MusicSource.Volume, q.Audio.AmbientSource.Volume, q.Audio.SfxSource.Volume));
        q.Host.Clock.TimeScale = 1;
        // Half a second is 30 frames; the one extra leaves room for rounding at the end of the
        // fade.
        q.Host.RunFrames(31);
        Assert.Equal((0f, 0f, 0f), (q.Audio.MusicSource.Volume, q.Audio.AmbientSource.Volume, q.Audio.SfxSource.Volume));
    }

    [Fact]
    public void AFadeEndsExactlyOnItsTargetAndASettingNowEndsIt()
    {
        using var q = new Quiet();
        // A setting other than 1 shows that a fade in ends on the stored volume and not on full
        // volume.
        q.Audio.SetBGMVolume(0.8f);
        q.Audio.PlayBGM("Town");
        q.Audio.MuteJustMusic(0.3f);
        // The fade of 0.3 s takes 18 frames. After 10 of them about 0.8 * 8 / 18 = 0.36 is left,
        // and after 20 more the volume must be exactly 0.
        q.Host.RunFrames(10);
        Assert.InRange(q.Audio.MusicSource.Volume, 0.2f, 0.6f);
        q.Host.RunFrames(20);
        Assert.Equal(0f, q.Audio.MusicSource.Volume);

        // A fade back in, cut short by muting at once: the fade does not pull the volume up again.
        q.Audio.UnmuteJustMusic(1f);
        // A quarter of the one-second fade to 0.8 gives about 0.2.
        q.Host.RunFrames(15);
        Assert.InRange(q.Audio.MusicSource.Volume, 0.1f, 0.3f);
        q.Audio.MuteJustMusic();
        // Long enough for the fade in to have reached 0.8 if it were still running.
        q.Host.RunFrames(60);
        Assert.Equal(0f, q.Audio.MusicSource.Volume);

        // A second fade replaces the first.
        q.Audio.UnmuteJustMusic(1f);
        q.Host.RunFrames(15);
        // The fade out takes over from wherever the first one had got to. The 60 frames outlast
        // both, so a surviving fade in would leave the volume above 0.
        q.Audio.MuteJustMusic(0.25f);
        q.Host.RunFrames(60);
        Assert.Equal(0f, q.Audio.MusicSource.Volume);
        // Fades belong to their channel: one asked for on the effects channel must not hold up the
        // music, which reaches 0.8 in its own half second.
        q.Audio.UnmuteJustSFX(2f);
        q.Audio.UnmuteJustMusic(0.5f);
        q.Host.RunFrames(31);
        Assert.Equal(0.8f, q.Audio.MusicSource.Volume);
    }

    /// <summary>
    /// The tolerance shrinks with the values. 0 and 1e-30 count as different although the gap is
    /// far below a millionth, while 0 and 1e-44, close to the smallest float, count as equal. Next
    /// to 1, a gap of about a millionth is already too much.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f, true)]
    [InlineData(0.3f, 0.3000001f, true)]
    [InlineData(0.3f, 0.30001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(1f, 0.999999f, false)]
    public void NearlyEqualVolumesAreThoseWithinAMillionth(float a, float b, bool same) =>
        Assert.Equal(same, AudioManager.Approximately(a, b));

    // ------------------------------------------------------------------ jingles

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(0f)]
    public void AJingleMutesTheMusicAndItResumesWhereItWasAtItsVolume(float timeScale)
    {
        using var q = new Quiet();
        q.Audio.SetBGMVolume(0.6f);
        q.Audio.PlayBGM("Town");
        // Kept to show at the end that the music went on with the same voice and was not started
        // again.
        var music = (HeadlessAudio.Voice)q.Audio.MusicSource.Voice!;
        // Brings the music to a position of one second, which is the 1 in the position check
        // below.
        q.Host.RunFrames(60);
        q.Host.Clock.TimeScale = timeScale;

        // Start runs the routine up to its first wait, so the checks below hold before any further
        // frame.
        var jingle = q.Host.Routines.Start(q.Audio.PlayJingle("Level_Up"));
        Assert.Equal("Audio/SE/Level_Up", q.Audio.AmbientSource.Clip?.Name);
        Assert.True(q.Audio.AmbientSource.IsPlaying);
        Assert.Equal(0f, q.Audio.MusicSource.Volume);
        // The music is silenced but not stopped, so its position moves on under the jingle.
        Assert.True(music.IsPlaying);

        // The jingle lasts its length in real time, whatever the game speed.
        var length = Clip("Audio/SE/Level_Up").Length;
        var frames = 0;
        // The cap ends the loop if the routine never finishes. It allows over 16 seconds, far more
        // than the clip's length of under four.
        while (!jingle.IsDone && frames < 1000)
        {
            q.Host.RunFrame();
            frames++;
        }
        // A clip of 3.5 s would give 210 frames, with 209 to 212 accepted. The range is the same
        // for each game speed, also at 0.
        Assert.InRange(frames, (int)(length * 60) - 1, (int)(length * 60) + 2);
        Assert.Equal(0.6f, q.Audio.MusicSource.Volume);
        Assert.Same(music, q.Audio.MusicSource.Voice);
        // The music comes back further on, not at the place where it was muted: after a jingle of
        // 210 frames it stands at 1 + 3.5 = 4.5 s.
        Assert.Equal(1 + frames / 60.0, music.Position, 0.05);
        Assert.False(q.Audio.AmbientSource.IsPlaying);
    }

    [Fact]
    public void AJingleCanBringTheMusicBackInSlowlyAndAMissingOneDoesNothing()
    {
        using var q = new Quiet();
        q.Audio.PlayBGM("Town");
        // The second argument is the time the music takes to come back once the jingle is over.
        var jingle = q.Host.Routines.Start(q.Audio.PlayJingle("Important", 0.5f));
        q.Host.RunUntil(() => jingle.IsDone);
        // The fade has only just begun when the routine ends, so the routine does not wait for it.
        Assert.InRange(q.Audio.MusicSource.Volume, 0f, 0.1f);
        // 15 frames are half of the fade's 30. The 16 that follow take it one frame past its end.
        q.Host.RunFrames(15);
        Assert.Equal(0.5f, q.Audio.MusicSource.Volume, 0.05f);
        q.Host.RunFrames(16);
        Assert.Equal(1f, q.Audio.MusicSource.Volume);

        var before = Channels(q.Audio);
        var missing = q.Host.Routines.Start(q.Audio.PlayJingle("NoSuchJingle"));
        // Finished inside Start, with no frame run and the music never muted.
        Assert.True(missing.IsDone);
        Assert.Equal(before, Channels(q.Audio));
    }

    // ------------------------------------------------------------------ the game around it

    [Fact]
    public void TheRosterPlaysTheChaptersMusicOnTheMusicChannel()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(firstScene: VorloGame.RosterScene, story: false, party: TestHost.Brothers);
        t.Host.RunFrames(2);
        var audio = AudioManager.Require();
        // The static access and the service lookup must lead to one and the same manager.
        Assert.Same(audio, GameContext.Require().Services.Get<IAudioManager>());
        Assert.Equal(GameManager.Require().Chapter!.backgroundBGM, audio.MusicSource.Clip);
        Assert.True(audio.MusicSource.IsPlaying);
        // Single also shows that the second frame did not start the music again.
        var played = Assert.Single(t.Backend.AudioLog.Played);
        Assert.Equal(("Audio/BGM/World", true), (played.clip.Name, played.loop));
    }

    [Fact]
    public void TheStoredVolumesReachTheChannelsAndOutliveARestart()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        t.Host.RunFrame();
        var gm = GameManager.Require();
        gm.SetBGMVolume(0.3f);
        gm.SetSEVolume(0.55f);
        var audio = AudioManager.Require();
        // The game has one setting for sounds, and it drives both the ambient and the effects
        // channel.
        Assert.Equal((0.3f, 0.55f, 0.55f), (audio.musicVolume, audio.ambientVolume, audio.sfxVolume));
        Assert.Equal(0.3f, audio.MusicSource.Volume);

        VorloGame.Restart(t.Host);
        var again = AudioManager.Require();
        // The restart builds a new manager within the same host, so code must ask for it again and
        // not hold on to the old one.
        Assert.NotSame(audio, again);
        Assert.Same(again, GameContext.Require().Services.Get<IAudioManager>());
        Assert.Equal((0.3f, 0.55f, 0.55f), (again.musicVolume, again.ambientVolume, again.sfxVolume));
        // The channels are checked besides the manager's fields, since the values could be loaded
        // and yet not applied.
        Assert.Equal((0.3f, 0.55f, 0.55f), (again.MusicSource.Volume, again.AmbientSource.Volume, again.SfxSource.Volume));
        // The old manager's music stopped with it.
        Assert.False(audio.MusicSource.IsPlaying);
    }

    [Fact]
    public void EverySoundIsMadeReadyAheadOfPlayEffectsFirst()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        // No frame has run yet, so the sounds are handed to the device while the game is being set
        // up.
        var prepared = t.Backend.AudioLog.Prepared.Select(c => c.Name).ToList();
        Assert.Equal(ChiptuneContentTests.Music.Length + ChiptuneContentTests.Effects.Length, prepared.Count);
        var firstMusic = prepared.FindIndex(n => n.StartsWith("Audio/BGM/", StringComparison.Ordinal));
        // The total is already known to be right, so a first piece of music at this index means
        // that all effects come before it. With no music at all the index would be -1 and the
        // check would fail.
        Assert.Equal(ChiptuneContentTests.Effects.Length, firstMusic);
        Assert.All(prepared.Skip(firstMusic), n => Assert.StartsWith("Audio/BGM/", n));
        Assert.Contains("Audio/BGM/World", prepared);
        Assert.Contains("Audio/SE/Font", prepared);
    }
}
