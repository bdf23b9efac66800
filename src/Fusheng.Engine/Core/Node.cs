using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Fusheng.Engine;

/// <summary>
/// An element of the scene tree: a name, an active flag, a parent, ordered children, a layout
/// rectangle and components. Coordinates grow downwards; (0,0) is the top-left of the parent.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private bool _live;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector3 _localScale = Vector3.One;
    private float _localRotationY;

    // Layout cache. LayoutVersion moves on every change of any node's rectangle, so readers (the
    // renderer, raycasts) can cache per node without walking the tree. Beside it each node counts
    // the changes of its own placement (_ownChanges) and of what it worked out (_resultChanges):
    // once the version moved, a node whose own placement and whose parent's result are as they
    // were at its last computation only takes the new version, so a change in one corner of the
    // tree costs the rest a comparison, not a new transform.
    private int _layoutStamp = -1;
    private Matrix3x2 _worldMatrix = Matrix3x2.Identity;
    private Vector2 _size;
    private int _ownChanges;
    private int _resultChanges;
    private int _seenOwnChanges = -1;
    private int _seenParentResult;
    private Vector2 _seenParentSize;
    private readonly LayoutClock _clock;

    // Change tracking for the layout pass (LayoutSystem). LayoutChangedAt is the layout tick of the
    // last change to anything a layout reads in this subtree (rectangles, activity, children,
    // layout components and their values, label text); the pass keeps, beside it, when it last
    // arranged this node's stack and the sizes it last measured, and reuses them while nothing
    // changed since.
    internal long LayoutChangedAt;
    internal long LayoutArrangedAt = -1;
    internal Vector2 LayoutArrangedSize;
    internal long MeasuredWidthAt = -1;
    internal float MeasuredWidthLimit;
    internal Vector2 MeasuredWidthSize;
    internal float MeasuredWidth;
    internal long MeasuredHeightAt = -1;
    internal float MeasuredHeightWidth;
    internal Vector2 MeasuredHeightSize;
    internal float MeasuredHeight;

    internal LayoutClock Clock => _clock;

    public Node(string name = "Node")
    {
        Name = name;
        _clock = EngineContext.Current.Layout;
        LayoutChangedAt = _clock.Tick;
    }

    public string Name { get; set; }

    public Node? Parent { get; private set; }

    public Scene? Scene { get; private set; }

    public IReadOnlyList<Node> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// The children in place, for a walk that reads the tree without changing it (the renderer's,
    /// the layout's): no copy and no call through an interface per child.
    /// </summary>
    public ReadOnlySpan<Node> ChildSpan => CollectionsMarshal.AsSpan(_children);

    /// <summary>The components in place, for a walk that reads the tree without changing it.</summary>
    public ReadOnlySpan<Component> ComponentSpan => CollectionsMarshal.AsSpan(_components);

    public bool IsDestroyed { get; private set; }

    /// <summary>Free tag for the host (e.g. a cached render handle). Not copied by Instantiate.</summary>
    public object? HostData { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Active in hierarchy and part of a loaded scene: its components step.</summary>
    public bool IsLive => _live;

    public int SiblingIndex => Parent is null ? (Scene?.RootIndexOf(this) ?? 0) : Parent._children.IndexOf(this);

    // ---- rectangle -------------------------------------------------------------------------

    // Writing the value a property already has changes no layout, so it leaves the version alone:
    // an animation holding its last pose or a slider at rest writes the same values every frame.
    public Vector2 AnchorMin { get => _anchorMin; set => SetRect(ref _anchorMin, value); }

    public Vector2 AnchorMax { get => _anchorMax; set => SetRect(ref _anchorMax, value); }

    public Vector2 Pivot { get => _pivot; set => SetRect(ref _pivot, value); }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set => SetRect(ref _anchoredPosition, value); }

    public Vector2 SizeDelta { get => _sizeDelta; set => SetRect(ref _sizeDelta, value); }

    // Scale and turn are drawn, never laid out: they leave the layout's change marks alone.
    public Vector3 LocalScale { get => _localScale; set => Set(ref _localScale, value); }

    /// <summary>Turn about the vertical axis in degrees (the card flip); drawn as a horizontal squash.</summary>
    public float LocalRotationY { get => _localRotationY; set => Set(ref _localRotationY, value); }

    /// <summary>Sets anchors to stretch over the parent with the given insets (left, top, right, bottom).</summary>
    public Node Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _anchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        Touch();
        MarkLayoutChanged();
        return this;
    }

    /// <summary>Places a fixed-size rectangle anchored at one point of the parent.</summary>
    public Node Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _anchoredPosition = position;
        _sizeDelta = size;
        Touch();
        MarkLayoutChanged();
        return this;
    }

    /// <summary>Size of this node's rectangle in its own (unscaled) units.</summary>
    public Vector2 Size
    {
        get
        {
            EnsureLayout();
            return _size;
        }
    }

    /// <summary>Local-to-canvas transform: maps a point of this node's rectangle ((0,0) its top-left) to canvas units.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            EnsureLayout();
            return _worldMatrix;
        }
    }

    /// <summary>Counter of layout changes of every node; a renderer may skip work while it stays the same.</summary>
    public static int LayoutVersion => EngineContext.Current.Layout.Version;

    /// <summary>The axis-aligned rectangle this node covers on the canvas.</summary>
    public RectF GetWorldRect()
    {
        var m = WorldMatrix;
        var size = _size;
        var a = Vector2.Transform(Vector2.Zero, m);
        var b = Vector2.Transform(size, m);
        return RectF.FromCorners(a, b);
    }

    /// <summary>Maps a canvas point into this node's rectangle space; false when the transform is degenerate.</summary>
    public bool TryCanvasToLocal(Vector2 canvasPoint, out Vector2 local)
    {
        if (Matrix3x2.Invert(WorldMatrix, out var inv))
        {
            local = Vector2.Transform(canvasPoint, inv);
            return true;
        }

        local = default;
        return false;
    }

    public bool ContainsCanvasPoint(Vector2 canvasPoint) =>
        TryCanvasToLocal(canvasPoint, out var p) && p.X >= 0 && p.Y >= 0 && p.X <= Size.X && p.Y <= Size.Y;

    private void Touch()
    {
        _ownChanges++;
        _clock.Version++;
    }

    /// <summary>Makes every node recompute its rectangle (the canvas it lays out in changed).</summary>
    internal static void InvalidateLayout() => EngineContext.Current.Layout.Version++;

    private void Set<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            Touch();
        }
    }

    private void SetRect(ref Vector2 field, Vector2 value)
    {
        if (!field.Equals(value))
        {
            field = value;
            Touch();
            MarkLayoutChanged();
        }
    }

    /// <summary>
    /// Notes that something a layout reads changed on this node: stamps it and the ancestors whose
    /// layout can depend on it with the layout tick, so the next pass lays out the trees holding it
    /// again. Layout components and labels call it from their setters.
    /// </summary>
    internal void MarkLayoutChanged()
    {
        var tick = _clock.Tick;
        LayoutChangedAt = tick;
        // A layout reads below a node only through stacks: a stack measures and places its
        // children (and a stacked stack its own), while a node without one reads nothing of its
        // children. So the stamp reaches the parent, and climbs on only from a stack: a list's
        // rows changing inside a plain scroll content leave the page's stacks around it at rest.
        // An ancestor stamped with this tick has had the ancestors above it stamped as far.
        for (var p = Parent; p is not null && p.LayoutChangedAt != tick; p = p.Parent)
        {
            p.LayoutChangedAt = tick;
            if (p.GetComponent<StackLayout>() is not { Enabled: true })
            {
                break;
            }
        }
    }

    // Most reads find the rectangle up to date: that check is inlined where a rectangle is read,
    // the work of bringing it up to date is not.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureLayout()
    {
        if (_layoutStamp != _clock.Version)
        {
            UpdateLayout();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void UpdateLayout()
    {
        Vector2 parentSize;
        Matrix3x2 parentMatrix;
        int parentResult;
        var parent = Parent;
        if (parent is not null)
        {
            parent.EnsureLayout();
            parentSize = parent._size;
            parentMatrix = parent._worldMatrix;
            parentResult = parent._resultChanges;
        }
        else
        {
            parentSize = Scene?.CanvasSize ?? Canvas.ReferenceSize;
            parentMatrix = Matrix3x2.Identity;
            parentResult = 0;
        }

        // A new parent, scene or placement is an own change (Touch); a parent that moved or
        // resized has a new result; a root's parent is the canvas, compared by its size.
        if (_seenOwnChanges == _ownChanges && _seenParentResult == parentResult && _seenParentSize == parentSize)
        {
            _layoutStamp = _clock.Version;
            return;
        }

        var size = (_anchorMax - _anchorMin) * parentSize + _sizeDelta;
        var pivotPos = Vector2.Lerp(_anchorMin, _anchorMax, _pivot) * parentSize + _anchoredPosition;
        // Moved to the pivot, scaled (a turn about the vertical axis squashes), moved back to
        // the pivot's place in the parent: one matrix, then the parent's.
        var squash = _localRotationY == 0f ? 1f : MathF.Cos(_localRotationY * (MathF.PI / 180f));
        var sx = _localScale.X * squash;
        var sy = _localScale.Y;
        var local = new Matrix3x2(sx, 0f, 0f, sy, -_pivot.X * size.X * sx + pivotPos.X, -_pivot.Y * size.Y * sy + pivotPos.Y);
        var world = local * parentMatrix;
        if (size != _size || world != _worldMatrix || _seenOwnChanges < 0)
        {
            _size = size;
            _worldMatrix = world;
            _resultChanges++;
        }

        _seenOwnChanges = _ownChanges;
        _seenParentResult = parentResult;
        _seenParentSize = parentSize;
        _layoutStamp = _clock.Version;
    }

    // ---- hierarchy ---------------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        MarkLayoutChanged();
        Refresh();
    }

    /// <summary>Moves the node under a new parent (null: a root of its scene) at an index (-1: last).</summary>
    public void SetParent(Node? parent, int index = -1)
    {
        ThrowIfDestroyed();
        if (parent is not null)
        {
            for (var p = parent; p is not null; p = p.Parent)
            {
                if (ReferenceEquals(p, this))
                {
                    throw new InvalidOperationException($"Cannot put node '{Name}' under its own descendant '{parent.Name}'.");
                }
            }
        }

        var scene = parent is null ? Scene : parent.Scene;
        Parent?.MarkLayoutChanged();
        DetachFromCurrent();
        if (parent is not null)
        {
            if (index < 0 || index > parent._children.Count)
            {
                parent._children.Add(this);
            }
            else
            {
                parent._children.Insert(index, this);
            }

            Parent = parent;
        }
        else
        {
            scene?.AttachRoot(this, index);
        }

        SetSceneRecursive(scene);
        Touch();
        MarkLayoutChanged();
        Refresh();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is not null)
        {
            var siblings = Parent._children;
            var at = IndexAmongSiblings();
            var to = Math.Clamp(index, 0, siblings.Count - 1);
            if (at < 0 || at == to)
            {
                return;
            }

            siblings.RemoveAt(at);
            siblings.Insert(to, this);
            MarkLayoutChanged();
        }
        else
        {
            Scene?.MoveRoot(this, index);
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Adds a new child node and returns it.</summary>
    public Node CreateChild(string name)
    {
        var child = new Node(name);
        child.SetParent(this);
        return child;
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Panel/Title").</summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        // Walked part by part over the path itself: code that looks a node up every frame makes nothing.
        var rest = path.AsSpan();
        while (!rest.IsEmpty)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.IsEmpty)
            {
                continue;
            }

            Node? next = null;
            foreach (var c in current._children)
            {
                if (part.SequenceEqual(c.Name))
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Depth-first search for a descendant with the given name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }

            var found = c.FindDeep(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public bool IsDescendantOf(Node ancestor)
    {
        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    // ---- components --------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type} is not a component.", nameof(type));
        }

        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component after letting the caller set its layout values, so its creation step sees them.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        configure(c);
        return (T)AttachComponent(c);
    }

    private Component AttachComponent(Component c)
    {
        ThrowIfDestroyed();
        c.Node = this;
        _components.Add(c);
        MarkLayoutChanged();
        if (_live)
        {
            c.BecomeLive();
        }

        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t)
            {
                list.Add(t);
            }
        }

        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list.ToArray();
    }

    private void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t)
            {
                list.Add(t);
            }
        }

        foreach (var child in _children)
        {
            child.CollectComponents(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        MarkLayoutChanged();
    }

    // ---- instantiate and destroy -------------------------------------------------------------

    /// <summary>
    /// Deep copy of a node tree with its components. Fields of the copied components that point
    /// at nodes or components inside the template are pointed at their copies; everything else
    /// is shared as it is. The copy joins the parent's scene (creation steps run there if live).
    /// </summary>
    public static Node Instantiate(Node template, Node? parent = null)
    {
        var map = new CloneMap();
        var copy = template.CloneTree(map);
        copy.RecomputeActive(null);
        foreach (var (original, clone) in map.Components)
        {
            clone.RemapAfterClone(original, map);
        }

        if (parent is not null)
        {
            copy.SetParent(parent);
        }
        else if (template.Scene is not null)
        {
            template.Scene.AddRoot(copy);
        }

        return copy;
    }

    public static T Instantiate<T>(T templateComponent, Node? parent = null) where T : Component
    {
        var copy = Instantiate(templateComponent.Node, parent);
        var index = templateComponent.Node._components.IndexOf(templateComponent);
        return (T)copy._components[index];
    }

    private Node CloneTree(CloneMap map)
    {
        var copy = new Node(Name)
        {
            _activeSelf = _activeSelf,
            _anchorMin = _anchorMin,
            _anchorMax = _anchorMax,
            _pivot = _pivot,
            _anchoredPosition = _anchoredPosition,
            _sizeDelta = _sizeDelta,
            _localScale = _localScale,
            _localRotationY = _localRotationY,
        };
        map.Nodes[this] = copy;
        foreach (var c in _components)
        {
            var cc = c.CloneForInstantiate();
            cc.Node = copy;
            copy._components.Add(cc);
            map.Components.Add((c, cc));
            map.ComponentMap[c] = cc;
        }

        foreach (var child in _children)
        {
            var cc = child.CloneTree(map);
            cc.Parent = copy;
            copy._children.Add(cc);
        }

        return copy;
    }

    /// <summary>Destroys a node and its subtree: quit-less removal with destroy steps.</summary>
    public static void Destroy(Node node)
    {
        if (node.IsDestroyed)
        {
            return;
        }

        node.Parent?.MarkLayoutChanged();
        node.DetachFromCurrent();
        node.Scene = null;
        node.DestroyRecursive();
        node.Touch();
    }

    private void DestroyRecursive()
    {
        var wasLive = _live;
        _live = false;
        foreach (var c in _components.ToArray())
        {
            c.Destroyed(wasLive);
        }

        foreach (var child in _children.ToArray())
        {
            child.DestroyRecursive();
        }

        IsDestroyed = true;
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Node '{Name}' has been destroyed.");
        }
    }

    private void DetachFromCurrent()
    {
        if (Parent is not null)
        {
            var at = IndexAmongSiblings();
            if (at >= 0)
            {
                Parent._children.RemoveAt(at);
            }

            Parent = null;
        }
        else
        {
            Scene?.DetachRoot(this);
        }
    }

    /// <summary>Makes the node a root of the given scene (used by Scene.AddRoot).</summary>
    internal void MoveToSceneRoot(Scene scene, int index)
    {
        ThrowIfDestroyed();
        Parent?.MarkLayoutChanged();
        DetachFromCurrent();
        scene.AttachRoot(this, index);
        SetSceneRecursive(scene);
        Touch();
        MarkLayoutChanged();
        Refresh();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in _children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    /// <summary>Recomputes activity flags of this subtree and runs the enable/disable steps that follow.</summary>
    internal void Refresh()
    {
        RecomputeActive(Parent);
    }

    private void RecomputeActive(Node? parent)
    {
        var active = _activeSelf && (parent is null || parent._activeInHierarchy);
        _activeInHierarchy = active;
        var live = active && Scene is { IsLoaded: true } && !IsDestroyed;
        if (live != _live)
        {
            _live = live;

            // The steps may add or remove components and children: walk a copy, on the stack
            // when it is short (most nodes have a few), else from a shared pool, so that
            // switching rows and tips on and off allocates nothing.
            var count = _components.Count;
            if (count <= FewItems.Length)
            {
                var few = default(FewItems<Component>);
                Span<Component> copy = few;
                CollectionsMarshal.AsSpan(_components).CopyTo(copy);
                SwitchComponents(copy[..count], live);
            }
            else
            {
                var components = ArrayPool<Component>.Shared.Rent(count);
                _components.CopyTo(components);
                try
                {
                    SwitchComponents(components.AsSpan(0, count), live);
                }
                finally
                {
                    Array.Clear(components, 0, count);
                    ArrayPool<Component>.Shared.Return(components);
                }
            }
        }

        if (IsDestroyed || _children.Count == 0)
        {
            return;
        }

        var childCount = _children.Count;
        if (childCount <= FewItems.Length)
        {
            var few = default(FewItems<Node>);
            Span<Node> copy = few;
            CollectionsMarshal.AsSpan(_children).CopyTo(copy);
            RecomputeChildren(copy[..childCount]);
            return;
        }

        var children = ArrayPool<Node>.Shared.Rent(childCount);
        _children.CopyTo(children);
        try
        {
            RecomputeChildren(children.AsSpan(0, childCount));
        }
        finally
        {
            Array.Clear(children, 0, childCount);
            ArrayPool<Node>.Shared.Return(children);
        }
    }

    private void SwitchComponents(ReadOnlySpan<Component> components, bool live)
    {
        for (var i = 0; i < components.Length; i++)
        {
            var c = components[i];
            if (!live)
            {
                c.BecomeDormant();
            }
            else if (ReferenceEquals(c.Node, this) && _live)
            {
                c.BecomeLive();
            }
        }
    }

    private void RecomputeChildren(ReadOnlySpan<Node> children)
    {
        for (var i = 0; i < children.Length; i++)
        {
            var child = children[i];
            if (ReferenceEquals(child.Parent, this))
            {
                child.RecomputeActive(this);
            }
        }
    }

    // Searched from the end: a node taken back from a pool or a list's holder is usually the one
    // put there last, so a holder of a thousand idle nodes hands one out without a long search.
    private int IndexAmongSiblings()
    {
        var siblings = Parent!._children;
        for (var i = siblings.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(siblings[i], this))
            {
                return i;
            }
        }

        return -1;
    }

    public override string ToString() => Name;

    /// <summary>The slash path from the scene root, for log lines.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;
}

/// <summary>Room on the stack for a short copy of a node's children or components.</summary>
[InlineArray(FewItems.Length)]
internal struct FewItems<T>
    where T : class
{
    private T _first;
}

internal static class FewItems
{
    public const int Length = 8;
}

/// <summary>Maps template nodes and components to their copies during Instantiate.</summary>
public sealed class CloneMap
{
    internal Dictionary<Node, Node> Nodes { get; } = new(ReferenceEqualityComparer.Instance);

    internal Dictionary<Component, Component> ComponentMap { get; } = new(ReferenceEqualityComparer.Instance);

    internal List<(Component Original, Component Copy)> Components { get; } = [];

    public Node? Map(Node? n) => n is not null && Nodes.TryGetValue(n, out var c) ? c : n;

    public T? Map<T>(T? c) where T : Component => c is not null && ComponentMap.TryGetValue(c, out var m) ? (T)m : c;
}
