/*
 * Plays the gallery scenes through a SceneDriver, which presses nodes by path, sends keys and
 * steps frames, while UIManager tells which pages are showing. Most tests come in through Open,
 * which returns once the styles page is up. After that they go by turns: press, wait for the
 * IsShowing states to change, then let half a second pass before the next press. With a
 * GalleryTour the gallery makes the moves itself, and the test only steps frames and looks at the
 * result.
 */
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Scenes;
using Fusheng.Testing;

namespace Fusheng.Tests.Shell;

public class GalleryTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>
    /// Sets the static text measurer before booting, so text is measured without a display from the
    /// first layout on. The default tour, None, leaves the moves to the test.
    /// </summary>
    private static SceneDriver Open(GalleryTour tour = GalleryTour.None)
    {
        TextMeasurer.Current = HeadlessTextMeasurer.Instance;
        var loop = new GameLoop();
        Gallery.Boot(loop, tour);
        var play = new SceneDriver(loop);
        // The manager may not exist in the first frames, so the null-tolerant lookup is compared
        // with true: a missing manager or page counts as not yet showing instead of throwing.
        play.WaitUntil(() => UIManager.InstanceOrNull?.TryGetUI<GalleryStyles>(out var s) == true && s.IsShowing, "the styles page to show");
        play.Seconds(0.3f);
        return play;
    }

    [Fact]
    public void Every_bench_scene_boots_and_draws_its_first_page()
    {
        foreach (var (name, boot) in SceneBench.Scenes.Where(s => s.Key.StartsWith("gallery", StringComparison.Ordinal)))
        {
            // The field's context serves only one boot. Each scene in the loop gets a new one, so
            // pages and managers of the scene before it cannot satisfy the check below.
            EngineContext.StartFresh();
            TextMeasurer.Current = HeadlessTextMeasurer.Instance;
            var loop = new GameLoop();
            boot(loop, null);
            var play = new SceneDriver(loop);
            play.Seconds(1f);
            Assert.True(UIManager.Instance.Get<GalleryStyles>().Node.ActiveInHierarchy, name);
        }
    }

    [Fact]
    public void The_styles_page_opens_each_demo_page_and_comes_back()
    {
        var play = Open();
        (string Button, Func<UIBase> Page, string Back)[] demos =
        [
            ("Canvas/Styles/Bg/Body/Nav/Motion", () => UIManager.Instance.Get<GalleryMotion>(), "Canvas/Motion/Bg/Body/Back"),
            ("Canvas/Styles/Bg/Body/Nav/Tips", () => UIManager.Instance.Get<GalleryTips>(), "Canvas/TipKinds/Bg/Body/Back"),
            ("Canvas/Styles/Bg/Body/Nav/List", () => UIManager.Instance.Get<GalleryList>(), "Canvas/List/Bg/Body/Back"),
        ];
        var styles = UIManager.Instance.Get<GalleryStyles>();
        // Each page sits behind a delegate, so it is looked up only when a wait polls it, after
        // the button has been pressed, and not while the table is built.
        foreach (var (button, page, back) in demos)
        {
            play.Press(button);
            // Waits for both halves of the change. The new page showing is not enough, since the
            // styles page could still be on its way out when the next press comes.
            play.WaitUntil(() => page().IsShowing && !styles.IsShowing, button + " to open its page");
            play.Seconds(0.5f);
            play.Press(back);
            play.WaitUntil(() => styles.IsShowing && !page().IsShowing, back + " to bring the styles back");
            play.Seconds(0.5f);
        }
    }

    [Fact]
    public void The_keyboard_opens_the_demo_pages_and_escape_goes_back_from_the_top_page_down()
    {
        var play = Open();
        var styles = UIManager.Instance.Get<GalleryStyles>();
        var motion = UIManager.Instance.Get<GalleryMotion>();
        var popup = UIManager.Instance.Get<GalleryPopup>();
        play.Key(Key.D1);
        play.WaitUntil(() => motion.IsShowing, "1 to open the motion page");
        play.Seconds(0.5f);
        play.Press("Canvas/Motion/Bg/Body/Popup");
        play.WaitUntil(() => popup.IsShowing, "the popup");
        play.Seconds(0.5f);

        // Two pages are open here, so one escape must take away only the upper one; the second
        // escape then acts on the motion page.
        play.Key(Key.Escape); // the popup closes first, the motion page stays
        play.WaitUntil(() => !popup.IsShowing, "escape to close the popup");
        Assert.True(motion.IsShowing);
        play.Seconds(0.5f);
        play.Key(Key.Escape);
        play.WaitUntil(() => styles.IsShowing && !motion.IsShowing, "escape to go back to the styles");
    }

    [Fact]
    public void The_motion_page_plays_a_swap_an_overlay_and_a_popup()
    {
        var play = Open();
        play.Press("Canvas/Styles/Bg/Body/Nav/Motion");
        var motion = UIManager.Instance.Get<GalleryMotion>();
        play.WaitUntil(() => motion.IsShowing, "the motion page");
        play.Seconds(0.5f);

        // The swap hides the motion page before the sheet shows.
        play.Press("Canvas/Motion/Bg/Body/Swap");
        var sheet = UIManager.Instance.Get<GallerySheet>();
        play.WaitUntil(() => sheet.IsShowing, "the sheet");
        // Checked in the very frame the wait ends, with no pause between, so it proves the order:
        // the motion page was already hidden when the sheet first counted as showing.
        Assert.False(motion.IsShowing);
        play.Seconds(0.5f);
        play.Press("Canvas/Sheet/Bg/Body/Back");
        play.WaitUntil(() => motion.IsShowing && !sheet.IsShowing, "back to motion");
        play.Seconds(0.5f);

        // The overlay leaves the motion page on screen under it.
        play.Press("Canvas/Motion/Bg/Body/Overlay");
        var overlay = UIManager.Instance.Get<GalleryOverlay>();
        play.WaitUntil(() => overlay.IsShowing, "the overlay");
        Assert.True(motion.IsShowing);
        play.Seconds(0.5f);
        play.Press("Canvas/Overlay/Bg/Body/Sheet/Back");
        play.WaitUntil(() => !overlay.IsShowing, "the overlay to close");
        play.Seconds(0.5f);

        // The popup grows from its start scale to full size, then takes presses.
        play.Press("Canvas/Motion/Bg/Body/Popup");
        var dialog = play.Find("Canvas/Popup/Bg/Dialog");
        // A few frames in, the scale must lie strictly between start and full size. The upper
        // bound of 0.99 fails a popup that appears at full size at once.
        play.Step(3);
        Assert.InRange(dialog.LocalScale.X, 0.6f, 0.99f);
        play.Seconds(0.4f);
        Assert.Equal(1f, dialog.LocalScale.X, 3);
        play.Press("Canvas/Popup/Bg/Dialog/Ok");
        play.WaitUntil(() => !UIManager.Instance.Get<GalleryPopup>().IsShowing, "the popup to close");
    }

    [Fact]
    public void The_list_page_scrolls_a_thousand_weeks_on_the_rows_that_fit_the_view()
    {
        var play = Open(GalleryTour.List);
        var list = UIManager.Instance.Get<GalleryList>();
        play.WaitUntil(() => list.IsShowing, "the list page");
        play.Step(45);
        var rows = list.Rows;
        // Rows in use plus rows kept idle give the number ever built. Taking it before and after
        // the scroll shows that moving to the end reuses rows instead of making new ones.
        var made = rows.Rows.Count + rows.IdleRows;
        Assert.InRange(rows.Rows.First().Index, 400, 600); // the tour jumped to the middle
        Assert.Equal(Gallery.ListRows, rows.Data.Count);

        play.Step(60);
        rows.ScrollToEnd();
        play.Step();
        // Indexes start at zero and the labels at one, so the last row of a thousand has index 999
        // and reads week 1000.
        Assert.Equal(Gallery.ListRows - 1, rows.Rows.Last().Index);
        Assert.Equal("第1000周", rows.Rows.Last().Week.Text);
        Assert.Equal(made, rows.Rows.Count + rows.IdleRows);
        Assert.True(made <= 12, $"{made} rows for a view of about nine");
    }

    [Fact]
    public void The_tips_page_raises_every_kind_of_tip()
    {
        var play = Open(GalleryTour.Tips);
        play.WaitUntil(() => UIManager.Instance.Get<GalleryTips>().IsShowing, "the tips page");
        // The tour makes its first press at frame FirstPress; the 45 frames after it leave time
        // for the tips to be raised while they are still on screen.
        play.Step(GalleryTourPlayer.FirstPress + 45);

        var sliders = play.Find("Canvas/Tips").GetComponentsInChildren<TipSlider>();
        Assert.Equal(3, sliders.Length);
        // Three distinct targets among three sliders means no two share a height.
        Assert.Equal(3, sliders.Select(s => s.TargetY).Distinct().Count()); // stacked, not on top of each other
        Assert.Single(play.Find("Canvas/Tips").GetComponentsInChildren<TipBreathe>());
        Assert.Equal(3, play.Find("Canvas/ValueTips").GetComponentsInChildren<ValueTip>().Length);
        Assert.True(UIManager.Instance.Get<Tip>().IsPrompting);
    }
}
