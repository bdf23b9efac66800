namespace Fusheng.Framework;

/// <summary>
/// What both pools share: the idle items (a stack, so the last returned is the next handed out),
/// a guard against returning an item twice, and making a new item parked under the anchor.
/// </summary>
internal sealed class IdleItems<T>(Stack<T> stack) where T : Component
{
    // The idle items again, so that a second return of the same item cannot hand it out twice.
    private readonly HashSet<T> _idle = new(ReferenceEqualityComparer.Instance);

    /// <summary>True only while the pool's product step runs.</summary>
    public bool IsProducting { get; private set; }

    public bool TryTake(out T item)
    {
        if (stack.TryPop(out item!))
        {
            _idle.Remove(item);
            return true;
        }

        return false;
    }

    public void Keep(T item)
    {
        stack.Push(item);
        _idle.Add(item);
    }

    /// <summary>Makes one item with <paramref name="product"/> and parks it, inactive, under <paramref name="anchor"/>.</summary>
    public T Make(Func<T> product, Node anchor)
    {
        IsProducting = true;
        try
        {
            var item = product();
            item.Node.SetParent(anchor);
            item.Node.SetActive(false);
            return item;
        }
        finally
        {
            IsProducting = false;
        }
    }

    /// <summary>
    /// Parks a returned item under the anchor, inactive, as the next to hand out; a second return
    /// is ignored. The pool's name is read only for that warning: a type's name is kept in a cache
    /// a full collection may drop, and a list that returns items every frame as it scrolls would
    /// make it again after each.
    /// </summary>
    public void Return(T child, Node anchor, object pool)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (_idle.Contains(child))
        {
            Log.Warning($"{pool.GetType().Name}: {child.Name} was returned twice; the second return is ignored");
            return;
        }

        child.Node.SetParent(anchor);
        child.Node.SetActive(false);
        Keep(child);
    }

    public static T[] Many(int count, Func<T> take)
    {
        var items = new T[Math.Max(0, count)];
        for (var i = 0; i < items.Length; i++)
        {
            items[i] = take();
        }

        return items;
    }
}
