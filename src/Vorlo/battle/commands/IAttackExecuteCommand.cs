using System.Collections;

namespace Vorlo.Battle.Commands;

/// <summary>A plain attack order.</summary>
public interface IAttackExecuteCommand
{
    /// <summary>
    /// The attack's routine. <paramref name="critRate"/> -1 uses the general's own critical chance; otherwise
    /// the first <paramref name="critCount"/> strikes use that chance.
    /// </summary>
    IEnumerator ExecuteAction(bool offensive, int critRate, int critCount);
}
