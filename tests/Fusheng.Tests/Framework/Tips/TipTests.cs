/*
 * Raises slider, value, breathe and prompt tips on a bare stage and checks what shows: place,
 * opacity, text, and how many tips are made or idle. The constructor builds the tip layer on the
 * stage's canvas and starts it. A test then raises a tip through a static hook or an event, lets
 * time pass with Play, and reads the tip's node, so the waits are sums against each tip's own
 * lifetime. The tips go back to a pool when they end, and several tests count that pool or expect
 * the same object back.
 */
using System.Numerics;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Scenes;
using Fusheng.Tests.Framework.Pages;

namespace Fusheng.Tests.Framework.Tips;

/// <summary>The three kinds of tip and the prompt page, raised through their hooks as the screens raise them.</summary>
public sealed class TipTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the fresh engine context is there
    /// before the stage and the tip layer are made.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();
    /// <summary>
    /// Read before the constructor turns the console off, so Dispose can put the static setting
    /// back as it was.
    /// </summary>
    private readonly bool _console = Log.ConsoleEnabled;
    private readonly PageStage _stage;
    private readonly TipLayerParts _tips;

    /// <summary>
    /// xUnit makes a new instance for each case, so each one starts with empty pools; the exact
    /// idle counts below depend on that.
    /// </summary>
    public TipTests()
    {
        Log.ConsoleEnabled = false;
        _stage = new PageStage();
        _tips = TipLayer.Build(_stage.Canvas);
        _stage.Start();
    }

    public void Dispose() => Log.ConsoleEnabled = _console;

    /// <summary>
    /// Finished tips stay under the queue as inactive nodes, so with those included the length is
    /// the number of slider tips made so far.
    /// </summary>
    private TipSlider[] SliderTips() => _tips.Queue.Node.GetComponentsInChildren<TipSlider>(includeInactive: true);

    /// <summary>
    /// Heights are measured from the area's centre: 500 above the bottom of 1920 is 500 - 960 =
    /// -460. All three rise the same distance, 560 + 2h, which keeps them h apart from start to
    /// end.
    /// </summary>
    [Fact]
    public void Three_messages_in_one_frame_stack_up_one_tip_height_apart_and_fade_between_one_and_three_seconds()
    {
        TipQueue.ShowTipAction("已经选择了3个天赋");
        TipQueue.ShowTipAction("属性未分配完");
        TipQueue.ShowTipAction("第三条");
        var tips = SliderTips().OrderBy(t => t.Index).ToArray();
        Assert.Equal(3, tips.Length);
        var h = tips[0].Rect.Size.Y;
        // The first starts 500 above the bottom of a 1920 area, whose pivot is its centre; each later
        // one a tip height below the one before, so none rises through another.
        Assert.Equal([-460f, -460f - h, -460f - 2 * h], tips.Select(t => t.LocalY));

        // Just short of the one second at which the fade begins, so opacity must still be exactly
        // 1.
        _stage.Play.Seconds(0.95f);
        Assert.All(tips, t => Assert.Equal(1f, t.CanvasGroup.Alpha));
        // Now at 2.15 s. An even fade from 1 s to 3 s would leave 1 - 1.15 / 2, about 0.43, inside
        // the range checked below.
        _stage.Play.Seconds(1.2f);
        Assert.Equal([100f + 2 * h, 100f + h, 100f], tips.Select(t => t.LocalY));
        Assert.All(tips, t => Assert.InRange(t.CanvasGroup.Alpha, 0.3f, 0.6f));

        // Now at 3.05 s, just past the end of the fade; the tips are switched off and handed back,
        // not destroyed.
        _stage.Play.Seconds(0.9f);
        Assert.All(tips, t => Assert.False(t.Node.ActiveSelf));
        Assert.Equal(3, _tips.Queue.IdleCount(TipType.UpSlider));
    }

    /// <summary>
    /// Two tips are made and left to end, then five single messages must be served from those two.
    /// Each round waits 3.1 s, past the three-second life, so one tip at most is active when the
    /// next is raised.
    /// </summary>
    [Fact]
    public void Tips_are_reused_and_a_reused_tip_starts_again_from_the_bottom_with_its_place_reset()
    {
        TipQueue.ShowTipAction("一");
        TipQueue.ShowTipAction("二");
        _stage.Play.Seconds(3.1f);
        var made = SliderTips();

        for (var round = 0; round < 5; round++)
        {
            TipQueue.ShowTipAction("再来");
            var tip = Assert.Single(SliderTips(), t => t.Node.ActiveSelf);
            Assert.Equal(-460f, tip.LocalY, 2);
            // A tip with later ones below it ends higher than 100, so a reused tip that kept its
            // old place would fail here.
            Assert.Equal(100f, tip.TargetY);
            _stage.Play.Seconds(3.1f);
        }

        Assert.Equal(made.Length, SliderTips().Length);
    }

    /// <summary>
    /// Covers the three forms of the text: a plus for gains, a minus for losses, and a bare 0.
    /// </summary>
    [Theory]
    [InlineData(5, "+5")]
    [InlineData(-5, "-5")]
    [InlineData(0, "0")]
    public void A_value_tip_shows_its_sign_and_rises_fifty_units_while_it_fades(int value, string text)
    {
        var at = new Vector2(300f, 800f);
        ValueTipManager.ShowTipRectTransform(at, value);
        var tip = Assert.Single(_tips.Values.Node.GetComponentsInChildren<ValueTip>());
        Assert.Equal(text, tip._text!.Text);
        Assert.Equal(tip._minTextSize, tip._text.FontSize);
        Assert.Equal(at, tip.Rect.GetCanvasPosition());

        // The whole rise takes 1.5 s, and half the time squared is a quarter: 50 x 0.25 = 12.5.
        // Canvas Y grows downwards, so rising subtracts.
        _stage.Play.Seconds(0.75f); // half way: a quarter of the rise (it speeds up), half the opacity
        Assert.Equal(800f - 12.5f, tip.Rect.GetCanvasPosition().Y, 0);
        Assert.Equal(0.5f, tip._canvasGroup!.Alpha, 1);

        _stage.Play.Seconds(0.8f);
        Assert.False(tip.Node.ActiveSelf);
        Assert.Equal(1, _tips.Values.IdleCount);
    }

    /// <summary>
    /// The first value makes the one tip and lets it end; after that, neither showing it again nor
    /// adding to it may allocate a byte.
    /// </summary>
    [Fact]
    public void A_tip_shown_again_rises_as_the_first_time_and_makes_nothing_new()
    {
        var at = new Vector2(300f, 800f);
        ValueTipManager.ShowTipRectTransform(at, 3);
        _stage.Play.Seconds(1.6f);
        var tip = Assert.Single(_tips.Values.Node.GetComponentsInChildren<ValueTip>(includeInactive: true));
        Assert.False(tip.IsRising);

        ValueTip.Format(-2); // a small value's text is made once, the first time it is shown
        // This text is for the sum further down: -2 and then -1 make -3, and it must exist before
        // the bytes are counted.
        ValueTip.Format(-3);
        // The counter covers this thread only, so work on other threads does not disturb it.
        // Nothing but the call itself may stand between the two readings, which is why the other
        // checks come after.
        var before = GC.GetAllocatedBytesForCurrentThread();
        ValueTipManager.ShowTipRectTransform(at, -2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(tip, Assert.Single(_tips.Values.Rising));
        Assert.Equal("-2", tip._text!.Text);
        Assert.Equal(at, tip.Rect.GetCanvasPosition());
        Assert.Equal(1f, tip._canvasGroup!.Alpha, 2);

        // A value added while it rises: the sum rises afresh, still in the same routine.
        _stage.Play.Seconds(0.5f);
        before = GC.GetAllocatedBytesForCurrentThread();
        ValueTipManager.ShowTipRectTransform(at, -1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("-3", tip._text.Text);
        Assert.Equal(at, tip.Rect.GetCanvasPosition());
        Assert.Equal(1f, tip._canvasGroup.Alpha, 2);

        // Counted from the second value, not the first: the tip is again half way through a full
        // 1.5 s.
        _stage.Play.Seconds(0.75f);
        Assert.Equal(800f - 12.5f, tip.Rect.GetCanvasPosition().Y, 0);
        Assert.Equal(0.5f, tip._canvasGroup.Alpha, 1);
        _stage.Play.Seconds(0.8f);
        Assert.False(tip.Node.ActiveSelf);
        Assert.Empty(_tips.Values.Rising);
    }

    /// <summary>
    /// The gaps between messages are 6 * (i % 3) frames, that is 0, 6, 12, 0 and 6, so tips meet
    /// both in one frame and part way through a rise. Spacing is checked after each frame, not only
    /// at the end.
    /// </summary>
    [Fact]
    public void Slider_tips_in_quick_succession_never_lie_over_one_another_while_they_rise()
    {
        var h = 0f;
        for (var i = 0; i < 5; i++)
        {
            TipQueue.ShowTipAction("第" + (i + 1) + "条");
            for (var f = 0; f < 6 * (i % 3); f++)
            {
                _stage.Play.Step();
                Separated();
            }
        }

        for (var f = 0; f < 200; f++)
        {
            _stage.Play.Step();
            Separated();
        }

        void Separated()
        {
            // Sorted by Index, an earlier tip lies above a later one, so comparing neighbours is
            // enough to cover every pair.
            var showing = SliderTips().Where(t => t.Node.ActiveSelf && t.CanvasGroup.Alpha > 0f).OrderBy(t => t.Index).ToArray();
            if (showing.Length > 0) h = showing[0].Rect.Size.Y;
            for (var i = 1; i < showing.Length; i++)
            {
                // The hundredth allows for rounding in the float positions.
                Assert.True(showing[i - 1].LocalY - showing[i].LocalY >= h - 0.01f,
                    $"tip {showing[i].Index} ({showing[i].LocalY:0.0}) lies over tip {showing[i - 1].Index} ({showing[i - 1].LocalY:0.0})");
            }
        }
    }

    /// <summary>
    /// The point is what decides: a value at the same point joins the tip rising there, 2 - 3 = -1,
    /// while one at another point gets its own.
    /// </summary>
    [Fact]
    public void A_second_value_at_the_point_of_one_still_rising_is_added_to_it_and_rises_afresh()
    {
        var at = new Vector2(300f, 400f);
        ValueTipManager.ShowTipRectTransform(at, 2);
        _stage.Play.Seconds(0.5f);
        ValueTipManager.ShowTipRectTransform(at, -3);
        ValueTipManager.ShowTipRectTransform(new Vector2(600f, 400f), 4); // another attribute: a tip of its own

        var rising = _tips.Values.Rising.Where(t => t.IsRising).ToArray();
        Assert.Equal(2, rising.Length);
        var sum = Assert.Single(rising, t => t.Origin == at);
        Assert.Equal("-1", sum._text!.Text);
        Assert.Equal(1f, sum._canvasGroup!.Alpha, 2); // afresh: opaque again at its point
        // This is 1.9 s after the first value but 1.4 s after the second, so the tip is still up
        // only if adding restarted its 1.5 s.
        _stage.Play.Seconds(1.4f);
        Assert.True(sum.IsRising, "the sum rises its own full time");
        _stage.Play.Seconds(0.2f);
        Assert.DoesNotContain(_tips.Values.Rising, t => t.IsRising);

        // Once gone, the next value at that point is a new number; one that cancels it takes it away.
        ValueTipManager.ShowTipRectTransform(at, 5);
        Assert.Equal("+5", Assert.Single(_tips.Values.Rising, t => t.IsRising)._text!.Text);
        // 5 - 5 leaves nothing, and the tip goes at once, with no frame run in between; a lone 0
        // raised by itself does show.
        ValueTipManager.ShowTipRectTransform(at, -5);
        Assert.DoesNotContain(_tips.Values.Rising, t => t.IsRising);
    }

    [Fact]
    public void A_stopped_breathe_tip_goes_when_its_curve_next_reaches_nothing()
    {
        // A straight rise and fall: frames land near its zero, never on it.
        var tip = TipQueue.ShowBreatheTipAction!("正在呼吸");
        tip._curve = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, -1f), new Keyframe(2f, 0f, -1f, -1f));
        // Shown again so that the pulse starts from zero time on the curve just set.
        tip.Show(0, "正在呼吸");
        _stage.Play.Seconds(2.5f);
        Assert.True(tip.Node.ActiveSelf); // not stopped: it keeps pulsing
        Assert.InRange(tip.CanvasGroup.Alpha, 0.3f, 0.7f);

        tip.Stop(); // at 2.5 s of a two-second pulse: the next zero is at 4 s
        // Reaches 3.9 s, just before the zero at 4 s; the next 0.2 s carries it past.
        _stage.Play.Seconds(1.4f);
        Assert.True(tip.Node.ActiveSelf);
        _stage.Play.Seconds(0.2f);
        Assert.False(tip.Node.ActiveSelf);
        Assert.Equal(1, _tips.Queue.IdleCount(TipType.Breathe));
        Assert.Same(tip, TipQueue.ShowBreatheTipAction!("再来一次"));
    }

    /// <summary>
    /// Stop only marks the tip to go at a zero of its curve. This one dips no lower than 0.2, so
    /// five more pulses leave it up.
    /// </summary>
    [Fact]
    public void A_breathe_tip_whose_curve_never_reaches_nothing_stays_after_it_is_stopped()
    {
        var tip = TipQueue.ShowBreatheTipAction!("不会消失");
        tip._curve = new AnimationCurve(new Keyframe(0f, 0.2f), new Keyframe(1f, 1f), new Keyframe(2f, 0.2f));
        tip.Show(0, "不会消失");
        tip.Stop();

        _stage.Play.Seconds(10f);

        Assert.True(tip.Node.ActiveSelf);
        Assert.InRange(tip.CanvasGroup.Alpha, 0.2f, 1f);
    }

    /// <summary>
    /// The hint here is a component on its own node, outside the tip queue. The readings at 1 s and
    /// 5 s are both peaks of the two-second pulse, as 5 = 2 x 2 + 1.
    /// </summary>
    [Fact]
    public void The_breathing_hint_pulses_along_its_curve_and_starts_again_from_nothing_when_shown()
    {
        var hint = _stage.Canvas.CreateChild("Hint").AddComponent<BreatheTip>();
        _stage.Play.Seconds(1f);
        var group = hint.Node.GetComponent<AlphaGroup>()!;
        Assert.InRange(group.Alpha, 0.95f, 1f);
        _stage.Play.Seconds(4f);
        Assert.InRange(group.Alpha, 0.95f, 1f); // the pulse repeats every two seconds

        hint.Onshow();
        _stage.Play.Step();
        Assert.InRange(group.Alpha, 0f, 0.05f);
    }

    /// <summary>
    /// Prompts come in as events. The first is taken up during Send itself, and the second is held
    /// until the first has left, so Waiting goes from 1 to 0 when the text changes.
    /// </summary>
    [Fact]
    public void A_prompt_rises_in_stands_and_leaves_and_a_second_prompt_waits_for_it()
    {
        var page = _tips.Prompt;
        EventSystemManager.Instance.Send(new TipPromptEvent("网络连接失败"));
        EventSystemManager.Instance.Send(new TipPromptEvent("请稍后再试"));
        Assert.True(page.IsPrompting);
        Assert.Equal(1, page.Waiting);
        Assert.Equal("网络连接失败", page._text!.Text);

        _stage.Play.Seconds(1.5f);
        Assert.Equal(-240f, page.Rect.AnchoredPosition.Y, 0); // 1920 / 8 above the bottom
        Assert.Equal(1f, page.CanvasGroup.Alpha, 1);
        _stage.Play.Seconds(1f);
        Assert.Equal(-240f, page.Rect.AnchoredPosition.Y, 0);

        _stage.Play.WaitUntil(() => page._text.Text == "请稍后再试", "the second prompt", 300);
        Assert.Equal(0, page.Waiting);
        _stage.Play.WaitUntil(() => !page.IsPrompting, "the second prompt to go", 400);
        // The page needs a little longer than its last prompt to close, so two frames run before
        // it is checked as hidden.
        _stage.Play.Step(2);
        Assert.False(page.IsShowing);
        Assert.Equal(0f, page.CanvasGroup.Alpha);
    }
}
