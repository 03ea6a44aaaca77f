namespace Vorlo.Battle.UI;

/// <summary>The message window of the battle screen.</summary>
public interface IBattleTextBox
{
    /// <summary>Appends text to the shown messages (showing the box first when <paramref name="show"/>).</summary>
    void AppendText(string text, bool show);
}
