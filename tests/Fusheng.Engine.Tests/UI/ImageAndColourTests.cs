/*
 * Pins down the arithmetic behind drawing an Image, and the parsing and blending of Rgba colours.
 * The fill tests set an Image's fill properties and read back either a cut rectangle or a pair of
 * angles. The colour tests call Rgba directly, and the last one joins both halves by reading an
 * Image's colour after tinting.
 */
namespace Fusheng.Engine.Tests.UI;

public class ImageAndColourTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Theory]
    [InlineData(FillMethod.None, FillOrigin.Left, 0.25f, 0, 0, 200, 100)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 0, 0, 50, 100)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 150, 0, 50, 100)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f, 0, 0, 200, 50)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 0, 50, 200, 50)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 3f, 0, 0, 200, 100)] // clamped to 1
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, -1f, 0, 0, 0, 100)] // clamped to 0
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.5f, 0, 0, 200, 100)] // swept by angle, not cut
    public void Fill_cuts_the_rectangle_from_its_origin(FillMethod method, FillOrigin origin, float amount, float x, float y, float w, float h)
    {
        var f = new UiFixture();
        // The box stands at (10, 10) but the expected rectangles start from 0, because the filled
        // rectangle is relative to the image itself.
        var image = f.Box("Bar", 10, 10, 200, 100).AddComponent<Image>();
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        // From the right, 0.25 of 200 leaves a width of 50, starting at 200 - 50 = 150.
        Assert.Equal(new RectF(x, y, w, h), image.GetFilledRect());
    }

    [Fact]
    public void Radial_fill_sweeps_from_its_origin_in_its_direction()
    {
        var image = new UiFixture().Box("Clock", 0, 0, 100, 100).AddComponent<Image>();
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = FillOrigin.Top;
        image.FillAmount = 0.25f;
        // The pair is a start angle and a signed sweep in degrees: the top is 270, and a quarter
        // of 360 is 90. Reversing the direction flips only the sign.
        Assert.Equal((270f, 90f), image.GetRadialSweep());
        image.FillClockwise = false;
        Assert.Equal((270f, -90f), image.GetRadialSweep());
    }

    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#00000080", 0f, 0f, 0f, 128 / 255f)]
    [InlineData("ffffff", 1f, 1f, 1f, 1f)]
    public void Colours_parse_from_hex(string hex, float r, float g, float b, float a)
    {
        // Hex 80 is 128, hence 128 / 255. Six digits imply full alpha, and the leading # is
        // optional.
        Assert.Equal(new Rgba(r, g, b, a), Rgba.FromHex(hex));
    }

    [Theory]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("")]
    [InlineData("#FF00001")]
    public void Malformed_hex_colours_are_refused(string hex)
    {
        Assert.Throws<FormatException>(() => Rgba.FromHex(hex));
        Assert.False(Rgba.TryFromHex(hex, out _));
    }

    [Fact]
    public void Colours_blend_and_tint()
    {
        Assert.Equal(new Rgba(0.5f, 0.5f, 0.5f, 1f), Rgba.Lerp(Rgba.Black, Rgba.White, 0.5f));
        // The blend factor is limited to 1, so 7 gives the end colour and does not overshoot.
        Assert.Equal(Rgba.White, Rgba.Lerp(Rgba.Black, Rgba.White, 7f));
        Assert.Equal(new Rgba(1f, 1f, 1f, 0.25f), Rgba.White.WithAlpha(0.25f));
        Assert.Equal("#FF800080", Rgba.FromHex("#FF800080").ToHex());

        var image = new UiFixture().Box("Tinted", 0, 0, 10, 10).AddComponent<Image>();
        image.Color = new Rgba(1f, 0.5f, 0f, 0.5f);
        image.Tint = new Rgba(0.5f, 0.5f, 0.5f, 1f);
        // Channels multiply one by one: 1 × 0.5, 0.5 × 0.5, 0 × 0.5, and alpha 0.5 × 1.
        Assert.Equal(new Rgba(0.5f, 0.25f, 0f, 0.5f), image.DrawColor);
    }
}
