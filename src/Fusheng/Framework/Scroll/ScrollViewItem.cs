using System.Numerics;

namespace Fusheng.Framework;

/// <summary>
/// The base of one row of a list: it holds its index and data, and on request compares its edges
/// with the visible area's and reports what the list should do.
/// </summary>
public abstract class ScrollViewItem<D> : Component, IScrollViewItem
{
    /// <summary>The row's rectangle (a layout value; its own node when not set).</summary>
    public Node? _rect;

    /// <summary>Scratch for the row's corners.</summary>
    protected Vector2[] selfCorners = new Vector2[4];

    /// <summary>Where the row reports; set by the list when it makes the row.</summary>
    public ICycleViewEvent<D>? CycleEvent;

    public int Index { get; private set; }

    public D? ShowData { get; private set; }

    public Node Rect => _rect ??= Node;

    protected override void Awake()
    {
        selfCorners = new Vector2[4];
        _rect ??= Node;
    }

    /// <summary>Gives the row its data; a concrete row calls the base first, then fills its labels.</summary>
    public virtual void UpdateShowData(int index, D data)
    {
        Index = index;
        ShowData = data;
    }

    /// <summary>
    /// The edge test. Corners are bottom-left, top-left, top-right, bottom-right; the comparisons
    /// read heights (up is positive), the canvas's y grows downwards.
    /// </summary>
    public void ListenerCorners(Vector2[] scrollViewCorners, bool isFirst, int count)
    {
        ArgumentNullException.ThrowIfNull(scrollViewCorners);
        GetCorners(Rect, selfCorners);
        var bottom = -selfCorners[0].Y;
        var top = -selfCorners[1].Y;
        var viewBottom = -scrollViewCorners[0].Y;
        var viewTop = -scrollViewCorners[1].Y;
        var cycle = CycleEvent;
        if (cycle is null)
        {
            return;
        }

        if (isFirst)
        {
            if (bottom > viewTop)
            {
                cycle.OnRemoveHead(this);
            }

            if (top < viewTop && Index > 0)
            {
                cycle.OnAddHead(this);
            }
        }
        else
        {
            if (bottom > viewBottom && Index < count - 1)
            {
                cycle.OnAddLast(this);
            }

            if (top < viewBottom)
            {
                cycle.OnRemoveLast(this);
            }
        }
    }

    /// <summary>Whether the row is the first active child of its parent.</summary>
    public bool isFirst()
    {
        var parent = Node.Parent;
        if (parent is null)
        {
            return false;
        }

        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                return ReferenceEquals(children[i], Node);
            }
        }

        return false;
    }

    /// <summary>Whether the row is the last active child of its parent.</summary>
    public bool isLast()
    {
        var parent = Node.Parent;
        if (parent is null)
        {
            return false;
        }

        var children = parent.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (children[i].ActiveSelf)
            {
                return ReferenceEquals(children[i], Node);
            }
        }

        return false;
    }

    /// <summary>The canvas corners of a rectangle: bottom-left, top-left, top-right, bottom-right.</summary>
    public static void GetCorners(Node rect, Vector2[] corners)
    {
        var r = rect.GetWorldRect();
        corners[0] = new Vector2(r.X, r.Bottom);
        corners[1] = new Vector2(r.X, r.Y);
        corners[2] = new Vector2(r.Right, r.Y);
        corners[3] = new Vector2(r.Right, r.Bottom);
    }
}
