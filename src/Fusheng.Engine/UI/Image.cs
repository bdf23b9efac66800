namespace Fusheng.Engine;

/// <summary>The shape an image draws when it has no sprite the host knows.</summary>
public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
}

/// <summary>How the fill amount cuts an image.</summary>
public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>
/// The side a fill grows from: Left or Right for a horizontal fill, Top or Bottom for a vertical
/// one, and for a radial fill the side at which the sweep starts.
/// </summary>
public enum FillOrigin
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>A coloured picture: a named sprite, or a shape drawn by the host; optionally only partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private float _cornerRadius;
    private float _ringThickness = 8f;

    /// <summary>The sprite's name; null (or a name the host does not know) draws <see cref="Shape"/>.</summary>
    public string? Sprite { get; set; }

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, in canvas units.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = NonNegative(value);
    }

    /// <summary>Width of a ring's band, in canvas units.</summary>
    public float RingThickness
    {
        get => _ringThickness;
        set => _ringThickness = NonNegative(value);
    }

    /// <summary>How much of the image shows, 0..1 (clamped); used when <see cref="FillMethod"/> is not None.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>
    /// Where the fill grows from. A horizontal fill grows from the right only when this is Right
    /// (from the left otherwise); a vertical fill from the bottom only when this is Bottom.
    /// </summary>
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Direction of a radial fill's sweep.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>
    /// The part of the node's rectangle ((0,0) its top-left) the image covers: the whole
    /// rectangle, or the filled part of a horizontal or vertical fill. A radial fill is drawn by
    /// angle and covers the whole rectangle here.
    /// </summary>
    public RectF GetFilledRect()
    {
        var size = Node.Size;
        var f = _fillAmount;
        return FillMethod switch
        {
            FillMethod.Horizontal when FillOrigin == FillOrigin.Right => new RectF(size.X * (1f - f), 0f, size.X * f, size.Y),
            FillMethod.Horizontal => new RectF(0f, 0f, size.X * f, size.Y),
            FillMethod.Vertical when FillOrigin == FillOrigin.Bottom => new RectF(0f, size.Y * (1f - f), size.X, size.Y * f),
            FillMethod.Vertical => new RectF(0f, 0f, size.X, size.Y * f),
            _ => new RectF(0f, 0f, size.X, size.Y),
        };
    }

    /// <summary>
    /// For a radial fill: the start angle in degrees (0 = pointing right, growing clockwise on
    /// screen, as y grows downwards) and the signed sweep (negative: anticlockwise).
    /// </summary>
    public (float StartDegrees, float SweepDegrees) GetRadialSweep()
    {
        var start = FillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => 90f,
            FillOrigin.Left => 180f,
            _ => 270f,
        };
        var sweep = 360f * _fillAmount;
        return (start, FillClockwise ? sweep : -sweep);
    }

    private static float NonNegative(float v) => float.IsNaN(v) ? 0f : MathF.Max(0f, v);
}
