using Vorlo.Characters;
using Vorlo.Settings;

namespace Vorlo.Framework;

/// <summary>
/// The game configuration, as start-up and a new game use it: it is there, names the unload piece and the
/// HP-bar colours, and its party and adviser can be set up.
/// </summary>
public sealed class ConfigurationPass : IContentPass
{
    public const string File = "data/" + ResourceModule.GameConfigAsset + ".json";

    public string Name => "configuration";
    public bool NeedsRecords => true;

    public void Check(ContentCheckContext context)
    {
        var record = context.Store.RecordAt(ResourceModule.GameConfigAsset);
        if (record is not GameConfig config)
        {
            context.Fault(File, "", record == null
                ? "请设置游戏配置: the game configuration (a GameConfig record) is missing"
                : $"请设置游戏配置: the file holds a {record.GetType().Name}, not a GameConfig");
            return;
        }
        CheckUnload(context, config);
        CheckHpColors(context, config);
        CheckParty(context, config);
    }

    private static void CheckUnload(ContentCheckContext context, GameConfig config)
    {
        if (config.unload is not { } unload)
        {
            context.Fault(File, "unload", "请配置卸除装备");
            return;
        }
        // Taking a weapon off puts the unload piece on, which a general may do only when he can use its weapon kind.
        var cannot = context.Each<CharacterData>().Select(c => c.Value).Where(c => !new Character(c).IsWeaponCanEquip(unload)).ToList();
        if (cannot.Count == 0) return;
        var names = string.Join(", ", cannot.Take(3).Select(c => $"{c.characterName} ({context.NameOf(c)})")) + (cannot.Count > 3 ? $" and {cannot.Count - 3} more" : "");
        context.Fault(File, "unload",
            $"{context.NameOf(unload)} has weaponType {unload.weaponType}, which {names} cannot use, so they could not take a weapon off; the unload piece needs weaponType 0");
    }

    private static void CheckHpColors(ContentCheckContext context, GameConfig config)
    {
        if (config.hpColors is null or { Count: 0 })
        {
            context.Fault(File, "hpColors", "请设置血条颜色");
            return;
        }
        // A bar takes the first band that reaches its general's maximum, so the bands must rise.
        for (var i = 1; i < config.hpColors.Count; i++)
            if (config.hpColors[i].hp <= config.hpColors[i - 1].hp)
                context.Fault(File, $"hpColors[{i}].hp",
                    $"{config.hpColors[i].hp} follows {config.hpColors[i - 1].hp}: the bands must rise, a bar takes the first that reaches its maximum");
    }

    private static void CheckParty(ContentCheckContext context, GameConfig config)
    {
        if (config.adviserIndex < -1 || config.adviserIndex >= config.characters.Count)
            context.Fault(File, "adviserIndex",
                $"{config.adviserIndex} names none of the {config.characters.Count} generals of characters (-1 for no adviser)");
        foreach (var (field, list) in new[] { ("characters", config.characters), ("npcCharacters", config.npcCharacters), ("alternateCharacters", config.alternateCharacters) })
            for (var i = 0; i < list.Count; i++)
                if (list[i] is { levelData: null, fixedHp: <= 0 } general)
                    context.Fault(File, $"{field}[{i}]",
                        $"{context.NameOf(general)} has neither levelData nor fixedHp above 0: he would start a new game with no soldiers");
    }
}
