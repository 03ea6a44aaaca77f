using System.Diagnostics;
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.SceneManagement;

namespace Vorlo.Bench;

/// <summary>
/// How long each frame of a scene change takes, in the real game on the shipped maps: the party goes through
/// exits of the first maps and back, each change fading out and in, and every frame is timed. A frame that starts
/// under the fully opaque overlay (where the new scene loads) cannot be seen to stall; every other frame of the
/// change is one the player watches, and should stay within 20 ms.
/// <code>dotnet run -c Release --project bench/Vorlo.Bench -- --scene-change-frames [rounds]</code>
/// </summary>
public static class SceneChangeFrames
{
    public const string Switch = "--scene-change-frames";

    /// <summary>The longest frame a player may watch during a change.</summary>
    public const double WatchedFrameLimitMs = 20;

    private const float Fade = 0.3f;

    // Scene, exit to take there: every kind of map of the story (town, room, world, cave, castle).
    private static readonly (string scene, string tag, string to)[] Trips =
    [
        (VorloGame.FirstTown, "ZhuoxianGate", "World"),
        ("World", "ZhuoxianGate", VorloGame.FirstTown),
        (VorloGame.FirstTown, "Inn", "ZhuoxianInn"),
        ("ZhuoxianInn", "Inn", VorloGame.FirstTown),
        (VorloGame.FirstTown, "ZhuoxianGate", "World"),
        ("World", "CaveMouth", "Cave1"),
        ("Cave1", "CaveStairs", "Cave2"),
        ("Cave2", "CaveStairs", "Cave1"),
        ("Cave1", "CaveMouth", "World"),
        ("World", "CastleGate", "CastleYard"),
        ("CastleYard", "Hall", "Castle"),
        ("Castle", "Hall", "CastleYard"),
        ("CastleYard", "CastleGate", "World"),
        ("World", "ZhuoxianGate", VorloGame.FirstTown),
    ];

    public static int Run(string[] args)
    {
        var rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? Math.Clamp(r, 1, 50) : 5;
        var content = ContentFolders.Locate(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content folder not found");
        var profile = Directory.CreateTempSubdirectory("vorlo-bench-change-").FullName;
        try
        {
            Log.Console = false;
            using var host = VorloGame.Create(new CountingBackend(), new HostOptions
            {
                ContentRoot = content,
                Paths = PlatformPaths.UnderRoot(profile),
                WriteLogFile = false,
            });
            host.RunFrames(90);
            var watched = new List<double>();
            var covered = new List<double>();
            var worst = ("", 0.0);
            // The first round warms the code up and is not counted.
            for (var round = 0; round <= rounds; round++)
                foreach (var trip in Trips)
                {
                    var (w, c) = Change(host, trip);
                    if (round == 0) continue;
                    watched.AddRange(w);
                    covered.AddRange(c);
                    if (w.Count > 0 && w.Max() > worst.Item2) worst = ($"{trip.scene} → {trip.to}", w.Max());
                }
            watched.Sort();
            covered.Sort();
            Console.WriteLine($"scene changes: {rounds} rounds of {Trips.Length}, fades of {Fade} s out and in, {watched.Count + covered.Count} frames");
            Console.WriteLine($"  frames the player watches: {watched.Count}, median {Median(watched):F3} ms, max {watched[^1]:F3} ms ({worst.Item1}); limit {WatchedFrameLimitMs} ms");
            Console.WriteLine($"  frames under the opaque overlay (the loads): {covered.Count}, median {Median(covered):F3} ms, max {covered[^1]:F3} ms");
            var ok = watched[^1] <= WatchedFrameLimitMs;
            Console.WriteLine(ok ? "  within the limit" : "  OVER THE LIMIT");
            return ok ? 0 : 1;
        }
        finally
        {
            Directory.Delete(profile, true);
        }
    }

    private static double Median(List<double> sorted) => sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];

    // Through the exit of that tag to the named scene, as the party takes it, timing every frame until the fade-in ends.
    private static (List<double> watched, List<double> covered) Change(GameHost host, (string scene, string tag, string to) trip)
    {
        var scenes = SceneManager.Require();
        if (scenes.CurrentScene?.Name != trip.scene) throw new InvalidOperationException($"the party is in {scenes.CurrentScene?.Name}, not {trip.scene}");
        var exit = host.Scenes.FindObjectsOfType<TransitionPoint>().FirstOrDefault(p => p.tag == trip.tag && p.newSceneName == trip.to)
                   ?? throw new InvalidOperationException($"{trip.scene} has no exit to {trip.to} ({trip.tag})");
        TeamMove.Require().MoveTo(new Vector2(MathF.Floor(exit.Transform.Position.X), MathF.Floor(exit.Transform.Position.Y)), Direction.Down, true);
        host.RunFrames(2);
        var watched = new List<double>();
        var covered = new List<double>();
        scenes.StartRoutine(scenes.Transition(exit, Fade, Fade));
        for (var guard = 0; scenes.IsTransitioning; guard++)
        {
            if (guard > 600) throw new InvalidOperationException($"the change to {trip.to} did not end");
            var underCover = Cover(scenes.fader) >= 0.999f;
            var start = Stopwatch.GetTimestamp();
            host.RunFrame();
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            (underCover ? covered : watched).Add(ms);
        }
        if (scenes.CurrentScene?.Name != trip.to) throw new InvalidOperationException($"the change ended in {scenes.CurrentScene?.Name}, not {trip.to}");
        return (watched, covered);
    }

    private static float Cover(SceneFader fader)
    {
        var a = 0f;
        foreach (var o in new[] { fader.faderCanvasGroup, fader.loadingCanvasGroup, fader.gameOverCanvasGroup })
            if (o.visible) a = Math.Max(a, o.alpha);
        return a;
    }
}
