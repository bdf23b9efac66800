using System.Numerics;

namespace Fusheng.Engine;

/// <summary>A named root of nodes, built by a registered builder and loaded additively.</summary>
public sealed class Scene
{
    private readonly List<Node> _roots = [];

    internal Scene(GameLoop loop, string name)
    {
        Loop = loop;
        Name = name;
    }

    public string Name { get; }

    public GameLoop Loop { get; }

    public bool IsLoaded { get; private set; }

    public IReadOnlyList<Node> Roots => _roots;

    private Vector2 _canvasSize = Canvas.ReferenceSize;

    /// <summary>Size of the rectangle the root nodes lay out in (the canvas). A new size relays every root.</summary>
    public Vector2 CanvasSize
    {
        get => _canvasSize;
        set
        {
            // Setting an equal size does nothing, so a host may assign it repeatedly without
            // forcing a new layout.
            if (_canvasSize != value)
            {
                _canvasSize = value;
                Node.InvalidateLayout();
            }
        }
    }

    /// <summary>Drawing order among scenes: higher draws on top. Defaults to load order.</summary>
    public int Order { get; set; }

    public Node CreateRoot(string name)
    {
        var node = new Node(name);
        AddRoot(node);
        return node;
    }

    /// <summary>
    /// The node carries out the move itself; the default index of -1 makes AttachRoot append.
    /// </summary>
    public void AddRoot(Node node, int index = -1) => node.MoveToSceneRoot(this, index);

    public Node? FindRoot(string name) => _roots.FirstOrDefault(r => r.Name == name);

    /// <summary>Finds a node by "Root/Child/..." path.</summary>
    public Node? Find(string path)
    {
        // The text before the first slash picks the root and the rest goes to that node's own
        // Find: "Menu/Panel/Title" looks up root "Menu", then "Panel/Title" below it. Among roots
        // sharing a name, the first in the list is searched.
        var slash = path.IndexOf('/');
        var root = FindRoot(slash < 0 ? path : path[..slash]);
        return slash < 0 || root is null ? root : root.Find(path[(slash + 1)..]);
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    internal int RootIndexOf(Node n) => _roots.IndexOf(n);

    internal void AttachRoot(Node node, int index)
    {
        // An index outside 0..Count appends instead of throwing; an index equal to Count also ends
        // up last.
        if (index < 0 || index > _roots.Count)
        {
            _roots.Add(node);
        }
        else
        {
            _roots.Insert(index, node);
        }
    }

    internal void DetachRoot(Node node) => _roots.Remove(node);

    internal void MoveRoot(Node node, int index)
    {
        if (_roots.Remove(node))
        {
            // The clamp uses the count after removal, so index is the node's final position:
            // moving A to 5 in A, B, C leaves two roots, clamps to 2 and gives B, C, A.
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), node);
        }
    }

    internal void Activate()
    {
        // Set before the roots refresh, so code run by Refresh already sees the scene as loaded.
        IsLoaded = true;
        // Iterates over a copy, because a refresh that adds or removes roots would otherwise break
        // the enumeration.
        foreach (var root in _roots.ToArray())
        {
            root.Refresh();
        }
    }

    internal void Deactivate()
    {
        foreach (var root in _roots.ToArray())
        {
            Node.Destroy(root);
        }

        // Cleared last, so IsLoaded still reads true while the roots are being destroyed.
        IsLoaded = false;
    }
}

/// <summary>An asynchronous scene load or unload; it finishes on a later frame than the one that asked.</summary>
public sealed class SceneOperation
{
    /// <summary>
    /// Awaiting code does not resume inside Finish, and so cannot run in the middle of the scene
    /// step.
    /// </summary>
    private readonly TaskCompletionSource _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal SceneOperation(string sceneName, bool isLoad, long requestedFrame)
    {
        SceneName = sceneName;
        IsLoad = isLoad;
        RequestedFrame = requestedFrame;
    }

    public string SceneName { get; }

    public bool IsLoad { get; }

    internal long RequestedFrame { get; }

    public bool IsDone { get; private set; }

    public float Progress { get; private set; }

    public Exception? Error { get; private set; }

    public Scene? Scene { get; internal set; }

    public Task Task => _tcs.Task;

    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => _tcs.Task.GetAwaiter();

    internal void Finish(Exception? error = null)
    {
        // Progress, IsDone and Error are set before the task completes, so whoever the task wakes
        // reads final values. Progress reaches 1 on failure too.
        Progress = 1f;
        IsDone = true;
        Error = error;
        if (error is null)
        {
            _tcs.TrySetResult();
        }
        else
        {
            _tcs.TrySetException(error);
        }
    }

    internal void Report(float p) => Progress = p;
}

/// <summary>Registered scene builders and the scenes that are open.</summary>
public sealed class SceneManager
{
    private readonly GameLoop _loop;
    private readonly Dictionary<string, Action<Scene>> _builders = [];
    private readonly List<Scene> _loaded = [];
    private readonly List<SceneOperation> _operations = [];
    private int _order;
    private Vector2 _canvasSize = Canvas.ReferenceSize;

    internal SceneManager(GameLoop loop)
    {
        _loop = loop;
    }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>
    /// The canvas every scene lays out in: the host sets it from its window before each step, so
    /// a resize is laid out in the same frame. Loaded scenes take it at once, new ones when made
    /// (before their builder runs, so a scene is built at the shape it will show at).
    /// </summary>
    public Vector2 CanvasSize
    {
        get => _canvasSize;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A canvas is a finite size above zero both ways.");
            }

            _canvasSize = value;
            foreach (var scene in _loaded)
            {
                scene.CanvasSize = value;
            }
        }
    }

    /// <summary>
    /// Registering a name again replaces its builder. The lookup happens when the load executes, so
    /// a builder may be registered after LoadSceneAsync was called.
    /// </summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>
    /// Names need not be unique among loaded scenes; the one loaded earliest is returned, and is
    /// the one an unload by name removes.
    /// </summary>
    public Scene? GetScene(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Starts loading a registered scene additively; it is built and activated in a later Step.</summary>
    public SceneOperation LoadSceneAsync(string name)
    {
        var op = new SceneOperation(name, isLoad: true, _loop.FrameCount);
        _operations.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once (the host's first scene, tests).</summary>
    public Scene LoadScene(string name)
    {
        var op = new SceneOperation(name, isLoad: true, _loop.FrameCount);
        Execute(op);
        // Execute stores failures instead of throwing, so the error is rethrown here, with the
        // first exception kept as the inner one.
        if (op.Error is not null)
        {
            throw new InvalidOperationException($"Scene '{name}' failed to load.", op.Error);
        }

        return op.Scene!;
    }

    public SceneOperation UnloadSceneAsync(string name)
    {
        var op = new SceneOperation(name, isLoad: false, _loop.FrameCount);
        _operations.Add(op);
        return op;
    }

    /// <summary>
    /// Ends every loaded scene at once, in the order they were loaded: their nodes are destroyed
    /// and every component's destroy step runs (a loop given up for another one).
    /// </summary>
    public void UnloadAllNow()
    {
        foreach (var scene in _loaded.ToArray())
        {
            _loaded.Remove(scene);
            scene.Deactivate();
        }
    }

    /// <summary>Creates an empty loaded scene with no builder (tests, tools).</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(_loop, name) { Order = _order++, CanvasSize = _canvasSize };
        _loaded.Add(scene);
        scene.Activate();
        return scene;
    }

    internal void StepOperations()
    {
        if (_operations.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _operations.Count; i++)
        {
            var op = _operations[i];
            if (op.RequestedFrame >= _loop.FrameCount)
            {
                // Asked for in this very frame (before the scene phase): it finishes next frame.
                op.Report(0.5f);
                continue;
            }

            // Removed before it runs, so a builder that queues more operations finds a consistent
            // list. Stepping i back keeps the next entry from being skipped: after removing index
            // 0, the old index 1 is visited at 0.
            _operations.RemoveAt(i--);
            Execute(op);
        }
    }

    private void Execute(SceneOperation op)
    {
        try
        {
            if (op.IsLoad)
            {
                if (!_builders.TryGetValue(op.SceneName, out var build))
                {
                    throw new InvalidOperationException($"Scene '{op.SceneName}' is not part of the build.");
                }

                var scene = new Scene(_loop, op.SceneName) { Order = _order++, CanvasSize = _canvasSize };
                build(scene);
                _loaded.Add(scene);
                op.Scene = scene;
                scene.Activate();
            }
            else
            {
                var scene = GetScene(op.SceneName)
                            ?? throw new InvalidOperationException($"Scene '{op.SceneName}' is not loaded.");
                _loaded.Remove(scene);
                scene.Deactivate();
                op.Scene = scene;
            }

            op.Finish();
        }
        catch (Exception e)
        {
            Log.Exception(e, (op.IsLoad ? "load of scene " : "unload of scene ") + op.SceneName);
            op.Finish(e);
        }
    }
}
