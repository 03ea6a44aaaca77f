using Vorlo.Framework;
using Vorlo.Settings;

namespace Vorlo.Manager;

/// <summary>Start-up, the working configuration, the chapter in force and the battle terrains.</summary>
public sealed class GameManager : SingleInstance<GameManager>
{
    /// <summary>The shipped game configuration.</summary>
    public GameConfig? initConfig;

    private GameConfig? _initConfig;

    /// <summary>The working copy of the configuration.</summary>
    public GameConfig InitConfig => _initConfig ?? throw new InvalidOperationException("the game configuration is not set up");

    public bool IsTest => _initConfig?.isTest ?? false;

    public ChapterData? Chapter { get; set; }

    /// <summary>Copies and checks the configuration.</summary>
    public void Init(GameConfig config)
    {
        initConfig = config;
        _initConfig = config.Copy();
        Utility.Check(_initConfig.unload == null, "请配置卸除装备");
        Utility.Check(_initConfig.hpColors.Count == 0, "请设置血条颜色");
        Inventory.Equipment.Unload = _initConfig.unload;
        Chapter = _initConfig.chapter;
    }

    public static List<Terrain?> Terrains => ResourceManager.LoadAllResources<Terrain>(ResourceModule.TerrainAsset);

    /// <summary>The first terrain whose type has no flag outside the requested one.</summary>
    public static Terrain? TerrainByType(Framework.TerrainType type)
    {
        foreach (var t in Terrains)
            if (t != null && (t.type & ~type) == 0)
                return t;
        return null;
    }
}
