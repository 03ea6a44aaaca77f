using System.Collections;

namespace Vorlo.Engine;

/// <summary>
/// A resumable routine: a C# iterator advanced once per frame. It may yield null (next frame),
/// a <see cref="Wait"/>, another iterator (run to its end first) or a <see cref="Routine"/> (waited on).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private Wait? _wait;
    private Routine? _awaited;

    internal Routine(IEnumerator body, object? owner)
    {
        _stack.Push(body);
        Owner = owner;
    }

    /// <summary>The object whose destruction stops the routine (a component or scene object), if any.</summary>
    public object? Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>The error that ended the routine, if one did.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Called once when the routine ends, by finishing or being stopped.</summary>
    public event Action<Routine>? Completed;

    public void Stop() => Finish(null);

    /// <summary>Advances the routine as far as it goes this frame.</summary>
    internal void Step(GameClock clock)
    {
        if (IsDone) return;
        if (_wait != null)
        {
            if (!_wait.IsOver(clock)) return;
            _wait = null;
        }
        if (_awaited != null)
        {
            if (!_awaited.IsDone) return;
            _awaited = null;
        }

        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Finish(e);
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) Finish(null);
                continue; // the outer iterator resumes in the same frame
            }
            switch (top.Current)
            {
                case null:
                    return;
                case Wait w:
                    w.Begin(clock);
                    if (w.IsOver(clock) && w is WaitUntil or WaitWhile) continue;
                    _wait = w;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IEnumerable enumerable:
                    _stack.Push(enumerable.GetEnumerator());
                    continue;
                case Routine other:
                    if (other.IsDone) continue;
                    _awaited = other;
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
    }

    private void Finish(Exception? error)
    {
        if (IsDone) return;
        IsDone = true;
        Error = error;
        _stack.Clear();
        Completed?.Invoke(this);
    }
}

/// <summary>Runs routines once per frame, in the order they were started.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _started = new();

    public int Count => _routines.Count + _started.Count;

    /// <summary>Starts a routine; its first step runs at once, the rest once per frame.</summary>
    public Routine Start(IEnumerator body, object? owner = null)
    {
        var routine = new Routine(body, owner);
        var clock = GameHost.Current?.Clock ?? DetachedClock;
        routine.Step(clock);
        Report(routine);
        if (!routine.IsDone) _started.Add(routine);
        return routine;
    }

    /// <summary>Stops every routine owned by the object.</summary>
    public void StopOwnedBy(object owner)
    {
        foreach (var r in _routines) if (ReferenceEquals(r.Owner, owner)) r.Stop();
        foreach (var r in _started) if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    public void StopAll()
    {
        foreach (var r in _routines.ToArray()) r.Stop();
        foreach (var r in _started.ToArray()) r.Stop();
        _routines.Clear();
        _started.Clear();
    }

    internal void Tick(GameClock clock)
    {
        // Routines started during this tick get their next step next frame.
        _routines.AddRange(_started);
        _started.Clear();
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Owner is Component c && c.IsDestroyed) r.Stop();
            else if (r.Owner is GameObject go && go.IsDestroyed) r.Stop();
            r.Step(clock);
            Report(r);
        }
        _routines.RemoveAll(r => r.IsDone);
    }

    private static void Report(Routine r)
    {
        if (r.IsDone && r.Error != null)
        {
            Log.Error($"routine failed: {r.Error}");
            GameHost.Current?.ReportFault(r.Error);
        }
    }

    private static readonly GameClock DetachedClock = new();
}
