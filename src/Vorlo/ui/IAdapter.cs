namespace Vorlo.UI;

/// <summary>
/// The data side of a <see cref="ListView"/>: how many entries there are, how a button shows one, and what a
/// click or a highlight on one means. Listeners decide whether a click is taken.
/// </summary>
public interface IAdapter
{
    /// <summary>Entries in the list.</summary>
    int Count { get; }

    /// <summary>Fills <paramref name="childrenItemView"/> for the entry at <paramref name="dataIndex"/>.</summary>
    void GetView(SelectButton childrenItemView, int dataIndex);

    /// <summary>The entry at <paramref name="index"/> was confirmed; true when the click is taken.</summary>
    bool Click(int index);

    /// <summary>The highlight came to the entry at <paramref name="index"/>.</summary>
    void Hover(int index);
}
