using System.Collections;
using Vorlo.Engine;
using Vorlo.Lua;
using Vorlo.Manager;
using Vorlo.Skills;
using Vorlo.UI;

namespace Vorlo.Inventory;

/// <summary>
/// A field item that rests the party: the field menu gives way to the rest event script, and comes back,
/// with the party display refreshed, when the script has finished.
/// </summary>
public sealed class RestDynamicScript : DynamicScript
{
    public const string EventScript = "501";

    public override IEnumerator Execute(object[] objects)
    {
        var executor = LuaServices.Executor;
        if (executor == null)
        {
            Log.Error($"{nameof(RestDynamicScript)}: no event-script executor to run \"{EventScript}\"");
            yield break;
        }
        UIServices.Manager?.HideMenu();
        executor.Execute(EventScript, () =>
        {
            UIServices.Manager?.ShowMenu();
            TeamManager.Instance?.ForceRefresh();
        });
        yield return null;
    }
}
