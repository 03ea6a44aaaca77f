using System.Collections;
using Vorlo.Engine;

namespace Vorlo.Skills;

/// <summary>
/// A scripted effect stored by value inside a tactic, a consumable item or a battle description; record
/// files name the concrete kind with "$type".
/// </summary>
/// <remarks>
/// What callers pass in <c>objects</c>: for a field use of an item or tactic, the item or tactic and the
/// list of target characters (only the routine's first step runs); for a battle use of an item, the running
/// battle order, the battle model and the battle screen; for a battle use of a tactic, the running battle
/// order. Battle callers run the routine to its end.
/// </remarks>
[Record]
public abstract class DynamicScript
{
    /// <summary>Starts the effect and returns its routine.</summary>
    public abstract IEnumerator Execute(object[] objects);

    /// <summary>Whether the owner's normal effect is skipped after the script.</summary>
    public virtual bool AfterExecuteIsIntercept() => true;
}
