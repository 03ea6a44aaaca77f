using System.Globalization;
using System.Numerics;
using Vorlo.Audio;
using Vorlo.Battle.Buffs;
using Vorlo.Engine;
using Vorlo.Engine.UI;

namespace Vorlo.Battle.UI;

/// <summary>The panels of the tactic, formation and item orders, the general's page and the status marks.</summary>
public sealed partial class BattleUI
{
    /// <summary>The list of tactics, formations or items that an order picks from.</summary>
    public BattleListPanel List { get; } = new();

    /// <summary>The label under the list on the left ("策略点", "持有") and its value.</summary>
    public BattleLabelPanel LeftLabel { get; } = new();

    /// <summary>The label under the list on the right ("消耗") and its value.</summary>
    public BattleLabelPanel RightLabel { get; } = new();

    /// <summary>The page of one general of the enemy.</summary>
    public BattleGeneralInfoUI GeneralPanel { get; } = new();

    /// <summary>Fades of the generals' figures (a vanishing formation).</summary>
    public BattleEffects Effects { get; } = new();

    /// <summary>The picker on the side an order works on: the player's own side, or the enemy's.</summary>
    public BattleSelectTargetGroup SelectTargetUI(bool isPlayer, bool ourSide) => isPlayer == ourSide ? PlayerTargets : EnemyTargets;

    private void HideOrderPanels()
    {
        List.Close();
        LeftLabel.Visible = false;
        RightLabel.Visible = false;
        GeneralPanel.Close();
    }

    /// <summary>The status marks that stand for a general: on his side or on himself.</summary>
    public static List<string> Markers(BattleCharacter c)
    {
        var marks = new List<string>();
        var side = c.TeamData;
        bool Has(StatusBuffType type, bool ourSide) => side.FindMarker(c.BattleTeamIndex, type, ourSide, -1);
        if (Has(StatusBuffType.Confusion, true) || Has(StatusBuffType.ConfusionToEnd, true)) marks.Add("乱");
        if (Has(StatusBuffType.AvoidExecute, true) || Has(StatusBuffType.AvoidExecuteToEnd, true)) marks.Add("止");
        if (Has(StatusBuffType.AvoidAttack, false)) marks.Add("避");
        if (Has(StatusBuffType.AvoidSkill, false)) marks.Add("免");
        if (Has(StatusBuffType.AttackReflect, false) || Has(StatusBuffType.SkillReflect, false)) marks.Add("反");
        var values = side.BuffsManager.All.Concat(c.BuffsManager.All).Where(b => b.BuffData is ValueBattleBuffData).Select(b => (ValueBattleBuffData)b.BuffData!);
        if (values.Any(v => v.calcType == BuffCalcType.Mul ? v.value > 1 : v.value > 0)) marks.Add("↑");
        if (values.Any(v => v.calcType == BuffCalcType.Mul ? v.value < 1 : v.value < 0)) marks.Add("↓");
        return marks;
    }

    private static void DrawMarkers(IRenderer r, BitmapFont font, BattleCharacter c, float left, float top)
    {
        if (c.IsDead) return;
        var x = left;
        foreach (var mark in Markers(c))
        {
            r.DrawText(font, mark, new Vector2(x, top), mark == "↓" ? LossColor : Gold);
            x += font.MeasureWidth(mark) + 1;
        }
    }

    private void DrawOrderPanels(IRenderer r, BitmapFont font)
    {
        // While a target is being picked the list steps aside, so the generals it covers can be seen.
        if (!EnemyTargets.IsOpen && !PlayerTargets.IsOpen)
        {
            var at = new Vector2(r.CanvasWidth / 2f + 50, RowTop);
            List.Draw(r, font, at);
            var below = new Vector2(at.X, at.Y + List.Height + 2);
            if (List.IsOpen && LeftLabel.Visible) below.X += LeftLabel.Draw(r, font, below) + 2;
            if (List.IsOpen && RightLabel.Visible) RightLabel.Draw(r, font, below);
        }
        GeneralPanel.Draw(r, font, new RectF(112, FieldHeight + 6, r.CanvasWidth - 224, r.CanvasHeight - FieldHeight - 12));
    }
}

/// <summary>A list of names to choose from, with a cost beside each; the cursor, the hovered and the chosen entry.</summary>
public sealed class BattleListPanel
{
    public const float Width = 112;
    public const int Lines = 6;

    internal Func<IAudioManager?> Audio = () => null;
    private int _top;

    public bool IsOpen { get; private set; }
    public IReadOnlyList<string> Labels { get; private set; } = [];
    public IReadOnlyList<string> Values { get; private set; } = [];
    public int Index { get; private set; }

    /// <summary>Called with the chosen index; the answer is ignored (the order decides what follows).</summary>
    public Action<int>? Clicked;

    /// <summary>Called with the index the cursor comes to.</summary>
    public Action<int>? Hovered;

    public float Height => IsOpen ? 6 + Math.Min(Lines, Math.Max(1, Labels.Count)) * 18 : 0;

    public void Open(IReadOnlyList<string> labels, IReadOnlyList<string>? values, int index = 0)
    {
        Labels = labels.ToList();
        Values = values?.ToList() ?? [];
        Index = Labels.Count == 0 ? 0 : Math.Clamp(index, 0, Labels.Count - 1);
        _top = 0;
        IsOpen = true;
        Hovered?.Invoke(Index);
    }

    public void Close() => IsOpen = false;

    public void Move(Vector2 vec)
    {
        if (!IsOpen || Labels.Count == 0 || vec.Y == 0) return;
        Index = (Index + (vec.Y > 0 ? Labels.Count - 1 : 1)) % Labels.Count;
        if (Index < _top) _top = Index;
        if (Index >= _top + Lines) _top = Index - Lines + 1;
        Audio()?.PlaySFX("Cursor");
        Hovered?.Invoke(Index);
    }

    public void Confirm()
    {
        if (!IsOpen || Labels.Count == 0) return;
        Audio()?.PlayConfirm();
        Clicked?.Invoke(Index);
    }

    public void Draw(IRenderer r, BitmapFont font, Vector2 at)
    {
        if (!IsOpen) return;
        BattleUI.Panel(r, new RectF(at.X, at.Y, Width, Height));
        if (Labels.Count == 0) r.DrawText(font, "——", new Vector2(at.X + 6, at.Y + 4), BattleUI.Dim);
        for (var i = _top; i < Labels.Count && i < _top + Lines; i++)
        {
            var y = at.Y + 4 + (i - _top) * 18;
            var chosen = i == Index;
            if (chosen) r.FillRect(new RectF(at.X + 2, y - 1, Width - 4, 18), new Color(0.5f, 0.4f, 0.2f, 0.7f));
            var label = Labels[i].Length == 0 ? "——" : Labels[i];
            r.DrawText(font, (chosen ? "▶" : "  ") + TextFit.Fit(font, label, (int)Width - 40), new Vector2(at.X + 4, y), chosen ? BattleUI.Highlight : BattleUI.Text);
            if (i < Values.Count && Values[i].Length > 0)
                r.DrawText(font, Values[i], new Vector2(at.X + Width - 6 - font.MeasureWidth(Values[i]), y), BattleUI.Dim);
        }
    }
}

/// <summary>A label with its value under the order list.</summary>
public sealed class BattleLabelPanel
{
    public bool Visible;
    public string Label = "";
    public string Value = "";

    public void Set(string label, string value)
    {
        Label = label;
        Value = value;
    }

    public void Set(string label, int value) => Set(label, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Draws the label and its value side by side; answers the width taken.</summary>
    public float Draw(IRenderer r, BitmapFont font, Vector2 at)
    {
        var width = font.MeasureWidth(Label) + font.MeasureWidth(Value) + 14;
        BattleUI.Panel(r, new RectF(at.X, at.Y, width, 20));
        r.DrawText(font, Label, new Vector2(at.X + 4, at.Y + 2), BattleUI.Dim);
        r.DrawText(font, Value, new Vector2(at.X + width - 4 - font.MeasureWidth(Value), at.Y + 2), BattleUI.Highlight);
        return width;
    }
}

/// <summary>
/// The page of one general: his name, level, soldiers and stats, and up to six names of his tactics and then his
/// formations. Left and right step the picker it came from to the previous or next general and show him.
/// </summary>
public sealed class BattleGeneralInfoUI
{
    public const int MaxNames = 6;

    private BattleSelectTargetGroup? _group;

    public bool IsOpen { get; private set; }
    public BattleCharacter? Character { get; private set; }

    /// <summary>The tactics and then the formations shown, at most six.</summary>
    public List<string> Names =>
        Character == null ? [] : Character.Skills.Select(s => s.skillName).Concat(Character.Formations.Select(f => f.formationName)).Take(MaxNames).ToList();

    public void Show(BattleCharacter character, BattleSelectTargetGroup? group)
    {
        Character = character;
        _group = group;
        IsOpen = true;
    }

    public void Close() => IsOpen = false;

    /// <summary>Left or right: the previous or next general of the picker.</summary>
    public void Move(Vector2 vec)
    {
        if (!IsOpen || _group == null || vec.X == 0) return;
        _group.Move(new Vector2(0, vec.X < 0 ? 1 : -1));
        if (_group.Selected is [var next]) Character = next;
    }

    /// <summary>Draws the page over the text box's place between the two portraits.</summary>
    public void Draw(IRenderer r, BitmapFont font, RectF box)
    {
        if (!IsOpen || Character is not { } c) return;
        BattleUI.Panel(r, box);
        float x = box.x + 6, y = box.y + 4, column = (box.width - 12) / 3f;
        r.DrawText(font, c.Name, new Vector2(x, y), BattleUI.Highlight);
        if (c.Lv > 0)
        {
            var lv = string.Create(CultureInfo.InvariantCulture, $"Lv {c.Lv}");
            r.DrawText(font, lv, new Vector2(box.x + box.width - 6 - font.MeasureWidth(lv), y), BattleUI.Text);
        }
        string[] stats =
        [
            string.Create(CultureInfo.InvariantCulture, $"士兵 {c.Hp}/{c.MaxHp}"),
            string.Create(CultureInfo.InvariantCulture, $"武力 {c.Str}"),
            string.Create(CultureInfo.InvariantCulture, $"智力 {c.Ler}"),
            string.Create(CultureInfo.InvariantCulture, $"攻击 {c.Atk}"),
            string.Create(CultureInfo.InvariantCulture, $"防御 {c.Def}"),
            string.Create(CultureInfo.InvariantCulture, $"敏捷 {c.Spd}"),
            string.Create(CultureInfo.InvariantCulture, $"策略 {c.Mp}"),
        ];
        for (var i = 0; i < stats.Length; i++)
            r.DrawText(font, stats[i], new Vector2(x + (i % 3) * column, y + 17 + (i / 3) * 17), BattleUI.Text);
        var names = Names;
        var namesTop = y + 17 * 4 + 2;
        for (var i = 0; i < names.Count; i++)
            r.DrawText(font, TextFit.Fit(font, names[i], (int)column - 4), new Vector2(x + (i % 3) * column, namesTop + (i / 3) * 17), BattleUI.Dim);
        if (names.Count == 0) r.DrawText(font, "——", new Vector2(x, namesTop), BattleUI.Dim);
        r.DrawText(font, "◀ ▶", new Vector2(box.x + box.width - 40, box.y + box.height - 18), BattleUI.Dim);
    }
}
