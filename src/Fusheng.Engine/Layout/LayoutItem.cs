namespace Fusheng.Engine;

/// <summary>
/// What a child asks of the stack it stands in: a fixed size, a size relative to the stack's
/// inner room, a minimum, a share of the room left over, its own alignment, or to be left out.
/// Unset values fall back to the child's content (a label's text, a nested stack).
/// </summary>
public sealed class LayoutItem : LayoutComponent
{
    private float? _width;
    private float? _height;
    private float? _relativeWidth;
    private float? _relativeHeight;
    private float _minWidth;
    private float _minHeight;
    private float _grow;
    private LayoutAlign? _align;
    private bool _ignore;

    /// <summary>Fixed width in canvas units.</summary>
    public float? Width { get => _width; set => SetLayoutValue(ref _width, Length(value, nameof(Width))); }

    /// <summary>Fixed height in canvas units.</summary>
    public float? Height { get => _height; set => SetLayoutValue(ref _height, Length(value, nameof(Height))); }

    /// <summary>Width as a fraction of the parent stack's inner width (0.5: half of it).</summary>
    public float? RelativeWidth { get => _relativeWidth; set => SetLayoutValue(ref _relativeWidth, Length(value, nameof(RelativeWidth))); }

    /// <summary>Height as a fraction of the parent stack's inner height; a stack still measuring its content reads it as unset.</summary>
    public float? RelativeHeight { get => _relativeHeight; set => SetLayoutValue(ref _relativeHeight, Length(value, nameof(RelativeHeight))); }

    public float MinWidth { get => _minWidth; set => SetLayoutValue(ref _minWidth, Length(value, nameof(MinWidth)) ?? 0f); }

    public float MinHeight { get => _minHeight; set => SetLayoutValue(ref _minHeight, Length(value, nameof(MinHeight)) ?? 0f); }

    /// <summary>
    /// Share of the room left along the stack (or taken back when the children overflow it), by
    /// weight against the other growing children; 0 keeps the preferred size.
    /// </summary>
    public float Grow { get => _grow; set => SetLayoutValue(ref _grow, Length(value, nameof(Grow)) ?? 0f); }

    /// <summary>Alignment across the stack for this child only.</summary>
    public LayoutAlign? Align { get => _align; set => SetLayoutValue(ref _align, value); }

    /// <summary>Left out of the stack: it keeps its own anchors (a backdrop, a badge).</summary>
    public bool Ignore { get => _ignore; set => SetLayoutValue(ref _ignore, value); }

    private static float? Length(float? value, string name) =>
        value is not { } v || (float.IsFinite(v) && v >= 0f)
            ? value
            : throw new ArgumentOutOfRangeException(name, value, "A layout length is a finite number, 0 or more.");
}
