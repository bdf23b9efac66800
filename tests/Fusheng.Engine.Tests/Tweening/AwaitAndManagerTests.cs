/*
 * Checks how awaited tweens resume and how the tween manager starts, kills and steps the tweens it
 * holds. Tween.To takes no loop argument: the tweens join the GameLoop made at the start of the
 * test, so that loop has to come first. Each Step advances them by Dt, and Post queues work to run
 * inside the next step, as game code would. Frame numbers are asserted exactly, so adding or
 * removing a step shifts the expected values after it.
 */
namespace Fusheng.Engine.Tests.Tweening;

public class AwaitAndManagerTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>
    /// One eighth is exact in binary, so 0.5 s is exactly four frames and no rounding error can
    /// push a completion into the next frame.
    /// </summary>
    private const float Dt = 0.125f;

    private sealed class Box
    {
        public float X;
    }

    /// <summary>
    /// A record compares by value, so a single Assert.Equal checks the frame, the stepping flag,
    /// the thread and the value together.
    /// </summary>
    private sealed record Resumed(long Frame, bool InsideStep, int Thread, float ValueSeen);

    [Fact]
    public void Awaiting_a_tween_resumes_on_the_main_thread_inside_the_step_that_completes_it()
    {
        var loop = new GameLoop();
        var box = new Box();
        Resumed? resumed = null;
        Resumed? resumedTask = null;

        async Task Page()
        {
            await Tween.To(() => box.X, v => box.X = v, 1f, 0.5f);
            resumed = new Resumed(Time.FrameCount, loop.IsStepping, Environment.CurrentManagedThreadId, box.X);
            await Tween.To(() => box.X, v => box.X = v, 0f, 0.25f).AsTask();
            resumedTask = new Resumed(Time.FrameCount, loop.IsStepping, Environment.CurrentManagedThreadId, box.X);
        }

        // Game code starts inside a frame, as a page's show does.
        Task? page = null;
        loop.Post(() => page = Page());
        loop.Step(Dt); // frame 1: the page starts its tween, which first moves in frame 2
        // Frames 2 to 4 bring the tween to 0.375 of its 0.5 s, one frame short of the end.
        loop.Run(3, Dt);
        Assert.Null(resumed);

        loop.Step(Dt); // frame 5: the tween reaches 0.5 s
        Assert.Equal(new Resumed(5, true, Environment.CurrentManagedThreadId, 1f), resumed);

        loop.Step(Dt);
        Assert.Null(resumedTask);
        loop.Step(Dt); // frame 7: the second tween, made at the end of frame 5, has run its two frames
        Assert.Equal(new Resumed(7, true, Environment.CurrentManagedThreadId, 0f), resumedTask);
        Assert.True(page!.IsCompletedSuccessfully);
    }

    [Fact]
    public void Killing_a_tween_releases_its_awaits_in_the_next_step()
    {
        var loop = new GameLoop();
        var box = new Box();
        var tween = Tween.To(() => box.X, v => box.X = v, 1f, 10f);
        long? resumedAt = null;
        var task = tween.AsTask();

        async Task Wait()
        {
            await tween;
            resumedAt = Time.FrameCount;
        }

        loop.Post(() => _ = Wait());
        loop.Run(2, Dt);
        // Two frames have run. The awaiting code isn't resumed inside Kill itself but by the next
        // step, which is frame 3.
        tween.Kill(); // from outside a frame
        Assert.Null(resumedAt);
        loop.Step(Dt);
        Assert.Equal(3L, resumedAt);
        // A kill ends the task normally, without cancellation or an exception, so awaiting code
        // that needs to know the difference must look at IsComplete.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.False(tween.IsComplete);

        // Awaiting a tween that is already over goes straight on.
        long? late = null;
        loop.Post(async () =>
        {
            await tween;
            late = Time.FrameCount;
        });
        loop.Step(Dt);
        Assert.Equal(4L, late);
    }

    [Fact]
    public void Tweens_made_in_a_tween_callback_start_in_the_next_step()
    {
        var loop = new GameLoop();
        var box = new Box();
        var other = new Box();
        Tweener<float>? follow = null;
        Tween.To(() => box.X, v => box.X = v, 1f, 0.125f)
            .OnComplete(() => follow = Tween.To(() => other.X, v => other.X = v, 1f, 0.25f));

        loop.Step(Dt);
        Assert.NotNull(follow);
        Assert.False(follow!.HasStarted);
        Assert.Equal(0f, other.X);
        // The first tween has completed and left the manager, so the one counted is the follow-up,
        // still waiting for its first step.
        Assert.Equal(1, loop.Tweens.Count);

        loop.Step(Dt);
        // Its first step covers 0.125 of 0.25 s, which is half the way.
        Assert.Equal(0.5f, other.X);
    }

    [Fact]
    public void Kill_by_target_and_kill_all_count_what_they_kill()
    {
        var loop = new GameLoop();
        var a = new Box();
        var b = new Box();
        Tween.To(() => a.X, v => a.X = v, 1f, 1f).SetTarget(a);
        Tween.To(() => a.X, v => a.X = v, 1f, 1f).SetTarget(a);
        var forB = Tween.To(() => b.X, v => b.X = v, 1f, 1f).SetTarget(b);
        Assert.Equal(3, loop.Tweens.Count);

        Assert.Equal(2, loop.Tweens.Kill(a));
        Assert.Equal(1, loop.Tweens.Count);
        Assert.Equal(0, loop.Tweens.Kill(a));

        // Unlike a plain kill, completing first writes the end value, so b.X jumps to 1 without
        // any step having run.
        Assert.Equal(1, loop.Tweens.KillAll(complete: true));
        Assert.Equal(1f, b.X);
        Assert.True(forB.IsComplete);
        Assert.Equal(0, loop.Tweens.Count);
    }

    [Fact]
    public void A_tween_whose_setter_throws_is_killed_and_the_others_go_on()
    {
        var loop = new GameLoop();
        var box = new Box();
        // The setter throws in the first step. The exception must not escape from loop.Step, nor
        // keep the tween made after it from moving.
        var broken = Tween.To(() => 0f, _ => throw new InvalidOperationException("page torn down"), 1f, 1f);
        var fine = Tween.To(() => box.X, v => box.X = v, 1f, 0.25f);
        loop.Step(Dt);
        Assert.False(broken.IsActive);
        Assert.Equal(0.5f, box.X);
        loop.Step(Dt);
        Assert.True(fine.IsComplete);
    }

    [Fact]
    public void Stepping_running_tweens_allocates_nothing()
    {
        var loop = new GameLoop();
        var boxes = new Box[64];
        for (var i = 0; i < boxes.Length; i++)
        {
            var box = boxes[i] = new Box();
            var t = Tween.To(() => box.X, v => box.X = v, 1f, 0.5f).SetEase((Ease)(i % 15)).OnUpdate(() => { });
            // Every fourth tween goes inside an endless sequence, the others loop by themselves,
            // so none ends during the measurement. A sequence counts as one tween with its child,
            // which keeps the manager's count at 64.
            if (i % 4 == 0)
            {
                Tween.Sequence().Append(t.SetLoops(2, LoopType.Yoyo)).AppendInterval(0.25f).AppendCallback(() => { }).SetLoops(-1);
            }
            else
            {
                t.SetLoops(-1, LoopType.Yoyo);
            }
        }

        // Steps the manager alone, so that allocations in the rest of the loop aren't measured.
        loop.Tweens.Step(Dt); // the first step starts them
        var before = GC.GetAllocatedBytesForCurrentThread();
        // 200 frames last about 3.3 s, more than two rounds of the 1.25 s sequences, so loop turns
        // and callbacks are measured as well as plain movement.
        for (var i = 0; i < 200; i++)
        {
            loop.Tweens.Step(1f / 60f);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(64, loop.Tweens.Count);
    }
}
