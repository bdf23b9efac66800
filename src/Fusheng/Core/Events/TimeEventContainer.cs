namespace Fusheng.Core;

/// <summary>
/// The pool of one week: the events placed on it at load, grouped by what opens them, and the
/// query that opens the groups for a player.
/// </summary>
public sealed class TimeEventContainer
{
    private readonly EventContainer _owner;

    // The result buffers belong to the index and are shared by its pools: queries run one at a
    // time, and a step that reaches a week for the first time then allocates nothing either.
    private readonly OrderedEventSet effectEvents;
    private readonly List<EffectEvent> _must;
    private readonly List<EffectEvent> _possible;

    /// <summary>A pool of <paramref name="owner"/>, which hands it the range events that cover its week.</summary>
    internal TimeEventContainer(int time, EventContainer owner, int creationOrder)
    {
        Time = time;
        _owner = owner;
        CreationOrder = creationOrder;
        effectEvents = owner.QueryResult;
        _must = owner.MustBuffer;
        _possible = owner.PossibleBuffer;
    }

    public int Time { get; }

    /// <summary>Position among the pools of the index in order of creation.</summary>
    internal int CreationOrder { get; }

    // Once the index is grouped (EventContainer.GroupAllDay), the lists and maps below are shared
    // with other pools that hold the same ones (EventListSharing): read them, never change them.

    /// <summary>Events of type Specify whose week is this one.</summary>
    public List<EffectEvent> SpecificEvents { get; } = new();

    /// <summary>Events of the range types (Equal, LessOrEqual, GreaterOrEqual, Interval) that cover this week.</summary>
    public List<EffectEvent> NormalTimeEvents { get; private set; } = new();

    public Dictionary<int, List<EffectEvent>> AchievementEffects { get; private set; } = new();

    public Dictionary<int, List<EffectEvent>> EventEffects { get; private set; } = new();

    public Dictionary<int, List<EffectEvent>> TalentEffects { get; private set; } = new();

    public List<EffectEvent> NotLimitEffects { get; private set; } = new();

    /// <summary>
    /// Every grouped event of the week, each once, for the step's draw: whether one is offered to
    /// a player follows from its own gates (see <see cref="CandidateDraw.IsOpen"/>), so the draw
    /// tests the few it picks instead of gathering all that are open. Set by the grouping.
    /// </summary>
    internal EffectEvent[] Candidates { get; private set; } = [];

    /// <summary>The Must events without a front event, by talent; set by the grouping.</summary>
    internal Dictionary<int, EffectEvent[]> MustByTalent { get; private set; } = new();

    /// <summary>Places one event whose reference week is this pool's week.</summary>
    public void AddEffectEvent(EffectEvent effectEvent)
    {
        var time = effectEvent.TimeCondition;
        switch (time.ConditionType)
        {
            case TimeConditionType.None:
                _owner.AddAllTimeEvent(effectEvent);
                break;
            case TimeConditionType.Equal:
                // An Equal event with unequal bounds is a data slip; it takes no week at all.
                // Queued with the range events so that the pool's list keeps the table's order.
                if (time.MaxTime == time.MinTime) _owner.DeferPlacement(TimeConditionType.Equal, Time, Time, effectEvent);
                break;
            case TimeConditionType.LessOrEqual:
                _owner.Offers.AddLessEvent?.Invoke(time.MinTime, effectEvent);
                break;
            case TimeConditionType.GreaterOrEqual:
                _owner.Offers.AddGreaterEvent?.Invoke(time.MinTime, effectEvent);
                break;
            case TimeConditionType.Interval:
                _owner.Offers.AddIntervalEvent?.Invoke(time.MinTime, time.MaxTime, effectEvent);
                break;
            case TimeConditionType.Specify:
                SpecificEvents.Add(effectEvent);
                break;
        }
    }

    /// <summary>Takes the event when this week lies strictly before <paramref name="time"/>.</summary>
    public void AddLessEvents(int time, EffectEvent effectEvent)
    {
        if (Time < time) NormalTimeEvents.Add(effectEvent);
    }

    /// <summary>Takes the event when this week lies strictly after <paramref name="time"/>.</summary>
    public void AddGreaterEvents(int time, EffectEvent effectEvent)
    {
        if (Time > time) NormalTimeEvents.Add(effectEvent);
    }

    public void AddAddIntervalEvents(int min, int max, EffectEvent effectEvent)
    {
        if (min <= Time && Time <= max) NormalTimeEvents.Add(effectEvent);
    }

    /// <summary>Groups the week's events: fixed milestones (Specify) replace the range events of the week.</summary>
    public void GroupEffectEvent()
    {
        CheckAchievementAndAttributeAndTalentEffect(SpecificEvents.Count > 0 ? SpecificEvents : NormalTimeEvents);
    }

    public void CheckAchievementAndAttributeAndTalentEffect(List<EffectEvent> effectEvents)
    {
        foreach (var effectEvent in effectEvents)
        {
            var gated = false;
            if (effectEvent.FrontAchievement_Id > 0)
            {
                AddTo(AchievementEffects, effectEvent.FrontAchievement_Id, effectEvent);
                gated = true;
            }
            if (effectEvent.FrontEvent_Id > 0)
            {
                AddTo(EventEffects, effectEvent.FrontEvent_Id, effectEvent);
                gated = true;
            }
            if (effectEvent.TalentCondition.IsGate)
                AddTo(TalentEffects, effectEvent.TalentCondition.TalentId, effectEvent);
            else if (!gated)
                NotLimitEffects.Add(effectEvent);
        }
        PrepareDraw();
    }

    /// <summary>Points the groups and the draw's arrays at copies shared with the other pools (after grouping; nothing changes them later).</summary>
    internal void ShareLists(EventListSharing sharing)
    {
        AchievementEffects = sharing.Share(AchievementEffects);
        EventEffects = sharing.Share(EventEffects);
        TalentEffects = sharing.Share(TalentEffects);
        NormalTimeEvents = sharing.Share(NormalTimeEvents);
        SpecificEvents.TrimExcess();
        NotLimitEffects = sharing.Share(NotLimitEffects);
        Candidates = sharing.Share(Candidates);
        MustByTalent = sharing.Share(MustByTalent);
    }

    /// <summary>
    /// Lays the groups out for the draw, in the order the query of <see cref="GetCurrTimeEvents"/>
    /// offers them (the order only decides which random number picks which event).
    /// </summary>
    private void PrepareDraw()
    {
        var all = new OrderedEventSet();
        var must = new Dictionary<int, EffectEvent[]>();
        foreach (var (talentId, events) in TalentEffects)
        {
            foreach (var e in events)
                if (e.TalentCondition.ConditionType == TalentConditionType.Not && e.FrontEvent_Id == 0) all.Add(e);
            var mustOfTalent = events.Where(e => e.FrontEvent_Id == 0 && e.TalentCondition.ConditionType == TalentConditionType.Must).ToArray();
            if (mustOfTalent.Length > 0) must.Add(talentId, mustOfTalent);
        }
        foreach (var events in TalentEffects.Values)
            foreach (var e in events)
                if (e.TalentCondition.ConditionType == TalentConditionType.Possible && e.FrontEvent_Id == 0) all.Add(e);
        foreach (var events in AchievementEffects.Values) all.AddRange(events);
        foreach (var events in EventEffects.Values) all.AddRange(events);
        all.AddRange(NotLimitEffects);
        // Talent events behind a front event are only ever offered through it; they are in EventEffects.
        Candidates = [.. all];
        MustByTalent = must;
    }

    /// <summary>
    /// The candidates of this week for <paramref name="player"/>, before the attribute and reuse
    /// filters. When a held talent has Must events, only those are returned and
    /// <paramref name="isSpecial"/> is true. The result is reused by the next query.
    /// </summary>
    public IReadOnlyList<EffectEvent> GetCurrTimeEvents(Player player, out bool isSpecial)
    {
        effectEvents.Clear();
        _must.Clear();
        _possible.Clear();

        var talentIds = player.TalentIds;
        foreach (var (talentId, events) in TalentEffects)
        {
            if (Array.IndexOf(talentIds, talentId) >= 0)
            {
                foreach (var e in events)
                {
                    if (e.FrontEvent_Id != 0) continue;
                    switch (e.TalentCondition.ConditionType)
                    {
                        case TalentConditionType.Must: _must.Add(e); break;
                        case TalentConditionType.Possible: _possible.Add(e); break;
                    }
                }
            }
            else
            {
                foreach (var e in events)
                {
                    if (e.TalentCondition.ConditionType == TalentConditionType.Not && e.FrontEvent_Id == 0)
                        effectEvents.Add(e);
                }
            }
        }

        if (_must.Count > 0)
        {
            isSpecial = true;
            return _must;
        }

        isSpecial = false;
        effectEvents.AddRange(_possible);

        if (AchievementEffects.Count > 0)
        {
            var progress = player.Data.AchievementProgress;
            for (var i = 0; i < progress.Count; i++)
            {
                var entry = progress[i];
                if (entry.IsGetAward && AchievementEffects.TryGetValue(entry.AchiId, out var gatedByAchievement))
                    effectEvents.AddRange(gatedByAchievement);
            }
        }

        if (EventEffects.Count > 0)
        {
            // In history order; a repeat would only add what its first meeting already added.
            var met = player.FirstMeetings;
            for (var i = 0; i < met.Count; i++)
            {
                if (EventEffects.TryGetValue(met[i], out var gatedByEvent))
                    effectEvents.AddRange(gatedByEvent);
            }
        }

        effectEvents.AddRange(NotLimitEffects);
        return effectEvents;
    }

    private static void AddTo(Dictionary<int, List<EffectEvent>> map, int key, EffectEvent effectEvent)
    {
        if (!map.TryGetValue(key, out var list))
        {
            list = new List<EffectEvent>();
            map.Add(key, list);
        }
        list.Add(effectEvent);
    }

    public override string ToString() => $"week {Time}";
}
