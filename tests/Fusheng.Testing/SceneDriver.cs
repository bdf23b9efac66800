using System.Numerics;
using System.Text;
using Fusheng.Engine;

namespace Fusheng.Testing;

/// <summary>
/// Plays a running scene the way a player does, headless: frames step with a fixed duration, and
/// presses, keys, wheel turns and drags go through the real input layer, so a press lands on
/// whatever a player's finger would hit. Nodes are named by path ("Menu/Bg/Start"), searched in
/// every loaded scene, the top-most first.
/// </summary>
/// <example>
/// <code>
/// var play = new SceneDriver(loop);
/// play.Press("Menu/Bg/Start");
/// play.WaitUntil(() => talents.IsShowing, "the talent page to show");
/// play.Seconds(0.5f);
/// </code>
/// </example>
public sealed class SceneDriver
{
    /// <summary>The pointer id the driver presses with (the mouse's).</summary>
    public const int Pointer = 0;

    public SceneDriver(GameLoop loop, float frameSeconds = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (!(frameSeconds > 0f) || float.IsInfinity(frameSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "A frame lasts a positive, finite number of seconds.");
        }

        Loop = loop;
        FrameSeconds = frameSeconds;
    }

    public GameLoop Loop { get; }

    /// <summary>Duration of every frame the driver steps.</summary>
    public float FrameSeconds { get; }

    /// <summary>Frames stepped by this driver so far.</summary>
    public int Frames { get; private set; }

    // ---- time ---------------------------------------------------------------------------------

    /// <summary>Runs after every frame the driver steps (a check a test makes of each frame).</summary>
    public Action? AfterEachFrame { get; set; }

    /// <summary>Steps a number of frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.Step(FrameSeconds);
            Frames++;
            AfterEachFrame?.Invoke();
        }
    }

    /// <summary>Steps as many frames as cover this much game time (at least one).</summary>
    public void Seconds(float seconds) => Step(FramesFor(seconds));

    /// <summary>The number of frames that cover this much game time (at least one).</summary>
    public int FramesFor(float seconds) => Math.Max(1, (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));

    /// <summary>
    /// Steps frames until the condition holds (it is checked before the first frame and after
    /// each); fails with the description when it still does not after <paramref name="maxFrames"/>.
    /// Returns the number of frames it took.
    /// </summary>
    public int WaitUntil(Func<bool> condition, string what, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i <= maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            if (i < maxFrames)
            {
                Step();
            }
        }

        throw new SceneDriverException($"Waited {maxFrames} frames ({maxFrames * FrameSeconds:0.##} s of game time) for {what}; it never happened.");
    }

    /// <summary>
    /// Runs game code from the test as if a frame ran it: its awaits continue inside later steps
    /// on the loop, as they do in the game (called bare from a test, they would continue on the
    /// test framework's own context, which no frame pumps).
    /// </summary>
    public Task Run(Func<Task> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Loop.Context);
        try
        {
            return action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    // ---- finding ------------------------------------------------------------------------------

    /// <summary>The node at a path, from the root of any loaded scene (the top-most scene first).</summary>
    public Node Find(string path) => TryFind(path) ?? throw new SceneDriverException($"No node at '{path}'. Roots: {DescribeRoots()}.");

    public Node? TryFind(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var scenes = Loop.Scenes.LoadedScenes.OrderByDescending(s => s.Order);
        foreach (var scene in scenes)
        {
            if (scene.Find(path) is { } node)
            {
                return node;
            }
        }

        return null;
    }

    /// <summary>The first component of a kind on the node at a path.</summary>
    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new SceneDriverException($"'{path}' has no {typeof(T).Name}.");

    /// <summary>The first component of a kind anywhere in the loaded scenes (active or not).</summary>
    public T Get<T>() where T : class
    {
        foreach (var scene in Loop.Scenes.LoadedScenes.OrderByDescending(s => s.Order))
        {
            if (scene.FindComponent<T>(includeInactive: true) is { } c)
            {
                return c;
            }
        }

        throw new SceneDriverException($"No {typeof(T).Name} in the loaded scenes.");
    }

    /// <summary>The centre of a node's rectangle on the canvas.</summary>
    public static Vector2 CentreOf(Node node) => node.GetWorldRect().Center;

    // ---- pointer ------------------------------------------------------------------------------

    /// <summary>
    /// Whether a press on the centre of the node would reach it: the top-most input target there
    /// is the node or lies below it.
    /// </summary>
    public bool CanPress(string path) => CanPress(Find(path));

    public bool CanPress(Node node) => Reaches(Loop.Input.Raycast(CentreOf(node)), node);

    /// <summary>
    /// Presses the centre of the node and lifts the finger again (a pointer down, a frame, a
    /// pointer up, a frame). Fails, without pressing, when something else would take the press:
    /// the node is hidden, covered, or not interactive.
    /// </summary>
    public void Press(string path) => Press(Find(path), path);

    public void Press(Node node) => Press(node, node.Path);

    private void Press(Node node, string path)
    {
        var at = CentreOf(node);
        var hit = Loop.Input.Raycast(at);
        if (!Reaches(hit, node))
        {
            throw new SceneDriverException(hit is null
                ? $"Cannot press '{path}': nothing takes input at its centre {Format(at)} (hidden, transparent to input, or outside the screen)."
                : $"Cannot press '{path}': '{hit.Node.Path}' takes the press at its centre {Format(at)}.");
        }

        PressAt(at);
    }

    /// <summary>Presses a canvas point and lifts the finger there, whatever is under it.</summary>
    public void PressAt(Vector2 canvasPoint)
    {
        Loop.Input.PointerDown(Pointer, canvasPoint);
        Step();
        Loop.Input.PointerUp(Pointer, canvasPoint);
        Step();
    }

    /// <summary>
    /// Drags from the centre of the node by a distance in canvas units (negative y: towards the
    /// top), over a number of frames, and lifts the finger at the end.
    /// </summary>
    public void Drag(string path, Vector2 by, int frames = 10) => DragFrom(CentreOf(Find(path)), by, frames);

    public void DragFrom(Vector2 start, Vector2 by, int frames = 10)
    {
        if (frames < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(frames), frames, "A drag takes at least one frame.");
        }

        Loop.Input.PointerDown(Pointer, start);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            Loop.Input.PointerMove(Pointer, start + by * (i / (float)frames));
            Step();
        }

        Loop.Input.PointerUp(Pointer, start + by);
        Step();
    }

    /// <summary>Turns the mouse wheel over the node's centre (positive notches: towards the top of a list).</summary>
    public void Wheel(string path, float notches) => WheelAt(CentreOf(Find(path)), notches);

    public void WheelAt(Vector2 canvasPoint, float notches)
    {
        Loop.Input.PointerMove(Pointer, canvasPoint);
        Loop.Input.Scroll(notches);
        Step();
    }

    // ---- keys ---------------------------------------------------------------------------------

    /// <summary>Presses and releases a key (a key down, a frame, a key up, a frame).</summary>
    public void Key(Key key)
    {
        Loop.Input.KeyDown(key);
        Step();
        Loop.Input.KeyUp(key);
        Step();
    }

    // ---- helpers ------------------------------------------------------------------------------

    private static bool Reaches(Graphic? hit, Node node) =>
        hit is not null && (ReferenceEquals(hit.Node, node) || hit.Node.IsDescendantOf(node));

    private static string Format(Vector2 p) => $"({p.X:0.#}, {p.Y:0.#})";

    private string DescribeRoots()
    {
        var sb = new StringBuilder();
        foreach (var scene in Loop.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (sb.Length > 0)
                {
                    sb.Append(", ");
                }

                sb.Append(scene.Name).Append(':').Append(root.Name);
            }
        }

        return sb.Length == 0 ? "none (no scene is loaded)" : sb.ToString();
    }
}

/// <summary>A scene did not do what a test asked of it; the message says what and where.</summary>
public sealed class SceneDriverException(string message) : Exception(message);
