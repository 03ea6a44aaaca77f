using System.Collections;
using System.Numerics;
using Vorlo.Battle.UI;
using Vorlo.Engine;

namespace Vorlo.Battle.Commands;

/// <summary>The state of a choosing step or an order being carried out.</summary>
public enum CommandStatus
{
    NotExecuted = 0,
    Executing = 1,
    Success = 2,
    Failed = 3,
}

/// <summary>
/// One step of the player's choosing for one general (start, the command menu, picking a target, …). The steps
/// form the stack <see cref="BattleData.Commands"/>; the battle loop runs the top one, and each step decides
/// which comes next by pushing it.
/// </summary>
public abstract partial class Command
{
    protected BattleData? data;
    protected IBattleScreen? ui;

    /// <summary>A step above this one was cancelled and the stack came back here.</summary>
    public bool turnBack;

    private CommandStatus _status = CommandStatus.NotExecuted;
    protected BattleCharacter? _currentCharacter;
    protected int _currentIndex = -1;

    public CommandStatus Status
    {
        get => _status;
        protected set => _status = value;
    }

    public bool IsNotExecuted => _status == CommandStatus.NotExecuted;
    public bool Executing => _status == CommandStatus.Executing;
    public bool IsExecuteSuccess => _status == CommandStatus.Success;
    public bool IsExecuteFailed => _status == CommandStatus.Failed;

    /// <summary>The general the player is choosing for.</summary>
    public BattleCharacter? CurrentCharacter => _currentCharacter;

    /// <summary>The step's routine. The base start takes the general from the selection cursor and waits a frame.</summary>
    public virtual IEnumerator Execute(BattleData battle, IBattleScreen? screen)
    {
        data = battle;
        ui = screen;
        _status = CommandStatus.Executing;
        _currentCharacter = battle.selectCommandDispatcher.CurrentCharacter;
        _currentIndex = battle.selectCommandDispatcher.CurrentIndex;
        Log.Info($"{_currentCharacter?.Name ?? "-"}: {GetType().Name}");
        yield return null;
    }

    /// <summary>Called when the step above this one was cancelled and this one is the top again.</summary>
    public virtual void TurnBackNotExecutedStatusCallback(BattleData battle, IBattleScreen? screen) => turnBack = true;

    public virtual void SuccessCallback(BattleData battle, IBattleScreen? screen) { }

    /// <summary>Called after the step failed; true pops it.</summary>
    public virtual bool CancelCallback(BattleData battle, IBattleScreen? screen) => true;

    public virtual void DefaultSuccessAction() => _status = CommandStatus.Success;

    public virtual void DefaultFailedAction() => _status = CommandStatus.Failed;

    public virtual void ConfirmHandler() { }

    public virtual void CancelHandler() => DefaultFailedAction();

    public virtual void MoveHandler(Vector2 vec) { }
}

/// <summary>The first step for each general: his portrait shows and he steps forward.</summary>
public class StartCommand : Command
{
    public override IEnumerator Execute(BattleData battle, IBattleScreen? screen)
    {
        yield return base.Execute(battle, screen);
        if (_currentCharacter is { } c)
        {
            screen?.ShowProfile(true, c.Character.Profile);
            c.MoveTo(BattlePosition.Dir.Front, BattleCharacter.MoveDuration);
        }
        DefaultSuccessAction();
        battle.NextCommand(new WaitCommand());
    }
}

/// <summary>
/// An order being carried out: one general's (attack, defence, tactic, item, formation) or a whole side's
/// (the all-out attack, the retreat). While one runs, the battle loop hands it the player's input.
/// </summary>
public abstract partial class ExecuteCommand
{
    /// <summary>The general who gives the order (none for a side's order without one).</summary>
    public BattleCharacter? Character;

    public CommandStatus Status = CommandStatus.NotExecuted;

    /// <summary>Carries the order out.</summary>
    public abstract IEnumerator Execute();

    /// <summary>Ends an order that lasts (the all-out attack, the retreat); nothing for others.</summary>
    public virtual IEnumerator End()
    {
        yield break;
    }

    public virtual void ConfirmHandler() => IsConfirm = true;

    public virtual void CancelHandler() => IsCancel = true;

    public virtual void MoveHandler(Vector2 vec) => MoveVec = vec;
}
