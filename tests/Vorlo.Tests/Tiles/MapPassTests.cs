/*
 * Breaks a small set of maps in one way at a time and looks for the fault that the content check
 * then reports. A row of Cases and a branch of Break are tied by the same name string: Break
 * writes the faulty file through the fixture, Faults runs the check over the result, and the
 * theory searches the list for the row's file, field and words. The writing has to come before the
 * check, since the faults are drawn from what the fixture holds by then. The remaining tests take
 * the same fixture through the start-up check, leave it unbroken, or give it maps that must pass.
 */
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Tests.Content;
using static Vorlo.Tests.Tiles.FieldFixture;

namespace Vorlo.Tests.Tiles;

/// <summary>The content check of the maps: each fault names the map file and the object (or layer, tile, property).</summary>
public sealed class MapPassTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a map broken by one row is
    /// not seen by the next.
    /// </summary>
    private readonly FieldFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Start of the field path of an object in the town map. The number that follows it in Cases is
    /// the position in the layer, counted from 0, and not the object's id: "keys" has id 6 and
    /// stands at objects[5].
    /// </summary>
    private const string Objects = "layers[1] \"Objects\".objects";

    /// <summary>
    /// Writes the town with one object swapped and the others as the fixture gives them. The index
    /// must be the one in the expected path, and the replacement keeps the id index + 1, because
    /// gateway and parentEvent refer to objects by id.
    /// </summary>
    private void TownWith(int index, string obj)
    {
        // Works on a copy, so the swap does not reach the list that the other cases start from.
        var objects = TownObjects.ToArray();
        objects[index] = obj;
        _fx.Town(objects);
    }

    /// <summary>What is broken, the file and field the fault names, and words of its message.</summary>
    public static TheoryData<string, string, string, string> Cases() => new()
    {
        { "unknown type", "maps/town.tmj", $"{Objects}[5] \"keys\"", "is of an unknown type \"Teleporter\": expected one of TransitionPoint" },
        { "no type", "maps/town.tmj", $"{Objects}[5] \"keys\"", "has no type" },
        { "unknown property", "maps/town.tmj", $"{Objects}[0] \"toWorld\".properties[\"colour\"]", "(TransitionPoint) has an unknown property \"colour\": it takes transitionType" },
        { "property of an area", "maps/town.tmj", $"{Objects}[6] \"stairs\".properties[\"speed\"]", "has an unknown property \"speed\": it takes none" },
        { "property of the wrong kind", "maps/town.tmj", $"{Objects}[1] \"fromWorld\".properties[\"isPermutation\"]", "expected a bool property, found a string \"no\"" },
        { "no such direction", "maps/town.tmj", $"{Objects}[1] \"fromWorld\".properties[\"direction\"]", "\"North\" is no Direction: expected Down, Up, Left, Right, Nothing" },
        { "exit to no scene", "maps/town.tmj", $"{Objects}[0] \"toWorld\".properties[\"newSceneName\"]", "no scene \"moon\"" },
        { "exit to a missing entrance tag", "maps/world.tmj", "layers[1] \"Objects\".objects[0] \"toTown\".properties[\"tag\"]", "maps/town.tmj has no entrance (SceneTransitionDestination) with tag \"nowhere\"" },
        { "exit to a missing entrance letter", "maps/world.tmj", "layers[1] \"Objects\".objects[0] \"toTown\".properties[\"transitionDestinationTag\"]", "with destinationTag H" },
        { "exit that leads nowhere", "maps/world.tmj", "layers[1] \"Objects\".objects[0] \"toTown\".properties[\"newSceneName\"]", "the exit leads nowhere" },
        { "missing tile set", "maps/world.tmj", "tilesets[0].source", "no tile set at \"maps/tilesets/gone.tsj\"" },
        { "missing general", "maps/town.tmj", $"{Objects}[2] \"elder\".properties[\"characterData\"]", "no CharacterData \"Character/999\" among the records" },
        { "missing item", "maps/town.tmj", $"{Objects}[3] \"chest\".properties[\"itemSlots\"]", "line \"Item/77 2\": no Item \"Item/77\"" },
        { "missing battle", "maps/town.tmj", $"{Objects}[4] \"leaving\".properties[\"battleInfos\"]", "line \"Battle/7\": no BattleInfo \"Battle/7\" among the records" },
        { "battle named wrong", "maps/town.tmj", $"{Objects}[4] \"leaving\".properties[\"battleInfos\"]", "line \"Battle 1\": \"Battle 1\" names no record: expected \"Battle/ID\"" },
        { "chest id twice", "maps/world.tmj", "layers[1] \"Objects\".objects[4] \"box\".properties[\"ID\"]", "chest id \"town-1\" is taken by object \"chest\"" },
        { "chest without an id", "maps/town.tmj", $"{Objects}[3] \"chest\".properties[\"ID\"]", "needs the property \"ID\"" },
        { "boat said but none", "maps/town.tmj", "properties[\"hasBoat\"]", "holds 0 objects of type Boat, expected 1" },
        { "gateway of the wrong type", "maps/town.tmj", $"{Objects}[4] \"leaving\".properties[\"gateway\"]", "expected an object of type TransitionPoint or SceneTransitionDestination" },
        { "exit event without a gateway", "maps/town.tmj", $"{Objects}[4] \"leaving\".properties[\"gateway\"]", "a TransitionExit event names its TransitionPoint in gateway" },
        { "event id read as an item", "maps/town.tmj", $"{Objects}[4] \"leaving\".properties[\"eventId\"]", "reads as an item" },
        { "condition that does not parse", "maps/town.tmj", $"{Objects}[4] \"leaving\".properties[\"showCondition\"]", "the condition \"1001 & \" is refused: Parser Error: Factor" },
        { "condition word of L and no item", "maps/town.tmj", $"{Objects}[4] \"leaving\".properties[\"hideCondition\"]", "the condition \"1001 | Lord\" is refused: the condition word \"Lord\" begins with L" },
        { "character's condition that does not parse", "maps/town.tmj", $"{Objects}[2] \"elder\".properties[\"hideCondition\"]", "the condition \"(!)\" is refused: Parser Error: Factor" },
        { "condition with a word too many", "maps/town.tmj", $"{Objects}[4] \"leaving\".properties[\"showCondition\"]", "after the expression would be ignored" },
        { "event without its script", "maps/town.tmj", $"{Objects}[4] \"leaving\".properties[\"eventId\"]", "runs the script lua/1009.lua, which the content does not have" },
        { "character's event without its script", "maps/town.tmj", $"{Objects}[2] \"elder\".properties[\"eventId\"]", "runs the script lua/1010.lua" },
        { "missing music", "maps/town.tmj", "properties[\"backgroundMusic\"]", "no sound \"Audio/BGM/Nothing\"" },
        { "missing picture", "maps/town.tmj", $"{Objects}[8] \"boat\".properties[\"moveSpriteRes\"]", "no picture at \"art/none.png\"" },
        { "unknown map property", "maps/town.tmj", "properties[\"weather\"]", "the map has an unknown property \"weather\": it takes sceneName" },
        { "character without a sheet", "maps/town.tmj", $"{Objects}[2] \"elder\".properties[\"moveSpriteRes\"]", "a character needs a sheet: give moveSpriteRes (a PNG) or characterData" },
        { "sheet too small for its frames", "maps/town.tmj", $"{Objects}[2] \"elder\".properties[\"moveSpriteRes\"]", "\"art/portrait.png\" is 64x64, too small for its frames" },
        { "general's sheet too narrow", "maps/town.tmj", $"{Objects}[8] \"boat\".properties[\"moveSpriteRes\"]", "a general's sheet (moveSpriteOffset) is at least 352x32" },
        { "character that never arrives", "maps/town.tmj", $"{Objects}[2] \"elder\".properties[\"characterMoveSpeed\"]", "characterMoveSpeed is 0, expected more than 0" },
        { "character that never stops", "maps/town.tmj", $"{Objects}[2] \"elder\".properties[\"distanceOffsetTarget\"]", "distanceOffsetTarget is -0.5, expected 0 or more" },
        { "character of its own parent", "maps/town.tmj", $"{Objects}[2] \"elder\".properties[\"parentEvent\"]", "cannot be its own parent event" },
        { "parent that is no event", "maps/town.tmj", $"{Objects}[2] \"elder\".properties[\"parentEvent\"]", "the parent object \"helper\" (id 13) has no eventId" },
        { "parent of the wrong type", "maps/town.tmj", $"{Objects}[2] \"elder\".properties[\"parentEvent\"]", "expected an object of type NPC or QuestEvent or QuestEventSwitch" },
        { "chest of a blank id", "maps/town.tmj", $"{Objects}[3] \"chest\".properties[\"ID\"]", "a chest needs an id of its own, not a blank one" },
        { "chest of debts", "maps/town.tmj", $"{Objects}[3] \"chest\".properties[\"money\"]", "money is -5, expected 0 or more" },
        { "wandering area of no numbers", "maps/town.tmj", $"{Objects}[2] \"elder\".properties[\"moveArea\"]", "expected two whole numbers of 0 or more \"x,y\", found \"-1,2\"" },
        { "direction no character faces", "maps/town.tmj", $"{Objects}[2] \"elder\".properties[\"dirs\"]", "\"North\" is no direction" },
        { "unknown layer property", "maps/town.tmj", "layers[0] \"Ground\".properties[\"roof\"]", "a layer takes aboveFigures" },
        { "unknown tile property", "maps/tilesets/extra.tsj", "tile 3.properties[\"colour\"]", "unknown tile property \"colour\"" },
        { "tile layer the game lacks", "maps/tilesets/extra.tsj", "tile 3.properties[\"layer\"]", "\"Lava\" is no tile layer" },
        { "two maps of one name", "maps/sub/town.tmj", "", "maps/town.tmj is named \"town\" too" },
        { "two maps of one name, the other", "maps/town.tmj", "", "maps/sub/town.tmj is named \"town\" too" },
        { "map named as a program scene", "maps/Battle.tmj", "", "a scene of the program is named \"Battle\" too" },
        { "map that does not parse", "maps/world.tmj:1:3", "", "does not parse as JSON" },
        { "zstd map", "maps/world.tmj", "layers[0] \"Ground\".compression", "zstd compression is not read" },
    };

    /// <summary>
    /// Makes the fault that a row of Cases names. The texts must match to the letter, and a name
    /// without a branch ends in the exception at the bottom instead of passing unnoticed.
    /// </summary>
    private void Break(string what)
    {
        var o = TownObjects;
        switch (what)
        {
            // The type is well formed but not among the known ones; the next case leaves it blank,
            // which has a message of its own.
            case "unknown type": TownWith(5, Obj(6, "keys", "Teleporter", 6, 2)); break;
            case "no type": TownWith(5, Obj(6, "keys", "", 6, 2)); break;
            // The valid newSceneName stays beside the odd property, so the exit itself still leads
            // to a scene.
            case "unknown property": TownWith(0, Obj(1, "toWorld", "TransitionPoint", 9, 4, P("newSceneName", "string", "world") + "," + P("colour", "string", "red"))); break;
            case "property of an area": TownWith(6, Obj(7, "stairs", "Stairs", 1, 6, P("speed", "float", 2.0))); break;
            // The value is the string "no" where a bool belongs: the declared type of the property
            // is what the check complains about.
            case "property of the wrong kind": TownWith(1, Obj(2, "fromWorld", "SceneTransitionDestination", 8, 4, P("tag", "string", "fromWorld") + "," + P("isPermutation", "string", "no"))); break;
            case "no such direction": TownWith(1, Obj(2, "fromWorld", "SceneTransitionDestination", 8, 4, P("tag", "string", "fromWorld") + "," + P("direction", "string", "North"))); break;
            case "exit to no scene": TownWith(0, Obj(1, "toWorld", "TransitionPoint", 9, 4, P("newSceneName", "string", "moon"))); break;
            // The exit names a real scene but a tag that no entrance there carries. The fault
            // belongs to the map with the exit, world, although its message names town.
            case "exit to a missing entrance tag":
                _fx.World(Obj(1, "toTown", "TransitionPoint", 2, 2, P("newSceneName", "string", "town") + "," + P("tag", "string", "nowhere")));
                break;
            // Without a tag the exit is matched by its letter, and H is the letter the town is
            // expected to lack.
            case "exit to a missing entrance letter":
                _fx.World(Obj(1, "toTown", "TransitionPoint", 2, 2, P("newSceneName", "string", "town") + "," + P("transitionDestinationTag", "string", "H")));
                break;
            // The exit has no properties, so the fault is put on newSceneName, a property that is
            // not in the file.
            case "exit that leads nowhere": _fx.World(Obj(1, "toTown", "TransitionPoint", 2, 2)); break;
            // Swaps the tile set's path in the finished map text. The path must appear there
            // exactly like this, since Replace changes nothing, and says nothing, when it finds no
            // match.
            case "missing tile set": _fx.Write("world", Map("", "").Replace("tilesets/town.tsj", "tilesets/gone.tsj")); break;
            case "missing general": TownWith(2, Obj(3, "elder", "NPC", 3, 3, P("characterData", "string", "Character/999"))); break;
            // The slots are one string with a line for each item. The first line is there to show
            // that the fault quotes the line at fault, "Item/77 2", and not the whole value.
            case "missing item": TownWith(3, Obj(4, "chest", "MapChest", 5, 5, P("ID", "string", "town-1") + "," + P("itemSlots", "string", "Item/2001\nItem/77 2"))); break;
            // Both cases fail in battleInfos but at different steps: "Battle/7" is a well-formed
            // name with no record behind it, while "Battle 1" lacks the slash and is refused as a
            // name.
            case "missing battle" or "battle named wrong":
                TownWith(4, Obj(5, "leaving", "QuestEvent", 0, 0, P("eventId", "string", "1002") + "," + P("battleInfos", "string", what == "missing battle" ? "Battle/7" : "Battle 1")));
                break;
            // The box in world takes the id "town-1", which the town's chest holds, so ids are
            // compared across maps. The two Stairs fill positions 2 and 3 and put the box at
            // objects[4], where the expected path looks for it.
            case "chest id twice":
                _fx.World(string.Join(",", Obj(1, "toTown", "TransitionPoint", 2, 2, P("newSceneName", "string", "town") + "," + P("tag", "string", "fromWorld")),
                    Obj(2, "fromTown", "SceneTransitionDestination", 3, 2, P("tag", "string", "fromTown")), Obj(3, "a", "Stairs", 1, 1), Obj(4, "b", "Stairs", 1, 2),
                    Obj(5, "box", "MapChest", 4, 4, P("ID", "string", "town-1"))));
                break;
            // The chest has money but no ID at all. A blank ID is a separate case further down,
            // with another message.
            case "chest without an id": TownWith(3, Obj(4, "chest", "MapChest", 5, 5, P("money", "int", 5))); break;
            // Stairs take the boat's place at index 8 while the map's properties stay as they
            // were, so hasBoat promises a boat that is no longer there. The fault falls on the map
            // property, as there is no object to blame.
            case "boat said but none": TownWith(8, Obj(9, "boatless", "Stairs", 2, 7)); break;
            // Object 4 is the chest: the id resolves, but to a type that cannot be a gateway.
            case "gateway of the wrong type": TownWith(4, Obj(5, "leaving", "QuestEvent", 0, 0, P("eventId", "string", "1002") + "," + P("gateway", "object", 4))); break;
            // The event is to run on TransitionExit and names no gateway, so the fault points at
            // the missing property rather than at "when".
            case "exit event without a gateway": TownWith(4, Obj(5, "leaving", "QuestEvent", 0, 0, P("eventId", "string", "1002") + "," + P("when", "string", "TransitionExit"))); break;
            // "L12" begins with L, the mark of an item, so it is refused as an event id.
            case "event id read as an item": TownWith(4, Obj(5, "leaving", "QuestEvent", 0, 0, P("eventId", "string", "L12"))); break;
            // The & has no right-hand side. The parser reaches the end where it wants a factor,
            // which gives the words "Parser Error: Factor".
            case "condition that does not parse": TownWith(4, Obj(5, "leaving", "QuestEvent", 0, 0, P("eventId", "string", "1002") + "," + P("showCondition", "string", "1001 & "))); break;
            // "Lord" stands where a condition word may stand, but its first letter marks an item
            // and the rest is no item number.
            case "condition word of L and no item": TownWith(4, Obj(5, "leaving", "QuestEvent", 0, 0, P("eventId", "string", "1002") + "," + P("hideCondition", "string", "1001 | Lord"))); break;
            // The ! inside the brackets has nothing to negate, so a factor is missing here too,
            // this time on a character instead of an event.
            case "character's condition that does not parse": TownWith(2, Obj(3, "elder", "NPC", 3, 3, P("eventId", "string", "1001") + "," + P("hideCondition", "string", "(!)"))); break;
            // "1001" is a complete expression by itself, which leaves "1002" unread. The check
            // reports the leftover word instead of dropping it.
            case "condition with a word too many": TownWith(4, Obj(5, "leaving", "QuestEvent", 0, 0, P("eventId", "string", "1002") + "," + P("showCondition", "string", "1001 1002"))); break;
            // The id is well formed, and the fault comes from the script file named after it: 1009
            // leads to lua/1009.lua.
            case "event without its script": TownWith(4, Obj(5, "leaving", "QuestEvent", 0, 0, P("eventId", "string", "1009"))); break;
            case "character's event without its script": TownWith(2, Obj(3, "elder", "NPC", 3, 3, P("eventId", "string", "1010") + "," + P("when", "string", "InteractiveConfirm"))); break;
            // Properties given here replace the town's own list, so hasBoat is repeated for the
            // boat that is still among the objects.
            case "missing music": _fx.Town(properties: P("backgroundMusic", "string", "Audio/BGM/Nothing") + "," + P("hasBoat", "bool", true)); break;
            case "missing picture": TownWith(8, Obj(9, "boat", "Boat", 2, 7, P("moveSpriteRes", "string", "art/none.png"))); break;
            // The character has a direction but neither moveSpriteRes nor characterData, the two
            // ways to a sheet. The fault is put on moveSpriteRes.
            case "character without a sheet": TownWith(2, Obj(3, "elder", "NPC", 3, 3, P("dirs", "string", "Down"))); break;
            // The picture exists, so the check gets past the missing-file case and on to its size,
            // 64x64.
            case "sheet too small for its frames": TownWith(2, Obj(3, "elder", "NPC", 3, 3, P("moveSpriteRes", "string", "art/portrait.png"))); break;
            // With moveSpriteOffset the sheet must be at least 352x32. At 64x64 the portrait is
            // high enough, and its width alone fails.
            case "general's sheet too narrow": TownWith(8, Obj(9, "boat", "Boat", 2, 7, P("moveSpriteRes", "string", "art/portrait.png") + "," + P("moveSpriteOffset", "bool", true))); break;
            // Zero is refused here because the speed must be above 0, whereas the distance in the
            // next case may be 0 and is refused for being negative. characterData supplies the
            // sheet in both, so no fault about a missing one gets in the way.
            case "character that never arrives": TownWith(2, Obj(3, "elder", "NPC", 3, 3, P("characterData", "string", "Character/101") + "," + P("characterMoveSpeed", "float", 0.0))); break;
            case "character that never stops": TownWith(2, Obj(3, "elder", "NPC", 3, 3, P("characterData", "string", "Character/101") + "," + P("distanceOffsetTarget", "float", -0.5))); break;
            // The parent id 3 is the elder's own id.
            case "character of its own parent": TownWith(2, Obj(3, "elder", "NPC", 3, 3, P("characterData", "string", "Character/101") + "," + P("parentEvent", "object", 3))); break;
            // Both cases place the helper and differ in the id the elder points at: 13 is the
            // helper, an NPC and so of a permitted type but without an eventId, while 7 is the
            // stairs, a type that cannot be a parent.
            case "parent that is no event" or "parent of the wrong type":
            {
                var objects = TownObjects.ToArray();
                objects[2] = Obj(3, "elder", "NPC", 3, 3, P("characterData", "string", "Character/101") + "," + P("parentEvent", "object", what == "parent that is no event" ? 13 : 7));
                // Index 12 goes with id 13, the id quoted in the expected message. The town list
                // must hold at least thirteen objects for this.
                objects[12] = Obj(13, "helper", "NPC", 1, 4, P("characterData", "string", "Character/101"));
                _fx.Town(objects);
                break;
            }
            // Two spaces: the property is present, so the check for a missing ID passes and the
            // one for a blank id has to catch it.
            case "chest of a blank id": TownWith(3, Obj(4, "chest", "MapChest", 5, 5, P("ID", "string", "  "))); break;
            case "chest of debts": TownWith(3, Obj(4, "chest", "MapChest", 5, 5, P("ID", "string", "town-1") + "," + P("money", "int", -5))); break;
            // The form "x,y" is kept and only the sign is wrong, so the range is tested rather
            // than the splitting.
            case "wandering area of no numbers": TownWith(2, Obj(3, "elder", "NPC", 3, 3, P("characterData", "string", "Character/101") + "," + P("moveArea", "string", "-1,2"))); break;
            // The list starts with a good direction, so the fault shows that the entries after the
            // first are checked too.
            case "direction no character faces": TownWith(2, Obj(3, "elder", "NPC", 3, 3, P("characterData", "string", "Character/101") + "," + P("dirs", "string", "Down, North"))); break;
            // The town's own properties are kept and one is added, which leaves the unknown name
            // as the only change.
            case "unknown map property": _fx.Town(properties: FieldFixture.TownProperties + "," + P("weather", "string", "rain")); break;
            case "unknown layer property":
                // Splices a properties array in behind the layer's name. The search text must
                // match the spacing of the map text, or nothing is inserted and the row fails for
                // want of a fault.
                _fx.Write("town", Map(string.Join(",", o), FieldFixture.TownProperties).Replace("\"name\": \"Ground\",", "\"name\": \"Ground\", \"properties\": [" + P("roof", "bool", true) + "],"));
                break;
            // Both cases copy the content's town tile set and add one property to tile 3. The copy
            // goes to extra.tsj, and the fault is expected under that name.
            case "unknown tile property" or "tile layer the game lacks":
                var set = File.ReadAllText(Path.Combine(RepoPaths.Content, "maps", "tilesets", "town.tsj"));
                // The comma is part of the search, so "id": 3 does not match the start of a longer
                // number such as 30.
                var tile3 = set.IndexOf("\"id\": 3,", StringComparison.Ordinal);
                // Finds the first properties array after the tile's id and steps past its opening
                // bracket, to the place where a new first entry fits. Tile 3 must have properties
                // of its own, or the array of a later tile would be taken.
                var props = set.IndexOf("\"properties\": [", tile3, StringComparison.Ordinal) + "\"properties\": [".Length;
                var extra = what == "unknown tile property" ? P("colour", "string", "red") : P("layer", "string", "Lava");
                // The comma joins the new entry to those already there, so the array must not be
                // empty.
                _fx.Content.File("maps/tilesets/extra.tsj", set[..props] + extra + "," + set[props..]);
                break;
            // A scene goes by its file name without the folder, so sub/town.tmj clashes with
            // town.tmj. One write serves two rows because both files get a fault, and each names
            // the other.
            case "two maps of one name" or "two maps of one name, the other": _fx.Content.File("maps/sub/town.tmj", Map("", "")); break;
            // The map itself is sound; the clash is with a scene that the program defines.
            case "map named as a program scene": _fx.Content.File("maps/Battle.tmj", Map("", "")); break;
            // The bracket is the third character of the first line, which gives the 1:3 that the
            // expected file name ends in. With no parsed map there is no field to name.
            case "map that does not parse": _fx.Write("world", "{ ]"); break;
            case "zstd map":
                // Declares zstd with an empty data string and moves the cell array under the key
                // "unused", which keeps the text valid JSON. The compression must therefore be
                // refused by its name, before any data is unpacked.
                _fx.Write("world", Map("", "").Replace("\"data\": [", "\"encoding\": \"base64\", \"compression\": \"zstd\", \"data\": \"\", \"unused\": ["));
                break;
            // Catches a row whose name has no branch, which would otherwise check unbroken maps.
            default: throw new ArgumentException(what);
        }
    }

    /// <summary>
    /// File and field must be equal to the row's, while the message need only contain its words.
    /// One break may bring further faults with it, so a match anywhere in the list is enough, and
    /// the whole list is printed when there is none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryFaultNamesTheMapFileAndTheObject(string what, string file, string field, string words)
    {
        Break(what);
        var faults = _fx.Faults();
        Assert.True(faults.Any(f => f.File == file && f.Field == field && f.Message.Contains(words, StringComparison.Ordinal)),
            $"{what}: expected {file}: {field}: …{words}…, found:\n{string.Join("\n", faults)}");
        // Keeps the messages readable: a fault that quoted a whole map or a long list would pass
        // the 600 characters.
        Assert.All(faults, f => Assert.True(f.ToString().Length < 600, $"{what}: a long fault: {f}"));
    }

    /// <summary>
    /// Uses the start-up path instead of the fixture's own Faults, to show that a broken map is
    /// reported there as well. The object's name in the field is enough here, as the theory covers
    /// the exact path.
    /// </summary>
    [Fact]
    public void AStartUpOfAGameWithABrokenMapStopsAtTheContentCheckNamingIt()
    {
        Break("exit to no scene");
        var faults = _fx.Content.StartUpFaults();
        Assert.Contains(faults, f => f.File == "maps/town.tmj" && f.Field.Contains("\"toWorld\"", StringComparison.Ordinal));
    }

    [Fact]
    public void ExitsToTheProgramsScenesAndToThePreviousSceneNeedNoEntrance()
    {
        // This is the baseline of the theory as well: the untouched fixture has no faults, so
        // those found after Break come from the break.
        Assert.Empty(_fx.Faults());
        Assert.Contains("Title", Vorlo.SceneManagement.MapObjectTypes.ProgramScenes);
    }

    /// <summary>
    /// The counterpart of the missing-tag case: world has one entrance, tagged "somewhere", and the
    /// town's exit to it is left as the fixture wrote it.
    /// </summary>
    [Fact]
    public void ASceneWithASingleEntranceIsEnteredWhateverTheTag()
    {
        // The exit to town keeps the tag "fromWorld", which matches an entrance there, so that the
        // way back raises no fault of its own.
        _fx.World(string.Join(",", Obj(1, "toTown", "TransitionPoint", 2, 2, P("newSceneName", "string", "town") + "," + P("tag", "string", "fromWorld")),
            Obj(2, "only", "SceneTransitionDestination", 3, 2, P("tag", "string", "somewhere"))));
        Assert.Empty(_fx.Faults());
    }
}
