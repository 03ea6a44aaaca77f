using System.Collections;
using Vorlo.Battle;
using Vorlo.Battle.Buffs;
using Vorlo.Characters;
using Vorlo.Framework;
using Vorlo.Skills;

namespace Vorlo.Tests.Battle;

/// <summary>Small sides of made-up generals, with no screen, for the rules of the battle model.</summary>
public static class BattleFixtures
{
    /// <summary>A general's record with the given base attack, defence and speed.</summary>
    public static CharacterData Record(string name, int id = 900, TerrainType terrain = TerrainType.FlatGround) => new()
    {
        id = id,
        characterName = name,
        terrainTypes = terrain,
        critRatio = 10,
        critTimes = 1.5f,
    };

    /// <summary>A general with <paramref name="hp"/> of 1000 soldiers and the given stats.</summary>
    public static Character General(string name, int hp = 1000, int atk = 100, int def = 80, int spd = 120, int id = 900, TerrainType terrain = TerrainType.FlatGround)
    {
        var c = Character.LoadEnemyCharacter(Record(name, id, terrain), 1000, 20, atk, def, 150, 90, spd, false);
        c.Hp = hp;
        c.Mp = c.MaxMp;
        return c;
    }

    /// <summary>A side of generals with the soldiers given, in order (0 for a fallen one).</summary>
    public static BattleTeamData Side(bool isPlayer, params int[] soldiers) =>
        new(null, soldiers.Select((hp, i) => (Character?)General("将" + i, hp, id: 900 + i)).ToList(), isPlayer, !isPlayer, 5);

    public static BattleBuff Value(ValueBuffType type, BuffCalcType calc, float value, bool ourSide = true, object? origin = null) =>
        new() { BuffData = new ValueBattleBuffData { type = type, calcType = calc, value = value, ourSide = ourSide }, Origin = origin, RestTurn = -1 };

    public static BattleBuff Status(StatusBuffType type, int rest = -1, RestNumsBattleBuff restType = RestNumsBattleBuff.Turn, bool ourSide = true, object? origin = null) =>
        new() { BuffData = new StatusBattleBuffData { type = type, ourSide = ourSide, restType = restType }, Origin = origin, RestTurn = rest };

    public static Skill Tactic(int id, string name = "计") => new() { id = id, skillName = name };

    /// <summary>Runs a routine through without a host, entering nested routines and passing over waits.</summary>
    public static void Drain(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        var steps = 0;
        while (stack.Count > 0)
        {
            if (++steps > 100_000) throw new TimeoutException("the routine did not end");
            var top = stack.Peek();
            if (!top.MoveNext()) stack.Pop();
            else if (top.Current is IEnumerator nested) stack.Push(nested);
        }
    }
}
