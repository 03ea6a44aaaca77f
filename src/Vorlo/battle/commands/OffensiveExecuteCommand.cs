using System.Collections;
using Vorlo.Battle.UI;
using Vorlo.Engine;

namespace Vorlo.Battle.Commands;

/// <summary>
/// The all-out attack of one side or both: the generals in scope march to the offensive line and stay there,
/// turn after turn, striking without stepping forward, until it is cancelled.
/// </summary>
public sealed class OffensiveExecuteCommand : ExecuteCommand
{
    [Flags]
    public enum Scope
    {
        OurSide = 1,
        Enemy = 2,
    }

    public bool Executing;
    public Scope CurrentScope;

    public OffensiveExecuteCommand(Scope scope, BattleData data, IBattleScreen? ui, BattleCharacter character)
        : base(data, ui, character, NoTarget, false, Framework.SelectMode.Alive, true) => CurrentScope = scope;

    public bool IsScopeOurSide => (CurrentScope & Scope.OurSide) != 0;
    public bool IsScopeEnemy => (CurrentScope & Scope.Enemy) != 0;

    /// <summary>Starts the all-out attack at the start of an execution phase (once; later phases carry on).</summary>
    public override IEnumerator Execute()
    {
        if (Executing) yield break;
        Log.Info("---- 总攻 开始 ----");
        Executing = true;
        yield return MovePositionTarget(BattlePosition.Dir.Offensive);
        UI?.ShowProfile(true, IsScopeOurSide ? Data.playerTeamData.TeamGeneral?.Character.Profile : null);
        UI?.ShowProfile(false, IsScopeEnemy ? Data.enemyTeamData.TeamGeneral?.Character.Profile : null);
        if (Screen is { } s)
        {
            s.PlayerTeam.IsOffensive = IsScopeOurSide;
            s.EnemyTeam.IsOffensive = IsScopeEnemy;
        }
    }

    /// <summary>Moves the living generals of the sides in scope; the offensive order marks them as in the all-out attack.</summary>
    public IEnumerator MovePositionTarget(BattlePosition.Dir dir)
    {
        var longest = 0.2f;
        var sides = new List<BattleTeamData>();
        if (IsScopeOurSide) sides.Add(Data.playerTeamData);
        if (IsScopeEnemy) sides.Add(Data.enemyTeamData);
        foreach (var side in sides)
            foreach (var c in side.AliveCharacters)
            {
                var duration = (int)c.Position.OriginPos * 0.2f;
                if (dir != BattlePosition.Dir.Offensive) c.IsOffensive = false;
                c.MoveTo(dir, duration);
                if (dir == BattlePosition.Dir.Offensive) c.IsOffensive = true;
                longest = Math.Max(longest, duration);
            }
        if (UI != null) yield return new WaitForSeconds(longest);
    }

    /// <summary>Ends it: the generals go back to their stands.</summary>
    public override IEnumerator End()
    {
        if (!Executing) yield break;
        Log.Info("---- 总攻 结束 ----");
        if (Screen is { } s)
        {
            s.PlayerTeam.IsOffensive = false;
            s.EnemyTeam.IsOffensive = false;
        }
        yield return MovePositionTarget(BattlePosition.Dir.Origin);
        UI?.ShowProfile(true, null);
        UI?.ShowProfile(false, null);
        Executing = false;
    }
}

/// <summary>The retreat, tried once at the start of the execution phase with the battle's rate.</summary>
public sealed class WithDrawnExecuteCommand : ExecuteCommand
{
    public WithDrawnExecuteCommand(BattleData data, IBattleScreen? ui, BattleCharacter character)
        : base(data, ui, character, NoTarget, false, Framework.SelectMode.Alive, true) { }

    public override IEnumerator Execute()
    {
        Log.Info("撤退：开始");
        Log.Info($"撤退成功率: {Data.WithDrawnRate}");
        Data.IsWithDrawnSuccess = Rng.Range(0, 100) < Data.WithDrawnRate;
        if (Data.IsWithDrawnSuccess)
        {
            Log.Info("撤退：成功");
            yield break;
        }
        Log.Info("撤退：失败");
        foreach (var c in Data.enemyTeamData.AliveCharacters)
        {
            c.MoveTo(BattlePosition.Dir.Offensive, 0.2f);
            c.IsOffensive = true;
        }
        if (UI != null) yield return new WaitForSeconds(0.2f);
        UI?.ShowProfile(false, Data.enemyTeamData.General?.Character.Profile);
        if (Screen is { } s) s.EnemyTeam.IsOffensive = true;
    }

    public override IEnumerator End()
    {
        Log.Info("撤退：结束");
        if (Data.IsWithDrawnSuccess) yield break;
        if (Screen is { } s) s.EnemyTeam.IsOffensive = false;
        foreach (var c in Data.enemyTeamData.AliveCharacters)
        {
            c.IsOffensive = false;
            c.MoveTo(BattlePosition.Dir.Origin, 0.2f);
        }
        if (UI != null) yield return new WaitForSeconds(0.2f);
        UI?.ShowProfile(false, null);
    }
}
