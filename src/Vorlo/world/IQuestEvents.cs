namespace Vorlo.GamePlay;

/// <summary>What the field asks of the quest events: re-evaluate one's conditions, and run one.</summary>
public interface IQuestEvents
{
    /// <summary>Shows or hides the event by its conditions.</summary>
    void Refresh(QuestEvent questEvent);

    /// <summary>Runs the event for <paramref name="when"/>.</summary>
    void Execute(QuestEvent questEvent, QuestEvent.When when);

    /// <summary>
    /// Runs the event for <paramref name="when"/>; <paramref name="callback"/> runs on the main thread after its
    /// script has ended normally (not when the event does not run, nor after a script error).
    /// </summary>
    void Execute(QuestEvent questEvent, QuestEvent.When when, Action? callback);

    /// <summary>Sets and clears the event keys an event-variables object names.</summary>
    void Execute(QuestEventVariables variables);
}

/// <summary>What the field asks of the chests and characters standing on the map.</summary>
public interface IFieldInteractions
{
    /// <summary>Opens a chest the leader stands on.</summary>
    void OpenChest(MapChest chest);

    /// <summary>The leader, facing <paramref name="direction"/>, speaks to the character.</summary>
    void Talk(NPC npc, Framework.Direction direction);
}
