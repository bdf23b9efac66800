namespace Fusheng.Engine;

/// <summary>
/// Runs frames. One Step: time, input dispatch, scene loads and unloads, start steps, per-frame
/// steps, frame routines, end-of-frame routines, tweens, layout, loop systems, then posted continuations.
/// The host calls Step from its update; tests call it with a fixed delta.
/// </summary>
public sealed class GameLoop
{
    private readonly List<Component?> _updaters = [];
    private readonly List<Component?> _pendingStart = [];
    private readonly List<ILoopSystem> _systems = [];
    private int _updaterHoles;
    private int _mainThreadId;

    public GameLoop()
    {
        Context = new MainThreadContext(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputSystem(this);
        Tweens = new TweenManager();
        Layout = new LayoutSystem();
        _mainThreadId = Environment.CurrentManagedThreadId;
        HomeContext = EngineContext.Current;
        HomeContext.Loop = this;
    }

    /// <summary>The loop game code runs on (the most recently created or stepped one).</summary>
    public static GameLoop? Current => EngineContext.Current.Loop;

    /// <summary>The context this loop was made in; its steps run in it.</summary>
    public EngineContext HomeContext { get; }

    public MainThreadContext Context { get; }

    public RoutineScheduler Routines { get; }

    public SceneManager Scenes { get; }

    public InputSystem Input { get; }

    public TweenManager Tweens { get; }

    /// <summary>Lays out stacks and fitted nodes after the tweens, so a frame is drawn as laid out.</summary>
    public LayoutSystem Layout { get; }

    public float DeltaTime { get; private set; }

    public double GameTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Moves on at each routine phase and each end-of-frame phase of a step.</summary>
    internal long Phase { get; private set; }

    public bool IsStepping { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Why the game cannot go on, once it has shown the player; null while it can. The first
    /// report stands. A host that runs unattended (a screenshot) fails when this is set.
    /// </summary>
    public string? Failure { get; private set; }

    public void ReportFailure(string message) => Failure ??= message;

    public bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _mainThreadId);

    /// <summary>
    /// Makes <paramref name="thread"/> the loop's main thread from now on, as its steps would: a
    /// host that makes the loop and builds its first scene on a worker, while its own thread sets
    /// up the window, hands the loop over before the worker finishes, so no other work of that
    /// worker thread is ever taken for the main thread's.
    /// </summary>
    public void HandOverTo(Thread thread)
    {
        ArgumentNullException.ThrowIfNull(thread);
        Volatile.Write(ref _mainThreadId, thread.ManagedThreadId);
    }

    /// <summary>Makes this loop the current one again (tests that keep two loops).</summary>
    public void MakeCurrent() => HomeContext.Loop = this;

    public void AddSystem(ILoopSystem system) => _systems.Add(system);

    public void RemoveSystem(ILoopSystem system) => _systems.Remove(system);

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public void Post(Action action) => Context.Post(static s => ((Action)s!)(), action);

    public void Step(float deltaSeconds)
    {
        if (IsStepping)
        {
            throw new InvalidOperationException("GameLoop.Step is not re-entrant.");
        }

        // A step runs in the loop's own context, whoever calls it (a window thread of a test).
        var callerContext = EngineContext.CurrentOrProcess;
        if (!ReferenceEquals(callerContext, HomeContext)) EngineContext.Enter(HomeContext);
        HomeContext.Loop = this;
        _mainThreadId = Environment.CurrentManagedThreadId;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        IsStepping = true;
        try
        {
            FrameCount++;
            DeltaTime = Math.Max(0f, deltaSeconds);
            GameTime += DeltaTime;

            Input.Dispatch();
            Scenes.StepOperations();
            RunStarts();
            RunUpdates();
            Phase++;
            Routines.StepFrame();
            Phase++;
            Routines.StepEndOfFrame();
            Tweens.Step(DeltaTime);
            Layout.Step();
            StepSystems();

            Context.Pump();
        }
        finally
        {
            IsStepping = false;
            SynchronizationContext.SetSynchronizationContext(previous);
            if (!ReferenceEquals(callerContext, HomeContext)) EngineContext.Enter(callerContext);
        }
    }

    /// <summary>Steps n frames of a fixed duration (tests, screenshots).</summary>
    public void Run(int frames, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(deltaSeconds);
        }
    }

    /// <summary>Runs every live component's quit step and flags the host to close.</summary>
    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        foreach (var scene in Scenes.LoadedScenes.ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                foreach (var c in root.GetComponentsInChildren<Component>())
                {
                    if (c.Awoken && !c.IsDestroyed)
                    {
                        try
                        {
                            c.RunQuit();
                        }
                        catch (Exception e)
                        {
                            Log.Exception(e, $"quit step of {c}");
                        }
                    }
                }
            }
        }
    }

    // ---- awaitables ---------------------------------------------------------------------------

    /// <summary>A task that completes inside the next Step (its continuation runs on the main thread).</summary>
    public static Task NextFrame() => Delay(0f);

    /// <summary>A task that completes at the first frame at least this many seconds of game time later.</summary>
    public static Task Delay(float seconds)
    {
        var loop = Current ?? throw new InvalidOperationException("No game loop is running.");
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        loop.Routines.Start(DelayRoutine(seconds, tcs));
        return tcs.Task;
    }

    private static System.Collections.IEnumerator DelayRoutine(float seconds, TaskCompletionSource tcs)
    {
        if (seconds <= 0f)
        {
            yield return null;
        }
        else
        {
            yield return new WaitForSeconds(seconds);
        }

        tcs.TrySetResult();
    }

    // ---- component registry -------------------------------------------------------------------

    internal void RegisterComponent(Component c)
    {
        if (!c.Started)
        {
            c.StartSlot = _pendingStart.Count;
            _pendingStart.Add(c);
        }

        if (c.HasUpdate)
        {
            c.UpdateSlot = _updaters.Count;
            _updaters.Add(c);
        }
    }

    internal void UnregisterComponent(Component c)
    {
        if (c.UpdateSlot >= 0 && c.UpdateSlot < _updaters.Count && ReferenceEquals(_updaters[c.UpdateSlot], c))
        {
            _updaters[c.UpdateSlot] = null;
            _updaterHoles++;
        }

        c.UpdateSlot = -1;
        if (c.StartSlot >= 0 && c.StartSlot < _pendingStart.Count && ReferenceEquals(_pendingStart[c.StartSlot], c))
        {
            _pendingStart[c.StartSlot] = null;
        }

        c.StartSlot = -1;
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        // Components that start other components in their start step get them started this frame too.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c is null || c.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }

            c.Started = true;
            c.StartSlot = -1;
            try
            {
                c.RunStart();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"start step of {c}");
            }
        }

        _pendingStart.Clear();
    }

    private void RunUpdates()
    {
        var count = _updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (c is null || !c.Started)
            {
                continue;
            }

            try
            {
                c.RunUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"frame step of {c}");
            }
        }

        if (_updaterHoles > 0)
        {
            CompactUpdaters();
        }
    }

    private void StepSystems()
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            // Like a failing frame step: logged, and the frame goes on, so the posted
            // continuations after it still run (a broken sound device must not stall every await).
            var system = _systems[i];
            try
            {
                system.Step(DeltaTime);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"loop system {system}");
            }
        }
    }

    private void CompactUpdaters()
    {
        var write = 0;
        for (var read = 0; read < _updaters.Count; read++)
        {
            var c = _updaters[read];
            if (c is null)
            {
                continue;
            }

            c.UpdateSlot = write;
            _updaters[write++] = c;
        }

        _updaters.RemoveRange(write, _updaters.Count - write);
        _updaterHoles = 0;
    }
}
