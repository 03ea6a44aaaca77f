using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.Inventory;

/// <summary>An effect shown on the targets of an item or tactic.</summary>
public sealed class AnimEffect : ResourceBaseClass
{
    public string effectName = "";
    public float animTime;
    public float waitTime;
    public Sprite? effectModel;
}
