using System.Globalization;
using System.Numerics;
using Vorlo.Animations;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Settings;

namespace Vorlo.UI;

/// <summary>
/// The save list: the three slots, each with the chapter, the party's level, its generals' portraits with the
/// leader's name, and the play time. Opened for saving, a click writes the slot (a used one after the question
/// whether to overwrite it); opened for loading, a click loads it. A slot that does not read shows as damaged
/// and says so; loading it offers its previous copy. A save that fails leaves the slot as it was and says so
/// in a toast. Opened from the field menu, Left and Right switch between saving and loading.
/// </summary>
public sealed class SaveListView : ListView
{
    public const string OverwriteQuestion = "是否覆盖该存档位？";
    public const string EmptyText = "存档为空";
    public const string DamagedText = "存档已损坏";
    public const string BackupOfferedText = "可读取备份";
    public const string NoBackupText = "无备份";
    public const string LoadBackupQuestion = "存档已损坏，是否读取备份？";
    public const string DamagedNoBackupToast = "存档已损坏，也没有可读取的备份";
    public const string SaveFailedToast = "存档失败，原存档未受影响：";
    public const string SavedToast = "存档完成";
    public const string SaveTitle = "存档";
    public const string LoadTitle = "读档";
    public const string SwitchHint = "←→ 存档／读档";

    /// <summary>The slots' summaries in slot order, none for an empty or damaged slot.</summary>
    public readonly List<SaveData?> _saveSummaryInfos = new();

    /// <summary>The slots as last read, with what each holds.</summary>
    private readonly List<SaveSlot> _slots = new();

    /// <summary>Called with (summary, slot) before a save or a load is carried out.</summary>
    public Action<SaveData?, int>? clickCallback;

    /// <summary>The end x of the slide-in when the list is shown beside the main menu.</summary>
    public float offset = -160;

    /// <summary>The title over the slots ("存档" or "读档") and the hint for switching.</summary>
    public UILabel? titleText;
    public UILabel? hintText;

    private bool _save;
    private bool _canSwitch;
    private readonly Func<SaveData?, int, bool> _saveHandler;
    private readonly Func<SaveData?, int, bool> _loadHandler;

    public SaveListView()
    {
        _saveHandler = SaveClickHandler;
        _loadHandler = LoadClickHandler;
    }

    /// <summary>Whether the list is open for saving (else for loading).</summary>
    public bool IsSaving => _save;

    public IReadOnlyList<SaveSlot> Slots => _slots;

    private static GameManager Game => GameManager.Require();

    // ------------------------------------------------------------------ opening and closing

    public void ShowSavePanel(bool save) => ShowSavePanel(save, null, true);

    /// <summary>Opens the list for saving (<paramref name="save"/>) or loading, over the open menu or as a menu of its own.</summary>
    public void ShowSavePanel(bool save, Action<SaveData?, int>? callback, bool offsetX)
    {
        foreach (var a in animations)
        {
            if (a.animationType != UAnimationType.RectTransform) continue;
            var travel = a.finalValue.X - a.startValue.X;
            var endX = offsetX ? offset : 0;
            a.finalValue = a.finalValue with { X = endX };
            a.startValue = a.startValue with { X = endX - travel };
        }
        clickCallback = callback;
        if (_adapter is not SaveAdapter) SetAdapter(new SaveAdapter(_saveSummaryInfos, this));
        _canSwitch = false;
        SetMode(save);
        RefreshSave();
        var menu = MenuUI.Of(Transform) ?? UIManager.Require().menuUI
                   ?? throw new ServiceNotRegisteredException(nameof(MenuUI), "the save list opens in the field menu");
        if (menu.IsOpen) menu.Push(this);
        else menu.Show(this, null, pushInputMode: true, init: true);
    }

    /// <summary>The field menu's entry: the list for saving, with Left and Right switching to loading and back.</summary>
    public void ShowFromMenu()
    {
        ShowSavePanel(true, null, false);
        _canSwitch = true;
        RefreshTitle();
    }

    private void SetMode(bool save)
    {
        var adapter = (SaveAdapter)_adapter!;
        adapter.UnsubscribeClickListener(_saveHandler);
        adapter.UnsubscribeClickListener(_loadHandler);
        _save = save;
        adapter.SubscribeClickListener(save ? _saveHandler : _loadHandler);
        RefreshTitle();
    }

    private void RefreshTitle()
    {
        if (titleText != null) titleText.Text = _save ? SaveTitle : LoadTitle;
        if (hintText != null) hintText.Text = _canSwitch ? SwitchHint : "";
    }

    /// <summary>Reads the slots again and redraws them.</summary>
    public void RefreshSave()
    {
        _slots.Clear();
        _slots.AddRange(Game.GetSaveSlots());
        _saveSummaryInfos.Clear();
        _saveSummaryInfos.AddRange(_slots.Select(s => s.Data));
        (_adapter as SaveAdapter)?.SetDatas(_saveSummaryInfos);
        Refresh();
    }

    /// <summary>Forgets the callback and the click handlers, and hides the list.</summary>
    public override void Hide()
    {
        clickCallback = null;
        if (_adapter is SaveAdapter adapter)
        {
            adapter.UnsubscribeClickListener(_saveHandler);
            adapter.UnsubscribeClickListener(_loadHandler);
        }
        base.Hide();
    }

    protected override void Step()
    {
        // Left and Right switch between saving and loading where the list was opened for both.
        if (_canSwitch && IsActive && Dir is Direction.Left or Direction.Right)
        {
            Dir = Direction.Nothing;
            SetMode(!_save);
            Refresh();
            return;
        }
        base.Step();
    }

    // ------------------------------------------------------------------ the clicks

    private SaveSlot SlotAt(int index) => index >= 0 && index < _slots.Count ? _slots[index] : SaveSlot.Empty(index);

    /// <summary>An empty slot is written at once and the list stays; a used one asks first. True when the question opened.</summary>
    public bool SaveClickHandler(SaveData? data, int index)
    {
        clickCallback?.Invoke(data, index);
        if (SlotAt(index).State == SlotState.Empty)
        {
            SaveInto(index);
            return false;
        }
        var confirm = UIManager.Require().confirm ?? throw new ServiceNotRegisteredException(nameof(ConfirmBox), "the field UI has no confirmation box");
        confirm.Show(OverwriteQuestion, () =>
        {
            SaveInto(index);
            confirm.Hide();
            ComeBack();
        }, ComeBack);
        return true;
    }

    private void SaveInto(int index)
    {
        var saved = Game.Save(index);
        RefreshSave();
        var ui = GameContext.Require().Services.Get<IUIManager>();
        if (saved) ui.Toast(SavedToast);
        else ui.Toast(SaveFailedToast + ContentCheckContext.Excerpt(Game.LastSaveError ?? ""));
    }

    /// <summary>An empty slot does nothing; a used one is loaded; a damaged one offers its previous copy.</summary>
    public bool LoadClickHandler(SaveData? data, int index)
    {
        var slot = SlotAt(index);
        switch (slot.State)
        {
            case SlotState.Empty:
                return false;
            case SlotState.Damaged when slot.Backup == null:
                GameContext.Require().Services.Get<IUIManager>().Toast(DamagedNoBackupToast);
                return false;
            case SlotState.Damaged:
                var confirm = UIManager.Require().confirm ?? throw new ServiceNotRegisteredException(nameof(ConfirmBox), "the field UI has no confirmation box");
                confirm.Show(LoadBackupQuestion, () =>
                {
                    confirm.Hide();
                    clickCallback?.Invoke(slot.Backup, index);
                    CloseMenu();
                    Game.GameLoadBackup(index);
                }, ComeBack);
                return true;
        }
        clickCallback?.Invoke(data, index);
        CloseMenu();
        Game.GameLoad(index);
        return true;
    }

    private void CloseMenu() => (MenuUI.Of(Transform) ?? UIManager.Require().menuUI)?.HideAll();

    // ------------------------------------------------------------------ what a slot shows

    /// <summary>"第…章 name" of the chapter: the order is wrapped in 第…章 unless it already is; nothing between them without a chapter.</summary>
    public static string ChapterTitle(ChapterData? chapter)
    {
        var order = chapter?.chapterOrder ?? "";
        var numbered = order.StartsWith('第') && order.EndsWith('章') && order.Length > 1 ? order : "第" + order + "章";
        return numbered + " " + (chapter?.chapterName ?? "");
    }

    /// <summary>The play time as "{0}小时{1}分{2}秒".</summary>
    public static string PlayTimeText(float seconds)
    {
        var (h, m, s) = GameManager.SecondsToTime(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0}小时{1}分{2}秒", h, m, s);
    }

    /// <summary>The list adapter over the slots' summaries; its buttons are <see cref="SaveItem"/>s.</summary>
    public sealed class SaveAdapter(IEnumerable<SaveData?> datas, SaveListView list) : Adapter<SaveData>(datas)
    {
        protected override void GetView(SelectButton childrenView, SaveData? data, int dataIndex)
        {
            if (childrenView is not SaveItem item) return;
            item.Show(dataIndex, data, list.SlotAt(dataIndex));
        }
    }

    // ------------------------------------------------------------------ making one

    public const float SlotHeight = 58;
    private const float Top = 50;
    private const float Width = 440;
    private const float HeaderHeight = 20;
    private const float PortraitSize = 32;

    /// <summary>Makes the save list in the field menu (hidden) and hands it to the UI manager.</summary>
    public static SaveListView Attach(UIManager ui)
    {
        var parent = ui.menuUI != null ? ui.menuUI.Transform : ui.Transform;
        var list = Build(parent);
        ui.savePanel = list;
        return list;
    }

    /// <summary>The list's window centred on <paramref name="parent"/>: the title, then three slots.</summary>
    public static SaveListView Build(Transform parent)
    {
        var theme = UIFactory.ThemeOf(parent);
        var height = HeaderHeight + 3 * SlotHeight + 2 * theme.RowSpacing + theme.WindowPadding.Vertical + 6;
        // Over a mask of its own: the menu behind it is dimmed, and its window is read clear of the text below.
        var root = RectTransform.Create("SaveList", parent).Stretch();
        root.GameObject.AddComponent<CanvasGroup>();
        var mask = UIFactory.Mask(root.Transform);
        mask.Color = theme.MaskColor with { a = 0.75f };
        var window = UIFactory.Window(root.Transform, "Window");
        window.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, Top), new Vector2(Width, height));
        var content = UIFactory.Content(window);
        var title = UIFactory.Label(content.Transform, SaveTitle, theme.TitleColor, name: "Title");
        title.GetComponent<RectTransform>()!.Row(0, theme.LineHeight);
        var hint = UIFactory.Label(content.Transform, "", theme.DimTextColor, TextAlign.Right, "Hint");
        hint.GetComponent<RectTransform>()!.Row(0, theme.LineHeight);

        var listRt = RectTransform.Create("Slots", content.Transform);
        listRt.Row(HeaderHeight + 6, 3 * SlotHeight + 2 * theme.RowSpacing);
        var viewRt = RectTransform.Create("View", listRt.Transform).Stretch();
        var scroll = viewRt.GameObject.AddComponent<ScrollArea>();
        var items = RectTransform.Create("Items", viewRt.Transform);
        var grid = items.GameObject.AddComponent<UIGridLayout>();
        grid.Columns = 1;
        grid.CellSize = new Vector2(0, SlotHeight);
        grid.Spacing = new Vector2(0, theme.RowSpacing);
        grid.FitHeight = true;

        var list = root.GameObject.AddComponent<SaveListView>();
        list.col = 1;
        list.maxPageRow = SaveFiles.SlotCount;
        list.viewRows = SaveFiles.SlotCount;
        list.view = scroll;
        list.content = items;
        list.itemTemplate = SaveItem.Build;
        list.titleText = title;
        list.hintText = hint;
        list.animations.Add(new UAnimation { animationType = UAnimationType.Alpha, animationTime = 0.15f, startValue = Vector3.Zero, finalValue = Vector3.One });
        root.GameObject.SetActive(false);
        return list;
    }
}

/// <summary>
/// One slot of the save list: for a used slot the group with the chapter, the level, the portraits, the
/// leader and the play time; for an empty one "存档为空"; for a damaged one that, why, and whether a copy is left.
/// </summary>
public sealed class SaveItem : SelectButton
{
    /// <summary>The group shown for a used slot.</summary>
    public GameObject? infoPanel;

    /// <summary>The text shown for an empty or damaged slot, and the reason of a damaged one.</summary>
    public UILabel? emptyTxt;
    public UILabel? problemTxt;

    public UILabel? slotTxt;
    public UILabel? chapterTxt;
    public UILabel? levelTxt;
    public UILabel? leaderTxt;

    /// <summary>The play time.</summary>
    public UILabel? time;

    /// <summary>The portraits of the stored generals, in order.</summary>
    public readonly List<UIImage> profiles = new();

    /// <summary>How many portraits a slot shows.</summary>
    public const int ProfileCount = 7;

    public void Show(int index, SaveData? data, SaveSlot slot)
    {
        var theme = UIFactory.ThemeOf(Transform);
        if (slotTxt != null) slotTxt.Text = (index + 1).ToString(CultureInfo.InvariantCulture);
        var used = data != null;
        infoPanel?.SetActive(used);
        emptyTxt?.GameObject.SetActive(!used);
        problemTxt?.GameObject.SetActive(!used && slot.State == SlotState.Damaged);
        if (data == null)
        {
            if (emptyTxt != null)
            {
                var damaged = slot.State == SlotState.Damaged;
                emptyTxt.Text = damaged
                    ? SaveListView.DamagedText + "（" + (slot.Backup != null ? SaveListView.BackupOfferedText : SaveListView.NoBackupText) + "）"
                    : SaveListView.EmptyText;
                emptyTxt.Color = damaged ? theme.WarningTextColor : theme.DimTextColor;
            }
            if (problemTxt != null) problemTxt.Text = ContentCheckContext.Excerpt(slot.Problem ?? "");
            return;
        }
        var chapter = ResourceManager.LoadResources<ChapterData>(ResourceModule.ChapterAsset, data.chapterId);
        if (chapterTxt != null) chapterTxt.Text = SaveListView.ChapterTitle(chapter);
        if (levelTxt != null) levelTxt.Text = "等级 " + data.lv.ToString(CultureInfo.InvariantCulture);
        if (time != null) time.Text = SaveListView.PlayTimeText(data.playTime);
        var generals = (data.characters ?? []).Where(c => c != null).Select(c => ResourceManager.LoadResources<CharacterData>(ResourceModule.CharacterAsset, c!.id)).ToList();
        if (leaderTxt != null) leaderTxt.Text = generals.FirstOrDefault()?.characterName ?? "";
        for (var i = 0; i < profiles.Count; i++)
        {
            var general = i < generals.Count ? generals[i] : null;
            profiles[i].GameObject.SetActive(general?.profile != null);
            profiles[i].Sprite = general?.profile;
        }
    }

    /// <summary>A slot's button in the game's look, one slot high.</summary>
    public static SelectButton Build(Transform parent)
    {
        var theme = UIFactory.ThemeOf(parent);
        var rt = RectTransform.Create("Slot", parent);
        rt.SetSize(0, SaveListView.SlotHeight);
        var item = rt.GameObject.AddComponent<SaveItem>();
        var cursorRt = RectTransform.Create("Cursor", rt.Transform)
            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, theme.CursorSize);
        item.cursor = cursorRt.GameObject.AddComponent<Cursor>();
        item.cursor.SetState(SelectButtonState.Nothing);
        var left = theme.CursorColumn;
        var frame = RectTransform.Create("Frame", rt.Transform).Stretch(new Insets(left, 0, 0, 0));
        frame.GameObject.AddComponent<UIFill>().Color = theme.DimTextColor with { a = 0.12f };

        item.slotTxt = Line(rt, theme.TitleColor, TextAlign.Left, 4, left + 4, 0);
        item.emptyTxt = Line(rt, theme.DimTextColor, TextAlign.Left, 12, left + 28, 8);
        item.emptyTxt.Text = SaveListView.EmptyText;
        item.problemTxt = Line(rt, theme.DimTextColor, TextAlign.Left, 32, left + 28, 8);

        var info = RectTransform.Create("Info", rt.Transform).Stretch(new Insets(left + 28, 0, 0, 0));
        item.infoPanel = info.GameObject;
        item.chapterTxt = Line(info, theme.TextColor, TextAlign.Left, 4, 0, 110);
        item.levelTxt = Line(info, theme.TextColor, TextAlign.Right, 4, 200, 8);
        item.leaderTxt = Line(info, theme.TitleColor, TextAlign.Right, 22, 230, 8);
        item.time = Line(info, theme.DimTextColor, TextAlign.Right, 40, 170, 8);
        for (var i = 0; i < ProfileCount; i++)
        {
            var p = RectTransform.Create("Profile" + i, info.Transform).SetRect(i * (PortraitSize - 2), 20, PortraitSize - 4, PortraitSize - 4);
            var image = p.GameObject.AddComponent<UIImage>();
            image.PreserveAspect = true;
            item.profiles.Add(image);
        }
        info.GameObject.SetActive(false);
        return item;
    }

    private const float PortraitSize = 38;

    // A line of text across the parent between the two insets.
    private static UILabel Line(RectTransform parent, Color color, TextAlign align, float top, float left, float right)
    {
        var label = UIFactory.Label(parent.Transform, "", color, align);
        label.GetComponent<RectTransform>()!.Row(top, BitmapFont.GlyphHeight, left, right);
        label.Overflow = TextOverflow.Ellipsis;
        return label;
    }
}
