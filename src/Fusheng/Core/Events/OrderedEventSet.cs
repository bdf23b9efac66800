namespace Fusheng.Core;

/// <summary>
/// A set of events that enumerates in insertion order, compared by reference. Clearing restarts
/// the order and keeps the storage, so a query that refills it every step allocates nothing.
/// </summary>
public sealed class OrderedEventSet : IReadOnlyList<EffectEvent>
{
    private readonly List<EffectEvent> _items = new();
    private readonly HashSet<EffectEvent> _members = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;

    public EffectEvent this[int index] => _items[index];

    /// <summary>Adds the event unless it is already in the set.</summary>
    public bool Add(EffectEvent effectEvent)
    {
        if (!_members.Add(effectEvent)) return false;
        _items.Add(effectEvent);
        return true;
    }

    public void AddRange(List<EffectEvent> events)
    {
        for (var i = 0; i < events.Count; i++) Add(events[i]);
    }

    public bool Contains(EffectEvent effectEvent) => _members.Contains(effectEvent);

    public void Clear()
    {
        if (_items.Count == 0) return;
        _items.Clear();
        _members.Clear();
    }

    public List<EffectEvent>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<EffectEvent> IEnumerable<EffectEvent>.GetEnumerator() => _items.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
