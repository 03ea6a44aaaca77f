using Vorlo.Framework;

namespace Vorlo.GamePlay;

/// <summary>The chests and characters of the field as the walking party meets them: a chest opens, a character talks.</summary>
public sealed class FieldInteractions : IFieldInteractions
{
    public void OpenChest(MapChest chest)
    {
        ArgumentNullException.ThrowIfNull(chest);
        chest.Interactive();
    }

    public void Talk(NPC npc, Direction direction)
    {
        ArgumentNullException.ThrowIfNull(npc);
        npc.Interactive(direction);
    }
}
