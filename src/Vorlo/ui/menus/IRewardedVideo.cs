namespace Vorlo.UI;

/// <summary>
/// The platform's rewarded video, where there is one (phones; none on the desktop): the party may ask for money
/// by watching it. Registered in the running game's services by the platform that has it.
/// </summary>
public interface IRewardedVideo
{
    /// <summary>A video can be shown now.</summary>
    bool IsAvailable { get; }

    /// <summary>Shows the video; <paramref name="watched"/> is told whether it was watched to the end.</summary>
    void Show(Action<bool> watched);
}
