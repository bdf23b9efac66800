/*
 * Builds a full page and a dialog with PageLayout and plays them as a user would. The menu's Open
 * button shows the popup, and the popup's Ok button hides it. Between the steps the test checks
 * which buttons can be pressed, because the dialog must block the menu without hiding it.
 */
using Fusheng.Engine;
using Fusheng.Framework;

namespace Fusheng.Tests.Framework.Pages;

/// <summary>The two page shapes a scene builder writes: a full sheet, and a dialog over a dimmed screen.</summary>
public sealed class PageLayoutTests
{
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
        // The dialog's nodes already exist while it is hidden, so its button must be shown to be
        // out of reach.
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
        _stage.Play.Press("Canvas/Menu/Bg/Body/Other");
        // The count of 1 proves that the menu takes presses again once the dialog has gone.
        Assert.Equal(1, menuPresses);
    }
}
