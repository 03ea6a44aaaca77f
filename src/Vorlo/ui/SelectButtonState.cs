namespace Vorlo.UI;

/// <summary>How a button (and its cursor) shows: not at all, highlighted, or chosen.</summary>
public enum SelectButtonState
{
    Nothing = 0,
    Hover = 1,
    Selected = 2,
}
