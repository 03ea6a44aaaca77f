/*
 * Checks map content and appends what it finds to the caller's list, carrying on after a fault so
 * that one run reports many. CheckMap looks at one map alone: its own properties, then its layers,
 * then each object, handing characters and chests to CheckPeople and events to CheckEvent and
 * CheckScriptIndexes. CheckTileSet does the same for the tiles of a set. CheckLinks needs the maps
 * together, because exits and chest ids reach across them; it passes over an exit to a scene name
 * it cannot find among the maps it was given.
 */
using System.Text.RegularExpressions;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.GamePlay;

namespace Vorlo.SceneManagement;

/// <summary>
/// What the game asks of its maps beyond what the map reader checks: only the properties and object types of
/// <see cref="MapObjectTypes"/>, values that read, exits that lead to scenes and entrances that exist, chests
/// with ids of their own, and quest events whose conditions read and whose scripts exist, with the speakers, battles
/// and characters those scripts name. Each fault names the map file and the object (or layer, or tile); one in a
/// script is reported at the script's file and line and names the map and the object.
/// </summary>
public static partial class MapChecks
{
    /// <summary>Checks one map: its properties, layers, tiles and objects.</summary>
    public static void CheckMap(TileMapData map, MapValueContext context, List<ContentError> faults)
    {
        // Binds each fault to this map's file, so the helpers pass only a field and a message.
        // CheckScriptIndexes gets the list itself, because its faults point at the script instead.
        void Fault(string field, string message) => faults.Add(new ContentError(map.File, field, message));

        CheckProperties(map.Properties, "", MapObjectTypes.SceneProperties, "the map", context, Fault);
        foreach (var layer in AllLayers(map.Layers))
        {
            // An empty list for object layers makes every property on them a fault; other layers
            // may carry the listed names, as bools only.
            var allowed = layer is ObjectLayerData ? [] : MapObjectTypes.LayerProperties;
            foreach (var p in layer.Properties)
            {
                var field = PropertyField(layer.Field, p.Name);
                if (!allowed.Contains(p.Name))
                    Fault(field, allowed.Count == 0
                        ? $"{layer} has a property \"{Excerpt(p.Name)}\": object layers take none (give them to the objects)"
                        : $"{layer} has an unknown property \"{Excerpt(p.Name)}\": a layer takes {string.Join(", ", allowed)}");
                else if (p.Type != TiledPropertyType.Bool)
                    Fault(field, $"expected a bool property, found a {TiledProperty.TypeName(p.Type)}");
            }
        }
        var boats = 0;
        foreach (var o in map.Objects)
        {
            var type = MapObjectTypes.Find(o.Type);
            if (type == null)
            {
                Fault(o.Field, o.Type.Length == 0
                    ? $"{o} has no type: give it one of {string.Join(", ", MapObjectTypes.Types.Select(t => t.Name))}"
                    : $"{o} is of an unknown type \"{Excerpt(o.Type)}\": expected one of {string.Join(", ", MapObjectTypes.Types.Select(t => t.Name))}");
                // Without a known type there are no declarations to compare with and no component
                // to tell whether it is an event, so the other object checks are skipped.
                continue;
            }
            CheckPeople(map, o, context, Fault);
            if (type.Name == "Boat") boats++;
            // A type that can talk must have its required properties only once it carries at least
            // one event property; a character with none is a plain one and is not asked for them.
            // Types that cannot talk are always asked.
            CheckProperties(o.Properties, o.Field, type.Properties, $"{o} ({type.Name})", context, Fault, requiredToo: !type.CanTalk || HasEventProperties(o));
            if (type.Component.IsAssignableTo(typeof(QuestEvent)) || (type.CanTalk && HasEventProperties(o)))
            {
                // A QuestEventSwitch runs no script, so neither a script file for its eventId nor
                // the indexes inside one are looked for.
                var runsScript = type.Component != typeof(QuestEventSwitch);
                CheckEvent(map, o, runsScript, context, Fault);
                if (runsScript) CheckScriptIndexes(map, o, context, faults);
            }
        }
        // An absent or non-bool hasBoat counts as false. True demands exactly one Boat, so 0 or 2
        // are faults; false demands none, so a single Boat is a fault. At most one of the two
        // tests fires.
        var hasBoat = map.Properties.Find("hasBoat") is { Type: TiledPropertyType.Bool, Bool: true };
        if (hasBoat && boats != 1) Fault("properties[\"hasBoat\"]", $"the map says it has a boat but holds {boats} objects of type Boat, expected 1");
        if (!hasBoat && boats > 0) Fault("properties[\"hasBoat\"]", $"the map holds {boats} Boat object(s) but does not say hasBoat: true");
    }

    /// <summary>
    /// Checks the tiles of a tile set: only the tile properties the game reads, with layers and terrains it knows.
    /// Faults name the tile set's file and the tile.
    /// </summary>
    public static void CheckTileSet(TileSetData set, List<ContentError> faults)
    {
        for (var id = 0; id < set.TileCount; id++)
        {
            // Ids without tile data of their own have no properties to check.
            if (set.Tile(id) is not { } tile) continue;
            foreach (var p in tile.Properties)
            {
                var field = $"tile {id}.properties[\"{Excerpt(p.Name)}\"]";
                if (!MapObjectTypes.TileProperties.Contains(p.Name))
                    faults.Add(new ContentError(set.File, field, $"unknown tile property \"{Excerpt(p.Name)}\": a tile takes {string.Join(", ", MapObjectTypes.TileProperties)}"));
                else if (p.Type != TiledPropertyType.String)
                    faults.Add(new ContentError(set.File, field, $"expected a string property, found a {TiledProperty.TypeName(p.Type)}"));
                else if (p.Name == "layer" && !MapObjectTypes.TileLayers.Contains(p.Text))
                    faults.Add(new ContentError(set.File, field, $"\"{Excerpt(p.Text)}\" is no tile layer: expected {string.Join(", ", MapObjectTypes.TileLayers)}"));
                else if (p.Name == "terrain" && !MapObjectTypes.Terrains.Contains(p.Text))
                    faults.Add(new ContentError(set.File, field, $"\"{Excerpt(p.Text)}\" is no terrain: expected {string.Join(", ", MapObjectTypes.Terrains)}"));
            }
        }
    }

    /// <summary>
    /// Checks what maps say of each other: every exit leads to a scene that exists and, where that scene is a
    /// map, to an entrance it has; and no two chests share an id (the party remembers chests by id).
    /// </summary>
    public static void CheckLinks(IReadOnlyList<TileMapData> maps, List<ContentError> faults)
    {
        // Scene names match by exact case, and of two maps with the same name the first in the
        // list is the one exits are checked against.
        var byName = new Dictionary<string, TileMapData>(StringComparer.Ordinal);
        foreach (var m in maps) byName.TryAdd(m.Name, m);
        // Holds the first chest seen under each id, so a third chest with that id is reported
        // against the first, not the second. The party's key for a chest is built from its id:
        // with a shared id, opening one would mark the other as opened.
        var chests = new Dictionary<string, (TileMapData Map, MapObjectData Object)>(StringComparer.Ordinal);
        foreach (var map in maps)
        {
            foreach (var o in map.Objects)
            {
                // A blank id is left out here, as CheckPeople reports it; otherwise several blank
                // chests would also be called duplicates of each other.
                if (o.Type == "MapChest" && o.Properties.Find("ID") is { Type: TiledPropertyType.String } idProp && idProp.Text.Trim().Length > 0)
                {
                    var id = idProp.Text.Trim();
                    if (chests.TryGetValue(id, out var first))
                        faults.Add(new ContentError(map.File, PropertyField(o.Field, "ID"), $"{o}: chest id \"{Excerpt(id)}\" is taken by {first.Object} in {first.Map.File}"));
                    else chests[id] = (map, o);
                }
                if (o.Type != "TransitionPoint") continue;
                // Values that are absent or do not read fall back to DifferentZone and letter A,
                // so the link can still be followed.
                var kind = ReadEnum(o, "transitionType", TransitionPoint.TransitionType.DifferentZone);
                var tag = o.Properties.GetString("tag");
                var letter = ReadEnum(o, "transitionDestinationTag", SceneTransitionDestination.DestinationTag.A);
                TileMapData? target;
                switch (kind)
                {
                    case TransitionPoint.TransitionType.SameScene:
                        target = map;
                        break;
                    // Which scene comes before is known only in play, so there is no entrance to
                    // look up.
                    case TransitionPoint.TransitionType.PreviousScene:
                        continue;
                    default:
                        var scene = o.Properties.GetString("newSceneName");
                        if (scene.Length == 0)
                        {
                            faults.Add(new ContentError(map.File, PropertyField(o.Field, "newSceneName"), $"{o}: the exit leads nowhere: give newSceneName"));
                            continue;
                        }
                        // These scenes are not checked as maps, so they have no entrances to
                        // compare with.
                        if (MapObjectTypes.ProgramScenes.Contains(scene)) continue;
                        if (!byName.TryGetValue(scene, out target)) continue; // reported as an unknown scene name by the map's own check
                        break;
                }
                var entrances = target.Objects.Where(e => e.Type == "SceneTransitionDestination").ToList();
                // A tag on the exit decides alone and its letter is then ignored; the letter
                // counts only when the tag is empty.
                var found = entrances.Any(e => tag.Length > 0
                    ? e.Properties.GetString("tag") == tag
                    : ReadEnum(e, "destinationTag", SceneTransitionDestination.DestinationTag.A) == letter);
                // A target with a single entrance is accepted whatever the exit asks for. For
                // example, an exit tagged "north" passes if the only entrance is tagged "south",
                // but is a fault if there are two, "south" and "east".
                if (found || entrances.Count == 1) continue;
                var wanted = tag.Length > 0 ? $"tag \"{Excerpt(tag)}\"" : $"destinationTag {letter}";
                faults.Add(new ContentError(map.File, PropertyField(o.Field, tag.Length > 0 ? "tag" : "transitionDestinationTag"),
                    $"{o}: {target.File} has no entrance (SceneTransitionDestination) with {wanted}" +
                    (entrances.Count == 0 ? "; it has no entrance at all" : $"; its entrances are {string.Join(", ", entrances.Select(Describe))}")));
            }
        }
    }

    /// <summary>
    /// Checks the parts of an event that declarations cannot express: its id, its script, its
    /// conditions and its gateway. An absent eventId is passed over here, while one that is present
    /// but blank is a fault.
    /// </summary>
    private static void CheckEvent(TileMapData map, MapObjectData o, bool runsScript, MapValueContext context, Action<string, string> fault)
    {
        var id = o.Properties.GetString("eventId").Trim();
        if (o.Properties.Has("eventId") && id.Length == 0) fault(PropertyField(o.Field, "eventId"), $"{o}: an event needs an id");
        // An id such as "L5" stops at this fault: its script is not looked for, and
        // CheckScriptIndexes skips it by the same test.
        if (ItemWord().IsMatch(id))
            fault(PropertyField(o.Field, "eventId"), $"{o}: \"{Excerpt(id)}\" reads as an item (L and a number) in conditions: event ids never start so");
        else if (runsScript && id.Length > 0 && !context.Content.Exists(ScriptOf(id)))
            fault(PropertyField(o.Field, "eventId"), $"{o}: the event runs the script {Excerpt(ScriptOf(id))}, which the content does not have");
        foreach (var name in ConditionProperties)
        {
            // A condition that does not read would first fail in play, where the scene's events are refreshed.
            if (o.Properties.Find(name) is not { Type: TiledPropertyType.String } condition) continue;
            if (Lua.ConditionExpression.Check(condition.Text) is { } problem)
                fault(PropertyField(o.Field, name), $"{o}: the condition \"{Excerpt(condition.Text)}\" is refused: {problem}");
        }
        // Only the two transition moments need a gateway; an absent or unreadable value counts as
        // Auto and asks for none. A gateway id that matches no object on the map raises no fault
        // here.
        var when = ReadEnum(o, "when", QuestEvent.When.Auto);
        if (when is QuestEvent.When.TransitionExit or QuestEvent.When.TransitionEntrance)
        {
            var gateway = o.Properties.Find("gateway");
            var expected = when == QuestEvent.When.TransitionExit ? "TransitionPoint" : "SceneTransitionDestination";
            if (gateway is not { Type: TiledPropertyType.Object } || gateway.ObjectId == 0)
                fault(PropertyField(o.Field, "gateway"), $"{o}: a {when} event names its {expected} in gateway");
            else if (map.ObjectById(gateway.ObjectId) is { } g && g.Type != expected)
                fault(PropertyField(o.Field, "gateway"), $"{o}: a {when} event's gateway is a {expected}, not {g} of type \"{Excerpt(g.Type)}\"");
        }
    }

    /// <summary>
    /// Works in two directions: each property present must be declared and hold a good value, then
    /// each required declaration must be present. An empty owner stands for the map itself, and
    /// requiredToo set to false leaves out the second pass.
    /// </summary>
    private static void CheckProperties(TiledProperties props, string owner, IReadOnlyList<MapProperty> declarations, string what,
        MapValueContext context, Action<string, string> fault, bool requiredToo = true)
    {
        foreach (var p in props)
        {
            var field = PropertyField(owner, p.Name);
            var declared = declarations.FirstOrDefault(s => s.Name == p.Name);
            if (declared == null)
            {
                fault(field, $"{what} has an unknown property \"{Excerpt(p.Name)}\": " +
                             (declarations.Count == 0 ? "it takes none" : $"it takes {string.Join(", ", declarations.Select(s => s.Name))}"));
                continue;
            }
            if (MapValues.Check(declared, p, context) is { } problem) fault(field, $"{what}: {problem}");
        }
        if (!requiredToo) return;
        foreach (var declared in declarations)
            if (declared.Required && !props.Has(declared.Name))
                fault(PropertyField(owner, declared.Name), $"{what} needs the property \"{declared.Name}\" ({declared.Meaning})");
    }

    private static readonly string[] ConditionProperties = ["showCondition", "hideCondition"];

    /// <summary>The content path of an event's script: the pack's file named by the event id.</summary>
    private static string ScriptOf(string eventId) => Lua.LuaPackBuilder.Folder + "/" + Lua.LuaManager.WithExtension(eventId);

    /// <summary>
    /// QuestEvent must stay listed in MapObjectTypes, since a failed lookup gives null and this
    /// would throw. One matching name is enough, whatever its value.
    /// </summary>
    private static bool HasEventProperties(MapObjectData o) =>
        MapObjectTypes.Find("QuestEvent")!.Properties.Any(p => o.Properties.Has(p.Name));

    /// <summary>
    /// Reads an enum stored as a number or as a case-sensitive name, and returns the fallback
    /// without a report when it is absent or undefined. TryParse also accepts numeric text such as
    /// "99", so IsDefined must follow it. The Int branch needs an enum whose underlying type is
    /// int, because Enum.IsDefined throws on a mismatch.
    /// </summary>
    private static T ReadEnum<T>(MapObjectData o, string name, T fallback) where T : struct, Enum
    {
        var p = o.Properties.Find(name);
        if (p == null) return fallback;
        if (p.Type == TiledPropertyType.Int) return Enum.IsDefined(typeof(T), (int)p.Int) ? (T)Enum.ToObject(typeof(T), (int)p.Int) : fallback;
        return Enum.TryParse<T>(p.Text.Trim(), false, out var v) && Enum.IsDefined(v) ? v : fallback;
    }

    /// <summary>
    /// Names an entrance by its tag if it has one, else by its letter, so the message shows what an
    /// exit could have asked for.
    /// </summary>
    private static string Describe(MapObjectData e)
    {
        var tag = e.Properties.GetString("tag");
        return tag.Length > 0 ? $"{e.Label} tag \"{Excerpt(tag)}\"" : $"{e.Label} destinationTag {ReadEnum(e, "destinationTag", SceneTransitionDestination.DestinationTag.A)}";
    }

    /// <summary>
    /// Walks depth first, giving a group before its contents, so that layers nested at any depth
    /// are checked too.
    /// </summary>
    private static IEnumerable<MapLayer> AllLayers(IEnumerable<MapLayer> layers)
    {
        foreach (var l in layers)
        {
            yield return l;
            if (l is GroupLayerData g)
                foreach (var sub in AllLayers(g.Layers)) yield return sub;
        }
    }

    /// <summary>The field of a property of an owner, as the map reader names it.</summary>
    public static string PropertyField(string owner, string name) =>
        (owner.Length == 0 ? "" : owner + ".") + $"properties[\"{Excerpt(name)}\"]";

    private static string Excerpt(string s) => ContentError.Excerpt(s);

    /// <summary>
    /// Matches at the start only, with a capital L: "L5" and "L5_gate" match, "Lamp" and "l5" do
    /// not. Callers trim the id first, because a leading space would hide a match.
    /// </summary>
    [GeneratedRegex(@"^L\d")]
    private static partial Regex ItemWord();
}
