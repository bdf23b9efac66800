namespace Fusheng.Engine;

/// <summary>
/// Something that changes over game time and ends: a tweener of one value or a sequence of
/// tweens. A tween is created through <see cref="To(Func{float}, Action{float}, float, float)"/>
/// or <see cref="Sequence()"/>, belongs to the current loop's <see cref="TweenManager"/>, starts
/// playing at once and is stepped once per frame after the end-of-frame routines.
/// <para>
/// Await a tween to wait for its end; the continuation runs on the main thread inside a later
/// frame, whether the tween completed or was killed.
/// </para>
/// </summary>
public abstract class Tween
{
    private float _delay;
    private int _loops = 1;
    private LoopType _loopType;
    private object? _target;
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;
    private bool _autoKill = true;

    // Time since the tween began, its delay included, in seconds.
    private double _time;
    private int _lastLoop;
    private bool _started;
    private bool _completed;
    private bool _killed;
    private bool _paused;

    private List<Action>? _continuations;
    private TaskCompletionSource? _completion;

    private protected Tween(GameLoop loop)
    {
        Loop = loop;
    }

    /// <summary>The loop this tween belongs to; its awaits resume on that loop's main thread.</summary>
    public GameLoop Loop { get; }

    /// <summary>The sequence this tween was put in, if any; that sequence drives it from then on.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>Length of one round in seconds, without the delay.</summary>
    public float Duration { get; private protected set; }

    public float Delay => _delay;

    /// <summary>Number of rounds; -1 loops forever.</summary>
    public int Loops => _loops;

    public LoopType LoopType => _loopType;

    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>What the tween animates, for <see cref="TweenManager.Kill(object, bool)"/>; released when the tween is killed.</summary>
    public object? Target => _target;

    /// <summary>Seconds played after the delay, over all rounds.</summary>
    public float Elapsed => (float)Math.Max(0d, _time - _delay);

    /// <summary>Delay plus every round; infinite when the tween loops forever.</summary>
    public float TotalDuration => _loops < 0 ? float.PositiveInfinity : _delay + Duration * _loops;

    /// <summary>Not killed. A completed tween stays active only when its auto-kill is off.</summary>
    public bool IsActive => !_killed;

    /// <summary>Active, not paused and not yet complete.</summary>
    public bool IsPlaying => !_killed && !_paused && !_completed;

    /// <summary>Reached its end (the end value was set and the completion callback ran).</summary>
    public bool IsComplete => _completed;

    /// <summary>Past its delay: start values are taken and the start callback ran.</summary>
    public bool HasStarted => _started;

    public bool AutoKill => _autoKill;

    internal bool IsKilled => _killed;

    /// <summary>Completed or killed: awaits on it are released.</summary>
    internal bool IsFinished => _completed || _killed;

    // ---- creation ------------------------------------------------------------------------------

    /// <summary>Tweens a float from its current value (read when the tween starts) to <paramref name="end"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        To(getter, setter, end, duration, TweenLerp.Float);

    public static Tweener<System.Numerics.Vector2> To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 end, float duration) =>
        To(getter, setter, end, duration, TweenLerp.Vector2);

    public static Tweener<System.Numerics.Vector3> To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 end, float duration) =>
        To(getter, setter, end, duration, TweenLerp.Vector3);

    public static Tweener<System.Numerics.Vector4> To(Func<System.Numerics.Vector4> getter, Action<System.Numerics.Vector4> setter, System.Numerics.Vector4 end, float duration) =>
        To(getter, setter, end, duration, TweenLerp.Vector4);

    public static Tweener<Rgba> To(Func<Rgba> getter, Action<Rgba> setter, Rgba end, float duration) =>
        To(getter, setter, end, duration, TweenLerp.Rgba);

    /// <summary>Tweens any value with the given interpolation (which must accept factors outside 0..1 for eases that overshoot).</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(lerp);
        var t = new Tweener<T>(CurrentLoop(), getter, setter, end, CheckDuration(duration), lerp);
        t.Loop.Tweens.Add(t);
        return t;
    }

    /// <summary>A new empty sequence; fill it before the next frame steps it.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence(CurrentLoop());
        s.Loop.Tweens.Add(s);
        return s;
    }

    /// <summary>Runs a callback after this many seconds of game time, as a tween that can be killed or awaited.</summary>
    public static Sequence DelayedCall(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Sequence().AppendInterval(delay).AppendCallback(callback);
    }

    private static GameLoop CurrentLoop()
    {
        var loop = GameLoop.Current ?? throw new InvalidOperationException("Tweens need a running game loop; none was created.");

        // The manager's lists are the main thread's alone; a worker (a load, an SDK callback) posts to the loop first.
        if (!loop.IsMainThread)
        {
            throw new InvalidOperationException("Tweens are made on the main thread; hand the work to it with GameLoop.Post.");
        }

        return loop;
    }

    private protected static float CheckDuration(float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be a finite number of seconds, 0 or more.");
        }

        return duration;
    }

    // ---- settings (reached through TweenSettings so that chains keep their type) ----------------

    internal void SetEaseCore(Ease ease)
    {
        if (!Enum.IsDefined(ease))
        {
            throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }

        Ease = ease;
    }

    internal void SetDelayCore(float delay)
    {
        ThrowIfTimingLocked();
        if (!(delay >= 0f) || float.IsInfinity(delay))
        {
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "A delay must be a finite number of seconds, 0 or more.");
        }

        _delay = delay;
    }

    internal void SetLoopsCore(int count, LoopType type)
    {
        ThrowIfTimingLocked();
        if (count == 0 || count < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "Loops must be at least 1, or -1 to loop forever.");
        }

        if (!Enum.IsDefined(type))
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown loop type.");
        }

        _loops = count;
        _loopType = type;
    }

    internal void SetTargetCore(object? target) => _target = target;

    internal void SetAutoKillCore(bool autoKill) => _autoKill = autoKill;

    internal void OnStartCore(Action? a) => _onStart += a;

    internal void OnUpdateCore(Action? a) => _onUpdate += a;

    internal void OnCompleteCore(Action? a) => _onComplete += a;

    internal void OnKillCore(Action? a) => _onKill += a;

    private void ThrowIfTimingLocked()
    {
        if (_started || Parent is not null)
        {
            throw new InvalidOperationException("Set a tween's delay and loops before it starts and before it goes into a sequence.");
        }
    }

    /// <summary>A tween can go into a sequence only while it is fresh and finite.</summary>
    internal void CheckCanNest()
    {
        if (_killed)
        {
            throw new InvalidOperationException("A killed tween cannot go into a sequence.");
        }

        if (Parent is not null)
        {
            throw new InvalidOperationException("This tween is already in a sequence.");
        }

        if (_started || _time > 0d || _completed)
        {
            throw new InvalidOperationException("A tween that has already played cannot go into a sequence; put it in before the next frame.");
        }

        if (_loops < 0)
        {
            throw new InvalidOperationException("A tween that loops forever cannot go into a sequence.");
        }
    }

    // ---- control -------------------------------------------------------------------------------

    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    /// <summary>Jumps to the end: the end value is set and the completion callback runs. A tween that loops forever ends at the end value of a forward round.</summary>
    public void Complete()
    {
        if (_killed || _completed)
        {
            return;
        }

        if (Parent is not null)
        {
            throw new InvalidOperationException("A tween inside a sequence ends with its sequence; complete the sequence instead.");
        }

        GotoEnd();
    }

    /// <summary>Stops the tween where it is (or at its end with <paramref name="complete"/>) and releases its target and callbacks. Awaits on it are released.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed)
        {
            return;
        }

        if (complete && !_completed)
        {
            try
            {
                GotoEnd();
            }
            finally
            {
                MarkKilled();
            }

            return;
        }

        MarkKilled();
    }

    /// <summary>Plays a tween again from its start values (a completed tween needs auto-kill off for this).</summary>
    public void Restart()
    {
        if (_killed)
        {
            throw new InvalidOperationException("A killed tween cannot be restarted.");
        }

        if (Parent is not null)
        {
            throw new InvalidOperationException("A tween inside a sequence is restarted with its sequence.");
        }

        if (_started)
        {
            Rewind();
        }

        _time = 0d;
        _lastLoop = 0;
        _completed = false;
        _paused = false;
    }

    // ---- awaiting ------------------------------------------------------------------------------

    public TweenAwaiter GetAwaiter() => new(this);

    /// <summary>A task that completes on the main thread when the tween completes or is killed.</summary>
    public Task AsTask()
    {
        if (IsFinished)
        {
            return Task.CompletedTask;
        }

        _completion ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return _completion.Task;
    }

    internal void AddContinuation(Action continuation)
    {
        if (IsFinished)
        {
            PostToMainThread(continuation);
            return;
        }

        (_continuations ??= []).Add(continuation);
    }

    private void ReleaseWaiters()
    {
        var list = _continuations;
        _continuations = null;
        if (list is not null)
        {
            foreach (var c in list)
            {
                PostToMainThread(c);
            }
        }

        var tcs = _completion;
        _completion = null;
        tcs?.TrySetResult();
    }

    // Continuations never run inline: the loop's context runs them at the end of the step (or of
    // the next step when the tween ended outside one), so they never re-enter the tween manager.
    private void PostToMainThread(Action continuation) =>
        Loop.Context.Post(static s => ((Action)s!)(), continuation);

    // ---- stepping ------------------------------------------------------------------------------

    /// <summary>One frame of a top-level tween.</summary>
    internal void Advance(float deltaSeconds)
    {
        if (_killed || _paused || _completed)
        {
            return;
        }

        GotoTime(_time + deltaSeconds);
    }

    /// <summary>Moves to a time (delay included) and renders it; used by the manager and by sequences.</summary>
    internal void GotoTime(double time)
    {
        if (_killed)
        {
            return;
        }

        if (_loops > 0)
        {
            time = Math.Min(time, (double)_delay + (double)Duration * _loops);
        }

        time = Math.Max(0d, time);
        if (_started && time == _time)
        {
            return;
        }

        _time = time;
        var active = time - _delay;
        if (active < 0d)
        {
            // Only a sequence playing backwards gets here after the start: show the start values again.
            if (_started)
            {
                Render(_lastLoop, 0, 0d, false);
                _lastLoop = 0;
            }

            return;
        }

        if (!_started)
        {
            _started = true;
            OnStarting();
            _onStart?.Invoke();
            if (_killed)
            {
                return;
            }
        }

        double d = Duration;
        int loop;
        double pos;
        var finished = false;
        if (d <= 0d)
        {
            loop = _loops < 0 ? 0 : _loops - 1;
            pos = 0d;
            finished = true;
        }
        else if (_loops > 0 && active >= d * _loops)
        {
            loop = _loops - 1;
            pos = d;
            finished = true;
        }
        else
        {
            if (_loops < 0 && active > d * 4096d)
            {
                // A tween that loops forever keeps its clock small (and the round's parity) so precision holds.
                var drop = Math.Floor(active / (2d * d)) * 2d * d - 2d * d;
                _time -= drop;
                active -= drop;
                _lastLoop = Math.Max(0, _lastLoop - (int)Math.Round(drop / d));
            }

            loop = (int)Math.Floor(active / d);
            pos = active - loop * d;
        }

        var backwards = _loopType == LoopType.Yoyo && (loop & 1) == 1;
        var at = backwards ? d - pos : pos;
        var prev = _lastLoop;
        _lastLoop = loop;
        Render(prev, loop, at, d <= 0d ? !backwards : !backwards && finished);
        if (_killed)
        {
            return;
        }

        _onUpdate?.Invoke();
        if (finished)
        {
            Finish();
        }
    }

    private void GotoEnd()
    {
        if (_loops > 0)
        {
            if (!_started && _time < _delay)
            {
                _time = _delay;
            }

            GotoTime((double)_delay + (double)Duration * _loops);
            if (!_completed && !_killed)
            {
                // Zero-length rounds where the time did not move: end anyway.
                Render(_lastLoop, _lastLoop, _loopType == LoopType.Yoyo && (_loops & 1) == 0 ? 0d : Duration, _loopType != LoopType.Yoyo || (_loops & 1) == 1);
                _onUpdate?.Invoke();
                Finish();
            }

            return;
        }

        // Looping forever: stop at the end value of a forward round.
        if (!_started)
        {
            _started = true;
            OnStarting();
            _onStart?.Invoke();
        }

        var loop = _loopType == LoopType.Yoyo && (_lastLoop & 1) == 1 ? _lastLoop + 1 : _lastLoop;
        var prev = _lastLoop;
        _lastLoop = loop;
        Render(prev, loop, Duration, true);
        _onUpdate?.Invoke();
        Finish();
    }

    private void Finish()
    {
        if (_completed || _killed)
        {
            return;
        }

        _completed = true;
        _onComplete?.Invoke();
        ReleaseWaiters();
        if (_autoKill && Parent is null)
        {
            MarkKilled();
        }
    }

    private void MarkKilled()
    {
        if (_killed)
        {
            return;
        }

        _killed = true;
        var onKill = _onKill;
        try
        {
            onKill?.Invoke();
        }
        finally
        {
            _onStart = null;
            _onUpdate = null;
            _onComplete = null;
            _onKill = null;
            _target = null;
            ReleaseReferences();
            ReleaseWaiters();
        }
    }

    /// <summary>A sequence replays its children: they may complete (and call back) again.</summary>
    internal void ResetForReplay()
    {
        _completed = false;
        _lastLoop = 0;
        _time = 0d;
    }

    /// <summary>Whether this tween, or a tween inside it, animates the target.</summary>
    internal virtual bool Targets(object target) => ReferenceEquals(_target, target);

    /// <summary>Called once when the delay is over; a tweener reads its start value here.</summary>
    private protected abstract void OnStarting();

    /// <summary>
    /// Shows the tween at a position of one round (seconds from the round's start value towards its
    /// end value, already mirrored for a backward yoyo round). <paramref name="atEnd"/> is set when
    /// the position is the very end value, so tweeners set it exactly.
    /// </summary>
    private protected abstract void Render(int previousLoop, int loop, double position, bool atEnd);

    /// <summary>Back to the start values (for a restart).</summary>
    private protected abstract void Rewind();

    /// <summary>Drops getters, setters and children so that a killed tween holds nothing alive.</summary>
    private protected abstract void ReleaseReferences();

    public override string ToString() => $"{GetType().Name}({Duration:0.###}s{(_target is null ? "" : " on " + _target)})";
}
