using Vorlo.Audio;
using Vorlo.Engine;
using Vorlo.UI;

namespace Vorlo.Framework;

/// <summary>
/// The player's stored settings, as one table: each entry has its preference key, its kind, its default,
/// the range a read value is clamped to, and how it is applied. Every write flushes the store at once. A
/// setting handed to a system (the audio manager, the UI manager) is applied again whenever that system
/// registers, so a system that starts later still gets the stored value.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The slowest and fastest game speeds the game runs at.</summary>
    public const float MinTimeScale = 0.25f;
    public const float MaxTimeScale = 4f;

    /// <summary>One stored setting.</summary>
    /// <param name="Key">The preference key.</param>
    /// <param name="Kind">How it is stored (int or float).</param>
    /// <param name="Default">The value when nothing is stored.</param>
    /// <param name="Min">Reads and writes are clamped to Min..Max.</param>
    /// <param name="Max">See <paramref name="Min"/>.</param>
    /// <param name="WrittenBackAtStart">Start-up writes the value back to the store (not only applies it).</param>
    /// <param name="Service">The system the value is handed to, or null when the game keeps it itself.</param>
    /// <param name="Apply">Puts the value into effect.</param>
    public sealed record Entry(string Key, Preferences.Kind Kind, float Default, float Min, float Max,
        bool WrittenBackAtStart, Type? Service, Action<GameSettings, float> Apply);

    /// <summary>Every stored setting, in the order start-up applies them. A new setting is one line here.</summary>
    public static readonly IReadOnlyList<Entry> Table =
    [
        new(ResourceModule.CONFIG_TIME_SCALE, Preferences.Kind.Float, 1f, MinTimeScale, MaxTimeScale, false, null, (_, v) => Time.TimeScale = v),
        new(ResourceModule.CONFIG_BGM_VOLUME, Preferences.Kind.Float, 1f, 0f, 1f, true, typeof(IAudioManager), (s, v) => s.Find<IAudioManager>()?.SetBGMVolume(v)),
        new(ResourceModule.CONFIG_SE_VOLUME, Preferences.Kind.Float, 1f, 0f, 1f, true, typeof(IAudioManager), (s, v) => s.Find<IAudioManager>()?.SetSEVolume(v)),
        new(ResourceModule.CONFIG_UI_ANIMATION, Preferences.Kind.Int, 1, int.MinValue, int.MaxValue, false, null, (s, v) => s.IsUseUIAnimation = v == 1),
        new(ResourceModule.CONFIG_UI_MATCH, Preferences.Kind.Float, 0.5f, 0f, 1f, false, typeof(IUIManager), (s, v) =>
        {
            if (s.Find<IUIManager>() is { } ui) ui.MatchWidthOrHeight = v;
        }),
        new(ResourceModule.CONFIG_ADVISER_BATTLE, Preferences.Kind.Int, 0, int.MinValue, int.MaxValue, false, null, (s, v) => s.IsAdviserBattle = v == 1),
        new(ResourceModule.CONFIG_USE_SMOKE_SKILL, Preferences.Kind.Int, 0, int.MinValue, int.MaxValue, false, null, (s, v) => s.IsUseSmokeSkill = v == 1),
    ];

    private static readonly Dictionary<string, Entry> ByKey = Table.ToDictionary(e => e.Key, StringComparer.Ordinal);

    private readonly GameContext _game;

    internal GameSettings(GameContext game)
    {
        _game = game;
        game.Services.Registered += OnServiceRegistered;
    }

    /// <summary>UI animations are on.</summary>
    public bool IsUseUIAnimation { get; private set; } = true;

    /// <summary>The adviser takes a place in a full battle line-up.</summary>
    public bool IsAdviserBattle { get; private set; }

    /// <summary>The mist is offered again when it runs out.</summary>
    public bool IsUseSmokeSkill { get; private set; }

    private Preferences Store => _game.Preferences;

    /// <summary>The entry of a key; an unknown key is a fault of the caller.</summary>
    public static Entry EntryOf(string key) =>
        ByKey.TryGetValue(key, out var e) ? e : throw new ArgumentException($"no stored setting is named '{key}'", nameof(key));

    /// <summary>The stored value clamped to the entry's range, or <paramref name="defaultValue"/> when none (or one of another kind) is stored.</summary>
    public float Read(string key, float defaultValue)
    {
        var entry = EntryOf(key);
        if (!IsKind(key, entry.Kind)) return defaultValue;
        var value = entry.Kind == Preferences.Kind.Int ? Store.GetInt(key, (int)defaultValue) : Store.GetFloat(key, defaultValue);
        var clamped = Math.Clamp(value, entry.Min, entry.Max);
        if (clamped != value) Log.Error($"设置 {key} 超出范围：{value}，使用 {clamped}");
        return clamped;
    }

    /// <summary>Reads the stored value (or the default) and applies it, without writing.</summary>
    public float Apply(string key, float defaultValue)
    {
        var entry = EntryOf(key);
        var value = Read(key, defaultValue);
        entry.Apply(this, value);
        return value;
    }

    /// <summary>Writes the value (clamped to the entry's range), flushes the store and applies it.</summary>
    public void Write(string key, float value)
    {
        var entry = EntryOf(key);
        var clamped = float.IsNaN(value) ? entry.Default : Math.Clamp(value, entry.Min, entry.Max);
        if (entry.Kind == Preferences.Kind.Int) Store.SetInt(key, (int)clamped);
        else Store.SetFloat(key, clamped);
        Store.Flush();
        entry.Apply(this, clamped);
    }

    /// <summary>Start-up: every setting read with its default and applied; those so marked are also written back.</summary>
    public void ApplyAll()
    {
        foreach (var entry in Table)
        {
            if (entry.WrittenBackAtStart) Write(entry.Key, Read(entry.Key, entry.Default));
            else Apply(entry.Key, entry.Default);
        }
    }

    /// <summary>True when the key holds a value of that kind; a value of another kind is logged and counts as absent.</summary>
    public bool IsKind(string key, Preferences.Kind kind)
    {
        var stored = Store.KindOf(key);
        if (stored == kind) return true;
        if (stored != Preferences.Kind.None)
            Log.Error($"设置 {key} 的类型错误：应为 {kind}，存的是 {stored}；使用默认值");
        return false;
    }

    // A system that is not running yet takes its settings when it registers (below): its absence here is normal.
    private T? Find<T>() where T : class => _game.Services.Find<T>();

    private void OnServiceRegistered(Type service, object instance)
    {
        foreach (var entry in Table)
            if (entry.Service == service) Apply(entry.Key, entry.Default);
    }
}
