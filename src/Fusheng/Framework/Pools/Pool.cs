namespace Fusheng.Framework;

/// <summary>
/// A pool owned by a plain object: idle items wait, inactive, under an anchor node that the owner
/// places with <see cref="Init(Node)"/>. Unlike <see cref="MonoPool{T}"/> it hands items out as
/// they are, neither activating nor moving them.
/// </summary>
public abstract class Pool<T> where T : Component
{
    protected Node? _ChildAnchor;

    protected readonly Stack<T> _Availables = new();

    private readonly IdleItems<T> _items;

    protected Pool()
    {
        _items = new IdleItems<T>(_Availables);
    }

    public bool IsProducting => _items.IsProducting;

    public int IdleCount => _Availables.Count;

    /// <summary>Creates the anchor node under <paramref name="managerTran"/>; call it before anything else.</summary>
    public virtual void Init(Node managerTran)
    {
        var anchor = new Node(typeof(T).Name + "Childs");
        anchor.SetParent(managerTran);
        anchor.AnchoredPosition = default;
        anchor.LocalRotationY = 0f;
        anchor.LocalScale = System.Numerics.Vector3.Zero;
        _ChildAnchor = anchor;
    }

    protected abstract T Product();

    public void Init(int productCount)
    {
        for (var i = 0; i < productCount; i++)
        {
            Create();
        }
    }

    /// <summary>Makes one item, parks it and keeps it idle.</summary>
    public T Create()
    {
        var item = _items.Make(Product, Anchor);
        _items.Keep(item);
        return item;
    }

    /// <summary>An idle item if there is one, otherwise a new one (parked, inactive, not idle).</summary>
    public T GetChild() => _items.TryTake(out var item) ? item : _items.Make(Product, Anchor);

    public T[] GetChilds(int childCount) => IdleItems<T>.Many(childCount, GetChild);

    public void BackPool(T child) => _items.Return(child, Anchor, this);

    private Node Anchor => _ChildAnchor
        ?? throw new InvalidOperationException($"{GetType().Name} has no anchor node; call Init(managerTran) first.");
}
