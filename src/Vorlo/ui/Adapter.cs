namespace Vorlo.UI;

/// <summary>
/// The base of the list adapters: a list of entries, and the listeners told of a click or a highlight with the
/// entry and its index. A click with nobody listening is taken; otherwise the listeners answer, the last one
/// having the final word. An index below zero (-100: every entry at once) reaches the listeners with the first entry.
/// </summary>
public abstract class Adapter<T> : IAdapter where T : class
{
    protected readonly List<T?> _datas;
    private readonly List<Func<T?, int, bool>> _clickListener = new();
    private readonly List<Func<T?, int, bool>> _hoverListener = new();

    protected Adapter(IEnumerable<T?>? datas) => _datas = datas == null ? new List<T?>() : new List<T?>(datas);

    public int Count => _datas.Count;

    public IReadOnlyList<T?> Datas => _datas;

    /// <summary>Puts other entries in the list; the listeners stay.</summary>
    public void SetDatas(IEnumerable<T?>? datas)
    {
        _datas.Clear();
        if (datas != null) _datas.AddRange(datas);
    }

    /// <summary>The entry at <paramref name="index"/>, or null outside the list.</summary>
    public T? GetData(int index) => index >= 0 && index < _datas.Count ? _datas[index] : null;

    public void SubscribeClickListener(Func<T?, int, bool> listener) => _clickListener.Add(listener);

    public void UnsubscribeClickListener(Func<T?, int, bool> listener) => _clickListener.Remove(listener);

    public void SubscribeHoverListener(Func<T?, int, bool> listener) => _hoverListener.Add(listener);

    public void UnsubscribeHoverListener(Func<T?, int, bool> listener) => _hoverListener.Remove(listener);

    /// <summary>Listeners of clicks now.</summary>
    public int ClickListenerCount => _clickListener.Count;

    public void GetView(SelectButton childrenItemView, int dataIndex)
    {
        if (dataIndex >= 0 && dataIndex < _datas.Count) GetView(childrenItemView, _datas[dataIndex], dataIndex);
    }

    /// <summary>Shows <paramref name="data"/> on the button.</summary>
    protected abstract void GetView(SelectButton childrenView, T? data, int dataIndex);

    public bool Click(int index) => Tell(_clickListener, index);

    public void Hover(int index) => Tell(_hoverListener, index);

    // A listener may unsubscribe itself while it is told (a list that closes on the click): the listeners of
    // the moment are told, each once.
    private bool Tell(List<Func<T?, int, bool>> listeners, int index)
    {
        if (listeners.Count == 0) return true;
        var data = GetData(Math.Max(index, 0));
        var answer = true;
        foreach (var listener in listeners.ToArray()) answer = listener(data, index);
        return answer;
    }
}
