using Vorlo.Manager;

namespace Vorlo.GamePlay;

/// <summary>What the rules ask of the walking party on the map.</summary>
public interface ITeamMove
{
    /// <summary>Encounter chance in percent per step once enough steps are walked.</summary>
    int MeetEnemyRatio { get; set; }

    /// <summary>Rebuilds the walking sprites from the party.</summary>
    void Init(TeamManager team);

    /// <summary>Activates the walking party's object and makes it take the player's input.</summary>
    void TakeInput();
}

/// <summary>What the rules ask of the field camera.</summary>
public interface ICameraControl
{
    /// <summary>The camera follows the party.</summary>
    void SetTeamMode();
}
