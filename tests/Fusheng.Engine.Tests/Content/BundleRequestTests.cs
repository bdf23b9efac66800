/*
 * Checks that text read from a bundle on a worker thread is handed back through the loop, on the
 * loop's thread and in a later frame. Asker covers the tightest timing by holding its own frame
 * until the worker is done, and the other test awaits two reads in posted work. Both watch the
 * loop context's Pending count to know when a worker has handed something back.
 */
namespace Fusheng.Engine.Tests.Content;

public class BundleRequestTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>
    /// Caps the spin in Asker, so a worker that never hands back can't hang the run.
    /// </summary>
    private static readonly TimeSpan WorkerLimit = TimeSpan.FromSeconds(10);

    private static ContentBundle Bundle() =>
        ContentBundle.FromBytes(BundleWriter.Build([new("Event_Data", "[\"第一周\"]")]), "gamedata");

    /// <summary>Asks in its frame step and holds the frame until the worker has finished.</summary>
    private sealed class Asker : Component
    {
        public ContentBundle? Source;
        public BundleRequest? Request;

        protected override void Update()
        {
            // Asks once only; later updates leave the first request in place for the test to
            // inspect.
            if (Request != null) return;
            Request = Source!.LoadTextAsync("Event_Data");
            // Pending rises when the worker posts its result, so the result is already queued when
            // this frame reaches its pump.
            Assert.True(SpinWait.SpinUntil(() => Node.Scene!.Loop.Context.Pending > 0, WorkerLimit));
        }
    }

    [Fact]
    public void A_read_finished_within_the_asking_frame_completes_on_the_next()
    {
        var loop = new GameLoop();
        var asker = loop.Scenes.CreateScene("s").CreateRoot("n").AddComponent<Asker>();
        asker.Source = Bundle();

        loop.Step(0.02f); // asks, and the worker is already done before this frame's pump
        // The result was queued in time for this frame, yet the request stays open, so callers see
        // the same one-frame delay however fast the read was.
        Assert.False(asker.Request!.IsDone);

        loop.Step(0.02f);
        Assert.True(asker.Request.IsDone);
        Assert.Equal("[\"第一周\"]", asker.Request.Text);
        Assert.Null(asker.Request.Error);
    }

    [Fact]
    public void Awaiting_resumes_on_the_loop_and_a_missing_asset_fails_the_request()
    {
        var loop = new GameLoop();
        loop.Step(0.02f);
        var bundle = Bundle();
        string? text = null;
        ContentBundleException? failure = null;
        var mainThread = Environment.CurrentManagedThreadId;
        // No thread has the id -1, so the check below fails if the code after the await never ran.
        var resumedOn = -1;

        loop.Post(async () =>
        {
            text = await bundle.LoadTextAsync("Event_Data");
            resumedOn = Environment.CurrentManagedThreadId;
            try { await bundle.LoadTextAsync("Level_Data"); }
            catch (ContentBundleException e) { failure = e; }
        });
        // The reads run on worker threads: a frame with nothing handed back waits for the next hand-over.
        for (var i = 0; i < 500 && failure == null; i++)
        {
            loop.Step(0.02f);
            if (failure == null && loop.Context.RanInLastStep == 0 && loop.Context.Pending == 0)
            {
                Assert.True(loop.Context.WaitForPosted(TimeSpan.FromSeconds(30)), "a read never handed back");
            }
        }

        Assert.Equal("[\"第一周\"]", text);
        Assert.Equal(mainThread, resumedOn);
        Assert.NotNull(failure);
        Assert.Contains("Level_Data", failure.Message);
    }
}
