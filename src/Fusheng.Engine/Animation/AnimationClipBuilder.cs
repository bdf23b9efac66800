namespace Fusheng.Engine;

/// <summary>
/// Writes a clip in code:
/// <code>
/// AnimationClip.Build("animation").Looping()
///     .Linear("Star", AnimProperty.Scale, 0f, 0.8f, 0.3f, 1.2f, 0.6f, 1f)
///     .Steps("Glow", AnimProperty.Active, 0f, 1f, 0.5f, 0f)
///     .Event(0.3f, "burst")
///     .Create();
/// </code>
/// Points are given as (time, value) pairs.
/// </summary>
public sealed class AnimationClipBuilder
{
    private readonly string _name;
    private readonly List<AnimationTrack> _tracks = [];
    private readonly List<AnimationEvent> _events = [];
    private float? _length;
    private bool _loop;

    internal AnimationClipBuilder(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _name = name;
    }

    public AnimationClipBuilder Looping(bool loop = true)
    {
        _loop = loop;
        return this;
    }

    /// <summary>Sets the length instead of taking the last key's time (a pause at the end, or a cut).</summary>
    public AnimationClipBuilder Length(float seconds)
    {
        _length = seconds;
        return this;
    }

    public AnimationClipBuilder Track(string path, AnimProperty property, AnimationCurve curve)
    {
        _tracks.Add(new AnimationTrack(path ?? throw new ArgumentNullException(nameof(path)), property, curve ?? throw new ArgumentNullException(nameof(curve))));
        return this;
    }

    /// <summary>A track of straight lines between the points.</summary>
    public AnimationClipBuilder Linear(string path, AnimProperty property, params float[] timesAndValues)
    {
        var keys = Points(timesAndValues);
        for (var i = 0; i < keys.Length; i++)
        {
            var inSlope = i > 0 ? Slope(keys[i - 1], keys[i]) : 0f;
            var outSlope = i < keys.Length - 1 ? Slope(keys[i], keys[i + 1]) : 0f;
            keys[i] = keys[i] with { InTangent = inSlope, OutTangent = outSlope };
        }

        return Track(path, property, new AnimationCurve(keys));
    }

    /// <summary>A track through the points with smooth tangents.</summary>
    public AnimationClipBuilder Smooth(string path, AnimProperty property, params float[] timesAndValues) =>
        Track(path, property, AnimationCurve.Smooth(timesAndValues));

    /// <summary>A track that jumps from value to value at the points' times (for <see cref="AnimProperty.Active"/>).</summary>
    public AnimationClipBuilder Steps(string path, AnimProperty property, params float[] timesAndValues)
    {
        var keys = Points(timesAndValues);
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = keys[i] with { InTangent = float.PositiveInfinity, OutTangent = float.PositiveInfinity };
        }

        return Track(path, property, new AnimationCurve(keys));
    }

    public AnimationClipBuilder Event(float time, string name, Action? callback = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        _events.Add(new AnimationEvent(time, name, callback));
        return this;
    }

    public AnimationClip Create() => new(_name, _tracks, _length, _loop, _events);

    private static Keyframe[] Points(float[] timesAndValues)
    {
        ArgumentNullException.ThrowIfNull(timesAndValues);
        if (timesAndValues.Length == 0 || timesAndValues.Length % 2 != 0)
        {
            throw new ArgumentException("Give at least one point, as (time, value) pairs.", nameof(timesAndValues));
        }

        var keys = new Keyframe[timesAndValues.Length / 2];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = new Keyframe(timesAndValues[2 * i], timesAndValues[2 * i + 1]);
            if (i > 0 && !(keys[i].Time > keys[i - 1].Time))
            {
                throw new ArgumentException("Point times must grow.", nameof(timesAndValues));
            }
        }

        return keys;
    }

    private static float Slope(Keyframe a, Keyframe b) => (b.Value - a.Value) / (b.Time - a.Time);
}
