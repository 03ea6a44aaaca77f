using System.Collections;
using System.Numerics;
using Vorlo.Battle.AI;
using Vorlo.Battle.Commands;
using Vorlo.Battle.UI;
using Vorlo.Engine;
using Vorlo.Input;
using Vorlo.SceneManagement;

namespace Vorlo.Battle;

/// <summary>
/// The driver of one battle: the announcements, then turns of choosing (the player's generals through the
/// command steps, or a policy when nobody plays) and of carrying the orders out in order of a speed roll, the
/// turn ends, and the close. It is the battle's input mode and routes the keys to the running order or step.
/// </summary>
public sealed class BattleSystem : IInputMode
{
    public enum Status
    {
        Select = 0,
        SelectEnd = 1,
        Execute = 2,
        ExecuteEnd = 3,
        End = 4,
    }

    /// <summary>How a side without a player chooses its orders.</summary>
    public enum Policy
    {
        /// <summary>The player chooses through the command menu.</summary>
        Player,

        /// <summary>Every general attacks a random living enemy, as the enemy's plain attack does.</summary>
        Random,

        /// <summary>Every general attacks the enemy with the fewest soldiers left.</summary>
        Weakest,
    }

    public const string NoBattleInfoError = "未找到战斗相关信息";
    public const string SneakAttackText = "敌军还未发现我军靠近";
    public const string AppearText = "出现了";

    /// <summary>Turns after which a battle nobody ends stops as a draw (a guard for simulated battles).</summary>
    public const int MaxTurns = 500;

    public readonly BattleUI? ui;
    public BattleData data = null!;
    private BattleInfo _info = null!;
    private bool _inited;
    private Status _status;

    public BattleSystem(BattleUI? ui, Policy playerPolicy = Policy.Player)
    {
        this.ui = ui;
        PlayerPolicy = playerPolicy;
    }

    public Policy PlayerPolicy { get; set; }

    public Status CurrentStatus => _status;
    public bool IsInited => _inited;

    /// <summary>The result code once the battle has ended (see <see cref="BattleEndType"/>), else null.</summary>
    public int? Result { get; private set; }

    /// <summary>The closing order that paid the rewards, once it ran.</summary>
    public BattleEndExecuteCommand? EndCommand { get; private set; }

    /// <summary>Called with the result when the battle leaves (the scene hands it to the field).</summary>
    public event Action<int>? Finished;

    /// <summary>Sets the battle up from a working copy of the description.</summary>
    public void Init(BattleInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        _info = info.Copy();
        _info.Init();
        data = BattleData.Init(_info, ui);
        ui?.Init(data);
        ui?.SetTeamActive(false);
        _status = Status.Select;
        _inited = true;
    }

    /// <summary>Sets the battle up on a model made elsewhere (a simulated battle with its own sides).</summary>
    public void Init(BattleData battle)
    {
        data = battle ?? throw new ArgumentNullException(nameof(battle));
        _info = battle.Info;
        _info.Init();
        ui?.Init(data);
        ui?.SetTeamActive(false);
        _status = Status.Select;
        _inited = true;
    }

    public void ResetSelectStatus() => _status = Status.Select;

    // ------------------------------------------------------------------ input

    public void Enter() { }

    public void Exit() { }

    public void ConfirmHandler()
    {
        if (!_inited) return;
        if (data.CurrentExecuteCommand is { } order) order.ConfirmHandler();
        else if (_status == Status.Select && data.CurrentCommand.Executing) data.CurrentCommand.ConfirmHandler();
    }

    public void CancelHandler()
    {
        if (!_inited) return;
        if (data.CurrentExecuteCommand is { } order) order.CancelHandler();
        else if (_status == Status.Select && data.CurrentCommand.Executing) data.CurrentCommand.CancelHandler();
        if (data.IsOffensive && !data.IsAuto) data.CancelOffensive = true;
    }

    public void MoveHandler(Vector2 moveVec)
    {
        if (!_inited) return;
        if (data.CurrentExecuteCommand is { } order) order.MoveHandler(moveVec);
        else if (_status == Status.Select && data.CurrentCommand.Executing) data.CurrentCommand.MoveHandler(moveVec);
    }

    // ------------------------------------------------------------------ the routines

    private bool Watched => ui != null;

    private static IEnumerator Nothing()
    {
        yield break;
    }

    private IEnumerator Wait(float seconds) => Watched ? Yield(new WaitForSeconds(seconds)) : Nothing();

    private IEnumerator WaitReal(float seconds) => Watched ? Yield(new WaitForSecondsRealtime(seconds)) : Nothing();

    private static IEnumerator Yield(Wait wait)
    {
        yield return wait;
    }

    public IEnumerator Execute()
    {
        yield return BattleStart();
        yield return Executing();
        yield return BattleEnd();
    }

    public IEnumerator BattleStart()
    {
        ui?.FadeScreen(false, 0.1f);
        yield return Wait(0.2f);
        yield return ExecuteEvents(BattleConditionType.Start, -1);
        if (data.IsBattleEnd) yield break;
        ui?.SetTeamActive(true);
        ui?.PlayBGM(_info.bgm);
        if (ui != null)
        {
            var names = data.enemyTeamData.Characters.Select(c => c.Name).ToList();
            ui.TextBox.SetText("", true);
            yield return WaitReal(0.2f);
            foreach (var line in AnnouncedNames(names))
            {
                ui.TextBox.AppendText(line + AppearText + "\n");
                yield return WaitReal(0.2f);
            }
            yield return WaitReal(0.5f);
            ui.TextBox.Hide();
            yield return Wait(0.3f);
        }
        if (_info.formation is { } formation && data.enemyTeamData.Formation?.Id != formation.id)
        {
            // Taking up a formation is an order of its own; until it is, the enemy starts in it at once.
            var leader = data.enemyTeamData.Characters[Math.Clamp(_info.formationIndex, 0, data.enemyTeamData.CharactersCount - 1)];
            var f = new BattleFormation(formation, data.enemyTeamData)
            {
                Master = leader,
                OpponentTeamData = data.playerTeamData,
                TerrainType = data.TerrainType,
                TargetIndex = Rng.Range(0, data.enemyTeamData.CharactersCount),
            };
            if (data.enemyTeamData.Formation is { } current) yield return current.To(f);
            else f.Init(0);
        }
    }

    /// <summary>The announced names: a name equal to the one just before it is told once.</summary>
    public static List<string> AnnouncedNames(IReadOnlyList<string> names)
    {
        var lines = new List<string>();
        for (var i = 0; i < names.Count; i++)
            if (i == 0 || names[i] != names[i - 1]) lines.Add(names[i]);
        return lines;
    }

    public IEnumerator Executing()
    {
        while (true)
        {
            if (data.IsBattleEnd)
            {
                yield return Wait(0.2f);
                yield break;
            }
            if (data.Turn >= MaxTurns)
            {
                Log.Error($"battle {_info.id}: no side won in {MaxTurns} turns; the party draws back");
                data.IsWithDrawnSuccess = true;
                yield break;
            }
            data.Turn++;
            yield return ExecuteEvents(BattleConditionType.TurnStart, data.Turn);
            // A turn-start script that decided the battle leaves nothing to choose.
            if (data.IsBattleEnd) continue;
            yield return DealWithStartAttack();
            yield return SelectPlayerCommands();
            yield return ExecuteCommands();
            yield return ExecuteEvents(BattleConditionType.TurnEnd, data.Turn);
        }
    }

    public IEnumerator DealWithStartAttack()
    {
        OffensiveExecuteCommand.Scope? scope = null;
        var auto = data.IsAuto;
        var start = _info.startAttackType;
        if (data.Turn == 1)
        {
            if (!auto && start == StartAttackType.SneakAttack)
            {
                ui?.TextBox.SetText(SneakAttackText, true);
                yield return WaitReal(0.6f);
                ui?.TextBox.Hide();
            }
            else if (start == StartAttackType.Ambushed) scope = OffensiveExecuteCommand.Scope.Enemy;
            else if (auto && start == StartAttackType.SneakAttack) scope = OffensiveExecuteCommand.Scope.OurSide;
            else if (auto) scope = OffensiveExecuteCommand.Scope.OurSide | OffensiveExecuteCommand.Scope.Enemy;
        }
        else if (data.Turn == 2 && auto && start is StartAttackType.SneakAttack or StartAttackType.Ambushed)
            scope = OffensiveExecuteCommand.Scope.OurSide | OffensiveExecuteCommand.Scope.Enemy;
        if (scope is { } s && data.playerTeamData.General is { } general)
            data.OffensiveCommand = new OffensiveExecuteCommand(s, data, ui, general);
    }

    public IEnumerator SelectPlayerCommands()
    {
        _status = Status.Select;
        var dispatcher = data.selectCommandDispatcher;
        dispatcher.Reset();
        data.ResetCommands();
        Log.Info("====== 玩家选择指令：开始 ======");
        if (PlayerPolicy != Policy.Player && !data.IsOffensive && !data.IsWithDrawn)
        {
            foreach (var c in dispatcher.ConditionCharacters) c.ExecuteCommand = PolicyOrder(c);
        }
        else
        {
            // Nobody to ask (every general confused or kept from acting): the cursor stands on none.
            while (!dispatcher.End() && dispatcher.CurrentCharacter != null && !data.IsOffensive && !data.IsWithDrawn)
            {
                var step = data.CurrentCommand;
                yield return step.Execute(data, ui);
                if (step.IsExecuteSuccess) step.SuccessCallback(data, ui);
                else if (step.IsExecuteFailed && step.CancelCallback(data, ui))
                    data.TurnBackCommand(c => c.TurnBackNotExecutedStatusCallback(data, ui));
                yield return null;
            }
        }
        if (data.IsOffensive)
            foreach (var c in dispatcher.ConditionCharacters)
                c.ExecuteCommand = new AttackExecuteCommand(data, ui, c, ExecuteCommand.RandomTarget, false);
        Log.Info("====== 玩家选择指令：结束 ======");
        _status = Status.SelectEnd;
    }

    private AttackExecuteCommand PolicyOrder(BattleCharacter c)
    {
        if (PlayerPolicy == Policy.Weakest && data.enemyTeamData.AliveCharacters.OrderBy(e => e.Hp).FirstOrDefault() is { } weakest)
            return new AttackExecuteCommand(data, ui, c, weakest.BattleTeamIndex, false);
        return new AttackExecuteCommand(data, ui, c, ExecuteCommand.RandomTarget, false);
    }

    /// <summary>The generals who act this turn, in order: the early ones first (the last of them first of all), then by the speed roll.</summary>
    public List<BattleCharacter> ActingOrder()
    {
        var early = new List<BattleCharacter>();
        var acting = new List<BattleCharacter>();
        if (!data.IsWithDrawn && !data.IsAmbushedTurn)
            foreach (var c in data.playerTeamData.Characters.Where(c => !c.IsNotExecute))
                (c.ExecuteCommand is { IsUseSystem: true } ? early : acting).Add(c);
        if (!data.IsSneakAttackTurn) acting.AddRange(data.enemyTeamData.Characters.Where(c => !c.IsNotExecute));
        foreach (var c in acting) c.GenerateTurnSpd();
        acting = acting.OrderByDescending(c => c.TurnSpd).ToList();
        foreach (var c in early) acting.Insert(0, c);
        return acting;
    }

    public IEnumerator ExecuteCommands()
    {
        _status = Status.Execute;
        Log.Info("====== 执行指令开始 ======");
        var acting = ActingOrder();
        yield return data.CheckStartOffensive();
        yield return data.CheckStartWithDrawn();
        foreach (var c in acting)
        {
            if (data.IsBattleEnd) break;
            var side = c.IsPlayer ? "Player" : "Enemy";
            if (c.IsDead)
            {
                Log.Info($"{side}-{c.Name}: Dead");
                if (c.IsPlayer && c.ExecuteCommand is { } dropped) yield return dropped.FallenBeforeTurn();
                continue;
            }
            if (c.IsAvoidExecute || c.IsAvoidExecuteToEnd)
            {
                Log.Info($"{side}-{c.Name}: Avoid Execute");
                continue;
            }
            if (c.IsConfusion || c.IsConfusionToEnd)
            {
                Log.Info($"{side}-{c.Name}: Confusion");
                c.ExecuteCommand = new AttackExecuteCommand(data, ui, c, ExecuteCommand.RandomTarget, true);
            }
            else if (!c.IsPlayer) SelectEnemyCommand(c);
            // A general passed over while choosing (confused then) has no order of this turn: he stands.
            if (c.ExecuteCommand is not { } order) continue;
            data.NextExecuteCommand(order);
            yield return order.Execute();
        }
        yield return ExecuteTurnEndSkills();
        yield return data.CheckEndWithDrawn();
        yield return data.CheckEndOffensive();
        yield return data.CheckRestFormation();
        yield return data.CheckRestBuffs();
        Log.Info("====== 执行指令结束 ======");
        // The orders of a turn are carried out once: a general without a new one next turn does nothing.
        foreach (var c in data.playerTeamData.Characters) c.ExecuteCommand = null;
        data.ResetExecuteCommands();
        _status = Status.ExecuteEnd;
    }

    public void SelectEnemyCommand(BattleCharacter enemy) =>
        enemy.ExecuteCommand = new AttackAI(enemy, ExecuteCommand.RandomTarget, data, ui).Select();

    public IEnumerator ExecuteTurnEndSkills()
    {
        foreach (var side in new[] { data.playerTeamData, data.enemyTeamData })
            foreach (var skill in side.TurnEndSkills.ToList())
            {
                if (data.IsBattleEnd) yield break;
                if (side.TeamGeneral is not { } caster) continue;
                // A tactic a battle script set to come at every turn end: cast by the side's commanding general,
                // with the value the script gave it, never rolled.
                var target = skill.targetScope == Framework.TargetScope.Team ? ExecuteCommand.WholeSide : ExecuteCommand.RandomTarget;
                yield return BattleScriptRunner.Orders.Cast(data, ui, skill, caster, target, skill.targetIsOurSide);
            }
    }

    public IEnumerator ExecuteEvents(BattleConditionType type, int turn)
    {
        yield return BattleScriptRunner.RunEvents(_info, data, ui, type, turn);
    }

    public IEnumerator BattleEnd()
    {
        _status = Status.End;
        var result = data.IsVictory ? BattleEndType.Victory : data.IsFailed ? BattleEndType.Failed : BattleEndType.WidthDrawn;
        yield return ExecuteEvents(BattleConditionType.End, result);
        if (!_info.isTempTeam)
        {
            var general = data.IsFailed ? data.enemyTeamData.TeamGeneral : data.playerTeamData.TeamGeneral;
            EndCommand = new BattleEndExecuteCommand(data, ui, general);
            // A simulated battle reads the rewards off the closing order but pays nothing to the party.
            if (Watched)
            {
                data.NextExecuteCommand(EndCommand);
                yield return EndCommand.Execute();
            }
        }
        if (data.IsScriptEnd)
        {
            // An event script ended the battle and has taken over.
            Result = BattleEndDynamicScript.EndOf(data) ?? result;
            yield break;
        }
        if (data.IsFailed && _info.isFailedNotBackToTitle)
        {
            result = BattleEndType.Event;
            foreach (var c in data.playerTeamData.Characters.Where(c => c.IsDead)) c.Hp = 1;
        }
        Result = result;
        Finished?.Invoke(result);
    }
}
