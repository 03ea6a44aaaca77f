namespace Vorlo.UI;

/// <summary>What the rules ask of the field UI: the menus, the field toast and the canvas scaling.</summary>
public interface IUIManager
{
    /// <summary>How the UI scales with the screen: 0 by width, 1 by height.</summary>
    float MatchWidthOrHeight { get; set; }

    /// <summary>Closes every open menu panel.</summary>
    void HideAllMenus();

    /// <summary>Hides the field menu, keeping its panels for <see cref="ShowMenu"/>.</summary>
    void HideMenu();

    /// <summary>Opens the field menu on its main panel; it takes the player's input until its last panel closes.</summary>
    void OpenMenu();

    /// <summary>Shows the field menu again after <see cref="HideMenu"/>.</summary>
    void ShowMenu();

    /// <summary>A short message in the dialogue box that closes by itself.</summary>
    void Toast(string text);

    /// <summary>A toast that closes by itself, then calls <paramref name="closed"/> (at once where nothing shows it).</summary>
    void Toast(string text, Action? closed)
    {
        Toast(text);
        closed?.Invoke();
    }
}
