using System.Numerics;
using System.Reflection;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.GamePlay;

namespace Vorlo.SceneManagement;

/// <summary>The objects a map was made into: its tile map, its scene data and one object per map object.</summary>
public sealed class FieldMapObjects
{
    internal FieldMapObjects(TileMap tileMap, SceneData sceneData, IReadOnlyDictionary<int, GameObject> objects)
    {
        TileMap = tileMap;
        SceneData = sceneData;
        Objects = objects;
    }

    public TileMap TileMap { get; }
    public SceneData SceneData { get; }

    /// <summary>The object made for each map object, by the map object's id.</summary>
    public IReadOnlyDictionary<int, GameObject> Objects { get; }
}

/// <summary>
/// Makes a field scene's objects from a checked map (see <see cref="MapChecks"/>): the tile map with its tile
/// colliders, a "SceneData" object from the map's properties, and for each map object an object with the
/// components its type names, its properties in their fields and a collider on the type's layer. Objects sit
/// under the tile map's object, at their place on the map; a map object that is hidden (or on a hidden layer)
/// starts inactive. The scene data gathers the active quest events and the tile map, and the tile animations
/// are set for the game speed.
/// </summary>
public static class FieldMap
{
    public static FieldMapObjects Build(TileMapData map, RecordStore records, Scene? scene = null)
    {
        var context = new MapValueContext(records.Content, records, map);
        var tileMap = TileMap.Create(map, MapObjectTypes.TileCollider, scene);

        var objects = new Dictionary<int, GameObject>();
        var types = new Dictionary<int, MapObjectType>();
        foreach (var o in map.Objects)
        {
            var type = MapObjectTypes.Find(o.Type) ?? throw new ContentException(map.File, o.Field, $"{o} is of an unknown type \"{ContentError.Excerpt(o.Type)}\"");
            var go = new GameObject(o.Name.Length > 0 ? o.Name : $"{o.Type} {o.Id}", scene);
            go.SetActive(false);
            go.Transform.SetParent(tileMap.Transform, false);
            objects[o.Id] = go;
            types[o.Id] = type;
        }
        GameObject? ObjectOf(int id) => objects.GetValueOrDefault(id);

        var sceneObject = new GameObject("SceneData", scene);
        var sceneData = new SceneData();
        Bind([sceneData], map.Properties, MapObjectTypes.SceneProperties, context, ObjectOf);
        sceneObject.AddComponent(sceneData);

        foreach (var o in map.Objects)
        {
            var go = objects[o.Id];
            var type = types[o.Id];
            var rect = map.ObjectRect(o);
            var position = o.Shape switch
            {
                MapObjectShape.Point => PointTile(map, o),
                MapObjectShape.Polygon => map.PixelToWorld(o.X + o.Layer.TotalOffsetX, o.Y + o.Layer.TotalOffsetY),
                _ => new Vector2(rect.x, rect.y),
            };
            go.Transform.LocalPosition = new Vector3(position, 0);
            go.Layer = CollisionLayers.IndexOf(type.ColliderLayer ?? CollisionLayers.Default);
            go.Tag = type.Tag;
            var components = new List<Component> { (Component)Activator.CreateInstance(type.Component)! };
            if (type.CanTalk && o.Properties.Has("eventId")) components.Add(new QuestEvent());
            Bind(components, o.Properties, type.Properties, context, ObjectOf);
            foreach (var c in components) go.AddComponent(c);
            if (type.ColliderLayer != null) AddCollider(go, o, map, rect, position, !type.Moves);
        }
        foreach (var o in map.Objects) objects[o.Id].SetActive(o.Visible && o.Layer.IsShown);

        sceneData._tilemaps.Add(tileMap);
        foreach (var go in objects.Values)
            if (go.ActiveInHierarchy && go.GetComponent<QuestEvent>() is { } e) sceneData._events.Add(e);
        sceneData.ResetAllTileMapAnimationFrameRateByTimeScale();
        return new FieldMapObjects(tileMap, sceneData, objects);
    }

    /// <summary>
    /// The bottom-left corner of the tile a point lies in, counted in the map's pixels as the editor shows them (a
    /// point on a tile's top or left edge lies in that tile).
    /// </summary>
    private static Vector2 PointTile(TileMapData map, MapObjectData o)
    {
        var col = (int)MathF.Floor((o.X + o.Layer.TotalOffsetX) / map.TileWidth);
        var row = (int)MathF.Floor((o.Y + o.Layer.TotalOffsetY) / map.TileHeight);
        return new Vector2(col, map.OriginRow - row - 1);
    }

    /// <summary>Sets each given property into the field of that name on the first component that has one.</summary>
    private static void Bind(IReadOnlyList<Component> components, TiledProperties props, IReadOnlyList<MapProperty> declarations,
        MapValueContext context, Func<int, GameObject?> objectOf)
    {
        foreach (var p in props)
        {
            var declared = declarations.FirstOrDefault(s => s.Name == p.Name)
                       ?? throw new ContentException(context.Map.File, p.Name, $"unknown property \"{ContentError.Excerpt(p.Name)}\"");
            var value = MapValues.Convert(declared, p, context, objectOf);
            var (component, field) = FieldOf(components, declared.Name);
            field.SetValue(component, value);
        }
    }

    /// <summary>The field a property sets; the table and the components are kept in step by a test.</summary>
    internal static (Component Component, FieldInfo Field) FieldOf(IReadOnlyList<Component> components, string name)
    {
        foreach (var c in components)
            if (c.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance) is { } f)
                return (c, f);
        throw new InvalidOperationException($"no field {name} on {string.Join(", ", components.Select(c => c.GetType().Name))}");
    }

    private static void AddCollider(GameObject go, MapObjectData o, TileMapData map, RectF rect, Vector2 position, bool isStatic)
    {
        Collider2D collider;
        switch (o.Shape)
        {
            case MapObjectShape.Ellipse when rect.width > 0 && rect.height > 0:
                var ellipse = new PolygonCollider2D();
                ellipse.SetPoints(PolygonCollider2D.Ellipse(new Vector2(rect.width, rect.height) / 2, new Vector2(rect.width, rect.height) / 2));
                collider = ellipse;
                break;
            case MapObjectShape.Polygon:
                var polygon = new PolygonCollider2D();
                polygon.SetPoints(map.ObjectPolygon(o).Select(p => p - position));
                collider = polygon;
                break;
            case MapObjectShape.Rectangle or MapObjectShape.Tile or MapObjectShape.Ellipse when rect.width > 0 && rect.height > 0:
                collider = new BoxCollider2D { Size = new Vector2(rect.width, rect.height), Offset = new Vector2(rect.width, rect.height) / 2 };
                break;
            default:
                // A point (or an object of no size) stands for the tile it lies in.
                collider = new BoxCollider2D { Size = Vector2.One, Offset = new Vector2(0.5f) };
                break;
        }
        collider.IsStatic = isStatic;
        go.AddComponent(collider);
    }
}
