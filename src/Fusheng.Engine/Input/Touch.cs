using System.Numerics;

namespace Fusheng.Engine;

public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began,

    /// <summary>It moved this frame.</summary>
    Moved,

    /// <summary>It is down and did not move this frame.</summary>
    Stationary,

    /// <summary>It was lifted this frame (the touch leaves the list next frame).</summary>
    Ended,

    /// <summary>The system took it away (focus lost); leaves the list next frame.</summary>
    Canceled,
}

/// <summary>One pointer that is down (the mouse counts as finger 0), as seen in this frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase, Vector2 DeltaPosition, Vector2 StartPosition);
