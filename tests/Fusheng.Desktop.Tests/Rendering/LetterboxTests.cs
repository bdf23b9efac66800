/*
 * Checks by arithmetic alone how window pixels map to the game's 9:16 canvas. Fit keeps that shape
 * and leaves bars, Fill covers the whole window and lets the canvas grow past the reference size,
 * and ToCanvas must undo ToWindow. Results of floating-point scaling are compared through
 * Vector2Comparer.
 */
using Fusheng.Engine;
using System.Numerics;
using Fusheng.Desktop.Rendering;

namespace Fusheng.Desktop.Tests.Rendering;

public class LetterboxTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)] // the default window: exactly 9:16
    [InlineData(1000, 700, 303, 0, 394, 700)] // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)] // tall: bars above and below
    [InlineData(1081, 1921, 0, 0, 1081, 1921)] // one pixel off is rounded, not barred
    public void Canvas_is_the_largest_centred_9_by_16_area(int w, int h, int x, int y, int bw, int bh)
    {
        var box = Letterbox.Fit(w, h);

        // The casts truncate, so 394 for a 1000×700 window comes out only if Fit has rounded the
        // width itself: 700 × 9/16 is 393.75.
        Assert.Equal((x, y, bw, bh), ((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height));
    }

    [Theory]
    [InlineData(540, 960, 1080, 1920)] // 9:16: the reference canvas itself
    [InlineData(1920, 1080, 3413.33, 1920)] // landscape: as high as the reference, wider
    [InlineData(1280, 800, 3072, 1920)]
    [InlineData(480, 480, 1920, 1920)]
    [InlineData(3840, 2160, 3413.33, 1920)]
    [InlineData(480, 1200, 1080, 2700)] // narrower than 9:16: as wide as the reference, taller
    [InlineData(800, 1000, 1536, 1920)] // 4:5
    public void A_filled_canvas_covers_the_window_and_holds_the_reference_canvas(int w, int h, double cw, double ch)
    {
        var box = Letterbox.Fill(w, h);

        Assert.Equal((0f, 0f, (float)w, (float)h), (box.X, box.Y, box.Width, box.Height));
        // The scale is the smaller of w/1080 and h/1920: 1920×1080 gives 0.5625, and 1920 / 0.5625
        // is 3413.33.
        Assert.Equal(cw, box.CanvasSize.X, 0.01);
        Assert.Equal(ch, box.CanvasSize.Y, 0.01);
        Assert.True(box.CanvasSize.X >= Canvas.ReferenceSize.X - 0.01f && box.CanvasSize.Y >= Canvas.ReferenceSize.Y - 0.01f);
        Assert.Equal(new Vector2(w, h), box.ToWindow(box.CanvasSize), new Vector2Comparer(0.01f));
        // A window with no width must give an empty canvas, not a division by a zero scale.
        Assert.Equal(Vector2.Zero, Letterbox.Fill(0, h).CanvasSize);
    }

    [Fact]
    public void Window_pixels_map_to_canvas_units_through_the_bars()
    {
        var box = Letterbox.Fit(1000, 700);

        Assert.Equal(new Vector2(0, 0), box.ToCanvas(new Vector2(box.X, box.Y)));
        var centre = box.ToCanvas(new Vector2(500, 350));
        // A window pixel is about 2.74 units here, so the two units allowed are less than one
        // pixel.
        Assert.InRange(centre.X, 538f, 542f);
        Assert.InRange(centre.Y, 958f, 962f);
        Assert.True(box.ToCanvas(new Vector2(10, 350)).X < 0, "a pixel in the left bar lies left of the canvas");
        Assert.Equal(new Vector2(123, 456), box.ToCanvas(box.ToWindow(new Vector2(123, 456))), new Vector2Comparer(0.01f));
    }

    [Fact]
    public void Minimised_window_has_no_canvas()
    {
        var box = Letterbox.Fit(0, 0);

        Assert.Equal(0f, box.Scale);
        // A zero scale has no inverse, so ToCanvas must answer zero, not infinity or NaN.
        Assert.Equal(Vector2.Zero, box.ToCanvas(new Vector2(5, 5)));
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; a constant
        /// guarantees it.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
