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
        var walker = new ChainWalker();
        foreach (var id in events) walker.Next(id, tables.FindEvent(id), walks);
        walker.End(walks);
        return walks;
    }
}

/// <summary>The chain rule of <see cref="LifeMeasure.WalkChains"/>, one event at a time.</summary>
internal struct ChainWalker
{
    private int? _head;
    private int[]? _pending;

    /// <param name="e">The event <paramref name="id"/> names in the table; null when it names none.</param>
    public void Next(int id, EffectEvent? e, List<ChainWalk> walks)
    {
        var carriesOn = _head != null && _pending.AsSpan().Contains(id);
        if (_head != null && !carriesOn)
        {
            walks.Add(new ChainWalk(_head.Value, false));
            _head = null;
        }
        _pending = e?.DirectJumpEvents ?? [];
        if (_head == null && _pending.Length > 0 && e is { EndCheck: false }) _head = id;
        else if (_head != null && (_pending.Length == 0 || e is null or { EndCheck: true }))
        {
            walks.Add(new ChainWalk(_head.Value, true));
            _head = null;
        }
    }

    /// <summary>After the last event: a chain still going is broken off.</summary>
    public void End(List<ChainWalk> walks)
    {
        if (_head != null) walks.Add(new ChainWalk(_head.Value, false));
        _head = null;
        _pending = null;
    }
}

/// <summary>
/// Measures lives one after another with what it learnt of each event kept from life to life
/// (the event in the table, the arc steps it makes, how often it was met): each event of a life
/// is looked up once, not once per figure, and nothing is allocated but the measure itself
/// (exact-size arrays, shared when empty). It also counts every event met over all the lives it
/// measured (<see cref="AddDrawsTo"/>). One per thread.
/// </summary>
public sealed class LifeMeasurer(GameTables tables, ArcRegistry arcs)
{
    private readonly Dictionary<int, int> _slotOf = new();
    private Facts[] _facts = new Facts[256];
    private int _slots;
    private int _life;
    // The slots met in the life being measured, each once.
    private readonly List<int> _met = new();
    private readonly List<int> _backToBack = new();
    private readonly List<int> _three = new();
    private readonly List<ChainWalk> _chains = new();
    private int[] _copy = [];

    public LifeMeasure Measure(int index, IReadOnlyList<int> events, bool capped = false, int? ending = null, bool keepEvents = false)
    {
        if (events is not List<int> and not int[] && _copy.Length < events.Count) _copy = new int[events.Count];
        var ids = Span(events, _copy);

        _life++;
        _met.Clear();
        _backToBack.Clear();
        _chains.Clear();
        var arcSteps = arcs.Arcs.Count == 0 ? [] : new int[arcs.Arcs.Count];
        var walker = new ChainWalker();
        for (var i = 0; i < ids.Length; i++)
        {
            var id = ids[i];
            var slot = SlotOf(id);
            ref var facts = ref _facts[slot];
            if (facts.Life != _life)
            {
                facts.Life = _life;
                facts.Count = 0;
                _met.Add(slot);
            }
            facts.Count++;
            facts.Draws++;
            if (i > 0 && ids[i - 1] == id && !_backToBack.Contains(id)) _backToBack.Add(id);
            walker.Next(id, facts.Event, _chains);
            if (facts.ArcSteps != null) ArcRegistry.Advance(facts.ArcSteps, arcSteps);
        }
        walker.End(_chains);

        _three.Clear();
        foreach (var slot in _met)
            if (_facts[slot].Count >= 3) _three.Add(_facts[slot].Id);
        _three.Sort();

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

    /// <summary>Adds to <paramref name="draws"/> how often each event was met in the lives measured (events never met are left out).</summary>
    public void AddDrawsTo(IDictionary<int, long> draws)
    {
        for (var slot = 0; slot < _slots; slot++)
        {
            ref readonly var facts = ref _facts[slot];
            if (facts.Draws > 0) draws[facts.Id] = (draws.TryGetValue(facts.Id, out var seen) ? seen : 0) + facts.Draws;
        }
    }

    /// <summary>Where the facts of event <paramref name="id"/> stand, learnt the first time it is met.</summary>
    private int SlotOf(int id)
    {
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_slotOf, id, out var exists);
        if (!exists)
        {
            slot = _slots++;
            if (slot == _facts.Length) Array.Resize(ref _facts, _facts.Length * 2);
            _facts[slot] = new Facts { Id = id, Event = tables.FindEvent(id), ArcSteps = arcs.StepsOf(id) };
        }
        return slot;
    }

    /// <summary>The events as a span: the list's or array's own storage, else copied into <paramref name="scratch"/>.</summary>
    private static ReadOnlySpan<int> Span(IReadOnlyList<int> events, int[] scratch)
    {
        switch (events)
        {
            case List<int> list:
                return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
            case int[] array:
                return array;
        }
        for (var i = 0; i < events.Count; i++) scratch[i] = events[i];
        return scratch.AsSpan(0, events.Count);
    }

    private struct Facts
    {
        public int Id;
        public EffectEvent? Event;
        public (int Arc, int Step)[]? ArcSteps;
        // The life (a count of Measure calls) that Count belongs to.
        public int Life;
        public int Count;
        public long Draws;
    }
}
