using Vorlo.Engine.Tiles;
using Vorlo.Framework;
using Vorlo.GamePlay;

namespace Vorlo.SceneManagement;

/// <summary>What a map property's text or number is read as.</summary>
public enum MapValueKind
{
    /// <summary>A string as it stands.</summary>
    Text,

    /// <summary>A string, one entry per line (blank lines dropped).</summary>
    Lines,

    /// <summary>Event ids, separated by commas or lines.</summary>
    Keys,

    Int,

    /// <summary>A float (an int is taken too).</summary>
    Float,

    Bool,

    /// <summary>A member's name (names joined by '|' for flags) or its number.</summary>
    Enum,

    /// <summary>The name of a scene: a map's file name or a scene the program makes.</summary>
    SceneName,

    /// <summary>A clip's resource path ("Audio/BGM/Town").</summary>
    Sound,

    /// <summary>A PNG picture of the content (a file property, or its content path as a string).</summary>
    Picture,

    /// <summary>A record: "Folder/id" or the id alone.</summary>
    Record,

    /// <summary>Another object of the same map (an object property).</summary>
    ObjectRef,

    /// <summary>Two whole numbers "x,y".</summary>
    IntPair,

    /// <summary>Directions by name, separated by commas ("Down, Left").</summary>
    Directions,

    /// <summary>Collider layers by name, joined by '|' ("EnvBlock|Water").</summary>
    Layers,

    /// <summary>Items, one a line: "Item/2001" or "Item/2001 3" (a count).</summary>
    ItemSlots,

    /// <summary>Speakers, one a line: "name" or "name | art/portraits/x.png".</summary>
    Speakers,

    /// <summary>Lines "scene: parameter; parameter; …".</summary>
    SceneParameters,

    /// <summary>Records of one folder, one a line: "Battle/1".</summary>
    RecordLines,

    /// <summary>Lines "scene: Item/2001; Item/2002; …".</summary>
    SceneShopItems,
}

/// <summary>A custom property the game reads: its name (the field it sets), how it is read, and what it means.</summary>
public sealed record MapProperty(string Name, MapValueKind Kind, string Meaning)
{
    /// <summary>For <see cref="MapValueKind.Enum"/>: the enumeration.</summary>
    public Type? EnumType { get; init; }

    /// <summary>For <see cref="MapValueKind.Record"/> and <see cref="MapValueKind.RecordLines"/>: the record folder ("Chapter").</summary>
    public string? Folder { get; init; }

    /// <summary>For <see cref="MapValueKind.ObjectRef"/>: the types the named object may have.</summary>
    public IReadOnlyList<string> ObjectTypes { get; init; } = [];

    /// <summary>The object is useless without it.</summary>
    public bool Required { get; init; }
}

/// <summary>
/// A type of map object: what the game makes of an object whose class (type) has this name. The object's
/// properties set the fields of the same names on its components; a property the type does not list is refused.
/// </summary>
public sealed record MapObjectType(string Name, string Meaning, Type Component, IReadOnlyList<MapProperty> Properties)
{
    /// <summary>The collider layer of its collider, or null for an object without one.</summary>
    public string? ColliderLayer { get; init; }

    /// <summary>The tag of its object ("" for none).</summary>
    public string Tag { get; init; } = "";

    /// <summary>It moves about (characters, the boat), so its collider follows it.</summary>
    public bool Moves { get; init; }

    /// <summary>It may carry a quest event's properties; with an event id it gets a <see cref="QuestEvent"/> too.</summary>
    public bool CanTalk { get; init; }

    public MapProperty? Find(string name) => Properties.FirstOrDefault(p => p.Name == name);
}

/// <summary>
/// The one table of what the game reads from its maps: the map's own properties (its <see cref="SceneData"/>), the
/// types of map objects with their properties, the layer property, the tile properties and the collider layers
/// and tags. The content check refuses anything else, naming the map file and the object.
/// </summary>
public static class MapObjectTypes
{
    // Collider layers.
    public const string EnvBlock = "EnvBlock";
    public const string MapChestLayer = "MapChest";
    public const string Transition = "Transition";
    public const string Event = "Event";
    public const string Stairs = "Stairs";
    public const string Water = "Water";
    public const string Special = "Special";
    public const string Poison = "Poison";
    public const string Terrain = "Terrain";
    public const string NPCLayer = "NPC";
    public const string Player = "Player";
    public const string BoatLayer = "Boat";

    /// <summary>Every collider layer the game names.</summary>
    public static IReadOnlyList<string> Layers { get; } =
        [EnvBlock, MapChestLayer, Transition, Event, Stairs, Water, Special, Poison, Terrain, NPCLayer, Player, BoatLayer];

    /// <summary>The values of a tile's "layer" property; the tile's collider bears the layer's name as a tag too.</summary>
    public static IReadOnlyList<string> TileLayers { get; } = [EnvBlock, Stairs, Water, Special, Poison];

    /// <summary>The values of a tile's "terrain" property, each a tag its collider bears (battle terrain on the world map).</summary>
    public static IReadOnlyList<string> Terrains { get; } = ["Flat", "Sandy", "Forest", "Mount", "Water", "Alpine"];

    /// <summary>The properties a tile of a tile set may have.</summary>
    public static IReadOnlyList<string> TileProperties { get; } = ["name", "layer", "terrain"];

    /// <summary>The properties a tile layer may have.</summary>
    public static IReadOnlyList<string> LayerProperties { get; } = [TileMap.AboveFiguresProperty];

    /// <summary>The scenes the program makes in code; every other scene is a map of that name.</summary>
    public static IReadOnlyList<string> ProgramScenes { get; } = ["Title", "TitleGeneralInfos", "序", "Battle"];

    /// <summary>The map's own properties: its scene's settings.</summary>
    public static IReadOnlyList<MapProperty> SceneProperties { get; } =
    [
        new("sceneName", MapValueKind.Text, "the place's name as the player reads it"),
        new("backgroundMusic", MapValueKind.Sound, "the scene's music (\"Audio/BGM/Town\")"),
        new("isWorld", MapValueKind.Bool, "a world map: random encounters, battle terrain from the tiles, the chapter's music"),
        new("isCave", MapValueKind.Bool, "a cave or dungeon: random encounters on terrainType"),
        new("terrainType", MapValueKind.Enum, "the battle terrain of a cave (default Cave)") { EnumType = typeof(TerrainType) },
        new("isCanGotoEntranceInCave", MapValueKind.Bool, "the return-to-entrance item works here (default true)"),
        new("hasBoat", MapValueKind.Bool, "the scene has a boat (a Boat object)"),
        new("previousSceneName", MapValueKind.SceneName, "the scene that counts as the previous one when none was visited (default 徐州)"),
    ];

    private static readonly MapProperty[] EventProperties =
    [
        new("eventId", MapValueKind.Text, "the event's id: its script is the file of that name") { Required = true },
        new("when", MapValueKind.Enum, "what fires it: Auto, Trigger, InteractiveConfirm, InteractiveMove, TransitionExit, TransitionEntrance, Nothing") { EnumType = typeof(QuestEvent.When) },
        new("gateway", MapValueKind.ObjectRef, "the exit or entrance a TransitionExit or TransitionEntrance event belongs to") { ObjectTypes = ["TransitionPoint", "SceneTransitionDestination"] },
        new("IsHideAfterFinish", MapValueKind.Bool, "hidden once finished (default true)"),
        new("IsStartHide", MapValueKind.Bool, "hidden until showCondition holds"),
        new("parameters", MapValueKind.Lines, "free parameters for the script, one a line"),
        new("names", MapValueKind.Speakers, "the speakers of its dialogue, one a line"),
        new("showCondition", MapValueKind.Text, "condition that shows it"),
        new("hideCondition", MapValueKind.Text, "condition that hides it"),
        new("chapter", MapValueKind.Record, "the only chapter it exists in") { Folder = "Chapter" },
        new("battleInfos", MapValueKind.RecordLines, "the story battles its script starts, one a line (\"Battle/1\"); the script names them by index from 0") { Folder = "Battle" },
    ];

    private static readonly MapProperty[] WalkerProperties =
    [
        new("moveSpriteRes", MapValueKind.Picture, "its sprite sheet when it is no general"),
        new("moveSpriteOffset", MapValueKind.Bool, "the sheet has the 40-pixel left margin of general sheets"),
        new("characterAnimSpeed", MapValueKind.Float, "seconds a walking frame shows while standing; 0: no animation, no wandering (default 0.6)"),
        new("characterAnimSpeedInMoving", MapValueKind.Float, "seconds a walking frame shows while moving (default 0.2)"),
        new("dirs", MapValueKind.Directions, "the directions it faces and wanders in; the first is its starting facing"),
    ];

    /// <summary>Every type of map object.</summary>
    public static IReadOnlyList<MapObjectType> Types { get; } =
    [
        new("TransitionPoint", "an exit: where it leads and when it fires", typeof(TransitionPoint),
        [
            new("transitionType", MapValueKind.Enum, "DifferentZone (load newSceneName), DifferentNonGameplayScene, SameScene, PreviousScene") { EnumType = typeof(TransitionPoint.TransitionType) },
            new("newSceneName", MapValueKind.SceneName, "the scene to load"),
            new("tag", MapValueKind.Text, "the entrance of the target scene to use"),
            new("transitionDestinationTag", MapValueKind.Enum, "the entrance (A … H) when tag is empty") { EnumType = typeof(SceneTransitionDestination.DestinationTag) },
            new("transitionWhen", MapValueKind.Enum, "OnEnter (walked onto; the default on maps), ExternalCall, Nothing") { EnumType = typeof(TransitionPoint.TransitionWhen) },
        ]) { ColliderLayer = Transition },
        new("SceneTransitionDestination", "an entrance: where the party arrives and how it faces", typeof(SceneTransitionDestination),
        [
            new("tag", MapValueKind.Text, "the name exits use for it"),
            new("destinationTag", MapValueKind.Enum, "its letter A … H") { EnumType = typeof(SceneTransitionDestination.DestinationTag) },
            new("direction", MapValueKind.Enum, "the party's facing on arrival (default Down)") { EnumType = typeof(Direction) },
            new("isPermutation", MapValueKind.Bool, "line the party up behind the leader on arrival (default true)"),
        ]),
        new("Boat", "the scene's boat: boarded from the shore, it carries the party over water", typeof(NPC), WalkerProperties)
            { ColliderLayer = BoatLayer, Tag = "Boat", Moves = true },
        new("Stairs", "stairs: the party climbs them slowly", typeof(MapArea), []) { ColliderLayer = Stairs, Tag = Stairs },
        new("Poison", "a poison area: every step in it hurts the party", typeof(MapArea), []) { ColliderLayer = Poison, Tag = Poison },
        new("QuestEvent", "a story event that runs its script", typeof(QuestEvent), EventProperties) { ColliderLayer = Event },
        new("QuestEventSwitch", "a story event that only marks itself finished", typeof(QuestEventSwitch), EventProperties) { ColliderLayer = Event },
        new("QuestEventVariables", "sets and clears event keys when the party steps on it", typeof(QuestEventVariables),
        [
            new("onKeys", MapValueKind.Keys, "event ids whose keys become 1"),
            new("offKeys", MapValueKind.Keys, "event ids whose keys become 0"),
        ]) { ColliderLayer = Event },
        new("NPC", "a character that stands, wanders and talks (with an eventId, through that event)", typeof(NPC),
        [
            new("colliderLayerMask", MapValueKind.Layers, "layers that block its wandering (\"EnvBlock|Water\")"),
            new("characterData", MapValueKind.Record, "a general whose sheet and colours it uses") { Folder = "Character" },
            .. WalkerProperties,
            new("characterMoveSpeed", MapValueKind.Float, "tiles a second (default 5.5)"),
            new("waitTime", MapValueKind.Float, "mean seconds between wandering steps (default 1)"),
            new("moveArea", MapValueKind.IntPair, "how far it may wander from its tile, \"x,y\" (default 4,4)"),
            new("distanceOffsetTarget", MapValueKind.Float, "distance below which a step has arrived (default 0.02)"),
            new("parentEvent", MapValueKind.ObjectRef, "the event object whose script moves it as one of its children (GetNPC(k): the k-th such character)") { ObjectTypes = ["NPC", "QuestEvent", "QuestEventSwitch"] },
            .. EventProperties.Select(p => p with { Required = false }),
        ]) { ColliderLayer = NPCLayer, Tag = "NPC", Moves = true, CanTalk = true },
        new("MapChest", "a treasure chest the party opens once", typeof(MapChest),
        [
            new("ID", MapValueKind.Text, "its id, unique over every map: the party remembers it as opened by it") { Required = true },
            new("money", MapValueKind.Int, "money inside"),
            new("itemSlots", MapValueKind.ItemSlots, "items inside, one a line: \"Item/2001\" or \"Item/2001 3\""),
            new("show", MapValueKind.Bool, "drawn (default true); false: a hidden cache"),
            new("refreshEvents", MapValueKind.Bool, "re-check the scene's events once opened"),
        ]) { ColliderLayer = MapChestLayer },
        new("ParametersByScene", "script parameters by the scene the party came from", typeof(ParametersBySceneMono),
        [
            new("infos", MapValueKind.SceneParameters, "lines \"scene: parameter; parameter\""),
        ]),
        new("ShopItemsByScene", "a shop's goods by the scene the party came from", typeof(ShopItemsBySceneMono),
        [
            new("infos", MapValueKind.SceneShopItems, "lines \"scene: Item/2001; Item/2002\""),
        ]),
    ];

    public static MapObjectType? Find(string name) => Types.FirstOrDefault(t => t.Name == name);

    /// <summary>
    /// The collider a tile gives its cell: a tile with a "layer" is on that layer and tagged with it (and its
    /// terrain); a tile with only a "terrain" is on the Terrain layer, which blocks nothing, tagged with the terrain.
    /// </summary>
    public static TileColliderShape? TileCollider(TileSetData set, int tileId, TileData? tile)
    {
        if (tile == null) return null;
        var layer = tile.Properties.GetString("layer");
        var terrain = tile.Properties.GetString("terrain");
        if (layer.Length > 0) return new TileColliderShape(layer, terrain.Length > 0 && terrain != layer ? [layer, terrain] : [layer]);
        if (terrain.Length > 0) return new TileColliderShape(Terrain, [terrain]);
        return null;
    }
}

/// <summary>An area of a map with only a collider (stairs, poison).</summary>
public sealed class MapArea : Engine.Component;
