using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Skills;

namespace Vorlo.Settings;

/// <summary>A threshold on a roll of 0..99 and the common soldier it selects.</summary>
[Record]
public sealed class EnemyRatio
{
    public int ratio;
    [Required] public CharacterData? characterData;
}
