using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.UI;

/// <summary>
/// Buttons in rows of <see cref="col"/> walked with the directions: Down and Up move a row, Left and Right one
/// button; past either end the index wraps round (<see cref="isCycle"/>) or stops at the end. Confirm marks the
/// current button chosen, stops the group and calls back with its index. The buttons are the
/// <see cref="SelectButton"/>s of its active children, in order, when it is made (<see cref="Init"/> again
/// after adding buttons in code).
/// </summary>
public class SelectButtonGroup : AbstractWindowPanel
{
    protected readonly List<SelectButton> _buttons = new();
    protected int _currentIndex;
    protected int _count;
    protected bool _isActive;
    private bool _inited;

    /// <summary>Past the last button comes the first again, before the first the last.</summary>
    public bool isCycle = true;

    /// <summary>Buttons per row.</summary>
    public int col = 1;

    /// <summary>The group takes directions and confirm (off: every button shows nothing).</summary>
    public bool CanSelect = true;

    /// <summary>Collects the buttons: the <see cref="SelectButton"/>s under the group's active children, in hierarchy order.</summary>
    public void Init()
    {
        _inited = true;
        _buttons.Clear();
        Collect(Transform);
        _count = _buttons.Count;
    }

    // Under the active children, whether or not the group itself is showing yet.
    private void Collect(Transform t)
    {
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            foreach (var b in go.GetComponents<SelectButton>()) _buttons.Add(b);
            Collect(children[i]);
        }
    }

    protected override void Awake() => Init();

    private void EnsureInit()
    {
        if (!_inited) Init();
    }

    /// <summary>The group takes input; setting it shows the buttons' states again.</summary>
    public bool IsActive
    {
        get => _isActive;
        set
        {
            _isActive = value;
            SetButtonState();
        }
    }

    public IReadOnlyList<SelectButton> Buttons
    {
        get
        {
            EnsureInit();
            return _buttons;
        }
    }

    /// <summary>Buttons in use.</summary>
    public int Count => _count;

    /// <summary>
    /// The current index, brought into range and stored: past the end it wraps to index - count (or stops at the
    /// last), before the start to index + count (or stops at the first). 0 when there are no buttons.
    /// </summary>
    public virtual int CurrentIndex
    {
        get
        {
            var index = _currentIndex;
            if (_count <= 0) index = 0;
            else if (index >= _count) index = isCycle ? index - _count : _count - 1;
            else if (index < 0) index = isCycle ? index + _count : 0;
            _currentIndex = index;
            return index;
        }
        set => _currentIndex = value;
    }

    /// <summary>Shows the texts on the first buttons (one each, a missing list counting as empty) and hides the rest.</summary>
    public void SetDatas(IReadOnlyList<string>? texts)
    {
        EnsureInit();
        var n = texts?.Count ?? 0;
        _count = Math.Min(n, _buttons.Count);
        for (var i = 0; i < _buttons.Count; i++)
        {
            var button = _buttons[i];
            if (i < n)
            {
                if (button.firstText != null) button.firstText.Text = texts![i];
                button.GameObject.SetActive(true);
            }
            else button.GameObject.SetActive(false);
        }
        SetButtonState();
    }

    /// <summary>Lets <paramref name="getView"/> fill (and activate) the first <paramref name="count"/> buttons and hides the rest.</summary>
    public void SetDatas(int count, Action<SelectButton, int> getView)
    {
        EnsureInit();
        _count = Math.Min(count, _buttons.Count);
        for (var i = 0; i < _buttons.Count; i++)
        {
            if (i < count) getView(_buttons[i], i);
            else _buttons[i].GameObject.SetActive(false);
        }
        SetButtonState();
    }

    /// <summary>Shows the group; initialising, it forgets input, goes to the first button and takes input.</summary>
    public override void Show(bool init)
    {
        EnsureInit();
        base.Show(init, (Action?)null);
        if (init)
        {
            Dir = Direction.Nothing;
            IsConfirmed = false;
            _currentIndex = 0;
            _isActive = true;
        }
        SetButtonState();
    }

    public override void Hide()
    {
        EnsureInit();
        foreach (var b in _buttons) b.State = SelectButtonState.Nothing;
        base.Hide(null);
    }

    /// <summary>Takes input again where it was.</summary>
    public override void ComeBack()
    {
        _isActive = true;
        SetButtonState();
    }

    protected override void Update() => Step();

    /// <summary>One frame: a confirm chooses the current button, else a direction moves the highlight.</summary>
    protected virtual void Step()
    {
        if (!CanSelect || !_isActive) return;
        if (IsConfirmed)
        {
            IsConfirmed = false;
            var index = CurrentIndex;
            if (index < _buttons.Count) _buttons[index].State = SelectButtonState.Selected;
            _isActive = false;
            callback?.Invoke(index);
        }
        else if (Dir != Direction.Nothing)
        {
            _currentIndex += Dir switch
            {
                Direction.Down => col,
                Direction.Up => -col,
                Direction.Left => -1,
                Direction.Right => 1,
                _ => 0,
            };
            Dir = Direction.Nothing;
            SetButtonState();
        }
    }

    /// <summary>The current button highlighted and the others plain (all plain when the group cannot select); nothing while inactive.</summary>
    public virtual void SetButtonState()
    {
        if (!_isActive) return;
        EnsureInit();
        if (!CanSelect || _buttons.Count == 0 || _count == 0)
        {
            foreach (var b in _buttons) b.State = SelectButtonState.Nothing;
            return;
        }
        var current = CurrentIndex;
        for (var i = 0; i < _buttons.Count; i++)
            _buttons[i].State = i == current ? SelectButtonState.Hover : SelectButtonState.Nothing;
    }
}
