using Vorlo.Engine;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Skills;

namespace Vorlo.Settings;

/// <summary>A band of the HP-bar colours, up to <see cref="hp"/> maximum soldiers.</summary>
[Record]
public sealed class HpColor
{
    public int hp;
    public Color playerColor = Color.Green;
    public Color enemyColor = Color.Red;
}
