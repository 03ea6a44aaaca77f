using System.Numerics;
using Vorlo.Battle;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.SceneManagement;
using Vorlo.Settings;

namespace Vorlo.Manager;

/// <summary>
/// Battle generation: the description of a random encounter or of a story battle, stored as
/// <see cref="CurrentBattleInfo"/> before the battle scene opens over the field.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The terrain tags of the world map's tiles, by rank.</summary>
    public static IReadOnlyList<string> TerrainTags { get; } = ["Flat", "Sandy", "Forest", "Mount", "Water", "Alpine"];

    /// <summary>The battle terrain of each rank: an alpine tile gives a mountain battle.</summary>
    public static IReadOnlyList<TerrainType> TerrainOfRank { get; } =
        [TerrainType.FlatGround, TerrainType.Sandy, TerrainType.Forest, TerrainType.Mount, TerrainType.Water, TerrainType.Mount];

    /// <summary>Chances in percent of meeting 2 fewer, 1 fewer, as many, 1 more or 2 more enemies than the party has generals.</summary>
    public static IReadOnlyList<int> EnemyCountBands { get; } = [15, 20, 30, 20, 15];

    /// <summary>Above this rank the ring round the party decides the terrain (mountain, water, alpine).</summary>
    public const int NearRankThreshold = 2;

    public const string CommonMusic = "Battle1";
    public const string SiegeMusic = "Battle2";
    public const string FieldOperationsMusic = "Battle3";

    /// <summary>The description of the battle about to be fought, or being fought.</summary>
    public BattleInfo? CurrentBattleInfo { get; set; }

    /// <summary>Rank of a terrain tag, -1 for any other tag.</summary>
    public static int TerrainRank(string tag)
    {
        for (var i = 0; i < TerrainTags.Count; i++)
            if (TerrainTags[i] == tag) return i;
        return -1;
    }

    /// <summary>
    /// The battle terrain and tactic elements at a tile: a cave's own terrain; flat ground off the world map; on
    /// the world map the tile's own terrain, unless mountain, water or alpine lies within one tile, with water
    /// within two turning fire into water and mountains within two adding stone.
    /// </summary>
    public (TerrainType Terrain, Property Property) GenerateBattleTerrain(Vector2 pos)
    {
        var scene = SceneManager.Instance?.CurrentData;
        if (scene == null || scene.isCave) return (scene?.terrainType ?? TerrainType.Cave, 0);
        if (!scene.isWorld) return (TerrainType.FlatGround, 0);
        return TerrainAround(TagsWithin(pos, 0), TagsWithin(pos, 1), TagsWithin(pos, 2));
    }

    /// <summary>The tags of the colliders in a box of half-size <paramref name="tiles"/> round the tile's centre.</summary>
    private static List<string> TagsWithin(Vector2 pos, int tiles) =>
        TileUtility.GetCollidersByBox(pos, tiles, tiles, true).SelectMany(c => c.Tags).ToList();

    /// <summary>The world-map rule over the tags at the tile's centre, within one tile and within two.</summary>
    public static (TerrainType Terrain, Property Property) TerrainAround(IEnumerable<string> centre, IEnumerable<string> near, IEnumerable<string> far)
    {
        int centreRank = 0, nearRank = 0;
        var property = Property.Fire;
        foreach (var tag in centre) centreRank = Math.Max(centreRank, TerrainRank(tag));
        foreach (var tag in near) nearRank = Math.Max(nearRank, TerrainRank(tag));
        foreach (var tag in far)
        {
            if (tag == "Water") property = (property & ~(Property.Water | Property.Fire)) | Property.Water;
            else if (tag is "Mount" or "Alpine") property |= Property.Stone;
        }
        var terrain = nearRank > NearRankThreshold ? TerrainOfRank[nearRank] : TerrainOfRank[centreRank];
        return (terrain, property | Property.Heal | Property.Buff);
    }

    /// <summary>How many enemies an encounter brings: the party's fighting strength moved by a band drawn from 0..99.</summary>
    public int GenerateBattleEnemyCount()
    {
        var team = TeamManager.Require();
        return EnemyCount(team.AliveCharacters.Count, team.maxJoinBattleCount, Rng.Range(0, 100));
    }

    /// <summary>The enemy count for <paramref name="alive"/> living generals and a roll <paramref name="r"/> of 0..99.</summary>
    public static int EnemyCount(int alive, int maxJoinBattleCount, int r)
    {
        var n = Math.Clamp(alive, 1, Math.Max(1, maxJoinBattleCount));
        var sum = 0;
        for (var b = 0; b < EnemyCountBands.Count; b++)
        {
            sum += EnemyCountBands[b];
            if (sum <= r) continue;
            n += b - 2;
            break;
        }
        return Math.Clamp(n, 1, Math.Max(1, maxJoinBattleCount));
    }

    /// <summary>
    /// The chapter's named generals an encounter of <paramref name="battleNum"/> brings: none one time in four,
    /// else one for each success of a 1-in-4 draw per enemy (all of them when that reaches their number), picked
    /// at random without repeats.
    /// </summary>
    public List<BattleCharacterData> GenerateGenerals(int battleNum)
    {
        var generals = Chapter?.generals ?? [];
        if (Rng.Range(0, 4) == 0) return [];
        var k = 0;
        for (var i = 0; i < battleNum; i++)
            if (Rng.Range(0, 4) == 0) k++;
        if (k >= generals.Count) return new List<BattleCharacterData>(generals);
        var left = new List<BattleCharacterData>(generals);
        var picked = new List<BattleCharacterData>(k);
        for (var i = 0; i < k; i++)
        {
            var j = Rng.Range(0, left.Count);
            picked.Add(left[j]);
            left.RemoveAt(j);
        }
        return picked;
    }

    /// <summary>
    /// Who strikes first, among the kinds of <paramref name="type"/>: one kind alone is kept; otherwise a draw
    /// above 5 of 0..99 is a normal start, and the rest split evenly between a sneak attack and an ambush, either
    /// becoming a normal start when the set lacks it.
    /// </summary>
    public static StartAttackType GenerateBattleStartAttackType(StartAttackType type)
    {
        if (type is StartAttackType.Normal or StartAttackType.SneakAttack or StartAttackType.Ambushed) return type;
        if (Rng.Range(0, 100) > 5) return StartAttackType.Normal;
        var drawn = Rng.Range(0, 2) == 0 ? StartAttackType.SneakAttack : StartAttackType.Ambushed;
        return (type & drawn) != 0 ? drawn : StartAttackType.Normal;
    }

    /// <summary>The description of a random encounter at the tile (not stored, no scene change).</summary>
    public BattleInfo BuildCommonBattle(Vector2 position)
    {
        var (terrainType, property) = GenerateBattleTerrain(position);
        var n = GenerateBattleEnemyCount();
        var terrain = TerrainByType(terrainType)
                      ?? throw new GameConfigurationException($"Settings/Terrains: no terrain record of type {terrainType}, where a battle was met");
        var info = new BattleInfo
        {
            battleType = BattleType.Common,
            money = -1,
            exp = -1,
            terrainType = terrainType,
            terrainProperty = property,
            startAttackType = GenerateBattleStartAttackType(StartAttackType.Normal | StartAttackType.SneakAttack | StartAttackType.Ambushed),
        };
        var generals = GenerateGenerals(n);
        info.enemies.AddRange(generals);
        var soldier = terrain.GenerateEnemyData(generals.Count > 0 ? 1 : -1, Chapter)
                      ?? throw new GameConfigurationException($"Character/1: the common soldier of {terrainType} is missing");
        while (info.enemies.Count < n)
            info.enemies.Add(new BattleCharacterData { characterData = soldier, maxHp = -1, hp = -1, maxMp = 0 });
        if (generals.Count > 0) info.battleType = BattleType.FieldOperations;
        info.bgm = ResourceManager.LoadAudio(generals.Count > 0 ? FieldOperationsMusic : CommonMusic, AudioType.BGM);
        return info;
    }

    /// <summary>The random encounter is made and fought; a battle that cannot be made is logged and the party walks on.</summary>
    private void StartCommonBattle(Vector2 position)
    {
        BattleInfo info;
        try
        {
            info = BuildCommonBattle(position);
        }
        catch (GameConfigurationException e)
        {
            Log.Error($"GenerateCommonBattle: {e.Message}");
            return;
        }
        CurrentBattleInfo = info;
        SceneManager.Require().TransitionToBattle();
    }

    /// <summary>
    /// The running event's story battle number <paramref name="index"/>: a copy of its description, with the
    /// terrain and elements of the map around the event and the siege music where it names none, and its
    /// start drawn from the kinds it allows. A battle that cannot be made throws <see cref="GameConfigurationException"/>.
    /// </summary>
    public void GenerateQuestBattle(int index)
    {
        // A story battle that cannot be made is a fault of the content: it fails loudly, so the script that
        // asked for it stops with an error naming itself and the call, and the player gets control back.
        CurrentBattleInfo = BuildQuestBattle(CurrentEvent, index);
        SceneManager.Require().TransitionToBattle();
    }

    /// <summary>The description of a story battle of <paramref name="questEvent"/> (not stored, no scene change).</summary>
    public BattleInfo BuildQuestBattle(QuestEvent? questEvent, int index)
    {
        if (questEvent == null) throw new GameConfigurationException($"battle {index}: no event is running");
        var list = questEvent.battleInfos;
        if (index < 0 || index >= list.Count)
            throw new GameConfigurationException($"event {questEvent.EventId}: battleInfos has {list.Count} entries, no battle {index}");
        if (list[index] is not { enemies.Count: > 0 } stored)
            throw new GameConfigurationException($"event {questEvent.EventId}: battleInfos[{index}] has no enemies");
        if (TeamMove.Instance is { } walk) walk.MeetStep = 0;
        var info = stored.Copy();
        var p = questEvent.Transform.Position;
        var (terrain, property) = GenerateBattleTerrain(new Vector2(MathF.Floor(p.X), MathF.Floor(p.Y)));
        info.bgm ??= ResourceManager.LoadAudio(SiegeMusic, AudioType.BGM);
        if (info.terrainType == 0) info.terrainType = terrain;
        if (info.terrainProperty == 0) info.terrainProperty = property;
        info.startAttackType = GenerateBattleStartAttackType(info.startAttackType);
        return info;
    }
}
