using System.Collections;

namespace Fusheng.Engine;

/// <summary>Resume a routine at the end of the current frame. One instance may be reused for every step.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume a routine once this many seconds of game time have passed (never in the same frame).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume a routine at the first frame (after this one) in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running frame routine. Yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    // The body running now, and the ones that yielded it below: most routines never nest, so the
    // stack is made only for the first nested one (a routine started costs one object less).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _below;
    internal WaitKind Wait;
    internal long WaitFrame;
    internal long WaitPhase;
    internal double WaitUntilTime;
    internal Func<bool>? Condition;
    internal Routine? WaitingOn;

    // On the scheduler's list: from its start until the pass after it ended.
    internal bool Listed;

    internal Routine(Component? owner)
    {
        Owner = owner;
    }

    public Component? Owner { get; }

    public bool IsDone { get; internal set; }

    /// <summary>The error that ended the routine, if one did.</summary>
    public Exception? Error { get; internal set; }

    public void Stop() => IsDone = true;

    internal IEnumerator Top => _top!;

    // As new, before it starts again (RoutineScheduler.Restart).
    internal void Reset()
    {
        _top = null;
        _below?.Clear();
        Wait = WaitKind.NextFrame;
        WaitFrame = 0;
        WaitPhase = 0;
        WaitUntilTime = 0;
        Condition = null;
        WaitingOn = null;
        IsDone = false;
        Error = null;
    }

    internal void Push(IEnumerator body)
    {
        if (_top is not null) (_below ??= new Stack<IEnumerator>()).Push(_top);
        _top = body;
    }

    /// <summary>Drops the body that finished; false when it was the last.</summary>
    internal bool Pop()
    {
        if (_below is { Count: > 0 } below)
        {
            _top = below.Pop();
            return true;
        }
        _top = null;
        return false;
    }

    internal enum WaitKind
    {
        NextFrame,
        EndOfFrame,
        Seconds,
        Until,
        Routine,
    }
}

/// <summary>Steps every frame routine of one loop.</summary>
public sealed class RoutineScheduler
{
    private readonly GameLoop _loop;
    private readonly List<Routine> _routines = [];

    internal RoutineScheduler(GameLoop loop)
    {
        _loop = loop;
    }

    public int Count => _routines.Count;

    /// <summary>Starts a routine without an owner component (it runs until it ends or is stopped).</summary>
    public Routine Start(IEnumerator routine) => Start(null, routine);

    internal Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine(owner);
        r.Push(body);
        r.Listed = true;
        _routines.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Starts a body in the object of a routine of the same owner, ending that one's body first if
    /// it still runs (a new routine when it is another's), so a component starting the same kind of
    /// routine again and again makes no object for each. The body runs to its first wait at once,
    /// as a new routine's does; one still on the list keeps its place there. Only for a routine no
    /// one else holds (one waiting on it, or reading its end, would see it running again), and
    /// never from the routine's own body.
    /// </summary>
    internal Routine Restart(Component? owner, Routine? ended, IEnumerator body)
    {
        if (ended is null || !ReferenceEquals(ended.Owner, owner))
        {
            return Start(owner, body);
        }

        ended.Reset();
        ended.Push(body);
        if (!ended.Listed)
        {
            ended.Listed = true;
            _routines.Add(ended);
        }

        Advance(ended);
        return ended;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.IsDone = true;
            }
        }
    }

    internal void StepFrame()
    {
        // Routines started during this pass are already at their first wait; the frame and
        // phase stamps keep them from resuming before their time.
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Wait == Routine.WaitKind.EndOfFrame)
            {
                continue;
            }

            if (Ready(r))
            {
                Advance(r);
            }
        }
    }

    internal void StepEndOfFrame()
    {
        var phase = _loop.Phase;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.Wait == Routine.WaitKind.EndOfFrame && r.WaitPhase < phase)
            {
                Advance(r);
            }
        }

        Compact();
    }

    private bool Ready(Routine r)
    {
        var frame = _loop.FrameCount;
        switch (r.Wait)
        {
            case Routine.WaitKind.NextFrame:
                return frame > r.WaitFrame;
            case Routine.WaitKind.Seconds:
                return frame > r.WaitFrame && _loop.GameTime + 1e-9 >= r.WaitUntilTime;
            case Routine.WaitKind.Until:
                return frame > r.WaitFrame && ConditionHolds(r);
            case Routine.WaitKind.Routine:
                return r.WaitingOn!.IsDone;
            default:
                return false;
        }
    }

    private void Advance(Routine r)
    {
        while (true)
        {
            if (r.IsDone)
            {
                return;
            }

            var top = r.Top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(r, e);
                return;
            }

            if (!moved)
            {
                if (!r.Pop())
                {
                    r.IsDone = true;
                    return;
                }

                // The nested routine finished: its parent carries on at once, like a call returning.
                continue;
            }

            var y = top.Current;
            r.WaitFrame = _loop.FrameCount;
            r.WaitPhase = _loop.Phase;
            switch (y)
            {
                case null:
                    r.Wait = Routine.WaitKind.NextFrame;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = Routine.WaitKind.EndOfFrame;
                    return;
                case WaitForSeconds s:
                    r.Wait = Routine.WaitKind.Seconds;
                    r.WaitUntilTime = _loop.GameTime + s.Seconds;
                    return;
                case WaitUntil u:
                    r.Wait = Routine.WaitKind.Until;
                    r.Condition = u.Condition;
                    return;
                case Routine other:
                    if (other.IsDone)
                    {
                        continue;
                    }

                    r.Wait = Routine.WaitKind.Routine;
                    r.WaitingOn = other;
                    return;
                case IEnumerator nested:
                    r.Push(nested);
                    continue;
                case Task task:
                    if (task.IsCompleted)
                    {
                        continue;
                    }

                    r.Wait = Routine.WaitKind.Until;
                    r.Condition = CompletionOf(task);
                    return;
                default:
                    // Anything else counts as "next frame", as a bare yield does.
                    r.Wait = Routine.WaitKind.NextFrame;
                    return;
            }
        }
    }

    // Its own method: a lambda in Advance would make its closure on every call, task or not.
    private static Func<bool> CompletionOf(Task task) => () => task.IsCompleted;

    private static bool ConditionHolds(Routine r)
    {
        try
        {
            return r.Condition!();
        }
        catch (Exception e)
        {
            Fail(r, e);
            return false;
        }
    }

    // A failing routine (its body or the condition it waits on) ends with its error in the log;
    // the rest of the frame and the game go on.
    private static void Fail(Routine r, Exception e)
    {
        r.Error = e;
        r.IsDone = true;
        Log.Exception(e, $"routine of {r.Owner?.ToString() ?? "loop"} failed");
    }

    private void Compact()
    {
        _routines.RemoveAll(static r =>
        {
            if (!r.IsDone) return false;
            r.Listed = false;
            return true;
        });
    }
}
