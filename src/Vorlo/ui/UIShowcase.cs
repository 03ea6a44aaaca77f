using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;

namespace Vorlo.UI;

/// <summary>
/// A scene that shows the widgets in the game's look, for looking over in a window: a title window, a menu
/// group with its cursor, a text with colours typed out, two label panels, a page of generals with its "more"
/// arrow, and the confirmation box when a menu entry is confirmed. Up, Down, Left and Right move; Tab moves
/// between the menu and the page; Enter confirms, Escape cancels.
/// </summary>
public sealed class UIShowcase : Component
{
    public const string SceneName = "UIShowcase";

    private static readonly string[] Entries = ["状态", "装备", "物品", "谋略", "队列", "存档"];

    private const string Story = "刘备军在<color=#e8c050>新野</color>整顿兵马。关羽率<color=#7fd27f>兵3000</color>守樊城，"
                                 + "张飞<color=#e06a5a>勇猛</color>，愿为先锋。<br>军师诸葛亮献策：先取荆州，再图西川。";

    private SelectButtonGroup _menu = null!;
    private DynamicSelectButtonGroup _generals = null!;
    private UILabel _story = null!;
    private UILabel _status = null!;
    private bool _onPage;
    private float _typed;

    public SelectButtonGroup Menu => _menu;
    public DynamicSelectButtonGroup Generals => _generals;

    public static void Build(Scene scene)
    {
        var canvas = UICanvas.Create("Showcase", scene, GameTheme.Create());
        canvas.GameObject.AddComponent<UIShowcase>();
    }

    protected override void Awake()
    {
        var theme = UIFactory.ThemeOf(Transform);
        RectTransform.Create("Background", Transform).Stretch().GameObject.AddComponent<UIFill>().Color = Color.FromBytes(18, 22, 38);

        var title = UIFactory.Window(Transform, "Title").SetRect(8, 8, 624, 36);
        var titleText = UIFactory.Label(UIFactory.Content(title).Transform, "窗口、文字与光标 · 刘备军", theme.TitleColor, TextAlign.Center);
        titleText.GetComponent<RectTransform>()!.Stretch();
        titleText.VerticalAlign = VerticalAlign.Middle;

        var left = UIFactory.Window(Transform, "Menu").SetRect(8, 50, 180, 170);
        var leftContent = UIFactory.Content(left);
        _menu = UIFactory.Group<SelectButtonGroup>(leftContent.Transform, Entries);
        _menu.GetComponent<RectTransform>()!.Row(0, 0);
        _menu.Buttons[2].secondText = AddValue(_menu.Buttons[2], "12");
        _menu.Show(true, OnMenu);

        var right = UIFactory.Window(Transform, "Story").SetRect(196, 50, 436, 170);
        var rightContent = UIFactory.Content(right);
        _story = UIFactory.Label(rightContent.Transform, Story);
        _story.GetComponent<RectTransform>()!.Row(0, 86);
        _story.Wrap = true;
        _story.Overflow = TextOverflow.Ellipsis;
        _story.MaxVisibleCharacters = 0;
        Pair(rightContent, "金", "1200", 96);
        Pair(rightContent, "谋略", "24/30", 116);
        _status = UIFactory.Label(rightContent.Transform, "", theme.DimTextColor, TextAlign.Right);
        _status.GetComponent<RectTransform>()!.Row(132, 16);

        var bottom = UIFactory.Window(Transform, "Generals").SetRect(8, 228, 624, 124);
        var bottomContent = UIFactory.Content(bottom);
        // The page is clipped to the window's content, as a list in a scroll area would be.
        bottomContent.GameObject.AddComponent<RectMask>();
        _generals = UIFactory.PagedGroup(bottomContent.Transform, rows: 4, columns: 3, withCount: true);
        _generals.GetComponent<RectTransform>()!.SetRect(0, 0, 590, 4 * theme.RowHeight + 3 * theme.RowSpacing);
        _generals.Show(true);
        _generals.SetDatas(GeneralItems());
        Focus(onPage: false);
    }

    /// <summary>Gives the directions to the menu or to the page; the other shows no highlight.</summary>
    private void Focus(bool onPage)
    {
        _onPage = onPage;
        _menu.IsActive = !onPage;
        _generals.IsActive = onPage;
        if (onPage) foreach (var b in _menu.Buttons) b.State = SelectButtonState.Nothing;
        else foreach (var b in _generals.Buttons) b.State = SelectButtonState.Nothing;
        _generals.SetButtonState();
    }

    private static UILabel AddValue(SelectButton button, string text)
    {
        var value = UIFactory.Label(button.Transform, text, align: TextAlign.Right, name: "Value");
        value.GetComponent<RectTransform>()!.Stretch(new Insets(0, 0, 4, 0));
        value.VerticalAlign = VerticalAlign.Middle;
        return value;
    }

    private static void Pair(RectTransform parent, string label, string value, float top)
    {
        var row = RectTransform.Create("Pair", parent).Row(top, 16);
        var panel = row.GameObject.AddComponent<LabelPanel>();
        var theme = UIFactory.ThemeOf(parent.Transform);
        panel.labelText = UIFactory.Label(row.Transform, "", theme.TitleColor);
        panel.labelText.GetComponent<RectTransform>()!.Stretch();
        panel.valueText = UIFactory.Label(row.Transform, "", align: TextAlign.Right);
        panel.valueText.GetComponent<RectTransform>()!.Stretch();
        panel.Label = label;
        panel.Value = value;
    }

    private static List<SelectItem> GeneralItems()
    {
        string[] names = ["刘备", "关羽", "张飞", "诸葛亮", "赵云", "简雍", "糜竺", "孙乾", "关平", "周仓", "马良", "伊籍", "廖化", "陈到", "刘封", "魏延"];
        return names.Select((n, i) => new SelectItem(n, (3000 - i * 150).ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList();
    }

    private void OnMenu(int index)
    {
        var confirm = UIManager.Require().confirm;
        if (confirm == null)
        {
            _menu.ComeBack();
            return;
        }
        confirm.Show($"要打开「{Entries[index]}」吗？", () =>
        {
            _status.Text = $"已选择：{Entries[index]}";
            confirm.Hide();
            _menu.ComeBack();
        }, () =>
        {
            _status.Text = "已取消";
            _menu.ComeBack();
        });
    }

    protected override void Update()
    {
        // Types the text out at 20 characters a second of real time.
        _typed += Time.UnscaledDeltaTime * 20;
        _story.MaxVisibleCharacters = (int)_typed;

        // Keys are read here directly: this scene stands alone, outside the game's input modes (the boxes it
        // opens push themselves on the stack).
        var input = GameHost.Require().Input;
        var direction = input.WasPressed(Key.Up) ? Direction.Up
            : input.WasPressed(Key.Down) ? Direction.Down
            : input.WasPressed(Key.Left) ? Direction.Left
            : input.WasPressed(Key.Right) ? Direction.Right
            : Direction.Nothing;
        // The confirmation box takes its keys from the game's input stack while it is open.
        var confirm = UIManager.Require().confirm;
        if (confirm != null && confirm.GameObject.ActiveSelf) return;
        if (input.WasPressed(Key.Tab)) Focus(!_onPage);
        AbstractWindowPanel focus = _onPage ? _generals : _menu;
        if (direction != Direction.Nothing) focus.Dir = direction;
        if (input.WasPressed(Key.Enter)) focus.IsConfirmed = true;
    }
}
