using System.Globalization;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;

namespace Vorlo.UI;

/// <summary>A menu of stacked panels, which closes its top panel (the menu a slider is opened in).</summary>
public interface IPanelMenu
{
    /// <summary>Hides the top panel and brings back the one below.</summary>
    void Pop();
}

/// <summary>
/// A value stepped by the directions between <see cref="minValue"/> and <see cref="maxValue"/>: Up and Right add
/// <see cref="deltaValue"/>, Down and Left take it away; past an end it stops there, or with
/// <see cref="isCycle"/> goes round to the other end. Every step raises <see cref="ValueChangedEvent"/>, also
/// one that stayed at an end. The value shows as an entry of <see cref="valueTexts"/> or through
/// <see cref="valueFormat"/>. Confirm closes the slider's panel through the menu it is in.
/// </summary>
public class Slide : AbstractWindowPanel
{
    public UILabel? valueText;

    /// <summary>Shown beside the value while the slider takes input.</summary>
    public GameObject? leftCursor;
    public GameObject? rightCursor;

    public float maxValue = 1;
    public float minValue;
    public float deltaValue = 1;
    public bool isCycle;

    /// <summary>Texts shown for the whole values 0, 1, 2, … (none: the number through <see cref="valueFormat"/>).</summary>
    public List<string> valueTexts = new();
    public string valueFormat = "{0:F0}";

    public bool IsActive;
    private float _currentValue;

    /// <summary>Raised with the value after every step.</summary>
    public event Action<float>? ValueChangedEvent;

    public bool UseValueTexts => valueTexts.Count > 0;

    public float CurrentValue
    {
        get => _currentValue;
        set
        {
            _currentValue = value;
            if (valueText == null) return;
            if (UseValueTexts) valueText.Text = valueTexts[Math.Clamp((int)MathF.Floor(value), 0, valueTexts.Count - 1)];
            else valueText.Text = string.Format(CultureInfo.InvariantCulture, valueFormat, value);
        }
    }

    /// <summary>Confirming closes the slider's panel through the nearest menu above it.</summary>
    public override bool IsConfirmed
    {
        get => base.IsConfirmed;
        set
        {
            base.IsConfirmed = value;
            if (value) NearestStack()?.Pop();
        }
    }

    private IPanelMenu? NearestStack()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is IPanelMenu stack && !c.IsDestroyed) return stack;
        return null;
    }

    public override void Show(bool init)
    {
        base.Show(init);
        Active();
    }

    public override void Hide()
    {
        InActive();
        base.Hide();
    }

    public void Active()
    {
        IsActive = true;
        leftCursor?.SetActive(true);
        rightCursor?.SetActive(true);
    }

    public void InActive()
    {
        IsActive = false;
        leftCursor?.SetActive(false);
        rightCursor?.SetActive(false);
    }

    protected override void Update()
    {
        if (!IsActive || Dir == Direction.Nothing) return;
        var value = _currentValue + (Dir is Direction.Up or Direction.Right ? deltaValue : -deltaValue);
        Dir = Direction.Nothing;
        if (isCycle)
        {
            if (value > maxValue) value = minValue;
            else if (value < minValue) value = maxValue;
        }
        CurrentValue = Math.Clamp(value, minValue, maxValue);
        ValueChangedEvent?.Invoke(CurrentValue);
    }
}

/// <summary>A label and its value side by side.</summary>
public class LabelPanel : Component
{
    public UILabel? labelText;
    public UILabel? valueText;

    public string Label
    {
        get => labelText?.Text ?? "";
        set
        {
            if (labelText != null) labelText.Text = value;
        }
    }

    public string Value
    {
        get => valueText?.Text ?? "";
        set
        {
            if (valueText != null) valueText.Text = value;
        }
    }
}
