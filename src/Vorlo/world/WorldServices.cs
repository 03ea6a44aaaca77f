using Vorlo.GamePlay;

namespace Vorlo.SceneManagement;

/// <summary>Where the rules find the scene manager and the walking party; each registers itself when it is created.</summary>
public static class WorldServices
{
    public static ISceneManager? Scenes { get; set; }
    public static ITeamMove? TeamMove { get; set; }
}
