using System.Globalization;
using System.Text;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.GamePlay;
using Vorlo.Lua;

namespace Vorlo.SceneManagement;

/// <summary>What the literal argument of a script function names, looked up on the event that runs the script.</summary>
public enum ScriptIndexKind
{
    /// <summary>A speaker: an index into the event's names; any negative id is the general, the narrator or no name.</summary>
    Speaker,

    /// <summary>A story battle: an index into the event's battleInfos.</summary>
    Battle,

    /// <summary>A character: -1 the one the event is on, k of 0 or more the k-th character whose parentEvent is the event.</summary>
    Character,

    /// <summary>No argument: the function always moves the character the event is on.</summary>
    OwnCharacter,
}

/// <summary>A script function whose argument names something of its event: which argument (from 1; 0 for none) and what it names.</summary>
public sealed record ScriptIndex(int Position, ScriptIndexKind Kind);

// The indexes an event's script passes to the game (speakers, battles, the event's characters), checked against
// every object on the maps that runs the script, wherever the script writes them as literal numbers.
public static partial class MapChecks
{
    /// <summary>The script functions whose argument names a speaker, a battle or a character of the running event.</summary>
    public static IReadOnlyDictionary<string, ScriptIndex> ScriptIndexes { get; } = new Dictionary<string, ScriptIndex>(StringComparer.Ordinal)
    {
        [nameof(LuaBridge.Talk)] = new(1, ScriptIndexKind.Speaker),
        [nameof(LuaBridge.TalkAsk)] = new(1, ScriptIndexKind.Speaker),
        [nameof(LuaBridge.Battle)] = new(1, ScriptIndexKind.Battle),
        [nameof(LuaBridge.SetPosition)] = new(2, ScriptIndexKind.Character),
        [nameof(LuaBridge.SetSpeed)] = new(3, ScriptIndexKind.Character),
        [nameof(LuaBridge.ChangeDirection)] = new(2, ScriptIndexKind.Character),
        [nameof(LuaBridge.SetActive)] = new(2, ScriptIndexKind.Character),
        [nameof(LuaBridge.SetNPCModel)] = new(2, ScriptIndexKind.Character),
        [nameof(LuaBridge.MoveTo)] = new(2, ScriptIndexKind.Character),
        [nameof(LuaBridge.MoveToAsync)] = new(2, ScriptIndexKind.Character),
        [nameof(LuaBridge.SetCameraFollowNPC)] = new(1, ScriptIndexKind.Character),
        [nameof(LuaBridge.QuickMoveTo)] = new(0, ScriptIndexKind.OwnCharacter),
        [nameof(LuaBridge.BoatMoveTo)] = new(0, ScriptIndexKind.OwnCharacter),
    };

    private static readonly HashSet<string> IndexedFunctions = new(ScriptIndexes.Keys, StringComparer.Ordinal);

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// Checks the script of the event on <paramref name="o"/> against it: every literal speaker, battle and character
    /// index the script passes exists on this object. A fault is reported at the script's file and line and names
    /// the map and the object. A script that is missing or is no UTF-8 text is left to the checks that report it.
    /// </summary>
    private static void CheckScriptIndexes(TileMapData map, MapObjectData o, MapValueContext context, List<ContentError> faults)
    {
        var id = o.Properties.GetString("eventId").Trim();
        if (id.Length == 0 || ItemWord().IsMatch(id)) return;
        var script = ScriptOf(id);
        if (!context.Content.Exists(script)) return;
        string text;
        try
        {
            text = StrictUtf8.GetString(File.ReadAllBytes(context.Content.PathOf(script)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException or ArgumentException)
        {
            return;
        }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];

        var onCharacter = MapObjectTypes.Find(o.Type)?.Component == typeof(NPC);
        var speakers = LineCount(o, "names");
        var battles = LineCount(o, "battleInfos");
        var children = map.Objects.Count(c => MapObjectTypes.Find(c.Type)?.Component == typeof(NPC)
                                              && c.Properties.Find("parentEvent") is { Type: TiledPropertyType.Object } p && p.ObjectId == o.Id);
        var eventOn = $"event {Excerpt(id)} on {map.File} {o}";
        foreach (var call in ScriptCalls.Find(text, IndexedFunctions))
        {
            var index = ScriptIndexes[call.Function];
            var at = string.Create(CultureInfo.InvariantCulture, $"{script}:{call.Line}");
            void Fault(string message) => faults.Add(new ContentError(at, "", message));

            if (index.Kind == ScriptIndexKind.OwnCharacter)
            {
                if (!onCharacter) Fault($"{call.Function} moves the character the event is on: {eventOn} is a {o.Type}, not a character");
                continue;
            }
            if (call.Literal(index.Position) is not { } n) continue; // not written as a number: it cannot be known here
            switch (index.Kind)
            {
                case ScriptIndexKind.Speaker when n >= 0 && speakers is { } count && n >= count:
                    Fault($"{call.Function} speaker {n}: {eventOn} has {Counted(count, "speaker")} in names{Range(count)}; " +
                          "-1 is the general, -100 the narrator");
                    break;
                case ScriptIndexKind.Battle when battles is { } count && (n < 0 || n >= count):
                    Fault($"{call.Function} {n}: {eventOn} has {Counted(count, "battle")} in battleInfos{Range(count)}");
                    break;
                case ScriptIndexKind.Character when n == -1 && !onCharacter:
                    Fault($"{call.Function} character -1: {eventOn} is a {o.Type}, not a character; -1 is the character the event is on, " +
                          $"0 and up its children ({Counted(children, "character")} whose parentEvent it is)");
                    break;
                case ScriptIndexKind.Character when n < -1 || n >= children:
                    Fault($"{call.Function} character {n}: {eventOn} has {Counted(children, "child", "children")} (characters whose parentEvent it is){Range(children)}" +
                          (onCharacter ? ", and -1 is the character it is on" : ""));
                    break;
            }
        }
    }

    /// <summary>How many entries a list property holds, one a line as the map reader reads it; null when it is not text (reported by its own check).</summary>
    private static int? LineCount(MapObjectData o, string name) => o.Properties.Find(name) switch
    {
        null => 0,
        { Type: TiledPropertyType.String } p => p.Text.Split(['\n', '\r'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Length,
        _ => null,
    };

    private static string Counted(int count, string one, string? many = null) => count switch
    {
        0 => "no " + (many ?? one + "s"),
        1 => "1 " + one,
        _ => string.Create(CultureInfo.InvariantCulture, $"{count} {many ?? one + "s"}"),
    };

    private static string Range(int count) => count switch
    {
        0 => "",
        1 => " (0)",
        _ => string.Create(CultureInfo.InvariantCulture, $" (0-{count - 1})"),
    };
}
