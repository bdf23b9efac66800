using System.Numerics;
using Fusheng.Engine;

namespace Fusheng.Desktop.Rendering;

/// <summary>
/// Where the 9:16 canvas sits in a window of any shape: the largest centred rectangle of the
/// canvas's aspect, black bars around it. Maps window pixels to canvas units and back.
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

    /// <summary>Canvas units to window pixels.</summary>
    public Matrix3x2 CanvasToWindow => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(X, Y);

    public Vector2 ToCanvas(Vector2 windowPixel) =>
        Scale <= 0 ? Vector2.Zero : new Vector2((windowPixel.X - X) / Scale, (windowPixel.Y - Y) / Scale);

    public Vector2 ToWindow(Vector2 canvasPoint) => new(X + canvasPoint.X * Scale, Y + canvasPoint.Y * Scale);

    public bool Contains(Vector2 windowPixel) =>
        windowPixel.X >= X && windowPixel.Y >= Y && windowPixel.X < X + Width && windowPixel.Y < Y + Height;
}
