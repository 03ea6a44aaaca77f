using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;
using Vorlo.Input;

namespace Vorlo.UI;

/// <summary>
/// A scene that plays a short exchange through the game's dialogue box, for looking over in a window: a
/// messenger without a portrait of his own, a line of Liu Bei in two pages with his portrait, a question of
/// Zhuge Liang with its two answers, the party general's toast that closes by itself, then the confirmation
/// box asking whether to play it again. Everything takes its input through the input stack, as in the game:
/// Confirm shows the rest of a typing page at once and then goes on, Cancel closes a page or answers no.
/// When the exchange is over, Confirm starts it again.
/// </summary>
public sealed class DialogueShowcase : Component, IInputMode
{
    public const string SceneName = "DialogueShowcase";

    private const string LiuBei = "art/portraits/liubei.png";
    private const string ZhugeLiang = "art/portraits/zhugeliang.png";

    private UILabel _status = null!;
    private Sprite? _liuBei;
    private Sprite? _zhugeLiang;

    /// <summary>Exchanges played to their end.</summary>
    public int Rounds { get; private set; }

    /// <summary>What the player answered last (the status line).</summary>
    public string Status => _status.Text;

    public static void Build(Scene scene)
    {
        var canvas = UICanvas.Create("DialogueShowcase", scene, GameTheme.Create());
        canvas.GameObject.AddComponent<DialogueShowcase>();
    }

    protected override void Awake()
    {
        var theme = UIFactory.ThemeOf(Transform);
        RectTransform.Create("Background", Transform).Stretch().GameObject.AddComponent<UIFill>().Color = Color.FromBytes(18, 22, 38);
        var title = UIFactory.Window(Transform, "Title").SetRect(8, 8, 624, 56);
        var content = UIFactory.Content(title);
        var heading = UIFactory.Label(content.Transform, "对话框 · 新野", theme.TitleColor, TextAlign.Center);
        heading.GetComponent<RectTransform>()!.Row(0, theme.LineHeight);
        var keys = UIFactory.Label(content.Transform, "确定：Enter / J / Z　　取消：Esc / K / X　　方向：方向键 / WASD", theme.DimTextColor, TextAlign.Center);
        keys.GetComponent<RectTransform>()!.Row(18, theme.LineHeight);
        _status = UIFactory.Label(Transform, "", theme.DimTextColor, TextAlign.Center, "Status");
        _status.GetComponent<RectTransform>()!.SetRect(8, 72, 624, theme.LineHeight);
        var store = GameContext.Require().Store;
        _liuBei = Sprite.Whole(store.LoadTexture(LiuBei), 1);
        _zhugeLiang = Sprite.Whole(store.LoadTexture(ZhugeLiang), 1);
    }

    protected override void Start()
    {
        // Like the title, the scene starts the input stack over with itself; the boxes push themselves over it.
        var modes = InputControls.Require().inputModes ?? throw new ServiceNotRegisteredException(nameof(InputModes));
        modes.Clear();
        modes.Push(this);
        Talk();
    }

    private static DialogueUI Box => UIManager.Require().dialogueUI ?? throw new ServiceNotRegisteredException("DialogueUI", "the field dialogue box is not built");

    /// <summary>The exchange from its first line.</summary>
    public void Talk()
    {
        _status.Text = "";
        Box.Show("传令兵", null, "报！曹操亲率大军五十万南下，先锋已过博望坡，直逼新野！", () =>
            Box.Show("刘备", _liuBei, Pages(), Ask));
    }

    private static IEnumerable<string> Pages()
    {
        yield return "曹军势大，新野城小粮少，难以久守。百姓随我多年，我不忍弃之而去。";
        yield return "军师，事已至此，可有良策？";
    }

    private void Ask() =>
        Box.ShowSelection("诸葛亮", _zhugeLiang, "主公，新野不可久留。亮有一计：弃城而走，先取樊城，再图江夏。主公意下如何？",
            () => Answer("依计而行"), () => Answer("再作商议"));

    private void Answer(string answer)
    {
        _status.Text = "回答：" + answer;
        var toast = answer == "依计而行" ? "好，依军师之计，即刻启程！" : "此事重大，容我再想想。";
        Box.Toast(toast, AskAgain);
    }

    private void AskAgain()
    {
        Rounds++;
        var confirm = UIManager.Require().confirm!;
        confirm.Show("要再看一遍吗？", () =>
        {
            confirm.Hide();
            Talk();
        }, () => _status.Text += "　（按确定键重新开始）");
    }

    // ------------------------------------------------------------------ input, when nothing else is shown

    public void Enter() { }

    public void Exit() { }

    public void MoveHandler(Vector2 moveVec) { }

    public void ConfirmHandler() => Talk();

    public void CancelHandler() { }
}
