/*
 * Turns a JSON action description into a built InputActionAsset, or throws a FormatException at
 * the first fault. Read parses the text and walks the maps, and ReadMap adds a map's actions
 * before its bindings, because each binding must name an action already there. The small helpers
 * below fetch one member each and check its kind; they are handed the source name and the path
 * walked so far, so that Fault can say where the problem lies. Once all maps are in, the asset is
 * built, which connects bindings to controls.
 */
using System.Text.Json;

namespace Vorlo.Engine;

/// <summary>
/// Reads an action description: {"name", "maps": [{"name", "id", "actions": [...], "bindings": [...]}],
/// "controlSchemes": [...]}. An action has "name", "type" (Value, Button or PassThrough), "id",
/// "expectedControlType", "processors", "interactions", "initialStateCheck"; a binding has "name", "id",
/// "path", "interactions", "processors", "groups", "action", "isComposite", "isPartOfComposite". Every fault
/// names its member ("maps[0].bindings[3].action") and what was expected.
/// </summary>
internal static class InputActionJson
{
    /// <summary>
    /// Deeper nesting fails in the parser and is reported as a FormatException. A binding object
    /// sits at depth 5: top object, maps, map, bindings, binding.
    /// </summary>
    private const int MaxDepth = 16;

    /// <summary>
    /// Member names are compared by exact case, and the whole list is quoted in the fault for an
    /// unknown member.
    /// </summary>
    private static readonly string[] AssetMembers = ["name", "maps", "controlSchemes"];
    private static readonly string[] MapMembers = ["name", "id", "actions", "bindings"];
    private static readonly string[] ActionMembers = ["name", "type", "id", "expectedControlType", "processors", "interactions", "initialStateCheck"];
    private static readonly string[] BindingMembers = ["name", "id", "path", "interactions", "processors", "groups", "action", "isComposite", "isPartOfComposite"];
    /// <summary>
    /// Only the name of a scheme is read; bindingGroup and devices are accepted without a look at
    /// their contents.
    /// </summary>
    private static readonly string[] SchemeMembers = ["name", "bindingGroup", "devices"];

    /// <summary>
    /// The asset comes back with every action disabled, so the caller has to enable it before
    /// updates raise events.
    /// </summary>
    public static InputActionAsset Read(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: line {(e.LineNumber ?? 0) + 1}: not a JSON action description ({e.Message})", e);
        }
        // The elements read below belong to the document, so all reading ends before it is
        // disposed; the asset keeps only strings and values.
        using (doc)
        {
            var root = doc.RootElement;
            Object(root, source, "", AssetMembers);
            var asset = new InputActionAsset(String(root, source, "", "name", required: false));
            var maps = Array(root, source, "", "maps");
            for (var m = 0; m < maps.Count; m++) ReadMap(asset, maps[m], source, $"maps[{m}]");
            // Schemes may be left out, while a missing maps member is a fault.
            if (root.TryGetProperty("controlSchemes", out _))
            {
                var schemes = Array(root, source, "", "controlSchemes");
                for (var i = 0; i < schemes.Count; i++)
                {
                    var at = $"controlSchemes[{i}]";
                    Object(schemes[i], source, at, SchemeMembers);
                    asset.AddControlScheme(String(schemes[i], source, at, "name", required: true));
                }
            }
            // Must follow the last map: this resolves each binding's control and groups the
            // bindings into the sources an action reads. Without it the actions would have no
            // sources and never fire.
            asset.Build();
            return asset;
        }
    }

    private static void ReadMap(InputActionAsset asset, JsonElement e, string source, string at)
    {
        Object(e, source, at, MapMembers);
        var name = String(e, source, at, "name", required: true);
        // FindActionMap matches ids as well as names and ignores case, so "Player" after "player"
        // is refused, as is a name equal to an earlier map's id.
        if (asset.FindActionMap(name) != null) throw Fault(source, at + ".name", "a map name used once", name);
        var map = new InputActionMap(asset, name, Id(e, source, at));
        var actions = Array(e, source, at, "actions");
        for (var i = 0; i < actions.Count; i++)
        {
            var aAt = $"{at}.actions[{i}]";
            var a = actions[i];
            Object(a, source, aAt, ActionMembers);
            var actionName = String(a, source, aAt, "name", required: true);
            if (map.FindAction(actionName) != null) throw Fault(source, aAt + ".name", "an action name used once in its map", actionName);
            var typeText = String(a, source, aAt, "type", required: true);
            // TryParse also takes numbers, so "7" would parse to an undefined type; IsDefined
            // turns it away.
            if (!Enum.TryParse<InputActionType>(typeText, true, out var type) || !Enum.IsDefined(type))
                throw Fault(source, aAt + ".type", "Value, Button or PassThrough", typeText);
            var expected = String(a, source, aAt, "expectedControlType", required: false);
            if (expected.Length > 0 && !expected.Equals("Vector2", StringComparison.OrdinalIgnoreCase) && !expected.Equals("Button", StringComparison.OrdinalIgnoreCase))
                throw Fault(source, aAt + ".expectedControlType", "Vector2, Button or nothing", expected);
            // With no control type given, a Button action reads as a button, and Value and
            // PassThrough read as a direction.
            if (expected.Length == 0) expected = type == InputActionType.Button ? "Button" : "Vector2";
            Empty(a, source, aAt, "processors");
            Empty(a, source, aAt, "interactions");
            map.Add(new InputAction(map, actionName, Id(a, source, aAt), type, expected, Bool(a, source, aAt, "initialStateCheck")));
        }
        var bindings = Array(e, source, at, "bindings");
        // Binding ids are unique over the whole asset, since stored key bindings refer to them.
        // This map joins the asset only at the end, so its own ids enter the set one by one in the
        // loop below.
        var ids = new HashSet<Guid>();
        foreach (var other in asset.Maps)
            foreach (var b in other.Bindings) ids.Add(b.Id);
        // True from a composite until the next plain binding, so parts are accepted only in an
        // unbroken run behind their composite.
        var inComposite = false;
        for (var i = 0; i < bindings.Count; i++)
        {
            var bAt = $"{at}.bindings[{i}]";
            var b = bindings[i];
            Object(b, source, bAt, BindingMembers);
            var id = Id(b, source, bAt);
            if (!ids.Add(id)) throw Fault(source, bAt + ".id", "an id no other binding has", id.ToString());
            var bindingName = String(b, source, bAt, "name", required: false);
            var path = String(b, source, bAt, "path", required: true);
            var actionName = String(b, source, bAt, "action", required: true);
            if (map.FindAction(actionName) == null) throw Fault(source, bAt + ".action", $"the name of an action of map '{name}'", actionName);
            var isComposite = Bool(b, source, bAt, "isComposite");
            var isPart = Bool(b, source, bAt, "isPartOfComposite");
            if (isComposite && isPart) throw Fault(source, bAt + ".isPartOfComposite", "false for a composite", "true");
            if (isComposite)
            {
                // Checked now so that the Parse call made while building the asset cannot fail on
                // this path; the problem text says what was expected.
                if (!Composite2D.TryParse(path, out _, out var problem)) throw Fault(source, bAt + ".path", problem, path);
                inComposite = true;
            }
            else if (isPart)
            {
                if (!inComposite) throw Fault(source, bAt + ".isPartOfComposite", "a part right after its composite or another part", "true");
                if (Composite2D.PartIndex(bindingName) < 0) throw Fault(source, bAt + ".name", "a part name: up, down, left or right", bindingName);
                // There is always one to find: inComposite is set only in this loop, by a
                // composite that was then added to this map.
                var head = map.Bindings.Last(x => x.IsComposite);
                // Parts are grouped by their position after the composite, not by their action, so
                // a part naming another action would still feed the composite's.
                if (!string.Equals(head.Action, actionName, StringComparison.OrdinalIgnoreCase))
                    throw Fault(source, bAt + ".action", $"the action of its composite, '{head.Action}'", actionName);
                if (!InputControlPath.TryParse(path, out _)) throw Fault(source, bAt + ".path", "a control path such as <Keyboard>/w", path);
            }
            else
            {
                inComposite = false;
                if (!InputControlPath.TryParse(path, out var control)) throw Fault(source, bAt + ".path", "a control path such as <Keyboard>/j", path);
                // A Vector2 action needs a control that gives a direction by itself; keys reach it
                // through a composite. A button action takes either kind.
                if (map.FindAction(actionName)!.IsVector && control.ControlType != InputControlType.Vector2)
                    throw Fault(source, bAt + ".path", "a direction control for a Vector2 action", path);
            }
            // The action's own spelling of its name is stored, not the binding's, which may differ
            // in case.
            map.Add(new InputBinding(bindingName, id, path, map.FindAction(actionName)!.Name, isComposite, isPart,
                String(b, source, bAt, "interactions", required: false), String(b, source, bAt, "processors", required: false),
                String(b, source, bAt, "groups", required: false)));
        }
        asset.Add(map);
    }

    /// <summary>
    /// An empty path means the top object and is shown as "(top)".
    /// </summary>
    private static FormatException Fault(string source, string at, string expected, string found) =>
        new($"{source}: {(at.Length == 0 ? "(top)" : at)}: expected {expected}, found '{Excerpt(found)}'");

    /// <summary>
    /// Keeps the quoted text within 40 characters: 40 stay whole, 41 become the first 39 and an
    /// ellipsis.
    /// </summary>
    private static string Excerpt(string s) => s.Length <= 40 ? s : s[..39] + "…";

    /// <summary>
    /// Refuses anything but an object whose members are all known and occur once. The parser lets
    /// duplicates through and a lookup would return the last, so a repeated member would otherwise
    /// silently win.
    /// </summary>
    private static void Object(JsonElement e, string source, string at, string[] members)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fault(source, at, "an object", e.ValueKind.ToString());
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            var where = at.Length == 0 ? p.Name : at + "." + p.Name;
            // System.Array is written out because the plain name means the Array method of this
            // class.
            if (System.Array.IndexOf(members, p.Name) < 0) throw Fault(source, where, "one of " + string.Join(", ", members), p.Name);
            if (!seen.Add(p.Name)) throw Fault(source, where, "each member once", p.Name);
        }
    }

    private static string Member(string at, string name) => at.Length == 0 ? name : at + "." + name;

    /// <summary>
    /// The member must be present, but an empty array passes.
    /// </summary>
    private static List<JsonElement> Array(JsonElement e, string source, string at, string name)
    {
        if (!e.TryGetProperty(name, out var v)) throw Fault(source, Member(at, name), "an array", "nothing");
        if (v.ValueKind != JsonValueKind.Array) throw Fault(source, Member(at, name), "an array", v.ValueKind.ToString());
        return v.EnumerateArray().ToList();
    }

    /// <summary>
    /// A missing optional member reads as "", so callers test the length and not for null. A JSON
    /// null or a number is a fault even when the member is optional.
    /// </summary>
    private static string String(JsonElement e, string source, string at, string name, bool required)
    {
        if (!e.TryGetProperty(name, out var v))
            return required ? throw Fault(source, Member(at, name), "text", "nothing") : "";
        if (v.ValueKind != JsonValueKind.String) throw Fault(source, Member(at, name), "text", v.ValueKind.ToString());
        var s = v.GetString() ?? "";
        if (required && s.Length == 0) throw Fault(source, Member(at, name), "text that is not empty", "");
        return s;
    }

    /// <summary>
    /// Passes when the member is missing or "", so a description may list it as long as it asks for
    /// nothing.
    /// </summary>
    private static void Empty(JsonElement e, string source, string at, string name)
    {
        var s = String(e, source, at, name, required: false);
        if (s.Length > 0) throw Fault(source, Member(at, name), "nothing (processors and interactions are not supported)", s);
    }

    /// <summary>
    /// Missing counts as false; the text "true" in quotes is a fault.
    /// </summary>
    private static bool Bool(JsonElement e, string source, string at, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fault(source, Member(at, name), "true or false", v.ValueKind.ToString()),
        };
    }

    /// <summary>
    /// Only the hyphenated form without braces is taken, 8-4-4-4-12 hexadecimal digits.
    /// </summary>
    private static Guid Id(JsonElement e, string source, string at)
    {
        var text = String(e, source, at, "id", required: true);
        return Guid.TryParseExact(text, "D", out var id) ? id : throw Fault(source, Member(at, "id"), "a GUID in its 36-character form", text);
    }
}
