using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.SceneManagement;

namespace Vorlo.Framework;

/// <summary>
/// The maps: every map under maps/ (.tmj) and every tile set there (.tsj) reads, holds only the properties and
/// object types the game knows (<see cref="MapObjectTypes"/>), and its exits lead to scenes and entrances that
/// exist. The records are looked up when they loaded.
/// </summary>
public sealed class MapPass : IContentPass
{
    public const string MapsFolder = "maps";

    public string Name => "maps";

    public bool NeedsRecords => false;

    public void Check(ContentCheckContext context)
    {
        var faults = new List<ContentError>();
        var loader = new TileMapLoader(context.Content);
        var maps = new List<TileMapData>();
        var mapFiles = Listed(context, ".tmj");
        var scenes = new HashSet<string>(MapObjectTypes.ProgramScenes, StringComparer.Ordinal);
        foreach (var group in mapFiles.GroupBy(Path.GetFileNameWithoutExtension, StringComparer.Ordinal))
        {
            var name = group.Key!;
            var others = MapObjectTypes.ProgramScenes.Contains(name) ? ["a scene of the program"] : new List<string>();
            foreach (var f in group)
            {
                var rest = others.Concat(group.Where(g => g != f)).ToList();
                if (rest.Count > 0)
                    faults.Add(new ContentError(f, "", $"{string.Join(" and ", rest)} is named \"{ContentError.Excerpt(name)}\" too: scene names are map file names and must differ"));
            }
            scenes.Add(name);
        }
        foreach (var f in mapFiles)
        {
            var map = loader.Load(f, faults);
            if (map == null) continue;
            maps.Add(map);
            MapChecks.CheckMap(map, new MapValueContext(context.Content, context.Records, map) { Scenes = scenes }, faults);
        }
        var sets = new List<ContentError>();
        foreach (var f in Listed(context, ".tsj"))
            if (loader.LoadTileSet(f, sets) is { } set)
                MapChecks.CheckTileSet(set, sets);
        // A tile set's faults are reported once however many maps use it.
        faults.AddRange(sets);
        MapChecks.CheckLinks(maps, faults);
        foreach (var f in faults.Distinct()) context.Fault(f.File, f.Field, f.Message);
    }

    private static List<string> Listed(ContentCheckContext context, string extension)
    {
        var list = new List<string>();
        if (!context.Content.Exists(MapsFolder) && !Directory.Exists(Path.Combine(context.Content.Root, MapsFolder))) return list;
        foreach (var f in context.Content.FilesUnder(MapsFolder, extension))
        {
            if (f.Problem != null) context.Fault(f.Relative, "", f.Problem);
            else list.Add(f.Relative);
        }
        return list;
    }
}
