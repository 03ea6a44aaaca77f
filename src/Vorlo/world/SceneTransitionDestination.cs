using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.SceneManagement;

/// <summary>An entrance of a field scene: the party arrives here facing <see cref="direction"/>.</summary>
public sealed class SceneTransitionDestination : Component
{
    public enum DestinationTag
    {
        A = 0,
        B = 1,
        C = 2,
        D = 3,
        E = 4,
        F = 5,
        G = 6,
        H = 7,
    }

    public string tag = "";
    public DestinationTag destinationTag;
    public Direction direction = Direction.Down;

    /// <summary>The walking party is lined up anew behind the leader on arrival.</summary>
    public bool isPermutation = true;

    /// <summary>Called on arrival.</summary>
    public event Action? OnReachDestination;

    public bool IsUseTag => !string.IsNullOrEmpty(tag);

    /// <summary>Calls everything waiting for the party's arrival here.</summary>
    public void ReachDestination() => OnReachDestination?.Invoke();
}
