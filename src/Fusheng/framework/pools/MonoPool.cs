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

    // The idle items again, so that a second return of the same item cannot hand it out twice.
    private readonly HashSet<T> _idle = new(ReferenceEqualityComparer.Instance);

    /// <summary>True only while <see cref="Product"/> runs.</summary>
    public bool IsProducting { get; private set; }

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
            Push(Create());
        }
    }

    /// <summary>An idle item if there is one, otherwise a new one; active, without a parent.</summary>
    public T GetChild()
    {
        T item;
        if (_Availables.Count > 0)
        {
            item = _Availables.Pop();
            _idle.Remove(item);
        }
        else
        {
            item = Create();
        }

        item.Node.SetActive(true);
        item.Node.SetParent(null);
        return item;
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

    /// <summary>Parks an item under the anchor, inactive, as the next one to hand out.</summary>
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

    protected T Create()
    {
        IsProducting = true;
        try
        {
            var item = Product();
            item.Node.SetParent(Anchor);
            item.Node.SetActive(false);
            return item;
        }
        finally
        {
            IsProducting = false;
        }
    }

    // A pool filled before its node went live still needs somewhere to park its items.
    private Node Anchor => _ChildAnchor ??= CreateChildAnchor();

    private void Push(T item)
    {
        _Availables.Push(item);
        _idle.Add(item);
    }
}
