using System.Numerics;

namespace Fusheng.Engine;

/// <summary>Tweens of the common properties, each targeting what it animates so that <see cref="TweenManager.Kill(object, bool)"/> finds it.</summary>
public static class TweenExtensions
{
    // ---- node rectangle ------------------------------------------------------------------------

    public static Tweener<Vector3> DoScale(this Node node, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Tween.To(() => node.LocalScale, v => node.LocalScale = v, end, duration).SetTarget(node);
    }

    /// <summary>Scales uniformly to (end, end, end).</summary>
    public static Tweener<Vector3> DoScale(this Node node, float end, float duration) => node.DoScale(new Vector3(end), duration);

    public static Tweener<Vector2> DoAnchorPos(this Node node, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Tween.To(() => node.AnchoredPosition, v => node.AnchoredPosition = v, end, duration).SetTarget(node);
    }

    /// <summary>Moves the anchored x only; y stays free for other code.</summary>
    public static Tweener<float> DoAnchorPosX(this Node node, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Tween.To(() => node.AnchoredPosition.X, v => node.AnchoredPosition = node.AnchoredPosition with { X = v }, end, duration)
            .SetTarget(node);
    }

    /// <summary>Moves the anchored y only; x stays free for other code.</summary>
    public static Tweener<float> DoAnchorPosY(this Node node, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Tween.To(() => node.AnchoredPosition.Y, v => node.AnchoredPosition = node.AnchoredPosition with { Y = v }, end, duration)
            .SetTarget(node);
    }

    public static Tweener<Vector2> DoSizeDelta(this Node node, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Tween.To(() => node.SizeDelta, v => node.SizeDelta = v, end, duration).SetTarget(node);
    }

    /// <summary>Turns about the vertical axis to an angle in degrees (the card turn).</summary>
    public static Tweener<float> DoRotateY(this Node node, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Tween.To(() => node.LocalRotationY, v => node.LocalRotationY = v, end, duration).SetTarget(node);
    }

    /// <summary>Kills the tweens of this node (those made by the extensions above, or with the node as target).</summary>
    public static int DoKill(this Node node, bool complete = false) => KillOf(node, complete);

    /// <summary>Kills the tweens of this component (fades, colours, fills).</summary>
    public static int DoKill(this Component component, bool complete = false) => KillOf(component, complete);

    private static int KillOf(object target, bool complete)
    {
        ArgumentNullException.ThrowIfNull(target);
        return GameLoop.Current?.Tweens.Kill(target, complete) ?? 0;
    }
}
