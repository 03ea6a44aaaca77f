/*
 * Carries out a general's plain attack and his defence as orders run in steps by the battle loop.
 * The attack goes through RunStepping, which calls back into ExecuteAction; there each strike
 * picks its target anew, settles avoidance, rolls critical and miss, records a Hit, then plays and
 * applies the damage to the target or, if reflected, to the attacker. The defence only sets a flag
 * on the general and shows a message. Without a UI both skip their timed pauses but still change
 * the battle's state.
 */
using System.Collections;
using System.Globalization;
using Vorlo.Battle.Buffs;
using Vorlo.Battle.UI;
using Vorlo.Engine;
using Vorlo.Inventory;

namespace Vorlo.Battle.Commands;

/// <summary>
/// A plain attack: as many strikes as the general's weapon gives, each of which may be avoided, miss, be
/// critical or be reflected onto the attacker; the messages build up in the text box.
/// </summary>
public class AttackExecuteCommand : ExecuteCommand, IAttackExecuteCommand
{
    /// <summary>Pause after each strike, outside an all-out attack.</summary>
    public const float StrikePause = 0.3f;

    public AttackExecuteCommand(BattleData data, IBattleScreen? ui, BattleCharacter character, int targetIndex, bool targetIsOurSide)
        : base(data, ui, character, targetIndex, targetIsOurSide, Framework.SelectMode.Alive, true) { }

    /// <summary>The hits of this attack so far, in order (what a test or a replay reads back).</summary>
    public List<Hit> Hits { get; } = new();

    public override IEnumerator Execute() => RunStepping();

    /// <summary>
    /// A critRate of -1 means no forced rate, so each strike that is not avoided uses the
    /// attacker's own buffed critical rate.
    /// </summary>
    public override IEnumerator ExecuteAction(bool offensive) => ExecuteAction(offensive, -1, 1);

    /// <summary>
    /// A critRate other than -1 replaces the general's own rate for the first critCount strikes
    /// only: with 100, 1 and three strikes, the first is surely critical and the other two roll
    /// normally.
    /// </summary>
    public IEnumerator ExecuteAction(bool offensive, int critRate, int critCount)
    {
        var attacker = Character ?? throw new InvalidOperationException("an attack needs the general who strikes");
        var box = Screen?.TextBox;
        if (!offensive) box?.SetText("", true);
        var strikes = attacker.Character.AttackTimes;
        for (var i = 0; i < strikes; i++)
        {
            if (Data.IsBattleEnd)
            {
                box?.Hide();
                yield break;
            }
            // The forced refresh lets a later strike move on to another general when an earlier
            // one felled the target.
            var targets = TargetCharacters(true);
            if (targets.Count == 0) yield break;
            var target = targets[0];
            if (target.IsDead) continue;

            // Look this up once per strike, since each lookup takes a use from use-counted
            // markers.
            var avoided = FindMarkerAndTimesDown(target, StatusBuffType.AvoidAttack, -1);
            var critChance = critRate;
            var hitChance = 0;
            if (!avoided)
            {
                // Buffs apply as (rate + plus) × mul, then round down: 90 with plus 5 and mul 0.5
                // gives 47.
                hitChance = (int)MathF.Floor(BuffValue(attacker.HitRate, ValueBuffType.AttackHitRate, target, -1));
                if (critRate == -1 || i >= critCount)
                    critChance = (int)MathF.Floor(BuffValue(attacker.CritRate, ValueBuffType.CritRate, target, -1));
            }
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"免击：{avoided}, 命中率: {hitChance}"));
            var isCrit = Rng.Range(0, 100) < critChance;
            // Rolls run from 0 to 99, so a chance of 95 misses on 95 to 99, and the 0 left by an
            // avoided strike always misses.
            var isMiss = Rng.Range(0, 100) >= hitChance;
            var hit = new Hit
            {
                AttackCharacter = attacker,
                GetHurtCharacter = target,
                Data = Data,
                IsFamiliarWithTerrain = attacker.IsFamiliarWithTerrain,
                IsCrit = isCrit,
                IsMiss = isMiss,
                AttackTimes = i,
                Effect = isCrit ? AnimEffectManager.GetCritHurt : AnimEffectManager.GetHurt,
            };
            // Avoided and missed strikes are recorded too, and a reflected one still names the
            // target as GetHurtCharacter.
            Hits.Add(hit);
            box?.SetText(attacker.Name + "攻击\n", false);
            if (!avoided)
            {
                yield return attacker.AttackAction(hit.IsMiss, hit.AttackSE);
                if (hit.IsMiss) box?.AppendText("失败");
                else
                {
                    // Checked only once the strike has landed, so a miss does not use up a counted
                    // reflect marker.
                    var reflected = FindMarkerAndTimesDown(target, StatusBuffType.AttackReflect, -1);
                    var hurt = reflected ? attacker : target;
                    var damage = hurt.GetHurtRealDamage(hit.DamageValue, false);
                    yield return hurt.GetHurtAction(hit.Effect, false, hit.GetHurtAttackSE);
                    if (hit.IsCrit) box?.AppendText(attacker.IsPlayer ? attacker.Name + "奋战\n" : target.Name + "苦战\n");
                    box?.AppendText(string.Format(CultureInfo.InvariantCulture, "{0}损失 {1} 士兵", hurt.Name, Math.Abs(damage)));
                    yield return hurt.GetHurt(damage);
                    // An attacker felled by his own reflected strike forfeits his remaining
                    // strikes.
                    if (reflected && attacker.IsDead)
                    {
                        box?.Hide();
                        yield break;
                    }
                }
            }
            if (!offensive && UI != null) yield return new WaitForSeconds(StrikePause);
        }
        box?.Hide();
        yield return null;
    }
}

/// <summary>Defence: the general halves the damage of the enemy's plain attacks on him for the rest of the battle.</summary>
public sealed class DefenseExecuteCommand : ExecuteCommand
{
    public DefenseExecuteCommand(BattleData data, IBattleScreen? ui, BattleCharacter character)
        : base(data, ui, character, NoTarget, false, Framework.SelectMode.Alive, true) { }

    /// <summary>
    /// Does not use RunStepping, so the general defends without stepping forward.
    /// </summary>
    public override IEnumerator Execute()
    {
        var c = Character!;
        Log.Info($"{(c.IsPlayer ? "Player" : "Enemy")}-{c.Name}: {GetType().Name}");
        UI?.ShowProfile(c.IsPlayer, c.Character.Profile);
        Screen?.TextBox.SetText(c.Name + " 进行防御", true);
        Screen?.PlayAmbient("Defense");
        // Set before the UI check so that the defence also counts in a simulated battle.
        c.IsDefense = true;
        if (UI == null) yield break;
        yield return new WaitForSeconds(0.6f);
        Screen?.TextBox.Hide();
        UI.ShowProfile(c.IsPlayer, null);
    }
}
