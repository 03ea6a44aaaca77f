using System.Collections;
using Vorlo.Audio;
using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.GamePlay;

/// <summary>A short-lived effect object: it goes after its time, and its animation may play sounds.</summary>
public sealed class EffectMono : Component
{
    /// <summary>Destroys the effect's object after <paramref name="waitTime"/> game seconds.</summary>
    public void Init(float waitTime) => StartRoutine(DestroyAfter(waitTime));

    private IEnumerator DestroyAfter(float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        Engine.GameObject.Destroy(GameObject);
    }

    /// <summary>Plays the sound effect on the ambient channel.</summary>
    public void PlaySE(string name) => GameContext.Require().Services.Get<IAudioManager>().PlayAmbient(name);
}
