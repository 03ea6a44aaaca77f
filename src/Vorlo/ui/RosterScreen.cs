using System.Numerics;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;

namespace Vorlo.UI;

/// <summary>
/// The roster of the party's generals: each walks in the four directions in his colours, lies in his fallen
/// pose and swings through his attack frames, beside his name and stats. Left and Right turn the pages.
/// </summary>
public sealed class RosterScreen : Component, IDrawable
{
    private const int Columns = 2;
    private const int Rows = 3;
    private const int CardWidth = 314;
    private const int CardHeight = 104;

    private static readonly Color Background = Color.FromBytes(18, 22, 38);
    private static readonly Color CardColor = Color.FromBytes(34, 40, 66);
    private static readonly Color Border = Color.FromBytes(176, 148, 92);
    private static readonly Color TitleColor = Color.FromBytes(240, 214, 140);
    private static readonly Color TextColor = Color.FromBytes(236, 236, 228);
    private static readonly Color DimText = Color.FromBytes(160, 168, 190);

    private readonly Dictionary<Character, Material> _materials = new();
    private List<Character> _generals = new();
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

    protected override void Start()
    {
        var team = TeamManager.Instance;
        _generals = team != null ? team.Characters.ToList() : new List<Character>();
        // Generals of the content who are not in the party yet are shown after it.
        foreach (var data in ResourceManager.LoadAllResources<CharacterData>(ResourceModule.CharacterAsset))
        {
            if (data == null || _generals.Any(g => g.Id == data.id)) continue;
            _generals.Add(Character.Init(new Character(data), Math.Max(team?.Lv ?? 1, 1), true));
        }
    }

    protected override void Update()
    {
        var input = GameHost.Require().Input;
        if (input.WasPressed(Key.Right) || input.WasPressed(GamepadButton.DPadRight)) _page = (_page + 1) % PageCount;
        if (input.WasPressed(Key.Left) || input.WasPressed(GamepadButton.DPadLeft)) _page = (_page + PageCount - 1) % PageCount;
    }

    public void Draw(DrawContext context)
    {
        var r = context.Renderer;
        var font = GameHost.Require().Font;
        r.FillRect(new RectF(0, 0, r.CanvasWidth, r.CanvasHeight), Background);
        r.DrawText(font, "刘备军 · 武将一览", new Vector2(8, 4), TitleColor);
        var pageText = $"第{_page + 1}/{PageCount}页  ←→ 翻页";
        r.DrawText(font, pageText, new Vector2(r.CanvasWidth - 8 - font.MeasureWidth(pageText), 4), DimText);

        var t = (float)Time.Now;
        var first = _page * Columns * Rows;
        for (var i = 0; i < Columns * Rows && first + i < _generals.Count; i++)
        {
            var x = 6 + i % Columns * (CardWidth + 8);
            var y = 24 + i / Columns * (CardHeight + 6);
            DrawCard(context, font, _generals[first + i], x, y, t);
        }
    }

    private void DrawCard(DrawContext context, BitmapFont font, Character c, int x, int y, float t)
    {
        var r = context.Renderer;
        r.FillRect(new RectF(x, y, CardWidth, CardHeight), CardColor);
        r.DrawRect(new RectF(x, y, CardWidth, CardHeight), Border);

        var head = $"{c.Name}  字{c.StyleName}";
        r.DrawText(font, head, new Vector2(x + 6, y + 3), TitleColor);
        var level = $"Lv{c.Lv}  兵力 {c.Hp}/{c.MaxHp}";
        r.DrawText(font, level, new Vector2(x + CardWidth - 6 - font.MeasureWidth(level), y + 3), TextColor);

        var material = MaterialFor(c);
        var baseline = y + 20 + 64;
        var frame = (int)(t * 4) % 2;
        for (var d = 0; d < 4; d++)
            context.DrawSpriteAt(c.MoveSprites[frame, d], new Vector2(x + 6 + d * 34, baseline), Vector2.One, Color.White, material: material);
        context.DrawSpriteAt(c.DeadSprite, new Vector2(x + 144, baseline), Vector2.One, Color.White, material: material);
        var attacks = c.AttackSprites;
        if (attacks.Count > 0)
        {
            var a = attacks[(int)(t * 5) % attacks.Count];
            context.DrawSpriteAt(a, new Vector2(x + 214 + a.Pivot.X * a.Width, baseline), Vector2.One, Color.White, material: material);
        }

        var stats = $"武{c.Str} 智{c.Ler} 敏{c.Spd} 攻{c.Atk} 防{c.Def}  {c.WeaponNames}  {c.TerrainNames}";
        r.DrawText(font, stats, new Vector2(x + 6, y + CardHeight - 19), TextColor);
    }

    private Material? MaterialFor(Character c)
    {
        if (c.CharacterData.modelPalette == null) return null;
        if (!_materials.TryGetValue(c, out var m))
        {
            m = new Material(Material.PaletteShader);
            c.SetModelColor(m);
            _materials[c] = m;
        }
        return m;
    }
}
