/*
 * Runs the steps in which the player gives a general his order for the turn: a tactic, a formation
 * or an item, or first a look at the enemy generals. Execute takes the step's data from the party
 * or the battle, hooks its handlers to the screen's list or picker, opens it and waits in
 * WaitExecutingEnd while the key handlers pass the keys on. A choice that needs a target opens a
 * picker, whose callback ends in the same Add method that a choice without a target calls
 * directly. That method stores the order in the general's ExecuteCommand, takes the price at once,
 * sets Status and starts TurnNextCommand. Cancel goes back one layer at a time and calls
 * DefaultFailedAction only from the outermost.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vorlo.Battle.UI;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Skills;

namespace Vorlo.Battle.Commands;

/// <summary>
/// A step with a list and, once an entry is chosen, a target picker over it: the keys go to the picker while it is
/// open, else to the list.
/// </summary>
public abstract class ListPickCommand : Command
{
    /// <summary>
    /// Set when a chosen entry needs a target. It can still hold a picker that has since been
    /// closed, so test IsOpen and not just null.
    /// </summary>
    protected BattleSelectTargetGroup? _targets;

    public override void ConfirmHandler()
    {
        if (_targets is { IsOpen: true } t) t.Confirm();
        else Screen.List.Confirm();
    }

    public override void MoveHandler(Vector2 vec)
    {
        if (_targets is { IsOpen: true } t) t.Move(vec);
        else Screen.List.Move(vec);
    }

    /// <summary>Closes an open target picker and its question, back to the list; false when none was open.</summary>
    protected bool CloseTargets()
    {
        // A missing picker and a closed one both count as none, so the caller goes on to close the
        // list itself.
        if (_targets is not { IsOpen: true } t) return false;
        t.Close();
        Screen.TextBox.Hide();
        _targets = null;
        return true;
    }
}

/// <summary>
/// Picks one of the party's other tactics (those of no element and no healing), paid from the party's tactic
/// points; a tactic on one general asks whom. The tactic-type list below builds on its rules.
/// </summary>
public class SkillCommand : ListPickCommand
{
    public const string PointsLabel = "策略点";
    public const string CostLabel = "消耗";
    public const string TerrainToast = "该地方无法使用 ";
    public const string NoDeadToast = "我方武将未发现阵亡，无须使用 ";

    /// <summary>The question over the target picker, after the tactic's or item's name.</summary>
    public const string PickText = " 对哪一位使用？";

    /// <summary>
    /// Set once a click has passed the rules, and cleared when the picker is cancelled or did not
    /// open. CancelHandler looks at it before trying the picker.
    /// </summary>
    protected Skill? _selectedSkill;
    /// <summary>
    /// The party's points, read once as the step opens. The price check uses this copy, while the
    /// payment is taken from Team.MP.
    /// </summary>
    protected int _mp;
    /// <summary>
    /// Rows in the order of the list's labels, so a row index is also an index here. A null is an
    /// empty row.
    /// </summary>
    protected List<Skill?> _entries = new();

    protected static TeamManager Team => TeamManager.Require();

    /// <summary>The tactics the list offers.</summary>
    public IReadOnlyList<Skill?> Entries => _entries;

    public override IEnumerator Execute(BattleData battle, IBattleScreen? screen)
    {
        yield return base.Execute(battle, screen);
        yield return ExecuteSkill(battle, screen);
    }

    /// <summary>Opens the list of the step's tactics and waits while the player chooses.</summary>
    public virtual IEnumerator ExecuteSkill(BattleData battle, IBattleScreen? screen)
    {
        _mp = Team.MP;
        // One of these four bits is enough to leave a tactic out, even if it has other bits as
        // well. The cast to a nullable type is for the type list, which shares this field and can
        // hold null rows.
        _entries = Team.SkillsInBattle.Where(s => (s.property & (Property.Water | Property.Fire | Property.Stone | Property.Heal)) == 0).Cast<Skill?>().ToList();
        yield return Choose();
    }

    /// <summary>
    /// Shared by both tactic lists. The caller must fill _mp and _entries first, because the
    /// labels, rows and callbacks are made from them.
    /// </summary>
    protected IEnumerator Choose()
    {
        var ui = Screen;
        ui.LeftLabel.Set(PointsLabel, _mp);
        ui.RightLabel.Set(CostLabel, "");
        ui.LeftLabel.Visible = true;
        ui.RightLabel.Visible = true;
        // Hooked before Open, so a callback raised while the list opens already finds its handler.
        // An index past the last entry becomes null, which ClickHandler refuses.
        ui.List.Clicked = i => ClickHandler(i < _entries.Count ? _entries[i] : null, i);
        ui.List.Hovered = i => HoverHandler(i < _entries.Count ? _entries[i] : null, i);
        ui.List.Open(_entries.Select(Label).ToList(), null);
        yield return WaitExecutingEnd();
        // The list belongs to the screen and outlives this step; a handler left on it would go on
        // calling a finished command.
        ui.List.Clicked = null;
        ui.List.Hovered = null;
    }

    /// <summary>
    /// An empty row still gets a label, which keeps the row numbers in step with _entries.
    /// </summary>
    protected virtual string Label(Skill? skill) => skill?.skillName ?? "";

    /// <summary>The rules of a click on a tactic: refused (false) or its order added or its target asked.</summary>
    public virtual bool ClickHandler(Skill? skill, int index)
    {
        var battle = data!;
        if (skill == null) return false;
        // A price equal to the points is allowed: with 30 points a cost of 30 passes and 31 is
        // refused. This comes before the other rules, so a tactic that is too dear gives no toast.
        if (skill.cost > _mp) return false;
        // A tactic with property 0 is tied to no terrain and skips this check.
        if (skill.property != 0 && !battle.CanUseInTerrainProperty(skill.property))
        {
            Toast(TerrainToast + skill.skillName, 0.6f);
            return false;
        }
        // A tactic aimed at the fallen needs at least one on the player's side; otherwise there
        // would be nobody to pick.
        if (skill.selectMode == SelectMode.Dead && battle.playerTeamData.DeadCharacters.Count == 0)
        {
            Toast(NoDeadToast + skill.skillName, 0.6f);
            return false;
        }
        _selectedSkill = skill;
        if ((skill.targetScope & TargetScope.Single) != 0)
        {
            _targets = Screen.SelectTargetUI(true, skill.targetIsOurSide);
            var side = battle.OurSideTeamData(skill.targetIsOurSide);
            var dispatcher = BattleTeamDispatcher.Build(side, skill.selectMode, BattleTeamDispatcher.ScrollMode.Cycle, BattleTeamDispatcher.ScrollMode.Cycle, null);
            // Nothing is paid yet: the order is added only when the picker calls back with an
            // index. A tactic with both the Single and Team flags still comes this way, with the
            // Team flag passed on to the picker.
            _targets.Open(dispatcher, (skill.targetScope & TargetScope.Team) != 0, i => AddSkillExecuteCommand(skill, i));
            if (_targets.IsOpen) Screen.TextBox.SetText(skill.skillName + PickText, true);
            else
            {
                // The picker did not open, so the choice is undone and the list keeps the keys.
                _selectedSkill = null;
                _targets = null;
                return false;
            }
            return true;
        }
        // Without the Single flag there is nobody to ask for, so the WholeSide marker takes the
        // place of a position.
        AddSkillExecuteCommand(skill, ExecuteCommand.WholeSide);
        return true;
    }

    /// <summary>The right label shows the cost of the tactic under the cursor.</summary>
    public virtual bool HoverHandler(Skill? skill, int index)
    {
        // An empty row shows a cost of 0.
        Screen.RightLabel.Value = (skill?.cost ?? 0).ToString(CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>The order is attached to the general and its cost paid; on to the next general.</summary>
    public void AddSkillExecuteCommand(Skill skill, int targetIndex)
    {
        var battle = data!;
        _targets?.Close();
        _currentCharacter!.ExecuteCommand = new SkillExecuteCommand(skill, battle, ui, _currentCharacter, targetIndex, skill.targetIsOurSide, skill.selectMode);
        // Paid when the order is given, not when it is carried out, so the next general chooses
        // from what is left: 50 points less a cost of 20 opens his list with 30.
        Team.MP -= skill.cost;
        Status = CommandStatus.Success;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}: -{1}, 剩余: {2}", skill.skillName, skill.cost, Team.MP));
        battle.NextCommand(new TurnNextCommand());
    }

    public override void CancelHandler()
    {
        // The first cancel only closes the picker and leaves the list open for another choice; the
        // next one finds no picker and leaves the step.
        if (_selectedSkill != null && CloseTargets())
        {
            _selectedSkill = null;
            return;
        }
        var ui = Screen;
        ui.List.Close();
        ui.LeftLabel.Visible = false;
        ui.RightLabel.Visible = false;
        DefaultFailedAction();
    }
}

/// <summary>
/// "谋略": the party's first fire, water, stone and healing tactic (an empty entry where it has none), then
/// "计策" for the other tactics and "阵型" for the formations.
/// </summary>
public sealed class SkillTypeAndFormationTypeSelectCommand : SkillCommand
{
    public const string OtherTactics = "计策";
    public const string Formations = "阵型";

    /// <summary>
    /// The order fixes rows 0 to 3. ClickHandler counts on exactly four entries here, as its cases
    /// 4 and 5 are the two rows added after them.
    /// </summary>
    private static readonly Property[] Elements = [Property.Fire, Property.Water, Property.Stone, Property.Heal];

    public override IEnumerator ExecuteSkill(BattleData battle, IBattleScreen? screen)
    {
        _mp = Team.MP;
        var skills = Team.SkillsInBattle;
        // Find returns null where no tactic has the property, and the row is kept so that later
        // rows don't move. With only fire and healing the rows are fire, null, null, healing, then
        // the two headings.
        _entries = Elements.Select(e => skills.Find(s => (s.property & e) != 0)).ToList();
        // The cost of -1 marks a heading: HoverHandler shows no cost for it, and ClickHandler
        // handles it by index before the price check.
        _entries.Add(new Skill { skillName = OtherTactics, cost = -1 });
        _entries.Add(new Skill { skillName = Formations, cost = -1 });
        yield return Choose();
    }

    public override bool ClickHandler(Skill? skill, int index)
    {
        // Decided by row number, not by the skill passed in. Rows 0 to 3 follow the usual tactic
        // rules, where an empty one is refused.
        switch (index)
        {
            case 4:
                data!.NextCommand(new SkillCommand());
                Status = CommandStatus.Success;
                return true;
            case 5:
                data!.NextCommand(new FormationCommand());
                Status = CommandStatus.Success;
                return true;
            default:
                return base.ClickHandler(skill, index);
        }
    }

    public override bool HoverHandler(Skill? skill, int index)
    {
        // False for an empty row and for the headings. A tactic that costs 0 still shows its cost.
        var real = skill is { cost: >= 0 };
        Screen.RightLabel.Visible = real;
        if (real) Screen.RightLabel.Value = skill!.cost.ToString(CultureInfo.InvariantCulture);
        return true;
    }
}

/// <summary>Picks one of the party's formations for battle, paid from the tactic points.</summary>
public sealed class FormationCommand : Command
{
    public const string TooFewToast = "当前队伍人数不足";
    public const string NotInBattleToast = "该阵型不能在战场中使用";
    public const string TerrainToast = "该阵型不能在该地方中使用";

    private Formation? _selected;
    private int _mp;
    private List<Formation> _entries = new();
    /// <summary>
    /// Set by a refusal and cleared by a later key. It counts only while the text box is visible,
    /// so a message that is already gone does not swallow a key.
    /// </summary>
    private bool _refused;

    public IReadOnlyList<Formation> Entries => _entries;

    public override IEnumerator Execute(BattleData battle, IBattleScreen? screen)
    {
        yield return base.Execute(battle, screen);
        var team = TeamManager.Require();
        _mp = team.MP;
        _entries = team.FormationsInBattle;
        var ui = Screen;
        ui.LeftLabel.Set(SkillCommand.PointsLabel, _mp);
        ui.RightLabel.Set(SkillCommand.CostLabel, "");
        ui.LeftLabel.Visible = true;
        ui.RightLabel.Visible = true;
        ui.List.Clicked = i => ClickHandler(_entries[i], i);
        ui.List.Hovered = i => HoverHandler(i < _entries.Count ? _entries[i] : null, i);
        ui.List.Open(_entries.Select(f => f.formationName).ToList(), null);
        yield return WaitExecutingEnd();
        ui.List.Clicked = null;
        ui.List.Hovered = null;
    }

    /// <summary>Why the party cannot take the formation up here, or null.</summary>
    public string? Refusal(Formation formation)
    {
        var battle = data!;
        // Where no default formation is set, this is false and the head count applies to all
        // formations.
        var isDefault = BattleFormation.DefaultFormationData is { } d && d.id == formation.id;
        // With four or fewer living generals only the default formation passes; five are enough
        // for the others. The default one must still pass the two checks below.
        if (battle.playerTeamData.AliveCharacters.Count <= 4 && !isDefault) return TooFewToast;
        if ((formation.useScope & UseScope.Battle) == 0) return NotInBattleToast;
        if (formation.useTerrainProperty != 0 && !battle.CanUseInTerrainProperty((Property)formation.useTerrainProperty)) return TerrainToast;
        return null;
    }

    public bool ClickHandler(Formation formation, int index)
    {
        // Checked before Refusal, so a formation that is too dear is turned down without a message
        // and leaves _refused alone.
        if (formation.cost > _mp) return false;
        if (Refusal(formation) is { } why)
        {
            _refused = true;
            Toast(why, 0.6f);
            return false;
        }
        _selected = formation;
        if (formation.isSelectTarget)
        {
            var dispatcher = BattleTeamDispatcher.Build(data!.playerTeamData, SelectMode.Alive, BattleTeamDispatcher.ScrollMode.Cycle, BattleTeamDispatcher.ScrollMode.Cycle, null);
            Screen.PlayerTargets.Open(dispatcher, false, i => AddFormationCommand(formation, i));
            return true;
        }
        // With no target to ask for, the step's own _currentIndex is handed on as the target.
        AddFormationCommand(formation, _currentIndex);
        return true;
    }

    public bool HoverHandler(Formation? formation, int index)
    {
        Screen.RightLabel.Value = (formation?.cost ?? 0).ToString(CultureInfo.InvariantCulture);
        return true;
    }

    public void AddFormationCommand(Formation formation, int targetIndex)
    {
        var battle = data!;
        var team = TeamManager.Require();
        Screen.PlayerTargets.Close();
        // Built at the moment of choice, with the general giving the order as Master and the
        // terrain as it stands now.
        var prepared = new BattleFormation(formation, battle.playerTeamData)
        {
            Master = _currentCharacter, TargetIndex = targetIndex, TerrainType = battle.TerrainType, OpponentTeamData = battle.enemyTeamData,
        };
        // Paid keeps in the order the same amount that is taken from the party's points just
        // below.
        _currentCharacter!.ExecuteCommand = new FormationExecuteCommand(prepared, battle, ui, _currentCharacter) { Paid = formation.cost };
        team.MP -= formation.cost;
        Status = CommandStatus.Success;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}: -{1}, 剩余: {2}", formation.formationName, formation.cost, team.MP));
        battle.NextCommand(new TurnNextCommand());
    }

    /// <summary>A refusal on screen is put away by the next key; true when there was one.</summary>
    public bool HideDialogue()
    {
        // Read before the flag is cleared, since the result depends on both the flag and the text
        // box.
        var showing = _refused && Screen.TextBox.Visible;
        _refused = false;
        if (showing) Screen.TextBox.Hide();
        return showing;
    }

    public override void ConfirmHandler()
    {
        // The key that puts a refusal away does nothing more; it takes another press to confirm.
        if (HideDialogue()) return;
        if (Screen.PlayerTargets.IsOpen) Screen.PlayerTargets.Confirm();
        else Screen.List.Confirm();
    }

    public override void MoveHandler(Vector2 vec)
    {
        // Unlike confirm and cancel, a move key does not put the refusal away: it is ignored while
        // the message is visible.
        if (_refused && Screen.TextBox.Visible) return;
        _refused = false;
        if (Screen.PlayerTargets.IsOpen) Screen.PlayerTargets.Move(vec);
        else Screen.List.Move(vec);
    }

    public override void CancelHandler()
    {
        // Three layers, one for each press: a visible refusal, then an open picker, then the list
        // and with it the step.
        if (HideDialogue()) return;
        if (_selected != null && Screen.PlayerTargets.IsOpen)
        {
            Screen.PlayerTargets.Close();
            _selected = null;
            return;
        }
        Screen.List.Close();
        Screen.LeftLabel.Visible = false;
        Screen.RightLabel.Visible = false;
        DefaultFailedAction();
    }
}

/// <summary>"宝物": picks an item of the bag usable in battle; its pieces are taken out as it is chosen.</summary>
public sealed class ItemCommand : ListPickCommand
{
    public const string HeldLabel = "持有";

    private ItemSlot? _selected;
    private List<ItemSlot> _slots = new();

    public IReadOnlyList<ItemSlot> Slots => _slots;

    public override IEnumerator Execute(BattleData battle, IBattleScreen? screen)
    {
        yield return base.Execute(battle, screen);
        _slots = TeamManager.Require().inventory.ItemsInBattleUse;
        var ui = Screen;
        ui.LeftLabel.Set(HeldLabel, "");
        ui.LeftLabel.Visible = true;
        ui.RightLabel.Visible = false;
        ui.List.Clicked = i => ClickHandler(_slots[i], i);
        ui.List.Hovered = i => HoverHandler(i < _slots.Count ? _slots[i] : null, i);
        ui.List.Open(_slots.Select(s => Inventory.Item.GetName(s.item)).ToList(), null);
        yield return WaitExecutingEnd();
        ui.List.Clicked = null;
        ui.List.Hovered = null;
    }

    public bool HoverHandler(ItemSlot? slot, int index)
    {
        Screen.LeftLabel.Value = slot == null ? "" : slot.count.ToString(CultureInfo.InvariantCulture);
        return true;
    }

    public bool ClickHandler(ItemSlot slot, int index)
    {
        // Turns down an empty slot as well as an item of another kind. AddItemExecuteCommand casts
        // without a check and relies on this.
        if (slot.item is not ConsumableItem item) return false;
        _selected = slot;
        if ((item.targetScope & TargetScope.Single) != 0)
        {
            var battle = data!;
            _targets = Screen.SelectTargetUI(true, item.targetIsOurSide);
            var dispatcher = BattleTeamDispatcher.Build(battle.OurSideTeamData(item.targetIsOurSide), item.selectMode, BattleTeamDispatcher.ScrollMode.Cycle, BattleTeamDispatcher.ScrollMode.Cycle, null);
            _targets.Open(dispatcher, (item.targetScope & TargetScope.Team) != 0, i => AddItemExecuteCommand(slot, i));
            if (_targets.IsOpen) Screen.TextBox.SetText(item.itemName + SkillCommand.PickText, true);
            else
            {
                // As with tactics, a picker that did not open undoes the choice; nothing has been
                // reserved at this point.
                _selected = null;
                _targets = null;
                return false;
            }
            return true;
        }
        AddItemExecuteCommand(slot, ExecuteCommand.WholeSide);
        return true;
    }

    public void AddItemExecuteCommand(ItemSlot slot, int targetIndex)
    {
        var battle = data!;
        var item = (ConsumableItem)slot.item!;
        _targets?.Close();
        var order = new ItemExecuteCommand(item, battle, ui, _currentCharacter!, targetIndex, item.targetIsOurSide, item.selectMode);
        // Must come before the log line, which prints the number reserved and what the slot has
        // left.
        order.Reserve(slot);
        _currentCharacter!.ExecuteCommand = order;
        Status = CommandStatus.Success;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}: -{1}, 剩余: {2}", item.itemName, order.Reserved, slot.count));
        battle.NextCommand(new TurnNextCommand());
    }

    public override void CancelHandler()
    {
        if (_selected != null && CloseTargets())
        {
            _selected = null;
            return;
        }
        Screen.List.Close();
        Screen.LeftLabel.Visible = false;
        DefaultFailedAction();
    }
}

/// <summary>
/// "部将": the player looks at the enemy generals before choosing; picking one opens his page, left and right
/// turn to the others. Looking costs no turn: the step only ever goes back to the menu.
/// </summary>
public sealed class GeneralInfoCommand : Command
{
    public override IEnumerator Execute(BattleData battle, IBattleScreen? screen)
    {
        yield return base.Execute(battle, screen);
        var dispatcher = BattleTeamDispatcher.Build(battle.enemyTeamData, SelectMode.Alive, BattleTeamDispatcher.ScrollMode.Cycle, BattleTeamDispatcher.ScrollMode.Cycle, null);
        // No list here: the picker is open from the start, and confirming in it calls
        // ShowGeneralInfo.
        Screen.EnemyTargets.Open(dispatcher, false, ShowGeneralInfo);
        yield return WaitExecutingEnd();
    }

    public void ShowGeneralInfo(int index)
    {
        var enemies = data!.enemyTeamData.Characters;
        // An index outside the enemy's generals is ignored, and the picker stays as it was.
        if (index < 0 || index >= enemies.Count) return;
        Screen.GeneralPanel.Show(enemies[index], Screen.EnemyTargets);
        Screen.ShowProfile(false, enemies[index].Character.Profile);
    }

    public override void ConfirmHandler()
    {
        // On an open page confirm does the same as cancel: it closes the page and returns to the
        // picker.
        if (Screen.GeneralPanel.IsOpen) CancelHandler();
        else Screen.EnemyTargets.Confirm();
    }

    public override void MoveHandler(Vector2 vec)
    {
        if (Screen.GeneralPanel.IsOpen)
        {
            Screen.GeneralPanel.Move(vec);
            // The panel may have turned to another general, so the portrait is set again from the
            // one it now holds, or to null if it holds none.
            Screen.ShowProfile(false, Screen.GeneralPanel.Character?.Character.Profile);
        }
        else Screen.EnemyTargets.Move(vec);
    }

    public override void CancelHandler()
    {
        // With a page open, only the page and its portrait are put away; the picker stays open
        // behind it for another look.
        if (Screen.GeneralPanel.IsOpen)
        {
            Screen.GeneralPanel.Close();
            Screen.ShowProfile(false, null);
            return;
        }
        Screen.EnemyTargets.Close();
        DefaultFailedAction();
    }
}
