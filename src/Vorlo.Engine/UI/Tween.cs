using System.Collections;
using System.Numerics;

namespace Vorlo.Engine.UI;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Loops go there and back in turn (two loops end where the first began).</summary>
    Yoyo,
}

/// <summary>
/// A change of a value over time: a position, a scale, a transparency, a colour, a shake, or a sequence of
/// them. Made by the static makers (<see cref="Move"/>, <see cref="Scale"/>, <see cref="Fade"/>, …), set up
/// with the chained setters, then <see cref="Play"/>ed: it runs as a routine on the host, one step a frame,
/// in game time (which the game speed scales) or with <see cref="SetRealTime"/> in real time. The start
/// value is taken when the tween first runs. The last step puts the end value exactly; <see cref="OnComplete"/>
/// runs once then. A tween stops with its target's object (deactivated or destroyed), without completing.
/// </summary>
public abstract class Tween
{
    private float _delay;
    private int _loops = 1;
    private LoopType _loopType;
    private Ease _ease = Ease.Linear;
    private AnimationCurve? _curve;
    private bool _realTime;
    private Action? _onComplete;
    private Routine? _routine;
    private bool _started;
    private bool _completed;

    /// <summary>The length of one loop, in seconds.</summary>
    public float Duration { get; protected set; }

    public float Delay => _delay;
    public int Loops => _loops;
    public LoopType LoopType => _loopType;

    /// <summary>The delay and every loop; infinite for endless loops.</summary>
    public float TotalDuration => _loops < 0 ? float.PositiveInfinity : _delay + Duration * _loops;

    /// <summary>Seconds run so far (of the tween played on its own).</summary>
    public float Elapsed { get; private set; }

    public bool IsPlaying => _routine is { IsDone: false };
    public bool IsComplete => _completed;

    /// <summary>The object whose end stops the tween (the target's component, unless played with another).</summary>
    protected abstract object? DefaultOwner { get; }

    internal bool InSequence { get; set; }

    internal object? Owner => DefaultOwner;

    /// <summary>Forgets what the last play passed (callbacks of a sequence run again).</summary>
    internal virtual void OnPlay() { }

    // ------------------------------------------------------------------ setting up

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        _curve = null;
        return this;
    }

    /// <summary>Progress along a curve of normalised time (0 to 1) instead of an ease.</summary>
    public Tween SetCurve(AnimationCurve curve)
    {
        _curve = curve;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        _delay = MathF.Max(0, seconds);
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: without end).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = type;
        return this;
    }

    /// <summary>Counts real time, which the game speed does not change (menus, window animations).</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        _realTime = realTime;
        return this;
    }

    /// <summary>Runs once when the tween has run to its end (also through <see cref="Complete"/>), never when killed.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    // ------------------------------------------------------------------ playing

    /// <summary>Starts the tween on the running host (again from its start when it was playing).</summary>
    public Tween Play(object? owner = null)
    {
        if (InSequence) throw new InvalidOperationException("a tween inside a sequence plays with its sequence");
        _routine?.Stop();
        _completed = false;
        OnPlay();
        _routine = GameHost.Require().Routines.Start(Run(), owner ?? DefaultOwner);
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/>, puts its end value and completes it.</summary>
    public void Kill(bool complete = false)
    {
        _routine?.Stop();
        _routine = null;
        if (complete) Complete();
    }

    /// <summary>Puts the end value at once and runs the completion (once). Endless loops have no end: nothing happens.</summary>
    public void Complete()
    {
        _routine?.Stop();
        _routine = null;
        if (_loops < 0 || _completed) return;
        Goto(TotalDuration);
        Finish();
    }

    private IEnumerator Run()
    {
        var clock = GameHost.Require().Clock;
        var frame = clock.FrameCount;
        double elapsed = 0;
        Elapsed = 0;
        Goto(0);
        while (!(elapsed >= TotalDuration - 1e-6))
        {
            yield return null;
            // A routine started before this frame's routines ran is stepped again in the same frame: no time passed.
            if (clock.FrameCount == frame) continue;
            frame = clock.FrameCount;
            elapsed += _realTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
            Elapsed = (float)elapsed;
            Goto((float)elapsed);
        }
        Goto(TotalDuration);
        _routine = null;
        Finish();
    }

    private void Finish()
    {
        if (_completed) return;
        _completed = true;
        _onComplete?.Invoke();
    }

    // ------------------------------------------------------------------ evaluating

    /// <summary>Puts the values of time <paramref name="time"/> (delay and loops counted); before the delay nothing changes.</summary>
    public void Goto(float time)
    {
        if (time < _delay) return;
        if (!_started)
        {
            _started = true;
            Begin();
        }
        var local = time - _delay;
        if (Duration <= 0 || (_loops > 0 && local >= Duration * _loops))
        {
            ApplyEnd();
            return;
        }
        var loop = (int)MathF.Floor(local / Duration);
        var t = local - loop * Duration;
        var backwards = _loopType == LoopType.Yoyo && loop % 2 == 1;
        ApplyAt(backwards ? Duration - t : t, loop, backwards);
    }

    /// <summary>The end state: the end value, or the start after an even number of yo-yo loops.</summary>
    private void ApplyEnd()
    {
        if (_loopType == LoopType.Yoyo && _loops > 0 && _loops % 2 == 0) ApplyAt(0, _loops - 1, true);
        else ApplyAt(Duration, Math.Max(0, _loops - 1), false);
    }

    /// <summary>Back to the start value, if the tween had started (a sequence replaying).</summary>
    internal virtual void Rewind()
    {
        if (_started) ApplyAt(0, 0, true);
    }

    /// <summary>The progress at time <paramref name="t"/> of one loop along the ease or curve: exactly 0 and 1 at the ends.</summary>
    protected float Progress(float t)
    {
        if (Duration <= 0 || t >= Duration) return 1f;
        if (t <= 0) return 0f;
        var f = t / Duration;
        return _curve?.Evaluate(f) ?? Easing.Evaluate(_ease, f);
    }

    /// <summary>Takes the start value, when the tween first runs.</summary>
    protected abstract void Begin();

    /// <summary>Puts the value at time <paramref name="t"/> of loop <paramref name="loop"/> (played backwards on a yo-yo's return).</summary>
    protected virtual void ApplyAt(float t, int loop, bool backwards) => Apply(Progress(t));

    /// <summary>Puts the value at a progress (0 the start value, 1 the end value).</summary>
    protected abstract void Apply(float progress);

    // ------------------------------------------------------------------ makers

    /// <summary>Moves an element's anchored position to <paramref name="to"/>.</summary>
    public static ValueTween<Vector2> Move(RectTransform target, Vector2 to, float duration) =>
        new(target, () => target.AnchoredPosition, v => target.AnchoredPosition = v, to, duration, Vector2.Lerp);

    /// <summary>Moves an object's local position (world objects: sprites, figures).</summary>
    public static ValueTween<Vector3> MoveLocal(Transform target, Vector3 to, float duration) =>
        new(target.GameObject, () => target.LocalPosition, v => target.LocalPosition = v, to, duration, Vector3.Lerp);

    /// <summary>Scales an object (for UI: about its pivot).</summary>
    public static ValueTween<Vector3> Scale(Transform target, Vector3 to, float duration) =>
        new(target.GameObject, () => target.LocalScale, v => target.LocalScale = v, to, duration, Vector3.Lerp);

    /// <summary>Changes a canvas group's transparency.</summary>
    public static ValueTween<float> Fade(CanvasGroup target, float to, float duration) =>
        new(target, () => target.Alpha, v => target.Alpha = v, to, duration, Lerp);

    /// <summary>Changes a graphic's colour.</summary>
    public static ValueTween<Color> Tint(Graphic target, Color to, float duration) =>
        new(target, () => target.Color, v => target.Color = v, to, duration, LerpColor);

    /// <summary>Changes any number through a getter and setter; it stops with <paramref name="owner"/>.</summary>
    public static ValueTween<float> Float(Func<float> get, Action<float> set, float to, float duration, object? owner = null) =>
        new(owner, get, set, to, duration, Lerp);

    /// <summary>
    /// Shakes an element about where it stands: whole-pixel jumps up to <paramref name="strength"/> that die away,
    /// <paramref name="vibrato"/> a second, then back exactly where it was. The same seed shakes the same way.
    /// </summary>
    public static ShakeTween Shake(RectTransform target, Vector2 strength, float duration, float vibrato = 20, int seed = 1) =>
        new(target, strength, duration, vibrato, seed);

    /// <summary>An empty sequence to append tweens, waits and callbacks to.</summary>
    public static Sequence Sequence() => new();

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static Color LerpColor(Color a, Color b, float t) =>
        new(Lerp(a.r, b.r, t), Lerp(a.g, b.g, t), Lerp(a.b, b.b, t), Lerp(a.a, b.a, t));
}

/// <summary>A tween of one value from where it is (or a set start) to an end value.</summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private readonly object? _owner;
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private T? _fixedFrom;
    private T _from;

    internal ValueTween(object? owner, Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp)
    {
        _owner = owner;
        _get = get;
        _set = set;
        _lerp = lerp;
        To = to;
        Duration = MathF.Max(0, duration);
    }

    public T To { get; }

    /// <summary>The start value as taken (or set).</summary>
    public T StartValue => _from;

    protected override object? DefaultOwner => _owner;

    /// <summary>Starts from this value instead of the target's value when it first runs.</summary>
    public ValueTween<T> From(T from)
    {
        _fixedFrom = from;
        return this;
    }

    protected override void Begin() => _from = _fixedFrom ?? _get();

    protected override void Apply(float progress)
    {
        // The ends are put exactly, not as the interpolation rounds them.
        if (progress == 0f) _set(_from);
        else if (progress == 1f) _set(To);
        else _set(_lerp(_from, To, progress));
    }
}

/// <summary>Shakes an element's anchored position about where it stood when the shake began.</summary>
public sealed class ShakeTween : Tween
{
    private readonly RectTransform _target;
    private readonly Vector2 _strength;
    private readonly float _vibrato;
    private readonly int _seed;
    private Vector2 _home;

    internal ShakeTween(RectTransform target, Vector2 strength, float duration, float vibrato, int seed)
    {
        _target = target;
        _strength = strength;
        _vibrato = MathF.Max(1, vibrato);
        _seed = seed;
        Duration = MathF.Max(0, duration);
    }

    /// <summary>Where the element stood and returns to.</summary>
    public Vector2 Home => _home;

    protected override object? DefaultOwner => _target;

    protected override void Begin() => _home = _target.AnchoredPosition;

    protected override void ApplyAt(float t, int loop, bool backwards)
    {
        if (t <= 0 || t >= Duration)
        {
            _target.AnchoredPosition = _home;
            return;
        }
        var step = (int)(t * _vibrato);
        var fade = 1 - t / Duration;
        var (x, y) = Direction(step);
        _target.AnchoredPosition = _home + new Vector2(MathF.Round(x * _strength.X * fade), MathF.Round(y * _strength.Y * fade));
    }

    protected override void Apply(float progress) { }

    /// <summary>A direction for each step, from the seed alone (no shared random source is drawn from).</summary>
    private (float x, float y) Direction(int step)
    {
        var h = (uint)(_seed * 73856093) ^ (uint)(step * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        var angle = h / (float)uint.MaxValue * MathF.Tau;
        // Each step jumps to the other side of the one before, so the shake does not drift.
        var sign = step % 2 == 0 ? 1f : -1f;
        return (sign * MathF.Abs(MathF.Cos(angle)), MathF.Sin(angle));
    }
}

/// <summary>
/// Tweens, waits and callbacks on one timeline: <see cref="Append"/> puts a tween after everything so far,
/// <see cref="Join"/> beside the last appended one, <see cref="Insert"/> at a time. The tweens inside play with
/// the sequence (they may not be played alone); the sequence's own delay, loops and completion apply to the whole.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float at, Tween? tween, Action? callback)> _items = new();
    private float _lastStart;
    private int _lastLoop = -1;
    private float _lastTime = -1;

    internal Sequence() { }

    /// <summary>The first tween's target: the sequence stops with it.</summary>
    protected override object? DefaultOwner
    {
        get
        {
            foreach (var (_, tween, _) in _items)
                if (tween?.Owner is { } owner) return owner;
            return null;
        }
    }

    internal override void OnPlay()
    {
        _lastLoop = -1;
        _lastTime = -1;
        foreach (var (_, tween, _) in _items) tween?.OnPlay();
    }

    public Sequence Append(Tween tween) => Insert(Duration, tween, append: true);

    public Sequence Join(Tween tween) => Insert(_lastStart, tween, append: false);

    public Sequence Insert(float at, Tween tween) => Insert(at, tween, append: false);

    public Sequence AppendInterval(float seconds)
    {
        Duration += MathF.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        _items.Add((MathF.Max(0, at), null, callback));
        Duration = MathF.Max(Duration, at);
        return this;
    }

    private Sequence Insert(float at, Tween tween, bool append)
    {
        if (tween.InSequence || tween.IsPlaying) throw new InvalidOperationException("a tween can be in one sequence only, and not while it plays");
        if (float.IsInfinity(tween.TotalDuration)) throw new ArgumentException("a tween that loops without end cannot be in a sequence", nameof(tween));
        tween.InSequence = true;
        at = MathF.Max(0, at);
        _items.Add((at, tween, null));
        if (append) _lastStart = at;
        Duration = MathF.Max(Duration, at + tween.TotalDuration);
        return this;
    }

    protected override void Begin() { }

    protected override void Apply(float progress) { }

    protected override void ApplyAt(float t, int loop, bool backwards)
    {
        // Tweens not reached yet go back to their start (latest first), then the reached ones play in order,
        // so where two change the same value the one that comes later in the sequence wins.
        for (var i = _items.Count - 1; i >= 0; i--)
            if (_items[i].tween is { } tween && t < _items[i].at) tween.Rewind();
        for (var i = 0; i < _items.Count; i++)
            if (_items[i].tween is { } tween && t >= _items[i].at) tween.Goto(t - _items[i].at);
        if (!backwards) FireCallbacks(t, loop);
    }

    internal override void Rewind()
    {
        for (var i = _items.Count - 1; i >= 0; i--) _items[i].tween?.Rewind();
    }

    /// <summary>Runs the callbacks passed since the last step (each once a loop), forwards only.</summary>
    private void FireCallbacks(float t, int loop)
    {
        if (loop != _lastLoop)
        {
            if (_lastLoop >= 0 && loop > _lastLoop) Fire(_lastTime, float.PositiveInfinity);
            _lastLoop = loop;
            _lastTime = -1;
        }
        Fire(_lastTime, t);
        _lastTime = t;
    }

    private void Fire(float after, float upTo)
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var (at, _, callback) = _items[i];
            if (callback != null && at > after && at <= upTo) callback();
        }
    }
}
