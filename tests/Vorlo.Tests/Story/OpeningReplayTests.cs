using Vorlo.Engine;
using Vorlo.Replay;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Story;

/// <summary>
/// The replay script of the opening (tools/replay/opening.txt) played on the headless host with its own keys: at
/// each shot the dialogue box shows the beat the shot is named for; and a session of it recorded and replayed from
/// its log draws the same frames.
/// </summary>
public sealed class OpeningReplayTests
{
    private static InputScript Script() => InputScript.Parse(File.ReadLines(OpeningReplay.File), OpeningReplay.File);

    [Fact]
    public void EveryShotOfTheOpeningShowsItsBeatInTheBox()
    {
        var script = Script();
        var shots = script.Steps.Where(s => s.Command == "shot").ToList();
        // Every beat is shot, and one more on the road at the end.
        Assert.Equal(OpeningReplay.Beats.Select(b => b.shot).Append("18-on-the-road"), shots.Select(s => s.Argument));
        Log.ClearRecent();
        using var t = TestHost.Game(script);
        foreach (var (shot, line) in OpeningReplay.Beats)
        {
            var frame = shots.Single(s => s.Argument == shot).Frame;
            while (t.Host.Frame < frame) t.Host.RunFrame();
            Assert.True(Player.Box.GameObject.ActiveSelf && Player.Box.IsTextScrolllFinished, $"{shot} (frame {frame}): the box has no whole line");
            Assert.True(Player.BoxLine.Contains(line, StringComparison.Ordinal), $"{shot} (frame {frame}): the box says {Player.BoxLine}");
        }
        while (t.Host.Frame < shots[^1].Frame) t.Host.RunFrame();
        Assert.Equal("World", Player.Scene);
        Assert.True(Player.Free);
        Assert.Equal([101, 102, 103], Vorlo.Manager.TeamManager.Require().characters.Select(c => c.Id).Order());
        Assert.Empty(Player.Errors);
    }

    private static string Signature(HeadlessRenderer renderer) => string.Join("\n", renderer.Commands.Select(c => c.ToString()));

    private static HostOptions Options(string profile) => new()
    {
        ContentRoot = RepoPaths.Content,
        Paths = PlatformPaths.UnderRoot(profile),
        Seed = 3,
        WriteLogFile = false,
    };

    [Fact]
    public void ARecordedSessionOfTheOpeningReplaysToTheSameFrames()
    {
        var root = Directory.CreateTempSubdirectory("vorlo-opening-").FullName;
        try
        {
            // Recorded: the opening's keys as the replay script presses them, to its last shot on the road (no
            // script runs any more then).
            var script = Script();
            var last = script.Steps.Single(s => s.Argument == "18-on-the-road").Frame;
            var backend = new HeadlessBackend(script);
            var recorded = new List<string>();
            var log = new MemoryStream();
            using (var host = VorloGame.Create(backend, Options(Path.Combine(root, "recorded"))))
            {
                var recorder = new SessionRecorder(log, "recorded", 3, []);
                host.FrameTap = recorder;
                host.FrameDrawn += () => recorded.Add(Signature(backend.Renderer));
                while (host.Frame < last) host.RunFrame();
                Assert.Equal("World", Player.Scene);
                recorder.Dispose();
            }

            var bytes = log.ToArray();
            var summary = SessionLog.Check(new MemoryStream(bytes), "recorded");
            var inner = new HeadlessBackend();
            var player = new SessionPlayer(inner, new SessionLogReader(new MemoryStream(bytes), "recorded"), summary.Frames);
            var replayed = new List<string>();
            using (var host = VorloGame.Create(player, Options(Path.Combine(root, "replayed"))))
            {
                host.FrameDrawn += () => replayed.Add(Signature(inner.Renderer));
                host.Run();
                Assert.True(player.Finished);
            }

            Assert.Equal(recorded.Count, replayed.Count);
            var first = Enumerable.Range(0, recorded.Count).FirstOrDefault(i => recorded[i] != replayed[i], -1);
            Assert.True(first < 0, $"frame {first + 1} is drawn differently in the replay");
            // The frames are those of the story: the courier's line is drawn in some of them.
            Assert.Contains(recorded, f => f.Contains("是从涿县来的吧", StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
