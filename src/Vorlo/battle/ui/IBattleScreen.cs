using System.Collections;
using Vorlo.Engine;
using Vorlo.Inventory;

namespace Vorlo.Battle.UI;

/// <summary>A general's figure on the battle screen, as the battle model drives it.</summary>
public interface IBattleCharacterMono
{
    /// <summary>The figure's horizontal offset on its side's row.</summary>
    float LocalX { get; }

    /// <summary>Shows or hides the figure.</summary>
    void SetActive(bool active);

    /// <summary>Shows the figure for this general (none: the slot is empty).</summary>
    void Bind(BattleCharacter? character);

    /// <summary>Plays the walk for <paramref name="duration"/> seconds.</summary>
    void Walk(float duration);

    /// <summary>Moves the figure to the offset over <paramref name="duration"/> seconds.</summary>
    void MoveX(float x, float duration);

    /// <summary>Floats the change of soldiers over the figure.</summary>
    void ShowGetHurtNum(int damage);

    IEnumerator AttackAction(bool isMiss, string? se);

    IEnumerator GetHurtAction(AnimEffect? effect, bool isNotShake, string? se);

    void RenderShow();

    void RenderReset();
}

/// <summary>The battle screen, as the battle model uses it: figure slots, the message box and the portraits.</summary>
public interface IBattleScreen
{
    /// <summary>The figure slot of a general by side and index, or none beyond the slots.</summary>
    IBattleCharacterMono? GetCharacterMono(int index, bool isPlayer);

    /// <summary>The message box is showing.</summary>
    bool IsTextVisible { get; }

    /// <summary>Shows the box with the text at once.</summary>
    void ShowText(string text);

    /// <summary>Puts the box away.</summary>
    void HideText();

    /// <summary>Shows a portrait in a side's portrait slot (none clears it).</summary>
    void ShowProfile(bool isPlayer, Sprite? profile);
}
