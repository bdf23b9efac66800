/*
 * Drives a GameLoop by hand and checks what happens in which frame: routine waits, component
 * lifecycle, posted work, awaits, hand-over between threads, scene loading and copying of nodes.
 * Many tests log strings such as "eof@2", a mark and the frame it was made in, and compare the
 * whole list, so order and timing are checked together. Step advances one frame and Run several. A
 * routine runs up to its first wait as soon as it is started, even between steps, and then carries
 * the number of the frame last stepped.
 */
using System.Collections;

namespace Fusheng.Engine.Tests.Core;

public class LoopTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory case, so the frame numbers in the
    /// expected lists can count from the first step.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>
    /// Logs its lifecycle calls in order. Only Start and Update carry a frame number; the others
    /// can also run between steps, when a node is switched or destroyed. Several tests use it
    /// merely as an owner for routines.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Events = [];

        protected override void Awake() => Events.Add("awake");

        protected override void OnEnable() => Events.Add("enable");

        protected override void Start() => Events.Add("start@" + Time.FrameCount);

        protected override void Update() => Events.Add("update@" + Time.FrameCount);

        protected override void OnDisable() => Events.Add("disable");
    }

    /// <summary>
    /// Goes through the kinds of wait one after another, so each mark shows the frame in which the
    /// wait before it ended.
    /// </summary>
    private static IEnumerator Timed(List<string> log)
    {
        log.Add("begin@" + Time.FrameCount);
        yield return WaitForEndOfFrame.Instance;
        log.Add("eof@" + Time.FrameCount);
        yield return new WaitForSeconds(0.05f);
        log.Add("secs@" + Time.FrameCount);
        yield return null;
        log.Add("next@" + Time.FrameCount);
        // Yielding another enumerator runs it to its end before this body goes on.
        yield return Nested(log);
        log.Add("after-nested@" + Time.FrameCount);
    }

    private static IEnumerator Nested(List<string> log)
    {
        yield return null;
        log.Add("nested@" + Time.FrameCount);
        yield return Deeper(log);
    }

    // Two levels down, and over without a wait: its parents carry on in the same frame.
    private static IEnumerator Deeper(List<string> log)
    {
        // Logs when the enumerator is first advanced, not when Deeper is called. The yield break
        // below makes the method an iterator although it never waits.
        log.Add("deeper@" + Time.FrameCount);
        yield break;
    }

    [Fact]
    public void Routine_waits_follow_the_frame_clock()
    {
        var loop = new GameLoop();
        var scene = loop.Scenes.CreateScene("s");
        var c = scene.CreateRoot("n").AddComponent<Recorder>();
        var log = new List<string>();
        loop.Step(0.02f); // frame 1
        c.StartRoutine(Timed(log)); // started outside a step: ends its end-of-frame wait in frame 2
        // After "secs@5" the null wait ends in frame 6, where Nested begins at once. Its own null
        // wait ends in frame 7, and as Deeper never waits, the last three marks share that frame.
        loop.Run(6, 0.02f); // frames 2..7

        // 0.05 s after the end of frame 2 (t = 0.04) is t = 0.09: the first frame at or after it is frame 5.
        Assert.Equal(["begin@1", "eof@2", "secs@5", "next@6", "nested@7", "deeper@7", "after-nested@7"], log);
    }

    [Fact]
    public void End_of_frame_wait_started_inside_a_step_resumes_in_that_step()
    {
        var loop = new GameLoop();
        var scene = loop.Scenes.CreateScene("s");
        var node = scene.CreateRoot("n");
        var c = node.AddComponent<Recorder>();
        var log = new List<string>();
        // Posted, so the body begins inside frame 1. That frame's end-of-frame phase is already
        // over, so the first wait ends in frame 2 and the second in frame 3.
        loop.Post(() => c.StartRoutine(EofTwice(log)));
        loop.Step(0.1f); // the routine starts in the pump phase, after the end-of-frame phase
        loop.Step(0.1f);
        loop.Step(0.1f);
        Assert.Equal(["a@1", "b@2", "c@3"], log);
    }

    /// <summary>
    /// Logs at the start and after each of two end-of-frame waits, then ends by itself.
    /// </summary>
    private static IEnumerator EofTwice(List<string> log)
    {
        log.Add("a@" + Time.FrameCount);
        yield return WaitForEndOfFrame.Instance;
        log.Add("b@" + Time.FrameCount);
        yield return WaitForEndOfFrame.Instance;
        log.Add("c@" + Time.FrameCount);
    }

    [Fact]
    public void A_restarted_routine_runs_its_new_body_in_the_same_object_from_its_start()
    {
        var loop = new GameLoop();
        var scene = loop.Scenes.CreateScene("s");
        var c = scene.CreateRoot("n").AddComponent<Recorder>();
        // A second owner, needed only for the last check: a routine may be restarted by its own
        // component alone.
        var other = scene.CreateRoot("m").AddComponent<Recorder>();
        var log = new List<string>();
        loop.Step(0.1f); // frame 1

        // Logs "a@1" right here, before another frame is stepped. The two waits then end in frames
        // 2 and 3.
        var first = c.StartRoutine(EofTwice(log));
        loop.Run(2, 0.1f); // ends in frame 3's end of frame and leaves the list
        Assert.True(first.IsDone);

        // Ended and dropped: the same object runs the new body from its start, waits and all.
        Assert.Same(first, c.RestartRoutine(first, EofTwice(log)));
        // The restart has already run the new body to its first wait, between steps, which is why
        // the second "a" also carries frame 3.
        Assert.False(first.IsDone);
        loop.Run(3, 0.1f);
        Assert.True(first.IsDone);
        Assert.Equal(["a@1", "b@2", "c@3", "a@3", "b@4", "c@5"], log);

        // Still running, or stopped but still listed: the old body goes, the new one runs once a frame.
        log.Clear();
        // The frame count stands at 6 here, because the three frames just run went one past "c@5".
        // The new body logs "x0@6" at once.
        c.RestartRoutine(first, Tagged("x", log));
        loop.Step(0.1f);
        Assert.Same(first, c.RestartRoutine(first, Tagged("y", log)));
        // Stopped and restarted with no step between, the routine must not end up listed twice;
        // that would advance "z" twice a frame and make the count below 2.
        first.Stop();
        Assert.Same(first, c.RestartRoutine(first, Tagged("z", log)));
        loop.Run(2, 0.1f);
        // "y" gets no further than 0, since it is replaced before the next step. Each new tag
        // starts at 0 again, which shows that the bodies are not continued.
        Assert.Equal(["x0@6", "x1@7", "y0@7", "z0@7", "z1@8", "z2@9"], log);
        Assert.Equal(1, loop.Routines.Count);

        // Another component's routine is never taken over.
        Assert.NotSame(first, other.RestartRoutine(first, Tagged("o", log)));
    }

    /// <summary>
    /// Never ends by itself, so only a stop or a restart can silence a tag. The counter tells a
    /// resumed body from a fresh one.
    /// </summary>
    private static IEnumerator Tagged(string tag, List<string> log)
    {
        for (var i = 0; ; i++)
        {
            log.Add(tag + i + "@" + Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>
    /// These names pick the arms of WaitOnce. "null" has no arm of its own and takes the default,
    /// as any misspelt name would, so a new kind needs an arm there too.
    /// </summary>
    public static TheoryData<string> LaterFrameWaits => ["null", "seconds", "condition"];

    [Theory]
    [MemberData(nameof(LaterFrameWaits))]
    public void A_wait_that_is_already_met_still_resumes_in_a_later_frame(string kind)
    {
        var loop = new GameLoop();
        var scene = loop.Scenes.CreateScene("s");
        var c = scene.CreateRoot("n").AddComponent<Recorder>();
        var log = new List<string>();
        loop.Step(0.1f); // frame 1
        c.StartRoutine(WaitOnce(kind, log));
        // All three waits are met the moment they are yielded in frame 1, yet the body may go on
        // only in frame 2. The extra frame would show a resume that came late.
        loop.Run(2, 0.1f); // frames 2, 3
        Assert.Equal(["before@1", "after@2"], log);
    }

    private static IEnumerator WaitOnce(string kind, List<string> log)
    {
        log.Add("before@" + Time.FrameCount);
        yield return kind switch
        {
            "seconds" => new WaitForSeconds(0f),
            "condition" => new WaitUntil(() => true),
            _ => null,
        };
        log.Add("after@" + Time.FrameCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Routines_of_a_component_that_never_went_live_end_when_it_is_destroyed(bool destroyNode)
    {
        var loop = new GameLoop();
        loop.Scenes.CreateScene("s");
        var template = new Node("Template"); // in no scene: its component never wakes
        var c = template.AddComponent<Recorder>();
        var ticks = 0;
        var routine = c.StartRoutine(Tick(() => ticks++));
        loop.Step(0.1f);
        // One tick came from StartRoutine itself and one from the step: the routine runs although
        // its component has not woken.
        Assert.Equal(2, ticks);

        if (destroyNode)
        {
            Node.Destroy(template);
        }
        else
        {
            Component.Destroy(c);
        }

        // The body loops for ever, so a routine left alive would raise the count in these two
        // frames.
        loop.Run(2, 0.1f);
        Assert.Equal(2, ticks);
        Assert.True(routine.IsDone);
    }

    private static IEnumerator Tick(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    /// <summary>
    /// Throws in the one lifecycle step named by FailIn and does nothing in the others, so each
    /// theory case breaks a single step.
    /// </summary>
    private sealed class Thrower : Component
    {
        public string FailIn = "";

        protected override void Awake() => Fail("awake");

        protected override void OnEnable() => Fail("enable");

        protected override void OnDisable() => Fail("disable");

        protected override void OnDestroy() => Fail("destroy");

        private void Fail(string step)
        {
            if (step == FailIn)
            {
                throw new InvalidOperationException("broken " + step);
            }
        }
    }

    [Theory]
    [InlineData("awake")]
    [InlineData("enable")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void A_throwing_lifecycle_step_is_logged_and_the_rest_of_the_tree_goes_on(string failIn)
    {
        var loop = new GameLoop();
        var root = loop.Scenes.CreateScene("s").CreateRoot("root");
        // Switched off while the tree is built, so that Awake waits for SetActive(true). By then
        // FailIn is set; on an active root the "awake" case would come too early to fail.
        root.SetActive(false);
        root.CreateChild("a").AddComponent<Thrower>().FailIn = failIn;
        var sibling = root.CreateChild("b").AddComponent<Recorder>();

        root.SetActive(true);
        loop.Step(0.1f);
        root.SetActive(false);
        root.SetActive(true);
        Node.Destroy(root);

        // The same list holds for all four cases, as the sibling must not notice the failure. The
        // second "enable" has no "start" after it, because Start runs once and no step follows.
        // The last "disable" comes from the destroy, which Recorder does not log by itself, hence
        // the check below.
        Assert.Equal(["awake", "enable", "start@1", "update@1", "disable", "enable", "disable"], sibling.Events);
        Assert.True(sibling.IsDestroyed);
    }

    private sealed class BrokenSystem : ILoopSystem
    {
        public void Step(float deltaSeconds) => throw new InvalidOperationException("no device");
    }

    [Fact]
    public void A_throwing_loop_system_is_logged_and_posted_work_still_runs()
    {
        var loop = new GameLoop();
        loop.AddSystem(new BrokenSystem());
        var ran = 0;
        // Work posted before the step runs during it. If the system's exception escaped, Step
        // would throw here and the count would stay at 0.
        loop.Post(() => ran++);
        loop.Step(0.1f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_wait_condition_that_throws_ends_its_routine_and_the_frame_goes_on()
    {
        var loop = new GameLoop();
        // Started on the loop's own list, with no component as owner. The exception must end up in
        // the routine's Error and not leave Step.
        var routine = loop.Routines.Start(WaitOn(() => throw new InvalidOperationException("page is gone")));
        var ran = 0;
        loop.Post(() => ran++);
        loop.Step(0.1f);
        Assert.True(routine.IsDone);
        Assert.IsType<InvalidOperationException>(routine.Error);
        Assert.Equal(1, ran);
    }

    /// <summary>
    /// The body only hands the wait over. The condition is called by whoever polls the wait, so its
    /// exception arises outside this method.
    /// </summary>
    private static IEnumerator WaitOn(Func<bool> condition)
    {
        yield return new WaitUntil(condition);
    }

    [Fact]
    public void Lifecycle_steps_run_in_order_and_deactivation_stops_updates()
    {
        var loop = new GameLoop();
        var scene = loop.Scenes.CreateScene("s");
        var node = scene.CreateRoot("n");
        var c = node.AddComponent<Recorder>();
        loop.Step(0.1f);
        loop.Step(0.1f);
        node.SetActive(false);
        loop.Step(0.1f);
        node.SetActive(true);
        loop.Step(0.1f);
        // Waking and enabling happen as the component is added, Start and the first Update in the
        // first step. Frame 3 is missing because the node was inactive, and switching it on again
        // brings "enable" but no second "start".
        Assert.Equal(["awake", "enable", "start@1", "update@1", "update@2", "disable", "enable", "update@4"], c.Events);
    }

    [Fact]
    public void Await_resumes_on_the_main_thread_inside_a_later_step()
    {
        var loop = new GameLoop();
        var mainThread = Environment.CurrentManagedThreadId;
        var record = new List<string>();
        var worker = new TaskCompletionSource();

        // Begins inside a step, so each await picks up the loop's context and comes back through
        // it. The middle record checks just that: same thread, and within a step.
        async Task Body()
        {
            record.Add("before@" + Time.FrameCount);
            await Task.Run(() => Thread.Sleep(10));
            record.Add($"after-worker@{Time.FrameCount}:{Environment.CurrentManagedThreadId == mainThread}:{loop.IsStepping}");
            await GameLoop.NextFrame();
            record.Add("after-next@" + Time.FrameCount);
            worker.SetResult();
        }

        loop.Post(() => _ = Body());
        // The cap on steps keeps a continuation that never comes back from looping for ever.
        for (var i = 0; i < 200 && !worker.Task.IsCompleted; i++)
        {
            loop.Step(1f / 60f);
            // While the worker sleeps nothing comes back: wait for its hand-over, not for the clock.
            if (!worker.Task.IsCompleted && loop.Context.RanInLastStep == 0 && loop.Context.Pending == 0)
            {
                // Reached only when the last step ran no posted work and none is queued, so the
                // next item has to come from the sleeping worker. The time limit turns a lost
                // hand-over into a failure instead of a hang.
                Assert.True(loop.Context.WaitForPosted(TimeSpan.FromSeconds(30)), "the worker never handed back");
            }
        }

        Assert.True(worker.Task.IsCompleted);
        Assert.True(record.Count == 3, string.Join(" | ", record));
        Assert.Equal("before@1", record[0]);
        Assert.Matches(@"^after-worker@(\d+):True:True$", record[1]);
        // Splitting "after-worker@7:True:True" at '@' and ':' puts the frame, here 7, at index 1.
        // It depends on timing, so the last check is made relative to it.
        var workerFrame = int.Parse(record[1].Split('@', ':')[1]);
        Assert.True(workerFrame > 1);
        Assert.Equal("after-next@" + (workerFrame + 1), record[2]);
    }

    [Fact]
    public void A_loop_built_on_a_worker_and_handed_over_belongs_to_the_thread_that_steps_it()
    {
        var window = Thread.CurrentThread;
        var ranOn = new List<string>();
        GameLoop? loop = null;
        // Both flags start at the opposite of what is expected, so the asserts also prove that the
        // worker got as far as setting them.
        bool sentInline = false, mainAfterHandOver = true;
        var worker = new Thread(() =>
        {
            // While it builds, the worker is the loop's thread: tweens may be made, a send runs at once.
            loop = new GameLoop();
            loop.Scenes.CreateScene("Boot").CreateRoot("Root").AddComponent<Recorder>();
            _ = Tween.To(() => 0f, _ => { }, 1f, 0.5f);
            loop.Context.Send(_ => sentInline = true, null);
            loop.HandOverTo(window);
            // Handed over, its work is queued for the window's thread like any other worker's.
            mainAfterHandOver = loop.IsMainThread;
            loop.Post(() => ranOn.Add(Thread.CurrentThread == window ? "window" : "worker"));
        });
        worker.Start();
        // Joining first means the worker has ended and its writes can be seen here, so the fields
        // need no lock.
        worker.Join();

        Assert.True(sentInline);
        Assert.False(mainAfterHandOver);
        Assert.True(loop!.IsMainThread);
        // The posted work has waited for a step, although its loop already belongs to this thread.
        Assert.Empty(ranOn);
        loop.Step(1f / 60f);
        Assert.Equal(["window"], ranOn);
        // The test passes this line only if making a tween on the new owner thread does not throw.
        _ = Tween.To(() => 0f, _ => { }, 1f, 0.5f);
    }

    [Fact]
    public void Additive_scene_load_finishes_on_a_later_frame()
    {
        var loop = new GameLoop();
        var built = 0;
        // Registering only stores the builder; the counter shows when it is really called.
        loop.Scenes.Register("Gaming", s =>
        {
            built++;
            s.CreateRoot("Root").AddComponent<Recorder>();
        });
        loop.Scenes.CreateScene("Start");
        loop.Step(0.1f);
        var op = loop.Scenes.LoadSceneAsync("Gaming");
        Assert.False(op.IsDone);
        Assert.Equal(0, built);
        // The load is carried out in frame 2, early enough that the new scene's component also
        // starts and updates in that same frame.
        loop.Step(0.1f);
        Assert.True(op.IsDone);
        Assert.Equal(1, built);
        Assert.Equal(["Start", "Gaming"], loop.Scenes.LoadedScenes.Select(s => s.Name));
        var recorder = loop.Scenes.GetScene("Gaming")!.FindComponent<Recorder>()!;
        Assert.Equal(["awake", "enable", "start@2", "update@2"], recorder.Events);

        // Unloading is put off in the same way: the request alone removes nothing, the next step
        // does.
        var unload = loop.Scenes.UnloadSceneAsync("Gaming");
        Assert.False(unload.IsDone);
        loop.Step(0.1f);
        Assert.True(unload.IsDone);
        Assert.Equal(["Start"], loop.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_inner_references_at_the_copies()
    {
        var loop = new GameLoop();
        var scene = loop.Scenes.CreateScene("s");
        // In no scene, so its components stay asleep and the Woke flags can tell template and copy
        // apart.
        var template = new Node("Card");
        var face = template.CreateChild("Face");
        var link = template.AddComponent<Linker>();
        link.Target = face;
        // Lies outside the copied tree, so the copy must keep pointing at this very node, while
        // Target has to be swapped for the copy's own "Face".
        link.Outside = scene.CreateRoot("Elsewhere");
        var parent = scene.CreateRoot("Hand");

        var copy = Node.Instantiate(template, parent);

        var copied = copy.GetComponent<Linker>()!;
        Assert.NotSame(link, copied);
        Assert.Same(copy.Find("Face"), copied.Target);
        Assert.Same(link.Outside, copied.Outside);
        Assert.True(copied.Woke);
        Assert.False(link.Woke); // the template is in no scene
    }

    /// <summary>
    /// Has no copying code of its own: Instantiate has to carry over both references and decide
    /// which one to redirect.
    /// </summary>
    private sealed class Linker : Component
    {
        public Node? Target;
        public Node? Outside;
        public bool Woke;

        protected override void Awake() => Woke = true;
    }
}
