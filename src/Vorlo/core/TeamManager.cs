using Vorlo.Characters;
using Vorlo.Framework;
using Vorlo.Settings;

namespace Vorlo.Manager;

/// <summary>The party: its generals, level and the experience table.</summary>
public sealed class TeamManager : SingleInstance<TeamManager>
{
    private readonly List<Character> _characters = new();

    /// <summary>The experience table (from the configuration).</summary>
    public ExpData? ExpData { get; set; }

    public int Lv { get; private set; }

    /// <summary>The marching party, in order.</summary>
    public IReadOnlyList<Character> Characters => _characters;

    /// <summary>Takes the experience table from the configuration.</summary>
    public void GameInit(GameConfig config)
    {
        ExpData = config.exps;
    }

    /// <summary>Builds the starting party from the configuration.</summary>
    public void GameStart(GameConfig config)
    {
        _characters.Clear();
        Lv = Math.Clamp(config.lv, 1, 99);
        foreach (var data in config.characters)
            _characters.Add(Character.Init(new Character(data), Lv, true));
    }
}
