/*
 * Drives pages and toggles on a PageStage and reads the result from opacity, scale, music volume,
 * click count, log lines and what can be pressed. Most tests add pages, attach a toggle, start the
 * stage, play long enough for the opening transition to end, and only then press or trigger.
 * MenuAndDetail and DetailWithMusicAndPopup set up the common page pairs, and AlphaWhenShown
 * samples a switch from one page to the other. Every test gets its own instance and stage, while
 * the console flag of the log is static and has to be put back by Dispose.
 */
using System.Numerics;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Tests.Core;

namespace Fusheng.Tests.Framework.Pages;

/// <summary>Showing, hiding, pausing and resuming pages, and the four toggle kinds, played frame by frame.</summary>
public sealed class PageTransitionTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    /// <summary>
    /// Read by the initializer, which runs before the constructor body turns the console off, so
    /// Dispose restores the value from before the test.
    /// </summary>
    private readonly bool _console = Log.ConsoleEnabled;
    private readonly PageStage _stage;

    public PageTransitionTests()
    {
        Log.ConsoleEnabled = false;
        _stage = new PageStage();
    }

    public void Dispose() => Log.ConsoleEnabled = _console;

    /// <summary>
    /// Starts the stage with the menu shown and the detail page hidden, then plays 0.3 seconds so
    /// that the menu's fade-in is over when the pages are returned. Toggles are attached by the
    /// caller afterwards.
    /// </summary>
    private (MenuPage Menu, DetailPage Detail) MenuAndDetail(bool music = false)
    {
        var menu = _stage.AddPage<MenuPage>("Menu", p =>
        {
            p._defaultShow = true;
            p._isFade = true;
            p._bgmClip = music ? PageStage.Theme : null;
        });
        var detail = _stage.AddPage<DetailPage>("Detail", p => p._isFade = true);
        _stage.Start();
        _stage.Play.Seconds(0.3f);
        return (menu, detail);
    }

    // A shown detail page with music of its own and a popup to open over it; not started yet.
    private (DetailPage Detail, PopupPage Popup) DetailWithMusicAndPopup(float? musicFadeOut = null)
    {
        var detail = _stage.AddPage<DetailPage>("Detail", p =>
        {
            p._defaultShow = true;
            p._isFade = true;
            p._bgmClip = PageStage.Theme;
            // Without a value the page keeps its own default fade-out time.
            if (musicFadeOut is { } fade) p._bgmFadeOut = fade;
        });
        var popup = _stage.AddPage<PopupPage>("Popup", p => p._isFade = true);
        return (detail, popup);
    }

    // Steps frame by frame until the toggle's run ends; the opacity the leaving page had in the
    // first frame the arriving page showed (-1 if it never did).
    private float AlphaWhenShown(UIBase leaving, UIBase arriving, PageToggle toggle)
    {
        var alpha = -1f;
        // The condition doubles as a per-frame probe. The toggle must already be running when this
        // starts, otherwise the wait ends at its first check.
        _stage.Play.WaitUntil(() =>
        {
            // The negative start value marks "not seen yet", so later frames cannot overwrite the
            // first reading.
            if (arriving.IsShowing && alpha < 0f)
            {
                alpha = leaving.CanvasGroup.Alpha;
            }

            return !toggle.IsRunning;
        }, "the toggle's run to end", 60);
        return alpha;
    }

    [Fact]
    public void Show_pause_with_close_hides_the_anchor_completely_before_the_new_page_shows()
    {
        var (menu, detail) = MenuAndDetail();
        var toggle = menu.Find("Go")!.AddComponent<OpenDetail>();
        Assert.True(menu.IsShowing);
        Assert.Equal(0f, detail.CanvasGroup.Alpha);

        // Frame by frame: the detail page may show only once the menu is at its hidden opacity.
        _stage.Play.Press("Canvas/Menu/Bg/Go");
        // Zero proves two things: the detail page did appear, since -1 would come back otherwise,
        // and the menu was fully hidden by then.
        Assert.Equal(0f, AlphaWhenShown(menu, detail, toggle));
        Assert.False(menu.IsShowing);
        Assert.True(detail.IsShowing);
        Assert.Equal(1f, detail.CanvasGroup.Alpha);
        Assert.Equal(1, _stage.Clicks);
        Assert.False(_stage.Play.CanPress("Canvas/Menu/Bg/Go"));
        Assert.True(_stage.Play.CanPress("Canvas/Detail/Bg/Go"));
    }

    /// <summary>
    /// OpenPopupOverDetail chooses NextOperate.Show, so the detail page is paused without being
    /// hidden. Its music fade-out is set to one second to make the halfway volume easy to check.
    /// </summary>
    [Fact]
    public void Show_pause_with_show_leaves_the_anchor_on_screen_and_only_fades_its_music()
    {
        var (detail, popup) = DetailWithMusicAndPopup(musicFadeOut: 1f);
        var toggle = detail.Find("Go")!.AddComponent<OpenPopupOverDetail>();
        _stage.Start();
        // A music unit starts at volume 0 and fades in, so the test waits until it is at full
        // volume before pausing the page.
        _stage.Play.Seconds(2.5f);
        var music = Assert.Single(_stage.MusicUnits);
        Assert.Equal(1f, music.Source.Volume);

        _stage.Play.Press("Canvas/Detail/Bg/Go");
        _stage.Play.Seconds(0.5f);
        Assert.True(detail.IsShowing);
        Assert.Equal(1f, detail.CanvasGroup.Alpha);
        Assert.True(popup.IsShowing);
        Assert.InRange(music.Source.Volume, 0.4f, 0.6f); // halfway through its one-second fade
        // 0.5 + 0.6 = 1.1 seconds have now passed, just beyond the one-second fade.
        _stage.Play.Seconds(0.6f);
        Assert.Equal(0f, music.Source.Volume);
        // Pausing silences the unit but the page keeps it, still active, so that a later resume
        // can fade the same unit back in.
        Assert.Same(music, detail.BgmUnit);
        Assert.True(music.Node.ActiveSelf);
        Assert.False(toggle.IsRunning);
    }

    [Fact]
    public void Close_resume_with_close_hides_the_page_before_the_anchor_comes_back_with_fresh_music()
    {
        var (menu, detail) = MenuAndDetail(music: true);
        menu.Find("Go")!.AddComponent<OpenDetail>();
        var back = detail.Find("Go")!.AddComponent<BackToMenu>();
        _stage.Play.Press("Canvas/Menu/Bg/Go");
        _stage.Play.WaitUntil(() => detail.IsShowing && detail.CanvasGroup.Alpha == 1f, "the detail page to show");
        // Kept before the switch back, because the menu holds a different unit once it shows
        // again.
        var firstMusic = _stage.MusicUnits[0];

        _stage.Play.Press("Canvas/Detail/Bg/Go");
        // The roles are swapped here: the detail page leaves and the menu arrives.
        Assert.Equal(0f, AlphaWhenShown(detail, menu, back));
        Assert.True(menu.IsShowing);
        Assert.Equal(1f, menu.CanvasGroup.Alpha);
        // One unit from the menu's first showing and one from its return; the detail page has no
        // music.
        Assert.Equal(2, _stage.MusicUnits.Count);
        Assert.NotSame(firstMusic, menu.BgmUnit);
        // Long enough for the old unit's fade-out to end. The stage's ReturnToPool deactivates the
        // node, which is how the hand-back is seen.
        _stage.Play.Seconds(2.1f);
        Assert.False(firstMusic.Node.ActiveSelf); // faded out and handed back
    }

    /// <summary>
    /// The counterpart of pausing with Show: the detail page never left the screen, so resuming it
    /// brings back its paused music unit and requests no second one.
    /// </summary>
    [Fact]
    public void Close_resume_with_show_only_resumes_the_anchor_and_fades_its_music_back_in()
    {
        var (detail, popup) = DetailWithMusicAndPopup();
        detail.Find("Go")!.AddComponent<OpenPopupOverDetail>();
        popup.Find("Go")!.AddComponent<ClosePopupBackToDetail>();
        _stage.Start();
        _stage.Play.Seconds(2.1f);
        _stage.Play.Press("Canvas/Detail/Bg/Go");
        // Uses the default music fade-out, so the wait is longer than in the test that sets one
        // second.
        _stage.Play.Seconds(2.1f);
        var music = Assert.Single(_stage.MusicUnits);
        Assert.Equal(0f, music.Source.Volume);

        _stage.Play.Press("Canvas/Popup/Bg/Go");
        _stage.Play.Seconds(1f);
        Assert.False(popup.IsShowing);
        Assert.Equal(0f, popup.CanvasGroup.Alpha);
        Assert.True(detail.IsShowing);
        Assert.InRange(music.Source.Volume, 0.3f, 0.5f); // the popup's fade-out, then a second of the two-second fade-in
        // 1 + 1.3 = 2.3 seconds cover the popup's fade-out and the whole two-second fade-in.
        _stage.Play.Seconds(1.3f);
        Assert.Equal(1f, music.Source.Volume);
        Assert.Single(_stage.MusicUnits); // the same unit, no new music
    }

    /// <summary>
    /// GuardedOpenDetail returns a completed task instead of calling the base OnTrigger, so neither
    /// the click sound nor the page switch may happen.
    /// </summary>
    [Fact]
    public void A_refused_toggle_does_nothing_and_plays_no_sound_until_it_is_allowed()
    {
        var (menu, detail) = MenuAndDetail();
        var toggle = menu.Find("Go")!.AddComponent<GuardedOpenDetail>();

        _stage.Play.Press("Canvas/Menu/Bg/Go");
        _stage.Play.Seconds(0.5f);
        Assert.Equal(0, _stage.Clicks);
        Assert.True(menu.IsShowing);
        Assert.False(detail.IsShowing);

        // The condition is read on each trigger, so the same toggle works from the next press on.
        toggle.Allowed = true;
        _stage.Play.Press("Canvas/Menu/Bg/Go");
        _stage.Play.Seconds(0.5f);
        Assert.Equal(1, _stage.Clicks);
        Assert.True(detail.IsShowing);
    }

    [Fact]
    public void A_quick_second_press_is_ignored_so_exactly_one_page_ends_on_screen()
    {
        var (menu, detail) = MenuAndDetail();
        var toggle = menu.Find("Go")!.AddComponent<OpenDetail>();
        // Opened after the menu has been shown, so the counts below cover only lines written by
        // the switch.
        using var log = new LogCapture();

        // Two presses two frames apart, the second while the menu is still fading out.
        _ = _stage.Play.Run(toggle.Trigger);
        _stage.Play.Step(2);
        // Trigger goes straight to the toggle and bypasses the input system. What holds this call
        // back is therefore the toggle itself and not the fading page refusing presses.
        var second = _stage.Play.Run(toggle.Trigger);
        // The ignored call does not finish at once: its task is still pending while the first run
        // goes on.
        Assert.False(second.IsCompleted);
        _stage.Play.Seconds(1f);

        Assert.Equal(1, _stage.Clicks);
        Assert.Equal(1, log.Count("ui Menu closed"));
        Assert.Equal(1, log.Count("ui Detail showing"));
        Assert.False(menu.IsShowing);
        Assert.True(detail.IsShowing);
        Assert.Equal(0f, menu.CanvasGroup.Alpha);
    }

    [Fact]
    public void A_leaving_page_takes_no_presses_while_it_fades()
    {
        var (menu, _) = MenuAndDetail();
        menu.Find("Go")!.AddComponent<OpenDetail>();
        // Placed 300 above "Go" so that the two do not overlap: at a height of 120 they span -60
        // to 60 and 240 to 360.
        var other = PageStage.AddButton(menu.Bg, "Other", 300f);
        var otherPresses = 0;
        other.OnClick.AddListener(() => otherPresses++);

        _stage.Play.Press("Canvas/Menu/Bg/Go");
        // Confirms the menu is really in mid-fade; a press on a page already gone would prove
        // nothing about leaving pages.
        Assert.True(menu.CanvasGroup.Alpha is > 0.3f and < 1f);
        _stage.Play.PressAt(other.Node.GetWorldRect().Center);
        Assert.Equal(0, otherPresses);
    }

    [Fact]
    public void A_page_asked_back_while_it_leaves_finishes_leaving_then_shows_again()
    {
        var popup = _stage.AddPage<PopupPage>("Popup", p =>
        {
            p._defaultShow = true;
            p._isFade = true;
        });
        _stage.Start();
        _stage.Play.Seconds(0.3f);

        var hide = _stage.Play.Run(popup.OnHide);
        // A few frames in, the hide has begun but is not finished, so both calls below meet a page
        // that is leaving.
        _stage.Play.Step(3);
        Assert.Same(hide, _stage.Play.Run(popup.OnHide)); // the same hide, not a second one
        // The show must wait for the running hide instead of cutting it short, which is why the
        // hide is checked as completed once the show ends.
        var show = _stage.Play.Run(popup.OnShow);
        _stage.Play.WaitUntil(() => show.IsCompleted, "the page to come back", 60);

        Assert.True(hide.IsCompleted);
        Assert.True(popup.IsShowing);
        Assert.Equal(1f, popup.CanvasGroup.Alpha);
        Assert.True(_stage.Play.CanPress("Canvas/Popup/Bg/Go"));
    }

    /// <summary>
    /// Guards against a flash: a fade-out run on a hidden page could raise its opacity before
    /// lowering it again.
    /// </summary>
    [Fact]
    public void Hiding_a_hidden_page_leaves_it_invisible()
    {
        var popup = _stage.AddPage<PopupPage>("Popup", p => p._isFade = true);
        _stage.Start();

        var hide = _stage.Play.Run(popup.OnHide);
        // Sampled after each step, since a single visible frame in the middle would be missed by
        // looking only at the end.
        var highest = 0f;
        for (var i = 0; i < 20; i++)
        {
            _stage.Play.Step();
            highest = MathF.Max(highest, popup.CanvasGroup.Alpha);
        }

        Assert.True(hide.IsCompleted);
        Assert.Equal(0f, highest);
        Assert.False(popup.IsShowing);
    }

    /// <summary>
    /// The page has music and a growing panel, the two things a repeated show could wrongly start
    /// over.
    /// </summary>
    [Fact]
    public void Showing_a_shown_page_changes_nothing()
    {
        var popup = _stage.AddPage<PopupPage>("Popup", p =>
        {
            p._defaultShow = true;
            p._bgmClip = PageStage.Theme;
        }, scale: true);
        _stage.Start();
        _stage.Play.Seconds(0.3f);
        using var log = new LogCapture();

        var again = _stage.Play.Run(popup.OnShow);

        // There is no transition to wait for, so the task is complete on return, yet the "showed"
        // line is still logged.
        Assert.True(again.IsCompleted);
        Assert.True(log.Has("ui Popup showed"));
        Assert.Single(_stage.MusicUnits);
        Assert.False(popup._scale!.IsAnimating);
        // Full size, not the smaller size from which a growing panel starts.
        Assert.Equal(Vector3.One, popup._scale.Node.LocalScale);
    }

    /// <summary>
    /// Follows one fade in and one fade out. RecordingPage is used because the opacity falls from
    /// 0.3 to 0 on closing, so 0.3 could not be read afterwards.
    /// </summary>
    [Fact]
    public void A_fading_page_fades_in_to_1_and_out_to_0_3_before_it_drops_to_0()
    {
        var popup = _stage.AddPage<RecordingPage>("Popup", p => p._isFade = true);
        _stage.Start();
        Assert.Equal(0f, popup.CanvasGroup.Alpha);
        Assert.False(popup.CanvasGroup.Interactable);

        var show = _stage.Play.Run(popup.OnShow);
        Assert.True(popup.IsShowing); // at once, before the fade ends
        Assert.True(popup.CanvasGroup.Interactable);
        _stage.Play.Seconds(0.1f);
        Assert.InRange(popup.CanvasGroup.Alpha, 0.3f, 0.99f);
        _stage.Play.WaitUntil(() => show.IsCompleted, "the fade-in to end", 14);
        Assert.Equal(1f, popup.CanvasGroup.Alpha);

        var hide = _stage.Play.Run(popup.OnHide);
        _stage.Play.Seconds(0.1f);
        Assert.InRange(popup.CanvasGroup.Alpha, 0.31f, 0.99f);
        Assert.True(popup.IsShowing); // until the fade-out ends
        _stage.Play.WaitUntil(() => hide.IsCompleted, "the fade-out to end", 14);
        // Compared to three decimals, as the value comes out of a floating-point fade.
        Assert.Equal(0.3f, popup.AlphaWhenClosing, 3);
        Assert.Equal(0f, popup.CanvasGroup.Alpha);
        Assert.False(popup.IsShowing);
        Assert.False(popup.CanvasGroup.BlocksRaycasts);
    }

    [Fact]
    public void The_scale_animator_grows_the_page_and_lets_it_take_input_only_once_grown()
    {
        var popup = _stage.AddPage<PopupPage>("Popup", scale: true);
        _stage.Start();
        var panel = popup._scale!.Node;
        // A hidden page that grows in waits at 0.6 of its size, and returns to that when hidden
        // again.
        Assert.Equal(new Vector3(0.6f), panel.LocalScale);
        Assert.Equal(0f, popup.CanvasGroup.Alpha);

        _ = _stage.Play.Run(popup.OnShow);
        _stage.Play.Seconds(0.1f);
        Assert.InRange(panel.LocalScale.X, 0.61f, 0.99f);
        // Input is refused during growth although the button is already partly visible.
        Assert.False(_stage.Play.CanPress("Canvas/Popup/Bg/Panel/Go"));
        // Growing, it already covers what lies beneath: its own background takes the press.
        Assert.Same(popup.Bg, _stage.Loop.Input.Raycast(Fusheng.Testing.SceneDriver.CentreOf(_stage.Play.Find("Canvas/Popup/Bg/Panel/Go")))?.Node);
        // 0.1 + 0.12 = 0.22 seconds in all, after which the growth must have ended at exactly full
        // size.
        _stage.Play.Seconds(0.12f);
        Assert.Equal(Vector3.One, panel.LocalScale);
        Assert.Equal(1f, popup.CanvasGroup.Alpha);
        Assert.True(_stage.Play.CanPress("Canvas/Popup/Bg/Panel/Go"));

        _ = _stage.Play.Run(popup.OnHide);
        _stage.Play.Seconds(0.22f);
        Assert.Equal(new Vector3(0.6f), panel.LocalScale);
        Assert.Equal(0f, popup.CanvasGroup.Alpha);
        Assert.False(_stage.Play.CanPress("Canvas/Popup/Bg/Panel/Go"));
    }

    [Fact]
    public void Trigger_runs_a_toggle_that_has_no_button_as_a_press_would()
    {
        var (menu, detail) = MenuAndDetail();
        // The node carries no Button, so m_TriggerButton stays null and Trigger is the way to run
        // this toggle.
        var toggle = _stage.Canvas.CreateChild("Code").AddComponent<OpenDetail>();
        Assert.Null(toggle.m_TriggerButton);

        var run = _stage.Play.Run(toggle.Trigger);
        _stage.Play.WaitUntil(() => run.IsCompleted, "the run to end", 60);

        Assert.Equal(1, _stage.Clicks);
        Assert.False(menu.IsShowing);
        Assert.True(detail.IsShowing);
    }

    [Fact]
    public void Show_and_close_toggles_open_and_close_a_page_over_whatever_is_shown()
    {
        var (menu, _) = MenuAndDetail();
        var popup = _stage.AddPage<PopupPage>("Popup", scale: true);
        // Offset by 300 so that it does not lie on the menu's "Go" button.
        PageStage.AddButton(menu.Bg, "Open", 300f).Node.AddComponent<ShowPopup>();
        popup.Find("Panel/Go")!.AddComponent<ClosePopup>();
        // The popup and both toggles were added after the stage had started, so one step lets them
        // start before the first press.
        _stage.Play.Step();

        _stage.Play.Press("Canvas/Menu/Bg/Open");
        _stage.Play.Seconds(0.3f);
        Assert.True(popup.IsShowing);
        Assert.True(menu.IsShowing);

        _stage.Play.Press("Canvas/Popup/Bg/Panel/Go");
        _stage.Play.Seconds(0.3f);
        Assert.False(popup.IsShowing);
        Assert.True(menu.IsShowing);
        Assert.True(_stage.Play.CanPress("Canvas/Menu/Bg/Open"));
        // One click for opening and one for closing.
        Assert.Equal(2, _stage.Clicks);
    }

    /// <summary>
    /// Neither DetailPage nor PopupPage is added here, so both toggle kinds look up a class the
    /// registry does not hold.
    /// </summary>
    [Fact]
    public void A_toggle_whose_page_is_missing_says_so_once_and_does_nothing()
    {
        var menu = _stage.AddPage<MenuPage>("Menu", p => p._defaultShow = true);
        var toggle = menu.Find("Go")!.AddComponent<OpenDetail>();
        PageStage.AddButton(menu.Bg, "Popup", 300f).Node.AddComponent<ShowPopup>();
        _stage.Start();
        using var log = new LogCapture();

        _stage.Play.Press("Canvas/Menu/Bg/Go");
        _stage.Play.Press("Canvas/Menu/Bg/Go");
        // The third attempt by the same toggle. It must return a successfully completed task, not
        // a fault, and add no further log line.
        Assert.True(_stage.Play.Run(toggle.Trigger).IsCompletedSuccessfully);
        _stage.Play.Press("Canvas/Menu/Bg/Popup");
        _stage.Play.Press("Canvas/Menu/Bg/Popup");

        Assert.Single(log.All, l => l.Contains($"OpenDetail: no page of class {nameof(DetailPage)} is registered", StringComparison.Ordinal));
        Assert.Single(log.All, l => l.Contains($"ShowPopup: no page of class {nameof(PopupPage)} is registered", StringComparison.Ordinal));
        // The missing page is reported, but not as an error.
        Assert.Empty(log.Errors);
        Assert.Equal(0, _stage.Clicks);
        Assert.True(menu.IsShowing);
    }

    /// <summary>
    /// Pages register when their component is added, so the registry can be read here without
    /// starting the stage.
    /// </summary>
    [Fact]
    public void The_registry_keeps_the_later_page_of_a_class_and_a_page_without_bg_uses_its_own_node()
    {
        var first = _stage.AddPage<PopupPage>("First");
        var second = _stage.AddPage<PopupPage>("Second");
        var bare = _stage.Canvas.CreateChild("Bare").AddComponent<BarePage>();

        Assert.True(_stage.Pages.TryGetUI<PopupPage>(out var found));
        Assert.Same(second, found);
        Assert.NotSame(first, found);
        // A failed lookup returns false and gives null, so callers can test either.
        Assert.False(_stage.Pages.TryGetUI<MenuPage>(out var none));
        Assert.Null(none);
        Assert.Same(bare.Node, bare.Bg);
    }

    /// <summary>
    /// Names no background node, so Bg falls back to the page's own node.
    /// </summary>
    private sealed class BarePage : UIBase
    {
        public override string BgNodeName => string.Empty;

        protected override void Register() => UIManager.Instance.Register(this);
    }

    private sealed class RecordingPage : UIBase
    {
        /// <summary>
        /// Outside the range of an opacity, so a Close that never ran cannot pass for a recorded
        /// value.
        /// </summary>
        public float AlphaWhenClosing = -1f;

        protected override void Register() => UIManager.Instance.Register(this);

        protected override void Close()
        {
            // Must be read before base.Close, after which the opacity is 0.
            AlphaWhenClosing = CanvasGroup.Alpha;
            base.Close();
        }
    }
}
