/*
 * Checks that engine-wide state belongs to a context that flows with the running code instead of
 * being shared by the process. A task inherits its caller's context until it starts its own, and
 * nothing it then does reaches the caller. A loop always steps in the context it was made in.
 */
namespace Fusheng.Engine.Tests.Core;

public class EngineContextTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private sealed class Counter
    {
        public int Value;
    }

    [Fact]
    public async Task A_fresh_context_has_its_own_loop_measurer_layout_clock_and_state_and_flows_into_its_tasks()
    {
        var loop = new GameLoop();
        var node = new Node("n");
        EngineContext.State<Counter>().Value = 7;

        var other = await Task.Run(() =>
        {
            // Inherited by the task...
            Assert.Same(loop, GameLoop.Current);
            Assert.Equal(7, EngineContext.State<Counter>().Value);

            // ...until it starts one of its own, which sees nothing of the first.
            var fresh = EngineContext.StartFresh();
            Assert.Null(GameLoop.Current);
            // State makes a Counter for each context on first use, so the 7 set outside is not
            // seen here.
            Assert.Equal(0, EngineContext.State<Counter>().Value);
            TextMeasurer.Current = new FixedMeasurer();
            var version = Node.LayoutVersion;
            new Node("elsewhere").SizeDelta = new System.Numerics.Vector2(1, 2);
            Assert.NotEqual(version, Node.LayoutVersion);
            return fresh;
        });

        Assert.NotSame(_context, other);
        Assert.Same(_context, EngineContext.Current);
        Assert.Same(loop, GameLoop.Current);
        Assert.Same(HeadlessTextMeasurer.Instance, TextMeasurer.Current);
        var before = Node.LayoutVersion;
        node.SizeDelta = new System.Numerics.Vector2(5, 5);
        // One change of size raises the version by exactly one.
        Assert.Equal(before + 1, Node.LayoutVersion);
    }

    [Fact]
    public void A_loop_steps_in_its_own_context_whoever_calls_it()
    {
        var loop = new GameLoop();
        EngineContext? seen = null;
        loop.Post(() => seen = EngineContext.Current);

        var thread = new Thread(() =>
        {
            // Gives the thread another context, so a loop that merely used its caller's would show
            // the wrong one.
            EngineContext.StartFresh();
            loop.Step(0.1f);
        });
        thread.Start();
        thread.Join();

        // Join has returned, so the value written by the other thread is visible here.
        Assert.Same(_context, seen);
    }

    /// <summary>
    /// Only its identity matters here: it must not turn up as the caller's measurer.
    /// </summary>
    private sealed class FixedMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length;

        public float LineHeight(float fontSize) => 1;
    }
}
