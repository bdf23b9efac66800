namespace Fusheng.Engine;

/// <summary>
/// The tracks of a <see cref="SkeletonAnimation"/>: each track plays one animation at a time and
/// may hold a queue of animations to follow. Higher tracks are applied after lower ones.
/// A finished animation that does not loop stays current, holding its last pose, until replaced.
/// </summary>
public sealed class AnimationState
{
    private readonly SkeletonAnimation _owner;
    private readonly List<TrackEntry?> _tracks = [];
    private float _timeScale = 1f;

    internal AnimationState(SkeletonAnimation owner)
    {
        _owner = owner;
    }

    /// <summary>Rate of every track; 0 holds them.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = CheckScale(value);
    }

    public int TrackCount => _tracks.Count;

    /// <summary>Any entry started.</summary>
    public event Action<TrackEntry>? Start;

    /// <summary>Any entry completed (see <see cref="TrackEntry.Complete"/>).</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Any entry ended.</summary>
    public event Action<TrackEntry>? End;

    /// <summary>Any entry passed a timed event.</summary>
    public event Action<TrackEntry, AnimationEvent>? Event;

    /// <summary>Plays an animation on a track at once, replacing the current one and dropping the queue.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        CheckTrack(trackIndex);
        var clip = _owner.Library.Get(animationName, _owner);
        EnsureTrack(trackIndex);
        var old = _tracks[trackIndex];
        var entry = new TrackEntry(this, trackIndex, clip, loop, 0f);
        _tracks[trackIndex] = entry;
        if (old is not null)
        {
            old.Next = null;
            EndEntry(old);
        }

        StartEntry(entry);
        return entry;
    }

    /// <summary>
    /// Queues an animation after the last one of a track. A positive delay counts from the start of
    /// the entry before it; a delay of 0 or less counts back from that entry's end (0: right as it
    /// ends). On an empty track the animation starts after the delay (at once for 0 or less).
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        CheckTrack(trackIndex);
        if (!float.IsFinite(delay))
        {
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "A delay is a finite number of seconds.");
        }

        var clip = _owner.Library.Get(animationName, _owner);
        EnsureTrack(trackIndex);
        var current = _tracks[trackIndex];
        if (current is null)
        {
            var first = new TrackEntry(this, trackIndex, clip, loop, Math.Max(0f, delay));
            _tracks[trackIndex] = first;
            if (first.Delay <= 0f)
            {
                StartEntry(first);
            }

            return first;
        }

        var last = current;
        while (last.Next is not null)
        {
            last = last.Next;
        }

        var wait = delay > 0f ? delay : Math.Max(0f, (float)last.PlayEnd + delay);
        var entry = new TrackEntry(this, trackIndex, clip, loop, wait);
        last.Next = entry;
        return entry;
    }

    /// <summary>The entry playing on a track (or waiting for its delay), or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex)
    {
        CheckTrack(trackIndex);
        return trackIndex < _tracks.Count ? _tracks[trackIndex] : null;
    }

    /// <summary>Stops a track and drops its queue; the pose stays as it was.</summary>
    public void ClearTrack(int trackIndex)
    {
        CheckTrack(trackIndex);
        if (trackIndex >= _tracks.Count || _tracks[trackIndex] is not { } current)
        {
            return;
        }

        _tracks[trackIndex] = null;
        current.Next = null;
        EndEntry(current);
    }

    /// <summary>Moves every track on by this many seconds (before the time scales).</summary>
    internal void Update(float seconds)
    {
        var dt = (double)seconds * _timeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry is null)
            {
                continue;
            }

            var step = dt * entry.TimeScale;
            if (!entry.HasStarted)
            {
                // The first entry of a track waits out its delay before it starts.
                var left = entry.Delay - step;
                if (left > 0d)
                {
                    entry.Delay = (float)left;
                    continue;
                }

                entry.Delay = 0f;
                StartEntry(entry);
                step = -left;
                if (!ReferenceEquals(_tracks[i], entry))
                {
                    continue;
                }
            }

            entry.Advance(step);
            if (!ReferenceEquals(_tracks[i], entry))
            {
                continue;
            }

            // The queued entry takes over once the current one has played for its delay.
            var next = entry.Next;
            if (next is not null && entry.TrackTime >= next.Delay)
            {
                var carry = entry.TrackTime - next.Delay;
                entry.Next = null;
                _tracks[i] = next;
                EndEntry(entry);
                StartEntry(next);
                if (ReferenceEquals(_tracks[i], next) && carry > 0d)
                {
                    next.Advance(carry);
                }
            }
        }
    }

    /// <summary>Sets the pose of every track's current animation on the animated node.</summary>
    internal void Apply(Node root)
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is { HasStarted: true } entry)
            {
                _owner.Library.Apply(entry.Animation, entry.AnimationTime, root);
            }
        }
    }

    internal void Raise(TrackEntry entry, StateEvent kind)
    {
        try
        {
            switch (kind)
            {
                case StateEvent.Start:
                    entry.RaiseStart();
                    Start?.Invoke(entry);
                    break;
                case StateEvent.Complete:
                    entry.RaiseComplete();
                    Complete?.Invoke(entry);
                    break;
                case StateEvent.End:
                    entry.RaiseEnd();
                    End?.Invoke(entry);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{kind} listener of {entry} on {_owner}");
        }
    }

    internal void RaiseClipEvent(TrackEntry entry, AnimationEvent e)
    {
        try
        {
            e.Callback?.Invoke();
            entry.RaiseEvent(e);
            Event?.Invoke(entry, e);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"animation event '{e.Name}' of {entry} on {_owner}");
        }
    }

    private void StartEntry(TrackEntry entry)
    {
        entry.HasStarted = true;
        if (_owner.HasNode)
        {
            // The first pose shows at once, not a frame late.
            _owner.Library.Apply(entry.Animation, entry.AnimationTime, _owner.Node);
        }

        Raise(entry, StateEvent.Start);
    }

    private void EndEntry(TrackEntry entry)
    {
        if (entry.HasEnded)
        {
            return;
        }

        entry.HasEnded = true;
        Raise(entry, StateEvent.End);
    }

    private void EnsureTrack(int trackIndex)
    {
        while (_tracks.Count <= trackIndex)
        {
            _tracks.Add(null);
        }
    }

    private static void CheckTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex > 63)
        {
            throw new ArgumentOutOfRangeException(nameof(trackIndex), trackIndex, "Tracks are numbered 0 to 63.");
        }
    }

    internal static float CheckScale(float value)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "A time scale is a finite number, 0 or more.");
        }

        return value;
    }
}
