namespace Fusheng.Engine;

/// <summary>
/// A value as a function of time, given by keys. Between two keys the curve is a cubic Hermite
/// segment shaped by the leaving key's out-tangent and the arriving key's in-tangent; an infinite
/// tangent on either side makes the segment a step that holds the first key's value. Outside the
/// keys the wrap modes decide. A curve without keys is 0 everywhere, one key gives its value.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = [];

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        SetKeys(keys);
    }

    public WrapMode PreWrapMode { get; set; } = WrapMode.Clamp;

    public WrapMode PostWrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>Number of keys.</summary>
    public int Length => _keys.Count;

    public Keyframe this[int index] => _keys[index];

    /// <summary>A copy of the keys in time order; setting replaces them all (sorted by time).</summary>
    public Keyframe[] Keys
    {
        get => _keys.ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetKeys(value);
        }
    }

    /// <summary>Time of the first key; 0 without keys.</summary>
    public float FirstKeyTime => _keys.Count == 0 ? 0f : _keys[0].Time;

    /// <summary>Time of the last key; 0 without keys. A curve that starts at 0 plays this long.</summary>
    public float LastKeyTime => _keys.Count == 0 ? 0f : _keys[^1].Time;

    /// <summary>Time between the first and the last key.</summary>
    public float Duration => LastKeyTime - FirstKeyTime;

    // ---- construction ---------------------------------------------------------------------------

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
        {
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        }

        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped curve from (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
        {
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        }

        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>One value from t0 to t1.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
    {
        if (timeStart == timeEnd)
        {
            return new AnimationCurve(new Keyframe(timeStart, value));
        }

        return new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
    }

    /// <summary>A curve through the points (time, value, time, value, ...) with smooth tangents.</summary>
    public static AnimationCurve Smooth(params float[] timesAndValues)
    {
        ArgumentNullException.ThrowIfNull(timesAndValues);
        if (timesAndValues.Length % 2 != 0)
        {
            throw new ArgumentException("Give times and values in pairs.", nameof(timesAndValues));
        }

        var curve = new AnimationCurve();
        for (var i = 0; i < timesAndValues.Length; i += 2)
        {
            if (curve.AddKey(timesAndValues[i], timesAndValues[i + 1]) < 0)
            {
                throw new ArgumentException($"Two points at time {timesAndValues[i]}.", nameof(timesAndValues));
            }
        }

        curve.SmoothAllTangents();
        return curve;
    }

    // ---- editing --------------------------------------------------------------------------------

    /// <summary>Adds a key with flat tangents; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key in time order; returns its index, or -1 when a key already sits at that time (the curve is unchanged).</summary>
    public int AddKey(Keyframe key)
    {
        CheckKey(key);
        var index = FindInsert(key.Time);
        if (index < _keys.Count && _keys[index].Time == key.Time)
        {
            return -1;
        }

        _keys.Insert(index, key);
        return index;
    }

    /// <summary>Replaces the key at an index; the key moves to keep time order. Returns its new index.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        CheckKey(key);
        CheckIndex(index);
        _keys.RemoveAt(index);
        var at = FindInsert(key.Time);
        if (at < _keys.Count && _keys[at].Time == key.Time)
        {
            // Another key already holds that time: it gives way, so the moved key always lands.
            _keys[at] = key;
            return at;
        }

        _keys.Insert(at, key);
        return at;
    }

    public void RemoveKey(int index)
    {
        CheckIndex(index);
        _keys.RemoveAt(index);
    }

    /// <summary>
    /// Gives the key at an index one tangent on both sides, from the slope towards its neighbours
    /// (an end key takes the slope of its one segment). <paramref name="weight"/> between -1 and 1
    /// leans the tangent towards the slope after the key (positive) or before it (negative).
    /// </summary>
    public void SmoothTangents(int index, float weight = 0f)
    {
        CheckIndex(index);
        if (!float.IsFinite(weight))
        {
            throw new ArgumentOutOfRangeException(nameof(weight), weight, "The weight must be a finite number.");
        }

        var k = _keys[index];
        float tangent;
        if (_keys.Count == 1)
        {
            tangent = 0f;
        }
        else if (index == 0)
        {
            tangent = Slope(_keys[0], _keys[1]);
        }
        else if (index == _keys.Count - 1)
        {
            tangent = Slope(_keys[index - 1], k);
        }
        else
        {
            var before = Slope(_keys[index - 1], k);
            var after = Slope(k, _keys[index + 1]);
            var w = (Math.Clamp(weight, -1f, 1f) + 1f) / 2f;
            tangent = before + (after - before) * w;
        }

        _keys[index] = k with { InTangent = tangent, OutTangent = tangent };
    }

    public void SmoothAllTangents()
    {
        for (var i = 0; i < _keys.Count; i++)
        {
            SmoothTangents(i);
        }
    }

    private static float Slope(Keyframe a, Keyframe b) => (b.Value - a.Value) / (b.Time - a.Time);

    private void SetKeys(Keyframe[] keys)
    {
        var sorted = new List<Keyframe>(keys.Length);
        foreach (var k in keys)
        {
            CheckKey(k);
            sorted.Add(k);
        }

        sorted.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        for (var i = 1; i < sorted.Count; i++)
        {
            if (sorted[i].Time == sorted[i - 1].Time)
            {
                throw new ArgumentException($"Two keys at time {sorted[i].Time}.", nameof(keys));
            }
        }

        _keys.Clear();
        _keys.AddRange(sorted);
    }

    private static void CheckKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value))
        {
            throw new ArgumentException($"A key needs a finite time and value (got {key.Time}, {key.Value}).", nameof(key));
        }

        if (float.IsNaN(key.InTangent) || float.IsNaN(key.OutTangent))
        {
            throw new ArgumentException("A key's tangents are numbers (an infinite one makes a step).", nameof(key));
        }
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_keys.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The curve has {_keys.Count} keys.");
        }
    }

    // First index whose key time is at or after t.
    private int FindInsert(float t)
    {
        int lo = 0, hi = _keys.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_keys[mid].Time < t)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    // ---- evaluation -----------------------------------------------------------------------------

    /// <summary>The curve's value at a time. Allocates nothing.</summary>
    public float Evaluate(float time)
    {
        var count = _keys.Count;
        if (count == 0)
        {
            return 0f;
        }

        var first = _keys[0];
        if (count == 1)
        {
            return first.Value;
        }

        var last = _keys[count - 1];
        if (float.IsNaN(time))
        {
            return first.Value;
        }

        var length = last.Time - first.Time;
        if (time < first.Time)
        {
            time = Wrap(PreWrapMode, time, first.Time, length);
        }
        else if (time > last.Time)
        {
            time = Wrap(PostWrapMode, time, first.Time, length);
        }

        if (time <= first.Time)
        {
            return first.Value;
        }

        if (time >= last.Time)
        {
            return last.Value;
        }

        // The segment [i - 1, i] holding the time: keys[i - 1].Time < time <= keys[i].Time.
        var i = FindInsert(time);
        var a = _keys[i - 1];
        var b = _keys[i];
        if (time == b.Time)
        {
            return b.Value;
        }

        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value;
        }

        var dt = b.Time - a.Time;
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static float Wrap(WrapMode mode, float time, float start, float length)
    {
        if (mode == WrapMode.Clamp || !(length > 0f) || float.IsInfinity(time))
        {
            return time;
        }

        var offset = (double)time - start;
        if (mode == WrapMode.Loop)
        {
            var m = offset % length;
            if (m < 0d)
            {
                m += length;
            }

            return (float)(start + m);
        }

        // Ping-pong: a period of two lengths, the second half mirrored.
        var period = 2d * length;
        var p = offset % period;
        if (p < 0d)
        {
            p += period;
        }

        return (float)(start + (p <= length ? p : period - p));
    }
}
