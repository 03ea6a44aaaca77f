using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Manager;

namespace Vorlo.Lua;

/// <summary>
/// The quest events of the running game as the field reaches them: the walking party, the scene's start-up and
/// its exits ask it to show, hide and run the events of the map (each event decides by its own rules, see
/// <see cref="QuestEvent"/>), and the script runner asks it to look at the scene's events again after a script
/// during which another event wanted to run.
/// </summary>
public sealed class QuestEvents : IQuestEvents, ISceneEvents
{
    /// <summary>Makes the quest events of the running game and registers them with its services.</summary>
    public static QuestEvents Register(GameContext game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var events = new QuestEvents();
        game.Services.Register<IQuestEvents>(events);
        game.Services.Register<ISceneEvents>(events);
        return events;
    }

    public void Refresh(QuestEvent questEvent)
    {
        ArgumentNullException.ThrowIfNull(questEvent);
        questEvent.Refresh();
    }

    public void Execute(QuestEvent questEvent, QuestEvent.When when) => Execute(questEvent, when, null);

    /// <summary>Runs the event for <paramref name="when"/>; <paramref name="callback"/> runs once it has ended normally (a character's talk ends then).</summary>
    public void Execute(QuestEvent questEvent, QuestEvent.When when, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(questEvent);
        questEvent.Execute(when, callback);
    }

    public void Execute(QuestEventVariables variables)
    {
        ArgumentNullException.ThrowIfNull(variables);
        variables.Execute();
    }

    public void RefreshCurrentSceneEvents() => GameManager.Require().RefreshCurrentSceneEvents();
}
