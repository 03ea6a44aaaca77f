using NLua;
using Vorlo.Manager;

namespace Vorlo.Lua;

/// <summary>Event keys as scripts set them, and the parameters the running event and the scene hand to its script.</summary>
public static partial class LuaBridge
{
    /// <summary>The key of event <paramref name="key"/> gets <paramref name="value"/> and the scene re-checks its events; an empty or missing key does nothing and does not wait.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void SetEvent(string? key, int value)
    {
        if (string.IsNullOrEmpty(key)) return;
        Invoke(() => GameManager.Require().SetEventKey(key, value));
    }

    /// <summary>Every non-empty event id of the list is finished, then the scene re-checks its events once.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void FinishEvents(LuaTable events)
    {
        var ids = Strings(events, nameof(events));
        Invoke(() => GameManager.Require().FinishEvents(ids));
    }

    /// <summary>The same as <see cref="FinishEvents"/> after <paramref name="delayTime"/> seconds of game time; the script goes on at once.</summary>
    [LuaApi(LuaCall.MainNoWait)]
    public static void FinishEventsAsync(LuaTable events, float delayTime)
    {
        var ids = Strings(events, nameof(events));
        if (!float.IsFinite(delayTime)) throw new ArgumentException($"delayTime must be a finite number of seconds, not {delayTime}");
        ExecuteInMainThread(_ => GameManager.Require().FinishEvents(ids), null, Math.Max(delayTime, 0));
    }

    /// <summary>The running event is finished (nothing outside an event).</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void FinishCurrentEvent() => Invoke(() => GameManager.Require().FinishCurrentEvent());

    /// <summary>The running event is finished already (false outside an event).</summary>
    [LuaApi(LuaCall.Direct)]
    public static bool HasCurrentEvent() => Direct(() =>
    {
        var game = GameManager.Require();
        return game.CurrentEvent is { } e && game.HasFinishEvent(e.EventId);
    });

    /// <summary>The running event's parameters (a copy), or an empty list outside an event.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static List<string> EventParameters() =>
        Invoke(() => GameManager.Require().CurrentEvent?.parameters.ToList() ?? new List<string>());

    /// <summary>
    /// The parameters the scene holds for the scene the party came from (a copy): nil when it holds none for that
    /// scene, an empty list when the scene keeps no such list.
    /// </summary>
    [LuaApi(LuaCall.MainWaits)]
    public static List<string>? ParametersInScene() => Invoke(() => GameManager.Require().ParametersInScene()?.ToList());
}
