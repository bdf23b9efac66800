/*
 * Checks how a skeleton's tracks play clips: completion, looping, queueing, delays and the play
 * that begins by itself. Star builds one loop and one node with a 0.5 s scale clip and a 0.25 s
 * position clip; the tests then set or queue animations and step the loop by hand. Results are
 * read from the node's own scale and position and from events stamped with Time.FrameCount, so
 * handlers must be attached before the call or step that raises them.
 */
namespace Fusheng.Engine.Tests.Animation;

public class SkeletonAnimationTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this initializer gives every test its own
    /// context before Star makes a loop.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>
    /// An eighth is exact in binary, so summed steps carry no rounding: "animation" ends on step 4
    /// (4 * 0.125 = 0.5) and "idle" on step 2.
    /// </summary>
    private const float Dt = 0.125f;

    private static (GameLoop Loop, Node Root, SkeletonAnimation Skeleton) Star()
    {
        var loop = new GameLoop();
        var root = loop.Scenes.CreateScene("s").CreateRoot("StarVFX");
        var skeleton = root.AddComponent<SkeletonAnimation>()
            .AddClip(AnimationClip.Build("animation").Linear("", AnimProperty.Scale, 0f, 0f, 0.5f, 1f).Create())
            .AddClip(AnimationClip.Build("idle").Linear("", AnimProperty.PositionY, 0f, 0f, 0.25f, 10f).Create());
        return (loop, root, skeleton);
    }

    [Fact]
    public void A_play_that_does_not_loop_completes_once_and_holds_its_last_pose()
    {
        var (loop, root, skeleton) = Star();
        var completions = new List<long>();
        var entry = skeleton.AnimationState.SetAnimation(0, "animation", false);
        entry.Complete += _ => completions.Add(Time.FrameCount);
        // No step has run yet: SetAnimation itself applies the clip's first pose.
        Assert.Equal(0f, root.LocalScale.X);

        loop.Run(3, Dt);
        Assert.False(entry.IsComplete);
        loop.Run(10, Dt);
        Assert.Equal([4L], completions);
        Assert.True(entry.IsComplete);
        Assert.Same(entry, skeleton.AnimationState.GetCurrent(0));
        Assert.Equal(1f, root.LocalScale.X);

        // Playing it again is a new play with its own single completion.
        var again = skeleton.AnimationState.SetAnimation(0, "animation", false);
        var second = 0;
        again.Complete += _ => second++;
        loop.Run(10, Dt);
        Assert.Equal(1, second);
        Assert.Equal([4L], completions);
    }

    [Fact]
    public void A_looping_play_completes_at_the_end_of_every_round_and_turning_loop_off_finishes_the_round()
    {
        var (loop, root, skeleton) = Star();
        var entry = skeleton.AnimationState.SetAnimation(0, "animation", true);
        var completions = 0;
        entry.Complete += _ => completions++;
        loop.Run(12, Dt);
        Assert.Equal(3, completions);

        loop.Run(1, Dt); // a quarter into the fourth round
        entry.Loop = false;
        loop.Run(2, Dt);
        Assert.Equal(3, completions);
        // One step before loop was turned off plus two after make 0.375 s of a 0.5 s round, hence
        // 0.75.
        Assert.Equal(0.75f, root.LocalScale.X);
        loop.Run(1, Dt);
        Assert.Equal(4, completions);
        loop.Run(8, Dt);
        Assert.Equal(4, completions);
        Assert.Equal(1f, root.LocalScale.X);
    }

    [Fact]
    public void A_queued_animation_follows_when_the_one_before_ends()
    {
        var (loop, root, skeleton) = Star();
        var state = skeleton.AnimationState;
        var log = new List<string>();
        state.Start += e => log.Add("start " + e.Name + "@" + Time.FrameCount);
        state.End += e => log.Add("end " + e.Name + "@" + Time.FrameCount);

        // On an empty track a queued animation starts at once.
        var first = state.AddAnimation(0, "animation", false, 0f);
        Assert.Same(first, state.GetCurrent(0));
        var next = state.AddAnimation(0, "idle", false, 0f);
        Assert.Same(next, first.Next);

        loop.Run(4, Dt);
        Assert.Same(next, state.GetCurrent(0));
        // Step 4 only switches entries; idle stands at its own time 0 and moves from step 5 on.
        Assert.Equal(0f, root.AnchoredPosition.Y);
        loop.Run(2, Dt);
        Assert.Equal(10f, root.AnchoredPosition.Y);
        // Idle has played its 0.25 s by now but logs no end: the last entry is held until
        // ClearTrack lets it go.
        Assert.Equal(["start animation@0", "end animation@4", "start idle@4"], log);

        state.ClearTrack(0);
        Assert.Null(state.GetCurrent(0));
        Assert.Equal("end idle@6", log[^1]);
    }

    [Fact]
    public void A_positive_delay_counts_from_the_start_of_the_entry_before()
    {
        var (loop, _, skeleton) = Star();
        var state = skeleton.AnimationState;
        state.SetAnimation(0, "animation", true);
        // The 0.25 s are two steps, so the switch cuts the looping 0.5 s clip in mid-round instead
        // of waiting for its end.
        var next = state.AddAnimation(0, "idle", false, 0.25f);
        loop.Step(Dt);
        Assert.False(next.HasStarted);
        loop.Step(Dt);
        Assert.Same(next, state.GetCurrent(0));
    }

    [Fact]
    public void The_starting_animation_plays_from_the_start_step_and_unknown_names_are_errors()
    {
        var (loop, _, skeleton) = Star();
        // Set before the first step, because the start step is what reads them.
        skeleton.StartingAnimation = "idle";
        skeleton.StartingLoop = true;
        loop.Step(Dt);
        Assert.Equal("idle", skeleton.AnimationState.GetCurrent(0)!.Name);
        Assert.True(skeleton.AnimationState.GetCurrent(0)!.Loop);

        var e = Assert.Throws<ArgumentException>(() => skeleton.AnimationState.SetAnimation(0, "anim", false));
        Assert.Contains("animation, idle", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => skeleton.AnimationState.SetAnimation(-1, "idle", false));
    }
}
