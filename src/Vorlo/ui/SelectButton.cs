using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Inventory;

namespace Vorlo.UI;

/// <summary>What a button of a dynamic group shows: a name, and a second text (a count, a cost) beside it.</summary>
public sealed class SelectItem
{
    public string firstName = "";
    public string secondName = "";

    public SelectItem() { }

    public SelectItem(string firstName, string secondName = "")
    {
        this.firstName = firstName;
        this.secondName = secondName;
    }

    /// <summary>An item of the bag: its name, and its count (nothing for a negative count).</summary>
    public static SelectItem ConvertByInventory(ItemSlot slot) =>
        new(Item.GetName(slot.item), slot.count < 0 ? "" : slot.count.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>An entry of a group: one or two texts and the cursor that shows its state.</summary>
public class SelectButton : Component
{
    private SelectButtonState _state;

    public UILabel? firstText;
    public UILabel? secondText;
    public Cursor? cursor;

    /// <summary>Raised when the button becomes <see cref="SelectButtonState.Selected"/>.</summary>
    public event Action<SelectButton>? selectEvent;

    /// <summary>Stored, shown by the cursor, and announced when it is <see cref="SelectButtonState.Selected"/>.</summary>
    public SelectButtonState State
    {
        get => _state;
        set
        {
            _state = value;
            cursor?.SetState(value);
            if (value == SelectButtonState.Selected) selectEvent?.Invoke(this);
        }
    }

    public void SetData(SelectItem item)
    {
        if (firstText != null) firstText.Text = item.firstName;
        if (secondText != null) secondText.Text = item.secondName;
    }

    /// <summary>The button's first text, or "".</summary>
    public string Text => firstText?.Text ?? "";
}
