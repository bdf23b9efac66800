using System.Buffers;
using System.Numerics;

namespace Fusheng.Engine;

/// <summary>
/// Lays out the stacks and fitted nodes of one loop once a frame, after the tweens and before
/// the frame is drawn, so a label that changes its text, a child switched off or a window resized
/// is laid out the same frame. Whatever a layout reads marks its node and the node's ancestors
/// when it changes (<see cref="Node.MarkLayoutChanged"/>: rectangles, activity, children, the
/// layout components' values, a label's text and size); a stack whose subtree is unmarked since
/// it was last arranged, at the same size, is not arranged again, and a measured size is kept
/// until its subtree changes. The result is what laying out everything from scratch gives.
/// Writing a rectangle value a node already has changes nothing, so a layout at rest leaves the
/// layout version and the marks alone.
/// </summary>
public sealed class LayoutSystem
{
    // Children past this count get their scratch sizes from the shared pool instead of the stack.
    private const int StackScratch = 128;

    [ThreadStatic]
    private static bool t_afresh;

    private readonly List<Component> _drivers = [];
    private Node[] _roots = new Node[16];
    private int[] _depths = new int[16];

    /// <summary>Stacks and fitted nodes now registered (live and enabled).</summary>
    public int DriverCount => _drivers.Count;

    internal void Add(Component driver)
    {
        if (!_drivers.Contains(driver))
        {
            _drivers.Add(driver);
        }
    }

    internal void Remove(Component driver) => _drivers.Remove(driver);

    /// <summary>Lays out every registered tree, outer trees before the ones nested in them.</summary>
    public void Step()
    {
        EngineContext.Current.Layout.BeginPass();
        var count = 0;
        for (var i = 0; i < _drivers.Count; i++)
        {
            var node = _drivers[i].Node;
            // A stacked node is laid out by its stack; a node with both a stack and a fitter once.
            if (node.IsDestroyed || !node.ActiveInHierarchy || IsStacked(node)
                || (_drivers[i] is StackLayout && node.GetComponent<FitContent>() is { Enabled: true }))
            {
                continue;
            }

            if (count == _roots.Length)
            {
                Array.Resize(ref _roots, count * 2);
                Array.Resize(ref _depths, count * 2);
            }

            // Insertion by depth keeps parents ahead of what they hold; ties stay in registration order.
            var depth = Depth(node);
            var at = count;
            while (at > 0 && _depths[at - 1] > depth)
            {
                _roots[at] = _roots[at - 1];
                _depths[at] = _depths[at - 1];
                at--;
            }

            _roots[at] = node;
            _depths[at] = depth;
            count++;
        }

        for (var i = 0; i < count; i++)
        {
            LayoutNode(_roots[i]);
            _roots[i] = null!;
        }
    }

    /// <summary>
    /// Lays out a tree now, without a loop: every stack and fitted node in it, outer ones first.
    /// For tests and for code that must read sizes right after building a page.
    /// </summary>
    public static void Apply(Node root)
    {
        root.Clock.BeginPass();
        ApplyTree(root);
    }

    /// <summary>
    /// Lays out a tree as <see cref="Apply"/> does, but measures and arranges every stack again,
    /// whatever was kept: the reference the kept sizes are checked against.
    /// </summary>
    public static void ApplyAfresh(Node root)
    {
        t_afresh = true;
        try
        {
            Apply(root);
        }
        finally
        {
            t_afresh = false;
        }
    }

    private static void ApplyTree(Node root)
    {
        if (!root.ActiveSelf || root.IsDestroyed)
        {
            return;
        }

        if (!IsStacked(root))
        {
            LayoutNode(root);
        }

        var children = root.ChildSpan;
        for (var i = 0; i < children.Length; i++)
        {
            ApplyTree(children[i]);
        }
    }

    /// <summary>The size a node would like: its fixed size, else its content's (a stack, a label), else the size it has.</summary>
    public static Vector2 PreferredSize(Node node, float widthLimit = float.PositiveInfinity)
    {
        var w = PreferredWidth(node, widthLimit);
        return new Vector2(w, PreferredHeight(node, w));
    }

    /// <summary>Whether a stack above places this node.</summary>
    public static bool IsStacked(Node node) =>
        node.Parent?.GetComponent<StackLayout>() is { Enabled: true } && node.GetComponent<LayoutItem>() is not { Ignore: true };

    private static int Depth(Node node)
    {
        var depth = 0;
        for (var p = node.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }

        return depth;
    }

    private static void LayoutNode(Node node)
    {
        if (node.GetComponent<FitContent>() is { Enabled: true } fit && (fit.FitWidth || fit.FitHeight))
        {
            var size = node.Size;
            var w = fit.FitWidth ? PreferredWidth(node, float.PositiveInfinity) : size.X;
            var h = fit.FitHeight ? PreferredHeight(node, w) : size.Y;
            SetSize(node, new Vector2(w, h));
        }

        if (node.GetComponent<StackLayout>() is { Enabled: true } stack)
        {
            Arrange(node, stack);
        }
    }

    /// <summary>Gives a freely anchored node a size, whatever its anchors stretch over.</summary>
    private static void SetSize(Node node, Vector2 size)
    {
        var parentSize = node.Parent?.Size ?? node.Scene?.CanvasSize ?? Canvas.ReferenceSize;
        node.SizeDelta = size - (node.AnchorMax - node.AnchorMin) * parentSize;
    }

    // ---- measuring ---------------------------------------------------------------------------

    private static bool HasContent(Node node) =>
        node.GetComponent<StackLayout>() is { Enabled: true } || node.GetComponent<Label>() is { Enabled: true };

    /// <summary>Whether nothing in the node's subtree changed since the tick a size was kept at.</summary>
    private static bool Unchanged(Node node, long keptAt) =>
        !t_afresh && keptAt >= node.Clock.ValidFrom && node.LayoutChangedAt < keptAt;

    // A stack's or a label's measured size depends on its subtree alone, and on its own size
    // through children anchored to it; it is kept with both and reused while neither moved.
    // Anything else reads its rectangle, which costs less than keeping it.
    // The two axes are measured by two routines on purpose: they are not mirrors. Text wraps by
    // width, so a width is measured against a limit and a height against a width already found,
    // and each keeps its own cache on the node; one routine over an axis would branch on the axis
    // at every step and read no simpler.
    private static float PreferredWidth(Node node, float limit)
    {
        var item = node.GetComponent<LayoutItem>();
        float w;
        if (item?.Width is { } fixedWidth)
        {
            w = fixedWidth;
        }
        else if (node.GetComponent<StackLayout>() is { Enabled: true } stack)
        {
            var size = node.Size;
            if (node.MeasuredWidthLimit == limit && node.MeasuredWidthSize == size && Unchanged(node, node.MeasuredWidthAt))
            {
                return node.MeasuredWidth;
            }

            w = MathF.Max(Solve(node, stack, limit, float.NaN, arrange: false).X, item?.MinWidth ?? 0f);
            node.MeasuredWidthAt = node.Clock.Tick;
            node.MeasuredWidthLimit = limit;
            node.MeasuredWidthSize = size;
            node.MeasuredWidth = w;
            return w;
        }
        else if (node.GetComponent<Label>() is { Enabled: true } label)
        {
            w = label.Wrap ? MathF.Min(label.PreferredWidth, limit) : label.PreferredWidth;
        }
        else
        {
            w = node.Size.X;
        }

        return MathF.Max(w, item?.MinWidth ?? 0f);
    }

    private static float PreferredHeight(Node node, float width)
    {
        var item = node.GetComponent<LayoutItem>();
        float h;
        if (item?.Height is { } fixedHeight)
        {
            h = fixedHeight;
        }
        else if (node.GetComponent<StackLayout>() is { Enabled: true } stack)
        {
            var size = node.Size;
            if (node.MeasuredHeightWidth == width && node.MeasuredHeightSize == size && Unchanged(node, node.MeasuredHeightAt))
            {
                return node.MeasuredHeight;
            }

            h = MathF.Max(Solve(node, stack, width, float.NaN, arrange: false).Y, item?.MinHeight ?? 0f);
            node.MeasuredHeightAt = node.Clock.Tick;
            node.MeasuredHeightWidth = width;
            node.MeasuredHeightSize = size;
            node.MeasuredHeight = h;
            return h;
        }
        else if (node.GetComponent<Label>() is { Enabled: true } label)
        {
            h = label.MeasureHeight(width);
        }
        else
        {
            h = node.Size.Y;
        }

        return MathF.Max(h, item?.MinHeight ?? 0f);
    }

    // ---- the stack ---------------------------------------------------------------------------

    /// <summary>
    /// Arranges a stack's children, unless nothing in its subtree changed since it was last
    /// arranged at this size: that arrangement stands, and arranging again would write the same.
    /// </summary>
    private static void Arrange(Node node, StackLayout stack)
    {
        var size = node.Size;
        if (node.LayoutArrangedSize == size && Unchanged(node, node.LayoutArrangedAt))
        {
            return;
        }

        // What this arrangement writes marks the subtree with this tick, so the next pass
        // arranges it once more and finds it settled.
        node.LayoutArrangedAt = node.Clock.Tick;
        node.LayoutArrangedSize = size;
        Solve(node, stack, size.X, size.Y, arrange: true);
    }

    /// <summary>
    /// Works out the children's sizes for a stack of the given width and height (height NaN while
    /// measuring, width infinite when the stack may be as wide as it likes), places them when
    /// arranging, and returns the size the stack's content asks for.
    /// </summary>
    private static Vector2 Solve(Node node, StackLayout stack, float width, float height, bool arrange)
    {
        var children = node.ChildSpan;
        var n = children.Length;
        float[]? rented = null;
        var scratch = n <= StackScratch ? stackalloc float[2 * n] : (rented = ArrayPool<float>.Shared.Rent(2 * n)).AsSpan(0, 2 * n);
        try
        {
            return stack.IsVertical
                ? SolveVertical(node, stack, width, height, arrange, scratch[..n], scratch[n..])
                : SolveHorizontal(node, stack, width, height, arrange, scratch[..n], scratch[n..]);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<float>.Shared.Return(rented);
            }
        }
    }

    private static bool Laid(Node child) =>
        child.ActiveSelf && !child.IsDestroyed && child.GetComponent<LayoutItem>() is not { Ignore: true };

    // A column and a row are solved apart for the same reason: a column gives its children their
    // widths first and measures their heights at those widths; a row measures widths, shares its
    // growth, and only then measures heights at the shared widths (a growing label that narrows
    // wraps onto more lines). The order of the steps differs, not only the axis.
    private static Vector2 SolveVertical(Node node, StackLayout stack, float width, float height, bool arrange, Span<float> ws, Span<float> hs)
    {
        var children = node.ChildSpan;
        var pad = stack.Padding;
        var innerW = width - pad.Horizontal;
        var innerH = height - pad.Vertical; // NaN while measuring
        var widest = 0f;
        var used = 0f;
        var grow = 0f;
        var laid = 0;
        for (var i = 0; i < children.Length; i++)
        {
            var child = children[i];
            if (!Laid(child))
            {
                continue;
            }

            var item = child.GetComponent<LayoutItem>();
            var align = item?.Align ?? stack.CrossAlign;
            float w;
            if (item?.Width is { } fw)
            {
                w = fw;
            }
            else if (item?.RelativeWidth is { } rw && float.IsFinite(innerW))
            {
                w = rw * innerW;
            }
            else if (align == LayoutAlign.Stretch && float.IsFinite(innerW))
            {
                w = innerW;
            }
            else if (align == LayoutAlign.Stretch && !HasContent(child))
            {
                w = 0f;
            }
            else
            {
                w = PreferredWidth(child, MathF.Max(0f, innerW));
            }

            w = MathF.Max(w, item?.MinWidth ?? 0f);
            var g = item?.Grow ?? 0f;
            float h;
            if (item?.Height is { } fh)
            {
                h = fh;
            }
            else if (item?.RelativeHeight is { } rh && !float.IsNaN(innerH))
            {
                h = rh * innerH;
            }
            else if (g > 0f && !HasContent(child))
            {
                h = 0f;
            }
            else
            {
                h = PreferredHeight(child, w);
            }

            ws[i] = w;
            hs[i] = MathF.Max(h, item?.MinHeight ?? 0f);
            widest = MathF.Max(widest, w);
            used += hs[i];
            grow += g;
            laid++;
        }

        if (laid > 1)
        {
            used += stack.Spacing * (laid - 1);
        }

        var preferred = new Vector2(pad.Horizontal + widest, pad.Vertical + used);
        if (!arrange)
        {
            return preferred;
        }

        var free = innerH - used;
        var y = pad.Top;
        if (grow > 0f)
        {
            used += Distribute(children, hs, free, grow, vertical: true);
        }
        else
        {
            y += Offset(stack.MainAlign, free);
        }

        for (var i = 0; i < children.Length; i++)
        {
            var child = children[i];
            if (!Laid(child))
            {
                continue;
            }

            var align = child.GetComponent<LayoutItem>()?.Align ?? stack.CrossAlign;
            var x = pad.Left + Offset(align, innerW - ws[i]);
            Place(child, new Vector2(x, y), new Vector2(ws[i], hs[i]));
            y += hs[i] + stack.Spacing;
        }

        return preferred;
    }

    private static Vector2 SolveHorizontal(Node node, StackLayout stack, float width, float height, bool arrange, Span<float> ws, Span<float> hs)
    {
        var children = node.ChildSpan;
        var pad = stack.Padding;
        var innerW = width - pad.Horizontal;
        var innerH = height - pad.Vertical;
        var used = 0f;
        var grow = 0f;
        var laid = 0;
        for (var i = 0; i < children.Length; i++)
        {
            var child = children[i];
            if (!Laid(child))
            {
                continue;
            }

            var item = child.GetComponent<LayoutItem>();
            var g = item?.Grow ?? 0f;
            float w;
            if (item?.Width is { } fw)
            {
                w = fw;
            }
            else if (item?.RelativeWidth is { } rw && float.IsFinite(innerW))
            {
                w = rw * innerW;
            }
            else if (g > 0f && !HasContent(child))
            {
                w = 0f;
            }
            else
            {
                w = PreferredWidth(child, float.PositiveInfinity);
            }

            ws[i] = MathF.Max(w, item?.MinWidth ?? 0f);
            used += ws[i];
            grow += g;
            laid++;
        }

        if (laid > 1)
        {
            used += stack.Spacing * (laid - 1);
        }

        // Growing children take what is left, or give back what overflows, before heights are
        // measured: a label that grows narrower wraps onto more lines.
        var free = innerW - used;
        var laidWidth = used;
        if (grow > 0f && float.IsFinite(free))
        {
            laidWidth += Distribute(children, ws, free, grow, vertical: false);
        }

        var tallest = 0f;
        for (var i = 0; i < children.Length; i++)
        {
            var child = children[i];
            if (!Laid(child))
            {
                continue;
            }

            var item = child.GetComponent<LayoutItem>();
            var align = item?.Align ?? stack.CrossAlign;
            float h;
            if (item?.Height is { } fh)
            {
                h = fh;
            }
            else if (item?.RelativeHeight is { } rh && !float.IsNaN(innerH))
            {
                h = rh * innerH;
            }
            else if (align == LayoutAlign.Stretch && !float.IsNaN(innerH))
            {
                h = innerH;
            }
            else if (align == LayoutAlign.Stretch && !HasContent(child))
            {
                h = 0f;
            }
            else
            {
                h = PreferredHeight(child, ws[i]);
            }

            hs[i] = MathF.Max(h, item?.MinHeight ?? 0f);
            tallest = MathF.Max(tallest, hs[i]);
        }

        // Measured against a finite width, the content is as wide as it was laid out.
        var preferred = new Vector2(pad.Horizontal + (grow > 0f && float.IsFinite(free) ? laidWidth : used), pad.Vertical + tallest);
        if (!arrange)
        {
            return preferred;
        }

        var x = pad.Left + (grow > 0f ? 0f : Offset(stack.MainAlign, free));
        for (var i = 0; i < children.Length; i++)
        {
            var child = children[i];
            if (!Laid(child))
            {
                continue;
            }

            var align = child.GetComponent<LayoutItem>()?.Align ?? stack.CrossAlign;
            var y = pad.Top + Offset(align, innerH - hs[i]);
            Place(child, new Vector2(x, y), new Vector2(ws[i], hs[i]));
            x += ws[i] + stack.Spacing;
        }

        return preferred;
    }

    /// <summary>Shares free room (negative: an overflow to take back) among growing children by weight; returns the change made.</summary>
    private static float Distribute(ReadOnlySpan<Node> children, Span<float> sizes, float free, float totalGrow, bool vertical)
    {
        if (!float.IsFinite(free) || free == 0f)
        {
            return 0f;
        }

        var change = 0f;
        for (var i = 0; i < children.Length; i++)
        {
            var child = children[i];
            if (!Laid(child) || child.GetComponent<LayoutItem>() is not { Grow: > 0f } item)
            {
                continue;
            }

            var min = vertical ? item.MinHeight : item.MinWidth;
            var next = MathF.Max(min, sizes[i] + free * item.Grow / totalGrow);
            change += next - sizes[i];
            sizes[i] = next;
        }

        return change;
    }

    private static float Offset(LayoutAlign align, float room) =>
        !float.IsFinite(room) ? 0f : align switch
        {
            LayoutAlign.Center => room * 0.5f,
            LayoutAlign.End => room,
            _ => 0f,
        };

    /// <summary>Puts a child's rectangle at a top-left position of its parent, keeping its pivot.</summary>
    private static void Place(Node child, Vector2 topLeft, Vector2 size)
    {
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.Zero;
        child.SizeDelta = size;
        child.AnchoredPosition = topLeft + child.Pivot * size;
        if (child.GetComponent<StackLayout>() is { Enabled: true } nested)
        {
            Arrange(child, nested);
        }
    }
}
