using System.Collections;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.SceneManagement;

namespace Vorlo.Battle;

/// <summary>The outcome of one simulated battle.</summary>
public readonly record struct SimulatedBattle(int Result, int Turns, int SoldiersLost, int Exp)
{
    public bool IsVictory => Result == BattleEndType.Victory;
}

/// <summary>Many simulated battles of one description, summed up.</summary>
public sealed record SimulationSummary(int Battles, int Victories, int Defeats, double MeanTurns, double MeanSoldiersLost, double MeanExp)
{
    public double WinRate => Battles == 0 ? 0 : Victories / (double)Battles;

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{Battles} battles: won {WinRate:P1}, lost {Defeats}, {MeanTurns:F1} turns, {MeanSoldiersLost:F0} soldiers lost, {MeanExp:F0} experience");
}

/// <summary>
/// Fights battles with no screen and no waits: the enemy by its AI, the player's side by a policy, each battle
/// from its own seed. The party is never changed: its generals fight as fresh copies at their levels with full
/// soldiers, and no reward is paid. It needs a running game (records, the party, the chapter).
/// </summary>
public static class BattleSimulator
{
    /// <summary>Fights one battle of <paramref name="info"/> from <paramref name="seed"/>.</summary>
    public static SimulatedBattle Fight(BattleInfo info, int seed, BattleSystem.Policy policy = BattleSystem.Policy.Random, IReadOnlyList<Character>? lineUp = null)
    {
        ArgumentNullException.ThrowIfNull(info);
        var previous = Rng.Install(new SeededRandom(seed));
        try
        {
            var copy = info.Copy();
            copy.Init();
            var team = TeamManager.Require();
            var generals = (lineUp ?? team.JoinBattleCharacters).Select(Fresh).ToList();
            var player = copy.isTempTeam
                ? BattleTeamData.FromThirdTeam(copy.thirds, null)
                : new BattleTeamData(null, generals, true, false, team.maxJoinBattleCount);
            var enemy = BattleTeamData.FromEnemyTeam(copy.enemies, null, copy.IsHasCityDefense);
            var data = new BattleData(copy, player, enemy);
            var system = new BattleSystem(null, policy);
            system.Init(data);
            Drain(system.Execute());
            var lost = player.Characters.Sum(c => c.MaxHp - c.Hp);
            var exp = data.IsVictory && system.EndCommand is { } end ? end.Exp(GameManager.Require().Chapter?.exp ?? 0) : 0;
            return new SimulatedBattle(system.Result ?? BattleEndType.WidthDrawn, data.Turn, lost, exp);
        }
        finally
        {
            Rng.Install(previous);
        }
    }

    /// <summary>Fights <paramref name="count"/> battles from the seeds <paramref name="firstSeed"/>, <paramref name="firstSeed"/> + 1, …</summary>
    public static SimulationSummary Run(BattleInfo info, int count, int firstSeed = 1, BattleSystem.Policy policy = BattleSystem.Policy.Random, IReadOnlyList<Character>? lineUp = null)
    {
        var results = new List<SimulatedBattle>(count);
        for (var i = 0; i < count; i++) results.Add(Fight(info, firstSeed + i, policy, lineUp));
        return Summarise(results);
    }

    /// <summary>
    /// A random encounter of <paramref name="enemies"/> on a terrain in the running chapter, drawn from
    /// <paramref name="seed"/> as the field draws one: the chapter's named generals, then its common soldiers.
    /// </summary>
    public static BattleInfo Encounter(TerrainType terrainType, int enemies, int seed)
    {
        var previous = Rng.Install(new SeededRandom(seed));
        try
        {
            var gm = GameManager.Require();
            var terrain = GameManager.TerrainByType(terrainType)
                          ?? throw new GameConfigurationException($"Settings/Terrains: no terrain record of type {terrainType}");
            var info = new BattleInfo { battleType = BattleType.Common, money = -1, exp = -1, terrainType = terrainType };
            var generals = gm.GenerateGenerals(enemies);
            info.enemies.AddRange(generals.Take(enemies));
            var soldier = terrain.GenerateEnemyData(generals.Count > 0 ? 1 : -1, gm.Chapter)
                          ?? throw new GameConfigurationException($"Character/1: the common soldier of {terrainType} is missing");
            while (info.enemies.Count < enemies)
                info.enemies.Add(new BattleCharacterData { characterData = soldier, maxHp = -1, hp = -1, maxMp = 0 });
            if (generals.Count > 0) info.battleType = BattleType.FieldOperations;
            return info;
        }
        finally
        {
            Rng.Install(previous);
        }
    }

    /// <summary>Fights <paramref name="count"/> random encounters on the terrain, each drawn and fought from its own seed.</summary>
    public static SimulationSummary RunEncounters(TerrainType terrainType, int enemies, int count, int firstSeed = 1,
        BattleSystem.Policy policy = BattleSystem.Policy.Random, IReadOnlyList<Character>? lineUp = null)
    {
        var results = new List<SimulatedBattle>(count);
        for (var i = 0; i < count; i++)
        {
            var seed = firstSeed + i;
            results.Add(Fight(Encounter(terrainType, enemies, seed), seed, policy, lineUp));
        }
        return Summarise(results);
    }

    private static SimulationSummary Summarise(List<SimulatedBattle> results)
    {
        if (results.Count == 0) return new SimulationSummary(0, 0, 0, 0, 0, 0);
        return new SimulationSummary(results.Count, results.Count(r => r.IsVictory), results.Count(r => r.Result == BattleEndType.Failed),
            results.Average(r => r.Turns), results.Average(r => r.SoldiersLost), results.Average(r => r.Exp));
    }

    /// <summary>A copy of a general at his level with full soldiers and his equipment, for one simulated battle.</summary>
    public static Character Fresh(Character c)
    {
        var copy = Character.Init(new Character(c.CharacterData), c.Lv, true);
        copy.Equipments = c.Equipments;
        copy.Hp = copy.MaxHp;
        return copy;
    }

    /// <summary>Runs a routine to its end at once: nested routines are entered, waits are passed over.</summary>
    public static void Drain(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext()) stack.Pop();
            else if (top.Current is IEnumerator nested) stack.Push(nested);
        }
    }
}
