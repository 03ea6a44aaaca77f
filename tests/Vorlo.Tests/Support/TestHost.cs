using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.Tests.Support;

/// <summary>A headless host over a temporary profile; disposed at the end of the test.</summary>
public sealed class TestHost : IDisposable
{
    private readonly string _root;

    public TestHost(string? contentRoot = null, InputScript? script = null, int seed = 1)
    {
        _root = Directory.CreateTempSubdirectory("vorlo-test-").FullName;
        var content = contentRoot ?? Directory.CreateDirectory(Path.Combine(_root, "content")).FullName;
        Backend = new HeadlessBackend(script);
        Log.Console = false;
        Options = new HostOptions { ContentRoot = content, Paths = PlatformPaths.UnderRoot(Path.Combine(_root, "profile")), Seed = seed, WriteLogFile = false };
        Host = new GameHost(Backend, Options);
    }

    public TestHost(GameHost host, HeadlessBackend backend, string root)
    {
        Host = host;
        Backend = backend;
        Options = host.Options;
        _root = root;
    }

    public GameHost Host { get; }
    public HeadlessBackend Backend { get; }
    public HostOptions Options { get; }
    public string ProfileRoot => Path.Combine(_root, "profile");

    /// <summary>
    /// A headless host running the real game on the repository's content: a new game in the first town, or
    /// with <paramref name="firstScene"/> (e.g. <see cref="VorloGame.RosterScene"/>) in that scene. With
    /// <paramref name="story"/> false the new game begins past the story's opening (its event keys set, so none of
    /// its scenes plays and the gate stands open): for tests about something else than the story. With
    /// <paramref name="party"/> the new game's party is those generals (by id, in order) instead of the
    /// configuration's, for tests that need more than the story's first general.
    /// </summary>
    public static TestHost Game(InputScript? script = null, int seed = 1, Action<PlatformPaths>? beforeStart = null, string? firstScene = null, bool story = true,
        IReadOnlyList<int>? party = null)
    {
        var root = Directory.CreateTempSubdirectory("vorlo-game-").FullName;
        var backend = new HeadlessBackend(script);
        Log.Console = false;
        var options = new HostOptions { ContentRoot = RepoPaths.Content, Paths = PlatformPaths.UnderRoot(Path.Combine(root, "profile")), Seed = seed, WriteLogFile = false };
        beforeStart?.Invoke(options.Paths);
        var host = VorloGame.Create(backend, options, firstScene, NewGameSetUp(story, party));
        return new TestHost(host, backend, root);
    }

    /// <summary>
    /// What a new game of a test does once its party is made (for <see cref="VorloGame.Create"/> and
    /// <see cref="VorloGame.Restart"/>): nothing for the story as it ships; else its party made again from
    /// <paramref name="party"/>, and without <paramref name="story"/> the opening's events finished.
    /// </summary>
    public static Action<Manager.GameManager>? NewGameSetUp(bool story, IReadOnlyList<int>? party) =>
        story && party == null ? null : VorloGame.StartFurtherOn(party, null, story ? null : OpeningEvents);

    /// <summary>The three sworn brothers, the party of tests that need a full party.</summary>
    public static readonly IReadOnlyList<int> Brothers = [101, 102, 103];

    /// <summary>The events of the story's opening in 涿县, in the order they play.</summary>
    public static readonly IReadOnlyList<string> OpeningEvents = ["1101", "1102", "1103", "1104", "1106"];

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
