using System.Numerics;
using Vorlo.Engine;
using Vorlo.GamePlay;
using Vorlo.Input;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.Story;

/// <summary>
/// Plays the real game on the headless host as a player does: holds the arrow keys to walk, reads each line of
/// the dialogue box to its end before pressing Enter, and answers questions with Enter or Escape. Every line the
/// box shows is kept, with its speaker, in the order it showed.
/// </summary>
public sealed class Player : IDisposable
{
    private const int WalkFrames = 60 * 30;
    private string? _lastLine;

    public Player(InputScript? script = null, int seed = 1, bool story = true, string? firstScene = null)
    {
        Log.ClearRecent();
        T = TestHost.Game(script, seed, firstScene: firstScene, story: story);
        T.Host.FrameDrawn += Watch;
    }

    public TestHost T { get; }

    /// <summary>Each line the dialogue box showed, as "speaker: text" ("text" alone without a speaker).</summary>
    public List<string> Lines { get; } = new();

    public static DialogueUI Box => UIManager.Require().dialogueUI!;
    public static TeamMove Team => TeamMove.Require();
    public static InputModes Input => InputControls.Require().inputModes!;
    public static string Scene => SceneManager.Require().CurrentScene?.Name ?? "";
    public static bool Asking => Box.GameObject.ActiveSelf && Box.dialogueSelectionGroup!.GameObject.ActiveSelf;

    /// <summary>The party walks on its own again: no script, no fade, no scene change, the party's input on top.</summary>
    public static bool Free => !SceneManager.Transitioning && !Running && ReferenceEquals(Input.Current, Team) && !Team.IsMoving;

    /// <summary>An event's script runs.</summary>
    public static bool Running => Vorlo.Lua.LuaHost.Require().Executor.isExcutling();

    public static List<string> Errors => Log.RecentLines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();

    /// <summary>What the box shows: "speaker: text", or the text alone without a speaker.</summary>
    public static string BoxLine => Box.nameText is { } n && n.GameObject.ActiveSelf && n.Text.Length > 0 ? $"{n.Text}: {Box.Text}" : Box.Text;

    private void Watch()
    {
        if (!Box.GameObject.ActiveSelf || !Box.IsTextScrolllFinished) return;
        var line = BoxLine;
        if (line == _lastLine) return;
        _lastLine = line;
        Lines.Add(line);
        foreach (var (part, shot) in _shots.ToList())
            if (line.Contains(part, StringComparison.Ordinal))
            {
                Shot(shot);
                _shots.Remove((part, shot));
            }
    }

    /// <summary>The keys pressed so far as lines of a replay script ("FRAME tap KEY", "FRAME hold KEY N", "FRAME shot NAME").</summary>
    public List<string> Script { get; } = new();

    private readonly List<(string part, string name)> _shots = new();

    /// <summary>Marks a screenshot in <see cref="Script"/> of the first frame the box shows a whole line holding <paramref name="part"/>.</summary>
    public void ShootAt(string part, string name) => _shots.Add((part, name));

    /// <summary>Marks a screenshot of the frame just drawn in <see cref="Script"/>.</summary>
    public void Shot(string name) => Script.Add($"{T.Host.Frame} shot {name}");

    public void Tap(Key key)
    {
        // Held for one frame, as a replay script's "tap" holds it.
        Script.Add($"{T.Host.Frame + 1} tap {key}");
        T.Backend.HeldKeys.Add(key);
        T.Host.RunFrame();
        T.Backend.HeldKeys.Remove(key);
        T.Host.RunFrame();
    }

    /// <summary>Reads on (Enter once each line has typed out) until <paramref name="done"/> holds; fails at a question.</summary>
    public void ReadUntil(Func<bool> done, string what, int frames = 60 * 120)
    {
        for (var i = 0; i < frames; i++)
        {
            if (done()) return;
            Assert.False(Asking, $"a question came before {what}: {Box.Text}");
            if (Box.GameObject.ActiveSelf && Box.IsTextScrolllFinished && ReferenceEquals(Input.Current, Box)) Tap(Key.Enter);
            else T.Host.RunFrame();
        }
        Assert.Fail($"never {what}; errors: {string.Join(" | ", Errors)}; last line: {Lines.LastOrDefault()}");
    }

    /// <summary>Reads on to the script's question and answers it: Enter for the first answer, Escape for no.</summary>
    public void Answer(bool yes)
    {
        for (var i = 0; i < 60 * 120 && !Asking; i++)
        {
            if (Box.GameObject.ActiveSelf && Box.IsTextScrolllFinished && ReferenceEquals(Input.Current, Box)) Tap(Key.Enter);
            else T.Host.RunFrame();
        }
        Assert.True(Asking, $"no question came; last line: {Lines.LastOrDefault()}");
        T.Host.RunFrames(10);
        Tap(yes ? Key.Enter : Key.Escape);
    }

    /// <summary>Reads every line until the party walks on its own again.</summary>
    public void ReadToTheEnd(string what) => ReadUntil(() => Free, what);

    /// <summary>
    /// Holds <paramref name="key"/> until the leader has walked <paramref name="tiles"/> tiles that way, or until
    /// something else takes over (a script, a scene change); then lets it go.
    /// </summary>
    public void Walk(Key key, int tiles)
    {
        var step = key switch { Key.Up => new Vector2(0, 1), Key.Down => new Vector2(0, -1), Key.Left => new Vector2(-1, 0), _ => new Vector2(1, 0) };
        var target = Team.HeadPosition + step * tiles;
        T.Backend.HeldKeys.Add(key);
        var from = T.Host.Frame + 1;
        var i = 0;
        for (; i < WalkFrames; i++)
        {
            T.Host.RunFrame();
            if (Team.HeadPosition == target || Running || SceneManager.Transitioning || !ReferenceEquals(Input.Current, Team)) break;
        }
        T.Backend.HeldKeys.Remove(key);
        Script.Add($"{from} hold {key} {T.Host.Frame - from + 1}");
        Assert.True(i < WalkFrames, $"{Scene}: the walk {key} to {target} got stuck at {Team.HeadPosition} (input {Input.Current}, active input {InputControls.Require().IsInputActive}, last step {Input.LastStep}, proc {Team.IsProcedural}, active {Team.GameObject.ActiveInHierarchy}, dt {Time.DeltaTime}, moves {string.Join(";", Team._moveDatas.Select(m => m.pos))}, moving {Team.IsMoving}, running {Running}, fading {SceneManager.Transitioning}) before "
            + string.Join(", ", TileUtility.GetColliders(Team.HeadPosition + step, true, TileUtility.TileRadius).Select(c => $"{c.GameObject.Name} ({string.Join("|", c.Tags)})")));
        T.Host.RunUntil(() => !Team.IsMoving, 120);
    }

    /// <summary>Walks a way given as legs of (key, tiles), reading out whatever the walk sets off on the way.</summary>
    public void Walk(params (Key key, int tiles)[] legs)
    {
        foreach (var (key, tiles) in legs) Walk(key, tiles);
    }

    /// <summary>Turns the leader toward <paramref name="key"/> (a step into someone who stands there) and confirms.</summary>
    public void Confirm(Key facing)
    {
        T.Backend.HeldKeys.Add(facing);
        Script.Add($"{T.Host.Frame + 1} hold {facing} 3");
        T.Host.RunFrames(3);
        T.Backend.HeldKeys.Remove(facing);
        T.Host.RunUntil(() => !Team.IsMoving, 120);
        Tap(Key.Enter);
    }

    /// <summary>Runs frames until the scene change is over and the party walks on its own in <paramref name="scene"/>.</summary>
    public void ArriveIn(string scene)
    {
        Assert.True(T.Host.RunUntil(() => Scene == scene && Free, 60 * 10), $"never arrived in {scene}; in {Scene} at {Team.HeadPosition}");
        // The keys come back with the fade's end: a direction first held in that very frame is not a press yet.
        T.Host.RunFrames(5);
    }

    public static bool HasRole(int id) => TeamManager.Require().characters.Exists(c => c.Id == id);

    public static int Count(int itemId) => TeamManager.Require().inventory.slots.Where(s => s.item?.id == itemId).Sum(s => s.count);

    public static bool Finished(string eventId) => GameManager.Require().HasFinishEvent(eventId);

    public void Dispose() => T.Dispose();
}
