using System.Collections;
using Vorlo.Battle.Commands;
using Vorlo.Engine;
using Vorlo.Skills;

namespace Vorlo.Inventory;

/// <summary>A battle item: the user makes a plain attack at the item's target whose first blow is a sure critical hit.</summary>
public sealed class CritAttackDynamicScript : DynamicScript
{
    public const int CritRate = 100;
    public const int CritCount = 1;

    public override IEnumerator Execute(object[] objects)
    {
        if (objects.Length == 0 || objects[0] is not IExecuteCommand command)
        {
            Log.Error($"{nameof(CritAttackDynamicScript)}: 没有正在执行的战斗指令 (no running battle order was passed)");
            yield break;
        }
        var attack = command.NewAttackCommand(command.TargetIndex, false);
        yield return attack.ExecuteAction(command.Data.IsOffensive, CritRate, CritCount);
    }
}
