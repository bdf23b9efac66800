namespace Fusheng.Engine;

/// <summary>The way a stack runs: children top to bottom, or left to right.</summary>
public enum StackDirection
{
    Vertical,
    Horizontal,
}

/// <summary>Where a child sits in the room it is given; Stretch fills it.</summary>
public enum LayoutAlign
{
    Start,
    Center,
    End,
    Stretch,
}

/// <summary>
/// Places the node's active children one after another, with padding around them and spacing
/// between them. Along the stack each child takes its preferred size (a label's text, a nested
/// stack's content, a <see cref="LayoutItem"/>'s fixed size); children that grow share what is
/// left. Across the stack each child is aligned or stretched. The stack rewrites its children's
/// anchors, positions and sizes every frame the loop lays out; to animate a stacked child, tween
/// its scale or a node inside it.
/// </summary>
public sealed class StackLayout : LayoutDriver
{
    private float _spacing;
    private StackDirection _direction = StackDirection.Vertical;
    private Insets _padding;
    private LayoutAlign _crossAlign = LayoutAlign.Stretch;
    private LayoutAlign _mainAlign = LayoutAlign.Start;

    public StackDirection Direction { get => _direction; set => SetLayoutValue(ref _direction, value); }

    /// <summary>Gap between two neighbouring children.</summary>
    public float Spacing
    {
        get => _spacing;
        set => SetLayoutValue(ref _spacing, float.IsFinite(value) ? value : 0f);
    }

    public Insets Padding { get => _padding; set => SetLayoutValue(ref _padding, value); }

    /// <summary>How children sit across the stack (a child's <see cref="LayoutItem.Align"/> overrides it).</summary>
    public LayoutAlign CrossAlign { get => _crossAlign; set => SetLayoutValue(ref _crossAlign, value); }

    /// <summary>
    /// Where the children sit along the stack when they leave room over and none grows
    /// (Stretch reads as Start).
    /// </summary>
    public LayoutAlign MainAlign { get => _mainAlign; set => SetLayoutValue(ref _mainAlign, value); }

    public bool IsVertical => Direction == StackDirection.Vertical;
}
