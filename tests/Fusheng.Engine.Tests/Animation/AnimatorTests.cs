/*
 * Plays animation clips on an Animator and checks the poses, state readings and events that come
 * out, frame by frame. A test takes a fresh loop and root node from Scene, adds clips to an
 * animator on that root, starts one with Play and then advances time by hand with Step or Run.
 * Nothing moves between steps, so expected values follow from the number of steps times Dt. Play
 * must come after AddClip, since it looks clips up by name.
 */
using System.Collections;

namespace Fusheng.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Kept for its effect alone, as no test reads it. xUnit builds a new instance for each test,
    /// so the frame count starts over and the first step is frame 1.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>
    /// An eighth of a second has an exact binary form, so sums of steps carry no rounding and the
    /// asserts can compare floats without a tolerance.
    /// </summary>
    private const float Dt = 0.125f;

    private static (GameLoop Loop, Node Root) Scene()
    {
        var loop = new GameLoop();
        var scene = loop.Scenes.CreateScene("s");
        return (loop, scene.CreateRoot("fx"));
    }

    /// <summary>
    /// Scales the animator's own node from 1 to 2 in 0.5 s, which is four steps of Dt: each step
    /// adds a quarter to both the scale and the normalised time.
    /// </summary>
    private static AnimationClip Grow(bool loop = false) =>
        AnimationClip.Build("grow").Looping(loop).Linear("", AnimProperty.Scale, 0f, 1f, 0.5f, 2f).Create();

    [Fact]
    public void Normalised_time_reaches_1_at_the_clip_length_and_keeps_counting_on_a_held_last_pose()
    {
        var (loop, root) = Scene();
        var animator = root.AddComponent<Animator>().AddClip(Grow());
        animator.Play("grow");
        Assert.Equal(1f, root.LocalScale.X); // the first pose shows at once

        var seen = new List<(float Normalized, float Scale)>();
        for (var i = 0; i < 6; i++)
        {
            loop.Step(Dt);
            var info = animator.GetCurrentStateInfo(0);
            seen.Add((info.NormalizedTime, root.LocalScale.X));
        }

        // Step four reaches 0.5 / 0.5 = 1 and scale 2. Steps five and six go on counting to 1.25
        // and 1.5 while the scale stays at 2.
        Assert.Equal([(0.25f, 1.25f), (0.5f, 1.5f), (0.75f, 1.75f), (1f, 2f), (1.25f, 2f), (1.5f, 2f)], seen);
        var state = animator.GetCurrentStateInfo(0);
        Assert.Equal("grow", state.Name);
        Assert.Equal(0.5f, state.Length);
    }

    [Fact]
    public void A_looping_clip_wraps_its_pose_while_its_normalised_time_counts_the_rounds()
    {
        var (loop, root) = Scene();
        var animator = root.AddComponent<Animator>().AddClip(Grow(loop: true));
        animator.Play("grow");
        // Five steps make 0.625 s, or 1.25 rounds. The pose is taken a quarter into the second
        // round: 1 + 0.25 = 1.25, equal to the normalised time only because the scale starts at 1.
        loop.Run(5, Dt);
        Assert.Equal(1.25f, animator.GetCurrentStateInfo(0).NormalizedTime);
        Assert.Equal(1.25f, root.LocalScale.X);
    }

    [Fact]
    public void The_end_of_frame_wait_on_the_current_state_ends_in_the_frame_the_clip_ends()
    {
        // The way the game waits for an animator: each end of frame, until the normalised time reaches 1.
        static IEnumerator WaitEnd(Animator animator, Action done)
        {
            yield return WaitForEndOfFrame.Instance;
            while (animator.GetCurrentStateInfo(0).NormalizedTime < 1f)
            {
                yield return WaitForEndOfFrame.Instance;
            }

            done();
        }

        var (loop, root) = Scene();
        var animator = root.AddComponent<Animator>().AddClip(Grow());
        // Uses up frame 1 before Play, so the clip's four steps fall in frames 2 to 5.
        loop.Step(Dt);
        animator.Play("grow");
        long? ended = null;
        animator.StartRoutine(WaitEnd(animator, () => ended = Time.FrameCount));
        // Runs two frames beyond the expected end, so a wait that finished late would show as
        // frame 6 or 7.
        loop.Run(6, Dt);
        Assert.Equal(5L, ended); // played in frames 2 to 5
    }

    [Fact]
    public void Tracks_drive_their_nodes_by_path_including_alpha_colour_and_activity()
    {
        var (loop, root) = Scene();
        var panel = root.CreateChild("Panel");
        var star = panel.CreateChild("Star");
        var group = panel.AddComponent<AlphaGroup>();
        var image = star.AddComponent<Image>();
        // The tracks share one 0.5 s span but differ in target and property. No child is called
        // "Missing", so that track must be passed over without stopping the others.
        var clip = AnimationClip.Build("show")
            .Linear("Panel", AnimProperty.Alpha, 0f, 0f, 0.5f, 1f)
            .Linear("Panel/Star", AnimProperty.ColorA, 0f, 1f, 0.5f, 0f)
            .Linear("Panel/Star", AnimProperty.PositionY, 0f, 0f, 0.5f, -100f)
            .Linear("Panel/Star", AnimProperty.RotationY, 0f, 0f, 0.5f, 180f)
            .Steps("Panel/Star", AnimProperty.Active, 0f, 1f, 0.25f, 0f, 0.5f, 1f)
            .Linear("Missing", AnimProperty.ScaleX, 0f, 1f, 0.5f, 3f)
            .Create();
        var animator = root.AddComponent<Animator>().AddClip(clip);
        animator.Play("show");

        loop.Step(Dt);
        // A quarter of the way through: alpha 0.25, colour alpha 1 - 0.25, position -100 × 0.25.
        // The stepped track holds its first value, 1, until its key at 0.25 s.
        Assert.Equal(0.25f, group.Alpha);
        Assert.Equal(0.75f, image.Color.A);
        Assert.Equal(-25f, star.AnchoredPosition.Y);
        Assert.True(star.ActiveSelf);

        loop.Step(Dt);
        Assert.False(star.ActiveSelf);

        // The star is inactive from 0.25 s, yet its tracks must still be written, or the last key
        // could not switch it on again. The animator sits on the root, which stays active.
        loop.Run(2, Dt);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0f, image.Color.A);
        Assert.Equal(180f, star.LocalRotationY);
        Assert.True(star.ActiveSelf);
    }

    [Fact]
    public void Clip_events_fire_once_per_play_and_once_per_round_of_a_loop()
    {
        var (loop, root) = Scene();
        var fired = new List<string>();
        var clip = AnimationClip.Build("pulse").Length(0.5f)
            .Linear("", AnimProperty.ScaleY, 0f, 1f, 0.25f, 2f)
            .Event(0f, "begin", () => fired.Add("begin@" + Time.FrameCount))
            .Event(0.25f, "peak", () => fired.Add("peak@" + Time.FrameCount))
            .Create();
        var looping = AnimationClip.Build("beat").Looping().Length(0.25f).Event(0f, "beat", () => fired.Add("beat@" + Time.FrameCount)).Create();
        var animator = root.AddComponent<Animator>().AddClip(clip).AddClip(looping);

        animator.Play("pulse");
        loop.Run(8, Dt);
        // Play itself fires nothing: the event at 0 s comes with the first step. The second step
        // reaches 0.25 s and the peak. Eight frames last twice the clip's length, which shows that
        // neither fires again.
        Assert.Equal(["begin@1", "peak@2"], fired);
        Assert.Equal(0.5f, animator.GetCurrentStateInfo(0).Length);

        fired.Clear();
        animator.Play("beat", layer: 1);
        loop.Run(5, Dt);
        // Frame 9 is the first step of this play, frame 10 reaches 0.25 s and frame 12 reaches 0.5
        // s. The finished "pulse" on layer 0 adds nothing.
        Assert.Equal(["beat@9", "beat@10", "beat@12"], fired); // rounds start at 0, 0.25 and 0.5 s of play
    }

    [Fact]
    public void An_empty_layer_reads_as_finished_and_unknown_names_are_errors()
    {
        var (_, root) = Scene();
        var animator = root.AddComponent<Animator>().AddClip(Grow());
        // Nothing was played on layer 3. Reading 1 there lets a loop that waits for the normalised
        // time to reach 1 end at once.
        var empty = animator.GetCurrentStateInfo(3);
        Assert.False(empty.HasState);
        Assert.Equal(1f, empty.NormalizedTime);
        Assert.Equal(string.Empty, empty.Name);

        var e = Assert.Throws<ArgumentException>(() => animator.Play("shrink"));
        Assert.Contains("grow", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.Play("grow", layer: -1));
    }

    [Fact]
    public void An_instantiated_animator_plays_on_its_own_copy()
    {
        var (loop, root) = Scene();
        root.CreateChild("Star");
        var animator = root.AddComponent<Animator>()
            .AddClip(AnimationClip.Build("spin").Linear("Star", AnimProperty.RotationY, 0f, 0f, 0.5f, 90f).Create());
        // The copy brings its clip along, since Play finds "spin" without another AddClip, and the
        // path "Star" must lead to the copy's own child.
        var copy = Node.Instantiate(root);
        copy.GetComponent<Animator>()!.Play("spin");
        loop.Run(4, Dt);
        Assert.Equal(90f, copy.Find("Star")!.LocalRotationY);
        Assert.Equal(0f, root.Find("Star")!.LocalRotationY);
        Assert.False(animator.GetCurrentStateInfo(0).HasState);
    }

    [Fact]
    public void A_steady_frame_of_a_looping_clip_with_events_allocates_nothing()
    {
        var (loop, root) = Scene();
        var beats = 0;
        var clip = AnimationClip.Build("beat").Looping().Linear("", AnimProperty.Scale, 0f, 1f, 0.25f, 2f)
            .Event(0f, "beat", () => beats++).Create();
        root.AddComponent<Animator>().AddClip(clip).Play("beat");
        // Two full rounds first, so that one-time allocations are over before the count is taken.
        loop.Run(4, Dt);
        // The counter covers this thread only, so test classes running beside this one do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        loop.Run(16, Dt);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(11, beats); // at the start, then once a round: 20 frames of 0.125 s make ten rounds of 0.25 s
    }

    [Fact]
    public void A_pose_held_after_its_clip_ended_leaves_the_layout_version_alone()
    {
        var (loop, root) = Scene();
        root.AddComponent<Animator>().AddClip(Grow()).Play("grow");
        loop.Run(6, Dt); // past the end of the 0.5 s clip: the animator keeps writing its last pose
        var version = Node.LayoutVersion;
        loop.Run(4, Dt);
        Assert.Equal(version, Node.LayoutVersion);

        // The counter-check: a real change of scale does move the version, so the equality above
        // is not met by a number that never changes.
        root.LocalScale = new System.Numerics.Vector3(3f);
        Assert.NotEqual(version, Node.LayoutVersion);
    }
}
