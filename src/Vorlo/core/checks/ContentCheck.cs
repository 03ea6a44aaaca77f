using System.Diagnostics.CodeAnalysis;
using Vorlo.Engine;

namespace Vorlo.Framework;

/// <summary>
/// The check of the whole content at start-up: every pass runs over what loaded and every fault of every pass
/// is reported together, with the loader's own, in one <see cref="ContentException"/>.
/// </summary>
public static class ContentCheck
{
    /// <summary>
    /// Every pass, in the order they run. A system that brings content of its own (maps, scripts, battles) adds
    /// its pass here.
    /// </summary>
    public static IReadOnlyList<IContentPass> Passes { get; } =
    [
        new ConfigurationPass(),
        new RecordPass(),
        new TablePass(),
        new SoundPass(),
        new PicturePass(),
        new GlyphPass(),
        new MapPass(),
        new ScriptPass(),
        new Battle.BattlePass(),
        new Battle.FormationPass(),
    ];

    /// <summary>The passes that look only at the records (no pictures, sounds or glyphs are read).</summary>
    public static IReadOnlyList<IContentPass> RecordPasses { get; } = [new RecordPass()];

    /// <summary>
    /// The faults the passes find. <paramref name="records"/> is null when the records did not load: the passes
    /// that need them are skipped and the others still run. A pass that throws is reported as a fault naming
    /// it, and the rest still run.
    /// </summary>
    public static IReadOnlyList<ContentError> Find(ContentFolders content, RecordStore? records, IEnumerable<IContentPass>? passes = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        var faults = new List<ContentError>();
        var context = new ContentCheckContext(content, records, faults);
        foreach (var pass in passes ?? Passes)
        {
            if (pass.NeedsRecords && records == null) continue;
            try
            {
                pass.Check(context);
            }
            catch (Exception e)
            {
                faults.Add(new ContentError("content", pass.Name,
                    $"the check stopped: {e.GetType().Name}: {ContentCheckContext.Excerpt(context.Describe(e), 120)}"));
            }
        }
        return faults;
    }

    /// <summary>
    /// Runs the passes after the loader and throws one <see cref="ContentException"/> listing the loader's faults
    /// (<paramref name="loadFaults"/>) and every fault of every pass; returns only when there are none.
    /// </summary>
    public static void Run(ContentFolders content, [NotNull] RecordStore? records, IReadOnlyList<ContentError> loadFaults, IEnumerable<IContentPass>? passes = null)
    {
        var faults = new List<ContentError>(loadFaults);
        faults.AddRange(Find(content, records, passes));
        if (records == null && faults.Count == 0) faults.Add(new ContentError("data", "", "the records did not load"));
        if (faults.Count > 0 || records == null) throw new ContentException(faults);
    }
}
