using System.Collections;
using System.Globalization;
using System.Numerics;
using Vorlo.Battle.Buffs;
using Vorlo.Battle.UI;
using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.Battle.Commands;

/// <summary>
/// What every order shares: its target (an index in the target side; -1 none, -100 the whole side, -101 a
/// general drawn when it runs), the cursor over the target side, the player's input while it runs, the buff
/// arithmetic and status markers, and stepping forward and back with the message routines.
/// </summary>
public abstract partial class ExecuteCommand : IExecuteCommand
{
    public const int NoTarget = -1;
    public const int WholeSide = -100;
    public const int RandomTarget = -101;

    public int TargetIndex = NoTarget;
    public bool TargetIsOurSide;
    public SelectMode SelectMode = SelectMode.Alive;
    public BattleTeamDispatcher? Dispatcher;
    public bool IsConfirm;
    public bool IsCancel;
    public Vector2 MoveVec;
    public BattleData Data = null!;
    public IBattleScreen? UI;

    protected ExecuteCommand() { }

    /// <summary>An item order that acts before everyone else in its turn.</summary>
    public virtual bool IsUseSystem => false;

    protected ExecuteCommand(BattleData data, IBattleScreen? ui, BattleCharacter? character, int targetIndex, bool targetIsOurSide, SelectMode selectMode, bool initDispatcher)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        UI = ui;
        Character = character;
        TargetIndex = targetIndex;
        TargetIsOurSide = targetIsOurSide;
        SelectMode = selectMode;
        if (!initDispatcher) return;
        Dispatcher = BattleTeamDispatcher.Build(TargetTeamData, selectMode, BattleTeamDispatcher.ScrollMode.Cycle, BattleTeamDispatcher.ScrollMode.Cycle, null);
        Dispatcher.CurrentIndex = targetIndex;
    }

    /// <summary>The battle screen when one is shown (none in a simulated battle).</summary>
    protected BattleUI? Screen => UI as BattleUI;

    protected bool IsPlayerOrder => Character?.IsPlayer ?? true;

    /// <summary>The side of the general who acts.</summary>
    public BattleTeamData OurTeamData => Data.OurSideTeamData(IsPlayerOrder);

    /// <summary>The side the order is aimed at.</summary>
    public BattleTeamData TargetTeamData => Data.OurSideTeamData(IsPlayerOrder == TargetIsOurSide);

    /// <summary>The generals the order may aim at, in team order.</summary>
    public List<BattleCharacter> ConditionTargets => Dispatcher?.ConditionCharacters ?? [];

    /// <summary>
    /// The order's targets: the whole side, one drawn once per order (later calls keep him), or the cursor's
    /// general (after a refresh with <paramref name="forceRefresh"/>, so a fallen one gives way to the next).
    /// </summary>
    public List<BattleCharacter> TargetCharacters(bool forceRefresh)
    {
        var candidates = ConditionTargets;
        if (candidates.Count == 0 || Dispatcher == null) return [];
        if (TargetIndex == WholeSide) return candidates;
        if (TargetIndex == RandomTarget)
        {
            var drawn = candidates[Rng.Range(0, candidates.Count)];
            TargetIndex = drawn.BattleTeamIndex;
            Dispatcher.CurrentIndex = TargetIndex;
            return [drawn];
        }
        if (forceRefresh) Dispatcher.Refresh();
        return Dispatcher.CurrentCharacter is { } c && Dispatcher.SelectCondition(c) ? [c] : [];
    }

    /// <summary>
    /// A rate or value with the value buffs of its type: the acting side's and general's that count for him, then
    /// the target side's and general's that count against attackers. Plus adds, Mul multiplies: (v + plus) × mul.
    /// </summary>
    public float BuffValue(float originValue, ValueBuffType type, BattleCharacter? target, int valueId)
    {
        float plus = 0, mul = 1;
        void Take(IEnumerable<BattleBuff> buffs)
        {
            foreach (var b in buffs)
            {
                if (b.BuffData is not ValueBattleBuffData v) continue;
                if (v.calcType == BuffCalcType.Mul) mul *= v.value;
                else plus += v.value;
            }
        }
        Take(OurTeamData.BuffsManager.FindAll(type, true, valueId));
        if (Character != null) Take(Character.BuffsManager.FindAll(type, true, valueId));
        Take(TargetTeamData.BuffsManager.FindAll(type, false, valueId));
        if (target != null) Take(target.BuffsManager.FindAll(type, false, valueId));
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"BuffValue {type}: {originValue} plus {plus} mul {mul}"));
        return (originValue + plus) * mul;
    }

    /// <summary>
    /// Whether a status of the type stands for the acting general or against him at the target; both lookups
    /// run, and each takes one use of the use-counted markers it matches.
    /// </summary>
    public bool FindMarkerAndTimesDown(BattleCharacter target, StatusBuffType type, int resId)
    {
        var own = Character != null && OurTeamData.FindMarkerAndTimesDown(Character.BattleTeamIndex, type, true, resId);
        var theirs = target.TeamData.FindMarkerAndTimesDown(target.BattleTeamIndex, type, false, resId);
        return own || theirs;
    }

    /// <summary>The order's routine as most orders run it: straight away in an all-out attack, else stepping forward and back.</summary>
    protected IEnumerator RunStepping()
    {
        Log.Info($"{(IsPlayerOrder ? "Player" : "Enemy")}-{Character?.Name ?? "-"}: {GetType().Name}");
        if (Character is { IsOffensive: true })
        {
            yield return ExecuteAction(true);
            yield break;
        }
        yield return MoveToFront();
        yield return ExecuteAction(false);
        yield return MoveToOrigin();
    }

    /// <summary>The order's own action; the base waits one frame.</summary>
    public virtual IEnumerator ExecuteAction(bool offensive)
    {
        yield return null;
    }

    /// <summary>The player went back to this order's general: give back what it reserved.</summary>
    public virtual void Cancel() { }

    public IEnumerator MoveToFront()
    {
        if (Character == null) yield break;
        UI?.ShowProfile(Character.IsPlayer, Character.Character.Profile);
        Character.MoveTo(BattlePosition.Dir.Front, BattleCharacter.MoveDuration);
        if (UI != null) yield return new WaitForSeconds(BattleCharacter.MoveDuration);
    }

    public IEnumerator MoveToOrigin()
    {
        if (Character == null) yield break;
        Character.MoveTo(BattlePosition.Dir.Origin, BattleCharacter.MoveDuration);
        if (UI != null) yield return new WaitForSeconds(BattleCharacter.MoveDuration);
        UI?.ShowProfile(Character.IsPlayer, null);
    }

    /// <summary>The message with "$targetName", "$damage" (its absolute value) and "$targetTeam" (the side's name and "军") filled in.</summary>
    public static string DialogueReplaceText(string? text, string targetName, string targetTeamName, int damage)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Replace("$targetName", targetName, StringComparison.Ordinal)
            .Replace("$damage", Math.Abs((long)damage).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("$targetTeam", targetTeamName + "军", StringComparison.Ordinal);
    }

    /// <summary>Types the text out in the battle text box, then waits for Confirm or Cancel with the "go on" mark shown.</summary>
    public IEnumerator Dialogue(string text)
    {
        if (Screen is not { } screen) yield break;
        var done = false;
        screen.TextBox.SetTextScroll(text, true, () => done = true);
        yield return new WaitUntil(() => done);
        screen.TextBox.ShowContinue(true);
        yield return WaitConfirmOrCancel();
        screen.TextBox.ShowContinue(false);
    }

    /// <summary>Waits for the player's Confirm or Cancel (at once when nobody watches: a simulated battle).</summary>
    public IEnumerator WaitConfirmOrCancel()
    {
        IsConfirm = false;
        IsCancel = false;
        if (Screen == null) yield break;
        yield return new WaitUntil(() => IsConfirm || IsCancel);
    }

    // ------------------------------------------------------------------ as the scripted effects see it

    int IExecuteCommand.TargetIndex => TargetIndex;

    IBattleData IExecuteCommand.Data => Data;

    IBattleTextBox IExecuteCommand.TextBox => (IBattleTextBox?)Screen?.TextBox ?? NoTextBox.Instance;

    IBattleTeamData IExecuteCommand.TargetTeamData => TargetTeamData;

    IReadOnlyList<IBattleCharacter> IExecuteCommand.TargetCharacters(bool forceRefresh) => TargetCharacters(forceRefresh);

    IReadOnlyList<IBattleCharacter> IExecuteCommand.ConditionCharacters => ConditionTargets;

    /// <summary>The tactic of a tactic order; none for the others.</summary>
    public virtual Skills.Skill? Skill => null;

    IAttackExecuteCommand IExecuteCommand.NewAttackCommand(int targetIndex, bool targetIsOurSide) =>
        new AttackExecuteCommand(Data, UI, Character ?? throw new InvalidOperationException($"{GetType().Name}: no general to strike"), targetIndex, targetIsOurSide);

    // A battle fought with no screen (the simulator) tells nothing.
    private sealed class NoTextBox : IBattleTextBox
    {
        public static readonly NoTextBox Instance = new();

        public void AppendText(string text, bool show) { }
    }
}
