using System.Text;
using System.Text.Json;
using Vorlo.Audio;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Input;
using Vorlo.Inventory;
using Vorlo.SceneManagement;
using Vorlo.Settings;
using Vorlo.UI;

namespace Vorlo.Manager;

/// <summary>
/// Starts the game, holds the working copy of the configuration and the chapter in force, counts play time,
/// starts a new game or hands a saved one over, and keeps the player's settings in the stored preferences.
/// </summary>
public sealed class GameManager : SingleInstance<GameManager>
{
    /// <summary>The name of the player's side.</summary>
    public const string TeamName = TeamManager.TeamName;

    /// <summary>The target frame rate: as fast as the display allows, up to 300.</summary>
    public const int TargetFrameRate = 300;

    /// <summary>The field camera (set with the scene).</summary>
    public ICameraControl? cameraControl;

    /// <summary>The shipped game configuration (set with the scene, before the manager wakes).</summary>
    public GameConfig? initConfig;

    /// <summary>Real seconds played in this game.</summary>
    public float playTime;

    private readonly StringBuilder _stepToastText = new();

    /// <summary>The mist ran out on this step.</summary>
    public bool smokeMarker;

    private GameConfig? _initConfig;
    private bool _started;
    private Preferences? _detachedPreferences;

    /// <summary>
    /// Reads a save slot and restores the party, chapter, position, play time and event keys from it,
    /// answering the saved scene's name, or null when the slot cannot be loaded. Set by the save games.
    /// </summary>
    public Func<int, string?>? RestoreSavedGame { get; set; }

    /// <summary>The working copy of the configuration.</summary>
    public GameConfig InitConfig => _initConfig ?? throw new InvalidOperationException("the game configuration is not set up");

    /// <summary>The test configuration is in force.</summary>
    public bool IsTest => _initConfig?.isTest ?? false;

    /// <summary>The chapter in force.</summary>
    public ChapterData? Chapter { get; set; }

    /// <summary>UI animations are on.</summary>
    public bool IsUseUIAnimation { get; private set; } = true;

    /// <summary>The adviser takes a place in a full battle line-up.</summary>
    public bool IsAdviserBattle { get; private set; }

    /// <summary>The mist is offered again when it runs out.</summary>
    public bool IsUseSmokeSkill { get; private set; }

    /// <summary>Messages gathered during a step, shown together when it ends.</summary>
    public StringBuilder StepToastText => _stepToastText;

    // ------------------------------------------------------------------ life cycle

    protected override void SingleInstanceInit()
    {
        // A manager made without a configuration (tests) is set up later through Init(config).
        if (initConfig != null) ApplicationInit();
    }

    protected override void Start()
    {
        if (_started || _initConfig == null) return;
        StartUp();
    }

    protected override void Update() => playTime += Time.UnscaledDeltaTime;

    /// <summary>Attaches the shipped configuration and starts up with it at once: the checks, the party's settings and the stored settings.</summary>
    public void Init(GameConfig config)
    {
        initConfig = config;
        ApplicationInit();
        StartUp();
    }

    /// <summary>Copies and checks the configuration; a missing unload item stops the game.</summary>
    public void ApplicationInit()
    {
        // The engine's log is always on; frames are drawn as fast as the display allows, up to 300.
        Time.TargetFrameRate = TargetFrameRate;
        Utility.Check(initConfig == null, "请设置游戏配置");
        _initConfig = initConfig!.Copy();
        Utility.Check(_initConfig.unload == null, "请配置卸除装备");
        Equipment.Unload = _initConfig.unload;
        Chapter = _initConfig.chapter;
        Log.Info("GameManager: configuration ready");
    }

    private void StartUp()
    {
        _started = true;
        TeamManager.Instance?.GameInit(InitConfig);
        Init();
    }

    /// <summary>Applies the stored settings (the two volumes are written back).</summary>
    public void Init()
    {
        InitActionBinding();
        InitTimeScale(1f);
        SetBGMVolume(GetBGMVolume(1f));
        SetSEVolume(GetSEVolume(1f));
        InitUIAnimation(true);
        InitUIMatch(0.5f);
        InitAdviserBattle(false);
        InitUseSmokeSkill(false);
    }

    /// <summary>A new game: the party from the configuration, chapter 1, the camera on the party, play time from 0.</summary>
    public void GameStart()
    {
        TeamManager.Instance?.GameStart(InitConfig);
        Chapter = ResourceManager.IsLoaded ? ResourceManager.LoadResources<ChapterData>(ResourceModule.ChapterAsset, 1) : null;
        if (Chapter == null) Log.Error("GameStart: the content has no chapter 1 (Chapter/1)");
        cameraControl?.SetTeamMode();
        if (WorldServices.TeamMove is { } teamMove && TeamManager.Instance is { } team) teamMove.Init(team);
        playTime = 0;
    }

    /// <summary>Loads save slot <paramref name="index"/> and moves to the saved scene without fades.</summary>
    public void GameLoad(int index)
    {
        if (RestoreSavedGame == null)
        {
            Log.Error($"存档{index}: the save games are not set up; nothing loaded");
            return;
        }
        var sceneName = RestoreSavedGame(index);
        if (sceneName == null) return;
        WorldServices.TeamMove?.TakeInput();
        WorldServices.Scenes?.TransitionToScene(sceneName, 0, 0);
    }

    /// <summary>Closes every menu and returns to the title.</summary>
    public void BackToTile()
    {
        UIServices.Manager?.HideAllMenus();
        WorldServices.Scenes?.TransitionToTitleAsync(1, 0.4f);
    }

    // ------------------------------------------------------------------ settings

    /// <summary>The stored preferences of the running host (a store in memory without one).</summary>
    public Preferences Preferences => GameHost.Current?.Preferences ?? (_detachedPreferences ??= new Preferences(null));

    public float GetTimeScale(float defaultValue) => ReadFloat(ResourceModule.CONFIG_TIME_SCALE, defaultValue);

    public void SetTimeScale(float value)
    {
        WriteFloat(ResourceModule.CONFIG_TIME_SCALE, value);
        Time.TimeScale = value;
    }

    public void InitTimeScale(float defaultValue) => Time.TimeScale = GetTimeScale(defaultValue);

    public float GetBGMVolume(float defaultValue) => ReadFloat(ResourceModule.CONFIG_BGM_VOLUME, defaultValue);

    public void SetBGMVolume(float volume)
    {
        WriteFloat(ResourceModule.CONFIG_BGM_VOLUME, volume);
        AudioServices.Manager?.SetBGMVolume(volume);
    }

    public void InitBGMVolume(float defaultValue) => AudioServices.Manager?.SetBGMVolume(GetBGMVolume(defaultValue));

    public float GetSEVolume(float defaultValue) => ReadFloat(ResourceModule.CONFIG_SE_VOLUME, defaultValue);

    public void SetSEVolume(float volume)
    {
        WriteFloat(ResourceModule.CONFIG_SE_VOLUME, volume);
        AudioServices.Manager?.SetSEVolume(volume);
    }

    public void InitSEVolume(float defaultValue) => AudioServices.Manager?.SetSEVolume(GetSEVolume(defaultValue));

    /// <summary>Whether UI animations are on (stored 1); also sets <see cref="IsUseUIAnimation"/>.</summary>
    public bool GetUIAnimation(bool defaultValue) => IsUseUIAnimation = ReadInt(ResourceModule.CONFIG_UI_ANIMATION, defaultValue ? 1 : 0) == 1;

    public void SetUIAnimation(bool value)
    {
        WriteInt(ResourceModule.CONFIG_UI_ANIMATION, value ? 1 : 0);
        IsUseUIAnimation = value;
    }

    public void InitUIAnimation(bool defaultValue) => GetUIAnimation(defaultValue);

    public float GetUIMatch(float defaultValue) => ReadFloat(ResourceModule.CONFIG_UI_MATCH, defaultValue);

    public void SetUIMatch(float value)
    {
        WriteFloat(ResourceModule.CONFIG_UI_MATCH, value);
        ApplyUIMatch(value);
    }

    public void InitUIMatch(float defaultValue) => ApplyUIMatch(GetUIMatch(defaultValue));

    /// <summary>Whether the adviser joins a full battle line-up (stored 1); also sets <see cref="IsAdviserBattle"/>.</summary>
    public bool GetAdviserBattle(bool defaultValue) => IsAdviserBattle = ReadInt(ResourceModule.CONFIG_ADVISER_BATTLE, defaultValue ? 1 : 0) == 1;

    public void SetAdviserBattle(bool value)
    {
        WriteInt(ResourceModule.CONFIG_ADVISER_BATTLE, value ? 1 : 0);
        IsAdviserBattle = value;
    }

    public void InitAdviserBattle(bool defaultValue) => GetAdviserBattle(defaultValue);

    /// <summary>Whether the mist is offered again when it runs out (stored 1); also sets <see cref="IsUseSmokeSkill"/>.</summary>
    public bool GetUseSmokeSkill(bool defaultValue) => IsUseSmokeSkill = ReadInt(ResourceModule.CONFIG_USE_SMOKE_SKILL, defaultValue ? 1 : 0) == 1;

    public void SetUseSmokeSkill(bool value)
    {
        WriteInt(ResourceModule.CONFIG_USE_SMOKE_SKILL, value ? 1 : 0);
        IsUseSmokeSkill = value;
    }

    public void InitUseSmokeSkill(bool defaultValue) => GetUseSmokeSkill(defaultValue);

    /// <summary>Stores the key-binding record as given.</summary>
    public void SaveActionBinding(string json)
    {
        Preferences.SetString(ResourceModule.CONFIG_KEY_REBINDS, json);
        Preferences.Flush();
    }

    /// <summary>Drops every changed binding, in the input actions and in the store.</summary>
    public void ResetActionBinding()
    {
        InputServices.Actions?.RemoveAllBindingOverrides();
        Preferences.DeleteKey(ResourceModule.CONFIG_KEY_REBINDS);
        Preferences.Flush();
    }

    /// <summary>Applies the stored key bindings to the input actions; a record that does not parse keeps the defaults.</summary>
    public void InitActionBinding()
    {
        var key = ResourceModule.CONFIG_KEY_REBINDS;
        if (!Preferences.HasKey(key)) return;
        if (!IsKind(key, Preferences.Kind.String)) return;
        var json = Preferences.GetString(key);
        if (string.IsNullOrEmpty(json)) return;
        var overrides = ReadBindings(json);
        if (overrides == null) return;
        var actions = InputServices.Actions;
        if (actions == null) return;
        foreach (var binding in actions.Bindings)
            if (overrides.TryGetValue(binding.Id, out var path) && !string.IsNullOrEmpty(path))
                binding.ApplyBindingOverride(path);
    }

    /// <summary>The stored key-binding record as a map from binding id to control path, or null (logged) when it does not parse.</summary>
    public static Dictionary<string, string>? ReadBindings(string json)
    {
        KeybindingConfigSerializeWrapper? wrapper;
        try
        {
            wrapper = PlainJson.Deserialize<KeybindingConfigSerializeWrapper>(json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"{ResourceModule.CONFIG_KEY_REBINDS}: 按键设置无法读取，使用默认按键 ({e.Message})");
            return null;
        }
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (wrapper?.bindings == null) return map;
        foreach (var b in wrapper.bindings)
            if (b is { id: not null }) map[b.id] = b.overridePath ?? "";
        return map;
    }

    private static void ApplyUIMatch(float value)
    {
        if (UIServices.Manager is { } ui) ui.MatchWidthOrHeight = value;
    }

    private float ReadFloat(string key, float defaultValue) =>
        IsKind(key, Preferences.Kind.Float) ? Preferences.GetFloat(key, defaultValue) : defaultValue;

    private int ReadInt(string key, int defaultValue) =>
        IsKind(key, Preferences.Kind.Int) ? Preferences.GetInt(key, defaultValue) : defaultValue;

    /// <summary>True when the key holds a value of that kind; a value of another kind is logged and counts as absent.</summary>
    private bool IsKind(string key, Preferences.Kind kind)
    {
        var stored = Preferences.KindOf(key);
        if (stored == kind) return true;
        if (stored != Preferences.Kind.None)
            Log.Error($"设置 {key} 的类型错误：应为 {kind}，存的是 {stored}；使用默认值");
        return false;
    }

    private void WriteFloat(string key, float value)
    {
        Preferences.SetFloat(key, value);
        Preferences.Flush();
    }

    private void WriteInt(string key, int value)
    {
        Preferences.SetInt(key, value);
        Preferences.Flush();
    }

    // ------------------------------------------------------------------ state read by the other parts

    public string GeneralName => TeamManager.Instance?.GeneralName ?? "";
    public Sprite? GeneralProfile => TeamManager.Instance?.GeneralProfile;

    /// <summary>The data of the loaded field scene, or null.</summary>
    public ISceneData? CurrentSceneData => WorldServices.Scenes?.CurrentSceneData;

    /// <summary>The mist keeps enemies away.</summary>
    public bool IsAvoidEnemy => TeamManager.Instance?.AvoidEnemySteps > 0;

    /// <summary>Poison tiles do no harm.</summary>
    public bool IsAvoidPoison => TeamManager.Instance?.AntivirusSteps > 0;

    public int AliveTeamCharactersCount() => TeamManager.Instance?.AliveCharacters.Count ?? 0;

    public bool AliveTeamCharactersHasRole(int roleId) => TeamManager.Instance?.AliveCharacters.Exists(c => c.Id == roleId) ?? false;

    public static List<Terrain?> Terrains => ResourceManager.LoadAllResources<Terrain>(ResourceModule.TerrainAsset);

    /// <summary>The first terrain whose type has no flag outside the requested one.</summary>
    public static Terrain? TerrainByType(TerrainType type)
    {
        foreach (var t in Terrains)
            if (t != null && (t.type & ~type) == 0)
                return t;
        return null;
    }

    /// <summary>Hours, minutes and seconds of a time in seconds, truncated to whole seconds.</summary>
    public static (int hours, int minutes, int seconds) SecondsToTime(double time)
    {
        var s = (long)time;
        return ((int)(s / 3600), (int)(s % 3600 / 60), (int)(s % 60));
    }

    /// <summary>The key of an event: "Event." + its id.</summary>
    public static string EventKey(string eventId) => "Event." + eventId;

    // ------------------------------------------------------------------ equipment

    /// <summary>
    /// Dresses a general from the bag: for weapon, head, body and shield the piece with the highest id (a
    /// weapon only of a kind he may use), when it is above the one he wears. Rings are never chosen.
    /// </summary>
    public void AutoEquip(Character character)
    {
        var team = TeamManager.Instance;
        if (team == null) return;
        var worn = character.Equipments;
        Equipment?[] best = [worn.weapon, worn.head, worn.body, worn.shiled];
        var bestId = best.Select(e => e?.id ?? -1).ToArray();
        var candidates = new Equipment?[4];
        foreach (var slot in team.inventory.Equipments)
        {
            if (slot.item is not Equipment e || slot.count <= 0 || ReferenceEquals(e, Equipment.Unload)) continue;
            var kind = e.equipType switch
            {
                EquipType.Weapon when character.IsWeaponCanEquip(e) => 0,
                EquipType.Head => 1,
                EquipType.Body => 2,
                EquipType.Shield => 3,
                _ => -1,
            };
            if (kind < 0 || e.id <= bestId[kind]) continue;
            bestId[kind] = e.id;
            candidates[kind] = e;
        }
        foreach (var e in candidates)
            if (e != null) ChangeEquipment(character, e);
    }

    /// <summary>The general puts a piece on: one leaves the bag, the piece it replaces goes back into it.</summary>
    public void ChangeEquipment(Character character, Equipment? equipment)
    {
        if (equipment == null) return;
        var bag = TeamManager.Instance?.inventory;
        var old = character.ChangeEquipment(equipment);
        var now = character.Equipments.Slot(equipment.equipType);
        if (ReferenceEquals(equipment, Equipment.Unload))
        {
            // Taking a piece off: it goes back into the bag.
            if (now == null) bag?.Increase(old, 1);
            return;
        }
        // A piece the general cannot wear stays in the bag.
        if (!ReferenceEquals(now, equipment)) return;
        bag?.Decrease(equipment, 1);
        bag?.Increase(old, 1);
    }

    /// <summary>Empties the general's five slots into the bag.</summary>
    public static void UnloadAllEquipments(Character character)
    {
        var bag = TeamManager.Instance?.inventory;
        var equipments = character.Equipments;
        foreach (var type in new[] { EquipType.Weapon, EquipType.Head, EquipType.Body, EquipType.Shield, EquipType.Ring })
        {
            Equipment? old;
            if (Equipment.Unload is { } unload)
            {
                unload.equipType = type;
                old = equipments.ChagneEquipment(unload);
            }
            else
            {
                // Without the configured placeholder (a manager that never started up) the slot is emptied directly.
                old = equipments.Slot(type);
                equipments.SetSlot(type, null);
            }
            bag?.Increase(old, 1);
        }
    }
}
