using System.Globalization;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;
using Vorlo.Manager;

namespace Vorlo.UI;

/// <summary>An entry of the main menu: its label, what it does, what it says of itself, and whether it is open.</summary>
public sealed class MenuEntry(string label, string help, Func<bool> isOpen, Action open)
{
    public string Label { get; } = label;

    /// <summary>What the entry does, shown while it is highlighted.</summary>
    public string Help { get; } = help;

    /// <summary>Says what the entry does now, where that changes (null: <see cref="Help"/>).</summary>
    public Func<string>? Describe { get; init; }

    /// <summary>What the entry says of itself now.</summary>
    public string HelpNow => Describe?.Invoke() ?? Help;

    public Func<bool> IsOpen { get; } = isOpen;
    public Action Open { get; } = open;

    /// <summary>Shown only where it is offered (the reward of a video).</summary>
    public Func<bool>? IsOffered { get; init; }

    public override string ToString() => Label;
}

/// <summary>
/// The main menu of the field: the row of entries over the party's status, the level, experience and money box,
/// and a box that says what the highlighted entry does. An entry whose panel the game does not have yet is
/// greyed and says so in that box; confirming it opens nothing. The reward of a video is offered only where
/// the platform has one. Directions and confirm go to the row of entries.
/// </summary>
public sealed class MenuAllPanel : AbstractWindowPanel
{
    /// <summary>What a greyed entry says.</summary>
    public const string NotOpenText = "此项尚未开放。";

    /// <summary>The tactics entry's refusals.</summary>
    public const string AdviserDeadText = "军师已战死，无法使用谋略";
    public const string NoAdviserText = "未设置军师，无法使用谋略";

    public SelectButtonGroup? menuTypesGroup;
    public MenuStatusUI? menuStatusUI;
    public GameObject? backgroundMask;
    public LvExpMoneyUI? lvExpLvExpMoneyUI;

    /// <summary>The field tactics panel.</summary>
    public AbstractWindowPanel? skillTypesPanel;

    /// <summary>The item panel and the marching order panel.</summary>
    public AbstractWindowPanel? itemTypePanel;
    public AbstractWindowPanel? orderPanel;

    /// <summary>The box that says what the highlighted entry does: its name, and its text (with the note of a greyed entry).</summary>
    public UILabel? helpTitle;
    public UILabel? helpText;

    /// <summary>Every entry, in order; the buttons of the row are made for them (one each, those not offered hidden).</summary>
    public readonly List<MenuEntry> entries = new();

    // The entries with a button in use, in the row's order, and the entry whose help is shown.
    private readonly List<MenuEntry> _shown = new();
    private readonly Action<int> _choose;
    private int _helpFor = -1;
    private bool _refused;

    public MenuAllPanel() => _choose = Choose;

    /// <summary>The entries in the row now.</summary>
    public IReadOnlyList<MenuEntry> ShownEntries => _shown;

    public override bool IsConfirmed
    {
        get => menuTypesGroup?.IsConfirmed ?? base.IsConfirmed;
        set
        {
            if (menuTypesGroup != null) menuTypesGroup.IsConfirmed = value;
            else base.IsConfirmed = value;
        }
    }

    public override bool IsCanceled
    {
        get => menuTypesGroup?.IsCanceled ?? base.IsCanceled;
        set
        {
            if (menuTypesGroup != null) menuTypesGroup.IsCanceled = value;
            else base.IsCanceled = value;
        }
    }

    public override Direction Dir
    {
        get => menuTypesGroup?.Dir ?? base.Dir;
        set
        {
            if (menuTypesGroup != null) menuTypesGroup.Dir = value;
            else base.Dir = value;
        }
    }

    /// <summary>The entry under the highlight.</summary>
    public MenuEntry? CurrentEntry => menuTypesGroup is { } g && g.CurrentIndex < _shown.Count ? _shown[g.CurrentIndex] : null;

    /// <summary>Shows the row of entries, the status, the level box, the mask and itself.</summary>
    public override void Show(bool init)
    {
        ArrangeEntries();
        if (menuTypesGroup != null)
        {
            menuTypesGroup.callback = _choose;
            menuTypesGroup.Show(init);
            // The highlight starts on the first entry that opens something.
            if (init)
            {
                menuTypesGroup.CurrentIndex = FirstOpenEntry();
                menuTypesGroup.SetButtonState();
            }
        }
        menuStatusUI?.Show(init);
        lvExpLvExpMoneyUI?.Show(init);
        backgroundMask?.SetActive(true);
        _helpFor = -1;
        _refused = false;
        base.Show(init);
        ShowHelp();
    }

    /// <summary>Hides itself (with its animation), then the mask, the level box, the status and the row.</summary>
    public override void Hide()
    {
        base.Hide(() => backgroundMask?.SetActive(false));
        lvExpLvExpMoneyUI?.Hide();
        menuStatusUI?.Hide();
        menuTypesGroup?.Hide();
    }

    /// <summary>Only the row of entries comes back.</summary>
    public override void ComeBack()
    {
        menuTypesGroup?.ComeBack();
        ShowHelp();
    }

    // Which entries have a button, and how each looks: a greyed text for those not open.
    private void ArrangeEntries()
    {
        if (menuTypesGroup == null) return;
        var buttons = menuTypesGroup.Transform.Children;
        _shown.Clear();
        var theme = UIFactory.ThemeOf(Transform);
        for (var i = 0; i < entries.Count && i < buttons.Count; i++)
        {
            var entry = entries[i];
            var offered = entry.IsOffered?.Invoke() ?? true;
            var go = buttons[i].GameObject;
            go.SetActive(offered);
            if (!offered) continue;
            _shown.Add(entry);
            if (go.GetComponent<SelectButton>()?.firstText is { } text)
                text.Color = entry.IsOpen() ? theme.TextColor : theme.DisabledTextColor;
        }
        if (menuTypesGroup.GetComponent<UIGridLayout>() is { } grid) grid.Columns = Math.Max(1, _shown.Count);
        menuTypesGroup.col = Math.Max(1, _shown.Count);
        menuTypesGroup.Init();
    }

    private int FirstOpenEntry()
    {
        for (var i = 0; i < _shown.Count; i++)
            if (_shown[i].IsOpen()) return i;
        return 0;
    }

    private void Choose(int index)
    {
        var entry = index >= 0 && index < _shown.Count ? _shown[index] : null;
        if (entry == null || !entry.IsOpen())
        {
            // Nothing opens: the row takes input again and the box says why, in the warning colour.
            _refused = true;
            _helpFor = -1;
            menuTypesGroup?.ComeBack();
            ShowHelp();
            return;
        }
        entry.Open();
    }

    protected override void Update()
    {
        if (menuTypesGroup == null) return;
        // While the player picks a general for an entry, the box shows the highlighted general's stats.
        var list = menuStatusUI?.charactersListView;
        if (list != null && MenuUI.Of(Transform)?.Head == list)
        {
            var general = list.StatusAdapter?.GetData(list.CurrentDataIndex);
            if (!ReferenceEquals(general, _helpGeneral)) ShowGeneral(general);
            return;
        }
        if (_helpGeneral != null) _helpFor = -1;
        _helpGeneral = null;
        if (menuTypesGroup.CurrentIndex == _helpFor) return;
        _refused = false;
        ShowHelp();
    }

    private Characters.Character? _helpGeneral;

    private void ShowGeneral(Characters.Character? general)
    {
        _helpGeneral = general;
        if (general == null) return;
        if (helpTitle != null) helpTitle.Text = general.Name;
        if (helpText == null) return;
        var stats = string.Format(CultureInfo.InvariantCulture, "武{0} 智{1} 敏{2}<br>攻{3} 防{4}", general.Str, general.Ler, general.Spd, general.Atk, general.Def);
        // For the adviser, whether he is wise enough.
        if (CurrentEntry?.Label == AdviserEntry && general.Ler < TeamManager.AdviserMinLer)
        {
            var theme = UIFactory.ThemeOf(Transform);
            stats += "<br><color=" + theme.WarningTextColor.ToHex() + ">" + AdviserTooDullText + "</color>";
        }
        helpText.Text = stats;
    }

    /// <summary>The adviser entry's label, and what the box says of a general not wise enough for it.</summary>
    public const string AdviserEntry = "军师";
    public const string AdviserTooDullText = "智力不足160，无法成为军师。";

    private void ShowHelp()
    {
        if (menuTypesGroup == null) return;
        _helpFor = menuTypesGroup.CurrentIndex;
        var entry = CurrentEntry;
        if (helpTitle != null) helpTitle.Text = entry?.Label ?? "";
        if (helpText == null) return;
        if (entry == null || entry.IsOpen())
        {
            helpText.Text = entry?.HelpNow ?? "";
            return;
        }
        // A greyed entry says so under its text; in the warning colour once it was chosen.
        var theme = UIFactory.ThemeOf(Transform);
        var color = (_refused ? theme.WarningTextColor : theme.DisabledTextColor).ToHex();
        helpText.Text = entry.HelpNow + "<br><color=" + color + ">" + NotOpenText + "</color>";
    }

    /// <summary>
    /// The tactics entry: with a living adviser the tactics panel opens; with a fallen one, or none, a message
    /// says why not and the row takes input again.
    /// </summary>
    public void SelectSkillTypesPanel()
    {
        var team = TeamManager.Require();
        var menu = MenuUI.Of(Transform);
        if (team.Adviser is { IsDead: false })
        {
            if (skillTypesPanel != null) menu?.Push(skillTypesPanel);
            else menu?.Head?.ComeBack();
            return;
        }
        GameContext.Require().Services.Get<IUIManager>().Toast(team.Adviser != null ? AdviserDeadText : NoAdviserText);
        menu?.Head?.ComeBack();
    }

    /// <summary>The money a watched video brings, as the entry's help says it.</summary>
    public static string RewardHelp(TeamManager team) =>
        string.Format(CultureInfo.InvariantCulture, "观看一段视频，领取{0}金。", team.GetMoneyByAd());
}
