/*
 * Turns a map's custom properties into values for component fields, or says why one cannot be
 * read. Check and Convert both go through Read, so the same rules judge a value when the content
 * is checked and when the field is set. Read takes the property's kind from its MapProperty and
 * hands enumerations, pictures, records and scene lines to helpers; each returns a value beside a
 * problem text, and a null problem means success. MapValueContext supplies the files, records, map
 * objects and scene names to look things up in. Checking can do without records; converting needs
 * them.
 */
using System.Globalization;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Inventory;
using Vorlo.Settings;

namespace Vorlo.SceneManagement;

/// <summary>What reading a map's property values needs: the content, the records (when loaded) and the map.</summary>
public sealed class MapValueContext(ContentFolders content, RecordStore? records, TileMapData map)
{
    public ContentFolders Content { get; } = content;

    /// <summary>Null when the records did not load: values that name records are then not looked up.</summary>
    public RecordStore? Records { get; } = records;

    /// <summary>
    /// Object references are looked up in this map, and its file name goes into the exception
    /// Convert throws.
    /// </summary>
    public TileMapData Map { get; } = map;

    /// <summary>The scene names a scene-name value may take, or null to take any.</summary>
    public ISet<string>? Scenes { get; init; }
}

/// <summary>Reads a map property as its <see cref="MapValueKind"/> says: checks it, and makes the field's value.</summary>
public static class MapValues
{
    /// <summary>Why the value cannot be read, or null when it can.</summary>
    public static string? Check(MapProperty declared, TiledProperty p, MapValueContext context)
    {
        // The null objectOf puts Read in checking mode: the value is judged but no clip, texture
        // or object is fetched, so the content can be checked before any game object exists.
        var (_, problem) = Read(declared, p, context, null);
        return problem;
    }

    /// <summary>The value for the field the property sets (the records must have loaded); throws when it cannot be read.</summary>
    public static object? Convert(MapProperty declared, TiledProperty p, MapValueContext context, Func<int, GameObject?> objectOf)
    {
        // A null value without a problem is a valid result, as for an empty sound or an object
        // reference of 0, so callers must be ready to set null.
        var (value, problem) = Read(declared, p, context, objectOf);
        if (problem != null) throw new ContentException(context.Map.File, p.Name, problem);
        return value;
    }

    /// <summary>
    /// The first problem found ends the reading, so a property with several bad lines reports only
    /// the first. MapProperty.Required is not looked at here.
    /// </summary>
    private static (object? Value, string? Problem) Read(MapProperty declared, TiledProperty p, MapValueContext context, Func<int, GameObject?>? objectOf)
    {
        // Guards the loading of clips and textures through context.Records, which may be null
        // while checking. A new kind that loads something must test it too, or Check would fail
        // without records.
        var build = objectOf != null;
        var text = p.Text;
        switch (declared.Kind)
        {
            case MapValueKind.Int:
                if (p.Type != TiledPropertyType.Int) return Wrong(p, "int");
                // The property holds a wider number than the field. Without this test the cast
                // would wrap: 3000000000 would become -1294967296.
                if (p.Int is < int.MinValue or > int.MaxValue) return (null, $"{p.Int} does not fit a whole number of 32 bits");
                return ((int)p.Int, null);
            case MapValueKind.Float:
                if (p.Type is not (TiledPropertyType.Float or TiledPropertyType.Int)) return Wrong(p, "float");
                var f = p.Type == TiledPropertyType.Int ? p.Int : p.Float;
                // The cast below would turn a larger number into infinity; 1e39 is refused here
                // because a float ends near 3.4e38.
                if (Math.Abs(f) > float.MaxValue) return (null, $"{Excerpt(p.ToString())} does not fit a float");
                return ((float)f, null);
            case MapValueKind.Bool:
                return p.Type == TiledPropertyType.Bool ? (p.Bool, null) : Wrong(p, "bool");
            case MapValueKind.Enum:
                return ReadEnum(declared.EnumType!, p);
            case MapValueKind.ObjectRef:
                if (p.Type != TiledPropertyType.Object) return Wrong(p, "object");
                // Id 0 is how Tiled stores an object property that points at nothing, so it reads
                // as null and is not looked up.
                if (p.ObjectId == 0) return (null, null);
                if (context.Map.ObjectById(p.ObjectId) is not { } target) return (null, $"names object {p.ObjectId}, which the map does not have");
                // An empty ObjectTypes list accepts an object of any type.
                if (declared.ObjectTypes.Count > 0 && !declared.ObjectTypes.Contains(target.Type))
                    return (null, $"names {target} of type \"{Excerpt(target.Type)}\", expected an object of type {string.Join(" or ", declared.ObjectTypes)}");
                // The value is the game object itself, not a component of it. If objectOf returns
                // null for the id, that null is passed on as the value without a problem.
                return (build ? objectOf!(p.ObjectId) : null, null);
            case MapValueKind.Picture:
                if (p.Type is not (TiledPropertyType.File or TiledPropertyType.String)) return Wrong(p, "file");
                if (text.Length == 0) return (null, null);
                return ReadPicture(text, context, build);
        }
        // The kinds handled above accept other property types and test them on their own. The
        // kinds below are all written as strings, so one test serves them; a new kind stored
        // otherwise belongs in the first switch.
        if (p.Type != TiledPropertyType.String) return Wrong(p, "string");
        switch (declared.Kind)
        {
            case MapValueKind.Text:
                return (text, null);
            case MapValueKind.Lines:
                return (Lines(text), null);
            case MapValueKind.Keys:
                // "a, b,,c" gives a, b and c: blanks are dropped, while order and duplicates are
                // kept.
                var keys = text.Split([',', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
                return (keys, null);
            case MapValueKind.SceneName:
                // An empty name means no scene is set and passes even when Scenes is given; a name
                // that is not empty must be in that set.
                if (text.Length == 0) return ("", null);
                if (context.Scenes != null && !context.Scenes.Contains(text))
                    return (null, $"no scene \"{Excerpt(text)}\": expected a map's file name (without .tmj) or one of {string.Join(", ", MapObjectTypes.ProgramScenes)}");
                return (text, null);
            case MapValueKind.Sound:
                if (text.Length == 0) return (null, null);
                if (!text.StartsWith("Audio/", StringComparison.Ordinal))
                    return (null, $"\"{Excerpt(text)}\" is no clip path: expected \"Audio/BGM/NAME\" or \"Audio/SE/NAME\"");
                // Existence is tested while checking too, so a missing clip is reported without
                // loading anything.
                if (!SoundPass.Exists(context.Content, text)) return (null, $"no sound \"{Excerpt(text)}\" (a note source under audio/src or a clip file)");
                return (build ? context.Records!.LoadClip(text) : null, null);
            case MapValueKind.Record:
                return ReadRecord(declared.Folder!, text, context, build);
            case MapValueKind.RecordLines:
            {
                // The list is made by reflection with the folder's record type, since a
                // List<object> could not be assigned to a field such as List<BattleInfo>.
                var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(RecordType(declared.Folder!)))!;
                foreach (var line in Lines(text))
                {
                    var (record, problem) = ReadRecord(declared.Folder!, line, context, build);
                    if (problem != null) return (null, $"line \"{Excerpt(line)}\": {problem}");
                    // The record is null only when the records did not load; the line's spelling
                    // has been checked by then, and the list stays empty.
                    if (record != null) list.Add(record);
                }
                return (list, null);
            }
            case MapValueKind.IntPair:
                var parts = text.Split(',', StringSplitOptions.TrimEntries);
                // A sign is allowed in parsing only so that "-1,4" reaches the range test, which
                // refuses it. "4, 4" gives (4, 4), as the parts are trimmed.
                if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x)
                    && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var y) && x >= 0 && y >= 0)
                    return ((x, y), null);
                return (null, $"expected two whole numbers of 0 or more \"x,y\", found \"{Excerpt(text)}\"");
            case MapValueKind.Directions:
                var dirs = new List<Direction>();
                foreach (var d in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    // Enum.TryParse also accepts numbers, so the last test refuses "1" even where
                    // a member has that value. Names are case-sensitive, and Nothing is refused
                    // because it is no facing.
                    if (!Enum.TryParse<Direction>(d, false, out var dir) || dir == Direction.Nothing || !Enum.IsDefined(dir) || int.TryParse(d, out _))
                        return (null, $"\"{Excerpt(d)}\" is no direction: expected Down, Up, Left or Right, separated by commas");
                    dirs.Add(dir);
                }
                return (dirs, null);
            case MapValueKind.Layers:
                var mask = 0;
                foreach (var l in text.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    if (!MapObjectTypes.Layers.Contains(l))
                        return (null, $"\"{Excerpt(l)}\" is no collider layer: expected names from {string.Join(", ", MapObjectTypes.Layers)} joined by '|'");
                    // Each layer sets the bit at its index, so names at indexes 2 and 5 would give
                    // 4 + 32 = 36. Repeating a name changes nothing, and an empty text gives mask
                    // 0.
                    mask |= 1 << CollisionLayers.IndexOf(l);
                }
                return (new LayerMask(mask), null);
            case MapValueKind.ItemSlots:
                var slots = new List<ItemSlot>();
                foreach (var line in Lines(text))
                {
                    var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    var count = 1;
                    // With one word the count is not parsed and stays 1. "Item/2001 3" gives 3,
                    // while "Item/2001 0", a signed count or a third word is refused.
                    if (words.Length is < 1 or > 2 || (words.Length == 2 && (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1)))
                        return (null, $"line \"{Excerpt(line)}\": expected an item and a count of 1 or more, \"Item/2001 3\"");
                    var (item, problem) = ReadRecord("Item", words[0], context, build);
                    if (problem != null) return (null, $"line \"{Excerpt(line)}\": {problem}");
                    // Slots are made only when converting, as the item may be null in a check
                    // without records.
                    if (build) slots.Add(new ItemSlot((Item?)item, count));
                }
                return (slots, null);
            case MapValueKind.Speakers:
                var names = new List<QuestInteractiveName>();
                foreach (var line in Lines(text))
                {
                    var bar = line.IndexOf('|', StringComparison.Ordinal);
                    var name = (bar < 0 ? line : line[..bar]).Trim();
                    if (name.Length == 0) return (null, $"line \"{Excerpt(line)}\": a speaker without a name");
                    Sprite? profile = null;
                    if (bar >= 0)
                    {
                        // Once a bar is written a picture must follow: "name |" passes an empty
                        // path, which is refused for not ending in .png. Leave out the bar for a
                        // speaker without a portrait.
                        var (texture, problem) = ReadPicture(line[(bar + 1)..].Trim(), context, build);
                        if (problem != null) return (null, $"line \"{Excerpt(line)}\": {problem}");
                        if (texture is Texture t) profile = Sprite.Whole(t);
                    }
                    names.Add(new QuestInteractiveName { name = name, profile = profile });
                }
                return (names, null);
            case MapValueKind.SceneParameters:
            {
                var infos = new List<ParametersSceneData>();
                foreach (var line in Lines(text))
                {
                    var (scene, rest, problem) = SceneLine(line, context);
                    if (problem != null) return (null, problem);
                    infos.Add(new ParametersSceneData { sceneName = scene, parameters = rest.ToList() });
                }
                return (infos, null);
            }
            case MapValueKind.SceneShopItems:
            {
                var infos = new List<ShopItemsInfo>();
                foreach (var line in Lines(text))
                {
                    var (scene, rest, problem) = SceneLine(line, context);
                    if (problem != null) return (null, problem);
                    var info = new ShopItemsInfo { sceneName = scene };
                    foreach (var entry in rest)
                    {
                        // The whole entry must be a record name. Goods carry no count, so
                        // "Item/2001 3" is refused here although an ItemSlots line takes it.
                        var (item, itemProblem) = ReadRecord("Item", entry, context, build);
                        if (itemProblem != null) return (null, $"line \"{Excerpt(line)}\": {itemProblem}");
                        if (item is Item i) info.itemsData.items.Add(i);
                    }
                    infos.Add(info);
                }
                return (infos, null);
            }
        }
        // Reached only by a kind without a case in either switch, so a new MapValueKind needs one
        // above.
        return (null, $"cannot be read as {declared.Kind}");
    }

    private static (object?, string?) Wrong(TiledProperty p, string expected) =>
        (null, $"expected a {expected} property, found a {TiledProperty.TypeName(p.Type)} \"{Excerpt(p.ToString())}\"");

    /// <summary>
    /// Splitting at both characters leaves an empty entry between the two of a Windows line end,
    /// which is dropped with the blank lines.
    /// </summary>
    private static List<string> Lines(string text) =>
        text.Split(['\n', '\r'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    private static (string Scene, string[] Entries, string? Problem) SceneLine(string line, MapValueContext context)
    {
        var colon = line.IndexOf(':', StringComparison.Ordinal);
        // Refuses a line with no colon (-1) and one that starts with it (0), which has no scene
        // name. Only the first colon divides, so "Town: a:b; c" gives the scene Town with "a:b"
        // and "c"; "Town:" gives no entries.
        if (colon <= 0) return ("", [], $"line \"{Excerpt(line)}\": expected \"scene: entry; entry\"");
        var scene = line[..colon].Trim();
        if (context.Scenes != null && !context.Scenes.Contains(scene))
            return ("", [], $"line \"{Excerpt(line)}\": no scene \"{Excerpt(scene)}\"");
        return (scene, line[(colon + 1)..].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), null);
    }

    private static (object?, string?) ReadEnum(Type type, TiledProperty p)
    {
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        long value;
        if (p.Type == TiledPropertyType.Int) value = p.Int;
        else if (p.Type == TiledPropertyType.String)
        {
            value = 0;
            // Empty words are kept on purpose of the test below: "A|" or an empty text yields a
            // word that is no member's name and is refused.
            var words = flags ? p.Text.Split('|', StringSplitOptions.TrimEntries) : [p.Text.Trim()];
            foreach (var w in words)
            {
                // Names are compared before parsing because Enum.Parse would also take a number
                // written as text.
                if (!Enum.GetNames(type).Contains(w))
                    return (null, $"\"{Excerpt(w)}\" is no {type.Name}: expected {string.Join(", ", Enum.GetNames(type))}{(flags ? " (joined by '|')" : "")}");
                // System.Convert is spelled out because Convert alone means this class's own
                // method. For an enumeration without flags there is one word, so the OR simply
                // stores its value.
                value |= System.Convert.ToInt64(Enum.Parse(type, w), CultureInfo.InvariantCulture);
            }
        }
        else return Wrong(p, "string");
        var e = Enum.ToObject(type, value);
        // A number from the map has not been matched to any member yet. Flags need their own test,
        // since Enum.IsDefined refuses a combination that has no name of its own.
        if (flags ? !FlagsDefined(type, value) : !Enum.IsDefined(type, e))
            return (null, $"{value} is no {type.Name}: expected {string.Join(", ", Enum.GetNames(type))}");
        return (e, null);
    }

    private static bool FlagsDefined(Type type, long value)
    {
        // Accepts values with a member of their own first, which is the only way 0 or a negative
        // value can pass.
        if (Enum.IsDefined(type, Enum.ToObject(type, value))) return true;
        long all = 0;
        // Negative members are left out, as one of -1 would set every bit and let any number
        // through. With members 1, 2 and 4 the union is 7, so 5 passes and 8 does not.
        foreach (var v in Enum.GetValues(type)) all |= System.Convert.ToInt64(v, CultureInfo.InvariantCulture) is var n && n > 0 ? n : 0;
        return value > 0 && (value & ~all) == 0;
    }

    private static (object?, string?) ReadPicture(string path, MapValueContext context, bool build)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return (null, $"\"{Excerpt(path)}\" is no picture: expected a .png file");
        if (!context.Content.Exists(path)) return (null, $"no picture at \"{Excerpt(path)}\"");
        return (build ? context.Records!.LoadTexture(path) : null, null);
    }

    /// <summary>A record "Folder/id" (or the id alone) of the folder, subfolders included.</summary>
    private static (object?, string?) ReadRecord(string folder, string text, MapValueContext context, bool build)
    {
        // The folder is optional: for Item, "Item/2001" and "2001" both give 2001. Another
        // folder's prefix stays in the text and fails the digits-only parse below, as does an
        // empty text.
        var idText = text.StartsWith(folder + "/", StringComparison.Ordinal) ? text[(folder.Length + 1)..] : text;
        if (!int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return (null, $"\"{Excerpt(text)}\" names no record: expected \"{folder}/ID\"");
        // Without records only the spelling can be judged, so a well-formed id passes with a null
        // value.
        if (context.Records == null) return (null, null);
        var record = context.Records.RecordById(folder, id);
        var expected = RecordType(folder);
        // The type is tested as well as the presence, so a record of another kind under that
        // folder cannot reach a field it does not fit.
        if (record == null || !expected.IsInstanceOfType(record)) return (null, $"no {expected.Name} \"{folder}/{id}\" among the records");
        return (record, null);
    }

    /// <summary>The kind of record a folder holds, as map properties name them.</summary>
    private static Type RecordType(string folder) => folder switch
    {
        "Character" => typeof(CharacterData),
        "Chapter" => typeof(ChapterData),
        "Item" => typeof(Item),
        "Battle" => typeof(Battle.BattleInfo),
        _ => typeof(object),
    };

    private static string Excerpt(string s) => ContentCheckContext.Excerpt(s);
}
