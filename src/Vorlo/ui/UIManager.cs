using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;

namespace Vorlo.UI;

/// <summary>What the UI manager asks of the field menu (its panel stack).</summary>
public interface IFieldMenu
{
    /// <summary>Closes every open panel.</summary>
    void HideAll();

    /// <summary>Hides the menu, keeping its panels.</summary>
    void HideMenu();

    /// <summary>Shows the menu again after <see cref="HideMenu"/>.</summary>
    void ShowMenu();
}

/// <summary>What the UI manager asks of the field dialogue box.</summary>
public interface IToastBox
{
    /// <summary>A short message spoken by the party's general that closes by itself.</summary>
    void Toast(string message);
}

/// <summary>
/// The field UI of the running game: one canvas, drawn over the field, holding the menus, the dialogue box and
/// the confirmation box, all in one look (<see cref="UICanvas.Theme"/>). The rules reach it as
/// <see cref="IUIManager"/>; its <see cref="MatchWidthOrHeight"/> is the canvas's scaling, set from the stored
/// setting when it registers.
/// </summary>
public sealed class UIManager : SingleInstance<UIManager>, IUIManager
{
    public const string ObjectName = "UI";

    /// <summary>The field menu: the main menu and the panels opened from it.</summary>
    public MenuUI? menuUI;

    /// <summary>The field dialogue box: story talk, toasts and questions.</summary>
    public DialogueUI? dialogueUI;

    /// <summary>The shop, the marching order, the save list and the configuration panels (set as they are built).</summary>
    public AbstractWindowPanel? shopUI;
    public AbstractWindowPanel? alternateUI;
    public AbstractWindowPanel? savePanel;
    public AbstractWindowPanel? configPanel;

    /// <summary>The yes/no question box.</summary>
    public ConfirmBox? confirm;

    private UICanvas? _canvas;

    /// <summary>The canvas the UI is drawn on (on the same object).</summary>
    public UICanvas Canvas => _canvas ??= GetComponent<UICanvas>() ?? GameObject.AddComponent<UICanvas>();

    public float MatchWidthOrHeight
    {
        get => Canvas.MatchWidthOrHeight;
        set => Canvas.MatchWidthOrHeight = value;
    }

    /// <summary>
    /// Makes the UI of the running game in <paramref name="scene"/>: the canvas in the game's look and the
    /// confirmation box (hidden). Registers it as the game's <see cref="IUIManager"/>.
    /// </summary>
    public static UIManager Create(Scene scene)
    {
        var go = new GameObject(ObjectName, scene);
        var canvas = go.AddComponent<UICanvas>();
        canvas.Theme = GameTheme.Create();
        // The UI draws over the field and its other screen drawings.
        canvas.SortingOrder = 100;
        var ui = go.AddComponent<UIManager>();
        // Under the boxes that open over it.
        ui.menuUI = FieldMenu.Build(go.Transform);
        ui.dialogueUI = DialogueUI.Create(go.Transform);
        ui.confirm = UIFactory.ConfirmBox(go.Transform);
        ui.confirm.GameObject.SetActive(false);
        return ui;
    }

    protected override void SingleInstanceInit()
    {
        _ = Canvas;
        GameContext.Require().Services.Register<IUIManager>(this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        GameContext.Current?.Services.Unregister<IUIManager>(this);
    }

    public void HideAllMenus() => Menu.HideAll();

    public void HideMenu() => Menu.HideMenu();

    public void ShowMenu() => Menu.ShowMenu();

    public void OpenMenu() => Menu.Show(null, pushInputMode: true);

    public void Toast(string text) => Dialogue.Toast(text);

    public void Toast(string text, Action? closed) => Dialogue.Toast(text, closed);

    private DialogueUI Dialogue => dialogueUI ?? throw new ServiceNotRegisteredException("DialogueUI", "the field dialogue box is not built");

    private MenuUI Menu => menuUI ?? throw new ServiceNotRegisteredException("MenuUI", "the field menu is not built");
}
