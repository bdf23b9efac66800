using System.Numerics;
using Fusheng.Engine;

namespace Fusheng.Desktop.Rendering;

/// <summary>
/// Where the canvas sits in a window and how large it is there; maps window pixels to canvas
/// units and back. The game's window is <see cref="Fill"/>ed: the canvas covers the whole
/// window, its short side the reference canvas's and its long side grown to the window's shape.
/// <see cref="Fit(int, int, Vector2)"/> is the classic box: a canvas of a fixed size, centred,
/// bars around it.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, float Scale)
{
    public static Letterbox Fit(int windowWidth, int windowHeight) => Fit(windowWidth, windowHeight, Canvas.ReferenceSize);

    public static Letterbox Fit(int windowWidth, int windowHeight, Vector2 canvas)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new Letterbox(0, 0, 0, 0, 0);
        }

        var scale = MathF.Min(windowWidth / canvas.X, windowHeight / canvas.Y);
        // Whole pixels for the visible area, so the bars are crisp and the canvas edge never smears.
        var w = MathF.Round(canvas.X * scale);
        var h = MathF.Round(canvas.Y * scale);
        var x = MathF.Floor((windowWidth - w) / 2f);
        var y = MathF.Floor((windowHeight - h) / 2f);
        return new Letterbox(x, y, w, h, scale);
    }

    /// <summary>
    /// The canvas over the whole window: scaled so that the reference canvas (1080×1920) fits,
    /// then grown along the window's longer side, so a landscape window gets a canvas 1920 units
    /// high and as wide as its shape makes it, and a window narrower than 9:16 one 1080 wide and
    /// taller. Nothing is barred; <see cref="CanvasSize"/> is what the scenes lay out in.
    /// </summary>
    public static Letterbox Fill(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new Letterbox(0, 0, 0, 0, 0);
        }

        var reference = Canvas.ReferenceSize;
        var scale = MathF.Min(windowWidth / reference.X, windowHeight / reference.Y);
        return new Letterbox(0, 0, windowWidth, windowHeight, scale);
    }

    /// <summary>The canvas's size in canvas units (zero for a minimised window).</summary>
    public Vector2 CanvasSize => Scale <= 0 ? Vector2.Zero : new Vector2(Width / Scale, Height / Scale);

    /// <summary>Canvas units to window pixels.</summary>
    public Matrix3x2 CanvasToWindow => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(X, Y);

    public Vector2 ToCanvas(Vector2 windowPixel) =>
        Scale <= 0 ? Vector2.Zero : new Vector2((windowPixel.X - X) / Scale, (windowPixel.Y - Y) / Scale);

    public Vector2 ToWindow(Vector2 canvasPoint) => new(X + canvasPoint.X * Scale, Y + canvasPoint.Y * Scale);

    public bool Contains(Vector2 windowPixel) =>
        windowPixel.X >= X && windowPixel.Y >= Y && windowPixel.X < X + Width && windowPixel.Y < Y + Height;
}
