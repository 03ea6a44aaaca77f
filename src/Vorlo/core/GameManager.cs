using System.Text;
using System.Text.Json;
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
public sealed partial class GameManager : SingleInstance<GameManager>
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


    /// <summary>
    /// Restores a slot's game into the running game and answers the saved scene's name, or null when the slot
    /// cannot be loaded. Unset, <see cref="GameLoad"/> reads the slot's file (see the save games); set, it stands
    /// in for the files where only the order of the load's steps is looked at.
    /// </summary>
    public Func<int, string?>? RestoreSavedGame { get; set; }

    /// <summary>The working copy of the configuration (kept by the running game).</summary>
    public GameConfig InitConfig => GameContext.Require().Config ?? throw new InvalidOperationException("the game configuration is not set up");

    /// <summary>The test configuration is in force.</summary>
    public bool IsTest => GameContext.Current?.Config?.isTest ?? false;

    /// <summary>The chapter in force.</summary>
    public ChapterData? Chapter { get; set; }

    /// <summary>UI animations are on.</summary>
    public bool IsUseUIAnimation => Settings.IsUseUIAnimation;

    /// <summary>The adviser takes a place in a full battle line-up.</summary>
    public bool IsAdviserBattle => Settings.IsAdviserBattle;

    /// <summary>The mist is offered again when it runs out.</summary>
    public bool IsUseSmokeSkill => Settings.IsUseSmokeSkill;

    /// <summary>Messages gathered during a step, shown together when it ends.</summary>
    public StringBuilder StepToastText => _stepToastText;

    private static GameContext Game => GameContext.Require();

    private static GameSettings Settings => Game.Settings;

    private static ServiceRegistry Services => Game.Services;

    // ------------------------------------------------------------------ life cycle

    protected override void SingleInstanceInit() => Services.Registered += OnServiceRegistered;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (GameContext.Current is { } game) game.Services.Registered -= OnServiceRegistered;
    }

    protected override void Update() => playTime += Time.UnscaledDeltaTime;

    // Input actions that start after the manager get the stored bindings as they register.
    private void OnServiceRegistered(Type service, object instance)
    {
        if (service == typeof(IInputActions)) ApplyBindings((IInputActions)instance);
    }

    /// <summary>
    /// Start-up, the one way in: takes the shipped configuration, makes the working copy and checks it,
    /// sets the party up from it and applies the stored settings.
    /// </summary>
    public void StartUp(GameConfig config)
    {
        initConfig = config;
        ApplicationInit();
        TeamManager.Require().GameInit(InitConfig);
        Init();
    }

    /// <summary>Copies and checks the configuration; a missing unload item stops the game.</summary>
    public void ApplicationInit()
    {
        // The engine's log is always on; frames are drawn as fast as the display allows, up to 300.
        Time.TargetFrameRate = TargetFrameRate;
        Utility.Check(initConfig == null, "请设置游戏配置");
        var working = initConfig!.Copy();
        Utility.Check(working.unload == null, "请配置卸除装备");
        // The game retypes its placeholder when it takes pieces off: it works on its own copy of the record.
        working.unload = working.unload!.Clone();
        Game.Config = working;
        Game.Unload = working.unload;
        Chapter = working.chapter;
        Log.Info("GameManager: configuration ready");
    }

    /// <summary>Applies the stored settings (the two volumes are written back).</summary>
    public void Init()
    {
        InitActionBinding();
        Settings.ApplyAll();
    }

    /// <summary>A new game: the party from the configuration, chapter 1, the camera on the party, play time from 0.</summary>
    public void GameStart()
    {
        var team = TeamManager.Require();
        team.GameStart(InitConfig);
        Chapter = ResourceManager.IsLoaded ? ResourceManager.LoadResources<ChapterData>(ResourceModule.ChapterAsset, 1) : null;
        if (Chapter == null) Log.Error("GameStart: the content has no chapter 1 (Chapter/1)");
        // The camera and the walking party belong to the field; before a field is open (the title, the
        // roster) there are none, and the field's walking party builds itself from the party when it starts.
        cameraControl?.SetTeamMode();
        Services.Find<ITeamMove>()?.Init(team);
        playTime = 0;
    }

    /// <summary>
    /// Loads save slot <paramref name="index"/>: the party, chapter, position, play time and event keys are
    /// restored, the walking party takes the input and the saved scene opens without fades. An empty or damaged
    /// slot loads nothing (logged).
    /// </summary>
    public void GameLoad(int index) => FinishLoad(RestoreSavedGame != null ? RestoreSavedGame(index) : RestoreFromSlot(index, false));

    /// <summary>Closes every menu and returns to the title.</summary>
    public void BackToTile()
    {
        Services.Get<IUIManager>().HideAllMenus();
        Services.Get<ISceneManager>().TransitionToTitleAsync(1, 0.4f);
    }

    // ------------------------------------------------------------------ settings (kept in the game's settings table)

    /// <summary>The stored preferences of the running game.</summary>
    public Preferences Preferences => Game.Preferences;

    public float GetTimeScale(float defaultValue) => Settings.Read(ResourceModule.CONFIG_TIME_SCALE, defaultValue);
    public void SetTimeScale(float value) => Settings.Write(ResourceModule.CONFIG_TIME_SCALE, value);
    public void InitTimeScale(float defaultValue) => Settings.Apply(ResourceModule.CONFIG_TIME_SCALE, defaultValue);

    public float GetBGMVolume(float defaultValue) => Settings.Read(ResourceModule.CONFIG_BGM_VOLUME, defaultValue);
    public void SetBGMVolume(float volume) => Settings.Write(ResourceModule.CONFIG_BGM_VOLUME, volume);
    public void InitBGMVolume(float defaultValue) => Settings.Apply(ResourceModule.CONFIG_BGM_VOLUME, defaultValue);

    public float GetSEVolume(float defaultValue) => Settings.Read(ResourceModule.CONFIG_SE_VOLUME, defaultValue);
    public void SetSEVolume(float volume) => Settings.Write(ResourceModule.CONFIG_SE_VOLUME, volume);
    public void InitSEVolume(float defaultValue) => Settings.Apply(ResourceModule.CONFIG_SE_VOLUME, defaultValue);

    /// <summary>Whether UI animations are on (stored 1); also sets <see cref="IsUseUIAnimation"/>.</summary>
    public bool GetUIAnimation(bool defaultValue) => Settings.Apply(ResourceModule.CONFIG_UI_ANIMATION, defaultValue ? 1 : 0) == 1;
    public void SetUIAnimation(bool value) => Settings.Write(ResourceModule.CONFIG_UI_ANIMATION, value ? 1 : 0);
    public void InitUIAnimation(bool defaultValue) => GetUIAnimation(defaultValue);

    public float GetUIMatch(float defaultValue) => Settings.Read(ResourceModule.CONFIG_UI_MATCH, defaultValue);
    public void SetUIMatch(float value) => Settings.Write(ResourceModule.CONFIG_UI_MATCH, value);
    public void InitUIMatch(float defaultValue) => Settings.Apply(ResourceModule.CONFIG_UI_MATCH, defaultValue);

    /// <summary>Whether the adviser joins a full battle line-up (stored 1); also sets <see cref="IsAdviserBattle"/>.</summary>
    public bool GetAdviserBattle(bool defaultValue) => Settings.Apply(ResourceModule.CONFIG_ADVISER_BATTLE, defaultValue ? 1 : 0) == 1;
    public void SetAdviserBattle(bool value) => Settings.Write(ResourceModule.CONFIG_ADVISER_BATTLE, value ? 1 : 0);
    public void InitAdviserBattle(bool defaultValue) => GetAdviserBattle(defaultValue);

    /// <summary>Whether the mist is offered again when it runs out (stored 1); also sets <see cref="IsUseSmokeSkill"/>.</summary>
    public bool GetUseSmokeSkill(bool defaultValue) => Settings.Apply(ResourceModule.CONFIG_USE_SMOKE_SKILL, defaultValue ? 1 : 0) == 1;
    public void SetUseSmokeSkill(bool value) => Settings.Write(ResourceModule.CONFIG_USE_SMOKE_SKILL, value ? 1 : 0);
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
        // Input actions that register later start from their defaults anyway: their absence here is normal.
        Services.Find<IInputActions>()?.RemoveAllBindingOverrides();
        Preferences.DeleteKey(ResourceModule.CONFIG_KEY_REBINDS);
        Preferences.Flush();
    }

    /// <summary>Applies the stored key bindings to the input actions; a record that does not parse keeps the defaults.</summary>
    public void InitActionBinding()
    {
        // The input layer applies the stored bindings itself when it registers later: its absence here is normal.
        if (Services.Find<IInputActions>() is { } actions) ApplyBindings(actions);
    }

    /// <summary>Applies the stored key-binding record to <paramref name="actions"/>.</summary>
    public void ApplyBindings(IInputActions actions)
    {
        var key = ResourceModule.CONFIG_KEY_REBINDS;
        if (!Preferences.HasKey(key)) return;
        if (!Settings.IsKind(key, Preferences.Kind.String)) return;
        var json = Preferences.GetString(key);
        if (string.IsNullOrEmpty(json)) return;
        var overrides = ReadBindings(json);
        if (overrides == null) return;
        // An entry naming no binding, or a control the binding cannot take, is left out with one line each.
        var found = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var binding in actions.Bindings)
        {
            if (!overrides.TryGetValue(binding.Id, out var path)) continue;
            found.Add(binding.Id);
            if (!string.IsNullOrEmpty(path) && !binding.TryApplyBindingOverride(path, out var expected))
                Log.Error($"{key}: binding {binding.Id}: \"{ContentCheckContext.Excerpt(path)}\" ignored, expected {expected}");
        }
        foreach (var id in overrides.Keys)
            if (!found.Contains(id))
                Log.Error($"{key}: \"{ContentCheckContext.Excerpt(id)}\" ignored, expected the id of a binding of the input actions");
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
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (wrapper?.bindings == null) return map;
        foreach (var b in wrapper.bindings)
            if (b is { id: not null }) map[b.id] = b.overridePath ?? "";
        return map;
    }

    // ------------------------------------------------------------------ state read by the other parts

    public string GeneralName => TeamManager.Require().GeneralName;
    public Sprite? GeneralProfile => TeamManager.Require().GeneralProfile;

    /// <summary>The data of the loaded field scene, or null when none is loaded (nor a scene manager running).</summary>
    public ISceneData? CurrentSceneData => Services.Find<ISceneManager>()?.CurrentSceneData;

    /// <summary>The mist keeps enemies away.</summary>
    public bool IsAvoidEnemy => TeamManager.Require().AvoidEnemySteps > 0;

    /// <summary>Poison tiles do no harm.</summary>
    public bool IsAvoidPoison => TeamManager.Require().AntivirusSteps > 0;

    public int AliveTeamCharactersCount() => TeamManager.Require().AliveCharacters.Count;

    public bool AliveTeamCharactersHasRole(int roleId) => TeamManager.Require().AliveCharacters.Exists(c => c.Id == roleId);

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

    // ------------------------------------------------------------------ scenes, walking buffs and poison

    /// <summary>The mist item offered again when the mist runs out.</summary>
    public const int SmokeItemId = 2009;

    /// <summary>The mist tactic offered when the bag holds no mist item.</summary>
    public const int SmokeSkillId = 126;

    /// <summary>Called when the encounter roll meets enemies, with the leader's tile; the battle is made from it.</summary>
    public event Action<System.Numerics.Vector2>? CommonBattleRequested;

    /// <summary>Moves to a scene from a script: a transition point named "GoToNewScene" made for the call, fired at once.</summary>
    public void ChangeScene(TransitionPoint.TransitionType type, string sceneName, string tag, bool playAudio)
    {
        var go = new GameObject("GoToNewScene", GameHost.Require().Scenes.ActiveScene);
        var point = go.AddComponent<TransitionPoint>();
        point.transitionType = type;
        point.transitionWhen = TransitionPoint.TransitionWhen.OnEnter;
        point.newSceneName = sceneName;
        point.tag = tag;
        point.TransitionToScene(playAudio);
    }

    /// <summary>A random battle at the leader's tile, asked for by the encounter roll.</summary>
    public void GenerateCommonBattle(System.Numerics.Vector2 position)
    {
        Log.Info($"GenerateCommonBattle: enemies met at ({position.X}, {position.Y})");
        CommonBattleRequested?.Invoke(position);
        StartCommonBattle(position);
    }

    /// <summary>How many battles the running quest event describes (0 without a running event).</summary>
    public int CurrentEventBattleCount => CurrentEvent is { } e ? BattleCountOf(e) : 0;

    /// <summary>How many battles a quest event describes (its map property "battleInfos").</summary>
    public static int BattleCountOf(QuestEvent questEvent)
    {
        ArgumentNullException.ThrowIfNull(questEvent);
        return questEvent.battleInfos.Count;
    }

    /// <summary>After each completed step: the walking buffs count down; their end is told in one toast.</summary>
    public void CalculateMoveStep(int step)
    {
        _ = step;
        var team = TeamManager.Require();
        if (team.AvoidEnemySteps > 0)
        {
            team.AvoidEnemySteps--;
            if (team.AvoidEnemySteps == 0)
            {
                _stepToastText.Append("隐匿的雾气消失了\n");
                smokeMarker = true;
            }
        }
        if (team.AntivirusSteps > 0)
        {
            team.AntivirusSteps--;
            if (team.AntivirusSteps == 0) _stepToastText.Append("百毒不侵的效果消失了");
        }
        if (_stepToastText.Length == 0) return;
        var text = _stepToastText.ToString();
        _stepToastText.Clear();
        // The toast closes by itself; the mist is offered once it has.
        Services.Get<IUIManager>().Toast(text, () =>
        {
            if (smokeMarker && IsUseSmokeSkill) UseSmoke();
            smokeMarker = false;
        });
    }

    /// <summary>Offers to renew the mist: the mist item from the bag, else the mist tactic for its cost.</summary>
    public void UseSmoke()
    {
        var team = TeamManager.Require();
        // The commanding general asks, in the dialogue box, with the answers under his line.
        var box = UIManager.Require().dialogueUI ?? throw new ServiceNotRegisteredException(nameof(DialogueUI), "the field dialogue box is not built");
        var item = ResourceManager.IsLoaded ? ResourceManager.LoadResources<ConsumableItem>(ResourceModule.ItemAsset, SmokeItemId) : null;
        if (item != null && team.inventory.ItemCount(item) > 0)
        {
            box.ShowSelection(team.GeneralName, team.GeneralProfile, "是否使用" + item.ItemName + "?", () =>
            {
                foreach (var s in item.skills)
                    if (s is Skills.Skill skill) UseNormalBufferSkill(skill);
                team.inventory.Decrease(item, 1);
                if (!string.IsNullOrEmpty(item.seNameInNormal)) Services.Find<Audio.IAudioManager>()?.PlaySFX(item.seNameInNormal);
            }, null);
            return;
        }
        var tactic = team.SkillsInNormal.Find(s => s.id == SmokeSkillId);
        if (tactic == null || team.MP < tactic.cost) return;
        box.ShowSelection(team.GeneralName, team.GeneralProfile, "是否使用" + tactic.skillName + "？", () =>
        {
            team.MP -= tactic.cost;
            UseNormalBufferSkill(tactic);
            if (!string.IsNullOrEmpty(tactic.seNameInNormal)) Services.Find<Audio.IAudioManager>()?.PlaySFX(tactic.seNameInNormal);
        }, null);
    }

    /// <summary>A field buff tactic sets the walking buffs' step counters (set, not added to).</summary>
    public static bool UseNormalBufferSkill(Skills.Skill skill)
    {
        if (skill.damageType != Skills.DamageType.Buff || skill.buffs.Count == 0) return false;
        var team = TeamManager.Require();
        foreach (var b in skill.buffs)
        {
            if (b is not Battle.Buffs.NormalBuffData n) continue;
            if (n.type == Battle.Buffs.NormalBuffType.AvoidEnemy) team.AvoidEnemySteps = n.steps;
            else if (n.type == Battle.Buffs.NormalBuffType.Antivirus) team.AntivirusSteps = n.steps;
        }
        return true;
    }

    /// <summary>A step on poison: every marching general loses a hundredth of his soldiers (at least one); all fallen, the game is over.</summary>
    public void Poison()
    {
        var team = TeamManager.Require();
        foreach (var c in team.Characters) c.Hp -= Math.Max(1, (int)(c.MaxHp * 0.01f));
        SceneManager.Require().FadePoison(0.2f);
        if (team.Characters.TrueForAll(c => c.IsDead)) BackToTile();
    }

    // ------------------------------------------------------------------ equipment (done by the party's equipment)

    /// <summary>Dresses a general from the party's bag; see <see cref="PartyEquipment.AutoEquip"/>.</summary>
    public void AutoEquip(Character character) => TeamManager.Require().Equipping.AutoEquip(character);

    /// <summary>The general puts a piece on from the party's bag; see <see cref="PartyEquipment.ChangeEquipment"/>.</summary>
    public void ChangeEquipment(Character character, Equipment? equipment) => TeamManager.Require().Equipping.ChangeEquipment(character, equipment);

    /// <summary>Empties the general's five slots into the party's bag.</summary>
    public static void UnloadAllEquipments(Character character) => TeamManager.Require().Equipping.UnloadAllEquipments(character);
}
