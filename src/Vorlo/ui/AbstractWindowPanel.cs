using System.Collections;
using Vorlo.Animations;
using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.UI;

/// <summary>
/// The base of every menu panel: shown and hidden with its declared animations (when the game's UI-animation
/// setting is on, the panel uses them and has some), and holding the latest direction, confirm and cancel its
/// owner gave it, which the panel consumes in its own frame step. Panels live in the scene and are shown and
/// hidden, never made while the game runs.
/// </summary>
public abstract class AbstractWindowPanel : Component
{
    /// <summary>Called with the panel's answer (the chosen index, or what the panel defines).</summary>
    public Action<int>? callback;

    /// <summary>Handed over by <see cref="Show(bool, Action{int}?, object[]?)"/>.</summary>
    public object[]? args;

    /// <summary><see cref="Hide(Action?)"/> deactivates the panel (off: hiding leaves it as it is).</summary>
    public bool hiddenSelf = true;

    /// <summary>The panel opens and closes with its animations (when the game's setting allows).</summary>
    public bool useAnimation = true;

    /// <summary>Played forwards when shown, backwards when hidden.</summary>
    public List<UAnimation> animations = new();

    /// <summary>The running show or hide animation.</summary>
    protected Routine? _animation;

    private bool _isConfirmed;
    private bool _isCanceled;
    private Direction _dir = Direction.Nothing;

    public virtual bool IsConfirmed
    {
        get => _isConfirmed;
        set => _isConfirmed = value;
    }

    public virtual bool IsCanceled
    {
        get => _isCanceled;
        set => _isCanceled = value;
    }

    public virtual Direction Dir
    {
        get => _dir;
        set => _dir = value;
    }

    /// <summary>The game's UI animations are on, this panel uses animations and has some.</summary>
    public bool IsUseAnimation => AnimationsOn && useAnimation && animations.Count > 0;

    /// <summary>A show or hide animation is running.</summary>
    public bool IsAnimating => _animation is { IsDone: false };

    // A panel shown outside a running game (the engine's tests, tools) animates as the setting's default says.
    private static bool AnimationsOn => GameContext.Current?.Settings.IsUseUIAnimation ?? true;

    public virtual void Show(bool init) => Show(init, (Action?)null);

    /// <summary>
    /// Clears confirm and cancel, activates the panel and stops a running animation; initialising with
    /// animations in use, plays them and calls <paramref name="showCallback"/> at their end, otherwise puts
    /// them at their end at once and calls it.
    /// </summary>
    public virtual void Show(bool init, Action? showCallback)
    {
        IsCanceled = false;
        IsConfirmed = false;
        GameObject.SetActive(true);
        StopAnimation();
        if (init && IsUseAnimation && CanRunRoutines)
            _animation = StartRoutine(UAnimationExecutor.Execute(GameObject, animations, false, showCallback));
        else
            UAnimationExecutor.End(GameObject, animations, false, showCallback);
    }

    public virtual void Show(bool init, Action<int>? callback)
    {
        this.callback = callback;
        Show(init);
    }

    public virtual void Show(bool init, Action<int>? callback, object[]? args)
    {
        this.args = args;
        Show(init, callback);
    }

    public virtual void Hide() => Hide(null);

    /// <summary>
    /// Stops a running animation; an inactive panel, or one that does not hide itself, is left alone (the
    /// callback is not called). With animations in use they play backwards, then the callback runs and the
    /// panel is deactivated; otherwise both at once.
    /// </summary>
    public virtual void Hide(Action? callback)
    {
        StopAnimation();
        if (!GameObject.ActiveSelf || !hiddenSelf) return;
        if (IsUseAnimation && CanRunRoutines)
        {
            _animation = StartRoutine(UAnimationExecutor.Execute(GameObject, animations, true, () =>
            {
                callback?.Invoke();
                GameObject.SetActive(false);
            }));
            return;
        }
        callback?.Invoke();
        GameObject.SetActive(false);
    }

    /// <summary>A routine that waits one frame and ends; panels that pick something override it.</summary>
    public virtual IEnumerator Select(Action<int>? callback)
    {
        yield return null;
    }

    /// <summary>Whether the panel takes a cancel itself instead of being closed by it.</summary>
    public virtual bool InterceptCanceled() => false;

    /// <summary>Shown again without initialising, when a panel above it closes.</summary>
    public virtual void ComeBack() => Show(false);

    private void StopAnimation()
    {
        _animation?.Stop();
        _animation = null;
    }

    // Animations run as routines of the object, which must be active in the scene on a running host.
    private bool CanRunRoutines => GameHost.Current != null && GameObject.ActiveInHierarchy;
}

/// <summary>A panel that adds nothing: a plain window shown and hidden with its animations.</summary>
public sealed class EmptyWindowPanel : AbstractWindowPanel
{
}
