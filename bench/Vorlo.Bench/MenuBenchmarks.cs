using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.UI;

namespace Vorlo.Bench;

/// <summary>
/// The field menu open on its main panel with the party's status, once nothing on it changes: a whole frame of
/// the game over the roster on the headless host (the roster draws its cards under the menu each frame, and the
/// host records every draw call as an object); a frame with only the menu, on the headless host and on a host
/// that draws into nothing; the menu with the dialogue box typing a line over it; and the UI canvas's own layout
/// and drawing.
/// </summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    private const string EmptyScene = "MenuBench";

    // One running game at a time in a process (a game's context is the process's current one), so each
    // benchmark sets up only the host it runs.
    private GameHost _host = null!;
    private string _root = null!;
    private UICanvas _canvas = null!;
    private DrawContext _null = null!;

    [GlobalSetup(Target = nameof(FrameMenuOverRoster))]
    public void SetupOverRoster() => _host = Start(new HeadlessBackend(), alone: false);

    [GlobalSetup(Target = nameof(FrameMenuOnHeadlessHost))]
    public void SetupRecorded() => _host = Start(new HeadlessBackend(), alone: true);

    [GlobalSetup(Targets = [nameof(FrameMenuWithoutRecorder), nameof(MenuCanvasLayoutAndDraw)])]
    public void SetupDrawless()
    {
        _host = Start(new CountingBackend(), alone: true);
        _canvas = _host.Scenes.FindObjectOfType<UIManager>()!.Canvas;
        _null = new DrawContext(new CountingRenderer(), _host.Camera);
    }

    [GlobalSetup(Target = nameof(FrameMenuAndTypingDialogueWithoutRecorder))]
    public void SetupTyping()
    {
        _host = Start(new CountingBackend(), alone: true);
        // A line long enough to keep typing for the whole run, one character a tenth of a second.
        var line = string.Concat(Enumerable.Repeat("黄巾四起，天下大乱。", 4000));
        _host.Scenes.FindObjectOfType<UIManager>()!.dialogueUI!.Show("刘备", null, line, null);
        _host.RunFrames(60);
    }

    private GameHost Start(IBackend backend, bool alone)
    {
        _root = Directory.CreateTempSubdirectory("vorlo-bench-menu-").FullName;
        Log.Console = false;
        var content = ContentFolders.Locate(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content folder not found");
        var host = VorloGame.Create(backend, new HostOptions
        {
            ContentRoot = content,
            Paths = PlatformPaths.UnderRoot(_root),
            WriteLogFile = false,
        });
        if (alone)
        {
            host.Scenes.Register(EmptyScene, _ => { });
            host.Scenes.Load(EmptyScene);
        }
        host.RunFrames(2);
        var menu = host.Scenes.FindObjectOfType<UIManager>()!.menuUI!;
        menu.Show(null, pushInputMode: true);
        // Long enough for the menu to have faded in: from then on nothing on the screen changes.
        host.RunFrames(120);
        if (!menu.IsOpen || !menu.Head!.GameObject.ActiveInHierarchy) throw new InvalidOperationException("the menu did not open");
        return host;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>A whole frame of the game with the menu open over the roster, on the headless host.</summary>
    [Benchmark]
    public void FrameMenuOverRoster() => _host.RunFrame();

    /// <summary>A whole frame with only the menu on screen, on the headless host with its recorder.</summary>
    [Benchmark]
    public void FrameMenuOnHeadlessHost() => _host.RunFrame();

    /// <summary>A whole frame with only the menu on screen, on a host whose renderer keeps nothing.</summary>
    [Benchmark]
    public void FrameMenuWithoutRecorder() => _host.RunFrame();

    /// <summary>A whole frame with the menu open and the dialogue box typing over it, on a host whose renderer keeps nothing.</summary>
    [Benchmark]
    public void FrameMenuAndTypingDialogueWithoutRecorder() => _host.RunFrame();

    /// <summary>The UI canvas's layout and drawing alone, the menu open on it.</summary>
    [Benchmark]
    public void MenuCanvasLayoutAndDraw() => _canvas.Draw(_null);
}
