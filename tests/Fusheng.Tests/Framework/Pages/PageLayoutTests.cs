/*
 * Builds pages with PageLayout on a PageStage canvas and checks them through a driven game loop.
 * One test presses its way from a menu into a dialog and back, checking at each point what can be
 * pressed; the other resizes the canvas and compares world rectangles. Both build their pages
 * before the stage's Start, whose step brings up the default page, then play time before
 * asserting.
 */
using System.Numerics;
using Fusheng.Engine;
using Fusheng.Framework;

namespace Fusheng.Tests.Framework.Pages;

/// <summary>The two page shapes a scene builder writes: a full sheet, and a dialog over a dimmed screen.</summary>
public sealed class PageLayoutTests
{
    /// <summary>
    /// Field initializers run in textual order, so the fresh context is in place before PageStage
    /// builds its loop and services.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly PageStage _stage = new();

    [Fact]
    public void A_dialog_grows_over_the_page_shuts_out_presses_beneath_it_and_goes_again()
    {
        var theme = Theme.Default;
        var menuPresses = 0;
        var menu = PageLayout.Page<MenuPage>(_stage.Canvas, "Menu", theme, ui => ui.Column("Body", c =>
        {
            c.Button("Other", "别的", () => menuPresses++);
            c.Button("Open", "打开").Node.AddComponent<ShowPopup>();
        }), p => p._defaultShow = true);
        var popup = PageLayout.Dialog<PopupPage>(_stage.Canvas, "Popup", theme, 860f, ui =>
        {
            ui.Text("Title", "弹窗", theme.Type.Title);
            ui.Button("Ok", "知道了").Node.AddComponent<ClosePopup>();
        });
        _stage.Start();
        _stage.Play.Seconds(0.3f);
        Assert.True(menu.IsShowing);
        // The dialog is built but not shown, so its button must not be reachable yet.
        Assert.False(_stage.Play.CanPress("Canvas/Popup/Bg/Dialog/Ok"));

        _stage.Play.Press("Canvas/Menu/Bg/Body/Open");
        _stage.Play.Seconds(0.3f);
        Assert.True(popup.IsShowing);
        Assert.Equal(System.Numerics.Vector3.One, popup.Find("Dialog")!.LocalScale);
        Assert.False(_stage.Play.CanPress("Canvas/Menu/Bg/Body/Other")); // the dim takes it
        Assert.True(menu.IsShowing);

        _stage.Play.Press("Canvas/Popup/Bg/Dialog/Ok");
        _stage.Play.Seconds(0.3f);
        Assert.False(popup.IsShowing);
        // A final count of exactly one shows that the menu takes presses again and that none
        // reached it earlier.
        _stage.Play.Press("Canvas/Menu/Bg/Body/Other");
        Assert.Equal(1, menuPresses);
    }

    [Fact]
    public void A_page_is_a_centred_column_on_a_wide_canvas_until_it_arranges_itself_for_landscape_within_the_frame()
    {
        var theme = Theme.Default;
        var menu = PageLayout.Page<MenuPage>(_stage.Canvas, "Menu", theme, ui => ui.Column("Body", c => c.Button("Other", "别的")),
            p => p._defaultShow = true);
        var popup = PageLayout.Dialog<PopupPage>(_stage.Canvas, "Popup", theme, 860f, ui => ui.Text("Title", "弹窗", theme.Type.Title));
        _stage.Start();
        _stage.Play.Seconds(0.3f);
        RectF Rect(Node n) => n.GetWorldRect();

        // Portrait, near-portrait and landscape without an arrangement: the 1080 column, centred.
        foreach (var canvas in new[] { new Vector2(1080, 1920), new Vector2(1400, 1920), new Vector2(3413, 1920), new Vector2(1080, 2700) })
        {
            // The new size reaches the rectangles only through the step that follows. A width of
            // 1400, for example, leaves (1400 - 1080) / 2 = 160 on each side of the column.
            _stage.Loop.Scenes.CanvasSize = canvas;
            _stage.Loop.Step(1f / 60f);
            Assert.Equal(new RectF((canvas.X - 1080f) / 2f, 0f, 1080f, canvas.Y), Rect(menu.Node));
            Assert.Equal(new RectF(0f, 0f, canvas.X, canvas.Y), Rect(popup.Node)); // the dim covers the whole canvas
        }

        var calls = new List<(bool Wide, Vector2 Canvas)>();
        var shape = PageShape.Arrange(menu, (wide, canvas) => calls.Add((wide, canvas)));
        Assert.Empty(calls); // the canvas is portrait now: nothing to arrange

        // Landscape: the whole canvas, the arrangement told before the frame's layout; back again.
        _stage.Loop.Scenes.CanvasSize = new Vector2(3413, 1920);
        _stage.Loop.Step(1f / 60f);
        Assert.True(shape.IsLandscape);
        Assert.Equal(new RectF(0f, 0f, 3413f, 1920f), Rect(menu.Node));
        // Still landscape but another size, so the arrangement is called again; the second step at
        // the same size must add no call, which is why three entries are expected below.
        _stage.Loop.Scenes.CanvasSize = new Vector2(3072, 1920);
        _stage.Loop.Step(1f / 60f);
        _stage.Loop.Step(1f / 60f);
        _stage.Loop.Scenes.CanvasSize = new Vector2(1200, 1920);
        _stage.Loop.Step(1f / 60f);
        Assert.Equal([(true, new Vector2(3413, 1920)), (true, new Vector2(3072, 1920)), (false, new Vector2(1200, 1920))], calls);
        // Back in portrait the column returns: (1200 - 1080) / 2 = 60.
        Assert.Equal(new RectF(60f, 0f, 1080f, 1920f), Rect(menu.Node));
    }
}
