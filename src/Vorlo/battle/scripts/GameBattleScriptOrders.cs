using System.Collections;
using Vorlo.Battle.Commands;
using Vorlo.Battle.UI;
using Vorlo.Engine;

namespace Vorlo.Battle;

/// <summary>
/// The battle's own orders for what battle scripts and story items do: a scripted line is a battle dialogue order,
/// and a key wait the battle's key order. A scripted cast stays the plain one: its value is the script's, never rolled.
/// </summary>
public sealed class GameBattleScriptOrders : BattleScriptOrders
{
    public override IEnumerator Line(BattleData data, IBattleScreen? ui, string name, string text, Sprite? profile, bool isOurSide)
    {
        // A battle nobody watches (the simulator) reads its lines and keys the plain way: nobody is there to press.
        if (ui == null) return base.Line(data, ui, name, text, profile, isOurSide);
        return ShowLine(data, ui, name, text, profile, isOurSide);
    }

    private static IEnumerator ShowLine(BattleData data, IBattleScreen ui, string name, string text, Sprite? profile, bool isOurSide)
    {
        Log.Info($"battle line: {(name.Length > 0 ? name : "-")}: {text}");
        var order = new DialogueExecuteCommand(name, text, profile, data, ui, isOurSide);
        data.NextExecuteCommand(order);
        yield return order.Execute();
    }

    public override IEnumerator WaitKey(BattleData data, IBattleScreen? ui, float seconds, Action<ScriptKey, float> done) =>
        ui == null ? base.WaitKey(data, ui, seconds, done) : ShowKeyWait(data, ui, seconds, done);

    private static IEnumerator ShowKeyWait(BattleData data, IBattleScreen ui, float seconds, Action<ScriptKey, float> done)
    {
        var order = new InputKeyExecuteCommand(seconds, data, ui);
        data.NextExecuteCommand(order);
        yield return order.Execute();
        // The two enumerations name the same keys with the same values.
        done((ScriptKey)(int)order.Key, order.DeltaTime);
    }
}
