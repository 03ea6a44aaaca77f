using System.Numerics;
using Vorlo.Engine.Tiles;
using Vorlo.SceneManagement;

namespace Vorlo.GamePlay;

/// <summary>
/// What stands on a tile: overlap queries against the colliders of the map's tiles and objects, with their layers
/// and tags, in the running host's <see cref="ColliderWorld"/>. A position is a tile's lower-left corner; with
/// <c>offset</c> the query is centred on the tile's centre (+0.5, +0.5). The forms that return arrays make new
/// ones; those that fill a list allocate nothing.
/// </summary>
public static class TileUtility
{
    /// <summary>The radius of a query about one tile.</summary>
    public const float TileRadius = 0.2f;

    public static LayerMask EnvBlockLayerMask { get; } = LayerMask.Of(MapObjectTypes.EnvBlock);
    public static LayerMask MapChestLayerMask { get; } = LayerMask.Of(MapObjectTypes.MapChestLayer);
    public static LayerMask TransitionLayerMask { get; } = LayerMask.Of(MapObjectTypes.Transition);
    public static LayerMask EventLayerMask { get; } = LayerMask.Of(MapObjectTypes.Event);
    public static LayerMask StairsLayerMask { get; } = LayerMask.Of(MapObjectTypes.Stairs);

    private static ColliderWorld World => ColliderWorld.Current;

    private static Vector2 Centre(Vector2 pos, bool offset) => offset ? pos + new Vector2(0.5f) : pos;

    /// <summary>Every collider overlapping a circle of <paramref name="radius"/> round the position.</summary>
    public static ICollider2D[] GetColliders(Vector2 pos, bool offset, float radius) =>
        World.OverlapAll(QueryShape.Circle(Centre(pos, offset), radius), LayerMask.All);

    public static int GetColliders(Vector2 pos, bool offset, float radius, List<ICollider2D> results) =>
        World.Overlap(QueryShape.Circle(Centre(pos, offset), radius), LayerMask.All, results);

    /// <summary>The colliders of the layers within <see cref="TileRadius"/> of the position.</summary>
    public static ICollider2D[] GetColliders(Vector2 pos, LayerMask layerMask, bool offset) =>
        World.OverlapAll(QueryShape.Circle(Centre(pos, offset), TileRadius), layerMask);

    public static int GetColliders(Vector2 pos, LayerMask layerMask, bool offset, List<ICollider2D> results) =>
        World.Overlap(QueryShape.Circle(Centre(pos, offset), TileRadius), layerMask, results);

    /// <summary>Every collider overlapping a box 2·<paramref name="distanceX"/> by 2·<paramref name="distanceY"/> centred on the position.</summary>
    public static ICollider2D[] GetCollidersByBox(Vector2 pos, float distanceX, float distanceY, bool offset) =>
        World.OverlapAll(QueryShape.Box(Centre(pos, offset), new Vector2(distanceX, distanceY)), LayerMask.All);

    public static int GetCollidersByBox(Vector2 pos, float distanceX, float distanceY, bool offset, List<ICollider2D> results) =>
        World.Overlap(QueryShape.Box(Centre(pos, offset), new Vector2(distanceX, distanceY)), LayerMask.All, results);

    /// <summary>Whether a collider of the layers overlaps the circle.</summary>
    public static bool CheckColliderInPosition(Vector2 pos, LayerMask layerMask, bool offset, float radius) =>
        World.Any(QueryShape.Circle(Centre(pos, offset), radius), layerMask);

    /// <summary>The first component of a kind on a collider of the layers within <see cref="TileRadius"/>, or null.</summary>
    public static T? Get<T>(Vector2 pos, LayerMask layerMask, bool offset) where T : class =>
        World.FirstComponent<T>(QueryShape.Circle(Centre(pos, offset), TileRadius), layerMask);

    /// <summary>The chest on the first collider of the chest layer within <see cref="TileRadius"/>, or null.</summary>
    public static MapChest? GetMapChest(Vector2 pos, bool offset) =>
        World.First(QueryShape.Circle(Centre(pos, offset), TileRadius), MapChestLayerMask)?.GameObject.GetComponent<MapChest>();

    /// <summary>The character on the first collider tagged "NPC" within <see cref="TileRadius"/>, or null.</summary>
    public static NPC? FaceToNPC(Vector2 pos, bool offset) =>
        World.FirstWithTag(QueryShape.Circle(Centre(pos, offset), TileRadius), LayerMask.All, "NPC")?.GameObject.GetComponent<NPC>();

    /// <summary>Whether the layer is in the set.</summary>
    public static bool Contains(LayerMask mask, int layer) => mask.Contains(layer);
}
