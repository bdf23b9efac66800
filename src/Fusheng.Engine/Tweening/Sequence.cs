namespace Fusheng.Engine;

/// <summary>
/// A tween made of tweens and callbacks placed on one timeline. Appended items follow each other,
/// joined items start with the item added before them, inserted items start at a given time.
/// The sequence drives its children (they leave the manager) and is filled before it starts;
/// its own ease, delay and loops apply to the whole timeline.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = [];
    private double _lastStart;
    private double _position;
    private bool _sorted;

    internal Sequence(GameLoop loop)
        : base(loop)
    {
    }

    /// <summary>Number of tweens and callbacks on the timeline.</summary>
    public int ItemCount => _entries.Count;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        var start = (double)Duration;
        Place(tween, start);
        return this;
    }

    /// <summary>Adds a tween that starts together with the item added last (or at 0 in an empty sequence).</summary>
    public Sequence Join(Tween tween)
    {
        Place(tween, _lastStart);
        return this;
    }

    /// <summary>Adds a tween starting at a time of the timeline (seconds from its start).</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        CheckTime(atTime, nameof(atTime));
        Place(tween, atTime);
        return this;
    }

    /// <summary>Adds an empty stretch at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        ThrowIfStarted();
        CheckTime(seconds, nameof(seconds));
        Duration += seconds;
        return this;
    }

    /// <summary>Adds an empty stretch at the start: everything already placed moves later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        ThrowIfStarted();
        CheckTime(seconds, nameof(seconds));
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Start += seconds;
            _entries[i] = e;
        }

        _lastStart += seconds;
        Duration += seconds;
        return this;
    }

    /// <summary>Adds a callback at the end of the timeline (it runs when the timeline reaches it, playing forwards).</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfStarted();
        CheckTime(atTime, nameof(atTime));
        _entries.Add(new Entry { Callback = callback, Start = atTime, Order = _entries.Count });
        _lastStart = atTime;
        Duration = Math.Max(Duration, atTime);
        return this;
    }

    private void Place(Tween tween, double start)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfStarted();
        if (ReferenceEquals(tween, this))
        {
            throw new InvalidOperationException("A sequence cannot contain itself.");
        }

        if (!ReferenceEquals(tween.Loop, Loop))
        {
            throw new InvalidOperationException("A sequence and its tweens must belong to the same game loop.");
        }

        tween.CheckCanNest();
        var length = (double)tween.TotalDuration;
        tween.Parent = this;
        _entries.Add(new Entry { Tween = tween, Start = start, Length = length, Order = _entries.Count });
        _lastStart = start;
        Duration = (float)Math.Max(Duration, start + length);
    }

    private void ThrowIfStarted()
    {
        if (HasStarted || IsKilled)
        {
            throw new InvalidOperationException("A sequence is filled before it starts playing (in the frame it was created).");
        }
    }

    private static void CheckTime(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(name, seconds, "Times in a sequence are finite numbers of seconds, 0 or more.");
        }
    }

    internal override bool Targets(object target)
    {
        if (base.Targets(target))
        {
            return true;
        }

        foreach (var e in _entries)
        {
            if (e.Tween is { IsKilled: false } t && t.Targets(target))
            {
                return true;
            }
        }

        return false;
    }

    private protected override void OnStarting()
    {
        if (_sorted)
        {
            return;
        }

        // Stable order by start time, so that of two tweens on one property the later one wins.
        for (var i = 1; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var j = i - 1;
            while (j >= 0 && (_entries[j].Start > e.Start || (_entries[j].Start == e.Start && _entries[j].Order > e.Order)))
            {
                _entries[j + 1] = _entries[j];
                j--;
            }

            _entries[j + 1] = e;
        }

        _sorted = true;
    }

    private protected override void Render(int previousLoop, int loop, double position, bool atEnd)
    {
        double d = Duration;
        if (d > 0d && position > 0d && position < d)
        {
            position = Easing.Evaluate(Ease, (float)(position / d)) * d;
        }

        if (loop != previousLoop)
        {
            if (LoopType == LoopType.Restart)
            {
                // Finish the round that ended, show every start value again, then play into the new round.
                MoveTo(d);
                MoveTo(0d);
                Replay();
            }
            else if ((loop & 1) == 1)
            {
                MoveTo(d);
            }
            else
            {
                MoveTo(0d);
                Replay();
            }
        }

        MoveTo(position);
    }

    private void MoveTo(double target)
    {
        if (target >= _position)
        {
            for (var i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (target < e.Start)
                {
                    continue;
                }

                if (e.Callback is not null)
                {
                    if (!e.Fired)
                    {
                        e.Fired = true;
                        _entries[i] = e;
                        e.Callback();
                    }
                }
                else if (e.Tween is { IsKilled: false } t)
                {
                    t.GotoTime(Math.Min(target - e.Start, e.Length));
                }

                if (IsKilled)
                {
                    return;
                }
            }
        }
        else
        {
            for (var i = _entries.Count - 1; i >= 0; i--)
            {
                var e = _entries[i];
                if (e.Tween is { IsKilled: false, HasStarted: true } t)
                {
                    t.GotoTime(Math.Clamp(target - e.Start, 0d, e.Length));
                }

                if (IsKilled)
                {
                    return;
                }
            }
        }

        _position = target;
    }

    /// <summary>Start values are showing again: callbacks and completions may happen once more.</summary>
    private void Replay()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Fired = false;
            _entries[i] = e;
            e.Tween?.ResetForReplay();
        }

        _position = 0d;
    }

    private protected override void Rewind()
    {
        MoveTo(0d);
        Replay();
    }

    private protected override void ReleaseReferences()
    {
        // Children end with their sequence; their awaits are released and their targets dropped.
        foreach (var e in _entries)
        {
            e.Tween?.Kill();
        }

        _entries.Clear();
    }

    private struct Entry
    {
        public Tween? Tween;
        public Action? Callback;
        public double Start;
        public double Length;
        public int Order;
        public bool Fired;
    }
}
