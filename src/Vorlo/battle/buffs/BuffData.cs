using Vorlo.Engine;

namespace Vorlo.Battle.Buffs;

/// <summary>
/// The description of a buff, carried by tactics and formations and shared by every battle. Record files
/// name the concrete kind with "$type".
/// </summary>
[Record]
public abstract class BuffData
{
}
