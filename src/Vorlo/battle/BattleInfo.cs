using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Settings;
using Vorlo.Skills;

namespace Vorlo.Battle;

/// <summary>
/// The description of one battle, a record of the "Battle" folder (or made by the battle generation). A battle
/// works on a <see cref="Copy"/>, so its random choices never change the stored record.
/// </summary>
public sealed class BattleInfo : ResourceBaseClass
{
    public BattleType battleType = BattleType.SiegeBattles;
    public AudioClip? bgm;

    /// <summary>One terrain flag; 0 lets a story battle take the terrain of the map around its event.</summary>
    public TerrainType terrainType;

    /// <summary>The tactic elements allowed here; 0 takes the terrain's.</summary>
    public Property terrainProperty;

    public bool isAttackSkillNotWorking;
    public bool IsHasCityDefense = true;

    /// <summary>Factor on the player's attacks against generals behind city walls.</summary>
    public float cityDefenseNum = 1f;

    public bool IsLure = true;
    public int money;
    public int exp;
    public StartAttackType startAttackType = StartAttackType.Normal;

    /// <summary>Chance in percent that a retreat succeeds.</summary>
    public int withDrawnRate = 70;

    /// <summary>The formation the enemy takes at the start, and the index of the enemy general who leads it.</summary>
    public Formation? formation;
    public int formationIndex;

    public List<BattleConditionEvent> conditionEvents = new();
    public List<DynamicScript> scripts = new();
    public List<BattleCharacterData> enemies = new();

    /// <summary>The player's side is a temporary team made of <see cref="thirds"/>.</summary>
    public bool isTempTeam;
    public List<BattleCharacterData?> thirds = new();

    /// <summary>Both sides fight as all-out attacks without orders.</summary>
    public bool isAuto;
    public bool isFailedNotBackToTitle;

    /// <summary>Apply the random options: keep <see cref="randomNum"/> of the enemies, and the ones switched on below.</summary>
    public bool isRandom;
    public int randomNum = 5;
    public bool isRandomTerrainType;
    public bool isRandomCityDef;
    public bool isRandomBGM;
    public bool isEnemyHPAdjust;

    // Run-time state of a battle's own copy: a record file cannot set it.
    private bool _inied;

    /// <summary><see cref="Init"/> has run.</summary>
    public bool IsInited => _inied;

    /// <summary>The terrain record of <see cref="terrainType"/>.</summary>
    public Terrain? BattleTerrain => GameManager.TerrainByType(terrainType);

    /// <summary>The tactic elements that work here: the battle's own, else the terrain's, else fire, healing and buffs.</summary>
    public Property TerrainProperty
    {
        get
        {
            if (terrainProperty != 0) return terrainProperty;
            var fromTerrain = BattleTerrain?.terrainProperty ?? 0;
            return fromTerrain != 0 ? fromTerrain : Property.Fire | Property.Heal | Property.Buff;
        }
    }

    public float BattleTypeExpTimes => battleType switch
    {
        BattleType.FieldOperations => 1.5f,
        BattleType.SiegeBattles => 3f,
        BattleType.Boss => 4f,
        _ => 1f,
    };

    public float BattleTypeMoneyTimes => battleType switch
    {
        BattleType.FieldOperations => 2f,
        BattleType.SiegeBattles => 3f,
        BattleType.Boss => 4f,
        _ => 1f,
    };

    /// <summary>Whether tactics of the element work here.</summary>
    public bool CanUse(Property property) => (property & TerrainProperty) != 0;

    /// <summary>The condition events of that kind and value, in list order (setting the description up first).</summary>
    public List<BattleConditionEvent> Events(BattleConditionType type, int intParam)
    {
        if (!_inied) Init();
        return conditionEvents.FindAll(e => e.type == type && e.intParam == intParam);
    }

    /// <summary>
    /// A copy for one battle: its own lists, enemy entries and condition events, so neither the set-up nor the
    /// battle changes the record.
    /// </summary>
    public BattleInfo Copy()
    {
        var copy = (BattleInfo)MemberwiseClone();
        copy.conditionEvents = conditionEvents.Select(e => e.Copy()).ToList();
        copy.scripts = new List<DynamicScript>(scripts);
        copy.enemies = enemies.Select(e => e.Clone()).ToList();
        copy.thirds = new List<BattleCharacterData?>(thirds);
        return copy;
    }

    /// <summary>Once only: resolves the condition events' scripts, then applies the random options.</summary>
    public void Init()
    {
        if (_inied) return;
        _inied = true;
        foreach (var e in conditionEvents)
        {
            e.Scripts = new List<DynamicScript>();
            foreach (var i in e.scriptsIndex)
            {
                if (i >= 0 && i < scripts.Count) e.Scripts.Add(scripts[i]);
                else Log.Error($"Battle/{id}: conditionEvents: script index {i} is outside the {scripts.Count} scripts");
            }
        }
        if (!isRandom) return;

        if (enemies.Count > randomNum)
        {
            for (var i = 0; i < enemies.Count; i++)
            {
                var j = Rng.Range(i, enemies.Count);
                (enemies[i], enemies[j]) = (enemies[j], enemies[i]);
            }
            enemies.RemoveRange(randomNum, enemies.Count - randomNum);
        }
        // The party's level scales the enemies from level 40 on (and weakens them below it).
        if (isEnemyHPAdjust && TeamManager.Instance is { } team)
            foreach (var e in enemies)
                e.HpRate = 1 + (team.Lv - 40) / 100f;
        if (isRandomTerrainType)
        {
            terrainType = (TerrainType)(1 << Rng.Range(1, 22));
            terrainProperty = BattleTerrain?.terrainProperty ?? 0;
        }
        if (isRandomCityDef) cityDefenseNum = Rng.Range(2, 11) / 10f;
        if (isRandomBGM)
        {
            var p = (int)Math.Round(cityDefenseNum * 100, MidpointRounding.ToEven);
            Log.Info($"Battle/{id}: city defence {p}");
            var (clip, type) = MusicOf(p);
            battleType = type;
            bgm = ResourceManager.LoadAudio(clip, AudioType.BGM);
        }
    }

    /// <summary>The music and kind of battle that a city defence of <paramref name="percent"/> calls for.</summary>
    public static (string Clip, BattleType Type) MusicOf(int percent) => percent switch
    {
        <= 30 => ("Boss", BattleType.Boss),
        <= 50 => ("Battle2", BattleType.SiegeBattles),
        <= 80 => ("Battle3", BattleType.FieldOperations),
        _ => ("Battle1", BattleType.Common),
    };
}
