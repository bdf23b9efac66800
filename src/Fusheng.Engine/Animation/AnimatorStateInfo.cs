namespace Fusheng.Engine;

/// <summary>What one layer of an <see cref="Animator"/> is playing, as of the last frame step.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float length, float normalizedTime, bool loop, bool hasState)
    {
        Name = name;
        Length = length;
        NormalizedTime = normalizedTime;
        Loop = loop;
        HasState = hasState;
    }

    /// <summary>The playing clip's name; empty when the layer plays nothing.</summary>
    public string Name { get; }

    /// <summary>Seconds of one play of the clip.</summary>
    public float Length { get; }

    /// <summary>
    /// Played time over the clip's length: 1 at the end of the first play, 2.5 halfway through the
    /// third round of a looping clip. A finished clip that does not loop keeps counting past 1
    /// (holding its last pose). A layer that plays nothing, or a clip of length 0, reads as finished (1).
    /// </summary>
    public float NormalizedTime { get; }

    public bool Loop { get; }

    /// <summary>Whether the layer plays a clip at all.</summary>
    public bool HasState { get; }

    public override string ToString() => HasState ? $"{Name} @ {NormalizedTime:0.###}" : "(no state)";
}
