namespace Fusheng.Engine;

/// <summary>One curve of a clip, driving one property of a node found by its path below the animated node ("" for the node itself).</summary>
public sealed record AnimationTrack(string Path, AnimProperty Property, AnimationCurve Curve);

/// <summary>A named moment of a clip; players report it (and run its callback) when their time passes it.</summary>
public sealed record AnimationEvent(float Time, string Name, Action? Callback = null);

/// <summary>
/// A named keyframe animation: curves on the properties of a node and its descendants, and timed
/// events. Clips hold no state, so one clip may be played by many players at once.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, IEnumerable<AnimationTrack> tracks, float? length = null, bool loop = false, IEnumerable<AnimationEvent>? events = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(tracks);
        Name = name;
        Tracks = tracks.ToArray();
        Events = (events ?? []).OrderBy(e => e.Time).ToArray();
        foreach (var t in Tracks)
        {
            ArgumentNullException.ThrowIfNull(t, nameof(tracks));
            ArgumentNullException.ThrowIfNull(t.Path, nameof(tracks));
            ArgumentNullException.ThrowIfNull(t.Curve, nameof(tracks));
            if (!Enum.IsDefined(t.Property))
            {
                throw new ArgumentException($"Clip '{name}': unknown property {t.Property}.", nameof(tracks));
            }
        }

        foreach (var e in Events)
        {
            if (!float.IsFinite(e.Time) || e.Time < 0f)
            {
                throw new ArgumentException($"Clip '{name}': event '{e.Name}' needs a time of 0 or more.", nameof(events));
            }
        }

        var natural = 0f;
        foreach (var t in Tracks)
        {
            natural = MathF.Max(natural, t.Curve.LastKeyTime);
        }

        foreach (var e in Events)
        {
            natural = MathF.Max(natural, e.Time);
        }

        if (length is { } l && (!float.IsFinite(l) || l < 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(length), l, "A clip's length is a finite number of seconds, 0 or more.");
        }

        Length = length ?? natural;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one play: the given length, or the time of the last key or event.</summary>
    public float Length { get; }

    /// <summary>Whether the clip repeats by default (an animator state loops when its clip does).</summary>
    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks { get; }

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    /// <summary>Starts a clip written in code.</summary>
    public static AnimationClipBuilder Build(string name) => new(name);

    public override string ToString() => $"{Name} ({Length:0.###}s{(Loop ? ", loop" : "")})";
}
