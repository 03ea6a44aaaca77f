namespace Vorlo.UI;

/// <summary>
/// The sounds the menus play as the player moves and confirms: what the widgets ask of the audio manager,
/// which registers as it in the running game's services (both on its sound-effect channel).
/// </summary>
public interface IMenuSound
{
    /// <summary>The sound effect "Cursor": the highlight moved.</summary>
    void PlayCursor();

    /// <summary>The confirm sound.</summary>
    void PlayConfirm();
}
