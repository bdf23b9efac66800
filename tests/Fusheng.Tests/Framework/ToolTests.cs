/*
 * Tests the awaitable scale tween, the custom awaiter, the node factory and the animation-end
 * routine. The timed tests create a GameLoop and step it by hand, so game time moves only by the
 * amounts given to Step or Run and the expected values follow by arithmetic. The awaiter test
 * needs no loop: it completes awaiters directly and inspects the tasks waiting on them.
 */
using System.Numerics;
using Fusheng.Engine;
using Fusheng.Framework;

namespace Fusheng.Tests.Framework;

public class ToolTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this initializer starts a fresh
    /// context before each test body.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    private sealed class Unit : Component
    {
    }

    private sealed class UnitFactory : Factory<Unit>
    {
    }

    [Fact]
    public void DoScaleAsync_blends_per_frame_and_stops_without_snapping_to_the_end()
    {
        var loop = new GameLoop();
        var node = loop.Scenes.CreateScene("Gaming").CreateRoot("Card");
        Task? task = null;
        // The posted delegate runs inside the next step, after the clock has moved to 0.25, so the
        // tween counts its 0.6 s from there.
        loop.Post(() => task = node.DoScaleAsync(Vector3.Zero, new Vector3(2f), 0.6f));
        loop.Step(0.25f); // the call: start time 0.25, end 0.85
        Assert.Equal(Vector3.Zero, node.LocalScale);

        loop.Step(0.25f); // 0.50
        // The blend is one minus the share of time left: at 0.50, 0.35 s of 0.6 s remains, which
        // gives X = 0.8333.
        Assert.Equal(2f * (1f - 0.35f / 0.6f), node.LocalScale.X, 4);
        loop.Step(0.25f); // 0.75
        var last = 2f * (1f - 0.10f / 0.6f);
        Assert.Equal(last, node.LocalScale.X, 4);
        Assert.False(task!.IsCompleted);

        loop.Step(0.25f); // 1.00: past the end
        Assert.True(task.IsCompleted);
        // The finishing step writes no scale, so X keeps the 1.6667 of the previous frame instead
        // of reaching 2.
        Assert.Equal(last, node.LocalScale.X, 4);
    }

    [Fact]
    public async Task An_awaited_failure_surfaces_and_a_result_arrives_once()
    {
        var failing = new CustomAwaiter<int>();
        var fail = Await(failing);
        Assert.False(fail.IsCompleted);
        failing.Complete(0, new InvalidOperationException("download failed"));
        Assert.Equal("download failed", (await Assert.ThrowsAsync<InvalidOperationException>(() => fail)).Message);

        var resumes = 0;
        var ok = new CustomAwaiter<int>();
        var got = AwaitCounting(ok, () => resumes++);
        ok.Complete(7, null);
        ok.Complete(8, null); // a stray second completion must not resume the caller again
        Assert.True(got.IsCompleted);
        Assert.Equal(7, await got);
        Assert.Equal(1, resumes);

        var late = new CustomAwaiter<int>();
        late.Complete(3, null);
        var ran = false;
        // The result is already there, so the continuation has to run at once; nothing later would
        // trigger it.
        late.OnCompleted(() => ran = true);
        Assert.True(ran);

        static async Task<int> Await(CustomAwaiter<int> a) => await a;

        static async Task<int> AwaitCounting(CustomAwaiter<int> a, Action onResume)
        {
            var v = await a;
            onResume();
            return v;
        }
    }

    [Fact]
    public void A_factory_copies_its_template_under_the_parent_inactive()
    {
        var scene = new GameLoop().Scenes.CreateScene("Gaming");
        var template = scene.CreateRoot("UnitTemplate");
        template.AddComponent<Unit>();
        var parent = scene.CreateRoot("Units");
        var factory = new UnitFactory { UnitPrefab = template };
        factory.SetParent(parent);

        var unit = factory.Create();
        Assert.NotSame(template, unit.Node);
        Assert.Same(parent, unit.Node.Parent);
        Assert.False(unit.Node.ActiveSelf);

        // This template carries no Unit, so Create must throw. The parent's single child is the
        // copy from the first call, which shows that the failed one left nothing behind.
        factory.UnitPrefab = scene.CreateRoot("Empty");
        Assert.Throws<InvalidOperationException>(() => factory.Create());
        Assert.Single(parent.Children);
    }
}

public class AnimatorExtendTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private sealed class Runner : Component
    {
    }

    [Fact]
    public void The_callback_runs_once_the_current_animation_has_played_through()
    {
        var loop = new GameLoop();
        var node = loop.Scenes.CreateScene("Gaming").CreateRoot("Wheel");
        var animator = node.AddComponent<Animator>();
        animator.AddClip(AnimationClip.Build("animation").Length(0.5f).Create());
        animator.Play("animation");
        var runner = node.AddComponent<Runner>();

        var calls = 0;
        runner.StartRoutine(animator.WaitCurrAnimtorPlayEnd(() => calls++, 0));
        // Three steps make 0.375 s of a 0.5 s clip, so the callback must still be waiting.
        loop.Run(3, 0.125f);
        Assert.Equal(0, calls);
        loop.Run(1, 0.125f); // 0.5 s: played through
        Assert.Equal(1, calls);
        loop.Run(4, 0.125f);
        Assert.Equal(1, calls);
    }
}
