using System.Runtime.CompilerServices;

namespace Fusheng.Core;

/// <summary>
/// Lets the week pools share their grouped lists: an event that covers many weeks sits in the
/// same groups of each of them, so neighbouring weeks hold the same lists over and over (tens of
/// thousands of small lists on a full table). After grouping, each distinct sequence is kept
/// once and every pool points at that one; the index never changes afterwards.
/// </summary>
internal sealed class EventListSharing
{
    private readonly Dictionary<List<EffectEvent>, List<EffectEvent>> _lists = new(SameEvents.Instance);
    private readonly Dictionary<EffectEvent[], EffectEvent[]> _arrays = new(SameEvents.Instance);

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
    public void ShareAll(Dictionary<int, List<EffectEvent>> groups)
    {
        foreach (var key in groups.Keys.ToArray()) groups[key] = Share(groups[key]);
        groups.TrimExcess();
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
