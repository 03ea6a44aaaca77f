using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.Inventory;

/// <summary>An effect shown on the targets of an item or tactic.</summary>
public sealed class AnimEffect : ResourceBaseClass
{
    public readonly string effectName = "";
    public readonly float animTime;
    public readonly float waitTime;
    /// <summary>The picture shown on the target: a strip of 64×64 frames played over <see cref="animTime"/>.</summary>
    public readonly Texture? effectModel;

    public const int FrameSize = 64;

    /// <summary>How many frames the strip holds.</summary>
    public int FrameCount => effectModel == null ? 0 : effectModel.Width / FrameSize;
}
