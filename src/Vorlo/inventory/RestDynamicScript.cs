using System.Collections;
using Vorlo.Framework;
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
        var services = GameContext.Require().Services;
        var executor = services.Get<ILuaExecutor>();
        var ui = services.Get<IUIManager>();
        ui.HideMenu();
        executor.Execute(EventScript, () =>
        {
            ui.ShowMenu();
            TeamManager.Require().ForceRefresh();
        });
        yield return null;
    }
}
