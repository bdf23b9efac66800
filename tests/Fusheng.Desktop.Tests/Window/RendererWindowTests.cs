using System.Numerics;
using Fusheng.Engine;
using Fusheng.Testing;
using Xunit.Abstractions;
using static Fusheng.Desktop.Tests.Window.TestScenes;

namespace Fusheng.Desktop.Tests.Window;

/// <summary>
/// The real window and renderer on scenes whose pixels are known: each test opens the game
/// window on a test scene, lets it save a screenshot and reads it back. The default window is
/// 540×960, half the canvas, so a canvas unit is half a pixel.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class RendererWindowTests(DisplayFixture display, ITestOutputHelper output) : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private readonly string _shots = Directory.CreateTempSubdirectory("fusheng-shots-").FullName;

    public void Dispose() => Directory.Delete(_shots, recursive: true);

    [SkippableFact]
    public void Wrapped_text_fills_its_box_and_stays_inside_it()
    {
        var png = Render("text");

        // The box in pixels; ink is anything clearly darker than the white paper.
        int x0 = (int)(TextBox.X / 2), y0 = (int)(TextBox.Y / 2), x1 = (int)(TextBox.Right / 2), y1 = (int)(TextBox.Bottom / 2);
        static bool IsInk((byte R, byte G, byte B) c) => Png.Luma(c) < 160;
        var inside = png.Count(x0, y0, x1, y1, IsInk);
        var outside = png.CountAll(IsInk) - png.Count(x0 - 1, y0 - 1, x1 + 1, y1 + 1, IsInk);

        Assert.True(inside > 3000, $"only {inside} ink pixels in the text box");
        Assert.Equal(0, outside);
        // Lines are broken where the font's own widths say: the long lines reach the last
        // tenth of the box, so the measurer and the drawn glyphs agree.
        Assert.True(png.Count(x1 - (x1 - x0) / 10, y0, x1, y1, IsInk) > 50, "no line reaches the right edge of its box");
        // Grey levels at glyph edges: the text is anti-aliased at the size it shows, not scaled.
        Assert.True(png.Count(x0, y0, x1, y1, c => Png.Luma(c) is > 40 and < 215) > 500, "text has no smooth edges");
    }

    [SkippableFact]
    public void Layers_masks_groups_fills_meshes_and_scale_draw_as_built()
    {
        var png = Render("layers");
        (byte, byte, byte) white = (255, 255, 255);
        (byte, byte, byte) red = (255, 0, 0), green = (0, 255, 0), blue = (0, 0, 255), yellow = (255, 255, 0), cyan = (0, 255, 255);

        void At(float canvasX, float canvasY, (byte, byte, byte) expected, string what) =>
            Assert.True(Png.Near(png[(int)(canvasX / 2), (int)(canvasY / 2)], expected),
                $"{what}: expected {expected} at canvas ({canvasX}, {canvasY}), found {png[(int)(canvasX / 2), (int)(canvasY / 2)]}");

        At(MaskedAt.X + 100, MaskedAt.Y + 100, green, "masked child inside the mask");
        At(MaskedAt.X - 40, MaskedAt.Y + 100, white, "masked child left of the mask");
        At(MaskedAt.X + 100, MaskedAt.Y + 240, white, "masked child below the mask");

        Assert.Equal(0, png.CountAll(c => Png.Near(c, (255, 0, 255))));
        At(HiddenGroupAt.X + 100, HiddenGroupAt.Y + 100, yellow, "child that ignores the hidden group");

        At(FillAt.X + 175, FillAt.Y + 100, red, "filled quarter on the right");
        At(FillAt.X + 125, FillAt.Y + 100, white, "unfilled part of the bar");

        At(MeshAt.X + 20, MeshAt.Y + 150, cyan, "inside the mesh triangle");
        At(MeshAt.X + 90, MeshAt.Y + 50, white, "beside the mesh triangle");

        Assert.Equal(0, png.Count((int)(InactiveAt.X / 2), (int)(InactiveAt.Y / 2), (int)(InactiveAt.X / 2) + 100, (int)(InactiveAt.Y / 2) + 100,
            c => Png.Near(c, red)));

        At(ScaledAt.X + 100, ScaledAt.Y + 100, green, "centre of the half-scaled square");
        At(ScaledAt.X + 30, ScaledAt.Y + 100, white, "edge of the square before scaling");

        (byte, byte, byte) purple = (128, 0, 255);
        At(TurnedAt.X + 100, TurnedAt.Y + 190, purple, "turned card, centre column, full height");
        At(TurnedAt.X + 30, TurnedAt.Y + 100, white, "turned card, squashed away at the side");

        At(540, 1700, blue, "the scene ordered on top, though loaded first");
    }

    [SkippableFact]
    public void Only_an_opaque_full_canvas_backdrop_is_drawn_by_clearing_the_window()
    {
        // Half red over the window's black, then half blue over that: nothing here is opaque.
        var png = Render("veils");
        Assert.True(Png.Near(png[400, 700], (64, 0, 128)), $"blended veils, found {png[400, 700]}");
        Assert.True(Png.Near(png[100, 100], (0, 255, 0)), $"the square on top, found {png[100, 100]}");

        // The opaque paper of "text" is cleared to, out to the edges of a wide window.
        var wide = Render("text", "--window", "1000x700");
        Assert.Equal((255, 255, 255), wide[320, 20]);
        Assert.Equal((255, 255, 255), wide[2, 20]);
        Assert.Equal((255, 255, 255), wide[997, 20]);
    }

    [SkippableFact]
    public void Papers_laid_one_over_another_show_the_last_and_what_is_drawn_over_it()
    {
        // A page's paper over the canvas's: the window is cleared to the page's, and the veil and
        // the square over it are blended and drawn as before.
        var png = Render("papers");
        Assert.True(Png.Near(png[400, 700], (0, 128, 128)), $"the veil over the page's blue, found {png[400, 700]}");
        var square = ((int)(SpriteAt.X + 100) / 2, (int)(SpriteAt.Y + 100) / 2);
        Assert.True(Png.Near(png[square.Item1, square.Item2], (255, 0, 0)), $"the square on top, found {png[square.Item1, square.Item2]}");
    }

    [SkippableFact]
    public void Draws_joined_into_one_call_keep_what_lies_over_what()
    {
        // The two red boxes and the blue one are flat colour of one state; the disc between them
        // is not. Joining them may not lift the blue box under the disc. Window pixels are half
        // the canvas's units.
        var png = Render("overlaps");
        void At(int x, int y, (byte, byte, byte) expected, string what) =>
            Assert.True(Png.Near(png[x, y], expected), $"{what}: expected {expected}, found {png[x, y]}");
        At(100, 100, (255, 0, 0), "the red box alone");
        At(220, 220, (0, 255, 0), "the disc over the red box");
        At(300, 300, (0, 0, 255), "the blue box over the disc");
        At(430, 430, (0, 0, 255), "the blue box alone");
        At(150, 700, (255, 0, 0), "the second red box");
    }

    [SkippableFact]
    public void What_lies_outside_a_mask_is_left_out_and_what_shows_inside_is_unchanged()
    {
        // Lines and boxes wholly outside the mask are not handed to the driver at all; those
        // across its edges are. Inside the mask the picture is the unmasked one, pixel for pixel.
        var masked = Render("clipped");
        var open = Render("unclipped");
        int x0 = (int)(ClipBox.X / 2), y0 = (int)(ClipBox.Y / 2), x1 = (int)(ClipBox.Right / 2), y1 = (int)(ClipBox.Bottom / 2);
        var differing = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (masked[x, y] != open[x, y]) differing++;
            }
        }

        Assert.Equal(0, differing);
        static bool IsInk((byte R, byte G, byte B) c) => c != (255, 255, 255);
        Assert.Equal(0, masked.CountAll(IsInk) - masked.Count(x0, y0, x1, y1, IsInk));
        // The lines cut by the edges show their part: ink in the first and last rows of the mask.
        Assert.True(masked.Count(x0, y0, x1, y0 + 4, IsInk) > 20, "nothing of the line across the top edge");
        Assert.True(open.Count(x0, y0 - 40, x1, y0, IsInk) > 200, "the unmasked text does not run past the top edge");
        Assert.True(masked.Count(x0, y1 - 4, x1, y1, IsInk) > 20, "nothing across the bottom edge");
    }

    [SkippableFact]
    public void A_wide_window_is_canvas_to_its_edges_with_no_black_bars()
    {
        var png = Render("text", "--window", "1000x700");

        Assert.Equal((1000, 700), (png.Width, png.Height));
        static bool Black((byte R, byte G, byte B) c) => c is { R: 0, G: 0, B: 0 };
        // The canvas grows to the window's width: its backdrop reaches every edge (the ink is
        // the text's, in the text box at the canvas's top left).
        Assert.Equal(0, png.Count(300, 0, 1000, 700, Black));
        Assert.Equal(0, png.Count(0, 340, 1000, 700, Black));
        Assert.True(png.Count(0, 0, 300, 340, Black) > 0, "the text is drawn");
        foreach (var (x, y) in new[] { (2, 2), (997, 2), (2, 697), (997, 697), (500, 650) })
        {
            Assert.Equal((255, 255, 255), png[x, y]);
        }
    }

    [SkippableFact]
    public void Sprites_draw_from_the_content_folder_and_missing_ones_fall_back_to_their_shape()
    {
        var content = Path.Combine(_shots, "content");
        var file = Path.Combine(content, "sprites", "test", "halves.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // 8×8: the top half opaque red, the bottom half fully transparent.
        Png.Write(file, 8, 8, (x, y) => y < 4 ? ((byte)255, (byte)0, (byte)0, (byte)255) : default);
        // Where the missing sprite would be, a fifo: reading it would hold the frame for ever.
        if (!OperatingSystem.IsWindows()) FileNodes.MakeFifo(Path.Combine(content, "sprites", "test", "none.png"));

        var png = Render("sprites", "--content-dir", content);
        (byte, byte, byte) white = (255, 255, 255), red = (255, 0, 0), black = (0, 0, 0);

        void At(Vector2 corner, float dx, float dy, (byte, byte, byte) expected, string what)
        {
            var (x, y) = ((int)((corner.X + dx) / 2), (int)((corner.Y + dy) / 2));
            Assert.True(Png.Near(png[x, y], expected), $"{what}: expected {expected}, found {png[x, y]}");
        }

        At(SpriteAt, 100, 50, red, "the sprite's opaque half");
        At(SpriteAt, 100, 150, white, "the sprite's clear half shows the paper");
        At(TintedSpriteAt, 100, 50, black, "the sprite times the image's colour");
        At(TintedSpriteAt, 100, 150, white, "a tinted clear half");
        At(MissingSpriteAt, 100, 100, (0, 255, 0), "a missing sprite's rectangle");
        At(EscapingSpriteAt, 100, 100, (0, 0, 255), "a name leaving the sprites folder");
    }

    [SkippableFact]
    public void A_frame_that_would_show_what_the_window_shows_is_not_drawn_again_but_the_window_is_refreshed_steadily()
    {
        display.Require();
        (int Measured, int Drawn) Measure(string scene, params string[] extra)
        {
            var file = Path.Combine(_shots, scene + extra.Length + ".json");
            var result = HostRun.Run(HostRun.SceneRunnerAssembly, display.Display,
                [SceneRunner.Verb, scene, "--measure", file, "--frames", "240", .. extra]);
            output.WriteLine(result.ToString());
            Assert.Equal(0, result.ExitCode);
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            return (json.RootElement.GetProperty("measuredFrames").GetInt32(), json.RootElement.GetProperty("measuredFramesDrawn").GetInt32());
        }

        // 120 frames of a sixtieth of a second that stand still: a redraw each quarter second.
        var still = Measure("text");
        Assert.InRange(still.Drawn, 7, 10);
        // Something moves every frame: every frame is drawn.
        var moving = Measure("drifting");
        Assert.InRange(moving.Drawn, moving.Measured - 1, moving.Measured + 1);
        // Asked to, a measurement draws the still frames too.
        var forced = Measure("text", "--draw-every-frame");
        Assert.InRange(forced.Drawn, forced.Measured - 1, forced.Measured + 1);
    }

    private Png Render(string scene, params string[] extra)
    {
        display.Require();
        var shot = Path.Combine(_shots, scene + ".png");
        var result = HostRun.Run(HostRun.SceneRunnerAssembly, display.Display,
            [SceneRunner.Verb, scene, "--screenshot", shot, "--frames", "3", .. extra]);
        output.WriteLine(result.ToString());
        Assert.Equal(0, result.ExitCode);
        return Png.Load(shot);
    }
}
