namespace Fusheng.Framework;

/// <summary>
/// A pool of scene nodes that lives on a node of its own: idle items wait, inactive, under an
/// anchor node below the pool; a taken item is active and sits at the top level of the scene until
/// the caller places it. The pool never limits its size.
/// </summary>
public abstract class MonoPool<T> : Component where T : Component
{
    /// <summary>The template of the pooled items (a layout value; <see cref="Product"/> usually copies it).</summary>
    public T? _prefab;

    protected Node? _ChildAnchor;

    protected readonly Stack<T> _Availables = new();

    private readonly IdleItems<T> _items;

    protected MonoPool()
    {
        _items = new IdleItems<T>(_Availables);
    }

    /// <summary>True only while <see cref="Product"/> runs.</summary>
    public bool IsProducting => _items.IsProducting;

    /// <summary>Number of idle items.</summary>
    public int IdleCount => _Availables.Count;

    protected override void Awake()
    {
        _ChildAnchor ??= CreateChildAnchor();
    }

    /// <summary>Makes one new item.</summary>
    protected abstract T Product();

    protected Node CreateChildAnchor()
    {
        var anchor = new Node(typeof(T).Name + "Childs");
        anchor.SetParent(Node);
        anchor.AnchoredPosition = default;
        anchor.LocalRotationY = 0f;
        anchor.LocalScale = System.Numerics.Vector3.One;
        return anchor;
    }

    /// <summary>Makes <paramref name="productCount"/> items ahead of need and keeps them idle.</summary>
    public void Init(int productCount)
    {
        for (var i = 0; i < productCount; i++)
        {
            _items.Keep(Create());
        }
    }

    /// <summary>An idle item if there is one, otherwise a new one; active, without a parent.</summary>
    public T GetChild()
    {
        var item = _items.TryTake(out var idle) ? idle : Create();
        item.Node.SetActive(true);
        item.Node.SetParent(null);
        return item;
    }

    /// <summary>
    /// An idle item if there is one, otherwise a new one, put straight under <paramref name="parent"/>
    /// and switched on there: it becomes live once, in its place, instead of at the top of the scene first.
    /// </summary>
    public T GetChild(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var item = _items.TryTake(out var idle) ? idle : Create();
        item.Node.SetParent(parent);
        item.Node.SetActive(true);
        return item;
    }

    public T[] GetChilds(int childCount) => IdleItems<T>.Many(childCount, GetChild);

    /// <summary>Parks an item under the anchor, inactive, as the next one to hand out.</summary>
    public void BackPool(T child) => _items.Return(child, Anchor, this);

    protected T Create() => _items.Make(Product, Anchor);

    // A pool filled before its node went live still needs somewhere to park its items.
    private Node Anchor => _ChildAnchor ??= CreateChildAnchor();
}
