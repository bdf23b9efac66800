using System.Numerics;

namespace Fusheng.Engine;

/// <summary>What a pointer handler learns about the pointer. One object per pressed pointer, reused from event to event (and for a later press once it is lifted).</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    /// <summary>0 for the mouse, the finger id for a touch.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Where the pointer is now, in canvas units.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where it went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel notches of a scroll event; positive scrolls towards the top.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The graphic under the pointer when the event was raised (null over nothing).</summary>
    public Graphic? Target { get; internal set; }

    /// <summary>The node that received the pointer-down (null when none handled it).</summary>
    public Node? PressTarget { get; internal set; }

    /// <summary>A drag is in progress for this pointer.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;
}
