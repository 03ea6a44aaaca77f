using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Lua;
using Vorlo.Manager;
using Vorlo.Settings;

namespace Vorlo.GamePlay;

/// <summary>A speaker of an event's dialogue: a name and a portrait.</summary>
public sealed class QuestInteractiveName
{
    public string name = "";
    public Sprite? profile;
}

/// <summary>
/// A story event placed in a scene: it runs the script named by its id when the party does what
/// <see cref="when"/> says, and is shown or hidden by its conditions over the party's event keys and items.
/// </summary>
public class QuestEvent : Component
{
    public enum When
    {
        Auto = 0,
        Trigger = 1,
        InteractiveConfirm = 2,
        InteractiveMove = 3,
        TransitionExit = 4,
        TransitionEntrance = 5,
        Nothing = 6,
    }

    public string eventId = "";
    public When when = When.Auto;

    /// <summary>For <see cref="When.TransitionExit"/> and <see cref="When.TransitionEntrance"/>: the exit or entrance it belongs to.</summary>
    public GameObject? gateway;

    public bool IsHideAfterFinish = true;
    public bool IsStartHide;
    public List<string> parameters = new();
    public List<QuestInteractiveName> names = new();
    public string showCondition = "";
    public string hideCondition = "";
    public ChapterData? chapter;

    /// <summary>The story battles its script starts, by index.</summary>
    public List<Battle.BattleInfo> battleInfos = new();

    public string EventId => eventId.Trim();
    public string Key => "Event." + EventId;

    /// <summary>The event's key holds 1.</summary>
    public bool HasFinish => GameManager.Require().HasFinishEvent(EventId);

    /// <summary>The show condition, parsed anew at each read (a condition that does not parse throws "Parser Error: Factor").</summary>
    public ProgramNode ShowConditionsNode => ConditionExpression.Parse(showCondition);

    /// <summary>The hide condition, parsed anew at each read.</summary>
    public ProgramNode HideConditionsNode => ConditionExpression.Parse(hideCondition);

    /// <summary>The value of a parsed condition over the party's event keys and bag; an empty condition is false.</summary>
    public bool JudgeCondition(ASTNode conditionNode)
    {
        ArgumentNullException.ThrowIfNull(conditionNode);
        return conditionNode.Value();
    }

    /// <summary>Logs the show condition's text form with the value of each word.</summary>
    public void TestShowCondition() => Log.Info($"{EventId} showCondition: {ShowConditionsNode}");

    /// <summary>Logs the hide condition's text form with the value of each word.</summary>
    public void TestHideCondition() => Log.Info($"{EventId} hideCondition: {HideConditionsNode}");

    /// <summary>
    /// Shows or hides the event's object: an event of another chapter is hidden; a finished one that hides after
    /// finishing, or one whose hide condition holds, is hidden; otherwise it shows when its show condition holds
    /// or it does not start hidden. A shown <see cref="When.Auto"/> event then runs, unless it is the one running.
    /// </summary>
    public void Refresh()
    {
        var game = GameManager.Require();
        if (chapter != null && chapter.id != game.Chapter?.id)
        {
            GameObject.SetActive(false);
            return;
        }
        // The hide condition is not looked at once the event is hidden as finished.
        var hidden = (HasFinish && IsHideAfterFinish) || JudgeCondition(HideConditionsNode);
        GameObject.SetActive(!hidden && (JudgeCondition(ShowConditionsNode) || !IsStartHide));
        if (GameObject.ActiveInHierarchy && game.CurrentEvent != this) Execute(When.Auto, null);
    }

    /// <summary>
    /// Runs the event's script (the pack's file named by its id) when <paramref name="triggerWhen"/> is what fires
    /// it. It is the game's current event until the script has ended normally; then <paramref name="callback"/>
    /// runs and the current event is cleared, on the main thread. After a script error neither happens: the event
    /// stays current and the callback is not called. While another script runs, the request is dropped (the
    /// running event stays current) and the scene's events are looked at again when that script ends.
    /// </summary>
    public virtual void Execute(When triggerWhen, Action? callback)
    {
        if (triggerWhen != when) return;
        var game = GameManager.Require();
        // The executor starts the interpreter before it reads the script.
        var executor = LuaHost.Require().Executor;
        if (executor.isExcutling())
        {
            executor.Execute(EventId, null);
            return;
        }
        game.CurrentEvent = this;
        executor.Execute(EventId, () =>
        {
            callback?.Invoke();
            // The callback may have started the next event, which is current now.
            if (game.CurrentEvent == this) game.CurrentEvent = null;
        });
    }
}

/// <summary>An event that marks itself finished instead of running a script.</summary>
public sealed class QuestEventSwitch : QuestEvent
{
    private bool _switching;

    /// <summary>Marks the event finished (the scene's events are looked at again) and calls <paramref name="callback"/>; an event without an id does nothing.</summary>
    public override void Execute(When triggerWhen, Action? callback)
    {
        // Finishing looks at the scene's events again, this one too: a switch that stays shown once finished
        // must not switch itself again inside its own refresh.
        if (EventId.Length == 0 || triggerWhen != when || _switching) return;
        _switching = true;
        try { GameManager.Require().FinishEvents([EventId]); }
        finally { _switching = false; }
        callback?.Invoke();
    }
}

/// <summary>Sets and clears event keys when the party's leader ends a step on it.</summary>
public sealed class QuestEventVariables : Component
{
    public List<string> onKeys = new();
    public List<string> offKeys = new();

    /// <summary>Sets every on-key's event key to 1 and every off-key's to 0, then lets the scene look at its events again.</summary>
    public void Execute() => GameManager.Require().SetEventKeys(onKeys, offKeys);
}
