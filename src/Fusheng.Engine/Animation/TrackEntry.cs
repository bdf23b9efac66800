namespace Fusheng.Engine;

/// <summary>One animation set or queued on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry : IClipEventReceiver
{
    private bool _loop;
    private double _playEnd;
    private bool _completedOnce;
    private bool _endReported;
    private bool _stepped;

    internal TrackEntry(AnimationState state, int trackIndex, AnimationClip clip, bool loop, float delay)
    {
        State = state;
        TrackIndex = trackIndex;
        Animation = clip;
        _loop = loop;
        _playEnd = clip.Length;
        Delay = delay;
    }

    public AnimationState State { get; }

    public int TrackIndex { get; }

    public AnimationClip Animation { get; }

    public string Name => Animation.Name;

    /// <summary>
    /// Whether the animation repeats. Turning it off while it plays lets the current round finish
    /// and then holds the last pose.
    /// </summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value)
            {
                return;
            }

            _loop = value;
            if (!value)
            {
                // The round under way is the last; at a round's very end (already reported) it stops there.
                var length = (double)Animation.Length;
                var atBoundary = length > 0d && TrackTime > 0d && TrackTime % length == 0d;
                _playEnd = length <= 0d ? 0d : atBoundary ? TrackTime : (Math.Floor(Math.Max(TrackTime, 0d) / length) + 1d) * length;
                _endReported = atBoundary || (length <= 0d && _completedOnce);
            }
        }
    }

    /// <summary>Seconds still to wait before the entry starts (for a queued entry: counted from the start of the one before it).</summary>
    public float Delay { get; internal set; }

    /// <summary>Rate of this entry, on top of the state's and the component's time scales.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds played since the entry started; keeps counting after a non-looping animation ends.</summary>
    public double TrackTime { get; internal set; }

    /// <summary>The time of the animation shown now (0..Length).</summary>
    public float AnimationTime
    {
        get
        {
            var length = (double)Animation.Length;
            if (length <= 0d)
            {
                return 0f;
            }

            if (_loop)
            {
                return (float)(TrackTime % length);
            }

            return (float)(Math.Min(TrackTime, _playEnd) - (_playEnd - length));
        }
    }

    /// <summary>The animation has played to its end at least once (for a looping entry: one full round).</summary>
    public bool IsComplete => _completedOnce;

    /// <summary>The entry queued to follow this one, if any.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>The entry has become the current one of its track.</summary>
    public bool HasStarted { get; internal set; }

    /// <summary>Replaced, cleared, or its track was cleared.</summary>
    public bool HasEnded { get; internal set; }

    /// <summary>The entry became the current one and began to play (after its delay).</summary>
    public event Action<TrackEntry>? Start;

    /// <summary>
    /// The animation reached its end: once for a play that does not loop, at the end of every round
    /// for a looping one.
    /// </summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>The entry stopped being the current one of its track (replaced, cleared, or followed by its next).</summary>
    public event Action<TrackEntry>? End;

    /// <summary>A timed event of the animation was passed.</summary>
    public event Action<TrackEntry, AnimationEvent>? Event;

    /// <summary>Where a non-looping play ends, in track time.</summary>
    internal double PlayEnd => _loop ? Animation.Length : _playEnd;

    internal void Advance(double seconds)
    {
        var from = TrackTime;
        var fresh = !_stepped;
        _stepped = true;
        TrackTime += seconds;
        ClipLibrary.FireEvents(Animation, fresh ? from - 1e-9 : from, Math.Min(TrackTime, _loop ? double.MaxValue : _playEnd), _loop, this);
        var length = (double)Animation.Length;
        if (_loop)
        {
            // At most one report per frame, however many rounds a long frame spans.
            var rounds = length > 0d ? Math.Floor(TrackTime / length) - Math.Floor(from / length) : (fresh ? 1d : 0d);
            if (rounds > 0d)
            {
                _completedOnce = true;
                State.Raise(this, StateEvent.Complete);
            }
        }
        else if (!_endReported && TrackTime >= _playEnd)
        {
            _endReported = true;
            _completedOnce = true;
            State.Raise(this, StateEvent.Complete);
        }
    }

    internal void RaiseStart() => Start?.Invoke(this);

    internal void RaiseComplete() => Complete?.Invoke(this);

    internal void RaiseEnd() => End?.Invoke(this);

    internal void RaiseEvent(AnimationEvent e) => Event?.Invoke(this, e);

    void IClipEventReceiver.OnClipEvent(AnimationEvent e) => State.RaiseClipEvent(this, e);

    public override string ToString() => $"track {TrackIndex}: {Name}{(_loop ? " (loop)" : "")} @ {TrackTime:0.###}s";
}

internal enum StateEvent
{
    Start,
    Complete,
    End,
}
