/*
 * Finds faults in characters, boats and chests that show only when a value is weighed against
 * another value, another object or an image file. CheckMap calls CheckPeople for each object of a
 * known type, and faults go out through the delegate it passes, so one object can yield several.
 * An absent property, or a number, link or chest id stored as another type, is passed over here.
 * PngSize supplies the real size of a sheet, and a null from it means no size fault is raised.
 */
using Vorlo.Engine;
using Vorlo.Engine.Tiles;

namespace Vorlo.SceneManagement;

// What a character or a chest needs beyond values that read: a sheet with its frames, speeds that arrive, a
// parent that is an event, and a chest that gives no debt.
public static partial class MapChecks
{
    private static void CheckPeople(TileMapData map, MapObjectData o, MapValueContext context, Action<string, string> fault)
    {
        var props = o.Properties;
        if (o.Type is "NPC" or "Boat")
        {
            // A character passes with characterData alone. The size test runs only for a name
            // ending in .png whose header could be read: a null from PngSize fails the pattern, so
            // a missing file adds no second fault here.
            var sheet = props.GetString("moveSpriteRes");
            if (sheet.Length == 0 && !props.Has("characterData"))
                fault(PropertyField(o.Field, "moveSpriteRes"), $"{o}: a character needs a sheet: give moveSpriteRes (a PNG) or characterData (a general)");
            else if (sheet.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && PngSize(context.Content, sheet) is var (w, h)
                     && NPC.SheetProblem(w, h, props.GetBool("moveSpriteOffset")) is { } problem)
                fault(PropertyField(o.Field, "moveSpriteRes"), $"{o}: \"{Excerpt(sheet)}\" is {w}x{h}, too small for its frames: {problem}");
            // An absent speed passes; a written 0 or -0.5 is a fault.
            if (props.Find("characterMoveSpeed") is { Type: TiledPropertyType.Float or TiledPropertyType.Int } speed && speed.Number() <= 0)
                fault(PropertyField(o.Field, "characterMoveSpeed"), $"{o}: characterMoveSpeed is {speed}, expected more than 0 (a character that never arrives never stops)");
            if (props.Find("distanceOffsetTarget") is { Type: TiledPropertyType.Float or TiledPropertyType.Int } d && d.Number() < 0)
                fault(PropertyField(o.Field, "distanceOffsetTarget"), $"{o}: distanceOffsetTarget is {d}, expected 0 or more");
            // Object id 0 means no parent is set, and an id that no object on the map bears is
            // passed over here as well.
            if (props.Find("parentEvent") is { Type: TiledPropertyType.Object, ObjectId: > 0 } parent && map.ObjectById(parent.ObjectId) is { } target)
            {
                if (target.Id == o.Id)
                    fault(PropertyField(o.Field, "parentEvent"), $"{o}: a character cannot be its own parent event");
                else if (!target.Properties.Has("eventId"))
                    fault(PropertyField(o.Field, "parentEvent"), $"{o}: the parent {target} has no eventId, expected an event object");
            }
        }
        else if (o.Type == "MapChest")
        {
            if (props.Find("ID") is { Type: TiledPropertyType.String } id && id.Text.Trim().Length == 0)
                fault(PropertyField(o.Field, "ID"), $"{o}: a chest needs an id of its own, not a blank one");
            if (props.Find("money") is { Type: TiledPropertyType.Int } money && money.Int < 0)
                fault(PropertyField(o.Field, "money"), $"{o}: money is {money.Int}, expected 0 or more");
        }
    }

    /// <summary>
    /// Reads Float for every type but Int, so callers first match the property as Int or Float.
    /// </summary>
    private static double Number(this TiledProperty p) => p.Type == TiledPropertyType.Int ? p.Int : p.Float;

    /// <summary>The width and height a PNG's header gives, or null when the file is missing or no PNG (reported elsewhere).</summary>
    private static (int Width, int Height)? PngSize(ContentFolders content, string path)
    {
        if (!content.Exists(path)) return null;
        try
        {
            using var file = File.OpenRead(content.PathOf(path));
            // A PNG starts with an 8-byte signature, then the IHDR chunk's 4-byte length and
            // 4-byte name. Width therefore sits at bytes 16 to 19 and height at 20 to 23, both
            // big-endian, and 24 bytes are enough.
            Span<byte> head = stackalloc byte[24];
            if (file.Read(head) < 24) return null;
            var w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..20]);
            var h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..24]);
            return (w, h);
        }
        catch (IOException)
        {
            // A file that vanishes between the Exists test and the open lands here too, since
            // FileNotFoundException is an IOException.
            return null;
        }
    }
}
