namespace Vorlo.Lua;

/// <summary>
/// The quest events of the scene the party is in: looked at again after a script ends during which another event
/// asked to run, so that an event that is still due starts then.
/// </summary>
public interface ISceneEvents
{
    void RefreshCurrentSceneEvents();
}
