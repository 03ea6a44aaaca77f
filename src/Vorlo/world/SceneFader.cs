/*
 * Draws full-screen overlays and fades them in and out by changing their alpha over several
 * frames. The fader creates one child object per overlay, and each overlay draws itself from the
 * `visible` and `alpha` values the fader sets. The fading methods are iterators, so nothing
 * changes until a caller advances them, and all timed fades go through `Fade`, which shares one
 * `_isFading` flag. `FadeSceneOut` leaves its overlay shown, and a later `FadeSceneIn` finds it by
 * its alpha and hides it.
 */
using System.Collections;
using Vorlo.Engine;

namespace Vorlo.SceneManagement;

/// <summary>
/// One full-screen overlay: a picture stretched over the canvas (or a plain colour), drawn over the field and the
/// UI at its alpha while it is shown.
/// </summary>
public sealed class FadeOverlay : Component, IDrawable
{
    public Texture? picture;
    public Color color = Color.Black;
    public float alpha;
    public bool visible;

    public DrawLayer Layer => DrawLayer.Screen;
    public int SortingOrder { get; set; } = 30_000;

    public void Draw(DrawContext context)
    {
        if (!visible || alpha <= 0) return;
        var r = context.Renderer;
        var full = new RectF(0, 0, r.CanvasWidth, r.CanvasHeight);
        var a = Math.Clamp(alpha, 0, 1);
        // A picture is tinted white, so `color` plays no part then. A plain colour multiplies its
        // own alpha by the overlay's: 0.5 at a fade alpha of 0.5 fills at 0.25.
        if (picture != null)
            r.DrawTexture(picture, new RectF(0, 0, picture.Width, picture.Height), full, new Color(1, 1, 1, a));
        else
            r.FillRect(full, new Color(color.r, color.g, color.b, color.a * a));
    }
}

/// <summary>The full-screen overlays of scene changes: black, loading, game over, the poison flash and the battle start.</summary>
public sealed class SceneFader : Component
{
    public enum FadeType
    {
        Black = 0,
        Loading = 1,
        GameOver = 2,
    }

    /// <summary>Overlay pictures under the content's art.</summary>
    public const string LoadingPicture = "art/ui/loading.png";
    public const string GameOverPicture = "art/ui/game_over.png";
    public const string PoisonPicture = "art/ui/poison.png";
    public const string BattleStartPicture = "art/ui/battle_start.png";

    public bool _isFading;
    public FadeOverlay faderCanvasGroup = null!;
    public FadeOverlay loadingCanvasGroup = null!;
    public FadeOverlay gameOverCanvasGroup = null!;
    public FadeOverlay poisonCanvasGroup = null!;
    public FadeOverlay battleStartCanvasGroup = null!;
    public float fadeDuration = 1f;

    public bool IsFading => _isFading;

    /// <summary>Makes the fader with its overlays under <paramref name="parent"/>; a missing picture leaves that overlay a plain colour.</summary>
    public static SceneFader Create(GameObject parent)
    {
        var go = new GameObject("SceneFader", parent.Scene);
        go.Transform.SetParent(parent.Transform, false);
        var fader = go.AddComponent<SceneFader>();
        // Each overlay has its own sorting order, from 30,001 for poison to 30,005 for black, so
        // overlays shown together keep a fixed order.
        fader.poisonCanvasGroup = Overlay(go, "Poison", PoisonPicture, new Color(0.4f, 0.8f, 0.2f), 30_001);
        fader.battleStartCanvasGroup = Overlay(go, "BattleStart", BattleStartPicture, Color.Black, 30_002);
        // Stays at 1 because `ShowBattleStart` only switches `visible`, and `Draw` skips an
        // overlay whose alpha is 0.
        fader.battleStartCanvasGroup.alpha = 1;
        fader.loadingCanvasGroup = Overlay(go, "Loading", LoadingPicture, Color.Black, 30_003);
        fader.gameOverCanvasGroup = Overlay(go, "GameOver", GameOverPicture, Color.Black, 30_004);
        fader.faderCanvasGroup = Overlay(go, "Black", null, Color.Black, 30_005);
        return fader;
    }

    private static FadeOverlay Overlay(GameObject parent, string name, string? picture, Color color, int order)
    {
        var go = new GameObject(name, parent.Scene);
        go.Transform.SetParent(parent.Transform, false);
        var o = go.AddComponent<FadeOverlay>();
        o.color = color;
        o.SortingOrder = order;
        if (picture != null && GameHost.Current is { } host && host.Content.Exists(picture))
            o.picture = Texture.FromFile(picture, host.Content.PathOf(picture));
        return o;
    }

    /// <summary>Moves the overlay's alpha to <paramref name="finalAlpha"/> over <paramref name="time"/> game seconds (negative: <see cref="fadeDuration"/>).</summary>
    public IEnumerator Fade(float time, FadeOverlay canvasGroup, float finalAlpha)
    {
        if (time < 0) time = fadeDuration;
        _isFading = true;
        // Zero is handled apart because the speed below divides by `time`.
        if (time == 0)
        {
            canvasGroup.alpha = finalAlpha;
            _isFading = false;
            yield break;
        }
        // The speed is fixed from the starting distance: from 0 to 1 in 0.5 seconds gives 2 per
        // second, so a frame of 0.1 seconds adds 0.2. An overlay already at its target gets speed
        // 0 and ends at the first check, without waiting a frame.
        var speed = Math.Abs(canvasGroup.alpha - finalAlpha) / time;
        while (true)
        {
            if (MathF.Abs(canvasGroup.alpha - finalAlpha) <= 1e-5f)
            {
                canvasGroup.alpha = finalAlpha;
                _isFading = false;
                yield break;
            }
            canvasGroup.alpha = MoveTowards(canvasGroup.alpha, finalAlpha, speed * Time.DeltaTime);
            yield return null;
        }
    }

    /// <summary>
    /// Lands exactly on the target instead of overshooting: from 0.9 towards 1 with a step of 0.2
    /// gives 1.
    /// </summary>
    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    public FadeOverlay OverlayOf(FadeType type) => type switch
    {
        FadeType.Loading => loadingCanvasGroup,
        FadeType.GameOver => gameOverCanvasGroup,
        _ => faderCanvasGroup,
    };

    /// <summary>
    /// Starts from the alpha the overlay already has, and keeps it visible at the end so that it
    /// covers the screen until it is faded in.
    /// </summary>
    public IEnumerator FadeSceneOut(float time, FadeType fadeType)
    {
        var group = OverlayOf(fadeType);
        group.visible = true;
        if (time == 0) group.alpha = 1;
        else yield return Fade(time, group, 1);
    }

    public IEnumerator FadeSceneIn(float time)
    {
        // Takes down one overlay per call, trying black, then game over. Loading is the fallback
        // without a test; if its alpha is 0 too, the fade ends at once.
        var group = faderCanvasGroup.alpha > 0.1f ? faderCanvasGroup
            : gameOverCanvasGroup.alpha > 0.1f ? gameOverCanvasGroup
            : loadingCanvasGroup;
        if (time == 0) group.alpha = 0;
        else yield return Fade(time, group, 0);
        // Hidden only after the fade has run to its end; clearing this earlier would make the
        // overlay vanish at once.
        group.visible = false;
    }

    public IEnumerator FadePoison(float time, float startAlpha, float finalAlpha)
    {
        poisonCanvasGroup.alpha = startAlpha;
        poisonCanvasGroup.visible = true;
        yield return Fade(time, poisonCanvasGroup, finalAlpha);
        poisonCanvasGroup.visible = false;
    }

    /// <summary>Sets the black overlay's alpha at once.</summary>
    public void SetAlpha(float finalAlpha)
    {
        // A fade still running on the black overlay carries on from this alpha at its own speed,
        // since it reads the alpha again each frame.
        faderCanvasGroup.alpha = finalAlpha;
        faderCanvasGroup.visible = finalAlpha > 0;
    }

    public void ShowBattleStart(bool show) => battleStartCanvasGroup.visible = show;
}
