using System.Globalization;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Skills;

namespace Vorlo.UI;

/// <summary>The colours of entries that can and cannot be chosen, shared by the lists of tactics, formations and items.</summary>
public static class EntryColors
{
    public static readonly Color Usable = new(1, 1, 1, 1);
    public static readonly Color Unusable = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>The text in the colour; shown or hidden.</summary>
    internal static void Show(UILabel? label, bool shown, string text, Color color)
    {
        if (label == null) return;
        label.GameObject.SetActive(shown);
        if (!shown) return;
        label.Text = text;
        label.Color = color;
    }

    internal static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Texts, one an entry, in the first text of each button.</summary>
public sealed class StringAdapter(IEnumerable<string?>? datas) : Adapter<string>(datas)
{
    protected override void GetView(SelectButton childrenView, string? data, int dataIndex)
    {
        if (childrenView.firstText != null) childrenView.firstText.Text = data ?? "";
    }
}

/// <summary>A number of entries with nothing to show: the buttons carry their own content.</summary>
public sealed class NoneAdapter(int length) : Adapter<string>(Enumerable.Repeat("", Math.Max(0, length)))
{
    protected override void GetView(SelectButton childrenView, string? data, int dataIndex) { }
}

/// <summary>
/// Tactics by name, greyed when they cost more than the points <see cref="Mp"/>; with the cost beside them when
/// asked (the second text hidden otherwise). An empty entry shows as a tactic without name or cost.
/// </summary>
public sealed class SkillAdapter(IEnumerable<Skill?>? datas, int mp, bool showCost) : Adapter<Skill>(datas)
{
    private static readonly Skill EmptySkill = new();

    /// <summary>The tactic points there are to spend.</summary>
    public int Mp = mp;

    protected override void GetView(SelectButton childrenView, Skill? data, int dataIndex)
    {
        var skill = data ?? EmptySkill;
        var color = Mp < skill.cost ? EntryColors.Unusable : EntryColors.Usable;
        EntryColors.Show(childrenView.firstText, true, skill.skillName, color);
        EntryColors.Show(childrenView.secondText, showCost, EntryColors.Number(skill.cost), color);
    }
}

/// <summary>Formations by name, as <see cref="SkillAdapter"/> shows tactics.</summary>
public sealed class FormationAdapter(IEnumerable<Formation?>? datas, int mp, bool showCost) : Adapter<Formation>(datas)
{
    private static readonly Formation EmptyFormation = new();

    public int Mp { get; set; } = mp;

    protected override void GetView(SelectButton childrenView, Formation? data, int dataIndex)
    {
        var formation = data ?? EmptyFormation;
        var color = Mp < formation.cost ? EntryColors.Unusable : EntryColors.Usable;
        EntryColors.Show(childrenView.firstText, true, formation.formationName, color);
        EntryColors.Show(childrenView.secondText, showCost, EntryColors.Number(formation.cost), color);
    }
}

/// <summary>
/// Slots of the bag by the item's name: white for a consumable usable everywhere <paramref name="useScope"/>
/// asks (in battle, in the field), grey for anything else; with the count beside it when asked.
/// </summary>
public sealed class ItemAdapter(IEnumerable<ItemSlot?>? datas, UseScope useScope, bool showCost) : Adapter<ItemSlot>(datas)
{
    private readonly UseScope _useScope = useScope;
    private readonly bool _showNum = showCost;

    protected override void GetView(SelectButton childrenView, ItemSlot? data, int dataIndex)
    {
        var usable = data?.item is ConsumableItem c && (c.useScope & _useScope) == _useScope;
        var color = usable ? EntryColors.Usable : EntryColors.Unusable;
        EntryColors.Show(childrenView.firstText, true, Item.GetName(data?.item), color);
        EntryColors.Show(childrenView.secondText, _showNum, EntryColors.Number(data?.count ?? 0), color);
    }
}
