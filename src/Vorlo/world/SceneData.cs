using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.Framework;
using Vorlo.GamePlay;

namespace Vorlo.SceneManagement;

/// <summary>
/// The settings of one field scene, read from its map's properties: the place's name and music, whether random
/// encounters happen and on which terrain, and what the scene holds. Made with the scene's objects when the map
/// is loaded; the quest events and tile maps of the scene are gathered into it then.
/// </summary>
public sealed class SceneData : Component, ISceneData
{
    /// <summary>The game speed the tile animations are set for when none was given.</summary>
    public const float DefaultTimeScale = 1f;

    public string sceneName = "";
    public AudioClip? backgroundMusic;
    public bool isWorld;
    public bool isCave;
    public TerrainType terrainType = TerrainType.Cave;
    public bool isCanGotoEntranceInCave = true;
    public bool hasBoat;
    public string previousSceneName = "徐州";
    public List<QuestEvent> _events = new();
    public List<TileMap> _tilemaps = new();

    public bool IsCave => isCave;
    public bool IsCanGotoEntranceInCave => isCanGotoEntranceInCave;

    /// <summary>
    /// Sets every gathered tile map's animation rate to 1 ÷ the game speed (two decimals, halves to even), so
    /// animated tiles keep their real-time speed whatever the game speed.
    /// </summary>
    public void ResetAllTileMapAnimationFrameRateByTimeScale()
    {
        var scale = GameHost.Current?.Clock.TimeScale ?? DefaultTimeScale;
        foreach (var map in _tilemaps) map.SetAnimationRateForTimeScale(scale);
    }
}
