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
    private readonly OrderedEventSet _allTimeCanUse = new();
    private readonly List<EffectEvent> _allEvents = new();

    public EventContainer() : this(new ContainerEvent())
    {
    }

    public EventContainer(ContainerEvent offers)
    {
        Offers = offers;
        for (var week = 1; week <= DefaultWeeks; week++) CreatePool(week);
    }

    /// <summary>The hub through which range events reach this index's pools.</summary>
    public ContainerEvent Offers { get; }

    /// <summary>Week pools by week; 1–260 always, others created for events placed outside that range.</summary>
    public IReadOnlyDictionary<int, TimeEventContainer> TimeCorrespondEvents => _timeCorrespondEvents;

    /// <summary>Events without a time condition: candidates at every week.</summary>
    public IReadOnlyList<EffectEvent> AllTimeCanUse => _allTimeCanUse;

    /// <summary>Places one event by its time condition (index building).</summary>
    public void AddEffectEvent(EffectEvent effectEvent)
    {
        var week = effectEvent.TimeCondition.MinTime;
        if (!_timeCorrespondEvents.TryGetValue(week, out var pool)) pool = CreatePool(week);
        pool.AddEffectEvent(effectEvent);
    }

    public void AddAllTimeEvent(EffectEvent effectEvent) => _allTimeCanUse.Add(effectEvent);

    /// <summary>Groups every week pool once all events are placed.</summary>
    public void GroupAllDay()
    {
        foreach (var pool in _timeCorrespondEvents.Values) pool.GroupEffectEvent();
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
        var pool = new TimeEventContainer(week, this);
        _timeCorrespondEvents.Add(week, pool);
        return pool;
    }
}
