using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.Battle.Buffs;

/// <summary>A buff that works in battle, on a side or on a general.</summary>
public abstract class BattleBuffData : BuffData
{
    /// <summary>True: it counts for its holder's own actions; false: against actions aimed at its holder.</summary>
    public bool ourSide = true;

    /// <summary>Base of the rest count; negative means the buff never runs out.</summary>
    public int resetTurn = -1;

    public RestNumsBattleBuff restType = RestNumsBattleBuff.Turn;

    /// <summary>The tactics or items the buff is restricted to; empty means any.</summary>
    public List<ResourceBaseClass> values = new();

    /// <summary>
    /// The rest count of a new buff: <see cref="resetTurn"/> itself when negative, else uniform from 1 to
    /// twice <see cref="resetTurn"/> (1 for 0).
    /// </summary>
    public int GenerateRestTurn
    {
        get
        {
            if (resetTurn < 0) return resetTurn;
            if (resetTurn == 0) return 1;
            return resetTurn + Rng.Range(1 - resetTurn, resetTurn + 1);
        }
    }

    /// <summary>Whether the buff counts for the tactic or item with that id (-1: whatever acts).</summary>
    public bool IsForValueId(int valueId) =>
        valueId == -1 || values.Count == 0 || values.Exists(v => v != null && v.id == valueId);
}
