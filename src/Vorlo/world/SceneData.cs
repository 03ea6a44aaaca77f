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

    /// <summary>The scene's music: on the world map the chapter's own, when it has one.</summary>
    public AudioClip? BackgroundMusic =>
        isWorld && Manager.GameManager.Require().Chapter?.backgroundBGM is { } chapterMusic ? chapterMusic : backgroundMusic;

    private static IQuestEvents QuestEvents => GameContext.Require().Services.Get<IQuestEvents>();

    protected override void Start()
    {
        PlayBGM();
        ResetMove();
        RefreshEvents();
    }

    /// <summary>Plays the scene's music, or stops the music when it has none.</summary>
    public void PlayBGM()
    {
        // A scene built without the audio manager (a tool, a test of the map alone) stays silent.
        if (GameContext.Current?.Services.Find<Audio.IAudioManager>() is not { } audio) return;
        var music = BackgroundMusic;
        if (music == null) audio.StopJustMusic();
        else audio.PlayBGM(music);
    }

    /// <summary>The walking party learns whether the scene has a boat and whether enemies lurk here; the step count starts over.</summary>
    public void ResetMove()
    {
        var team = TeamMove.Require();
        team.IsSceneHasBoat = hasBoat;
        team.MeetEnemyMarker = isWorld ? 1 : isCave ? 2 : 0;
        team.MeetStep = 0;
    }

    /// <summary>Every gathered quest event re-evaluates its conditions.</summary>
    public void RefreshEvents()
    {
        var events = QuestEvents;
        foreach (var e in _events) events.Refresh(e);
    }

    /// <summary>Runs the events bound to an exit or an entrance for <paramref name="when"/>.</summary>
    public void TriggerGatewayEvents(QuestEvent.When when, GameObject gateway)
    {
        var events = QuestEvents;
        foreach (var e in _events)
        {
            if (e.when != when || e.gateway != gateway) continue;
            events.Refresh(e);
            if (e.GameObject.ActiveInHierarchy) events.Execute(e, when);
        }
    }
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
