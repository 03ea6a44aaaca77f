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
    private WaitStart _waitStart;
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
            if (!WaitIsOver(_wait, clock)) return;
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
            // The step may have stopped this routine (its owner was destroyed, its scene unloaded).
            if (IsDone) return;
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
                    _waitStart = WaitStart.Now(clock);
                    if (w is WaitUntil or WaitWhile && WaitIsOver(w, clock)) continue;
                    if (IsDone) return;
                    _wait = w;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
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

    private bool WaitIsOver(Wait wait, GameClock clock)
    {
        try
        {
            return wait.IsOver(clock, _waitStart);
        }
        catch (Exception e)
        {
            // A condition that throws ends its routine with that error, once.
            Finish(e);
            return false;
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

    /// <summary>Routines still running.</summary>
    public int Count => _routines.Count(r => !r.IsDone) + _started.Count(r => !r.IsDone);

    /// <summary>Starts a routine; its first step runs at once, the rest once per frame.</summary>
    public Routine Start(IEnumerator body, object? owner = null)
    {
        var routine = new Routine(body, owner);
        if (owner is Component { GameObject: { ActiveInHierarchy: false } inactive })
        {
            Log.Error($"a routine cannot start on '{inactive.Name}': the object is inactive");
            routine.Stop();
            return routine;
        }
        var clock = GameHost.Current?.Clock ?? DetachedClock;
        routine.Step(clock);
        Report(routine);
        if (!routine.IsDone) _started.Add(routine);
        return routine;
    }

    /// <summary>Stops every routine owned by the object.</summary>
    public void StopOwnedBy(object owner)
    {
        // Stopping runs completion handlers, which may start routines: walk copies.
        foreach (var r in _routines.ToArray()) if (ReferenceEquals(r.Owner, owner)) r.Stop();
        foreach (var r in _started.ToArray()) if (ReferenceEquals(r.Owner, owner)) r.Stop();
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
            // A routine ends with its owner, and when its owner's object is deactivated.
            if (r.Owner is Component c && (c.IsDestroyed || !c.GameObject.ActiveInHierarchy)) r.Stop();
            else if (r.Owner is GameObject go && (go.IsDestroyed || !go.ActiveInHierarchy)) r.Stop();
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
