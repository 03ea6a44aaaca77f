using Vorlo.Engine;
using Vorlo.Engine.Chiptune;
using Vorlo.Framework;
using Vorlo.Input;
using Vorlo.Manager;
using Vorlo.Settings;
using Vorlo.UI;

namespace Vorlo;

/// <summary>Starts the game on a host: loads and checks the content, makes the managers, opens the first scene.</summary>
public static class VorloGame
{
    public const string RosterScene = "Roster";

    /// <summary>The scene a new game opens in: the county town of the story's first chapter.</summary>
    public const string FirstTown = "Zhuoxian";

    /// <summary>The entrance of <see cref="FirstTown"/> a new game starts at.</summary>
    public const string FirstTownEntrance = "ZhuoxianGate";

    private static RecordTypes? _types;

    /// <summary>The record kinds of the game.</summary>
    public static RecordTypes RecordTypes
    {
        get
        {
            if (_types != null) return _types;
            var t = new RecordTypes();
            t.RegisterAssembly(typeof(VorloGame).Assembly);
            return _types = t;
        }
    }

    /// <summary>Loads every record of the content and checks what the game needs; throws a <see cref="ContentException"/> listing every fault.</summary>
    public static RecordStore LoadContent(ContentFolders content)
    {
        // Music and sound effects are rendered from their note sources when first played.
        ChiptuneLibrary.Register(content);
        RecordStore? store = null;
        IReadOnlyList<ContentError> loadFaults = [];
        try
        {
            store = RecordStore.Load(content, RecordTypes);
        }
        catch (ContentException e)
        {
            loadFaults = e.Errors;
        }
        // The passes run even when the records did not load (those that need them are left out then), so one
        // error lists every fault of the content.
        ContentCheck.Run(content, store, loadFaults);
        return store ?? throw new ContentException(loadFaults);
    }

    /// <summary>The shipped game configuration of the running game's records.</summary>
    public static GameConfig ShippedConfig => (GameConfig)ResourceManager.Store.RecordAt(ResourceModule.GameConfigAsset)!;

    /// <summary>
    /// Makes the managers of the running game on an object of <paramref name="scene"/> and starts them up with
    /// the shipped configuration (its faults stop the game here).
    /// </summary>
    public static GameManager StartManagers(Scene scene)
    {
        var managers = new GameObject("Managers", scene);
        managers.AddComponent<Audio.AudioManager>();
        var gm = managers.AddComponent<GameManager>();
        managers.AddComponent<TeamManager>();
        SaveListView.Attach(UIManager.Create(scene));
        managers.AddComponent<SceneManagement.SceneManager>();
        var team = GamePlay.TeamMove.Create(scene);
        gm.cameraControl = GamePlay.CameraControl.Create(scene);
        GameContext.Require().Services.Register<GamePlay.IFieldInteractions>(new GamePlay.FieldInteractions());
        gm.StartUp(ShippedConfig);
        // After start-up, so the stored key bindings are applied once: as the input controls register.
        var input = managers.AddComponent<InputControls>();
        input.inputModes = managers.AddComponent<InputModes>();
        input.inputModes.notInitInStartScenes.Add(RosterScene);
        input.rosterEvent += RosterScreen.ToggleOverField;
        // The walking party shows only in the field; a field scene switches it on as it opens.
        team.GameObject.SetActive(false);
        Lua.LuaHost.Start(scene);
        Lua.QuestEvents.Register(GameContext.Require());
        return gm;
    }

    /// <summary>
    /// Starts the running game over on the host: its managers and services go, new ones start up from the
    /// shipped configuration on the same records, and a new game begins. One call, as after returning to the title.
    /// </summary>
    public static GameManager Restart(GameHost host, Action<GameManager>? afterGameStart = null)
    {
        var game = GameContext.Require();
        game.Reset();
        var gm = StartManagers(host.Scenes.Persistent);
        // The first scene opens again on the new game and takes the new input stack.
        NewGame(gm, afterGameStart);
        return gm;
    }

    /// <summary>
    /// A new game, as the title's start entry begins one: the party from the configuration, then the first town
    /// opens with the party at its gate and fades in from black with its music.
    /// </summary>
    public static void NewGame(GameManager gm, Action<GameManager>? afterGameStart = null)
    {
        gm.GameStart();
        afterGameStart?.Invoke(gm);
        var host = GameHost.Require();
        if (!File.Exists(host.Content.PathOf($"{SceneManagement.FieldScenes.MapsFolder}/{FirstTown}.tmj")))
        {
            // Content made without the story's maps (a trimmed-down set of records) still starts: on the roster.
            Log.Error($"NewGame: the content has no map {SceneManagement.FieldScenes.MapsFolder}/{FirstTown}.tmj; the roster opens instead");
            host.Scenes.Load(RosterScene);
            return;
        }
        SceneManagement.SceneManager.Require().OpenAt(FirstTown, FirstTownEntrance, -1);
    }

    /// <summary>
    /// A set-up for <see cref="Create"/> or <see cref="Restart"/> that begins the new game further on: with
    /// <paramref name="party"/> the party is made again from those generals (in that order, the first commanding),
    /// with <paramref name="lv"/> at that level, and the events of <paramref name="finished"/> are already finished.
    /// The replay harness and the tests use it to show or check a later point of the story without playing to it.
    /// </summary>
    public static Action<GameManager> StartFurtherOn(IReadOnlyList<int>? party, int? lv, IReadOnlyList<string>? finished) => gm =>
    {
        if (party != null || lv != null)
        {
            var config = GameContext.Require().Config ?? throw new InvalidOperationException("the game has no configuration to begin from");
            if (party != null)
                config.characters = party.Select(id =>
                    ResourceManager.LoadResources<Characters.CharacterData>(ResourceModule.CharacterAsset, id)
                    ?? throw new ArgumentException($"no general {id} in the records (Character/{id})", nameof(party))).ToList();
            if (lv != null) config.lv = lv.Value;
            // The new game starts again on the changed working copy of the configuration.
            gm.GameStart();
        }
        if (finished != null) gm.FinishEvents(finished);
    };

    /// <summary>
    /// Makes a host on the backend with the game loaded and a new game begun in the first town; with
    /// <paramref name="firstScene"/>, the new game's party stands in that scene instead (the roster, a showcase).
    /// <paramref name="afterGameStart"/> runs on the new game once its party is made and before its first scene
    /// opens (a harness that begins past the story's opening sets its event keys there).
    /// </summary>
    public static GameHost Create(IBackend backend, HostOptions options, string? firstScene = null, Action<GameManager>? afterGameStart = null)
    {
        var host = new GameHost(backend, options);
        try
        {
            Log.Info($"Vorlo starting ({backend.Name} backend), content at {host.Content.Root}");
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var store = LoadContent(host.Content);
            Log.Info($"content loaded: {store.Count} records in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms");
            // Everything this game holds lives in its context, which ends with the host.
            GameContext.Start(host, store);
            host.Shaders.Register(Characters.GeneralPaletteShader.Program);
            host.Scenes.Register(RosterScene, RosterScreen.Build);
            host.Scenes.Register(UIShowcase.SceneName, UIShowcase.Build);
            host.Scenes.Register(DialogueShowcase.SceneName, DialogueShowcase.Build);
            SceneManagement.FieldScenes.RegisterAll(host, store);
            host.Scenes.Register(SceneManagement.SceneManager.BattleSceneName, Battle.BattleScene.Build);
            host.Scenes.Register(Battle.UI.TacticsShowcase.SceneName, Battle.UI.TacticsShowcase.Build);
            var gm = StartManagers(host.Scenes.Persistent);
            // Until the title is built, the program begins a new game at once, as its start entry will.
            if (firstScene == null) NewGame(gm, afterGameStart);
            else
            {
                gm.GameStart();
                afterGameStart?.Invoke(gm);
                host.Scenes.Load(firstScene);
            }
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }
}
