using System.Collections;
using System.Globalization;
using System.Numerics;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;
using Vorlo.Manager;

namespace Vorlo.UI;

/// <summary>
/// The list of the party's generals in the status panel, which the menus also use whenever the player picks a
/// general: as adviser, to equip, to look at, or as the target of an item or a tactic. Its cursor walks the
/// generals the select mode lets through (the living, the fallen or all), round from the last to the first;
/// with the all-generals choice, Left and Right pick every general at once. The caller listens to the
/// adapter's click (<see cref="StatusAdapter"/>); <see cref="Hide"/> drops the listeners of the main menu's entries.
/// </summary>
public class SelectGeneralListView : ListView
{
    /// <summary>The click index that means every general.</summary>
    public const int AllIndex = -100;

    /// <summary>The refusal of a general who is not wise enough to be the adviser (after his name).</summary>
    public const string NotAdviserText = "无法成为军师";

    private readonly GeneralDispatcher _dispatcher = new();
    private bool _canSelectAll;
    private bool _selectAll;

    /// <summary>The equipment panel and the general information panel the entries open.</summary>
    public AbstractWindowPanel? equipmentPanel;
    public AbstractWindowPanel? generalInfoUI;

    private readonly Func<Character?, int, bool> _adviserHandler;
    private readonly Func<Character?, int, bool> _equipmentHandler;
    private readonly Func<Character?, int, bool> _generalInfoHandler;

    public SelectGeneralListView()
    {
        _adviserHandler = AdviserHandler;
        _equipmentHandler = EquipmentHandler;
        _generalInfoHandler = GeneralInfoHandler;
    }

    public CharacterStatusAdapter? StatusAdapter => _adapter as CharacterStatusAdapter;

    /// <summary>The cursor over the listed generals.</summary>
    public GeneralDispatcher Dispatcher => _dispatcher;

    public bool CanSelectAll => _canSelectAll;

    /// <summary>The all-generals choice is on.</summary>
    public bool SelectAll => _selectAll;

    /// <summary>A list over <paramref name="data"/> with its adviser, the cursor over all of them.</summary>
    public void SetAdapter(IReadOnlyList<Character> data, Character? adviser)
    {
        _dispatcher.Build(data, SelectMode.All);
        SetAdapter(new CharacterStatusAdapter(data, adviser));
    }

    /// <summary>The same list shows these generals and this adviser now; who listens stays.</summary>
    public void Reload(IReadOnlyList<Character> data, Character? adviser)
    {
        if (StatusAdapter is not { } adapter)
        {
            SetAdapter(data, adviser);
            return;
        }
        adapter.SetDatas(data);
        adapter.Adviser = adviser;
        _dispatcher.Rebuild(data);
        if (_dispatcher.CurrentIndex >= 0) _currentDataIndex = _dispatcher.CurrentIndex;
    }

    /// <summary>Shows the list; initialising, the choice of all off and the cursor on the first general that may be picked.</summary>
    public override void Show(bool init)
    {
        if (init)
        {
            _selectAll = false;
            _dispatcher.Reset();
        }
        base.Show(init);
        if (init && _dispatcher.CurrentIndex >= 0)
        {
            _currentDataIndex = _dispatcher.CurrentIndex;
            Refresh();
        }
    }

    /// <summary>The list stops taking input and shows no cursor; the entries' listeners go.</summary>
    public override void Hide()
    {
        IsActive = false;
        CanSelect = false;
        if (StatusAdapter is { } adapter)
        {
            adapter.UnsubscribeClickListener(_adviserHandler);
            adapter.UnsubscribeClickListener(_equipmentHandler);
            adapter.UnsubscribeClickListener(_generalInfoHandler);
        }
        base.Hide();
    }

    public void Config(SelectMode selectMode, bool canSelectAll)
    {
        _dispatcher.SelectMode = selectMode;
        _canSelectAll = canSelectAll;
    }

    /// <summary>Lets the player pick a general: the cursor on one the mode lets through, then the list on top of the menu.</summary>
    public void SelectGeneral(SelectMode selectMode, bool canSelectAll)
    {
        Config(selectMode, canSelectAll);
        _dispatcher.Refresh();
        if (_dispatcher.CurrentIndex >= 0) _currentDataIndex = _dispatcher.CurrentIndex;
        CanSelect = true;
        var menu = MenuUI.Of(Transform) ?? throw new InvalidOperationException($"list '{GameObject.Name}': it is not inside a menu to open in");
        menu.Push(this);
    }

    /// <summary>The adviser entry: the player picks the adviser.</summary>
    public void SelectAdviser() => SelectWith(_adviserHandler);

    /// <summary>The equipment entry: the player picks the general to equip.</summary>
    public void SelectEquipment() => SelectWith(_equipmentHandler);

    /// <summary>The general information entry: the player picks the general to look at.</summary>
    public void SelectGeneralInfo() => SelectWith(_generalInfoHandler);

    private void SelectWith(Func<Character?, int, bool> handler)
    {
        StatusAdapter?.SubscribeClickListener(handler);
        SelectGeneral(SelectMode.All, false);
    }

    /// <summary>
    /// A general not wise enough is refused with a message; the adviser chosen again leaves the party without
    /// one, the list staying open; any other becomes the adviser and the list closes.
    /// </summary>
    public bool AdviserHandler(Character? data, int index)
    {
        var team = TeamManager.Require();
        if (data == null) return false;
        if (data.Ler < TeamManager.AdviserMinLer)
        {
            GameContext.Require().Services.Get<IUIManager>().Toast(data.Name + NotAdviserText);
            return false;
        }
        if (team.IsAdviser(data))
        {
            team.Adviser = null;
            return false;
        }
        team.Adviser = data;
        MenuUI.Of(Transform)?.Pop();
        return false;
    }

    /// <summary>Opens the equipment panel for the general (its arguments: the list and the general's index).</summary>
    public bool EquipmentHandler(Character? data, int index)
    {
        OpenPanel(equipmentPanel, data, index);
        return false;
    }

    /// <summary>Opens the general information panel for the general (its arguments: the list and the general).</summary>
    public bool GeneralInfoHandler(Character? data, int index)
    {
        OpenPanel(generalInfoUI, data, index);
        return false;
    }

    private void OpenPanel(AbstractWindowPanel? panel, Character? data, int index)
    {
        if (panel == null || data == null) return;
        panel.args = [this, data, index];
        MenuUI.Of(Transform)?.Push(panel);
    }

    public override void Next(int delta)
    {
        _previousDataIndex = CurrentDataIndex;
        if (_dispatcher.Next(delta) >= 0) _currentDataIndex = _dispatcher.CurrentIndex;
    }

    public override void Back(int delta)
    {
        _previousDataIndex = CurrentDataIndex;
        if (_dispatcher.Back(delta) >= 0) _currentDataIndex = _dispatcher.CurrentIndex;
    }

    protected override void Step()
    {
        if (DataCount == 0 || !Inited || !IsActive || !CanSelect) return;
        if (IsConfirmed && _currentDataIndex < DataCount)
        {
            IsConfirmed = false;
            if (_adapter!.Click(_selectAll ? AllIndex : CurrentDataIndex))
            {
                IsActive = false;
                if (!_selectAll) GetItemView(CurrentIndex)?.State = SelectButtonState.Selected;
            }
        }
        else if (Dir != Direction.Nothing)
        {
            if (_canSelectAll && Dir is Direction.Left or Direction.Right) _selectAll = !_selectAll;
            else
            {
                if (_canSelectAll) _selectAll = false;
                StepBy(Dir);
            }
            Dir = Direction.Nothing;
            Refresh();
            _adapter!.Hover(CurrentDataIndex);
        }
    }

    /// <summary>Every general's cursor shows chosen while the choice of all is on; otherwise only the highlighted one shows.</summary>
    public override void RefreshCursor()
    {
        if (!IsActive || !CanSelect) return;
        if (!_selectAll)
        {
            base.RefreshCursor();
            return;
        }
        foreach (var b in _childrenViews) b.cursor?.SetState(SelectButtonState.Selected);
    }

    // ------------------------------------------------------------------ healing shown on the list

    /// <summary>How far the healed amount drops, in UI units, and in how many seconds.</summary>
    public const float HealDrop = 30;
    public const float HealTime = 0.8f;

    /// <summary>On the general's row, the amount healed drops with a bounce and goes.</summary>
    public void ShowHealHpNum(Character targetCharacter, int value)
    {
        var data = StatusAdapter?.Datas;
        if (data == null) return;
        var index = -1;
        for (var i = 0; i < data.Count; i++)
            if (ReferenceEquals(data[i], targetCharacter)) index = i;
        if (GetItemView(index - _startRow * Math.Max(1, col)) is not { } button || LastText(button) is not { } text) return;
        var rt = text.GetComponent<RectTransform>()!;
        var home = rt.AnchoredPosition;
        text.Text = Math.Abs(value).ToString(CultureInfo.InvariantCulture);
        text.GameObject.SetActive(true);
        Tween.Move(rt, home + new Vector2(0, HealDrop), HealTime).SetEase(Ease.OutBounce).OnComplete(() =>
        {
            text.GameObject.SetActive(false);
            rt.AnchoredPosition = home;
        }).Play(this);
    }

    private static UILabel? LastText(SelectButton button)
    {
        var children = button.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (children[i].GameObject.GetComponent<UILabel>() is { } label) return label;
        return null;
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="time"/> seconds of game time (at once for 0).</summary>
    public void WaitSeconds(float time, Action action)
    {
        if (time <= 0)
        {
            action();
            return;
        }
        StartRoutine(Wait(time, action));
    }

    private static IEnumerator Wait(float time, Action action)
    {
        yield return new WaitForSeconds(time);
        action();
    }

    // ------------------------------------------------------------------ making one

    /// <summary>
    /// The list of the status panel: a row a general (up to <paramref name="rows"/>), his name at the left and his
    /// soldiers at the right, the adviser's mark drawn from <paramref name="adviserMark"/>, and a hidden text at
    /// the row's middle for the healed amount. It cannot be chosen from until an entry asks for a general.
    /// </summary>
    public static SelectGeneralListView Create(Transform parent, int rows, Sprite? adviserMark, float rowSpacing)
    {
        var list = Create<SelectGeneralListView>(parent, rows, withValue: true, name: "Generals");
        list.canSelect = false;
        list.hiddenSelf = false;
        list.startMode = ScrollMode.Cycle;
        list.endMode = ScrollMode.Cycle;
        var theme = UIFactory.ThemeOf(parent);
        if (list.content!.GetComponent<UIGridLayout>() is { } grid) grid.Spacing = new Vector2(grid.Spacing.X, rowSpacing);
        list.GetComponent<RectTransform>()!.SetSize(0, rows * theme.RowHeight + (rows - 1) * rowSpacing);
        IReadOnlyList<Sprite>? marks = adviserMark != null ? [adviserMark] : null;
        list.itemTemplate = p =>
        {
            var button = UIFactory.Button(p, "", "", "General");
            if (button.firstText != null) button.firstText.Sprites = marks;
            var heal = UIFactory.Label(button.Transform, "", Color.FromBytes(140, 230, 140), TextAlign.Center, "Heal");
            heal.GetComponent<RectTransform>()!.Stretch();
            heal.VerticalAlign = VerticalAlign.Middle;
            heal.GameObject.SetActive(false);
            return button;
        };
        return list;
    }
}

/// <summary>
/// A cursor over a list of generals that stops only on those its select mode lets through (the living, the
/// fallen, or all) and goes round from the last to the first and back. -1 while none passes.
/// </summary>
public sealed class GeneralDispatcher
{
    private readonly List<Character> _characters = new();

    public SelectMode SelectMode { get; set; } = SelectMode.All;

    /// <summary>The list position of the general under the cursor, -1 for none.</summary>
    public int CurrentIndex { get; private set; } = -1;

    public Character? CurrentCharacter => CurrentIndex >= 0 && CurrentIndex < _characters.Count ? _characters[CurrentIndex] : null;

    public IReadOnlyList<Character> Characters => _characters;

    /// <summary>A new list and mode, the cursor on the first general that passes.</summary>
    public void Build(IReadOnlyList<Character> characters, SelectMode mode)
    {
        SelectMode = mode;
        _characters.Clear();
        _characters.AddRange(characters);
        Reset();
    }

    /// <summary>The same cursor over another list: it stays on its place, or on the next general that passes.</summary>
    public void Rebuild(IReadOnlyList<Character> characters)
    {
        _characters.Clear();
        _characters.AddRange(characters);
        Refresh();
    }

    public bool SelectCondition(Character c) => SelectMode switch
    {
        SelectMode.Alive => !c.IsDead,
        SelectMode.Dead => c.IsDead,
        _ => true,
    };

    public int FindFirstCharacterIndex()
    {
        for (var i = 0; i < _characters.Count; i++) if (SelectCondition(_characters[i])) return i;
        return -1;
    }

    public int FindLastCharacterIndex()
    {
        for (var i = _characters.Count - 1; i >= 0; i--) if (SelectCondition(_characters[i])) return i;
        return -1;
    }

    public void Reset() => CurrentIndex = FindFirstCharacterIndex();

    /// <summary>Stays on a general that passes, else goes on to the next one that does.</summary>
    public void Refresh()
    {
        if (CurrentIndex >= 0 && CurrentIndex < _characters.Count && SelectCondition(_characters[CurrentIndex])) return;
        Next(1);
    }

    /// <summary>On to the next general that passes, from the last round to the first; answers the new place.</summary>
    public int Next(int delta)
    {
        var last = FindLastCharacterIndex();
        if (last < 0) return CurrentIndex = -1;
        for (var i = CurrentIndex + 1; i <= last; i++)
            if (i >= 0 && SelectCondition(_characters[i])) return CurrentIndex = i;
        return CurrentIndex = FindFirstCharacterIndex();
    }

    /// <summary>Back by <paramref name="delta"/> places to a general that passes, from the first round to the last.</summary>
    public int Back(int delta)
    {
        var first = FindFirstCharacterIndex();
        if (first < 0) return CurrentIndex = -1;
        var step = Math.Max(1, delta);
        for (var i = CurrentIndex - step; i >= first; i -= step)
            if (i < _characters.Count && SelectCondition(_characters[i])) return CurrentIndex = i;
        return CurrentIndex = FindLastCharacterIndex();
    }
}
