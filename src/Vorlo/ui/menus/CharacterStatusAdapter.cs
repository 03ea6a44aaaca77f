using System.Globalization;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Engine.UI;

namespace Vorlo.UI;

/// <summary>
/// The party's generals in a list: the name, with ":" before it for a fallen general and the adviser's mark after
/// it for the adviser ("&lt;sprite=0&gt;", the first picture of the label), and his soldiers as "{0} / {1}". A
/// fallen general's row is in the warning colour.
/// </summary>
public sealed class CharacterStatusAdapter(IEnumerable<Character?>? datas, Character? adviser) : Adapter<Character>(datas)
{
    /// <summary>The mark drawn after the adviser's name.</summary>
    public const string AdviserMark = "<sprite=0>";

    public Character? Adviser { get; set; } = adviser;

    /// <summary>The name as the list shows it.</summary>
    public string NameText(Character c) => (c.IsDead ? ":" : "") + c.Name + (ReferenceEquals(c, Adviser) ? AdviserMark : "");

    /// <summary>The soldiers as the list shows them.</summary>
    public static string SoldiersText(Character c) =>
        string.Format(CultureInfo.InvariantCulture, "{0} / {1}", c.Hp, c.MaxHp);

    protected override void GetView(SelectButton childrenView, Character? data, int dataIndex)
    {
        if (data == null) return;
        var theme = UIFactory.ThemeOf(childrenView.Transform);
        var color = data.IsDead ? theme.WarningTextColor : theme.TextColor;
        if (childrenView.firstText is { } name)
        {
            name.Text = NameText(data);
            name.Color = color;
        }
        if (childrenView.secondText is { } soldiers)
        {
            soldiers.Text = SoldiersText(data);
            soldiers.Color = color;
        }
    }
}
