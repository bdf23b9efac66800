/*
 * Checks that a Sequence places its child tweens, intervals and callbacks on one timeline and
 * drives them itself. A test builds the sequence, steps the loop by a fixed delta and compares the
 * values of plain fields after each frame. Children give up their independence once added: the
 * manager counts just the sequence, and settings or completion can't be applied to a child
 * directly. Building must be finished before the first step, since a sequence that has started
 * refuses additions.
 */
namespace Fusheng.Engine.Tests.Tweening;

public class SequenceTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>
    /// Multiplying a frame number by this gives the timeline position exactly, so frame 4 is 0.5 s.
    /// </summary>
    private const float Dt = 0.125f;

    private sealed class Box
    {
        public float A;
        public float B;
        public float C;
        public float D;
    }

    [Fact]
    public void Append_join_insert_interval_and_callbacks_follow_the_timeline_at_a_fixed_delta()
    {
        var loop = new GameLoop();
        var box = new Box();
        var log = new List<string>();
        var s = Tween.Sequence()
            .Append(Tween.To(() => box.A, v => box.A = v, 1f, 0.25f))      // 0    .. 0.25
            .AppendInterval(0.25f)                                          // 0.25 .. 0.5
            .Append(Tween.To(() => box.B, v => box.B = v, 1f, 0.5f))       // 0.5  .. 1
            .Join(Tween.To(() => box.C, v => box.C = v, 1f, 0.25f))        // 0.5  .. 0.75
            .Insert(0f, Tween.To(() => box.D, v => box.D = v, 1f, 1f))     // 0    .. 1
            .InsertCallback(0.5f, () => log.Add("half@" + Time.FrameCount))
            .AppendCallback(() => log.Add("end@" + Time.FrameCount))
            .OnComplete(() => log.Add("complete@" + Time.FrameCount));
        Assert.Equal(1f, s.Duration);
        Assert.Equal(1, loop.Tweens.Count); // the children are driven by the sequence

        var frames = new List<(float, float, float, float)>();
        for (var i = 0; i < 8; i++)
        {
            loop.Step(Dt);
            frames.Add((box.A, box.B, box.C, box.D));
        }

        // Row n is the state at n × 0.125 s. Row five is 0.625 s: B has run 0.125 of 0.5 s and
        // stands at 0.25, C has run 0.125 of 0.25 s and stands at 0.5, and D is at 0.625.
        Assert.Equal(
        [
            (0.5f, 0f, 0f, 0.125f),
            (1f, 0f, 0f, 0.25f),
            (1f, 0f, 0f, 0.375f),
            (1f, 0f, 0f, 0.5f),
            (1f, 0.25f, 0.5f, 0.625f),
            (1f, 0.5f, 1f, 0.75f),
            (1f, 0.75f, 1f, 0.875f),
            (1f, 1f, 1f, 1f),
        ], frames);
        // A callback placed at the very end still runs before OnComplete, though both fall in
        // frame 8.
        Assert.Equal(["half@4", "end@8", "complete@8"], log);
        Assert.True(s.IsComplete);
        Assert.Equal(0, loop.Tweens.Count);
    }

    [Fact]
    public void Prepend_interval_moves_everything_later()
    {
        var loop = new GameLoop();
        var box = new Box();
        var s = Tween.Sequence()
            .Append(Tween.To(() => box.A, v => box.A = v, 1f, 0.25f))
            .Join(Tween.To(() => box.B, v => box.B = v, 1f, 0.25f))
            .PrependInterval(0.25f);
        Assert.Equal(0.5f, s.Duration);
        // Two frames use up the 0.25 s interval exactly, so both children are only at their start.
        loop.Run(2, Dt);
        Assert.Equal((0f, 0f), (box.A, box.B));
        loop.Run(1, Dt);
        Assert.Equal((0.5f, 0.5f), (box.A, box.B));
        loop.Run(1, Dt);
        Assert.True(s.IsComplete);
    }

    [Fact]
    public void Tweens_one_after_another_on_one_property_hand_over_even_within_one_long_frame()
    {
        var loop = new GameLoop();
        var node = new Node("page");
        // Made while the scale is still 1, but it must start from 2, where the first tween leaves
        // the node. The start value is therefore read when the child's turn comes, not when it is
        // created.
        var second = node.DoScale(0.5f, 0.25f);
        var s = Tween.Sequence()
            .Append(node.DoScale(2f, 0.25f).SetEase(Ease.OutBack))
            .Append(second);

        // The step leaves 0.125 s for the second tween, half its length, so the scale is halfway
        // from 2 to 0.5, which is 1.25. The first tween must still be brought to its exact end on
        // the way, although no frame shows it there.
        loop.Step(0.375f); // passes the first tween's end and half of the second
        Assert.Equal(2f, second.StartValue.X);
        Assert.Equal(1.25f, node.LocalScale.X);

        loop.Step(1f);
        Assert.Equal(0.5f, node.LocalScale.X);
        Assert.True(s.IsComplete);
    }

    [Fact]
    public void A_looping_sequence_replays_its_children_from_their_start_values()
    {
        var loop = new GameLoop();
        var box = new Box();
        var childCompletions = 0;
        var s = Tween.Sequence()
            .Append(Tween.To(() => box.A, v => box.A = v, 1f, 0.25f).OnComplete(() => childCompletions++))
            .Append(Tween.To(() => box.B, v => box.B = v, 1f, 0.25f))
            .SetLoops(2, LoopType.Restart);

        // A round is 0.5 s, or four frames. On the boundary a restarting sequence shows the start
        // of the next round, so both values are back at 0 and not at 1.
        loop.Run(4, Dt); // the second round has just begun
        Assert.Equal((0f, 0f), (box.A, box.B));
        loop.Run(1, Dt);
        Assert.Equal((0.5f, 0f), (box.A, box.B));
        // Frame 8 ends the last round. No round follows, so the end values stay, and the child's
        // OnComplete has run once per round.
        loop.Run(3, Dt);
        Assert.Equal((1f, 1f), (box.A, box.B));
        Assert.Equal(2, childCompletions);
        Assert.True(s.IsComplete);

        var box2 = new Box();
        var yoyo = Tween.Sequence()
            .Append(Tween.To(() => box2.A, v => box2.A = v, 1f, 0.25f))
            .Append(Tween.To(() => box2.B, v => box2.B = v, 1f, 0.25f))
            .SetLoops(2, LoopType.Yoyo);
        var seen = new List<(float, float)>();
        for (var i = 0; i < 8; i++)
        {
            loop.Step(Dt);
            seen.Add((box2.A, box2.B));
        }

        // After the turn at (1, 1) the timeline runs backwards, so B goes down before A. Frame 5
        // is at position 0.375 of the round, where B is half done.
        Assert.Equal([(0.5f, 0f), (1f, 0f), (1f, 0.5f), (1f, 1f), (1f, 0.5f), (1f, 0f), (0.5f, 0f), (0f, 0f)], seen);
        Assert.True(yoyo.IsComplete);
    }

    [Fact]
    public void Delayed_call_runs_once_after_its_time()
    {
        var loop = new GameLoop();
        var calls = new List<long>();
        Tween.DelayedCall(0.5f, () => calls.Add(Time.FrameCount));
        loop.Run(10, Dt);
        // 0.5 s is reached in frame 4, and the six frames after it must not call again.
        Assert.Equal([4L], calls);
    }

    [Fact]
    public void A_sequence_is_filled_before_it_plays_and_takes_only_fresh_finite_tweens()
    {
        var loop = new GameLoop();
        var box = new Box();
        var s = Tween.Sequence().AppendInterval(1f);
        var inner = Tween.To(() => box.A, v => box.A = v, 1f, 1f);
        s.Append(inner);
        // The tween already belongs to s, so a second sequence can't take it.
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(inner));
        Assert.Throws<InvalidOperationException>(() => inner.SetDelay(1f));
        Assert.Throws<InvalidOperationException>(() => inner.Complete());
        Assert.Throws<InvalidOperationException>(() => s.Append(s));
        // An endless child would leave the sequence without a finite length.
        Assert.Throws<InvalidOperationException>(() =>
            Tween.Sequence().Append(Tween.To(() => box.B, v => box.B = v, 1f, 1f).SetLoops(-1)));

        var played = Tween.To(() => box.C, v => box.C = v, 1f, 1f);
        // This step starts both s and the standalone tween, which closes the first to additions
        // and makes the second too old to be added.
        loop.Step(Dt);
        Assert.Throws<InvalidOperationException>(() => s.AppendInterval(1f));
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(played));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.Sequence().Insert(-1f, Tween.To(() => box.D, v => box.D = v, 1f, 1f)));
    }

    [Fact]
    public void Killing_a_sequence_kills_its_children_and_releases_their_targets()
    {
        var loop = new GameLoop();
        var node = new Node("n");
        var child = node.DoScale(2f, 1f);
        var s = Tween.Sequence().Append(child);
        loop.Step(Dt);

        Assert.True(loop.Tweens.IsTweening(node)); // found through the sequence
        // The target belongs to the child, not to the sequence, so the search has to look inside.
        // The kill then takes the whole sequence and counts as one.
        Assert.Equal(1, loop.Tweens.Kill(node));
        Assert.False(s.IsActive);
        Assert.False(child.IsActive);
        // Clearing the target keeps a dead tween that is still referenced from holding on to the
        // node.
        Assert.Null(child.Target);
        Assert.False(loop.Tweens.IsTweening(node));
    }
}
