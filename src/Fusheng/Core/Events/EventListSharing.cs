using System.Runtime.CompilerServices;

namespace Fusheng.Core;

/// <summary>
/// Lets the week pools share their grouped lists: an event that covers many weeks sits in the
/// same groups of each of them, so neighbouring weeks hold the same lists over and over (tens of
/// thousands of small lists on a full table). After grouping, each distinct sequence is kept
/// once and every pool points at that one, and so is each distinct map of groups (the shipped
/// weeks hold hundreds of maps with a few dozen different contents); the index never changes
/// afterwards.
/// </summary>
internal sealed class EventListSharing
{
    private readonly Dictionary<List<EffectEvent>, List<EffectEvent>> _lists = new(SameEvents.Instance);
    private readonly Dictionary<EffectEvent[], EffectEvent[]> _arrays = new(SameEvents.Instance);
    private readonly Dictionary<Dictionary<int, List<EffectEvent>>, Dictionary<int, List<EffectEvent>>> _groupMaps = new(SameMap<List<EffectEvent>>.Instance);
    private readonly Dictionary<Dictionary<int, EffectEvent[]>, Dictionary<int, EffectEvent[]>> _arrayMaps = new(SameMap<EffectEvent[]>.Instance);

    /// <summary>The one list with these events, in this order (trimmed to its length).</summary>
    public List<EffectEvent> Share(List<EffectEvent> list)
    {
        if (_lists.TryGetValue(list, out var shared)) return shared;
        list.TrimExcess();
        _lists.Add(list, list);
        return list;
    }

    public EffectEvent[] Share(EffectEvent[] array)
    {
        if (array.Length == 0) return [];
        if (_arrays.TryGetValue(array, out var shared)) return shared;
        _arrays.Add(array, array);
        return array;
    }

    /// <summary>Every list of <paramref name="groups"/> replaced by its shared copy.</summary>
    private void ShareAll(Dictionary<int, List<EffectEvent>> groups)
    {
        foreach (var key in groups.Keys.ToArray()) groups[key] = Share(groups[key]);
        groups.TrimExcess();
    }

    /// <summary>
    /// The one map with these keys, in this order, each to the same shared list; its lists shared
    /// first. Being equal in order, the shared map is walked in the same order as the one it replaces.
    /// </summary>
    public Dictionary<int, List<EffectEvent>> Share(Dictionary<int, List<EffectEvent>> groups)
    {
        ShareAll(groups);
        if (_groupMaps.TryGetValue(groups, out var shared)) return shared;
        _groupMaps.Add(groups, groups);
        return groups;
    }

    /// <summary>As <see cref="Share(Dictionary{int, List{EffectEvent}})"/>, for maps of arrays.</summary>
    public Dictionary<int, EffectEvent[]> Share(Dictionary<int, EffectEvent[]> groups)
    {
        foreach (var key in groups.Keys.ToArray()) groups[key] = Share(groups[key]);
        groups.TrimExcess();
        if (_arrayMaps.TryGetValue(groups, out var shared)) return shared;
        _arrayMaps.Add(groups, groups);
        return groups;
    }

    /// <summary>Maps with the same keys in the same order, each to the very same value.</summary>
    private sealed class SameMap<T> : IEqualityComparer<Dictionary<int, T>>
        where T : class
    {
        public static readonly SameMap<T> Instance = new();

        public bool Equals(Dictionary<int, T>? x, Dictionary<int, T>? y)
        {
            if (ReferenceEquals(x, y)) return true;
            if (x == null || y == null || x.Count != y.Count) return false;
            using var other = y.GetEnumerator();
            foreach (var (key, value) in x)
            {
                other.MoveNext();
                if (other.Current.Key != key || !ReferenceEquals(other.Current.Value, value)) return false;
            }
            return true;
        }

        public int GetHashCode(Dictionary<int, T> map)
        {
            var hash = new HashCode();
            foreach (var (key, value) in map)
            {
                hash.Add(key);
                hash.Add(RuntimeHelpers.GetHashCode(value));
            }
            return hash.ToHashCode();
        }
    }

    /// <summary>Sequences of the same event objects in the same order.</summary>
    private sealed class SameEvents : IEqualityComparer<List<EffectEvent>>, IEqualityComparer<EffectEvent[]>
    {
        public static readonly SameEvents Instance = new();

        public bool Equals(List<EffectEvent>? x, List<EffectEvent>? y) =>
            ReferenceEquals(x, y) || (x != null && y != null && Same(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(x), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(y)));

        public int GetHashCode(List<EffectEvent> list) => Hash(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));

        public bool Equals(EffectEvent[]? x, EffectEvent[]? y) => ReferenceEquals(x, y) || (x != null && y != null && Same(x, y));

        public int GetHashCode(EffectEvent[] array) => Hash(array);

        private static bool Same(ReadOnlySpan<EffectEvent> x, ReadOnlySpan<EffectEvent> y)
        {
            if (x.Length != y.Length) return false;
            for (var i = 0; i < x.Length; i++)
                if (!ReferenceEquals(x[i], y[i])) return false;
            return true;
        }

        private static int Hash(ReadOnlySpan<EffectEvent> events)
        {
            var hash = new HashCode();
            foreach (var e in events) hash.Add(RuntimeHelpers.GetHashCode(e));
            return hash.ToHashCode();
        }
    }
}
