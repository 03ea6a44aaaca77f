using System.Numerics;
using System.Text;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;
using Vorlo.Input;
using Vorlo.Manager;

namespace Vorlo.UI;

/// <summary>
/// The roster of the party: a line with the party's level, experience, money, tactic points and formation,
/// then a card per general with his walking frames, fallen pose and attack in his colours, his level and
/// soldiers, derived attack and defence, stats, equipment and learned tactics. It takes the player's input as
/// the mode on the input stack (standing where the title will): Left and Right turn the pages, Cancel opens
/// the field menu, Confirm has the leader propose to set out for the first town.
/// </summary>
public sealed class RosterScreen : Component, IDrawable, IInputMode
{
    private const int Columns = 2;
    private const int Rows = 3;
    private const int CardWidth = 311;
    private const int CardHeight = 108;
    private const int Top = 22;
    private const int Pad = 6;
    private const int LineHeight = BitmapFont.GlyphHeight;

    private static readonly Color Background = Color.FromBytes(18, 22, 38);
    private static readonly Color CardColor = Color.FromBytes(34, 40, 66);
    private static readonly Color AdviserCardColor = Color.FromBytes(44, 46, 80);
    private static readonly Color Border = Color.FromBytes(176, 148, 92);
    private static readonly Color TitleColor = Color.FromBytes(240, 214, 140);
    private static readonly Color TextColor = Color.FromBytes(236, 236, 228);
    private static readonly Color DimText = Color.FromBytes(160, 168, 190);
    private static readonly Color FallenText = Color.FromBytes(220, 110, 100);

    private readonly Dictionary<Character, Material> _materials = new();
    private List<Character> _generals = new();
    private int _partyCount;
    private int _page;

    public DrawLayer Layer => DrawLayer.Screen;
    public int SortingOrder => 0;

    public int Page => _page;
    public int PageCount => Math.Max(1, (_generals.Count + Columns * Rows - 1) / (Columns * Rows));
    public IReadOnlyList<Character> Generals => _generals;

    public static void Build(Scene scene)
    {
        var go = new GameObject("Roster", scene);
        go.AddComponent<RosterScreen>();
    }

    /// <summary>Opened over a field scene (by <see cref="ToggleOverField"/>): the field's music plays on and the same key closes it.</summary>
    public bool IsOverField { get; private set; }

    protected override void Start()
    {
        IsOverField = GameHost.Require().Scenes.FindObjectOfType<SceneManagement.SceneData>() != null;
        // Alone, the roster plays the chapter's music as a scene does; over a field the field's music plays on.
        if (!IsOverField) GameContext.Require().Services.Get<Audio.IAudioManager>().PlayBGM(GameManager.Require().Chapter?.backgroundBGM);
        var team = TeamManager.Instance;
        _generals = team != null ? team.Characters.ToList() : new List<Character>();
        _partyCount = _generals.Count;
        // Generals of the content who are not in the party yet are shown after it, at the party's level:
        // the ones who can learn tactics (the story's own generals) before the common soldiers and enemies.
        var others = ResourceManager.LoadAllResources<CharacterData>(ResourceModule.CharacterAsset)
            .OrderBy(d => d != null && d.learnableSkills.Count > 0 ? 0 : 1)
            .ThenBy(d => d?.id ?? int.MaxValue);
        foreach (var data in others)
        {
            if (data == null || _generals.Any(g => g.Id == data.id)) continue;
            _generals.Add(Character.Init(new Character(data), Math.Max(team?.Lv ?? 1, 1), true));
        }

        // Like the title, the roster alone starts the stack over with itself; over a field it goes on top of the
        // walking party, which has the input back when it closes. A roster drawn without the game's input
        // controls (nothing to push onto) turns no pages.
        if (InputControls.Instance?.inputModes is { } modes)
        {
            if (!IsOverField) modes.Clear();
            modes.Push(this);
        }
    }

    /// <summary>
    /// The roster key: in the field, while the walking party has the input and stands, opens the roster over the
    /// field; on a roster opened so, closes it. Anywhere else (a menu, a dialogue, a scene change) it does nothing.
    /// </summary>
    public static void ToggleOverField()
    {
        var host = GameHost.Require();
        var modes = InputControls.Require().inputModes;
        if (modes?.Current is RosterScreen { IsOverField: true })
        {
            host.Scenes.Unload(VorloGame.RosterScene);
            return;
        }
        if (modes?.Current is not GamePlay.TeamMove { IsMoving: false, IsProcedural: false }) return;
        if (SceneManagement.SceneManager.Transitioning || host.Scenes.GetScene(VorloGame.RosterScene) != null) return;
        if (host.Scenes.FindObjectOfType<SceneManagement.SceneData>() == null) return;
        host.Scenes.Load(VorloGame.RosterScene, additive: true);
    }

    protected override void OnDestroy()
    {
        // Gone with its scene; the input controls may have gone before it when the game ends.
        // When the whole game ends the input controls may be gone before the roster: nothing is left to pop then.
        if (InputControls.Instance?.inputModes is { } modes && ReferenceEquals(modes.Current, this)) modes.Pop();
    }

    public void Enter() { }

    public void Exit() { }

    public void MoveHandler(Vector2 moveVec)
    {
        if (moveVec.X > 0) _page = (_page + 1) % PageCount;
        else if (moveVec.X < 0) _page = (_page + PageCount - 1) % PageCount;
    }

    /// <summary>Whether Confirm proposes to set out (off where the roster must stay, as in a test that mashes keys over it).</summary>
    public bool canSetOut = true;

    /// <summary>The first scene of the story's first map: where the party sets out for from the roster.</summary>
    public const string FirstTown = VorloGame.FirstTown;

    /// <summary>The entrance of <see cref="FirstTown"/> the party arrives at.</summary>
    public const string FirstTownEntrance = VorloGame.FirstTownEntrance;

    public const string SetOutLine = "黄巾四起，天下大乱。\n我等当往涿县，招募义勇，共图大事！";
    public const string SetOutQuestion = "前往涿县？";
    public const string StayToast = "且在此整顿兵马。";

    /// <summary>
    /// Confirm: the leader speaks (his portrait beside the typed-out line), then the confirmation box asks
    /// whether to set out; yes walks the party into the first town, no is answered with a toast.
    /// </summary>
    public void ConfirmHandler()
    {
        // Over the field the party is already out.
        if (!canSetOut || IsOverField) return;
        var ui = UIManager.Require();
        var dialogue = ui.dialogueUI ?? throw new ServiceNotRegisteredException(nameof(DialogueUI), "the field dialogue box is not built");
        var confirm = ui.confirm ?? throw new ServiceNotRegisteredException(nameof(ConfirmBox), "the confirmation box is not built");
        var leader = TeamManager.Require().General;
        dialogue.Show(leader?.Name, leader?.Profile, SetOutLine, () => confirm.Show(SetOutQuestion, () =>
        {
            confirm.Hide();
            GameHost.Require().Routines.Start(SetOut());
        }, () => dialogue.Toast(StayToast)));
    }

    // Into the first town through a fade, the party standing at its gate before the town shows.
    private static System.Collections.IEnumerator SetOut() =>
        SceneManagement.SceneManager.Require().Transition(FirstTown, FirstTownEntrance, 0.4f, 0.4f);

    /// <summary>Cancel opens the field menu over the roster, as it will over the field; closing it gives the input back here.</summary>
    public void CancelHandler() => GameContext.Require().Services.Get<IUIManager>().OpenMenu();

    public void Draw(DrawContext context)
    {
        var r = context.Renderer;
        var font = GameHost.Require().Font;
        r.FillRect(new RectF(0, 0, r.CanvasWidth, r.CanvasHeight), Background);
        var pageText = $"第{_page + 1}/{PageCount}页 ←→";
        var pageWidth = font.MeasureWidth(pageText);
        r.DrawText(font, pageText, new Vector2(r.CanvasWidth - 8 - pageWidth, 3), DimText);
        r.DrawText(font, Fit(font, PartyLine(TeamManager.Instance), r.CanvasWidth - 24 - pageWidth), new Vector2(8, 3), TitleColor);

        var t = (float)Time.Now;
        var first = _page * Columns * Rows;
        for (var i = 0; i < Columns * Rows && first + i < _generals.Count; i++)
        {
            var x = 6 + i % Columns * (CardWidth + 6);
            var y = Top + i / Columns * (CardHeight + 3);
            DrawCard(context, font, _generals[first + i], first + i < _partyCount, x, y, t);
        }
    }

    /// <summary>The party's line: level, experience to the next level, money, tactic points and formation.</summary>
    public static string PartyLine(TeamManager? team)
    {
        if (team == null) return TeamManager.TeamName;
        var formation = team.CurrentFormation?.formationName;
        var line = $"{TeamManager.TeamName} Lv{team.Lv} 经验{team.Exp}/{team.NextExp} 金{team.Money} 谋略{team.MP}/{team.AdviserMaxMp}";
        return string.IsNullOrEmpty(formation) ? line : line + " " + formation;
    }

    /// <summary>The worn pieces in slot order, "无" when he wears none.</summary>
    public static string EquipmentLine(Character c)
    {
        var e = c.Equipments;
        var names = new[] { e.weapon, e.head, e.body, e.shiled, e.ring }.Where(p => p != null).Select(p => p!.ItemName).ToList();
        return "装 " + (names.Count == 0 ? "无" : string.Join(" ", names));
    }

    /// <summary>The learned tactics, then the learned formations, "无" when he knows none.</summary>
    public static string SkillLine(Character c)
    {
        var names = c.Skills.Select(s => s.skillName).Concat(c.Formations.Select(f => f.formationName)).ToList();
        return "谋 " + (names.Count == 0 ? "无" : string.Join(" ", names));
    }

    private void DrawCard(DrawContext context, BitmapFont font, Character c, bool inParty, int x, int y, float t)
    {
        var r = context.Renderer;
        var team = TeamManager.Instance;
        var isAdviser = inParty && team != null && team.IsAdviser(c);
        r.FillRect(new RectF(x, y, CardWidth, CardHeight), isAdviser ? AdviserCardColor : CardColor);
        r.DrawRect(new RectF(x, y, CardWidth, CardHeight), inParty ? Border : DimText);
        var inner = CardWidth - 2 * Pad;

        var level = $"Lv{c.Lv} 兵{c.Hp}/{c.MaxHp}";
        var levelWidth = font.MeasureWidth(level);
        r.DrawText(font, level, new Vector2(x + CardWidth - Pad - levelWidth, y + 2), c.IsDead ? FallenText : TextColor);
        var head = new StringBuilder(c.Name);
        if (!string.IsNullOrEmpty(c.StyleName)) head.Append(" 字").Append(c.StyleName);
        if (isAdviser) head.Append(" 军师");
        else if (!inParty) head.Append(" 未入队");
        r.DrawText(font, Fit(font, head.ToString(), inner - levelWidth - 8), new Vector2(x + Pad, y + 2), TitleColor);

        // Walking frames in the four directions, the fallen pose and an attack frame, at half size for the big ones.
        var material = MaterialFor(c);
        var baseline = y + 20 + 32;
        var frame = (int)(t * 4) % 2;
        for (var d = 0; d < 4; d++)
            context.DrawSpriteAt(c.MoveSprites[frame, d], new Vector2(x + Pad + d * 34, baseline), Vector2.One, Color.White, material: material);
        var half = new Vector2(0.5f, 0.5f);
        context.DrawSpriteAt(c.DeadSprite, new Vector2(x + Pad + 4 * 34, baseline), half, Color.White, material: material);
        var attacks = c.AttackSprites;
        if (attacks.Count > 0)
        {
            var a = attacks[(int)(t * 5) % attacks.Count];
            context.DrawSpriteAt(a, new Vector2(x + Pad + 5 * 34 + a.Pivot.X * a.Width * 0.5f, baseline), half, Color.White, material: material);
        }

        var right = x + Pad + 6 * 34 + 4;
        var rightWidth = x + CardWidth - Pad - right;
        r.DrawText(font, Fit(font, $"攻{c.Atk} 防{c.Def}", rightWidth), new Vector2(right, y + 20), TextColor);
        r.DrawText(font, Fit(font, $"{c.WeaponNames} {c.TerrainNames}".Trim(), rightWidth), new Vector2(right, y + 20 + LineHeight), DimText);

        var line = y + 54;
        r.DrawText(font, Fit(font, $"武{c.Str} 智{c.Ler} 敏{c.Spd}", inner), new Vector2(x + Pad, line), TextColor);
        r.DrawText(font, Fit(font, EquipmentLine(c), inner), new Vector2(x + Pad, line + LineHeight), TextColor);
        r.DrawText(font, Fit(font, SkillLine(c), inner), new Vector2(x + Pad, line + 2 * LineHeight), TitleColor);
    }

    /// <summary>The text, cut and closed with "…" when it is wider than <paramref name="width"/> pixels (in one pass over it).</summary>
    public static string Fit(BitmapFont font, string text, int width) => TextFit.Fit(font, text, width);

    private Material? MaterialFor(Character c)
    {
        if (c.CharacterData.modelPalette == null) return null;
        if (!_materials.TryGetValue(c, out var m))
        {
            m = new Material(GeneralPaletteShader.Name);
            c.SetModelColor(m);
            _materials[c] = m;
        }
        return m;
    }
}
