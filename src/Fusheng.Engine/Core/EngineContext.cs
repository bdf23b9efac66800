namespace Fusheng.Engine;

/// <summary>
/// Everything the engine and the game keep for the whole process: the current loop, the text
/// measurer, the layout clock every node shares, and one instance of each state class that a
/// static façade (a hook, a flag, a singleton) keeps its values in.
/// </summary>
/// <remarks>
/// The running game has one context for its whole life. A test starts a fresh one with
/// <see cref="StartFresh"/>; it flows with the test's code (awaits, tasks, threads it starts), so
/// tests running side by side never see each other's loop, flags or hooks.
/// <para>
/// A static class keeps its mutable values in a small private class and reaches it through
/// <see cref="State{T}"/>:
/// <code>
/// public static class Flags
/// {
///     public static bool IsOn { get => S.IsOn; set => S.IsOn = value; }
///     private static Values S => EngineContext.State&lt;Values&gt;();
///     private sealed class Values { public bool IsOn; }
/// }
/// </code>
/// </para>
/// </remarks>
public sealed class EngineContext
{
    private static readonly EngineContext s_process = new();
    private static readonly AsyncLocal<EngineContext?> s_flow = new();
    private static int s_nextSlot;
    private static volatile bool s_freshRequired;

    private readonly object _gate = new();
    private object?[] _slots = new object?[32];

    /// <summary>The context of the calling code: the test's own, or the process's.</summary>
    public static EngineContext Current
    {
        get
        {
            var flow = s_flow.Value;
            if (flow is not null) return flow;
            if (s_freshRequired)
            {
                throw new InvalidOperationException(
                    "This code reaches the engine's shared state outside a context of its own: call EngineContext.StartFresh() first (in the test class's constructor).");
            }

            return s_process;
        }
    }

    /// <summary>The current context, falling back to the process's even where fresh ones are required (the log).</summary>
    internal static EngineContext CurrentOrProcess => s_flow.Value ?? s_process;

    /// <summary>
    /// Makes a new, empty context current for the calling code and everything it goes on to run.
    /// A test class calls it in its constructor; nothing needs undoing afterwards.
    /// </summary>
    public static EngineContext StartFresh()
    {
        var context = new EngineContext();
        s_flow.Value = context;
        return context;
    }

    /// <summary>Makes <paramref name="context"/> current for the calling code (a thread that works for a test).</summary>
    public static void Enter(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        s_flow.Value = ReferenceEquals(context, s_process) ? null : context;
    }

    /// <summary>
    /// From now on, reaching shared state outside a fresh context throws instead of using the
    /// process's (test assemblies call it once, so a test that forgot <see cref="StartFresh"/> fails
    /// loudly instead of racing its neighbours).
    /// </summary>
    public static void RequireFresh() => s_freshRequired = true;

    /// <summary>The state object of class <typeparamref name="T"/> in the current context, made on first use.</summary>
    public static T State<T>() where T : class, new() => Current.Get<T>();

    /// <summary>The loop game code runs on (the most recently created or stepped one).</summary>
    public GameLoop? Loop { get; internal set; }

    /// <summary>The measurer labels lay out with; setting null goes back to the headless one.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => Layout.TextMeasurer;
        set => Layout.TextMeasurer = value ?? HeadlessTextMeasurer.Instance;
    }

    /// <summary>The audio engine new sources play on (the most recently created one).</summary>
    public AudioEngine? Audio { get; internal set; }

    /// <summary>Counts layout changes of every node made in this context.</summary>
    internal LayoutClock Layout { get; } = new();

    /// <summary>The state object of class <typeparamref name="T"/> in this context, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        var index = Slot<T>.Index;
        var slots = Volatile.Read(ref _slots);
        if (index < slots.Length && slots[index] is T value) return value;
        return Make<T>(index);
    }

    private T Make<T>(int index) where T : class, new()
    {
        // First uses may race (a worker thread of the table load, an SDK callback): one object wins.
        lock (_gate)
        {
            var slots = _slots;
            if (index >= slots.Length)
            {
                Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
            }

            var value = (T)(slots[index] ??= new T());
            Volatile.Write(ref _slots, slots);
            return value;
        }
    }

    private static class Slot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref s_nextSlot) - 1;
    }
}

/// <summary>The layout clock of one context: moves on at every change of any node's rectangle or place.</summary>
internal sealed class LayoutClock
{
    public int Version;

    /// <summary>
    /// The layout pass's own clock: moves on at the start of each pass. A change to what a layout
    /// reads is stamped with it on the node and its ancestors, so a pass can tell the trees that
    /// changed since it last laid them out.
    /// </summary>
    public long Tick;

    /// <summary>Sizes measured and stacks arranged before this tick are not reused (the text measurer changed).</summary>
    public long ValidFrom;

    /// <summary>The text measurer the kept sizes were measured with.</summary>
    public ITextMeasurer? Measurer;

    /// <summary>
    /// The context's text measurer (<see cref="EngineContext.TextMeasurer"/>), kept here so a label
    /// reaches it through its node without looking up the current context for every label drawn.
    /// </summary>
    public ITextMeasurer TextMeasurer = HeadlessTextMeasurer.Instance;

    /// <summary>Moves the layout clock on for a pass; a new text measurer makes every kept size stale.</summary>
    public long BeginPass()
    {
        Tick++;
        var m = TextMeasurer;
        if (!ReferenceEquals(m, Measurer))
        {
            Measurer = m;
            ValidFrom = Tick;
        }

        return Tick;
    }
}
