namespace Fusheng.Engine;

/// <summary>
/// Clips the node's descendants to its rectangle: the renderer turns it into a scissor
/// rectangle, and raycasts outside it do not reach the descendants.
/// </summary>
public sealed class RectMask : Component
{
    private bool Applies => Enabled && !IsDestroyed;

    /// <summary>The canvas rectangle the node is clipped to by the masks above it (itself included), or null when none clips it.</summary>
    public static RectF? GetClipRect(Node node)
    {
        RectF? clip = null;
        for (var n = node; n is not null; n = n.Parent)
        {
            if (HasMask(n))
            {
                var r = n.GetWorldRect();
                clip = clip is { } c ? c.Intersect(r) : r;
            }
        }

        return clip;
    }

    /// <summary>Whether the node carries an enabled mask.</summary>
    public static bool HasMask(Node node)
    {
        var components = node.ComponentSpan;
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is RectMask { Applies: true })
            {
                return true;
            }
        }

        return false;
    }
}
