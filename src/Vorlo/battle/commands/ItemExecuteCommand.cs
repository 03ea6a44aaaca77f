using System.Collections;
using System.Globalization;
using Vorlo.Battle.UI;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Skills;

namespace Vorlo.Battle.Commands;

/// <summary>
/// A general uses an item of the party's bag: its script, a tactic or formation it holds, or its own change of
/// soldiers or tactic points on its targets. Pieces taken out when it was chosen come back when the player goes
/// back to the general; an order that took none takes them as it runs, and is skipped when none are left.
/// </summary>
public sealed class ItemExecuteCommand : ExecuteCommand, IBattleItemOrder
{
    public const string UsedText = "使用了";
    public const string UsedUpText = " 已经用完了";

    private readonly ConsumableItem _item;

    public ItemExecuteCommand(ConsumableItem item, BattleData data, IBattleScreen? ui, BattleCharacter character, int targetIndex, bool targetIsOurSide, SelectMode mode)
        : base(data, ui, character, targetIndex, targetIsOurSide, mode, true) =>
        _item = item ?? throw new ArgumentNullException(nameof(item));

    public ConsumableItem Item => _item;

    /// <summary>A key item in use: it acts before every other order of the turn.</summary>
    public override bool IsUseSystem => _item.isSystem && !_item.IsNotUse;

    /// <summary>Pieces taken out of the bag for this order when it was chosen.</summary>
    public int Reserved { get; private set; }

    /// <summary>The pieces were taken out when the order was chosen (from the menu), so it does not take them again.</summary>
    public bool IsReserved { get; private set; }

    /// <summary>Takes the pieces of one use out of the slot now (the menu does it as the order is chosen).</summary>
    public void Reserve(ItemSlot slot)
    {
        Reserved = _item.Cost;
        IsReserved = true;
        Bag?.Decrease(slot, Reserved);
    }

    /// <summary>The changes it made, target by target.</summary>
    public List<(BattleCharacter Target, int Value)> Changes { get; } = new();

    private static Inventorys? Bag => TeamManager.Instance?.inventory;

    public override IEnumerator Execute()
    {
        var user = Character ?? throw new InvalidOperationException("an item is used by a general");
        yield return MoveToFront();
        TellFresh(user.Name + UsedText + _item.itemName + "\n");
        if (!IsReserved && !TakeFromBag())
        {
            Tell(_item.itemName + UsedUpText);
            Log.Info($"{user.Name}: {_item.itemName} is used up; the order is skipped");
            yield return ReadPause(0.6f);
            yield return MoveToOrigin();
            HideBox();
            yield break;
        }
        if (_item.dynamicScript is { } script)
        {
            if (script.Execute([this, Data, UI!]) is { } routine) yield return routine;
            if (script.AfterExecuteIsIntercept())
            {
                yield return MoveToOrigin();
                HideBox();
                yield break;
            }
        }
        if (_item.damageType != DamageType.Buff || _item.skills.Count == 0)
        {
            yield return ExecuteItem();
            HideBox();
            yield break;
        }
        var picked = _item.skills[Rng.Range(0, _item.skills.Count)];
        switch (picked)
        {
            case Skill skill:
                var copy = SkillFromItem(skill);
                var index = TargetIndex;
                if (index == WholeSide && (copy.targetScope & TargetScope.Team) == 0)
                {
                    index = RandomTarget;
                    copy.targetScope = TargetScope.Single;
                }
                else if (index != WholeSide && (copy.targetScope & TargetScope.Single) == 0)
                {
                    index = WholeSide;
                    copy.targetScope = TargetScope.Team;
                }
                yield return new SkillExecuteCommand(copy, Data, UI, user, index, copy.targetIsOurSide, copy.selectMode).ExecuteAction(false);
                yield return MoveToOrigin();
                break;
            case Formation formation:
                var prepared = new BattleFormation(formation, OurTeamData)
                {
                    Master = user, TargetIndex = TargetIndex, TerrainType = Data.TerrainType, OpponentTeamData = Data.OurSideTeamData(!user.IsPlayer),
                };
                yield return new FormationExecuteCommand(prepared, Data, UI, user).Execute();
                break;
            default:
                yield return MoveToOrigin();
                break;
        }
        HideBox();
    }

    // An order that reserved nothing takes its pieces now; false when the bag holds too few.
    private bool TakeFromBag()
    {
        if (Bag is not { } bag) return true;
        var slot = bag.FindSlot(_item);
        var need = _item.Cost;
        if (need == 0) return slot != null;
        if (slot == null || slot.count < need) return false;
        bag.Decrease(slot, need);
        return true;
    }

    /// <summary>The item's own change of soldiers or tactic points on each target.</summary>
    public IEnumerator ExecuteItem()
    {
        var user = Character!;
        var targets = TargetCharacters(true).Where(t => t != null).ToList();
        if (targets.Count == 0)
        {
            TellFresh(user.Name + " " + UsedText + " " + _item.itemName + "\n");
            yield return ReadPause(0.3f);
            yield return MoveToOrigin();
            yield break;
        }
        foreach (var target in targets)
        {
            if (_item.animEffect != null) yield return target.GetHurtAction(_item.animEffect, TargetIsOurSide, null);
            int d;
            var once = false;
            if (_item.damageType == DamageType.Mp && TargetTeamData.IsPlayer)
            {
                var team = TeamManager.Instance;
                d = _item.Damage(team?.MaxMp ?? 0);
                if (team != null) team.MP += d;
                once = true;
            }
            else if (_item.damageType == DamageType.Mp)
            {
                d = _item.Damage(target.MaxMp);
                target.Mp = Math.Max(0, target.Mp - d);
            }
            else
            {
                d = _item.Damage(target.MaxHp);
                if (!TargetTeamData.IsPlayer) d = -d;
                d = target.GetHurtRealDamage(d, _item.isResurrect);
                yield return target.GetHurt(d);
            }
            Changes.Add((target, d));
            if (!string.IsNullOrEmpty(_item.text))
            {
                Tell(DialogueReplaceText(_item.text, target.Name, TargetTeamData.TeamName, d));
                yield return ReadPause(0.3f);
            }
            if (once) break;
        }
        yield return MoveToOrigin();
    }

    /// <summary>A copy of a tactic the item holds, with the item's scope, targets and (when set) coefficient.</summary>
    public Skill SkillFromItem(Skill skill) => new()
    {
        id = skill.id, skillName = skill.skillName, lv = skill.lv, cost = 0, hitRate = skill.hitRate,
        damageCoefficient = _item.damageCoefficient >= 0 ? _item.damageCoefficient : skill.damageCoefficient,
        property = skill.property, damageType = skill.damageType, valueType = _item.valueType, buffs = skill.buffs,
        useScope = _item.useScope, targetScope = _item.targetScope, targetIsOurSide = _item.targetIsOurSide,
        isResurrect = _item.isResurrect, selectMode = _item.selectMode, animEffect = skill.animEffect,
        seNameInNormal = skill.seNameInNormal, seNameInBattle = skill.seNameInBattle, text = skill.text,
        normalText = skill.normalText, dynamicScript = skill.dynamicScript,
    };

    /// <summary>Going back to the general puts the pieces back in the bag.</summary>
    public override void Cancel()
    {
        if (!IsReserved || Bag is not { } bag) return;
        if (Reserved > 0) bag.Increase(_item, Reserved);
        Reserved = 0;
        IsReserved = false;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}: +1, 剩余: {1}", _item.itemName, bag.ItemCount(_item)));
    }

    /// <summary>The general fell first: the item stays in the bag.</summary>
    public override IEnumerator FallenBeforeTurn()
    {
        Cancel();
        return TellFallen(_item.itemName);
    }
}
