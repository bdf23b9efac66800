using Fusheng.Core;

namespace Fusheng.Tools;

/// <summary>One chain of follow-ups as a life walked it: started at its head, and either run to an end or broken off.</summary>
/// <param name="Completed">The chain reached an event with no follow-ups (or an ending); false when no follow-up could be drawn and the life went back to the week pools, or the life stopped inside the chain.</param>
public readonly record struct ChainWalk(int Head, bool Completed);

/// <summary>One line of a traced life: the week, the event, the attribute changes it made.</summary>
public sealed record TraceLine(int Week, int EventId, IReadOnlyList<(int Attribute, int Applied)> Changes);

/// <summary>
/// What a writer wants to know of one life, taken from its events in order. Each life is measured
/// on its own, so lives measured anywhere (one loop, several workers) add up to the same report
/// once they are put back in life order.
/// </summary>
public sealed record LifeMeasure
{
    /// <summary>The life's place in the run, from 0.</summary>
    public int Index { get; init; }

    /// <summary>The profile began this life with every starting attribute at its maximum.</summary>
    public bool Capped { get; init; }

    /// <summary>The ending event, when the life ended.</summary>
    public int? Ending { get; init; }

    /// <summary>Events met twice in a row, each once.</summary>
    public required IReadOnlyList<int> BackToBack { get; init; }

    /// <summary>Events met three times or more, each once.</summary>
    public required IReadOnlyList<int> MetThreeTimes { get; init; }

    /// <summary>Every chain the life started, in order.</summary>
    public required IReadOnlyList<ChainWalk> Chains { get; init; }

    /// <summary>For each registered arc, the steps met in order.</summary>
    public required IReadOnlyList<int> ArcSteps { get; init; }

    /// <summary>The events met, kept only for the first lives of a run (distinct events over the first lives, traces).</summary>
    public IReadOnlyList<int>? Events { get; init; }

    /// <summary>The life as a player reads it, for traced lives only.</summary>
    public IReadOnlyList<TraceLine>? Trace { get; init; }

    /// <summary>The talents chosen, for traced lives only.</summary>
    public IReadOnlyList<int>? Talents { get; init; }

    /// <summary>The attributes the life began with, for traced lives only.</summary>
    public IReadOnlyDictionary<int, int>? StartAttributes { get; init; }

    public bool HasImmediateRepeat => BackToBack.Count > 0;

    /// <summary>Measures a life from the ids of its events in the order met.</summary>
    public static LifeMeasure Of(int index, IReadOnlyList<int> events, GameTables tables, ArcRegistry arcs, bool capped = false, int? ending = null, bool keepEvents = false) =>
        new LifeMeasurer(tables, arcs).Measure(index, events, capped, ending, keepEvents);

    /// <summary>
    /// The chains in a life: an event with follow-ups met outside a chain starts one; each next
    /// event among the previous one's follow-ups carries it on; an event without follow-ups (or an
    /// ending) completes it, and an event that is not one of the follow-ups breaks it off.
    /// </summary>
    public static List<ChainWalk> WalkChains(IReadOnlyList<int> events, GameTables tables)
    {
        var walks = new List<ChainWalk>();
        LifeMeasurer.WalkChains(LifeMeasurer.Span(events, []), tables, walks);
        return walks;
    }
}

/// <summary>
/// Measures lives one after another with buffers kept from life to life: the simulator's worker
/// measures every life it plays, and a fresh dictionary and lists per life were most of what a
/// life allocated. What it hands out is the life's own (exact-size arrays, shared when empty).
/// One per thread.
/// </summary>
public sealed class LifeMeasurer(GameTables tables, ArcRegistry arcs)
{
    private readonly Dictionary<int, int> _counts = new();
    private readonly List<int> _backToBack = new();
    private readonly List<int> _three = new();
    private readonly List<ChainWalk> _chains = new();
    private int[] _copy = [];

    public LifeMeasure Measure(int index, IReadOnlyList<int> events, bool capped = false, int? ending = null, bool keepEvents = false)
    {
        if (events is not List<int> and not int[] && _copy.Length < events.Count) _copy = new int[events.Count];
        var ids = Span(events, _copy);

        _counts.Clear();
        _backToBack.Clear();
        for (var i = 0; i < ids.Length; i++)
        {
            var id = ids[i];
            System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_counts, id, out _)++;
            if (i > 0 && ids[i - 1] == id && !_backToBack.Contains(id)) _backToBack.Add(id);
        }
        _three.Clear();
        foreach (var (id, count) in _counts)
            if (count >= 3) _three.Add(id);
        _three.Sort();

        _chains.Clear();
        WalkChains(ids, tables, _chains);
        var arcSteps = arcs.Arcs.Count == 0 ? [] : new int[arcs.Arcs.Count];
        if (arcSteps.Length > 0) arcs.StepsMetAll(events, arcSteps);
        return new LifeMeasure
        {
            Index = index,
            Capped = capped,
            Ending = ending,
            BackToBack = _backToBack.Count == 0 ? [] : _backToBack.ToArray(),
            MetThreeTimes = _three.Count == 0 ? [] : _three.ToArray(),
            Chains = _chains.Count == 0 ? [] : _chains.ToArray(),
            ArcSteps = arcSteps,
            Events = keepEvents ? ids.ToArray() : null,
        };
    }

    /// <summary>The events as a span: the list's or array's own storage, else copied into <paramref name="scratch"/> (or a new array when it is short).</summary>
    internal static ReadOnlySpan<int> Span(IReadOnlyList<int> events, int[] scratch)
    {
        switch (events)
        {
            case List<int> list:
                return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
            case int[] array:
                return array;
        }
        var copy = events.Count <= scratch.Length ? scratch : new int[events.Count];
        for (var i = 0; i < events.Count; i++) copy[i] = events[i];
        return copy.AsSpan(0, events.Count);
    }

    /// <summary>See <see cref="LifeMeasure.WalkChains"/>.</summary>
    internal static void WalkChains(ReadOnlySpan<int> events, GameTables tables, List<ChainWalk> walks)
    {
        int? head = null;
        int[] pending = [];
        foreach (var id in events)
        {
            var e = tables.FindEvent(id);
            var carriesOn = head != null && pending.Contains(id);
            if (head != null && !carriesOn)
            {
                walks.Add(new ChainWalk(head.Value, false));
                head = null;
            }
            pending = e?.DirectJumpEvents ?? [];
            if (head == null && pending.Length > 0 && e is { EndCheck: false }) head = id;
            else if (head != null && (pending.Length == 0 || e is null or { EndCheck: true }))
            {
                walks.Add(new ChainWalk(head.Value, true));
                head = null;
            }
        }
        if (head != null) walks.Add(new ChainWalk(head.Value, false));
    }
}
