using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;

namespace Vorlo.UI;

/// <summary>
/// A page of buttons over the entries of an <see cref="IAdapter"/>: <see cref="maxPageRow"/> rows of
/// <see cref="col"/> buttons show the entries from row <see cref="StartRow"/> on, and the page moves a row at a time
/// to keep the highlighted entry on it, the last page always full. Down and Up step a row, Left and Right an entry;
/// stepping past the last entry or before the first stays, stops at the end or wraps round, as
/// <see cref="endMode"/> and <see cref="startMode"/> say. Confirm asks the adapter: a click it takes marks the entry
/// chosen and stops the list until it is shown again, one it refuses leaves the list as it was.
/// <para>
/// The buttons sit in a scroll area (<see cref="view"/>), which clips them. When the view shows fewer rows than a
/// page (<see cref="viewRows"/>; a list whose page is every entry), it scrolls to keep the highlighted row in sight.
/// The arrows <see cref="upCursor"/> and <see cref="downCursor"/> show while more entries lie above or below what
/// is in sight. Buttons are cloned from <see cref="itemTemplate"/> as a page first needs them, or with
/// <see cref="isStatic"/> are the list's own, exactly a page of them.
/// </para>
/// </summary>
public class ListView : AbstractWindowPanel
{
    /// <summary>What a step past either end does.</summary>
    public enum ScrollMode
    {
        /// <summary>Stays where it was.</summary>
        Normal = 0,

        /// <summary>Stops at the first or last entry.</summary>
        Clamp = 1,

        /// <summary>Wraps round to the other end.</summary>
        Cycle = 2,
    }

    /// <summary>Buttons per row.</summary>
    public int col = 1;

    /// <summary>Rows on a page.</summary>
    public int maxPageRow = 9999;

    /// <summary>The buttons are those under <see cref="content"/> already, not clones.</summary>
    public bool isStatic;

    public ScrollMode startMode;
    public ScrollMode endMode;

    /// <summary>Whether the list can be chosen from when it is made.</summary>
    public bool canSelect = true;

    /// <summary>Makes a button under the given parent when a page needs one more.</summary>
    public Func<Transform, SelectButton>? itemTemplate;

    /// <summary>Shown while more entries lie below, and above, what is in sight.</summary>
    public Cursor? downCursor;
    public Cursor? upCursor;

    /// <summary>The scroll area the buttons sit in; its content (<see cref="content"/>) holds them in a grid.</summary>
    public ScrollArea? view;
    public RectTransform? content;

    /// <summary>Rows the view shows at once (0: a whole page).</summary>
    public int viewRows;

    protected int _currentDataIndex;
    protected int _startRow;
    protected int _currentRow;
    protected bool _init;
    protected IAdapter? _adapter;
    protected readonly List<SelectButton> _childrenViews = new();
    protected bool _canSelect;
    protected int _previousDataIndex = -1;

    // The first row of the page in sight in the view.
    private int _viewRow;

    /// <summary>The list takes directions and confirm (no side effect).</summary>
    public bool IsActive { get; set; } = true;

    public IAdapter? Adapter => _adapter;

    /// <summary>Stores the adapter and shows its entries.</summary>
    public void SetAdapter(IAdapter? adapter)
    {
        _adapter = adapter;
        Refresh();
    }

    public int DataCount => _adapter?.Count ?? 0;

    public int MaxRow => (DataCount + Cols - 1) / Cols;

    public int MaxPageCount => Cols * Math.Max(1, maxPageRow);

    public bool Inited => _init;

    public int StartRow => _startRow;

    /// <summary>The index before the last step.</summary>
    public int PreviousDataIndex => _previousDataIndex;

    /// <summary>The first row of the page in sight, when the view shows less than a page.</summary>
    public int ViewRow => _viewRow;

    /// <summary>The buttons of the page's slots made so far, in slot order.</summary>
    public IReadOnlyList<SelectButton> ChildrenViews => _childrenViews;

    private int Cols => Math.Max(1, col);

    /// <summary>The highlighted entry, brought into the list (0 when it is empty) and stored.</summary>
    public int CurrentDataIndex
    {
        get
        {
            var count = DataCount;
            _currentDataIndex = count == 0 ? 0 : Math.Clamp(_currentDataIndex, 0, count - 1);
            return _currentDataIndex;
        }
        set => _currentDataIndex = value;
    }

    /// <summary>The highlighted entry's slot on the page.</summary>
    public int CurrentIndex => CurrentDataIndex - _startRow * Cols;

    /// <summary>
    /// Whether the list can be chosen from: switched on, it tells the adapter of the highlighted entry and
    /// shows the highlight; switched off, no button shows any. Setting the same value again does nothing.
    /// </summary>
    public bool CanSelect
    {
        get
        {
            Init();
            return _canSelect;
        }
        set
        {
            Init();
            if (_canSelect == value) return;
            _canSelect = value;
            if (value)
            {
                if (DataCount > 0) _adapter!.Hover(CurrentDataIndex);
                RefreshCursor();
            }
            else
            {
                foreach (var b in _childrenViews) b.State = SelectButtonState.Nothing;
            }
        }
    }

    /// <summary>
    /// Takes the buttons, once: a static list its own (it must have exactly a page of them); any other list
    /// clones its buttons as a page needs them.
    /// </summary>
    public void Init()
    {
        if (_init) return;
        _init = true;
        _canSelect = canSelect;
        if (!isStatic) return;
        var parent = (content != null ? content.Transform : Transform).Children;
        for (var i = 0; i < parent.Count; i++)
            if (parent[i].GameObject.GetComponent<SelectButton>() is { } b) _childrenViews.Add(b);
        if (_childrenViews.Count != MaxPageCount)
            throw new InvalidOperationException($"list '{GameObject.Name}': a static list needs {MaxPageCount} buttons ({Cols} × {maxPageRow} rows), it has {_childrenViews.Count}");
    }

    /// <summary>The button of a slot of the page, or null past the slots made.</summary>
    public SelectButton? GetItemView(int index) => index >= 0 && index < _childrenViews.Count ? _childrenViews[index] : null;

    /// <summary>Shows the page: the slots with entries filled by the adapter, the others hidden; then the highlight.</summary>
    public void Refresh()
    {
        Init();
        RefreshRow();
        var count = DataCount;
        var first = _startRow * Cols;
        var needed = Math.Min(MaxPageCount, Math.Max(0, count - first));
        var parent = content != null ? content.Transform : Transform;
        while (!isStatic && _childrenViews.Count < needed && itemTemplate != null)
        {
            var made = itemTemplate(parent);
            made.State = SelectButtonState.Nothing;
            _childrenViews.Add(made);
        }
        for (var i = 0; i < _childrenViews.Count; i++)
        {
            var d = first + i;
            var button = _childrenViews[i];
            if (d < count)
            {
                button.GameObject.SetActive(true);
                _adapter!.GetView(button, d);
            }
            else button.GameObject.SetActive(false);
        }
        RefreshView(Math.Min(needed, _childrenViews.Count));
        RefreshCursor();
    }

    /// <summary>Moves the page so the highlighted row is on it, the last page full.</summary>
    public void RefreshRow()
    {
        var pageRows = Math.Max(1, maxPageRow);
        _currentRow = CurrentDataIndex / Cols;
        if (_currentRow < _startRow) _startRow = _currentRow;
        else if (_currentRow >= _startRow + pageRows) _startRow = _currentRow - pageRows + 1;
        var maxRow = MaxRow;
        if (_startRow + pageRows >= maxRow) _startRow = maxRow - pageRows;
        if (_startRow < 0) _startRow = 0;
    }

    // Scrolls the view to keep the highlighted row in sight and shows the arrows for what is out of it.
    private void RefreshView(int shownSlots)
    {
        var pageRows = (shownSlots + Cols - 1) / Cols;
        var inSight = viewRows > 0 ? viewRows : Math.Max(1, maxPageRow);
        var row = _currentRow - _startRow;
        if (row < _viewRow) _viewRow = row;
        else if (row >= _viewRow + inSight) _viewRow = row - inSight + 1;
        _viewRow = Math.Clamp(_viewRow, 0, Math.Max(0, pageRows - inSight));
        if (view != null) view.ScrollOffset = new Vector2(0, _viewRow * RowPitch());
        var above = _startRow > 0 || _viewRow > 0;
        var below = _startRow + Math.Max(1, maxPageRow) < MaxRow || _viewRow + inSight < pageRows;
        upCursor?.SetState(above ? SelectButtonState.Hover : SelectButtonState.Nothing);
        downCursor?.SetState(below ? SelectButtonState.Hover : SelectButtonState.Nothing);
    }

    // The height of a row with the space below it, as the grid lays the buttons out.
    private float RowPitch()
    {
        if (content?.GetComponent<UIGridLayout>() is { } grid) return grid.CellSize.Y + grid.Spacing.Y;
        var theme = UIFactory.ThemeOf(Transform);
        return theme.RowHeight + theme.RowSpacing;
    }

    /// <summary>The highlighted slot shows the highlight, the others nothing (nothing changes while the list is stopped or cannot select).</summary>
    public virtual void RefreshCursor()
    {
        if (!IsActive || !CanSelect) return;
        var current = CurrentIndex;
        for (var i = 0; i < _childrenViews.Count; i++)
            _childrenViews[i].State = i == current ? SelectButtonState.Hover : SelectButtonState.Nothing;
    }

    /// <summary>Steps forward by <paramref name="delta"/>; past the last entry as <see cref="endMode"/> says.</summary>
    public virtual void Next(int delta)
    {
        var count = DataCount;
        _previousDataIndex = CurrentDataIndex;
        var index = _previousDataIndex + delta;
        if (index >= count)
        {
            index = endMode switch
            {
                ScrollMode.Normal => _previousDataIndex,
                ScrollMode.Cycle => index - count,
                _ => index,
            };
        }
        _currentDataIndex = count == 0 ? 0 : Math.Clamp(index, 0, count - 1);
    }

    /// <summary>Steps back by <paramref name="delta"/>; before the first entry as <see cref="startMode"/> says.</summary>
    public virtual void Back(int delta)
    {
        var count = DataCount;
        _previousDataIndex = CurrentDataIndex;
        var index = _previousDataIndex - delta;
        if (index < 0)
        {
            index = startMode switch
            {
                ScrollMode.Normal => _previousDataIndex,
                ScrollMode.Cycle => index + count,
                _ => index,
            };
        }
        _currentDataIndex = count == 0 ? 0 : Math.Clamp(index, 0, count - 1);
    }

    protected override void Update() => Step();

    /// <summary>One frame: a confirm asks the adapter, else a direction steps, redraws and tells the adapter of the new entry.</summary>
    protected virtual void Step()
    {
        if (DataCount == 0 || !CanSelect || !IsActive) return;
        if (IsConfirmed && _currentDataIndex < DataCount)
        {
            IsConfirmed = false;
            if (_adapter!.Click(CurrentDataIndex))
            {
                IsActive = false;
                GetItemView(CurrentIndex)?.State = SelectButtonState.Selected;
            }
        }
        else if (Dir != Direction.Nothing)
        {
            StepBy(Dir);
            Dir = Direction.Nothing;
            Refresh();
            _adapter!.Hover(CurrentDataIndex);
        }
    }

    /// <summary>Down and Up a row, Left and Right an entry.</summary>
    protected void StepBy(Direction dir)
    {
        switch (dir)
        {
            case Direction.Down: Next(Cols); break;
            case Direction.Up: Back(Cols); break;
            case Direction.Left: Back(1); break;
            case Direction.Right: Next(1); break;
        }
    }

    /// <summary>Shows the list taking input; initialising, from the first entry.</summary>
    public override void Show(bool init)
    {
        base.Show(init);
        IsActive = true;
        if (init)
        {
            _currentDataIndex = 0;
            _startRow = 0;
            _currentRow = 0;
            _viewRow = 0;
        }
        if (DataCount > 0) _adapter!.Hover(CurrentDataIndex);
        Refresh();
    }

    public override void Hide()
    {
        downCursor?.SetState(SelectButtonState.Nothing);
        upCursor?.SetState(SelectButtonState.Nothing);
        base.Hide();
    }

    public override void ComeBack()
    {
        base.ComeBack();
        IsActive = true;
    }

    // ------------------------------------------------------------------ making one

    /// <summary>
    /// A list of <paramref name="rows"/> rows of <paramref name="columns"/> buttons in the game's look, as tall as
    /// its rows (give it a width): the buttons in a clipping scroll area, each with its cursor and, with
    /// <paramref name="withValue"/>, a second text at the right; the "more" arrows hang at its right edge, just
    /// outside its top and bottom. The page holds <paramref name="pageRows"/> rows (the rows in sight unless given).
    /// </summary>
    public static T Create<T>(Transform parent, int rows, int columns = 1, bool withValue = false, int pageRows = 0, string name = "List")
        where T : ListView, new()
    {
        var theme = UIFactory.ThemeOf(parent);
        var rt = RectTransform.Create(name, parent);
        rt.SetSize(0, rows * theme.RowHeight + (rows - 1) * theme.RowSpacing);
        var viewRt = RectTransform.Create("View", rt.Transform).Stretch();
        var scroll = viewRt.GameObject.AddComponent<ScrollArea>();
        var items = RectTransform.Create("Items", viewRt.Transform);
        var grid = items.GameObject.AddComponent<UIGridLayout>();
        grid.Columns = columns;
        grid.CellSize = new Vector2(0, theme.RowHeight);
        grid.Spacing = new Vector2(theme.RowSpacing * 2, theme.RowSpacing);
        grid.FitHeight = true;

        var list = rt.GameObject.AddComponent<T>();
        list.col = columns;
        list.maxPageRow = pageRows > 0 ? pageRows : rows;
        list.viewRows = rows;
        list.view = scroll;
        list.content = items;
        list.itemTemplate = p => UIFactory.Button(p, "", withValue ? "" : null, "Item");
        list.upCursor = Mark<MoreAboveCursor>(rt, theme.MoreAboveMark, new Vector2(1, 0), new Vector2(1, 1));
        list.downCursor = Mark<MoreBelowCursor>(rt, theme.MoreBelowMark, new Vector2(1, 1), new Vector2(1, 0));
        return list;
    }

    private static Cursor Mark<TCursor>(RectTransform list, Sprite? mark, Vector2 anchor, Vector2 pivot) where TCursor : Cursor, new()
    {
        var size = mark is { } m ? new Vector2(m.Width, m.Height) : new Vector2(8, 8);
        var rt = RectTransform.Create(typeof(TCursor) == typeof(MoreAboveCursor) ? "MoreAbove" : "MoreBelow", list.Transform)
            .Place(anchor, pivot, Vector2.Zero, size);
        var cursor = rt.GameObject.AddComponent<TCursor>();
        cursor.SetState(SelectButtonState.Nothing);
        return cursor;
    }
}
