/*
 * Walks the loaded records for each general and reports a learnable entry of the wrong kind or a
 * sprite sheet whose size does not fit the frame layout.
 */
using Vorlo.Characters;
using Vorlo.Skills;

namespace Vorlo.Framework;

/// <summary>Whole records whose fields must fit together: a general's tactics and the layout of his sprite sheet.</summary>
public sealed class RecordPass : IContentPass
{
    public string Name => "records";
    public bool NeedsRecords => true;

    public void Check(ContentCheckContext context)
    {
        foreach (var (at, general) in context.Each<CharacterData>())
        {
            // A null entry fails the type test too and is reported as "null".
            for (var i = 0; i < general.learnableSkills.Count; i++)
                if (general.learnableSkills[i] is not (Skill or Formation))
                    context.Fault(at, $"learnableSkills[{i}]",
                        $"the entry is a {general.learnableSkills[i]?.GetType().Name ?? "null"}, not a tactic (Skill) or formation (Formation)");
            // A general without a sheet is left alone.
            if (general.modelTexture is not { } sheet) continue;
            var w = sheet.Width;
            // A width of exactly AttackX passes, with no attack frames; beyond it only whole
            // frames of AttackRectSize fit.
            if (w < Character.AttackX || sheet.Height < Character.DeadRectSize || (w - Character.AttackX) % Character.AttackRectSize != 0)
                context.Fault(at, nameof(general.modelTexture),
                    $"sheet {sheet.Name} is {w}x{sheet.Height}; a general's sheet is at least 64 high and " +
                    $"{Character.AttackX} + 64·n wide (walking frames, the fallen pose at 360, attack frames from 424)");
        }
    }
}
