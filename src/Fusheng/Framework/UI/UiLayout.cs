namespace Fusheng.Framework;

/// <summary>
/// How a widget stands in its stack, written after the call that made it:
/// <c>c.Button(...).Grow()</c>, <c>c.Image(...).Sized(80, 80)</c>, <c>c.Column(...).RelativeWidth(0.8f)</c>.
/// </summary>
public static class UiLayout
{
    /// <summary>The node's layout item, added on first use.</summary>
    public static LayoutItem Item(this Node node) => node.GetComponent<LayoutItem>() ?? node.AddComponent<LayoutItem>();

    public static Node Grow(this Node node, float weight = 1f) => Set(node, i => i.Grow = weight);

    public static Node Sized(this Node node, float? width, float? height) => Set(node, i =>
    {
        i.Width = width;
        i.Height = height;
    });

    public static Node Width(this Node node, float width) => Set(node, i => i.Width = width);

    public static Node Height(this Node node, float height) => Set(node, i => i.Height = height);

    /// <summary>Width as a fraction of the stack's inner width.</summary>
    public static Node RelativeWidth(this Node node, float fraction) => Set(node, i => i.RelativeWidth = fraction);

    /// <summary>Height as a fraction of the stack's inner height.</summary>
    public static Node RelativeHeight(this Node node, float fraction) => Set(node, i => i.RelativeHeight = fraction);

    /// <summary>Alignment across the stack for this node alone.</summary>
    public static Node Align(this Node node, LayoutAlign align) => Set(node, i => i.Align = align);

    /// <summary>Leaves the node out of its stack and stretches it over its parent with insets.</summary>
    public static Node Fill(this Node node, Insets insets = default)
    {
        node.Item().Ignore = true;
        return node.Stretch(insets.Left, insets.Top, insets.Right, insets.Bottom);
    }

    public static T Grow<T>(this T c, float weight = 1f) where T : Component => Do(c, n => n.Grow(weight));

    public static T Sized<T>(this T c, float? width, float? height) where T : Component => Do(c, n => n.Sized(width, height));

    public static T Width<T>(this T c, float width) where T : Component => Do(c, n => n.Width(width));

    public static T Height<T>(this T c, float height) where T : Component => Do(c, n => n.Height(height));

    public static T RelativeWidth<T>(this T c, float fraction) where T : Component => Do(c, n => n.RelativeWidth(fraction));

    public static T RelativeHeight<T>(this T c, float fraction) where T : Component => Do(c, n => n.RelativeHeight(fraction));

    public static T Align<T>(this T c, LayoutAlign align) where T : Component => Do(c, n => n.Align(align));

    public static T Fill<T>(this T c, Insets insets = default) where T : Component => Do(c, n => n.Fill(insets));

    private static Node Set(Node node, Action<LayoutItem> change)
    {
        change(node.Item());
        return node;
    }

    private static T Do<T>(T c, Action<Node> change) where T : Component
    {
        change(c.Node);
        return c;
    }
}
