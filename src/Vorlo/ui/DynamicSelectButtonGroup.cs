using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.UI;

/// <summary>
/// A page of buttons over a list of entries: <see cref="maxPageRow"/> rows of <see cref="col"/> buttons show the
/// entries from <see cref="_startRow"/> on, and the page scrolls to keep the highlighted entry on it. It never
/// wraps. Buttons are made from <see cref="itemTemplate"/> as the page needs them; <see cref="cursor"/> shows
/// while more rows follow below. Confirm calls back with the entry's index and the group stays active.
/// </summary>
public class DynamicSelectButtonGroup : AbstractWindowPanel
{
    protected readonly List<SelectButton> _buttons = new();
    protected int _currentDataIndex;
    protected int _maxPageDataCount;
    protected int _startRow;
    protected int _currentRow;
    private List<SelectItem> _datas = new();
    private bool _inited;

    /// <summary>Rows the entries take.</summary>
    public int row;

    public int col = 1;
    public bool CanSelect = true;

    /// <summary>Rows on one page.</summary>
    public int maxPageRow = 9999;

    /// <summary>Makes a button under the given parent when the page needs more.</summary>
    public Func<Transform, SelectButton>? itemTemplate;

    /// <summary>Shown while more rows lie below the page.</summary>
    public Cursor? cursor;

    /// <summary>Called with the entry's index when the highlight comes to it.</summary>
    public Action<int>? hoverCallback;

    public bool IsActive = true;

    /// <summary>Takes the buttons under the group (up to a page of them; more are destroyed).</summary>
    public void Init()
    {
        _inited = true;
        _maxPageDataCount = Math.Max(1, maxPageRow) * Math.Max(1, col);
        _buttons.Clear();
        foreach (var b in ChildButtons())
        {
            if (_buttons.Count < _maxPageDataCount) _buttons.Add(b);
            else GameObject.Destroy(b.GameObject);
        }
    }

    private List<SelectButton> ChildButtons()
    {
        var list = new List<SelectButton>();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GameObject.GetComponent<SelectButton>() is { } b) list.Add(b);
        return list;
    }

    protected override void Start() => EnsureInit();

    private void EnsureInit()
    {
        if (!_inited) Init();
    }

    public IReadOnlyList<SelectButton> Buttons => _buttons;
    public IReadOnlyList<SelectItem> Datas => _datas;
    public int StartRow => _startRow;

    /// <summary>The highlighted entry's place on the page.</summary>
    public int CurrentIndex => _currentDataIndex - _startRow * col;

    public int CurrentDataIndex
    {
        get => _currentDataIndex;
        set => _currentDataIndex = value;
    }

    public void SetCanSelect(bool canSelect) => CanSelect = canSelect;

    public void SetHoverCallback(Action<int>? callback) => hoverCallback = callback;

    /// <summary>New entries (a missing list counts as empty), shown from the first row; the highlighted index stays.</summary>
    public void SetDatas(IReadOnlyList<SelectItem>? datas)
    {
        _datas = datas == null ? new List<SelectItem>() : new List<SelectItem>(datas);
        _startRow = 0;
        _currentRow = 0;
        row = (_datas.Count + Math.Max(1, col) - 1) / Math.Max(1, col);
        ShowDatas();
    }

    /// <summary>Fills the page's buttons from the entries and shows the highlight and the "more" cursor.</summary>
    public void ShowDatas()
    {
        EnsureInit();
        // Buttons are made only as far as the page has entries to show.
        var needed = Math.Min(_maxPageDataCount, Math.Max(0, _datas.Count - _startRow * col));
        while (_buttons.Count < needed && itemTemplate != null) _buttons.Add(itemTemplate(Transform));
        for (var i = 0; i < _buttons.Count; i++)
        {
            var d = _startRow * col + i;
            var button = _buttons[i];
            if (d < _datas.Count)
            {
                button.SetData(_datas[d]);
                button.GameObject.SetActive(true);
            }
            else button.GameObject.SetActive(false);
        }
        SetButtonState();
        cursor?.SetState(maxPageRow + _startRow < row ? SelectButtonState.Hover : SelectButtonState.Nothing);
    }

    public void Refresh() => ShowDatas();

    public virtual void SetButtonState()
    {
        if (!IsActive) return;
        if (!CanSelect || _datas.Count == 0)
        {
            foreach (var b in _buttons) b.State = SelectButtonState.Nothing;
            return;
        }
        var current = _currentDataIndex - col * _startRow;
        for (var i = 0; i < _buttons.Count; i++)
        {
            if (i == current)
            {
                _buttons[i].State = SelectButtonState.Hover;
                hoverCallback?.Invoke(_currentDataIndex);
            }
            else _buttons[i].State = SelectButtonState.Nothing;
        }
    }

    protected override void Update() => Step();

    protected virtual void Step()
    {
        if (!CanSelect || !IsActive) return;
        var count = _datas.Count;
        if (IsConfirmed && _currentDataIndex < count)
        {
            IsConfirmed = false;
            var current = CurrentIndex;
            if (current >= 0 && current < _buttons.Count) _buttons[current].State = SelectButtonState.Selected;
            callback?.Invoke(_currentDataIndex);
        }
        else if (Dir != Direction.Nothing)
        {
            var index = _currentDataIndex + Dir switch
            {
                Direction.Down => col,
                Direction.Up => -col,
                Direction.Left => -1,
                Direction.Right => 1,
                _ => 0,
            };
            _currentDataIndex = count == 0 ? 0 : Math.Clamp(index, 0, count - 1);
            _currentRow = _currentDataIndex / Math.Max(1, col);
            if (_currentRow < _startRow) _startRow = _currentRow;
            else if (_currentRow >= _startRow + maxPageRow) _startRow = _currentRow - maxPageRow + 1;
            Dir = Direction.Nothing;
            ShowDatas();
        }
    }

    /// <summary>Activates the group; initialising, it forgets input, goes to the first entry and drops the entries (callers give them after).</summary>
    public override void Show(bool init)
    {
        GameObject.SetActive(true);
        if (init)
        {
            Dir = Direction.Nothing;
            IsConfirmed = false;
            _currentDataIndex = 0;
            _datas = new List<SelectItem>();
            _startRow = 0;
            _currentRow = 0;
            row = 0;
        }
        ShowDatas();
    }

    public override void Hide() => GameObject.SetActive(false);

    public override void ComeBack() => ShowDatas();
}
