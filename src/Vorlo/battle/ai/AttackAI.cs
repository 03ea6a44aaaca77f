using System.Globalization;
using Vorlo.Battle.Buffs;
using Vorlo.Battle.Commands;
using Vorlo.Battle.UI;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Skills;

namespace Vorlo.Battle.AI;

/// <summary>The base of the enemy's choosers: who chooses, at whom by default, in which battle.</summary>
public abstract class EnemyAI
{
    public int targetIndex;
    public BattleCharacter character;
    public BattleData data;
    public IBattleScreen? ui;

    protected EnemyAI(BattleCharacter character, int targetIndex, BattleData data, IBattleScreen? ui)
    {
        this.character = character ?? throw new ArgumentNullException(nameof(character));
        this.targetIndex = targetIndex;
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        this.ui = ui;
    }
}

/// <summary>What the enemy chose: a plain attack, a tactic with its target, or a formation with its centre.</summary>
public sealed record AIDecision(AIDecision.Kind Choice, int TargetIndex, Skill? Skill = null, Formation? Formation = null, int FormationTarget = -1)
{
    public enum Kind
    {
        Attack,
        Skill,
        Formation,
    }
}

/// <summary>
/// An enemy general's order: a plain attack unless his learning wins a roll against his strength; then, by his
/// soldiers left, a kind (attack, healing or buff tactic, or a formation) from the rows of <see cref="Selects"/>,
/// a tactic he can pay and that is of use now, or a formation when his whole side of five stands in the default one.
/// </summary>
public class AttackAI : EnemyAI
{
    /// <summary>Cumulative thresholds on a roll of 0..15: attack tactic, healing tactic, formation, buff tactic.</summary>
    public static readonly int[][] Selects =
    [
        [4, 0, 8, 16],
        [6, 0, 8, 16],
        [6, 0, 8, 16],
        [6, 8, 10, 16],
        [6, 8, 10, 16],
        [5, 10, 13, 16],
        [5, 10, 13, 16],
        [4, 10, 14, 16],
        [4, 10, 14, 16],
        [2, 10, 14, 16],
        [2, 10, 14, 16],
        [0, 10, 14, 16],
    ];

    private static readonly StatusBuffType[] HinderingMarkers =
        [StatusBuffType.Confusion, StatusBuffType.ConfusionToEnd, StatusBuffType.AvoidAttack, StatusBuffType.AvoidExecuteToEnd];

    public AttackAI(BattleCharacter character, int targetIndex, BattleData data, IBattleScreen? ui) : base(character, targetIndex, data, ui) { }

    /// <summary>The rows of <see cref="Selects"/> a general with these soldiers chooses among.</summary>
    public static int[] RowsFor(int hp, int maxHp)
    {
        float h = hp, m = maxHp;
        if (h >= m * 0.7f) return [0, 1, 2];
        if (h >= m * 0.5f) return [3, 4];
        if (h >= m * 0.4f) return [5, 6];
        return [7, 8, 9, 10, 11];
    }

    /// <summary>The order to carry out now; a tactic's points are paid here.</summary>
    public ExecuteCommand Select()
    {
        var decision = Choose();
        switch (decision.Choice)
        {
            case AIDecision.Kind.Skill when decision.Skill is { } skill:
                if (TacticOrder(decision) is { } cast)
                {
                    character.Mp -= skill.cost;
                    return cast;
                }
                break;
            case AIDecision.Kind.Formation:
                if (FormationOrder(decision) is { } formation) return formation;
                break;
        }
        return new AttackExecuteCommand(data, ui, character, decision.Choice == AIDecision.Kind.Attack ? decision.TargetIndex : targetIndex, false);
    }

    /// <summary>The order of a chosen tactic at the target the choice gave; none leaves his points and he attacks.</summary>
    protected virtual ExecuteCommand? TacticOrder(AIDecision decision) =>
        decision.Skill is { } skill ? new SkillExecuteCommand(skill, data, ui, character, decision.TargetIndex, skill.targetIsOurSide, skill.selectMode) : null;

    /// <summary>
    /// The order of a chosen formation for his side, centred on the slot the choice drew and set against the
    /// player's side; it costs him nothing.
    /// </summary>
    protected virtual ExecuteCommand? FormationOrder(AIDecision decision)
    {
        if (decision.Formation is not { } formation) return null;
        var prepared = new BattleFormation(formation, data.enemyTeamData)
        {
            Master = character, TargetIndex = decision.FormationTarget, TerrainType = data.TerrainType, OpponentTeamData = data.playerTeamData,
        };
        return new FormationExecuteCommand(prepared, data, ui, character);
    }

    /// <summary>The choice, without paying for it: the rules of the enemy's orders.</summary>
    public AIDecision Choose()
    {
        Log.Info($"enemy - {character.Name}: {GetType().Name}");
        var priority = character.Character.EnemyPriorityAttackTargets;
        if (priority.Count > 0 && data.playerTeamData.Characters.FirstOrDefault(p => !p.IsDead && priority.Contains(p.Id)) is { } aimed)
            targetIndex = aimed.BattleTeamIndex;
        var attack = new AIDecision(AIDecision.Kind.Attack, targetIndex);
        if (character.Mp < 1) return attack;
        if (Rng.Range(0, character.Str + character.Ler) < character.Str) return attack;

        var mp = character.Mp;
        var formations = character.Formations.Where(f => f != null && f.cost <= mp).ToList();
        var skills = character.Skills.Where(s => s != null && s.cost <= mp).ToList();
        var attackSkills = skills.Where(s => (s.property & (Property.Water | Property.Fire | Property.Stone)) != 0).ToList();
        var healSkills = skills.Where(s => (s.property & Property.Heal) != 0).ToList();
        var buffSkills = skills.Where(s => (s.property & Property.Buff) != 0).ToList();
        if (formations.Count + attackSkills.Count + healSkills.Count + buffSkills.Count == 0) return attack;

        var rows = RowsFor(character.Hp, character.MaxHp);
        var row = Selects[rows[Rng.Range(0, rows.Length)]];
        var e = Rng.Range(0, 16);
        Skill? skill = null;
        if (e < row[0])
        {
            if (attackSkills.Count > 0) skill = attackSkills[Rng.Range(0, attackSkills.Count)];
        }
        else if (e < row[1])
        {
            if (healSkills.Count > 0 && data.Info.battleType != BattleType.FieldOperations) skill = healSkills[Rng.Range(0, healSkills.Count)];
        }
        else if (e < row[2])
        {
            var isDefault = data.enemyTeamData.Formation?.IsDefault ?? true;
            if (formations.Count > 0 && data.enemyTeamData.AliveCharacters.Count == 5 && isDefault)
            {
                var formation = formations[Rng.Range(0, formations.Count)];
                return new AIDecision(AIDecision.Kind.Formation, targetIndex, Formation: formation, FormationTarget: Rng.Range(0, 5));
            }
        }
        else if (buffSkills.Count > 0) skill = buffSkills[Rng.Range(0, buffSkills.Count)];

        if (skill == null || !CheckSkill(skill)) return attack;
        return new AIDecision(AIDecision.Kind.Skill, SkillTarget(skill), skill);
    }

    /// <summary>The checks a picked tactic must pass to be of use now; a few tactics pick their own target here.</summary>
    private bool CheckSkill(Skill skill)
    {
        if ((skill.property & (Property.Water | Property.Fire | Property.Stone)) != 0)
        {
            float ler = character.Ler < 2 ? 1 : character.Ler;
            if (character.Str / ler >= 1.4f) return false;
        }
        if (!data.CanUseInTerrainProperty(skill.property)) return false;
        var player = data.playerTeamData;
        var enemy = data.enemyTeamData;
        switch (skill.id)
        {
            case 141 when player.Formation?.IsDefault ?? true:
                return false;
            case 140 when player.BuffsManager.Any(StatusBuffType.AvoidAttack, false, -1):
                return false;
            case 139 when player.BuffsManager.Any(StatusBuffType.AvoidSkill, false, -1):
                return false;
            case 138 or 126 when enemy.BuffsManager.Any(b => b.Origin is Skill s && s.id == skill.id):
                return false;
            case 132 or 133:
                return PickOwnTarget(enemy, c => !c.BuffsManager.Any([StatusBuffType.AvoidExecute, StatusBuffType.AvoidExecuteToEnd], false, -1));
            case 134 or 135:
                return PickOwnTarget(enemy, c => !c.BuffsManager.Any([StatusBuffType.Confusion, StatusBuffType.ConfusionToEnd], false, -1));
            case 136:
                return PickOwnTarget(enemy, c => !c.BuffsManager.Any(StatusBuffType.SkillReflect, false, -1));
            case 137:
                return enemy.FindMarker(HinderingMarkers, true, -1);
        }
        return true;
    }

    private bool PickOwnTarget(BattleTeamData side, Func<BattleCharacter, bool> condition)
    {
        var candidates = side.Characters.Where(condition).ToList();
        if (candidates.Count == 0) return false;
        targetIndex = candidates[Rng.Range(0, candidates.Count)].BattleTeamIndex;
        return true;
    }

    private int SkillTarget(Skill skill)
    {
        var scope = (int)skill.targetScope;
        var allowsSingle = (scope & (int)TargetScope.Single) != 0;
        var allowsTeam = (scope & (int)TargetScope.Team) != 0;
        if (skill.targetIsOurSide)
        {
            if (!allowsSingle) return ExecuteCommand.WholeSide;
            if (targetIndex != ExecuteCommand.RandomTarget) return targetIndex;
            return Rng.Range(0, 2) == 0 ? ExecuteCommand.WholeSide : character.BattleTeamIndex;
        }
        if (targetIndex != ExecuteCommand.RandomTarget) return targetIndex;
        if (!allowsTeam) return ExecuteCommand.RandomTarget;
        if (!allowsSingle) return ExecuteCommand.WholeSide;
        return Rng.Range(0, 2) == 0 ? ExecuteCommand.WholeSide : ExecuteCommand.RandomTarget;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{GetType().Name} {character.Name} → {targetIndex}");
}
