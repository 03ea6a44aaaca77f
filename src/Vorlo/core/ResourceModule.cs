/*
 * Supplies the fixed strings that ResourceManager.LoadAudio and GameSettings use to address clips
 * and stored preferences. The constants are plain text, two of them templates with placeholders.
 * Only AudioPath computes anything, filling the parsed audio template.
 */
namespace Vorlo.Framework;

/// <summary>Names of resource folders, save files and preference keys.</summary>
public static class ResourceModule
{
    public const string CharacterAsset = "Character";
    public const string ChapterAsset = "Chapter";
    public const string ItemAsset = "Item/";
    public const string EquipmentAsset = "Item/Equipment";
    public const string ConsumableAsset = "Item/Consumable";
    public const string SkillAsset = "Skill";
    public const string FormationAsset = "Formation";
    public const string EffectAsset = "Effect";
    public const string TerrainAsset = "Settings/Terrains";
    public const string BattleAsset = "Battle";
    public const string AudioAsset = "Audio/{0}/{1}";

    /// <summary>
    /// Parsed once, when the class is initialised, so AudioPath need not parse the template on each
    /// call. SE with "hit" gives "Audio/SE/hit"; an unlisted kind gives "Audio//hit".
    /// </summary>
    private static readonly System.Text.CompositeFormat AudioFormat = System.Text.CompositeFormat.Parse(AudioAsset);

    /// <summary>The resource path of a clip: <see cref="AudioAsset"/> with the folder ("BGM" or "SE"; none for another kind) and the name.</summary>
    public static string AudioPath(AudioType type, string name) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, AudioFormat, type switch { AudioType.BGM => "BGM", AudioType.SE => "SE", _ => "" }, name);

    /// <summary>The shipped game configuration record.</summary>
    public const string GameConfigAsset = "Settings/GameConfig";

    public const string SAVE_FILE_DIR = "Save";
    /// <summary>
    /// A template, not a usable name: {0} must be filled first, so 1 gives "save1.dat".
    /// </summary>
    public const string SAVE_FILE_NAME = "save{0}.dat";

    /// <summary>
    /// GameSettings.Table has a row for each key from here to CONFIG_USE_SMOKE_SKILL. Changing a
    /// text leaves values stored under the old one unread.
    /// </summary>
    public const string CONFIG_TIME_SCALE = "config_timescale";
    public const string CONFIG_BGM_VOLUME = "config_bgm_volume";
    public const string CONFIG_SE_VOLUME = "config_se_volume";
    public const string CONFIG_UI_ANIMATION = "config_ui_animation";
    public const string CONFIG_UI_MATCH = "config_ui_match";
    public const string CONFIG_ADVISER_BATTLE = "config_adviser_battle";
    public const string CONFIG_USE_SMOKE_SKILL = "config_use_smoke_skill";
    /// <summary>
    /// This key and the two below have no row in GameSettings.Table, so passing them to its Read or
    /// Write throws ArgumentException.
    /// </summary>
    public const string CONFIG_KEY_REBINDS = "config_key_rebinds";
    public const string CONFIG_MOBILE_KEY_POSITIONS = "config_mobile_key_positions";
    public const string CONFIG_MOBILE_KEY_SCALE = "config_mobile_key_scale";
}
