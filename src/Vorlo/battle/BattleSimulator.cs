using System.Collections;
using Vorlo.Characters;
using Vorlo.Engine;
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
            var exp = data.IsVictory && system.EndCommand is { } end ? end.Exp(GameManager.Instance?.Chapter?.exp ?? 0) : 0;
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
        if (results.Count == 0) return new SimulationSummary(0, 0, 0, 0, 0, 0);
        return new SimulationSummary(count, results.Count(r => r.IsVictory), results.Count(r => r.Result == BattleEndType.Failed),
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
