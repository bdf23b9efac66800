using System.Numerics;

namespace Fusheng.Framework;

/// <summary>The two arrangements a page can take, told apart by the canvas's aspect.</summary>
public static class CanvasShape
{
    /// <summary>Width over height from which a canvas is landscape: wider than 4:5.</summary>
    public const float LandscapeAspect = 0.8f;

    /// <summary>Whether a canvas of this size is laid out landscape.</summary>
    public static bool IsLandscape(Vector2 canvas) => canvas.Y > 0f && canvas.X >= canvas.Y * LandscapeAspect;

    /// <summary>The width of the portrait column: the reference canvas's, which every page was written for.</summary>
    public static float ColumnWidth => Canvas.ReferenceSize.X;
}

/// <summary>
/// How a full page stands on a canvas of any shape. By default it is a portrait column as wide
/// as the reference canvas, centred over the whole height, and the canvas's paper shows beside
/// it: a page built for 9:16 looks as it was written in any window. A page that can use the width
/// gives an arrangement (<see cref="Arrange"/>): in a landscape canvas it then stretches over the
/// whole canvas and the arrangement is called with true and the canvas's size (again whenever
/// that size changes), and with false when the canvas turns portrait again, each time before the
/// layout of the same frame.
/// </summary>
public sealed class PageShape : Component
{
    /// <summary>Layout value: the page's landscape arrangement (true) and its way back (false); null keeps the column.</summary>
    public Action<bool, Vector2>? _arrange;

    private bool? _landscape;
    private Vector2 _seen;

    /// <summary>The page is in its landscape arrangement.</summary>
    public bool IsLandscape => _landscape == true;

    protected override void Awake() => Apply();

    // Every frame, before the layout: a resized window is laid out in the frame it shows.
    protected override void Update() => Apply();

    /// <summary>
    /// Gives a page its landscape arrangement, taken at once when the canvas is landscape:
    /// <c>PageShape.Arrange(page, (wide, canvas) =&gt; { ... })</c>, after the page is built. The
    /// arrangement switches layout values (a stack's direction, a side panel's activity, a width);
    /// it is called with false when the page leaves landscape, so it must undo all it does.
    /// </summary>
    public static PageShape Arrange(UIBase page, Action<bool, Vector2> arrange)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(arrange);
        var shape = page.Node.GetComponent<PageShape>() ?? page.Node.AddComponent<PageShape>();
        if (shape._landscape == true)
        {
            shape._arrange?.Invoke(false, shape._seen);
        }

        shape._arrange = arrange;
        shape._landscape = null;
        shape.Apply();
        return shape;
    }

    /// <summary>Takes the arrangement the canvas asks for now (code that resizes a canvas and lays out at once calls it).</summary>
    public void Apply()
    {
        var canvas = Node.Scene?.CanvasSize ?? Canvas.ReferenceSize;
        if (canvas == _seen && _landscape is not null)
        {
            return;
        }

        _seen = canvas;
        var wide = _arrange is not null && CanvasShape.IsLandscape(canvas);
        if (_landscape == wide)
        {
            // Still landscape at another size: the arrangement may size itself to it.
            if (wide) _arrange!.Invoke(true, canvas);
            return;
        }

        var was = _landscape;
        _landscape = wide;
        if (wide)
        {
            Node.Stretch();
        }
        else
        {
            Node.AnchorMin = new Vector2(0.5f, 0f);
            Node.AnchorMax = new Vector2(0.5f, 1f);
            Node.Pivot = new Vector2(0.5f, 0.5f);
            Node.AnchoredPosition = Vector2.Zero;
            Node.SizeDelta = new Vector2(CanvasShape.ColumnWidth, 0f);
        }

        // A page that was never landscape is as it was built: nothing to undo.
        if (wide || was == true) _arrange?.Invoke(wide, canvas);
    }
}
