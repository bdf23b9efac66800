using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Fusheng.Engine;

/// <summary>
/// Behaviour attached to a node. The loop calls the creation step once when the component first
/// becomes live (its node active and in a loaded scene), the enable/disable steps as it comes and
/// goes, the start step once before its first frame, the per-frame step every frame, and the quit
/// step when the application quits.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, bool> UpdateOverrides = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    private bool _enabled = true;
    private Node? _node;

    internal bool Awoken;
    internal bool Started;
    internal bool Registered;
    internal GameLoop? OwnerLoop;
    internal int UpdateSlot = -1;
    internal int StartSlot = -1;

    public Node Node
    {
        get => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");
        internal set => _node = value;
    }

    public bool HasNode => _node is not null;

    public string Name => _node?.Name ?? GetType().Name;

    public bool IsDestroyed { get; private set; }

    /// <summary>Not destroyed, and its node is part of a loaded scene of the current loop.</summary>
    public bool IsAlive => !IsDestroyed && _node is { IsDestroyed: false, Scene: { IsLoaded: true } s } && ReferenceEquals(s.Loop, GameLoop.Current);

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            _node?.MarkLayoutChanged(); // a stack, label or fitter switched off is laid out as absent
            if (_node is null || !_node.IsLive || !Awoken)
            {
                return;
            }

            if (value)
            {
                Register();
                RunGuarded(Step.Enable);
            }
            else
            {
                Unregister();
                RunGuarded(Step.Disable);
            }
        }
    }

    /// <summary>Live and enabled: it steps this frame.</summary>
    public bool IsActiveAndEnabled => _enabled && _node is { IsLive: true } && !IsDestroyed;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    // The loop reaches the protected steps through these.
    internal void RunStart() => Start();

    internal void RunUpdate() => Update();

    internal void RunQuit() => OnApplicationQuit();

    /// <summary>
    /// Called on a copy made by Instantiate after its node/component fields were remapped; a
    /// component holding mutable collections or listeners copies them here so the copy does not
    /// share them with its template.
    /// </summary>
    protected virtual void OnCloned(CloneMap map)
    {
    }

    // ---- routines ----------------------------------------------------------------------------

    /// <summary>Starts a frame routine owned by this component; it runs to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var loop = RoutineLoop ?? throw new InvalidOperationException("No game loop is running.");
        return loop.Routines.Start(this, routine);
    }

    /// <summary>
    /// Starts a frame routine as <see cref="StartRoutine"/> does, in the object of <paramref name="ended"/>
    /// when that one is this component's (its body ended first if it still runs): for a routine
    /// started again and again that nothing but this component holds, never called from its own body.
    /// </summary>
    public Routine RestartRoutine(Routine? ended, IEnumerator routine)
    {
        var loop = RoutineLoop ?? throw new InvalidOperationException("No game loop is running.");
        return loop.Routines.Restart(this, ended, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        routine?.Stop();
    }

    public void StopAllRoutines()
    {
        RoutineLoop?.Routines.StopAll(this);
    }

    // The loop a routine of this component runs on: a component not yet live (a template's, one
    // on an inactive node) starts them on the scene's loop or the current one.
    private GameLoop? RoutineLoop => OwnerLoop ?? _node?.Scene?.Loop ?? GameLoop.Current;

    // ---- lifecycle plumbing --------------------------------------------------------------------

    internal void BecomeLive()
    {
        if (IsDestroyed)
        {
            return;
        }

        OwnerLoop = _node!.Scene!.Loop;
        if (!Awoken)
        {
            Awoken = true;
            RunGuarded(Step.Awake);
            if (IsDestroyed || _node is null || !_node.IsLive)
            {
                return;
            }
        }

        if (_enabled)
        {
            Register();
            RunGuarded(Step.Enable);
        }
    }

    internal void BecomeDormant()
    {
        if (!Awoken || IsDestroyed)
        {
            return;
        }

        // Deactivating a node stops its routines, as disabling a single component does not.
        OwnerLoop?.Routines.StopAll(this);
        if (Registered)
        {
            Unregister();
            RunGuarded(Step.Disable);
        }
    }

    internal void Destroyed(bool wasLive)
    {
        if (IsDestroyed)
        {
            return;
        }

        // Its routines end with it, also those started while it was not live.
        StopAllRoutines();
        if (wasLive && Awoken && Registered)
        {
            Unregister();
            RunGuarded(Step.Disable);
        }

        IsDestroyed = true;
        if (Awoken)
        {
            RunGuarded(Step.Destroy);
        }
    }

    /// <summary>Removes this component from its node (its destroy step runs).</summary>
    public static void Destroy(Component c)
    {
        var wasLive = c._node?.IsLive ?? false;
        c.Destroyed(wasLive);
        c._node?.RemoveComponent(c);
    }

    private enum Step
    {
        Awake,
        Enable,
        Disable,
        Destroy,
    }

    // A step that throws is logged like a failing start or frame step: the activation, deactivation
    // or destruction that ran it goes on for the rest of the tree instead of stopping half-way.
    private void RunGuarded(Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Awake:
                    Awake();
                    break;
                case Step.Enable:
                    OnEnable();
                    break;
                case Step.Disable:
                    OnDisable();
                    break;
                case Step.Destroy:
                    OnDestroy();
                    break;
            }
        }
        catch (Exception e)
        {
            var name = step switch
            {
                Step.Awake => "creation",
                Step.Enable => "enable",
                Step.Disable => "disable",
                _ => "destroy",
            };
            Log.Exception(e, $"{name} step of {this}");
        }
    }

    private void Register()
    {
        if (Registered || OwnerLoop is null)
        {
            return;
        }

        Registered = true;
        OwnerLoop.RegisterComponent(this);
    }

    private void Unregister()
    {
        if (!Registered || OwnerLoop is null)
        {
            return;
        }

        Registered = false;
        OwnerLoop.UnregisterComponent(this);
    }

    // Whether the component's class has a per-frame step, asked each time it goes live: looked up
    // once per class, then remembered on the instance (a copy made by Instantiate keeps it).
    private sbyte _hasUpdate = -1;

    internal bool HasUpdate
    {
        get
        {
            if (_hasUpdate < 0)
            {
                _hasUpdate = UpdateOverrides.GetOrAdd(GetType(), static t =>
                    t.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component))
                    ? (sbyte)1
                    : (sbyte)0;
            }

            return _hasUpdate == 1;
        }
    }

    internal Component CloneForInstantiate()
    {
        var copy = (Component)MemberwiseClone();
        copy._node = null;
        copy.Awoken = false;
        copy.Started = false;
        copy.Registered = false;
        copy.OwnerLoop = null;
        copy.UpdateSlot = -1;
        copy.StartSlot = -1;
        copy.IsDestroyed = false;
        return copy;
    }

    internal void RemapAfterClone(Component original, CloneMap map)
    {
        foreach (var field in ReferenceFields.GetOrAdd(GetType(), FindReferenceFields))
        {
            var value = field.GetValue(this);
            switch (value)
            {
                case Node n:
                    field.SetValue(this, map.Map(n));
                    break;
                case Component c:
                    field.SetValue(this, map.ComponentMap.TryGetValue(c, out var mc) ? mc : c);
                    break;
                case Node[] nodes:
                    field.SetValue(this, nodes.Select(x => map.Map(x)).ToArray());
                    break;
                case Component[] comps:
                {
                    var arr = (Array)comps.Clone();
                    for (var i = 0; i < arr.Length; i++)
                    {
                        var item = (Component?)arr.GetValue(i);
                        arr.SetValue(item is not null && map.ComponentMap.TryGetValue(item, out var m) ? m : item, i);
                    }

                    field.SetValue(this, arr);
                    break;
                }
            }
        }

        OnCloned(map);
    }

    private static FieldInfo[] FindReferenceFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (typeof(Node).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft)
                    || ft == typeof(Node[]) || (ft.IsArray && typeof(Component).IsAssignableFrom(ft.GetElementType())))
                {
                    list.Add(f);
                }
            }
        }

        return list.ToArray();
    }

    public override string ToString() => $"{GetType().Name} on {Name}";
}
