using Vorlo.Battle;
using Vorlo.Battle.Buffs;
using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.Skills;

/// <summary>
/// A formation a whole side takes up in battle: a stand, an attack and a damage-taken multiplier per slot
/// (one list for flat ground, one for every other terrain), and buffs for the side while it holds.
/// </summary>
public sealed class Formation : ResourceBaseClass
{
    public string formationName = "";
    public int cost;
    public bool isFlashing;
    public UseScope useScope = UseScope.Battle | UseScope.Normal;
    public int useTerrainProperty;
    public int restTurn = -1;
    public int randomAddTurn;
    public bool isSelectTarget;
    public bool isAutoDisarmWhenDead;
    public int autoDisarmCount = 3;
    public List<BattleBuffData> teamBuffs = new();
    public List<BattlePosition> positions = new();
    public List<Magnification> flatMags = new();
    public List<Magnification> nonFlatMags = new();

    /// <summary>
    /// A fresh duration in turns at each read: -1 (until broken) when <see cref="restTurn"/> is -1, else
    /// uniform from <see cref="restTurn"/> - <see cref="randomAddTurn"/> up to, but not including,
    /// <see cref="restTurn"/> + <see cref="randomAddTurn"/>, and never below 0.
    /// </summary>
    public int RestTurn
    {
        get
        {
            if (restTurn == -1) return -1;
            var r = randomAddTurn > 0 ? Rng.Range(restTurn - randomAddTurn, restTurn + randomAddTurn) : restTurn;
            return Math.Max(r, 0);
        }
    }

    /// <summary>The per-slot multipliers: <see cref="flatMags"/> on flat ground alone, else <see cref="nonFlatMags"/>.</summary>
    public List<Magnification> Magnifications(TerrainType terrainType) =>
        terrainType == TerrainType.FlatGround ? flatMags : nonFlatMags;
}
