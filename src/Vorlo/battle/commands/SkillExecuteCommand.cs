/*
 * Carries out a tactic order as a coroutine and records the result per target. ExecuteAction fixes
 * the target list, then for each target checks avoidance, asks SuccessRate for a chance and rolls
 * against it. A hit runs the tactic's script, which may end the order, and then either adds buffs
 * or applies the signed amount from Value to soldiers or tactic points. Outcomes grows as targets
 * are handled, so it is complete only once the routine has been run to its end. Cancel belongs to
 * the choosing phase, before any of this has started.
 */
using System.Collections;
using System.Globalization;
using Vorlo.Battle.Buffs;
using Vorlo.Battle.UI;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Skills;
using ValueType = Vorlo.Skills.ValueType;

namespace Vorlo.Battle.Commands;

/// <summary>What one tactic did to one target: avoided, missed, or its change on the general it struck.</summary>
public sealed record SkillOutcome(BattleCharacter Target, BattleCharacter Hurt, bool Avoided, bool Missed, bool Reflected, int Value);

/// <summary>
/// A tactic cast by a general: for each target in turn, its chance by the casters' and targets' learning and
/// the buffs, its sound and effect strip, then its buffs or its change of soldiers or tactic points, which a
/// reflecting target turns back on the caster. An avoiding target ends the tactic.
/// </summary>
public sealed class SkillExecuteCommand : ExecuteCommand
{
    public const string UseText = " 使用 ";
    public const string FailedText = "失败";
    public const string SuccessText = "成功\n";
    public const string ReflectText = " 反弹了 ";
    public const string NoTargetText = "没有可以施展的目标";

    private readonly Skill _skill;

    public SkillExecuteCommand(Skill skill, BattleData data, IBattleScreen? ui, BattleCharacter character, int targetIndex, bool targetIsOurSide, SelectMode selectMode)
        : base(data, ui, character, targetIndex, targetIsOurSide, selectMode, true) =>
        _skill = skill ?? throw new ArgumentNullException(nameof(skill));

    public Skill ExecuteSkill => _skill;

    public override Skill? Skill => _skill;

    /// <summary>What it did to each target, in order.</summary>
    public List<SkillOutcome> Outcomes { get; } = new();

    /// <summary>
    /// An order chosen by a general starts here; ItemExecuteCommand calls ExecuteAction directly
    /// because it moves the user forward and back itself.
    /// </summary>
    public override IEnumerator Execute() => RunStepping();

    /// <summary>The chance from the learning difference (caster's minus target's) for a tactic without a rate of its own.</summary>
    public static float LearningRate(int m) => m switch
    {
        >= 100 => 0.9375f,
        >= 50 => 0.75f,
        >= 11 => 0.5f,
        >= 0 => 0.375f,
        >= -10 => 0.25f,
        >= -50 => 0.125f,
        _ => 0.0625f,
    };

    /// <summary>The tactic's chance on the target (1 or more never misses).</summary>
    public float SuccessRate(BattleCharacter target)
    {
        var caster = Character!;
        // Both zero cases return before BuffValue is asked, so no hit-rate buff can lift them
        // above 0.
        if (caster.IsPlayer && !TargetIsOurSide && Data.IsAttackSkillNotWorking)
        {
            Log.Info("特殊战我方攻击类计策失效");
            return 0;
        }
        if (target.IsSpecialSkillNotWork && GameManager.Instance?.IsSpecialSkill(_skill) == true)
        {
            Log.Info(target.Name + "特殊技免疫");
            return 0;
        }
        // A negative hitRate selects the learning table, and its size then scales the result: with
        // -0.5 and a learning difference of 60, 0.75 * 0.5 gives 0.375 before buffs.
        var rate = _skill.hitRate < 0 ? LearningRate(caster.Ler - target.Ler) : _skill.hitRate;
        return BuffValue(rate, ValueBuffType.SkillHitRate, target, _skill.id) * Math.Abs(_skill.hitRate);
    }

    public override IEnumerator ExecuteAction(bool offensive)
    {
        // As this is an iterator, the exception appears when the routine is first advanced, not
        // when ExecuteAction is called.
        var caster = Character ?? throw new InvalidOperationException("a tactic needs the general who casts it");
        if (offensive) HideBox();
        else TellFresh("");
        // The list is copied once, so generals falling during the loop change neither the
        // iteration nor the target count passed to Value.
        var targets = TargetCharacters(true).Where(t => t != null).ToList();
        if (targets.Count == 0)
        {
            TellFresh(caster.Name + UseText + _skill.skillName + "\n" + NoTargetText);
            Log.Info($"{caster.Name}: {_skill.skillName} has no target");
            yield return ReadPause(0.3f);
            HideBox();
            yield break;
        }
        foreach (var target in targets)
        {
            // An earlier target's result may have decided the battle, so this is checked again
            // before each one.
            if (Data.IsBattleEnd) break;
            var avoided = FindMarkerAndTimesDown(target, StatusBuffType.AvoidSkill, _skill.id);
            var rate = avoided ? 0 : SuccessRate(target);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"免策: {avoided}, 成功率：{rate}"));
            // No roll is drawn for an avoided tactic or a rate of 1 or more. At 0.375 the
            // threshold is 3750, so rolls from 3750 up miss; at 0 the threshold is 0 and every
            // roll misses.
            var isMiss = avoided || (rate < 1 && Rng.Range(0, 10000) >= (int)(rate * 10000));
            TellFresh(caster.Name + UseText + _skill.skillName + "\n", !offensive);
            // Returns instead of continuing, so targets later in the list are not tried; the
            // outcome counts as both avoided and missed.
            if (avoided)
            {
                Outcomes.Add(new SkillOutcome(target, target, true, true, false, 0));
                yield return ReadPause(0.3f);
                HideBox();
                yield break;
            }
            // The comma-separated names are the hit sound, then an optional miss sound; with one
            // name a miss plays it too, and with none there is neither sound nor wait.
            var names = _skill.seNameInBattle?.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) ?? [];
            if (names.Length > 0 && Screen is { } screen)
            {
                var length = screen.PlayAmbient(isMiss && names.Length > 1 ? names[1] : names[0]);
                yield return ReadPause(length);
            }
            if (isMiss)
            {
                Outcomes.Add(new SkillOutcome(target, target, false, true, false, 0));
                Tell(FailedText);
                yield return ReadPause(0.3f);
                continue;
            }
            Tell(SuccessText);
            // Runs again for each target hit, until an intercepting script breaks the loop and
            // skips the built-in effect.
            if (_skill.dynamicScript is { } script)
            {
                if (script.Execute([this]) is { } routine) yield return routine;
                if (script.AfterExecuteIsIntercept())
                {
                    Outcomes.Add(new SkillOutcome(target, target, false, false, false, 0));
                    break;
                }
            }
            if (_skill.damageType == DamageType.Buff)
            {
                // A whole-side buff is added once to the side's manager by the first target hit,
                // hence the break below; a miss only passes the attempt to the next target.
                var wholeSide = TargetIndex == WholeSide;
                if (wholeSide) TargetTeamData.BuffsManager.Add(_skill);
                else target.BuffsManager.Add(_skill);
                if (_skill.animEffect != null)
                    foreach (var shown in wholeSide ? targets : [target])
                        yield return shown.GetHurtAction(_skill.animEffect, true, null);
                Outcomes.Add(new SkillOutcome(target, target, false, false, false, 0));
                Tell(DialogueReplaceText(_skill.text, target.Name, TargetTeamData.TeamName, 0));
                yield return ReadPause(0.5f);
                if (target.IsEnd) yield return target.TeamData.FormationCharacterCountCheck();
                if (wholeSide) break;
                continue;
            }
            var reflected = FindMarkerAndTimesDown(target, StatusBuffType.SkillReflect, _skill.id);
            if (reflected) Tell(target.Name + ReflectText + _skill.skillName + "\n");
            // From here the effect, the amount and the death check follow the general struck,
            // while the outcome keeps the intended target as well.
            var hurt = reflected ? caster : target;
            var isHeal = _skill.targetIsOurSide;
            if (_skill.animEffect != null) yield return hurt.GetHurtAction(_skill.animEffect, isHeal, null);
            var value = Value(hurt, targets.Count, isHeal);
            if (_skill.damageType == DamageType.Hp)
            {
                // The returned amount replaces the computed one, so the outcome and the text show
                // what was really applied.
                value = hurt.GetHurtRealDamage(value, _skill.isResurrect);
                yield return hurt.GetHurt(value);
            }
            else if (TargetTeamData.IsPlayer && TeamManager.Instance is { } team) team.MP += value;
            else hurt.Mp = Math.Max(0, hurt.Mp + value);
            Outcomes.Add(new SkillOutcome(target, hurt, false, false, reflected, value));
            Tell(DialogueReplaceText(_skill.text, hurt.Name, TargetTeamData.TeamName, value));
            yield return ReadPause(0.3f);
            // A caster killed by his own reflected tactic cannot go on to the remaining targets.
            if (reflected && caster.IsDead) break;
        }
        HideBox();
    }

    // The change on the struck general: positive for a heal. Percent and fixed changes of tactic points are
    // taken of the party's points on the player's side.
    private int Value(BattleCharacter hurt, int count, bool isHeal)
    {
        var current = hurt.Hp;
        // The pattern reads as Mp and (Percent or Fixed); other cases keep the soldiers as the
        // base.
        if (_skill.damageType == DamageType.Mp && _skill.valueType is ValueType.Percent or ValueType.Fixed)
            current = TargetTeamData.IsPlayer && TeamManager.Instance is { } team ? team.MP : hurt.Mp;
        var caster = Character!;
        var d = _skill.Damage(count, caster.Ler, caster.Str, current);
        // The sign comes from the tactic's own targetIsOurSide: an amount of 120 becomes -120 on
        // an enemy, so callers simply add it to the points.
        return isHeal ? d : -d;
    }

    /// <summary>Going back to the general gives the party its tactic points back.</summary>
    public override void Cancel()
    {
        if (TeamManager.Instance is not { } team) return;
        // Adds the full cost on each call, so call it once per paid order; a copy made by
        // SkillFromItem costs 0 and returns nothing.
        team.MP += _skill.cost;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}: +{1}, 剩余: {2}", _skill.skillName, _skill.cost, team.MP));
    }

    /// <summary>
    /// Does not call Cancel, unlike the item order, so no points are given back here.
    /// </summary>
    public override IEnumerator FallenBeforeTurn() => TellFallen(_skill.skillName);
}
