/*
 * Assembles the widget tree once and hands its parts to a MenuAllPanel, which arranges, fills and
 * refreshes them each time the menu is shown. Build works out one rectangle for each window from
 * the constants and passes it to the matching helper, then wires the results into the panel. The
 * entries are added last, because some of them call the list of generals that BuildStatus creates.
 * What an entry opens is looked up through delegates when the menu runs, so panels assigned after
 * Build are still picked up. No state is kept here between calls.
 */
using System.Numerics;
using Vorlo.Animations;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;
using Vorlo.Manager;

namespace Vorlo.UI;

/// <summary>
/// Builds the field menu in the game's look on the UI canvas (640 by 360 units): the row of entries across the
/// top, the party's status at the left, the level, experience and money box at the right with the box that
/// says what the highlighted entry does under it, all over a mask that dims the field. The menu is closed
/// when built.
/// </summary>
public static class FieldMenu
{
    /// <summary>The adviser's mark in the lists of generals.</summary>
    public const string AdviserMarkPicture = "art/ui/adviser.png";

    /// <summary>The entries' labels, in the row's order (the reward of a video last, where it is offered).</summary>
    public static readonly string[] EntryLabels = ["武将", "军师", "装备", "物品", "谋略", "队列", "商店", "存档", "设置", "军饷"];

    /// <summary>Rows of the list of generals: the most the party holds.</summary>
    public const int GeneralRows = 7;

    private const float Margin = 8;
    private const float Gap = 4;
    private const float EntriesHeight = 38;
    /// <summary>
    /// The widths have to add up by hand: the status window ends at 8 + 448 = 456 and the side
    /// column starts at 640 - 8 - 168 = 464, which leaves 8 units between them. Widening one means
    /// narrowing the other.
    /// </summary>
    private const float StatusWidth = 448;
    private const float SideWidth = 168;
    /// <summary>
    /// Has to hold the four rows that BuildLevel stacks as well as the window's padding; the help
    /// box takes whatever height is left below.
    /// </summary>
    private const float LevelHeight = 94;
    /// <summary>
    /// Also sets where the text beside a portrait begins and how far down the divider sits, so a
    /// change here moves the whole status window.
    /// </summary>
    private const float PortraitSize = 64;
    private const float GeneralRowSpacing = 8;
    /// <summary>
    /// Seconds of real time, so the game speed does not alter the fade.
    /// </summary>
    private const float OpenTime = 0.15f;
    private const float MaskAlpha = 0.88f;

    public static MenuUI Build(Transform canvas)
    {
        var theme = UIFactory.ThemeOf(canvas);
        var root = RectTransform.Create("Menu", canvas).Stretch();
        var menu = root.GameObject.AddComponent<MenuUI>();

        var panelRt = RectTransform.Create("MainMenu", root.Transform).Stretch();
        // The fade set up below is an Alpha animation, and UAnimationWrapper.Init throws when the
        // object it plays on has no CanvasGroup.
        panelRt.GameObject.AddComponent<CanvasGroup>();
        var mask = UIFactory.Mask(panelRt.Transform);
        // Darker than behind a message: the menu covers the screen, and its windows are read over whatever the field shows.
        mask.Color = theme.MaskColor with { a = MaskAlpha };

        // The row of entries.
        var entriesWindow = UIFactory.Window(panelRt.Transform, "Entries").SetRect(Margin, Margin, 640 - 2 * Margin, EntriesHeight);
        // Makes one button for each label, in order. MenuAllPanel later pairs button i with entry
        // i by position alone and stops at the shorter of the two lists, so EntryLabels and the
        // list in AddEntries must keep the same order and length.
        var group = UIFactory.Group<SelectButtonGroup>(UIFactory.Content(entriesWindow).Transform, EntryLabels, EntryLabels.Length, "Row");
        group.GetComponent<RectTransform>()!.Row(0, 0);
        if (group.GetComponent<UIGridLayout>() is { } row) row.Spacing = new Vector2(3, 0);
        group.hiddenSelf = false;
        group.isCycle = true;

        // Everything under the row starts at 8 + 38 + 4 = 50, so the status window is 360 - 8 - 50
        // = 302 units high.
        var top = Margin + EntriesHeight + Gap;
        var status = BuildStatus(panelRt, theme, new RectF(Margin, top, StatusWidth, 360 - Margin - top));
        var sideX = 640 - Margin - SideWidth;
        var level = BuildLevel(panelRt, theme, new RectF(sideX, top, SideWidth, LevelHeight));
        // 50 + 94 + 4 = 148, which leaves the help box 360 - 8 - 148 = 204 units and ends it level
        // with the status window.
        var helpTop = top + LevelHeight + Gap;
        var panel = panelRt.GameObject.AddComponent<MenuAllPanel>();
        BuildHelp(panel, panelRt, theme, new RectF(sideX, helpTop, SideWidth, 360 - Margin - helpTop));

        panel.menuTypesGroup = group;
        panel.menuStatusUI = status;
        panel.lvExpLvExpMoneyUI = level;
        // The panel switches the mask off only in the callback of its own hiding, so the mask
        // stays on during the fade out.
        panel.backgroundMask = mask.GameObject;
        // It opens by fading in, and closes by fading out.
        panel.animations.Add(new UAnimation { animationType = UAnimationType.Alpha, animationTime = OpenTime, startValue = Vector3.Zero, finalValue = Vector3.One });
        // Relies on BuildStatus having set charactersListView; the entries for generals, adviser
        // and equipment bind to that list here.
        AddEntries(panel, status.charactersListView!);

        menu.menuPanel = panel;
        panelRt.GameObject.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Each entry pairs a test with an action. MenuAllPanel runs the test to colour the button and
    /// again just before the action, so a panel that is still null greys its entry instead of being
    /// opened.
    /// </summary>
    private static void AddEntries(MenuAllPanel panel, SelectGeneralListView generals)
    {
        // Asks for the instance at each call, because the manager may not exist yet when the menu
        // is built.
        static UIManager? UI() => UIManager.Instance;
        void Open(AbstractWindowPanel? p)
        {
            if (p != null) MenuUI.Of(panel.Transform)?.Push(p);
        }
        // The save entry counts as open only when the save panel is a SaveListView, the type its
        // action needs. The adviser and reward entries always pass their test; the reward is
        // hidden through IsOffered instead of greyed, and being last, its absence shifts no other
        // entry's index.
        panel.entries.AddRange(
        [
            new MenuEntry("武将", "查看武将的能力、装备与谋略。", () => generals.generalInfoUI != null, generals.SelectGeneralInfo),
            new MenuEntry("军师", "任命军师。军师须智力160以上，谋略点数的上限随其智力而定。", () => true, generals.SelectAdviser),
            new MenuEntry("装备", "为武将更换武器、防具与饰物。", () => generals.equipmentPanel != null, generals.SelectEquipment),
            new MenuEntry("物品", "使用或整理随身的物品。", () => panel.itemTypePanel != null, () => Open(panel.itemTypePanel)),
            new MenuEntry("谋略", "由军师施展谋略，恢复兵力或布下阵形。", () => panel.skillTypesPanel != null, panel.SelectSkillTypesPanel),
            new MenuEntry("队列", "调整行军次序，排在前面的武将出战。", () => panel.orderPanel != null, () => Open(panel.orderPanel)),
            new MenuEntry("商店", "买卖物品与装备。", () => UI()?.shopUI != null, () => Open(UI()?.shopUI)),
            new MenuEntry("存档", "记录或读取进度。左右键切换存档与读档。", () => UI()?.savePanel is SaveListView, () => (UI()?.savePanel as SaveListView)?.ShowFromMenu()),
            new MenuEntry("设置", "调整音量、游戏速度与按键。", () => UI()?.configPanel != null, () => Open(UI()?.configPanel)),
            new MenuEntry("军饷", "", () => true, () => WatchForMoney(panel))
            {
                // Only where the platform has a rewarded video: never on the desktop.
                IsOffered = () => Video() is { IsAvailable: true },
                Describe = () => TeamManager.Instance is { } team ? MenuAllPanel.RewardHelp(team) : "",
            },
        ]);
    }

    // Absent wherever the platform has no rewarded video, as on the desktop: the entry is then not offered.
    private static IRewardedVideo? Video() => GameContext.Current?.Services.Find<IRewardedVideo>();

    private static void WatchForMoney(MenuAllPanel panel)
    {
        // Looked up again, since the service found when the row was arranged could be gone by now;
        // in that case the row just takes input again.
        var video = Video();
        if (video == null)
        {
            panel.menuTypesGroup?.ComeBack();
            return;
        }
        video.Show(watched =>
        {
            // Money is added only for a video watched to the end, but the panel comes back either
            // way, or the row would stay without input. Coming back also rewrites the help, so the
            // sum it quotes is worked out afresh.
            if (watched) TeamManager.Require().AddMoneyByAd();
            panel.ComeBack();
        });
    }

    // ------------------------------------------------------------------ the party's status

    private static MenuStatusUI BuildStatus(RectTransform parent, UITheme theme, RectF at)
    {
        var window = UIFactory.Window(parent.Transform, "Status").SetRect(at.x, at.y, at.width, at.height);
        var content = UIFactory.Content(window);
        var status = window.GameObject.AddComponent<MenuStatusUI>();
        status.hiddenSelf = false;
        // Half the width inside the padding. The left block stops 4 units short of the middle and
        // the right one starts 4 past it, an 8 unit gutter.
        var half = (at.width - theme.WindowPadding.Horizontal) / 2;

        var general = RectTransform.Create("General", content.Transform).SetRect(0, 0, half - 4, PortraitSize);
        var g = general.GameObject.AddComponent<MenuGeneralStatusUI>();
        g.profile = Portrait(general);
        Caption(general, "主将", 0, theme);
        g.characterName = Line(general, 18, theme.TitleColor);
        Caption(general, "人数", 40, theme);
        g.partyCount = Value(general, 40, TextAlign.Left);
        status.generalStatusUI = g;

        // Taller than the portrait by 8 because this block has a third line, starting at 54.
        var adviser = RectTransform.Create("Adviser", content.Transform).SetRect(half + 4, 0, half - 4, PortraitSize + 8);
        var a = adviser.GameObject.AddComponent<MenuAdviserStatusUI>();
        a.profile = Portrait(adviser);
        Caption(adviser, "军师", 0, theme);
        a.characterName = Line(adviser, 18, theme.TitleColor);
        // Lies on the same spot as the adviser's name, so only one of the two may show text at a
        // time.
        a.noAdviser = Line(adviser, 18, theme.DimTextColor);
        a.noAdviser.Text = "未任命";
        Caption(adviser, "谋略", 36, theme);
        a.sp = Value(adviser, 36);
        Caption(adviser, "阵形", 54, theme);
        a.formation = Value(adviser, 54);
        status.adviserStatusUI = a;

        // 64 + 14 = 78, which is 6 units below the adviser's block, the taller of the two at 72.
        const float divider = PortraitSize + 14;
        var line = RectTransform.Create("Divider", content.Transform).Row(divider, 1);
        line.GameObject.AddComponent<UIFill>().Color = theme.DimTextColor with { a = 0.5f };
        var header = RectTransform.Create("Header", content.Transform).Row(divider + 6, theme.LineHeight);
        var names = UIFactory.Label(header.Transform, "武将", theme.DimTextColor, name: "Names");
        names.GetComponent<RectTransform>()!.Stretch(new Insets(theme.CursorColumn, 0, 0, 0));
        var soldiers = UIFactory.Label(header.Transform, "兵力", theme.DimTextColor, TextAlign.Right, "Soldiers");
        soldiers.GetComponent<RectTransform>()!.Stretch();

        var mark = LoadMark();
        var list = SelectGeneralListView.Create(content.Transform, GeneralRows, mark, GeneralRowSpacing);
        // Passes the list's own height back in, so the list is moved under the header without
        // being resized.
        list.GetComponent<RectTransform>()!.Row(divider + 6 + theme.LineHeight + 6, list.GetComponent<RectTransform>()!.SizeDelta.Y);
        status.charactersListView = list;
        return status;
    }

    // A menu built outside a game with content (a test of its widgets) draws no mark.
    private static Sprite? LoadMark()
    {
        var store = GameContext.Current?.IsLoaded == true ? GameContext.Current.Store : null;
        if (store == null) return null;
        try
        {
            return Sprite.Whole(store.LoadTexture(AdviserMarkPicture), 1);
        }
        catch (Exception e) when (e is IOException and not PictureException)
        {
            // Turns a plain read failure into one that names the picture and what needs it. A
            // PictureException is left to pass through as it is.
            throw new PictureException(AdviserMarkPicture, $"the lists of generals draw the adviser's mark from it ({e.Message})", e);
        }
    }

    private static UIImage Portrait(RectTransform block)
    {
        var rt = RectTransform.Create("Profile", block.Transform).SetRect(0, 0, PortraitSize, PortraitSize);
        var image = rt.GameObject.AddComponent<UIImage>();
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>
    /// 64 + 8 = 72: captions, names and values are all placed from this edge.
    /// </summary>
    private const float TextLeft = PortraitSize + 8;

    private static void Caption(RectTransform block, string text, float y, UITheme theme)
    {
        var label = UIFactory.Label(block.Transform, text, theme.DimTextColor, name: "Caption");
        label.GetComponent<RectTransform>()!.Row(y, theme.LineHeight, TextLeft);
    }

    private static UILabel Line(RectTransform block, float y, Color color)
    {
        var label = UIFactory.Label(block.Transform, "", color, name: "Name");
        label.GetComponent<RectTransform>()!.Row(y, BitmapFont.GlyphHeight, TextLeft);
        label.Overflow = TextOverflow.Ellipsis;
        return label;
    }

    /// <summary>
    /// Starts 36 units right of the captions, at 108, so a caption on the same line has to fit in
    /// those 36 units. Text too long for the rest is cut with an ellipsis.
    /// </summary>
    private static UILabel Value(RectTransform block, float y, TextAlign align = TextAlign.Right)
    {
        var label = UIFactory.Label(block.Transform, "", align: align, name: "Value");
        label.GetComponent<RectTransform>()!.Row(y, BitmapFont.GlyphHeight, TextLeft + 36);
        label.Overflow = TextOverflow.Ellipsis;
        return label;
    }

    // ------------------------------------------------------------------ the level box and the help box

    private static LvExpMoneyUI BuildLevel(RectTransform parent, UITheme theme, RectF at)
    {
        var window = UIFactory.Window(parent.Transform, "Level").SetRect(at.x, at.y, at.width, at.height);
        var content = UIFactory.Content(window);
        var level = window.GameObject.AddComponent<LvExpMoneyUI>();
        level.hiddenSelf = false;
        level.lvText = Pair(content, "等级", 0, theme);
        level.expText = Pair(content, "经验", 1, theme);
        level.nextText = Pair(content, "升级还需", 2, theme);
        level.moneyText = Pair(content, "金钱", 3, theme);
        return level;
    }

    /// <summary>
    /// Returns only the value label, the part that changes later; the LabelPanel on the row keeps
    /// both. The row number is multiplied by the theme's row height, so row 3 starts three row
    /// heights down.
    /// </summary>
    private static UILabel Pair(RectTransform content, string label, int row, UITheme theme)
    {
        var rt = RectTransform.Create(label, content.Transform).Row(row * theme.RowHeight, theme.LineHeight);
        var pair = rt.GameObject.AddComponent<LabelPanel>();
        pair.labelText = UIFactory.Label(rt.Transform, label, theme.DimTextColor, name: "Label");
        pair.labelText.GetComponent<RectTransform>()!.Stretch();
        pair.valueText = UIFactory.Label(rt.Transform, "", align: TextAlign.Right, name: "Value");
        pair.valueText.GetComponent<RectTransform>()!.Stretch();
        return pair.valueText;
    }

    private static void BuildHelp(MenuAllPanel panel, RectTransform parent, UITheme theme, RectF at)
    {
        var window = UIFactory.Window(parent.Transform, "Help").SetRect(at.x, at.y, at.width, at.height);
        var content = UIFactory.Content(window);
        panel.helpTitle = UIFactory.Label(content.Transform, "", theme.TitleColor, name: "Title");
        panel.helpTitle.GetComponent<RectTransform>()!.Row(0, theme.LineHeight);
        panel.helpText = UIFactory.Label(content.Transform, "", name: "Text");
        panel.helpText.Wrap = true;
        // What remains under the title: the box's height less the padding, the title's row and the
        // 4 unit gap. Longer text wraps first and is then cut with an ellipsis, so it does not run
        // out of the window.
        var textHeight = at.height - theme.WindowPadding.Vertical - theme.RowHeight - 4;
        panel.helpText.GetComponent<RectTransform>()!.Row(theme.RowHeight + 4, textHeight);
        panel.helpText.Overflow = TextOverflow.Ellipsis;
    }
}
