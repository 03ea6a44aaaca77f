using Vorlo.Engine;
using Vorlo.Skills;

namespace Vorlo.Battle;

/// <summary>When some of a battle description's scripts run: at the start, at the end, or at a given turn's start or end.</summary>
[Record]
public sealed class BattleConditionEvent
{
    public BattleConditionType type = BattleConditionType.Start;

    /// <summary>Must equal the loop's value: -1 at the start, the turn for a turn's start or end, the end value at the end.</summary>
    public int intParam = -1;

    /// <summary>Indices into the description's scripts.</summary>
    public List<int> scriptsIndex = new();

    /// <summary>The scripts, resolved from <see cref="scriptsIndex"/> when the description is first set up.</summary>
    [NotRecorded] public List<DynamicScript> Scripts = new();

    public BattleConditionEvent Copy()
    {
        var copy = (BattleConditionEvent)MemberwiseClone();
        copy.scriptsIndex = new List<int>(scriptsIndex);
        copy.Scripts = new List<DynamicScript>(Scripts);
        return copy;
    }
}
