using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Input;
using Vorlo.Manager;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.UI;

/// <summary>The field toasts, recorded on their way to the game's own UI manager, which still shows them.</summary>
public sealed class RecordedToasts(IUIManager inner) : IUIManager
{
    public List<string> Shown { get; } = new();

    public float MatchWidthOrHeight
    {
        get => inner.MatchWidthOrHeight;
        set => inner.MatchWidthOrHeight = value;
    }

    public void HideAllMenus() => inner.HideAllMenus();
    public void HideMenu() => inner.HideMenu();
    public void ShowMenu() => inner.ShowMenu();
    public void OpenMenu() => inner.OpenMenu();

    public void Toast(string text)
    {
        Shown.Add(text);
        inner.Toast(text);
    }
}

/// <summary>What the menu asks of a system the game may not serve in a test run: the menu sounds, put in only where the game has none.</summary>
public static class MenuStandIns
{
    public static void Install()
    {
        var services = GameContext.Require().Services;
        if (!services.Has<IMenuSound>()) services.Register<IMenuSound>(new RecordedSounds());
    }
}

/// <summary>
/// The real game on the headless host with its field menu reached from the roster as a player does, by keys;
/// the menu sounds and toasts are recorded.
/// </summary>
public sealed class MenuGame : IDisposable
{
    public MenuGame(int seed = 1, bool animations = true)
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        T = TestHost.Game(seed: seed, firstScene: VorloGame.RosterScene, story: false, party: TestHost.Brothers);
        if (!animations) GameContext.Require().Settings.Write(ResourceModule.CONFIG_UI_ANIMATION, 0);
        GameContext.Require().Services.Register<IMenuSound>(Sounds);
        UI = UIManager.Require();
        Toasts = new RecordedToasts(UI);
        GameContext.Require().Services.Register<IUIManager>(Toasts);
        Controls = InputControls.Require();
        Team = TeamManager.Require();
        T.Host.RunFrame();
    }

    public UIManager UI { get; }
    public InputControls Controls { get; }
    public TeamManager Team { get; }

    public TestHost T { get; }
    public RecordedSounds Sounds { get; } = new();
    public RecordedToasts Toasts { get; }

    public MenuUI Menu => UI.menuUI!;
    public MenuAllPanel Main => (MenuAllPanel)Menu.menuPanel!;
    public SelectButtonGroup Entries => Main.menuTypesGroup!;
    public MenuStatusUI Status => Main.menuStatusUI!;
    public SelectGeneralListView Generals => Status.charactersListView!;
    public InputModes Modes => Controls.inputModes!;

    public IReadOnlyList<IInputMode> Stack => Modes.Modes.ToList();

    /// <summary>What the last frame drew as text.</summary>
    public List<string> Texts => T.Backend.Renderer.Texts.ToList();

    /// <summary>A key pressed for one frame and let go the next.</summary>
    public void Tap(Key key)
    {
        T.Backend.HeldKeys.Add(key);
        T.Host.RunFrame();
        T.Backend.HeldKeys.Remove(key);
        T.Host.RunFrame();
    }

    public void Frames(int n) => T.Host.RunFrames(n);

    /// <summary>Opens the menu from the roster with Cancel and lets its opening play out.</summary>
    public void Open()
    {
        Tap(Key.Escape);
        Frames(15);
    }

    /// <summary>Moves the highlight of the row of entries to the entry with this label, by Right taps.</summary>
    public void GoToEntry(string label)
    {
        for (var i = 0; i < Main.ShownEntries.Count && Main.CurrentEntry?.Label != label; i++) Tap(Key.Right);
        Assert.Equal(label, Main.CurrentEntry?.Label);
    }

    public void Dispose() => T.Dispose();
}
