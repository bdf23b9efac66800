namespace Fusheng.Core;

/// <summary>
/// The event index: one pool per week and the set of events that may happen at any week.
/// Built once when the tables load (every usable event placed, then <see cref="GroupAllDay"/>);
/// read-only afterwards.
/// </summary>
/// <remarks>
/// Each set of loaded tables owns its index (<see cref="GameTables.EventIndex"/>) with its own
/// <see cref="ContainerEvent"/>, so tools and tests can build several side by side and their week
/// pools never receive one another's events.
/// </remarks>
public sealed class EventContainer
{
    /// <summary>Weeks that always have a pool, 1 to this value inclusive.</summary>
    public const int DefaultWeeks = 260;

    private readonly Dictionary<int, TimeEventContainer> _timeCorrespondEvents = new();

    // Week-bound events waiting to reach their pools, in placement order.
    private readonly List<Placement> _pendingPlacements = new();
    private readonly OrderedEventSet _allTimeCanUse = new();
    private readonly List<EffectEvent> _allEvents = new();
    private EffectEvent[]? _allTimeArray;

    // Shared by the pools' queries (see TimeEventContainer).
    internal readonly OrderedEventSet QueryResult = new();
    internal readonly List<EffectEvent> MustBuffer = new();
    internal readonly List<EffectEvent> PossibleBuffer = new();

    public EventContainer()
    {
        // One subscription for all pools; see DeferPlacement.
        Offers.AddLessEvent += OfferLess;
        Offers.AddGreaterEvent += OfferGreater;
        Offers.AddIntervalEvent += OfferInterval;
        for (var week = 1; week <= DefaultWeeks; week++) CreatePool(week);
    }

    /// <summary>The hub through which range events reach this index's pools; never shared with another index.</summary>
    public ContainerEvent Offers { get; } = new();

    /// <summary>Week pools by week; 1–260 always, others created for events placed outside that range.</summary>
    public IReadOnlyDictionary<int, TimeEventContainer> TimeCorrespondEvents => _timeCorrespondEvents;

    /// <summary>The pool of a week (the step's look-up: the dictionary itself, not through its read-only interface).</summary>
    internal bool TryGetPool(int week, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out TimeEventContainer pool) =>
        _timeCorrespondEvents.TryGetValue(week, out pool);

    /// <summary>Events without a time condition: candidates at every week.</summary>
    public IReadOnlyList<EffectEvent> AllTimeCanUse => _allTimeCanUse;

    /// <summary>Places one event by its time condition (index building).</summary>
    public void AddEffectEvent(EffectEvent effectEvent)
    {
        var week = effectEvent.TimeCondition.MinTime;
        if (!_timeCorrespondEvents.TryGetValue(week, out var pool)) pool = CreatePool(week);
        pool.AddEffectEvent(effectEvent);
    }

    public void AddAllTimeEvent(EffectEvent effectEvent)
    {
        if (_allTimeCanUse.Add(effectEvent)) _allTimeArray = null;
    }

    /// <summary>The all-time events as an array for the step's draw; made again after an addition.</summary>
    internal EffectEvent[] AllTimeArray => _allTimeArray ??= [.. _allTimeCanUse];

    /// <summary>Groups every week pool once all events are placed.</summary>
    public void GroupAllDay()
    {
        CompletePlacement();
        foreach (var pool in _timeCorrespondEvents.Values) pool.GroupEffectEvent();
        var sharing = new EventListSharing();
        foreach (var pool in _timeCorrespondEvents.Values) pool.ShareLists(sharing);
        _ = AllTimeArray;
    }

    /// <summary>
    /// The unfiltered candidates of the player's current week. The list is reused by the next
    /// query.
    /// </summary>
    public List<EffectEvent> GetTimeAllEvent(Player player)
    {
        _allEvents.Clear();
        if (_timeCorrespondEvents.TryGetValue(player.SurvivalTime, out var pool))
        {
            var weekEvents = pool.GetCurrTimeEvents(player, out var isSpecial);
            for (var i = 0; i < weekEvents.Count; i++) _allEvents.Add(weekEvents[i]);
            if (isSpecial && _allEvents.Count > 0) return _allEvents;
        }
        for (var i = 0; i < _allTimeCanUse.Count; i++) _allEvents.Add(_allTimeCanUse[i]);
        return _allEvents;
    }

    private TimeEventContainer CreatePool(int week)
    {
        var pool = new TimeEventContainer(week, this, _timeCorrespondEvents.Count);
        _timeCorrespondEvents.Add(week, pool);
        return pool;
    }

    private void OfferLess(int time, EffectEvent effectEvent) => DeferPlacement(TimeConditionType.LessOrEqual, time, time, effectEvent);

    private void OfferGreater(int time, EffectEvent effectEvent) => DeferPlacement(TimeConditionType.GreaterOrEqual, time, time, effectEvent);

    private void OfferInterval(int min, int max, EffectEvent effectEvent) => DeferPlacement(TimeConditionType.Interval, min, max, effectEvent);

    /// <summary>
    /// Notes a week-bound event for the pools that exist now. The pools take their events in
    /// <see cref="CompletePlacement"/>, pool by pool: the same lists in the same order as handing
    /// each event to every pool at once, but each pool's list is written in one go, which is many
    /// times quicker on a large table.
    /// </summary>
    internal void DeferPlacement(TimeConditionType kind, int min, int max, EffectEvent effectEvent) =>
        _pendingPlacements.Add(new Placement(kind, min, max, effectEvent, _timeCorrespondEvents.Count));

    /// <summary>Hands the noted week-bound events to the pools that cover them.</summary>
    /// <remarks>
    /// A sweep over the weeks in ascending order keeps the set of events covering the current
    /// week as a bit set over the placement order; each pool then takes the set bits in order.
    /// That writes every pool's list once, in table order, without testing every event against
    /// every week. A pool created after some of the events were placed (a week outside 1–260
    /// named by a later event) must not receive those; such pools take the plain route.
    /// </remarks>
    public void CompletePlacement()
    {
        var n = _pendingPlacements.Count;
        if (n == 0) return;
        var placements = _pendingPlacements.ToArray();
        _pendingPlacements.Clear();
        _pendingPlacements.TrimExcess();

        // Weeks covered by each placement, as the closed range lo..hi (empty when lo > hi).
        var lo = new long[n];
        var hi = new long[n];
        var minPoolsAtPlacement = int.MaxValue;
        for (var i = 0; i < n; i++)
        {
            ref readonly var p = ref placements[i];
            (lo[i], hi[i]) = p.Kind switch
            {
                TimeConditionType.LessOrEqual => (long.MinValue, p.Min - 1L),
                TimeConditionType.GreaterOrEqual => (p.Min + 1L, long.MaxValue),
                TimeConditionType.Interval => ((long)p.Min, (long)p.Max),
                _ => ((long)p.Min, (long)p.Min), // Equal: its own week
            };
            minPoolsAtPlacement = Math.Min(minPoolsAtPlacement, p.PoolsAtPlacement);
        }

        // The order among equal bounds does not matter: setting or clearing a bit twice is the same.
        var byLo = Enumerable.Range(0, n).Where(i => lo[i] <= hi[i]).ToArray();
        var byHi = (int[])byLo.Clone();
        var loKeys = Array.ConvertAll(byLo, i => lo[i]);
        var hiKeys = Array.ConvertAll(byHi, i => hi[i]);
        Array.Sort(loKeys, byLo);
        Array.Sort(hiKeys, byHi);

        var pools = _timeCorrespondEvents.Values.ToArray();
        Array.Sort(pools, (x, y) => x.Time.CompareTo(y.Time));
        var active = new ulong[(n + 63) >> 6];
        int added = 0, removed = 0, activeCount = 0;
        foreach (var pool in pools)
        {
            var week = pool.Time;
            for (; added < byLo.Length && loKeys[added] <= week; added++)
            {
                active[byLo[added] >> 6] |= 1UL << byLo[added];
                activeCount++;
            }
            for (; removed < byHi.Length && hiKeys[removed] < week; removed++)
            {
                active[byHi[removed] >> 6] &= ~(1UL << byHi[removed]);
                activeCount--;
            }

            var list = pool.NormalTimeEvents;
            if (pool.CreationOrder < minPoolsAtPlacement)
            {
                list.EnsureCapacity(list.Count + activeCount);
                for (var word = 0; word < active.Length; word++)
                {
                    for (var bits = active[word]; bits != 0; bits &= bits - 1)
                        list.Add(placements[(word << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits)].Event);
                }
            }
            else
            {
                for (var i = 0; i < n; i++)
                    if (pool.CreationOrder < placements[i].PoolsAtPlacement && lo[i] <= week && week <= hi[i])
                        list.Add(placements[i].Event);
            }
        }
    }

    /// <param name="PoolsAtPlacement">Pools created before the event was placed; only those receive it.</param>
    private readonly record struct Placement(TimeConditionType Kind, int Min, int Max, EffectEvent Event, int PoolsAtPlacement);
}
