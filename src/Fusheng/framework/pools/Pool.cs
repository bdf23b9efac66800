namespace Fusheng.Framework;

/// <summary>
/// A pool owned by a plain object: idle items wait, inactive, under an anchor node that the owner
/// places with <see cref="Init(Node)"/>. Unlike <see cref="MonoPool{T}"/> it hands items out as
/// they are, neither activating nor moving them.
/// </summary>
public abstract class Pool<T> where T : Component
{
    private readonly HashSet<T> _idle = new(ReferenceEqualityComparer.Instance);

    protected Node? _ChildAnchor;

    protected readonly Stack<T> _Availables = new();

    public bool IsProducting { get; private set; }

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
        var item = Make();
        Push(item);
        return item;
    }

    /// <summary>An idle item if there is one, otherwise a new one (parked, inactive, not idle).</summary>
    public T GetChild()
    {
        if (_Availables.Count > 0)
        {
            var item = _Availables.Pop();
            _idle.Remove(item);
            return item;
        }

        return Make();
    }

    public T[] GetChilds(int childCount)
    {
        var items = new T[Math.Max(0, childCount)];
        for (var i = 0; i < items.Length; i++)
        {
            items[i] = GetChild();
        }

        return items;
    }

    public void BackPool(T child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (_idle.Contains(child))
        {
            Log.Warning($"{GetType().Name}: {child.Name} was returned twice; the second return is ignored");
            return;
        }

        child.Node.SetParent(Anchor);
        child.Node.SetActive(false);
        Push(child);
    }

    private Node Anchor => _ChildAnchor
        ?? throw new InvalidOperationException($"{GetType().Name} has no anchor node; call Init(managerTran) first.");

    private T Make()
    {
        var anchor = Anchor;
        IsProducting = true;
        try
        {
            var item = Product();
            item.Node.SetParent(anchor);
            item.Node.SetActive(false);
            return item;
        }
        finally
        {
            IsProducting = false;
        }
    }

    private void Push(T item)
    {
        _Availables.Push(item);
        _idle.Add(item);
    }
}
