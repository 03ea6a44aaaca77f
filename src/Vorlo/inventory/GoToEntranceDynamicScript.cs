/*
 * Sends the party to the previous scene from a cave that permits it, and otherwise only shows a
 * failure toast.
 */
using System.Collections;
using Vorlo.Audio;
using Vorlo.Framework;
using Vorlo.SceneManagement;
using Vorlo.Skills;
using Vorlo.UI;

namespace Vorlo.Inventory;

/// <summary>A field tactic that takes the party out of a cave, back to the scene it came from.</summary>
public sealed class GoToEntranceDynamicScript : DynamicScript
{
    public const string TransitionPointName = "GoToEntrance";
    public const string SoundName = "Suo_Di";
    public const string FailedText = "使用失败，该地方无法使用 ";

    public override IEnumerator Execute(object[] objects)
    {
        var skill = objects.Length > 0 ? objects[0] as Skill : null;
        var services = GameContext.Require().Services;
        var scenes = services.Get<ISceneManager>();
        var ui = services.Get<IUIManager>();
        // With no current scene data the pattern fails too, so the toast is shown.
        if (scenes.CurrentSceneData is { IsCave: true, IsCanGotoEntranceInCave: true })
        {
            ui.HideAllMenus();
            var audio = services.Get<IAudioManager>();
            audio.StopJustMusic();
            // The returned value sets the transition's fade time, so the sound must start first.
            var fadeTime = audio.PlayAmbient(SoundName);
            scenes.TransitionToPreviousScene(TransitionPointName, fadeTime);
        }
        else
        {
            ui.Toast(FailedText + (skill?.skillName ?? ""));
        }
        // Nothing is waited for; this statement is what makes the method an iterator.
        yield break;
    }
}
