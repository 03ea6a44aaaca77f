using System.Collections;
using Vorlo.Engine;

namespace Vorlo.Battle.Commands;

/// <summary>The messages an order tells, and the pauses of the tactic, formation and item orders.</summary>
public abstract partial class ExecuteCommand
{
    /// <summary>Every message the order put in the text box, in order (what a simulated battle or a test reads back).</summary>
    public List<string> Told { get; } = new();

    /// <summary>The text box shows the text alone (shown unless <paramref name="show"/> is false).</summary>
    protected void TellFresh(string text, bool show = true)
    {
        if (text.Length > 0) Told.Add(text);
        Screen?.TextBox.SetText(text, show);
    }

    /// <summary>The text is added to what the text box shows.</summary>
    protected void Tell(string text)
    {
        if (text.Length == 0) return;
        Told.Add(text);
        Screen?.TextBox.AppendText(text);
    }

    protected void HideBox() => Screen?.TextBox.Hide();

    /// <summary>A pause in real seconds for the player to read; none when nobody watches.</summary>
    protected IEnumerator ReadPause(float seconds)
    {
        if (UI == null || seconds <= 0) yield break;
        yield return new WaitForSecondsRealtime(seconds);
    }

    /// <summary>A pause in game seconds; none when nobody watches.</summary>
    protected IEnumerator GamePause(float seconds)
    {
        if (UI == null || seconds <= 0) yield break;
        yield return new WaitForSeconds(seconds);
    }

    /// <summary>The general fell before his turn came: the order is not carried out. Orders that use something say so.</summary>
    public virtual IEnumerator FallenBeforeTurn()
    {
        yield break;
    }

    /// <summary>Tells that the fallen general's order is dropped and pauses for it.</summary>
    protected IEnumerator TellFallen(string what)
    {
        var c = Character!;
        Log.Info($"{c.Name}: fell before his turn, {what} dropped");
        UI?.ShowProfile(c.IsPlayer, c.Character.Profile);
        TellFresh(c.Name + FallenText + what + NotDoneText);
        yield return ReadPause(0.6f);
        HideBox();
        UI?.ShowProfile(c.IsPlayer, null);
    }

    public const string FallenText = " 已阵亡，";
    public const string NotDoneText = " 未能施展";
}
