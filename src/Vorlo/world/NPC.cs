using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.Framework;

#pragma warning disable CA1050 // The design keeps the non-player character outside the game's namespaces.

/// <summary>
/// A character placed in a field scene that stands, turns, wanders within its area and talks (through a quest
/// event on the same object). The scene's boat is one too.
/// </summary>
public sealed class NPC : Component
{
    /// <summary>Layers that block its wandering.</summary>
    public LayerMask colliderLayerMask;

    /// <summary>When set, the character uses that general's sprite sheet and palette.</summary>
    public CharacterData? characterData;

    public Texture? moveSpriteRes;

    /// <summary>The sheet has the 40-pixel left margin of general sheets.</summary>
    public bool moveSpriteOffset;

    public CharacterModelPalette? palette;
    public float characterAnimSpeed = 0.6f;
    public float characterAnimSpeedInMoving = 0.2f;
    public float characterMoveSpeed = 5.5f;
    public float waitTime = 1f;

    /// <summary>How far from its start tile it may wander, per axis.</summary>
    public (int x, int y) moveArea = (4, 4);

    public float distanceOffsetTarget = 0.02f;

    /// <summary>The directions it may face and wander in; the first is its starting facing.</summary>
    public List<Direction> dirs = new();

    public int AnimX = 1;
    public bool IsTalking;

    public Texture? MoveSpriteRes => characterData != null ? characterData.modelTexture : moveSpriteRes;
    public bool MoveSpriteOffset => characterData != null || moveSpriteOffset;
    public CharacterModelPalette? Palette => characterData != null ? characterData.modelPalette : palette;
    public bool IsCanMove => dirs.Count > 0 && characterAnimSpeed > 0 && (moveArea.x > 0 || moveArea.y > 0);
    public bool IsCanAnim => characterAnimSpeed > 0;
}
