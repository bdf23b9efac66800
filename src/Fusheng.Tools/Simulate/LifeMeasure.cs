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

    /// <summary>Events the table does not let repeat (<c>CanReuse</c> false) that the life met twice or more, each once, in id order.</summary>
    public IReadOnlyList<int> ReadTwice { get; init; } = [];

    /// <summary>Every chain the life started, in order.</summary>
    public required IReadOnlyList<ChainWalk> Chains { get; init; }

    /// <summary>For each registered arc, the steps met in order.</summary>
    public required IReadOnlyList<int> ArcSteps { get; init; }

    /// <summary>Events met in the life, the ending included.</summary>
    public int Steps { get; init; }

    /// <summary>
    /// Events that belong to a thread: an event of a chain of follow-ups (its head included), an
    /// event gated on an earlier one (<c>FrontEvent_Id</c>), an event of a registered arc, or an
    /// event whose text recalls an earlier event of the life (the thread registry's callbacks), or names a
    /// person of the registry the life met at an earlier step.
    /// </summary>
    public int ThreadSteps { get; init; }

    /// <summary>
    /// The ending grew out of something earlier in the life: the chain that brought it began 8 or
    /// more weeks before, or an event of that chain (the ending included) is gated on an earlier
    /// event, is a later step of an arc met in order, or recalls an earlier event. Null when the
    /// life did not end.
    /// </summary>
    public bool? EndingTied { get; init; }

    /// <summary>The life ended in a death of the thread registry.</summary>
    public bool Death { get; init; }

    /// <summary>A death whose warning (one of the registry's events for it) came earlier in the life.</summary>
    public bool DeathWarned { get; init; }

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
    public static LifeMeasure Of(int index, IReadOnlyList<int> events, GameTables tables, ArcRegistry arcs, bool capped = false, int? ending = null, bool keepEvents = false, ThreadRegistry? threads = null) =>
        new LifeMeasurer(tables, arcs, threads).Measure(index, events, capped, ending, keepEvents);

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
public sealed class LifeMeasurer(GameTables tables, ArcRegistry arcs, ThreadRegistry? threads = null)
{
    /// <summary>Weeks between the start of an ending's chain and the ending that make the ending grow out of the life rather than the chain alone.</summary>
    public const int TiedChainWeeks = 8;

    private readonly ThreadRegistry _threads = threads ?? ThreadRegistry.Empty;
    // Per event of the life being measured: its week (from 0), whether it follows the one before
    // in a chain, and whether it ties to something earlier (gate, later arc step, callback).
    private int[] _weeks = new int[256];
    private bool[] _followsOn = new bool[256];
    private bool[] _tied = new bool[256];
    // Per person of the registry, the step of this life at which they were first met (valid while _peopleLife is this life).
    private int[] _personMet = [];
    private int[] _peopleLife = [];
    private readonly Dictionary<int, int> _slotOf = new();
    private Facts[] _facts = new Facts[256];
    private int _slots;
    private int _life;
    // The slots met in the life being measured, each once.
    private readonly List<int> _met = new();
    private readonly List<int> _backToBack = new();
    private readonly List<int> _three = new();
    private readonly List<int> _twice = new();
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
        if (_weeks.Length < ids.Length)
        {
            var size = Math.Max(ids.Length, _weeks.Length * 2);
            _weeks = new int[size];
            _followsOn = new bool[size];
            _tied = new bool[size];
        }
        if (_personMet.Length != _threads.People.Count)
        {
            _personMet = new int[_threads.People.Count];
            _peopleLife = new int[_threads.People.Count];
        }
        var threadSteps = 0;
        var week = 0;
        int[]? previousFollowUps = null;
        for (var i = 0; i < ids.Length; i++)
        {
            var id = ids[i];
            var slot = SlotOf(id);
            ref var facts = ref _facts[slot];
            if (facts.Life != _life)
            {
                facts.Life = _life;
                facts.Count = 0;
                facts.First = i;
                _met.Add(slot);
            }
            facts.Count++;
            facts.Draws++;
            if (i > 0 && ids[i - 1] == id && !_backToBack.Contains(id)) _backToBack.Add(id);
            walker.Next(id, facts.Event, _chains);

            var e = facts.Event;
            _weeks[i] = week;
            _followsOn[i] = previousFollowUps != null && previousFollowUps.AsSpan().Contains(id);
            var tied = e is { FrontEvent_Id: > 0 } || LaterArcStep(facts.ArcSteps, arcSteps) || RecallsEarlier(facts.Recalls, i) || NamesSomeoneMet(facts.Names);
            if (facts.Meets != null)
                foreach (var p in facts.Meets)
                    if (_peopleLife[p] != _life)
                    {
                        _peopleLife[p] = _life;
                        _personMet[p] = i;
                    }
            _tied[i] = tied;
            var startsChain = e is { EndCheck: false, DirectJumpEvents.Length: > 0 };
            if (tied || startsChain || _followsOn[i] || facts.ArcSteps != null) threadSteps++;

            if (facts.ArcSteps != null) ArcRegistry.Advance(facts.ArcSteps, arcSteps);
            previousFollowUps = e is { EndCheck: false } ? e.DirectJumpEvents : null;
            week += e?.TimeEffect ?? 0;
        }
        walker.End(_chains);

        bool? endingTied = null;
        var death = false;
        var warned = false;
        if (ending != null && ids.Length > 0)
        {
            var last = ids.Length - 1;
            var head = last;
            while (head > 0 && _followsOn[head]) head--;
            var tiedEnding = _weeks[last] - _weeks[head] >= TiedChainWeeks;
            for (var k = head; k <= last && !tiedEnding; k++) tiedEnding = _tied[k];
            endingTied = tiedEnding;
            if (_threads.DeathOf.TryGetValue(ids[last], out var thread))
            {
                death = true;
                foreach (var w in thread.Warnings)
                    if (MetBefore(w, last)) warned = true;
            }
        }

        _three.Clear();
        _twice.Clear();
        foreach (var slot in _met)
        {
            ref readonly var facts = ref _facts[slot];
            if (facts.Count >= 3) _three.Add(facts.Id);
            if (facts.Count >= 2 && facts.Event is { CanReuse: false }) _twice.Add(facts.Id);
        }
        _three.Sort();
        _twice.Sort();

        return new LifeMeasure
        {
            Index = index,
            Capped = capped,
            Ending = ending,
            BackToBack = _backToBack.Count == 0 ? [] : _backToBack.ToArray(),
            MetThreeTimes = _three.Count == 0 ? [] : _three.ToArray(),
            ReadTwice = _twice.Count == 0 ? [] : _twice.ToArray(),
            Chains = _chains.Count == 0 ? [] : _chains.ToArray(),
            ArcSteps = arcSteps,
            Steps = ids.Length,
            ThreadSteps = threadSteps,
            EndingTied = endingTied,
            Death = death,
            DeathWarned = warned,
            Events = keepEvents ? ids.ToArray() : null,
        };
    }

    /// <summary>An event that takes a later step of an arc whose earlier steps this life has met in order.</summary>
    private static bool LaterArcStep((int Arc, int Step)[]? pairs, int[] met)
    {
        if (pairs == null) return false;
        foreach (var (arc, step) in pairs)
            if (step > 0 && met[arc] == step) return true;
        return false;
    }

    /// <summary>An event whose text recalls one the life met before step <paramref name="at"/>.</summary>
    private bool RecallsEarlier(int[]? recalls, int at)
    {
        if (recalls == null) return false;
        foreach (var id in recalls)
            if (MetBefore(id, at)) return true;
        return false;
    }

    /// <summary>A text naming a person this life met at an earlier step.</summary>
    private bool NamesSomeoneMet(int[]? names)
    {
        if (names == null) return false;
        foreach (var p in names)
            if (_peopleLife[p] == _life) return true;
        return false;
    }

    /// <summary>Event <paramref name="id"/> was met in the life being measured before step <paramref name="at"/>.</summary>
    private bool MetBefore(int id, int at) =>
        _slotOf.TryGetValue(id, out var slot) && _facts[slot].Life == _life && _facts[slot].First < at;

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
            _facts[slot] = new Facts
            {
                Id = id, Event = tables.FindEvent(id), ArcSteps = arcs.StepsOf(id),
                Recalls = _threads.RecallsOf.TryGetValue(id, out var recalls) ? recalls.ToArray() : null,
                Names = _threads.PeopleNamedIn(tables.FindEvent(id)?.Dialogue),
                Meets = _threads.PeopleMetAt(id),
            };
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
        public int[]? Recalls;
        // The registry's people the text names, and those this event introduces.
        public int[]? Names;
        public int[]? Meets;
        // The step of the life at which the event was first met (valid while Life is this life).
        public int First;
        // The life (a count of Measure calls) that Count belongs to.
        public int Life;
        public int Count;
        public long Draws;
    }
}
