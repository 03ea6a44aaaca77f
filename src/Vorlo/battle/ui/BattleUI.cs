/*
 * Paints the whole battle screen each frame from the battle data and from what its callers have
 * set on the figures, text box, menu, pickers and summary. Awake ties the two lists of figures to
 * their team displays and gives the panels their sound, so it has to run before Draw. Init
 * supplies the data, and GetCharacterMono creates figures as they are asked for. Draw then paints
 * back to front: ground, generals, target frames, bottom strip, menu, order panels, summary. Key
 * moves and confirmations reach the menu and the pickers through Move and Confirm, which answer
 * through callbacks.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vorlo.Audio;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;
using Vorlo.SceneManagement;

namespace Vorlo.Battle.UI;

/// <summary>
/// The battle screen: the terrain behind both sides, each side's generals in rows with name, soldiers and bar,
/// the acting generals' portraits, the text box, the command menu, the target picker and the summary. The rules
/// drive it; it draws what they set and keeps no rule of its own.
/// </summary>
public sealed partial class BattleUI : Component, IDrawable, IBattleScreen
{
    /// <summary>
    /// Also the limit on figures: GetCharacterMono answers null for any index outside 0 to 4.
    /// </summary>
    public const int Rows = 5;
    public const float FieldHeight = 240;
    public const float RowTop = 48;
    public const float RowStep = 40;
    /// <summary>
    /// Canvas pixels in one stand unit, the unit of LocalX and MarchOffset.
    /// </summary>
    public const float StandUnit = 40;
    public const float PlayerOriginX = 230;

    private static readonly Color TextColor = Color.FromBytes(240, 238, 226);
    private static readonly Color DimText = Color.FromBytes(170, 176, 196);
    private static readonly Color Gold = Color.FromBytes(240, 214, 140);
    private static readonly Color PanelColor = new(0.06f, 0.07f, 0.14f, 0.86f);
    private static readonly Color BorderColor = Color.FromBytes(176, 148, 92);
    private static readonly Color LossColor = Color.FromBytes(255, 110, 90);
    private static readonly Color GainColor = Color.FromBytes(120, 240, 140);
    private static readonly Color Shadow = new(0, 0, 0, 0.85f);

    /// <summary>
    /// A figure's place in its list equals its general's BattleTeamIndex. The BattleTeamMono
    /// objects hold these same lists, so they must be added to, not replaced.
    /// </summary>
    private readonly List<BattleCharacterMono> _players = new();
    private readonly List<BattleCharacterMono> _enemies = new();
    private Sprite? _playerProfile, _enemyProfile;
    /// <summary>
    /// When false, the generals, their info plates and the target frames are not drawn; the ground
    /// and the bottom strip still are.
    /// </summary>
    private bool _teamsActive = true;

    public BattleData? Data { get; private set; }
    public BattleTextBox TextBox { get; } = new();
    public SelectPanel Menu { get; } = new();
    public BattleSelectTargetGroup EnemyTargets { get; } = new();
    public BattleSelectTargetGroup PlayerTargets { get; } = new();
    /// <summary>
    /// Null until Awake has run, and Draw reads both teams without a check.
    /// </summary>
    public BattleTeamMono PlayerTeam { get; private set; } = null!;
    public BattleTeamMono EnemyTeam { get; private set; } = null!;
    public SummaryUI Summary { get; } = new();

    /// <summary>The field's camera, shaken when a player general is hurt.</summary>
    public BattleCamera Camera { get; } = new();

    /// <summary>The sound of the running game (a game made without one plays the battle silently).</summary>
    public IAudioManager? Audio => GameContext.Current?.Services.Find<IAudioManager>();

    public DrawLayer Layer => DrawLayer.Screen;

    // Over the field's drawing, under the scene fader.
    public int SortingOrder => 20_000;

    public IReadOnlyList<BattleCharacterMono> PlayerMonos => _players;
    public IReadOnlyList<BattleCharacterMono> EnemyMonos => _enemies;

    protected override void Awake()
    {
        PlayerTeam = new BattleTeamMono(_players);
        EnemyTeam = new BattleTeamMono(_enemies);
        // The panels get a function instead of the manager itself, so the sound service is looked
        // up each time a sound is played, and a game without one stays silent.
        TextBox.Audio = () => Audio;
        Menu.Audio = () => Audio;
        EnemyTargets.Audio = () => Audio;
        PlayerTargets.Audio = () => Audio;
        List.Audio = () => Audio;
    }

    /// <summary>
    /// Until this is called Data is null, and Draw leaves out the ground, both sides and the turn
    /// count.
    /// </summary>
    public void Init(BattleData data) => Data = data;

    public void SetTeamActive(bool active) => _teamsActive = active;

    public bool TeamsActive => _teamsActive;

    /// <summary>
    /// Finds a general's figure and fills the list up to it on the way: asking for index 3 of an
    /// empty side creates figures 0 to 3. That keeps list position and row equal. A new figure
    /// keeps the audio manager found at this moment.
    /// </summary>
    public IBattleCharacterMono? GetCharacterMono(int index, bool isPlayer)
    {
        if (index < 0 || index >= Rows) return null;
        var list = isPlayer ? _players : _enemies;
        while (list.Count <= index) list.Add(new BattleCharacterMono(list.Count, isPlayer, Audio));
        return list[index];
    }

    public bool IsTextVisible => TextBox.Visible;

    /// <summary>
    /// Shows the text whole at once. A message still being typed is ended first, and its callback
    /// runs.
    /// </summary>
    public void ShowText(string text) => TextBox.SetText(text, true);

    public void HideText() => TextBox.Hide();

    /// <summary>
    /// Null takes the portrait away and leaves its empty frame.
    /// </summary>
    public void ShowProfile(bool isPlayer, Sprite? profile)
    {
        if (isPlayer) _playerProfile = profile;
        else _enemyProfile = profile;
    }

    public Sprite? Profile(bool isPlayer) => isPlayer ? _playerProfile : _enemyProfile;

    /// <summary>Closes the menu and the target pickers.</summary>
    public void HideAll()
    {
        // The text box, portraits and summary are left as they are.
        Menu.Close();
        EnemyTargets.Close();
        PlayerTargets.Close();
        HideOrderPanels();
    }

    public void FadeScreen(bool outBlack, float time) => SceneManager.Instance?.FadeScreen(outBlack, time);

    public void PlayBGM(AudioClip? clip) => Audio?.PlayBGM(clip);

    /// <summary>Plays an ambient clip by name; answers its length in seconds.</summary>
    public float PlayAmbient(string name) => Audio?.PlayAmbient(name) ?? 0;

    /// <summary>
    /// Uses unscaled time, so the typing speed does not follow the game's time scale.
    /// </summary>
    protected override void Update() => TextBox.Update(Time.UnscaledDeltaTime);

    // ------------------------------------------------------------------ drawing

    /// <summary>The canvas x of a general's stand offset on his side.</summary>
    public static float ScreenX(bool isPlayer, float localX, float canvasWidth)
    {
        // Stand 0 is at 230 + 40 = 270 for the player. The enemy is the mirror image, so on a
        // canvas 640 wide his stand 0 is at 370, and a larger localX brings both sides towards the
        // middle.
        var x = PlayerOriginX + (localX + 1) * StandUnit;
        return isPlayer ? x : canvasWidth - x;
    }

    /// <summary>
    /// The y on which a figure's feet rest: 80 for row 0 and 240 for row 4, which is exactly
    /// FieldHeight. A change to the row constants has to keep the last row above the bottom strip.
    /// </summary>
    public static float RowBaseline(int index) => RowTop + index * RowStep + 32;

    /// <summary>
    /// The camera's offset, read once per Draw so that the ground and the figures move by the same
    /// amount within a frame.
    /// </summary>
    private Vector2 _camera;

    /// <summary>
    /// The order of the calls is the stacking order: what is drawn later covers what came before.
    /// </summary>
    public void Draw(DrawContext context)
    {
        var r = context.Renderer;
        var font = GameHost.Require().Font;
        r.FillRect(new RectF(0, 0, r.CanvasWidth, r.CanvasHeight), Color.Black);
        // The largest jolt in BattleCamera.Steps is 4 pixels, the same as the margin given to the
        // ground below. A stronger jolt needs a wider margin.
        _camera = Camera.Offset(GameHost.Require().Frame);
        // The ground is drawn a little wider than the canvas so that a jolt of the camera shows no edge.
        if (Data?.BattleTerrain?.background is { } bg)
            r.DrawTexture(bg.Texture, bg.SourceRect, new RectF(_camera.X - 4, _camera.Y - 4, r.CanvasWidth + 8, FieldHeight + 8), Color.White);
        if (Data != null && _teamsActive)
        {
            DrawSide(context, font, Data.playerTeamData, _players);
            DrawSide(context, font, Data.enemyTeamData, _enemies);
            DrawTargets(context, font);
        }
        if (Data != null && Data.Turn > 0) Outlined(r, font, $"第{Data.Turn}回合", new Vector2(r.CanvasWidth / 2f - 24, 4), Gold);
        if (PlayerTeam.IsOffensive) Outlined(r, font, "总攻", new Vector2(ScreenX(true, 0, r.CanvasWidth) - 16, RowTop - 20), LossColor);
        if (EnemyTeam.IsOffensive) Outlined(r, font, "总攻", new Vector2(ScreenX(false, 0, r.CanvasWidth) - 16, RowTop - 20), LossColor);
        DrawBottom(context, font);
        Menu.Draw(r, font, new Vector2(r.CanvasWidth / 2f - 26, RowTop));
        DrawOrderPanels(r, font);
        Summary.Draw(r, font);
    }

    private void DrawSide(DrawContext context, BitmapFont font, BattleTeamData side, List<BattleCharacterMono> monos)
    {
        var r = context.Renderer;
        var team = side.IsPlayer ? PlayerTeam : EnemyTeam;
        foreach (var c in side.Characters)
        {
            // A general whose figure has not been created yet, or who has no row, is passed over.
            if (c.BattleTeamIndex >= monos.Count || c.BattleTeamIndex < 0) continue;
            var mono = monos[c.BattleTeamIndex];
            // Either flag hides the figure together with its info plate, effect and numbers. A
            // retreat clears the figure's own flag when the march ends.
            if (!mono.Active || !c.IsActive) continue;
            var baseline = RowBaseline(c.BattleTeamIndex);
            var hurt = mono.HurtPhase;
            // A sideways tremble of up to 3 pixels that dies away as the phase goes from 0 to 1.
            // Halfway through it can reach only 1.5 pixels.
            var shake = hurt >= 0 ? MathF.Sin(hurt * 40) * 3 * (1 - hurt) : 0;
            // The winners hop up to 6 pixels; the value is negative because y grows downwards.
            // Adding the row index puts the generals out of step with each other.
            var jump = team.IsVictory && !c.IsDead ? -MathF.Abs(MathF.Sin((float)Time.Now * 6 + c.BattleTeamIndex)) * 6 : 0;
            baseline += _camera.Y;
            // MarchOffset goes through ScreenX and is mirrored, so a negative value leads each
            // side towards its own edge. The tremble and the camera are added afterwards and push
            // both sides the same way.
            var x = ScreenX(side.IsPlayer, mono.LocalX + mono.MarchOffset, r.CanvasWidth) + shake + _camera.X;
            if (mono.CurrentSprite is { } sprite)
            {
                // The hurt phase is cut into eighths, and the even ones are reddened, which makes
                // the figure flash.
                var tint = hurt >= 0 && (int)(hurt * 8) % 2 == 0 ? new Color(1, 0.55f, 0.55f, 1) : Color.White;
                // Replaces the flash for the fallen. The fade has to come after it, because it
                // multiplies the alpha of whichever tint was chosen.
                if (c.IsDead) tint = new Color(0.7f, 0.7f, 0.7f, 1);
                tint = Effects.Tint(mono, tint);
                // Standing and walking frames centre on the stand; a strike's frame puts its pivot (the body) there.
                var flip = !side.IsPlayer;
                // The pivot is a fraction of the sprite's width, and a flipped sprite needs it
                // mirrored: a pivot of 0.25 becomes 0.75, so a sprite 64 wide starts 48 pixels
                // left of x. A pivot of 0 means the centre is used.
                var body = sprite.Pivot.X > 0 ? (flip ? 1 - sprite.Pivot.X : sprite.Pivot.X) : 0.5f;
                // The sprite's bottom edge sits on the baseline. Rounding keeps it on whole pixels
                // while it moves.
                var dest = new RectF(MathF.Round(x - body * sprite.Width), MathF.Round(baseline + jump - sprite.Height), sprite.Width, sprite.Height);
                r.DrawTexture(sprite.Texture, sprite.SourceRect, dest, tint, flip, false, mono.Material);
            }
            if (mono.EffectFrame is { } effect)
                r.DrawTexture(effect.Texture, effect.Source, new RectF(MathF.Round(x - 32), MathF.Round(baseline - 60), 64, 64), Color.White, !side.IsPlayer);
            // The plate gets no camera offset, so it stays still while the field shakes.
            DrawInfo(r, font, side, c);
            foreach (var (value, since) in mono.Numbers)
            {
                var t = (float)(Time.Now - since) / BattleCharacterMono.NumberTime;
                // Expired numbers can remain in the list until the next one is added, so they are
                // skipped here.
                if (t is < 0 or > 1) continue;
                var text = value.ToString(CultureInfo.InvariantCulture);
                var w = font.MeasureWidth(text, 2);
                // The number rises 18 pixels over its life. Negative values take the loss colour;
                // zero and above take the gain colour.
                Outlined(r, font, text, new Vector2(x - w / 2f, baseline - 40 - t * 18), value < 0 ? LossColor : GainColor, 2);
            }
        }
    }

    private static void DrawInfo(IRenderer r, BitmapFont font, BattleTeamData side, BattleCharacter c)
    {
        const float width = 100;
        var top = RowTop + c.BattleTeamIndex * RowStep;
        var left = side.IsPlayer ? 4 : r.CanvasWidth - 4 - width;
        r.FillRect(new RectF(left, top, width, 36), PanelColor);
        r.DrawText(font, TextFit.Fit(font, c.Name, (int)width - 4), new Vector2(left + 2, top + 1), c.IsDead ? DimText : TextColor);
        var soldiers = c.Hp.ToString(CultureInfo.InvariantCulture);
        r.DrawText(font, soldiers, new Vector2(left + width - 2 - font.MeasureWidth(soldiers), top + 1 + 15), c.IsDead ? LossColor : Gold);
        var bar = new RectF(left + 2, top + 31, width - 4, 3);
        r.FillRect(bar, new Color(0.2f, 0.2f, 0.2f, 1));
        // A maximum of 0 gives an empty bar, and the clamp keeps the fill inside its frame. With
        // 300 of 1200 soldiers the ratio is 0.25, which fills 24 of the 96 pixels.
        var ratio = c.MaxHp > 0 ? Math.Clamp(c.Hp / (float)Math.Max(c.MaxHp, 1), 0, 1) : 0;
        r.FillRect(new RectF(bar.x, bar.y, bar.width * ratio, bar.height), c.HpBarColor);
        if (c.IsDefense) r.DrawText(font, "守", new Vector2(left + 2, top + 16), DimText);
        DrawMarkers(r, font, c, left + 16, top + 16);
    }

    /// <summary>
    /// Marks each general that an open picker has selected, on his figure and on his info plate.
    /// With the whole side chosen, all the candidates are marked.
    /// </summary>
    private void DrawTargets(DrawContext context, BitmapFont font)
    {
        foreach (var group in new[] { EnemyTargets, PlayerTargets })
        {
            if (!group.IsOpen || Data == null) continue;
            var isPlayer = ReferenceEquals(group, PlayerTargets);
            var monos = isPlayer ? _players : _enemies;
            foreach (var c in group.Selected)
            {
                if (c.BattleTeamIndex >= monos.Count) continue;
                var x = ScreenX(isPlayer, monos[c.BattleTeamIndex].LocalX, context.Renderer.CanvasWidth);
                var y = RowBaseline(c.BattleTeamIndex);
                // Changes colour every quarter of a second of unscaled time. The arrow below bobs
                // on the same beat.
                var pulse = (int)(Time.UnscaledNow * 4) % 2 == 0 ? Gold : TextColor;
                context.Renderer.DrawRect(new RectF(x - 20, y - 36, 40, 40), pulse, 2);
                var top = RowTop + c.BattleTeamIndex * RowStep;
                // One pixel outside the plate that DrawInfo draws at 4 from the edge, 100 by 36,
                // so the two sets of numbers have to change together.
                context.Renderer.DrawRect(new RectF(isPlayer ? 3 : context.Renderer.CanvasWidth - 105, top - 1, 102, 38), pulse, 1);
                Outlined(context.Renderer, font, "▼", new Vector2(x - 8, y - 54 + ((int)(Time.UnscaledNow * 4) % 2) * 2), pulse);
            }
        }
    }

    private void DrawBottom(DrawContext context, BitmapFont font)
    {
        var r = context.Renderer;
        var top = FieldHeight;
        r.FillRect(new RectF(0, top, r.CanvasWidth, r.CanvasHeight - top), new Color(0.04f, 0.05f, 0.1f, 1));
        r.DrawRect(new RectF(0, top, r.CanvasWidth, r.CanvasHeight - top), BorderColor);
        DrawProfile(context, _playerProfile, new Vector2(8, top + 12));
        DrawProfile(context, _enemyProfile, new Vector2(r.CanvasWidth - 8 - 96, top + 12));
        // The strip and the portraits stay on screen without any text.
        if (!TextBox.Visible) return;
        // The 112 pixels left free on each side hold a portrait: 8 of margin, 96 of picture and
        // its border.
        var box = new RectF(112, top + 6, r.CanvasWidth - 224, r.CanvasHeight - top - 12);
        r.FillRect(box, PanelColor);
        r.DrawRect(box, BorderColor);
        var y = box.y + 4;
        foreach (var line in TextBox.ShownLines(font, (int)box.width - 12))
        {
            // Lines that do not fit in the box are dropped; nothing scrolls them into view.
            if (y + BitmapFont.GlyphHeight > box.y + box.height) break;
            r.DrawText(font, line, new Vector2(box.x + 6, y), TextColor);
            y += BitmapFont.GlyphHeight + 1;
        }
        if (TextBox.ContinueShown && (int)(Time.UnscaledNow * 3) % 2 == 0)
            r.DrawText(font, "▼", new Vector2(box.x + box.width - 18, box.y + box.height - 18), Gold);
    }

    private static void DrawProfile(DrawContext context, Sprite? profile, Vector2 at)
    {
        context.Renderer.DrawRect(new RectF(at.X - 1, at.Y - 1, 98, 98), BorderColor);
        if (profile == null) return;
        context.Renderer.DrawTexture(profile.Texture, profile.SourceRect, new RectF(at.X, at.Y, 96, 96), Color.White);
    }

    /// <summary>
    /// Draws two dark copies, offset by a pixel, and then the text over them, so it stays readable
    /// on the ground.
    /// </summary>
    internal static void Outlined(IRenderer r, BitmapFont font, string text, Vector2 at, Color color, int scale = 1)
    {
        r.DrawText(font, text, at + new Vector2(1, 1), Shadow, scale);
        r.DrawText(font, text, at + new Vector2(-1, 0), Shadow, scale);
        r.DrawText(font, text, at, color, scale);
    }

    internal static void Panel(IRenderer r, RectF rect)
    {
        r.FillRect(rect, PanelColor);
        r.DrawRect(rect, BorderColor);
    }

    internal static Color Text => TextColor;
    internal static Color Highlight => Gold;
    internal static Color Dim => DimText;
}

/// <summary>The battle text box: text set at once or typed out, and the "go on" mark.</summary>
public sealed class BattleTextBox : IBattleTextBox
{
    /// <summary>Real seconds per typed character.</summary>
    public const float CharTime = 0.03f;

    /// <summary>
    /// Characters shown so far, with a fraction, because one frame may add less than a character: a
    /// frame of 0.015 seconds adds half of one.
    /// </summary>
    private float _shown;
    /// <summary>
    /// Waits for the message being typed. Finish clears it before calling it, so it runs once.
    /// </summary>
    private Action? _done;
    private bool _typing;

    internal Func<IAudioManager?> Audio = () => null;

    public bool Visible { get; private set; }
    public string Text { get; private set; } = "";
    public bool ContinueShown { get; private set; }
    /// <summary>
    /// Follows from the two values alone, so code that changes Text must also set _shown, or the
    /// new part would begin to type itself out.
    /// </summary>
    public bool IsScrolling => _shown < Text.Length;

    public void SetText(string text, bool show)
    {
        // Ends the earlier message first: its callback runs while the old text is still in place,
        // before the new one is stored.
        Finish();
        if (show) Visible = true;
        Text = text ?? "";
        _shown = Text.Length;
    }

    public void AppendText(string text, bool show)
    {
        if (show) Visible = true;
        AppendText(text);
    }

    public void AppendText(string text)
    {
        // Text that is still typing is completed before the addition, and the addition appears at
        // once.
        Finish();
        Text += text ?? "";
        _shown = Text.Length;
    }

    /// <summary>Types the text out from its start, then calls back; a box put away takes it at once.</summary>
    public void SetTextScroll(string text, bool show, Action? finished)
    {
        Finish();
        if (show) Visible = true;
        Text = text ?? "";
        // Neither case would be typed out on screen, so the text counts as shown and the callback
        // runs before this method returns. Callers must be ready for that.
        if (!Visible || Text.Length == 0)
        {
            _shown = Text.Length;
            finished?.Invoke();
            return;
        }
        _shown = 0;
        _done = finished;
        _typing = true;
        Audio()?.PlayFontSE();
    }

    public void ShowContinue(bool show) => ContinueShown = show;

    /// <summary>Puts the box away; a message still typing is finished first, so nobody waits on it.</summary>
    public void Hide()
    {
        // Has to come before the text is cleared, so that the typing sound stops and the waiting
        // callback is run.
        Finish();
        Visible = false;
        ContinueShown = false;
        Text = "";
        _shown = 0;
    }

    public void Update(float unscaledDelta)
    {
        if (!IsScrolling) return;
        // Capped at the length, which makes IsScrolling false on the last character and lets the
        // next line finish the message.
        _shown = Math.Min(Text.Length, _shown + unscaledDelta / CharTime);
        if (!IsScrolling) Finish();
    }

    private void Finish()
    {
        // Serves both a message that has typed itself out and one cut short, so it completes the
        // text first.
        _shown = Text.Length;
        if (_typing) Audio()?.StopFontSE();
        _typing = false;
        // The callback is taken out of the field before it is called. It may start another
        // message, which comes back through Finish and stores a callback of its own.
        var done = _done;
        _done = null;
        done?.Invoke();
    }

    /// <summary>The typed part of the text, broken into lines that fit the width.</summary>
    public List<string> ShownLines(BitmapFont font, int width)
    {
        // Breaks wherever the next character would pass the width, without regard to words. As
        // only the typed part is measured from its start, earlier breaks stay put while more
        // characters appear.
        var lines = new List<string>();
        var shown = Text[..Math.Min(Text.Length, (int)_shown)];
        foreach (var paragraph in shown.Split('\n'))
        {
            var line = "";
            foreach (var ch in paragraph)
            {
                if (font.MeasureWidth(line + ch) > width)
                {
                    lines.Add(line);
                    line = "";
                }
                line += ch;
            }
            // Each paragraph gives at least one line, so a blank line in the text is kept and an
            // empty text gives one empty line.
            lines.Add(line);
        }
        return lines;
    }
}

/// <summary>The command menu: its labels, the cursor, and the entry chosen.</summary>
public sealed class SelectPanel
{
    internal Func<IAudioManager?> Audio = () => null;

    public bool IsOpen { get; private set; }
    public IReadOnlyList<string> Labels { get; private set; } = [];
    public int Index { get; private set; }
    public string Title { get; private set; } = "";

    /// <summary>Called with the chosen label and index; false keeps the menu where it is.</summary>
    public Func<string, int, bool>? Clicked;

    public void Open(IReadOnlyList<string> labels, string title)
    {
        // Takes a copy, so later changes to the caller's list do not reach the open menu.
        Labels = labels.ToList();
        Title = title;
        Index = 0;
        IsOpen = true;
    }

    public void Close() => IsOpen = false;

    public void Move(Vector2 vec)
    {
        // The empty check also guards the remainder below against division by zero. The cursor
        // wraps round: with four labels, up from 0 gives (0 + 3) % 4 = 3, and down from 3 gives 0.
        if (!IsOpen || Labels.Count == 0 || vec.Y == 0) return;
        // Up on the keys is +y.
        Index = (Index + (vec.Y > 0 ? Labels.Count - 1 : 1)) % Labels.Count;
        Audio()?.PlaySFX("Cursor");
    }

    public void Confirm()
    {
        if (!IsOpen || Labels.Count == 0) return;
        Audio()?.PlayConfirm();
        // The answer is not read and the menu stays open; the handler calls Close when the menu
        // should go.
        Clicked?.Invoke(Labels[Index], Index);
    }

    public void Draw(IRenderer r, BitmapFont font, Vector2 at)
    {
        if (!IsOpen) return;
        const float width = 72;
        // The title takes 22 pixels and each label 18, so four labels make 94.
        var height = 22 + Labels.Count * 18;
        BattleUI.Panel(r, new RectF(at.X, at.Y, width, height));
        r.DrawText(font, TextFit.Fit(font, Title, (int)width - 8), new Vector2(at.X + 4, at.Y + 3), BattleUI.Highlight);
        for (var i = 0; i < Labels.Count; i++)
        {
            var y = at.Y + 21 + i * 18;
            if (i == Index) r.FillRect(new RectF(at.X + 2, y - 1, width - 4, 18), new Color(0.5f, 0.4f, 0.2f, 0.7f));
            r.DrawText(font, (i == Index ? "▶" : "  ") + Labels[i], new Vector2(at.X + 4, y), i == Index ? BattleUI.Highlight : BattleUI.Text);
        }
    }
}

/// <summary>The target picker over one side: the cursor steps over the generals that may be picked.</summary>
public sealed class BattleSelectTargetGroup
{
    internal Func<IAudioManager?> Audio = () => null;
    /// <summary>
    /// Holds the cursor and the generals that may be picked. It is kept after Close, so
    /// CurrentIndex and Selected still answer then.
    /// </summary>
    private BattleTeamDispatcher? _dispatcher;
    private Action<int>? _chosen;
    private bool _canSelectAll;
    /// <summary>
    /// True while the whole side is marked instead of the single general under the cursor.
    /// </summary>
    private bool _all;

    public bool IsOpen { get; private set; }

    /// <summary>The index chosen by the cursor (-100 with the whole side).</summary>
    public int CurrentIndex => _all ? -100 : _dispatcher?.CurrentIndex ?? -1;

    /// <summary>The generals the cursor is on.</summary>
    public List<BattleCharacter> Selected =>
        _dispatcher == null ? [] : _all ? _dispatcher.ConditionCharacters : _dispatcher.CurrentCharacter is { } c ? [c] : [];

    /// <summary>
    /// Starts on a single general with the dispatcher reset. If there is nobody to pick, the picker
    /// stays closed and the callback is not called, so callers have to look at IsOpen.
    /// </summary>
    public void Open(BattleTeamDispatcher dispatcher, bool canSelectAll, Action<int> chosen)
    {
        _dispatcher = dispatcher;
        _canSelectAll = canSelectAll;
        _all = false;
        _chosen = chosen;
        dispatcher.Reset();
        IsOpen = dispatcher.CurrentCharacter != null;
    }

    public void Close()
    {
        IsOpen = false;
        _chosen = null;
    }

    public void Move(Vector2 vec)
    {
        if (!IsOpen || _dispatcher == null || vec == Vector2.Zero) return;
        // Where the whole side may be chosen, left and right switch between one general and all of
        // them. Otherwise they step like up and down. BattleGeneralInfoUI.Move sends its steps as
        // up and down, so they do not switch.
        if (_canSelectAll && vec.X != 0) _all = !_all;
        else if (vec.Y > 0 || vec.X < 0) _dispatcher.Back(1);
        else if (vec.Y < 0 || vec.X > 0) _dispatcher.Next(1);
        else return;
        Audio()?.PlaySFX("Cursor");
    }

    public void Confirm()
    {
        if (!IsOpen) return;
        Audio()?.PlayConfirm();
        // Sends -100 for the whole side, otherwise the dispatcher's index. The picker stays open
        // until Close is called.
        _chosen?.Invoke(CurrentIndex);
    }
}

/// <summary>One side's display: the all-out attack's march, the winner's cheer and the retreat off the field.</summary>
public sealed class BattleTeamMono
{
    /// <summary>
    /// The list BattleUI adds figures to, so figures created later belong to the side as well.
    /// </summary>
    private readonly List<BattleCharacterMono> _monos;

    public BattleTeamMono(List<BattleCharacterMono> monos) => _monos = monos;

    public bool IsOffensive;
    /// <summary>
    /// Makes the living generals of this side hop in DrawSide.
    /// </summary>
    public bool IsVictory;

    /// <summary>
    /// Sets each figure's visibility from its general again and clears the march offset, which also
    /// undoes a finished retreat.
    /// </summary>
    public void RenderShow()
    {
        foreach (var m in _monos) m.RenderShow();
    }

    /// <summary>The side walks off the field to its back.</summary>
    public IEnumerator WithDrawn()
    {
        const float duration = 1.2f;
        var start = Time.Now;
        while (Time.Now - start < duration)
        {
            var t = (float)((Time.Now - start) / duration);
            // Six stand units of 40 pixels make 240 pixels in 1.2 seconds. A negative offset also
            // makes CurrentSprite pick the left-facing walk frames, which the enemy's flip turns
            // the other way.
            foreach (var m in _monos) m.MarchOffset = -t * 6;
            yield return null;
        }
        // Only after the march, because DrawSide skips inactive figures.
        foreach (var m in _monos) m.SetActive(false);
    }
}

/// <summary>The party's money and experience after a victory.</summary>
public sealed class SummaryUI
{
    public bool IsShown { get; private set; }
    public int Money { get; private set; }
    public int Exp { get; private set; }

    public void Show(int money, int exp)
    {
        Money = money;
        Exp = exp;
        IsShown = true;
    }

    public void Hide() => IsShown = false;

    public void Draw(IRenderer r, BitmapFont font)
    {
        if (!IsShown) return;
        var text = string.Create(CultureInfo.InvariantCulture, $"金 {Money}    经验 {Exp}");
        // Leaves 8 pixels on each side of the text, so the centred panel grows with the numbers.
        var w = font.MeasureWidth(text) + 16;
        var rect = new RectF((r.CanvasWidth - w) / 2f, 24, w, 22);
        BattleUI.Panel(r, rect);
        r.DrawText(font, text, new Vector2(rect.x + 8, rect.y + 3), BattleUI.Highlight);
    }
}
