using System.Collections;
using System.Numerics;
using Vorlo.Battle.UI;
using Vorlo.Engine;
using Vorlo.Manager;

namespace Vorlo.Battle.Commands;

public abstract partial class Command
{
    private bool _isToasting;

    /// <summary>The battle screen the step works on (the choosing phase always has one).</summary>
    protected BattleUI Screen => ui as BattleUI ?? throw new InvalidOperationException($"{GetType().Name}: the player chooses on the battle screen, and there is none");

    /// <summary>Waits a frame at a time while the step runs.</summary>
    public IEnumerator WaitExecutingEnd()
    {
        while (Executing) yield return null;
    }

    /// <summary>A short message in the text box that goes away by itself after <paramref name="time"/> real seconds; one at a time.</summary>
    public void Toast(string text, float time)
    {
        if (_isToasting) return;
        Screen.TextBox.SetTextScroll(text, true, null);
        DelayToDo(time, () => Screen.TextBox.Hide());
    }

    public void DelayToDo(float time, Action? action)
    {
        _isToasting = true;
        if (time <= 0)
        {
            action?.Invoke();
            _isToasting = false;
            return;
        }
        Screen.StartRoutine(DelayToDoSync(time, action));
    }

    private IEnumerator DelayToDoSync(float time, Action? action)
    {
        yield return new WaitForSecondsRealtime(time);
        action?.Invoke();
        _isToasting = false;
    }
}

/// <summary>The command menu of one general: the orders he may be given.</summary>
public class WaitCommand : Command
{
    public const string Attack = "攻击";
    public const string Defense = "防御";
    public const string Tactics = "谋略";
    public const string Generals = "部将";
    public const string Items = "宝物";
    public const string Offensive = "总攻";
    public const string Retreat = "撤退";

    public const string AdviserDeadToast = "军师战死，无法使用谋略";
    public const string NoAdviserToast = "未设置军师，无法使用谋略";

    /// <summary>The labels shown to this general, in order.</summary>
    public List<string> Labels { get; private set; } = new();

    /// <summary>The labels of a general's menu: the first who can act offers the all-out attack and the retreat instead of defence.</summary>
    public static List<string> LabelsFor(bool isFirst)
    {
        var labels = new List<string> { Attack, Defense, Tactics, Generals, Items };
        if (!isFirst) return labels;
        labels[1] = Offensive;
        labels.Add(Retreat);
        return labels;
    }

    public override IEnumerator Execute(BattleData battle, IBattleScreen? screen)
    {
        yield return base.Execute(battle, screen);
        Screen.TextBox.Hide();
        if (_currentCharacter != null) _currentCharacter.ExecuteCommand = null;
        Labels = LabelsFor(battle.selectCommandDispatcher.FindFirstCharacterIndex() == _currentIndex);
        Screen.Menu.Clicked = ClickHandler;
        if (!turnBack || !Screen.Menu.IsOpen) Screen.Menu.Open(Labels, _currentCharacter?.Name ?? "");
        yield return WaitExecutingEnd();
        Screen.Menu.Clicked = null;
    }

    /// <summary>The chosen entry: the next step is pushed (true), or the menu stays with a message (false).</summary>
    public bool ClickHandler(string label, int index)
    {
        var battle = data!;
        switch (index)
        {
            case 0:
                battle.NextCommand(new AttackCommand());
                break;
            case 1 when label == Offensive:
                battle.NextCommand(new OffensiveCommand());
                break;
            case 1:
                battle.NextCommand(new DefenseCommand());
                break;
            case 2:
                var adviser = TeamManager.Instance?.Adviser;
                if (battle.IsThirdBattle || adviser == null)
                {
                    Toast(NoAdviserToast, 0.6f);
                    return false;
                }
                if (adviser.IsDead)
                {
                    Toast(AdviserDeadToast, 0.6f);
                    return false;
                }
                battle.NextCommand(new SkillTypeAndFormationTypeSelectCommand());
                break;
            case 3:
                battle.NextCommand(new GeneralInfoCommand());
                break;
            case 4:
                battle.NextCommand(new ItemCommand());
                break;
            case 5:
                battle.NextCommand(new WithdrawnCommand());
                break;
            default:
                Log.Info($"第{index}个命令未实现");
                return true;
        }
        Status = CommandStatus.Success;
        return true;
    }

    public override void ConfirmHandler() => Screen.Menu.Confirm();

    public override void MoveHandler(Vector2 vec) => Screen.Menu.Move(vec);

    /// <summary>Cancel in the menu goes back to the previous general (the first one's menu opens again).</summary>
    public override void CancelHandler()
    {
        Screen.Menu.Close();
        data!.NextCommand(new TurnBackCommand());
        Status = CommandStatus.Success;
    }
}

/// <summary>The common end of a general's choosing: he steps back, the panels close and the stack starts afresh.</summary>
public abstract class EndCommand : Command
{
    public override IEnumerator Execute(BattleData battle, IBattleScreen? screen)
    {
        yield return base.Execute(battle, screen);
        screen?.ShowProfile(true, null);
        _currentCharacter?.MoveTo(BattlePosition.Dir.Origin, BattleCharacter.MoveDuration);
        (screen as BattleUI)?.HideAll();
        battle.ResetCommands();
        Status = CommandStatus.Success;
    }
}

/// <summary>On to the next general (past the last one ends the choosing).</summary>
public sealed class TurnNextCommand : EndCommand
{
    public override IEnumerator Execute(BattleData battle, IBattleScreen? screen)
    {
        yield return base.Execute(battle, screen);
        battle.selectCommandDispatcher.Next(1);
    }
}

/// <summary>Back to the previous general; his order is dropped and gives back what it reserved.</summary>
public sealed class TurnBackCommand : EndCommand
{
    public override IEnumerator Execute(BattleData battle, IBattleScreen? screen)
    {
        yield return base.Execute(battle, screen);
        battle.selectCommandDispatcher.Back(1);
        battle.selectCommandDispatcher.CurrentCharacter?.ExecuteCommand?.Cancel();
    }
}

/// <summary>Picks the enemy to attack.</summary>
public sealed class AttackCommand : Command
{
    public override IEnumerator Execute(BattleData battle, IBattleScreen? screen)
    {
        yield return base.Execute(battle, screen);
        var dispatcher = BattleTeamDispatcher.Build(battle.enemyTeamData, Framework.SelectMode.Alive, BattleTeamDispatcher.ScrollMode.Cycle,
            BattleTeamDispatcher.ScrollMode.Cycle, null);
        Screen.EnemyTargets.Open(dispatcher, false, Chosen);
        Screen.TextBox.SetText(PickText, true);
        yield return WaitExecutingEnd();
        Screen.TextBox.Hide();
    }

    public const string PickText = "攻击哪一位？";

    private void Chosen(int index)
    {
        var battle = data!;
        Screen.EnemyTargets.Close();
        _currentCharacter!.ExecuteCommand = new AttackExecuteCommand(battle, ui, _currentCharacter, index, false);
        Status = CommandStatus.Success;
        battle.NextCommand(new TurnNextCommand());
    }

    public override void ConfirmHandler() => Screen.EnemyTargets.Confirm();

    public override void MoveHandler(Vector2 vec) => Screen.EnemyTargets.Move(vec);

    public override void CancelHandler()
    {
        Screen.EnemyTargets.Close();
        DefaultFailedAction();
    }
}

/// <summary>The general defends.</summary>
public sealed class DefenseCommand : Command
{
    public override IEnumerator Execute(BattleData battle, IBattleScreen? screen)
    {
        yield return base.Execute(battle, screen);
        _currentCharacter!.ExecuteCommand = new DefenseExecuteCommand(battle, screen, _currentCharacter);
        battle.NextCommand(new TurnNextCommand());
        Status = CommandStatus.Success;
    }
}

/// <summary>The all-out attack of both sides: nobody else is asked this turn.</summary>
public sealed class OffensiveCommand : EndCommand
{
    public override IEnumerator Execute(BattleData battle, IBattleScreen? screen)
    {
        yield return base.Execute(battle, screen);
        battle.CancelOffensive = false;
        battle.OffensiveCommand = new OffensiveExecuteCommand(OffensiveExecuteCommand.Scope.OurSide | OffensiveExecuteCommand.Scope.Enemy,
            battle, screen, _currentCharacter!);
    }
}

/// <summary>The retreat: nobody else is asked this turn; it is tried as the execution starts.</summary>
public sealed class WithdrawnCommand : EndCommand
{
    public override IEnumerator Execute(BattleData battle, IBattleScreen? screen)
    {
        yield return base.Execute(battle, screen);
        battle.WithDrawnCommand = new WithDrawnExecuteCommand(battle, screen, _currentCharacter!);
    }
}
