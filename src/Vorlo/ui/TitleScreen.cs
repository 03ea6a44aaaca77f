/*
 * Runs the title as a component that both draws itself and takes the player's input. Build puts it
 * on a new object and deactivates the TeamMove object; Start then silences the audio, hides the
 * menus and becomes the one mode on the input stack, so the audio manager, UI manager and input
 * modes must exist by then. Selected is the shared state: MoveHandler changes it, Draw marks that
 * entry, and ConfirmHandler starts a new game or opens the save list by it.
 */
using System.Numerics;
using Vorlo.Audio;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Input;
using Vorlo.Manager;
using Vorlo.Settings;

namespace Vorlo.UI;

/// <summary>
/// The title until its own screen with logos and music is built: the game's name and two entries, a new game
/// (the same start as the program's) and loading a save from the save list. A defeat and a script's return to
/// the title land here, so the player always has a way on.
/// </summary>
public sealed class TitleScreen : Component, IDrawable, IInputMode
{
    public const string NewGameEntry = "新的征程";
    public const string LoadEntry = "读取进度";

    private static readonly Color Background = new(0.05f, 0.05f, 0.08f);
    private static readonly Color Text = Color.FromBytes(236, 236, 228);
    private static readonly Color Highlight = Color.FromBytes(240, 214, 140);
    private static readonly Color Dim = Color.FromBytes(160, 168, 190);

    /// <summary>
    /// Order matters: ConfirmHandler takes index 0 as the new game and every other index as
    /// loading, so an added entry needs its own branch there.
    /// </summary>
    private static readonly string[] Entries = [NewGameEntry, LoadEntry];

    /// <summary>The entry the cursor is on.</summary>
    public int Selected { get; private set; }

    public DrawLayer Layer => DrawLayer.Screen;
    public int SortingOrder => -100;

    public static void Build(Scene scene)
    {
        var go = new GameObject(SceneManagement.SceneManager.TitleSceneName, scene);
        go.AddComponent<TitleScreen>();
        GamePlay.TeamMove.Require().GameObject.SetActive(false);
    }

    protected override void Start()
    {
        var game = GameContext.Require();
        game.Services.Get<IAudioManager>().Stop();
        game.Services.Get<IUIManager>().HideAllMenus();
        // As every screen before play, the title starts the input stack over with itself.
        var modes = InputControls.Require().inputModes ?? throw new ServiceNotRegisteredException(nameof(InputModes), "the title takes the player's input");
        modes.Clear();
        modes.Push(this);
    }

    protected override void OnDestroy()
    {
        // Pops only while this screen is on top; after a new game has cleared the stack, or with
        // another mode above, a pop here could remove someone else's mode.
        if (InputControls.Instance?.inputModes is { } modes && ReferenceEquals(modes.Current, this)) modes.Pop();
    }

    public void Enter() { }

    public void Exit() { }

    public void MoveHandler(Vector2 moveVec)
    {
        if (moveVec.Y == 0) return;
        // Positive Y moves towards index 0, the top entry. The clamp stops at the ends without
        // wrapping: up from 0 gives 0, and the method returns with no sound.
        var next = Math.Clamp(Selected + (moveVec.Y > 0 ? -1 : 1), 0, Entries.Length - 1);
        if (next == Selected) return;
        Selected = next;
        GameContext.Require().Services.Get<IAudioManager>().PlayConfirm();
    }

    public void ConfirmHandler()
    {
        var game = GameContext.Require();
        game.Services.Get<IAudioManager>().PlayConfirm();
        if (Selected == 0)
        {
            InputControls.Require().inputModes?.Clear();
            VorloGame.NewGame(GameManager.Require());
            return;
        }
        var ui = game.Services.Get<IUIManager>() as UIManager
                 ?? throw new ServiceNotRegisteredException(nameof(UIManager), "the title opens the save list");
        if (ui.savePanel is not SaveListView saves)
            throw new ServiceNotRegisteredException(nameof(SaveListView), "the title opens the save list");
        saves.ShowSavePanel(false, null, false);
    }

    public void CancelHandler() { }

    private static int Width(BitmapFont font, string text)
    {
        var w = 0;
        // Sums by rune, so a character stored as a surrogate pair is measured once.
        foreach (var rune in text.EnumerateRunes()) w += font.Advance(rune.Value);
        return w;
    }

    public void Draw(DrawContext context)
    {
        var r = context.Renderer;
        r.FillRect(new RectF(0, 0, r.CanvasWidth, r.CanvasHeight), Background);
        if (GameHost.Current is not { } host) return;
        var font = host.Font;
        const string name = "刘备军";
        const int big = 3;
        // Width measures at scale 1, so it is multiplied by the drawing scale to centre the name.
        var w = Width(font, name) * big;
        r.DrawText(font, name, new Vector2(MathF.Round((r.CanvasWidth - w) / 2f), r.CanvasHeight * 0.28f), Highlight, big);
        const string line = "第一章 桃园结义";
        r.DrawText(font, line, new Vector2(MathF.Round((r.CanvasWidth - Width(font, line)) / 2f), r.CanvasHeight * 0.28f + BitmapFont.LineHeight * big + 8), Dim);
        for (var i = 0; i < Entries.Length; i++)
        {
            var text = (i == Selected ? "▸ " : "  ") + Entries[i];
            // Measured with the marker for every entry, so a row's left edge stays put as the
            // cursor comes and goes.
            var x = MathF.Round((r.CanvasWidth - Width(font, "▸ " + Entries[i])) / 2f);
            r.DrawText(font, text, new Vector2(x, r.CanvasHeight * 0.6f + i * (BitmapFont.LineHeight + 8)), i == Selected ? Highlight : Text);
        }
    }
}
