using System.Numerics;
using Vorlo.Animations;
using Vorlo.Engine;
using Vorlo.Engine.UI;

namespace Vorlo.UI;

/// <summary>
/// Builds the game's widgets in its one look (the theme of the canvas they go under): windows, labels,
/// buttons with their cursor, groups of buttons, the confirmation box. Each maker returns the new element,
/// placed at the parent's top left; callers place and size it.
/// </summary>
public static class UIFactory
{
    /// <summary>The theme of the canvas above <paramref name="parent"/> (a default look outside a canvas).</summary>
    public static UITheme ThemeOf(Transform parent) => UICanvas.Of(parent)?.Theme ?? DefaultTheme;

    private static readonly UITheme DefaultTheme = new();

    /// <summary>A window frame; its content goes under <see cref="Content"/>.</summary>
    public static RectTransform Window(Transform parent, string name = "Window")
    {
        var rt = RectTransform.Create(name, parent);
        rt.GameObject.AddComponent<UIWindowFrame>();
        return rt;
    }

    /// <summary>The area inside a window's padding.</summary>
    public static RectTransform Content(RectTransform window)
    {
        var rt = RectTransform.Create("Content", window.Transform);
        rt.Stretch(ThemeOf(window.Transform).WindowPadding);
        return rt;
    }

    /// <summary>A label in the theme's text colour (or <paramref name="color"/>).</summary>
    public static UILabel Label(Transform parent, string text, Color? color = null, TextAlign align = TextAlign.Left, string name = "Label")
    {
        var rt = RectTransform.Create(name, parent);
        var label = rt.GameObject.AddComponent<UILabel>();
        label.Text = text;
        label.Align = align;
        if (color is { } c) label.Color = c;
        return label;
    }

    /// <summary>A full-size translucent mask that dims what lies behind a menu.</summary>
    public static UIFill Mask(Transform parent)
    {
        var rt = RectTransform.Create("Mask", parent).Stretch();
        var fill = rt.GameObject.AddComponent<UIFill>();
        fill.Color = ThemeOf(parent).MaskColor;
        return fill;
    }

    /// <summary>
    /// A button one row high: its cursor at the left (hidden until highlighted), its first text after the cursor
    /// and, when given, a second text at the right.
    /// </summary>
    public static SelectButton Button(Transform parent, string text, string? second = null, string name = "Button")
    {
        var theme = ThemeOf(parent);
        var rt = RectTransform.Create(name, parent);
        rt.SetSize(0, theme.RowHeight);
        var button = rt.GameObject.AddComponent<SelectButton>();
        var cursorSize = theme.CursorSize;
        var cursorRt = RectTransform.Create("Cursor", rt.Transform)
            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, cursorSize);
        button.cursor = cursorRt.GameObject.AddComponent<Cursor>();
        button.cursor.SetState(SelectButtonState.Nothing);
        button.firstText = TextIn(rt, text, TextAlign.Left, theme);
        if (second != null) button.secondText = TextIn(rt, second, TextAlign.Right, theme);
        return button;
    }

    private static UILabel TextIn(RectTransform button, string text, TextAlign align, UITheme theme)
    {
        var label = Label(button.Transform, text, align: align, name: align == TextAlign.Left ? "Text" : "Value");
        label.GetComponent<RectTransform>()!.Stretch(new Insets(theme.CursorColumn, 0, 0, 0));
        label.VerticalAlign = VerticalAlign.Middle;
        label.Overflow = TextOverflow.Ellipsis;
        return label;
    }

    /// <summary>
    /// A group of buttons, one for each entry, in rows of <paramref name="columns"/> (as tall as its rows; give it
    /// a width). <typeparamref name="T"/> is the group's kind.
    /// </summary>
    public static T Group<T>(Transform parent, IReadOnlyList<string> entries, int columns = 1, string name = "Group")
        where T : SelectButtonGroup, new()
    {
        var theme = ThemeOf(parent);
        var rt = RectTransform.Create(name, parent);
        var grid = rt.GameObject.AddComponent<UIGridLayout>();
        grid.Columns = columns;
        grid.CellSize = new Vector2(0, theme.RowHeight);
        grid.Spacing = new Vector2(theme.RowSpacing * 2, theme.RowSpacing);
        grid.FitHeight = true;
        for (var i = 0; i < entries.Count; i++) Button(rt.Transform, entries[i], name: "Button" + i);
        var group = rt.GameObject.AddComponent<T>();
        group.col = columns;
        group.Init();
        return group;
    }

    /// <summary>
    /// A page of buttons made from entries: <paramref name="rows"/> rows of <paramref name="columns"/>, the
    /// buttons made as the page needs them, with a "more" arrow at the bottom right while rows follow below.
    /// </summary>
    public static DynamicSelectButtonGroup PagedGroup(Transform parent, int rows, int columns = 1, bool withCount = false, string name = "Paged")
    {
        var theme = ThemeOf(parent);
        var rt = RectTransform.Create(name, parent);
        var grid = rt.GameObject.AddComponent<UIGridLayout>();
        grid.Columns = columns;
        grid.CellSize = new Vector2(0, theme.RowHeight);
        grid.Spacing = new Vector2(theme.RowSpacing * 2, theme.RowSpacing);
        rt.SetSize(0, rows * theme.RowHeight + (rows - 1) * theme.RowSpacing);
        var group = rt.GameObject.AddComponent<DynamicSelectButtonGroup>();
        group.col = columns;
        group.maxPageRow = rows;
        group.itemTemplate = p => Button(p, "", withCount ? "" : null);
        // The arrow hangs just below the page's bottom right, outside the grid's rows.
        var markSize = theme.MoreBelowMark is { } m ? new Vector2(m.Width, m.Height) : new Vector2(8, 8);
        var more = RectTransform.Create("More", rt.Transform).Place(new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 1), markSize);
        more.GameObject.AddComponent<LayoutIgnore>();
        group.cursor = more.GameObject.AddComponent<MoreBelowCursor>();
        group.cursor.SetState(SelectButtonState.Nothing);
        group.Init();
        return group;
    }

    /// <summary>The yes/no box, centred on its parent: the question, then "确定" and "取消" side by side.</summary>
    public static ConfirmBox ConfirmBox(Transform parent, string confirmText = "确定", string cancelText = "取消")
    {
        var theme = ThemeOf(parent);
        var window = Window(parent, "Confirm");
        window.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ConfirmWidth, 84));
        var content = Content(window);
        var question = Label(content.Transform, "", align: TextAlign.Center, name: "Question");
        question.Wrap = true;
        question.GetComponent<RectTransform>()!.Row(0, theme.LineHeight);
        var answers = RectTransform.Create("Answers", content.Transform);
        answers.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(AnswerWidth * 2 + theme.RowSpacing * 2, theme.RowHeight));
        var grid = answers.GameObject.AddComponent<UIGridLayout>();
        grid.Columns = 2;
        grid.CellSize = new Vector2(AnswerWidth, theme.RowHeight);
        grid.Spacing = new Vector2(theme.RowSpacing * 2, 0);
        Button(answers.Transform, confirmText, name: "Confirm");
        Button(answers.Transform, cancelText, name: "Cancel");
        window.GameObject.AddComponent<CanvasGroup>();
        var box = window.GameObject.AddComponent<ConfirmBox>();
        box.contentText = question;
        // It opens by growing a little and fading in, and closes the same way backwards.
        box.animations.Add(new UAnimation { animationType = UAnimationType.Alpha, animationTime = 0.12f, startValue = Vector3.Zero, finalValue = Vector3.One });
        box.animations.Add(new UAnimation { animationType = UAnimationType.LocalScale, animationTime = 0.12f, startValue = new Vector3(0.9f, 0.9f, 1), finalValue = Vector3.One });
        box.col = 2;
        box.Init();
        return box;
    }

    private const float ConfirmWidth = 232;
    private const float AnswerWidth = 64;
}
