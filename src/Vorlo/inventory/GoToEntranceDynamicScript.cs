using System.Collections;
using Vorlo.Audio;
using Vorlo.Engine;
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
        var scenes = WorldServices.Scenes;
        var scene = scenes?.CurrentSceneData;
        if (scenes != null && scene is { IsCave: true, IsCanGotoEntranceInCave: true })
        {
            UIServices.Manager?.HideAllMenus();
            var audio = AudioServices.Manager;
            var fadeTime = 0f;
            if (audio != null)
            {
                audio.StopJustMusic();
                fadeTime = audio.PlayAmbient(SoundName);
            }
            scenes.TransitionToPreviousScene(TransitionPointName, fadeTime);
        }
        else
        {
            var ui = UIServices.Manager;
            if (ui != null) ui.Toast(FailedText + (skill?.skillName ?? ""));
            else Log.Error($"{nameof(GoToEntranceDynamicScript)}: {FailedText}{skill?.skillName}");
        }
        yield break;
    }
}
