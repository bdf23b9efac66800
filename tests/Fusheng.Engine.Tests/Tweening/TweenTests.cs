/*
 * Checks single tweens: easing, delay, loops, pausing, killing, restarting, the node and component
 * extensions, and the refusal of bad settings. Each test makes a GameLoop first, because tweens
 * created afterwards join it and advance when it steps. With no ease set, a tween moves linearly,
 * so expected values can be worked out as start + (end − start) × elapsed / duration. Tests that
 * use Dt compare floats exactly, while those at 1/60 s run well past the end and check the final
 * value.
 */
using System.Numerics;

namespace Fusheng.Engine.Tests.Tweening;

public class TweenTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    // A power of two, so that frame sums land exactly on the tween times below.
    private const float Dt = 0.125f;

    private sealed class Box
    {
        public float X;
    }

    /// <summary>
    /// Reads the start value through the getter when the tween starts, so callers can set X before
    /// that and have it count.
    /// </summary>
    private static Tweener<float> TweenX(Box b, float end, float duration) => Tween.To(() => b.X, v => b.X = v, end, duration);

    /// <summary>
    /// Takes the values from the enum itself, so an ease added later is tested without changing
    /// this list.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_at_1_and_the_tween_lands_exactly_on_its_end_value(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));

        var loop = new GameLoop();
        // 0.1, 0.7 and 0.3 have no exact binary form, so a value computed from start plus distance
        // could miss 0.7 by a rounding error. The exact comparison below requires the end value
        // itself.
        var box = new Box { X = 0.1f };
        var completed = 0;
        var t = TweenX(box, 0.7f, 0.3f).SetEase(ease).OnComplete(() => completed++);
        // About 1.67 s for a 0.3 s tween: the extra frames would show up as a second completion.
        loop.Run(100, 1f / 60f);

        Assert.Equal(0.7f, box.X);
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive);
        Assert.Equal(1, completed);
        Assert.Equal(0, loop.Tweens.Count);
    }

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutBack)]
    public void Overshooting_eases_pass_the_end_and_still_finish_on_it(Ease ease)
    {
        var loop = new GameLoop();
        var box = new Box();
        var max = float.MinValue;
        // Samples the value on each update, because the overshoot is gone again by the time the
        // tween ends.
        TweenX(box, 1f, 0.5f).SetEase(ease).OnUpdate(() => max = MathF.Max(max, box.X));
        loop.Run(60, 1f / 60f);

        Assert.True(max > 1f, $"{ease} peaked at {max}");
        Assert.Equal(1f, box.X);
    }

    [Fact]
    public void A_tween_moves_by_the_frame_time_and_completes_in_the_frame_that_reaches_its_duration()
    {
        var loop = new GameLoop();
        var box = new Box { X = 2f };
        var t = TweenX(box, 6f, 0.5f);
        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            loop.Step(Dt);
            seen.Add(box.X);
        }

        // The distance is 4 over four frames, so the value gains 1 per frame and arrives in the
        // fourth, not one frame later.
        Assert.Equal([3f, 4f, 5f, 6f], seen);
        Assert.True(t.IsComplete);
        Assert.Equal(0.5f, t.Elapsed);
        Assert.Equal(0.5f, t.Duration);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_read_when_the_delay_ends()
    {
        var loop = new GameLoop();
        var box = new Box { X = 0f };
        var started = 0;
        var t = TweenX(box, 10f, 0.25f).SetDelay(0.25f).OnStart(() => started++);

        loop.Step(Dt);
        box.X = 2f; // someone else moves the value during the delay
        Assert.Equal(0, started);
        // Elapsed leaves the delay out: 0.125 s have passed, but the tween's own clock is still at
        // zero.
        Assert.Equal(0f, t.Elapsed);

        loop.Step(Dt); // the delay ends exactly here: the start value is taken now
        Assert.Equal(1, started);
        Assert.Equal(2f, t.StartValue);
        Assert.Equal(2f, box.X);

        // Halfway from 2 to 10 is 6. A start value read at creation, when X was 0, would give 5
        // here.
        loop.Step(Dt);
        Assert.Equal(6f, box.X);
        loop.Step(Dt);
        Assert.Equal(10f, box.X);
        Assert.True(t.IsComplete);
        Assert.Equal(1, started);
    }

    /// <summary>
    /// A round is two frames. At a boundary, Restart shows the next round's 0 and not the 4 just
    /// reached, except after the last round. Yoyo turns at 4 without a jump and ends on 0 after an
    /// even number of rounds, on 4 after an odd number.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, new[] { 2f, 0f, 2f, 4f }, 4f)]
    [InlineData(LoopType.Yoyo, 2, new[] { 2f, 4f, 2f, 0f }, 0f)]
    [InlineData(LoopType.Yoyo, 3, new[] { 2f, 4f, 2f, 0f, 2f, 4f }, 4f)]
    public void Loops_restart_or_go_back_and_forth_and_end_where_the_last_round_ends(LoopType type, int loops, float[] frames, float end)
    {
        var loop = new GameLoop();
        var box = new Box();
        var completed = 0;
        var t = TweenX(box, 4f, 0.25f).SetLoops(loops, type).OnComplete(() => completed++);
        var seen = new List<float>();
        for (var i = 0; i < frames.Length; i++)
        {
            loop.Step(Dt);
            seen.Add(box.X);
        }

        Assert.Equal(frames, seen);
        Assert.Equal(end, box.X);
        Assert.True(t.IsComplete);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_tween_looping_forever_never_completes_until_told_and_then_stops_on_its_end_value()
    {
        var loop = new GameLoop();
        var box = new Box();
        var t = TweenX(box, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        loop.Run(20005, Dt); // 2500.625 s: inside a backward round, long after the clock was first trimmed
        Assert.True(t.IsPlaying);
        // Duration covers one round, TotalDuration all of them, so an endless tween has no finite
        // total.
        Assert.Equal(float.PositiveInfinity, t.TotalDuration);
        // Forward and back together take 1 s, so 2500.625 s is 0.125 s into a backward round: 1 −
        // 0.125 / 0.5 = 0.75. Lost precision in a long-running clock would show up here.
        Assert.Equal(0.75f, box.X);

        // Completing goes to the tween's end value, 1, even though the round in progress was
        // heading back to 0.
        t.Complete();
        Assert.Equal(1f, box.X);
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Pause_holds_a_tween_and_play_resumes_it()
    {
        var loop = new GameLoop();
        var box = new Box();
        var t = TweenX(box, 1f, 0.5f);
        loop.Step(Dt);
        t.Pause();
        Assert.False(t.IsPlaying);
        // Ten paused frames add no time. The value stays at 0.125 / 0.5 = 0.25, and the three
        // frames after Play supply just the missing 0.375 s.
        loop.Run(10, Dt);
        Assert.Equal(0.25f, box.X);
        t.Play();
        loop.Run(3, Dt);
        Assert.Equal(1f, box.X);
    }

    [Fact]
    public void Kill_stops_where_it_is_or_on_the_end_value_and_releases_the_target()
    {
        var loop = new GameLoop();
        var box = new Box();
        var completed = 0;
        var killed = 0;
        var a = TweenX(box, 1f, 1f).SetTarget(box).OnComplete(() => completed++).OnKill(() => killed++);
        loop.Step(Dt);
        a.Kill();
        Assert.Equal(0.125f, box.X);
        Assert.Null(a.Target);
        Assert.False(a.IsActive);
        Assert.False(a.IsComplete);
        // A plain kill runs OnKill but not OnComplete.
        Assert.Equal((0, 1), (completed, killed));

        var b = TweenX(box, 5f, 1f).OnComplete(() => completed++);
        // No step has run since this tween was made, yet completing still writes 5 and runs
        // OnComplete.
        b.Kill(complete: true);
        Assert.Equal(5f, box.X);
        Assert.True(b.IsComplete);
        Assert.Equal(1, completed);

        loop.Step(Dt);
        Assert.Equal(0, loop.Tweens.Count);
    }

    [Fact]
    public void A_tween_kept_after_completion_can_be_restarted()
    {
        var loop = new GameLoop();
        var box = new Box();
        var t = TweenX(box, 1f, 0.25f).SetAutoKill(false);
        loop.Run(2, Dt);
        Assert.True(t.IsComplete);
        // With auto-kill off, a finished tween is complete and active at once, whereas by default
        // completion makes it inactive. That is what lets Restart use it again.
        Assert.True(t.IsActive);

        t.Restart();
        // Restart writes the start value at once, before any step.
        Assert.Equal(0f, box.X);
        loop.Step(Dt);
        Assert.Equal(0.5f, box.X);
        loop.Step(Dt);
        Assert.Equal(1f, box.X);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Vector_tweens_and_the_node_extensions_animate_the_rectangle_and_target_the_node()
    {
        var loop = new GameLoop();
        var node = new Node("card") { AnchoredPosition = new Vector2(10f, 20f) };
        node.DoScale(0.5f, 0.25f);
        node.DoAnchorPosY(100f, 0.25f);
        node.DoRotateY(90f, 0.25f).SetEase(Ease.InOutSine);
        loop.Step(Dt);
        // Half the time has gone: the scale is midway from 1 to 0.5, and Y midway from 20 to 100.
        // X keeps its 10, because this extension leaves the other axis alone.
        Assert.Equal(new Vector3(0.75f), node.LocalScale);
        Assert.Equal(new Vector2(10f, 60f), node.AnchoredPosition);
        Assert.True(loop.Tweens.IsTweening(node));

        loop.Step(Dt);
        Assert.Equal(new Vector3(0.5f), node.LocalScale);
        Assert.Equal(new Vector2(10f, 100f), node.AnchoredPosition);
        // The eased rotation is checked only at its end, since its midway value depends on the
        // curve and not on the linear rule.
        Assert.Equal(90f, node.LocalRotationY);

        var move = node.DoAnchorPos(Vector2.Zero, 1f);
        Assert.Same(node, move.Target);
        // The three earlier tweens have finished and no longer count, so just the new move is
        // killed.
        Assert.Equal(1, node.DoKill());
        Assert.False(move.IsActive);
    }

    [Fact]
    public void Interface_and_audio_tweens_fade_alpha_colour_fill_value_and_volume()
    {
        var loop = new GameLoop();
        var scene = loop.Scenes.CreateScene("s");
        var node = scene.CreateRoot("page");
        var group = node.AddComponent<AlphaGroup>();
        var image = node.AddComponent<Image>();
        var slider = node.AddComponent<Slider>();
        var source = node.AddComponent<AudioSource>();
        image.Color = new Rgba(1f, 0.5f, 0f, 1f);
        group.Alpha = 0f;
        source.Volume = 1f;

        group.DoFade(1f, 0.25f);
        image.DoFade(0.5f, 0.25f);
        image.DoFillAmount(0.25f, 0.25f);
        slider.DoValue(0.5f, 0.25f);
        source.DoFade(0f, 0.25f);
        loop.Run(2, Dt);

        Assert.Equal(1f, group.Alpha);
        // DoFade on an image changes alpha and leaves red, green and blue as they were, while
        // DoColor below moves all the channels.
        Assert.Equal(new Rgba(1f, 0.5f, 0f, 0.5f), image.Color);
        Assert.Equal(0.25f, image.FillAmount);
        Assert.Equal(0.5f, slider.Value);
        Assert.Equal(0f, source.Volume);

        image.DoColor(Rgba.White, 0.25f);
        loop.Run(2, Dt);
        Assert.Equal(Rgba.White, image.Color);
    }

    [Fact]
    public void Bad_settings_are_refused_with_clear_errors()
    {
        // The variable isn't needed, but the loop is: without one, a tween could be refused for
        // that reason and not for its bad setting.
        _ = new GameLoop();
        var box = new Box();
        Assert.Throws<ArgumentOutOfRangeException>(() => TweenX(box, 1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => TweenX(box, 1f, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => TweenX(box, 1f, 1f).SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => TweenX(box, 1f, 1f).SetDelay(-0.5f));
        // C# lets any integer be cast to an enum, so the range has to be checked at run time.
        Assert.Throws<ArgumentOutOfRangeException>(() => TweenX(box, 1f, 1f).SetEase((Ease)99));

        // A dedicated thread: a pool task may be inlined on this very thread when waited on.
        Exception? fromWorker = null;
        var worker = new Thread(() =>
        {
            try
            {
                TweenX(box, 1f, 1f);
            }
            catch (Exception e)
            {
                // An exception left uncaught on a plain thread would end the test process, so it
                // is carried back for the assertion. Join makes sure it has been stored before it
                // is read.
                fromWorker = e;
            }
        });
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(fromWorker);
    }

    [Fact]
    public void A_zero_length_tween_sets_its_end_value_on_the_next_frame()
    {
        var loop = new GameLoop();
        var box = new Box();
        // Zero is a valid duration, unlike the negative one refused above: a single step both
        // writes the end value and completes the tween.
        var t = TweenX(box, 3f, 0f);
        loop.Step(Dt);
        Assert.Equal(3f, box.X);
        Assert.True(t.IsComplete);
    }
}
