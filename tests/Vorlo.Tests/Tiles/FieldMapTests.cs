/*
 * Checks how a loaded map is turned into live scene objects, comparing the built components,
 * colliders and position queries with literal values. The table test needs no map: it reflects
 * over the table of object types and looks for a matching field on the component classes. The two
 * building tests keep one order: load content and records, start a headless host over that
 * content, then load the map and build it while the host is alive. The position queries take no
 * scene argument, so they depend on what was built before them. The tile rules are read straight
 * from a tile set, without a host.
 */
using System.Numerics;
using System.Reflection;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Inventory;
using Vorlo.SceneManagement;
using Vorlo.Settings;
using Vorlo.Tests.Content;

namespace Vorlo.Tests.Tiles;

/// <summary>Maps made into a field scene's objects: the game's table of object types, their fields and colliders, and the tile queries.</summary>
public sealed class FieldMapTests : IDisposable
{
    private readonly FieldFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Gives the CLR type a field must have to take a value of the property's kind. An unlisted
    /// kind or record folder gives void, which no field can have, so a new kind shows up as a
    /// mismatch in the table test until it is added here.
    /// </summary>
    private static Type FieldTypeOf(MapProperty p) => p.Kind switch
    {
        MapValueKind.Text or MapValueKind.SceneName => typeof(string),
        MapValueKind.Lines or MapValueKind.Keys => typeof(List<string>),
        MapValueKind.Int => typeof(int),
        MapValueKind.Float => typeof(float),
        MapValueKind.Bool => typeof(bool),
        MapValueKind.Enum => p.EnumType!,
        MapValueKind.Sound => typeof(AudioClip),
        MapValueKind.Picture => typeof(Texture),
        MapValueKind.Record => p.Folder switch { "Character" => typeof(CharacterData), "Chapter" => typeof(ChapterData), _ => typeof(void) },
        MapValueKind.ObjectRef => typeof(GameObject),
        MapValueKind.IntPair => typeof((int, int)),
        MapValueKind.Directions => typeof(List<Direction>),
        MapValueKind.Layers => typeof(LayerMask),
        MapValueKind.ItemSlots => typeof(List<ItemSlot>),
        MapValueKind.Speakers => typeof(List<QuestInteractiveName>),
        MapValueKind.SceneParameters => typeof(List<ParametersSceneData>),
        MapValueKind.SceneShopItems => typeof(List<ShopItemsInfo>),
        MapValueKind.RecordLines => p.Folder switch { "Battle" => typeof(List<Vorlo.Battle.BattleInfo>), _ => typeof(void) },
        _ => typeof(void),
    };

    [Fact]
    public void EveryPropertyOfTheTableSetsAFieldOfItsTypeOnTheObjectsComponents()
    {
        // A type that can talk may spread its properties over two components, its own and a
        // QuestEvent. The map's own properties are appended as one more owner, so SceneData goes
        // through the same checks.
        var owners = MapObjectTypes.Types.Select(t => (t.Name, Components: t.CanTalk ? new[] { t.Component, typeof(QuestEvent) } : [t.Component], t.Properties))
            .Append(("map", [typeof(SceneData)], MapObjectTypes.SceneProperties));
        // Mismatches are gathered rather than asserted one by one, so a single run names them
        // together.
        var bad = new List<string>();
        foreach (var (name, components, properties) in owners)
        {
            // GetConstructor with no argument types finds a public parameterless constructor, so a
            // component that needs arguments fails here.
            Assert.All(components, c => Assert.True(c.IsAssignableTo(typeof(Component)) && c.GetConstructor(Type.EmptyTypes) != null, $"{name}: {c.Name}"));
            foreach (var p in properties)
            {
                // The type's own component is searched before QuestEvent. GetField sees public
                // instance fields and not C# properties, so turning a field into a property is
                // reported as "no field".
                var field = components.Select(c => c.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance)).FirstOrDefault(f => f != null);
                var wanted = FieldTypeOf(p);
                // A nullable value type is unwrapped first: an int? field satisfies the Int kind.
                // Nullable marks on reference types don't show in FieldType and play no part.
                if (field == null) bad.Add($"{name}.{p.Name}: no field");
                else if (Nullable.GetUnderlyingType(field.FieldType) is not { } u ? field.FieldType != wanted : u != wanted) bad.Add($"{name}.{p.Name}: {field.FieldType.Name}, the kind {p.Kind} makes {wanted.Name}");
                if (p.Meaning.Length == 0) bad.Add($"{name}.{p.Name}: says nothing of what it means");
            }
            Assert.Equal(properties.Count, properties.Select(p => p.Name).Distinct().Count());
        }
        Assert.Empty(bad);
        Assert.Equal(MapObjectTypes.Types.Count, MapObjectTypes.Types.Select(t => t.Name).Distinct().Count());
    }

    [Fact]
    public void TheFixturesMapsPassTheCheck() => Assert.Empty(_fx.Faults());

    [Fact]
    public void AMapBecomesItsObjectsWithTheirFieldsSetAndTheirCollidersOnTheirLayers()
    {
        var (content, records) = _fx.Content.LoadRecords();
        using var h = new TestHostOver(content);
        var map = new TileMapLoader(content).Load("maps/town.tmj");
        var built = FieldMap.Build(map, records);
        // Single makes the name lookup strict: a missing or repeated object name throws. It reads
        // the build result and not the scene, so the inactive "later" is found too.
        GameObject O(string name) => built.Objects.Values.Single(o => o.Name == name);

        var scene = built.SceneData;
        Assert.Equal(("县城", "Audio/BGM/Town", true, "world", TerrainType.Forest | TerrainType.Mount, true, false),
            (scene.sceneName, scene.backgroundMusic?.Name, scene.hasBoat, scene.previousSceneName, scene.terrainType, scene.isCanGotoEntranceInCave, scene.isWorld));
        Assert.Equal([built.TileMap], scene._tilemaps);
        Assert.Equal(["1001", "1002"], scene._events.Select(e => e.eventId).Order());
        Assert.False(O("later").ActiveSelf);

        var exit = O("toWorld").GetComponent<TransitionPoint>()!;
        Assert.Equal((TransitionPoint.TransitionType.DifferentZone, "world", "fromTown", TransitionPoint.TransitionWhen.OnEnter),
            (exit.transitionType, exit.newSceneName, exit.tag, exit.transitionWhen));
        Assert.Equal(new Vector3(9, 3, 0), exit.Transform.Position);
        Assert.Same(exit, TileUtility.Get<TransitionPoint>(new Vector2(9, 3), TileUtility.TransitionLayerMask, true));
        // One tile to the left must find nothing, which shows that the exit's collider does not
        // spill over its own tile.
        Assert.Null(TileUtility.Get<TransitionPoint>(new Vector2(8, 3), TileUtility.TransitionLayerMask, true));

        var entrance = O("fromWorld").GetComponent<SceneTransitionDestination>()!;
        Assert.Equal(("fromWorld", Direction.Left, false, new Vector3(8, 3, 0)), (entrance.tag, entrance.direction, entrance.isPermutation, entrance.Transform.Position));
        Assert.Equal(SceneTransitionDestination.DestinationTag.B, O("fromCave").GetComponent<SceneTransitionDestination>()!.destinationTag);

        var elder = O("elder");
        var npc = elder.GetComponent<NPC>()!;
        Assert.Equal((101, (0, 2), 2f, 5.5f, "NPC"), (npc.characterData!.id, npc.moveArea, npc.waitTime, npc.characterMoveSpeed, elder.Tag));
        Assert.Equal([Direction.Down, Direction.Left], npc.dirs);
        Assert.Equal(LayerMask.Of("EnvBlock", "Water"), npc.colliderLayerMask);
        var talk = elder.GetComponent<QuestEvent>()!;
        Assert.Equal(("1001", QuestEvent.When.InteractiveConfirm), (talk.eventId, talk.when));
        Assert.Equal(["刘备", "老人"], talk.names.Select(n => n.name));
        // The second speaker has no picture, and its profile must stay null while the speaker
        // itself remains in the list.
        Assert.Equal(("art/portrait.png", null), (talk.names[0].profile?.Texture.Name, talk.names[1].profile));
        Assert.Same(npc, TileUtility.FaceToNPC(new Vector2(3, 4), true));
        Assert.Null(TileUtility.FaceToNPC(new Vector2(4, 4), true));

        var chest = TileUtility.GetMapChest(new Vector2(5, 2), true)!;
        Assert.Equal(("town-1", 50, "Chest.$town-1"), (chest.ID, chest.money, chest.Key));
        // The same item given twice stays as two slots in the written order; the counts 3 and 1
        // are not merged into 4.
        Assert.Equal([(2001, 3), (2001, 1)], chest.itemSlots.Select(s => (s.item!.id, s.count)));

        var leaving = O("leaving").GetComponent<QuestEvent>()!;
        // The object reference must resolve to the very instance built for the exit, not to an
        // equal copy.
        Assert.Same(exit.GameObject, leaving.gateway);
        Assert.Equal((1, "1001 & !L2001"), (leaving.chapter!.id, leaving.showCondition));
        Assert.Equal(["one", "two"], leaving.parameters);
        var keys = O("keys").GetComponent<QuestEventVariables>()!;
        Assert.Equal(["1001", "1002"], keys.onKeys);
        Assert.Equal(["1003"], keys.offKeys);
        // IsType demands the exact class, so this shows that a lookup by the base QuestEvent
        // returns the derived component.
        Assert.IsType<QuestEventSwitch>(O("later").GetComponent<QuestEvent>());

        // The parameters are joined into one string because lists inside tuples would be compared
        // by reference.
        Assert.Equal([("world", "a|b"), ("town", "c")], O("params").GetComponent<ParametersBySceneMono>()!.infos.Select(i => (i.sceneName, string.Join("|", i.parameters))));
        Assert.Equal(2, O("shop").GetComponent<ShopItemsBySceneMono>()!.infos.Single().itemsData.items.Count);
        Assert.Equal(("Boat", "art/g.png"), (O("boat").Tag, O("boat").GetComponent<NPC>()!.moveSpriteRes!.Name));
    }

    [Fact]
    public void TheTileQueriesSeeTilesAreasAndCharacters()
    {
        var (content, records) = _fx.Content.LoadRecords();
        using var h = new TestHostOver(content);
        var built = FieldMap.Build(new TileMapLoader(content).Load("maps/town.tmj"), records);
        // Row 0 is wall (world y 7); the stairs cover columns 1 and 2 of row 6 (world y 1).
        Assert.True(TileUtility.CheckColliderInPosition(new Vector2(4, 7), TileUtility.EnvBlockLayerMask, true, 0.2f));
        Assert.False(TileUtility.CheckColliderInPosition(new Vector2(4, 6), TileUtility.EnvBlockLayerMask, true, 0.2f));
        Assert.Equal([true, true, false], new[] { 1, 2, 3 }.Select(x => TileUtility.CheckColliderInPosition(new Vector2(x, 1), TileUtility.StairsLayerMask, true, 0.01f)));
        // The swamp is the triangle (7, 2), (9, 2), (9, 1).
        Assert.Contains(TileUtility.GetColliders(new Vector2(8.5f, 1.5f), false, 0.01f), c => c.HasTag("Poison"));
        // The slanted edge from (7, 2) to (9, 1) has y = 1.75 at x = 7.5, so 1.2 lies below it and
        // outside; at x = 8.5 it has y = 1.25, so 1.5 lies inside. The missed point is still
        // within the triangle's bounding box, so a query that tested boxes alone would fail here.
        Assert.DoesNotContain(TileUtility.GetColliders(new Vector2(7.5f, 1.2f), false, 0.01f), c => c.HasTag("Poison"));
        // The elder answers at (3, 4), one tile from the centre, and the chest at (5, 2), two rows
        // away, so this pair pins the reach of the box.
        var around = TileUtility.GetCollidersByBox(new Vector2(4, 4), 1, 1, true);
        Assert.Contains(around, c => c.GameObject.Name == "elder");
        Assert.DoesNotContain(around, c => c.GameObject.Name == "chest");
        var results = new List<ICollider2D>();
        Assert.Equal(1, TileUtility.GetColliders(new Vector2(9, 3), TileUtility.TransitionLayerMask, true, results));
        Assert.True(TileUtility.Contains(TileUtility.EnvBlockLayerMask | TileUtility.StairsLayerMask, CollisionLayers.Find("Stairs")));
        Assert.Same(built.TileMap.GameObject, TileUtility.GetColliders(new Vector2(1, 7), true, 0.2f).Single().GameObject);
        // Two colliders overlap here. The names are sorted because the order of the query's
        // results is not part of what is tested.
        Assert.Equal(["leaving", "town"], TileUtility.GetColliders(new Vector2(0, 7), true, 0.2f).Select(c => c.GameObject.Name).Order());
    }

    /// <summary>
    /// Each row holds a tile's name, its collider layer and its tags in the expected order, layer
    /// before terrain. The Terrain layer adds no tag of its own: forest gives just Forest, and
    /// grass just Flat.
    /// </summary>
    public static TheoryData<string, string?, string[]> TileRules() => new()
    {
        { "mountain", "EnvBlock", ["EnvBlock", "Mount"] },
        { "forest", "Terrain", ["Forest"] },
        { "swamp", "Poison", ["Poison", "Flat"] },
        { "sea_0", "Water", ["Water"] },
        { "town", "Special", ["Special", "Flat"] },
        { "grass", "Terrain", ["Flat"] },
    };

    [Theory]
    [MemberData(nameof(TileRules))]
    public void AWorldTileCollidesOnItsLayerWithItsLayerAndTerrainAsTags(string tile, string? layer, string[] tags)
    {
        var fx = new MapFixture();
        try
        {
            _ = new TileMapLoader(fx.Content);
            var faults = new List<ContentError>();
            var set = new TileMapLoader(fx.Content).LoadTileSet("maps/tilesets/world.tsj", faults)!;
            // Ids without tile data give null and are passed over. Single also requires that
            // exactly one tile bears the name.
            var id = Enumerable.Range(0, set.TileCount).Single(i => set.Tile(i)?.Properties.GetString("name") == tile);
            var shape = MapObjectTypes.TileCollider(set, id, set.Tile(id));
            Assert.Equal(layer, shape?.Layer);
            Assert.Equal(tags, shape?.Tags);
        }
        finally { fx.Dispose(); }
    }
}

/// <summary>A headless host over a content folder, for building scenes in it.</summary>
internal sealed class TestHostOver : IDisposable
{
    /// <summary>
    /// Every host gets a fresh temporary folder for its paths, so runs share no saved state.
    /// </summary>
    private readonly string _profile = Directory.CreateTempSubdirectory("vorlo-field-").FullName;

    public TestHostOver(ContentFolders content)
    {
        // This switch is static and is not turned back on in Dispose, so it outlasts the host.
        Log.Console = false;
        Host = new GameHost(new HeadlessBackend(), new HostOptions { ContentRoot = content.Root, Paths = PlatformPaths.UnderRoot(_profile), WriteLogFile = false });
        // The scene's builder is empty: it gives the tests a loaded scene to build in, with
        // nothing of its own that a query could hit.
        Host.Scenes.Register("Field", _ => { });
        Host.Scenes.Load("Field");
    }

    public GameHost Host { get; }

    public void Dispose()
    {
        // The host goes first, as it may still use files in the folder. An IOException from the
        // deletion is swallowed, so a leftover folder does not fail a test.
        Host.Dispose();
        try { Directory.Delete(_profile, true); } catch (IOException) { }
    }
}
