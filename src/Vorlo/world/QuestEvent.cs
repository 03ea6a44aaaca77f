using Vorlo.Engine;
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
}

/// <summary>An event that marks itself finished instead of running a script.</summary>
public sealed class QuestEventSwitch : QuestEvent;

/// <summary>Sets and clears event keys when the party's leader ends a step on it.</summary>
public sealed class QuestEventVariables : Component
{
    public List<string> onKeys = new();
    public List<string> offKeys = new();
}
