namespace Fusheng.Engine;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes (value per second)
/// of the curve arriving at the key and leaving it. An infinite slope holds the previous value
/// until the next key: a step.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f)
{
    /// <summary>A key with one slope on both sides.</summary>
    public static Keyframe Smooth(float time, float value, float tangent) => new(time, value, tangent, tangent);
}

/// <summary>What a curve gives outside the time range of its keys.</summary>
public enum WrapMode
{
    /// <summary>The value of the nearest end key.</summary>
    Clamp,

    /// <summary>The key range repeats.</summary>
    Loop,

    /// <summary>The key range plays forwards, then backwards, and so on.</summary>
    PingPong,
}
