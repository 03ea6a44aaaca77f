using Vorlo.Framework;
using Vorlo.Skills;

namespace Vorlo.Battle;

/// <summary>
/// Formations can be taken up in battle: one that places anybody places the five generals of a side, and each
/// list of per-slot factors has an entry for every stand and no more.
/// </summary>
public sealed class FormationPass : IContentPass
{
    /// <summary>The generals of a side a formation places.</summary>
    public const int Stands = 5;

    public string Name => "formations";
    public bool NeedsRecords => true;

    public void Check(ContentCheckContext context)
    {
        foreach (var (at, formation) in context.Each<Formation>())
        {
            var stands = formation.positions.Count;
            // A bare record (a name alone) places nobody and is never taken up; one that places anybody places all.
            if (stands == 0 && formation.flatMags.Count == 0 && formation.nonFlatMags.Count == 0) continue;
            if (stands < Stands)
            {
                context.Fault(at, "positions", $"{stands} stands; a formation places the {Stands} generals of a side");
                continue;
            }
            foreach (var (field, list) in new[] { ("flatMags", formation.flatMags), ("nonFlatMags", formation.nonFlatMags) })
            {
                if (list.Count > stands) context.Fault(at, field, $"{list.Count} slots but only {stands} stands");
                else if (list.Count < stands) context.Fault(at, field, $"{list.Count} slots for {stands} stands: every stand needs its factors");
            }
        }
    }
}
