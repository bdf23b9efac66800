namespace Fusheng.Core;

/// <summary>
/// Walks the week axis as the game's index lays it out: which weeks a life can stand on when the
/// normal selection runs, whether each of them (and each talent's Must scenes) is sure to offer an
/// event whatever the attributes and the history, and which events no life ever meets.
/// </summary>
/// <remarks>
/// The walk over-approximates what can happen: any talent that is dealt may be held, any
/// achievement may have been won, an event gated by an earlier one opens once that one is reachable
/// at all, and attribute conditions only need to be satisfiable. What it calls unreachable is
/// therefore unreachable for certain. The coverage check goes the other way: an event counts as
/// "sure" only when its two conditions hold for every value an attribute can take and it cannot
/// already have been used up.
/// </remarks>
public sealed class ReachAnalysis
{
    private const string Events = GameConst.EventFileName;
    private const string Talents = GameConst.TalentFileName;

    /// <summary>What the walk found: its errors and warnings, and the weeks and events a life can meet.</summary>
    public sealed class Result
    {
        public List<TableRules.Finding> Findings { get; } = new();

        /// <summary>Weeks at which the normal selection can run, ascending, without <see cref="BeyondWeek"/>.</summary>
        public List<int> ReachableWeeks { get; } = new();

        /// <summary>The week standing for every week after the last week pool, when a life can get there.</summary>
        public int? BeyondWeek { get; set; }

        /// <summary>Ending events (EndCheck) some life can reach.</summary>
        public int ReachableEndings { get; set; }

        /// <summary>Events no life can reach, each with the reason, in table order.</summary>
        public List<(int Id, string Reason)> Unreachable { get; } = new();

        /// <summary>For each event some life can meet, the first and last week it can be met in.</summary>
        public Dictionary<int, (int First, int Last)> WeeksMet { get; } = new();
    }

    private readonly GameTables _t;
    private readonly IReadOnlyDictionary<int, TimeEventContainer> _pools;
    private readonly Dictionary<int, int> _high = new();
    private readonly HashSet<int> _followUpTargets = new();
    // First and last week whose pool offers the event (through the list its pool groups).
    private readonly Dictionary<EffectEvent, (int First, int Last)> _poolWeeks = new(ReferenceEqualityComparer.Instance);
    private readonly bool _timeRunsBackwards;
    private readonly HashSet<int> _dealtTalents = new();
    private readonly HashSet<int> _achievementIds = new();
    private readonly Dictionary<EffectEvent, bool> _canHold = new(ReferenceEqualityComparer.Instance);
    // Event id → the weeks whose pool holds events gated by it.
    private readonly Dictionary<int, List<int>> _gatedWeeks = new();
    private readonly int _floorWeek;
    private readonly int _lastPoolWeek;

    private ReachAnalysis(GameTables t)
    {
        _t = t;
        _pools = t.EventIndex.TimeCorrespondEvents;
        var c = t.GameInitValueAndLimit;
        foreach (var id in GameConst.AttributeIds)
            _high[id] = Math.Max(Math.Max(c.InitAttributesMax[id].Value, c.PlayingAttributesCanMax[id].Value), c.InitAttributes[id].Value);
        foreach (var e in t.EventList.GameEvents.Values)
            foreach (var id in e.DirectJumpEvents) _followUpTargets.Add(id);
        foreach (var pool in _pools.Values)
            foreach (var e in GroupedList(pool))
                _poolWeeks[e] = _poolWeeks.TryGetValue(e, out var span)
                    ? (Math.Min(span.First, pool.Time), Math.Max(span.Last, pool.Time))
                    : (pool.Time, pool.Time);
        foreach (var (week, pool) in _pools)
            foreach (var id in pool.EventEffects.Keys)
            {
                if (!_gatedWeeks.TryGetValue(id, out var list)) _gatedWeeks[id] = list = new List<int>();
                list.Add(week);
            }
        _timeRunsBackwards = t.EventList.GameEvents.Values.Any(e => e.TimeEffect < 0);
        foreach (var talent in t.TalentList.Talents)
            if (talent.RandomWeight is >= 1 and <= 5) _dealtTalents.Add(talent.Id);
        foreach (var (type, group) in t.Achievements.Achievements)
            if (type is >= 1 and <= 6)
                foreach (var a in group.Values) _achievementIds.Add(a.Id);
        _lastPoolWeek = _pools.Count > 0 ? _pools.Keys.Max() : c.InitTime;
        var firstPoolWeek = _pools.Count > 0 ? _pools.Keys.Min() : c.InitTime;
        _floorWeek = Math.Min(c.InitTime, firstPoolWeek) - 1;
    }

    /// <summary>Every week after the last pool offers the same (all-time) events; one week stands for them all.</summary>
    private int Beyond => _lastPoolWeek + 1;

    /// <summary>Walks the weeks of <paramref name="tables"/>, whose attribute and limit rules (<see cref="TableRules"/>) must hold.</summary>
    public static Result Run(GameTables tables)
    {
        var report = new Result();
        var analysis = new ReachAnalysis(tables);
        var (weeks, reached, endings, applied) = analysis.Walk();
        foreach (var w in weeks.Order())
        {
            if (w == analysis.Beyond) report.BeyondWeek = w;
            else report.ReachableWeeks.Add(w);
        }
        report.ReachableEndings = endings.Count;
        analysis.CheckCoverage(report, weeks);
        analysis.CheckMustScenes(report, weeks);
        if (endings.Count == 0) report.Findings.Add(Error(Events, "", "EndCheck", "no ending event can be reached: no life ever ends"));
        else if (weeks.Contains(analysis.Beyond) && !tables.EventIndex.AllTimeCanUse.Any(e => e.EndCheck && analysis.CanHold(e)))
            report.Findings.Add(Warning(Events, $"week {analysis.Beyond} and later", "EndCheck",
                $"a life that outlasts week {analysis._lastPoolWeek} is offered only all-time events, and none of them ends it: such a life never ends"));
        foreach (var (id, e) in tables.EventList.GameEvents)
            if (!reached.Contains(id)) report.Unreachable.Add((id, analysis.WhyUnreachable(e, reached)));

        var met = report.WeeksMet;
        foreach (var (week, id) in applied)
            met[id] = met.TryGetValue(id, out var span) ? (Math.Min(span.First, week), Math.Max(span.Last, week)) : (week, week);
        return report;
    }

    private static TableRules.Finding Error(string table, string record, string field, string message) => new(true, table, record, field, message);

    private static TableRules.Finding Warning(string table, string record, string field, string message) => new(false, table, record, field, message);

    // ---- the walk ----

    private (HashSet<int> Weeks, HashSet<int> Reached, HashSet<int> Endings, HashSet<(int Week, int Event)> Applied) Walk()
    {
        var reached = new HashSet<int>();
        var weeks = new HashSet<int>();
        var endings = new HashSet<int>();
        var applied = new HashSet<(int Week, int Event)>();
        var pendingWeeks = new Stack<int>();
        var pendingEvents = new Stack<(int Week, EffectEvent Event)>();
        pendingWeeks.Push(Clamp(_t.GameInitValueAndLimit.InitTime));

        while (pendingWeeks.Count > 0 || pendingEvents.Count > 0)
        {
            if (pendingEvents.Count > 0)
            {
                var (week, e) = pendingEvents.Pop();
                if (!applied.Add((week, e.Id))) continue;
                // Events gated by this one open once it is reachable: in the weeks already walked
                // now, and in every week walked later (through the candidates).
                if (reached.Add(e.Id) && _gatedWeeks.TryGetValue(e.Id, out var gated))
                    foreach (var w in gated)
                        if (weeks.Contains(w))
                            foreach (var c in _pools[w].EventEffects[e.Id])
                                if (CanHold(c)) pendingEvents.Push((w, c));
                if (e.EndCheck)
                {
                    endings.Add(e.Id);
                    continue;
                }
                var after = Clamp((long)week + e.TimeEffect);
                var followUpSure = false;
                foreach (var id in e.DirectJumpEvents)
                {
                    if (_t.FindEvent(id) is not { } f || !CanHold(f)) continue;
                    pendingEvents.Push((after, f));
                    followUpSure |= AlwaysHolds(f);
                }
                if (!followUpSure) pendingWeeks.Push(after);
                continue;
            }

            var next = pendingWeeks.Pop();
            if (!weeks.Add(next)) continue;
            foreach (var c in Candidates(next, reached))
                if (CanHold(c)) pendingEvents.Push((next, c));
        }
        return (weeks, reached, endings, applied);
    }

    private int Clamp(long week) => week > _lastPoolWeek ? Beyond : week < _floorWeek ? _floorWeek : (int)week;

    /// <summary>Everything some player might be offered at <paramref name="week"/>, before the filters.</summary>
    private IEnumerable<EffectEvent> Candidates(int week, HashSet<int> reached)
    {
        if (_pools.TryGetValue(week, out var pool))
        {
            foreach (var (talentId, events) in pool.TalentEffects)
                foreach (var e in events)
                {
                    if (e.FrontEvent_Id != 0) continue;
                    var held = e.TalentCondition.ConditionType is TalentConditionType.Must or TalentConditionType.Possible;
                    if (held ? _dealtTalents.Contains(talentId) : e.TalentCondition.ConditionType == TalentConditionType.Not) yield return e;
                }
            foreach (var (achievementId, events) in pool.AchievementEffects)
                if (_achievementIds.Contains(achievementId))
                    foreach (var e in events) yield return e;
            foreach (var (eventId, events) in pool.EventEffects)
                if (reached.Contains(eventId))
                    foreach (var e in events) yield return e;
            foreach (var e in pool.NotLimitEffects) yield return e;
        }
        foreach (var e in _t.EventIndex.AllTimeCanUse) yield return e;
    }

    // ---- coverage ----

    private void CheckCoverage(Result report, HashSet<int> weeks)
    {
        var bare = new List<int>();
        foreach (var w in weeks.Order())
        {
            var sure = _t.EventIndex.AllTimeCanUse.Any(IsSure)
                || (_pools.TryGetValue(w, out var pool) && pool.NotLimitEffects.Any(IsSure));
            if (!sure) bare.Add(w);
        }
        if (bare.Count > 0)
            report.Findings.Add(Error(Events, WeekList(bare), "",
                "no event is sure to be offered there: every candidate without a gate either has an attribute condition that can fail or may already be used up (CanReuse false); add a reusable event whose conditions always hold"));
    }

    private void CheckMustScenes(Result report, HashSet<int> weeks)
    {
        // talent → (the must events, the weeks where they leave the holder stranded)
        var stranded = new SortedDictionary<int, (SortedSet<int> Events, List<int> Weeks)>();
        foreach (var w in weeks.Order())
        {
            if (!_pools.TryGetValue(w, out var pool)) continue;
            foreach (var (talentId, events) in pool.TalentEffects)
            {
                if (!_dealtTalents.Contains(talentId)) continue;
                var must = events.Where(e => e.TalentCondition.ConditionType == TalentConditionType.Must && e.FrontEvent_Id == 0).ToList();
                if (must.Count == 0 || must.Any(IsSure)) continue;
                if (!stranded.TryGetValue(talentId, out var entry)) stranded[talentId] = entry = (new SortedSet<int>(), new List<int>());
                foreach (var e in must) entry.Events.Add(e.Id);
                entry.Weeks.Add(w);
            }
        }
        foreach (var (talentId, (events, stuckWeeks)) in stranded)
            report.Findings.Add(Error(Talents, $"talent {talentId}", "Must",
                $"in {WeekList(stuckWeeks)} a holder is offered only the Must events {string.Join(", ", events)}, and none of them is sure to hold: an attribute condition can fail, or the event is used up (CanReuse false) while the life is still inside its weeks, so the holder is left without an event"));
    }

    /// <summary>
    /// Offered whatever the attributes and the history: both tests always hold, and the event is
    /// reusable, or it can only have been met inside its own weeks and, once met, carries the life
    /// past the last of them (it ends the life, or its time effect is at least as long as its span
    /// of weeks) and it is nobody's follow-up.
    /// </summary>
    private bool IsSure(EffectEvent e)
    {
        if (!AlwaysHolds(e)) return false;
        if (e.CanReuse) return true;
        if (_timeRunsBackwards || e.TimeCondition.ConditionType == TimeConditionType.None) return false;
        if (!_poolWeeks.TryGetValue(e, out var span) || _followUpTargets.Contains(e.Id)) return false;
        return e.EndCheck || e.TimeEffect >= span.Last - span.First + 1;
    }

    // ---- attribute conditions over the range an attribute can take ----

    private bool AlwaysHolds(EffectEvent e)
    {
        var conditions = e.AttributeConditions;
        for (var i = 0; i < Math.Min(2, conditions.Length); i++)
        {
            var c = conditions[i];
            if (c == null || c.attributeType == 0) continue;
            if (!_high.TryGetValue(c.attributeType, out var high)) return false;
            var holds = c.ConditionType switch
            {
                AttributeConditionType.None => true,
                AttributeConditionType.LessOrEqual => c.Value >= high,
                AttributeConditionType.GreaterOrEqual => c.Value <= 0,
                AttributeConditionType.Equal => high == 0 && c.Value == 0,
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }

    // Whether an event's conditions can hold depends on the event alone: the walk asks it for
    // the same event at every week and in every round, so each is worked out once.
    private bool CanHold(EffectEvent e)
    {
        if (!_canHold.TryGetValue(e, out var holds)) _canHold[e] = holds = CanEverHold(e);
        return holds;
    }

    private bool CanEverHold(EffectEvent e)
    {
        var conditions = e.AttributeConditions;
        // At most two tests, so at most two attributes: their ranges side by side.
        Span<int> ids = stackalloc int[2];
        Span<int> low = stackalloc int[2];
        Span<int> high = stackalloc int[2];
        var used = 0;
        for (var i = 0; i < Math.Min(2, conditions.Length); i++)
        {
            var c = conditions[i];
            if (c == null || c.attributeType == 0) continue;
            if (!_high.TryGetValue(c.attributeType, out var top)) return false;
            var slot = ids[..used].IndexOf(c.attributeType);
            if (slot < 0)
            {
                slot = used++;
                ids[slot] = c.attributeType;
                low[slot] = 0;
                high[slot] = top;
            }
            var lo = low[slot];
            var hi = high[slot];
            switch (c.ConditionType)
            {
                case AttributeConditionType.None: break;
                case AttributeConditionType.Equal: lo = Math.Max(lo, c.Value); hi = Math.Min(hi, c.Value); break;
                case AttributeConditionType.LessOrEqual: hi = Math.Min(hi, c.Value); break;
                case AttributeConditionType.GreaterOrEqual: lo = Math.Max(lo, c.Value); break;
                default: return false;
            }
            if (lo > hi) return false;
            low[slot] = lo;
            high[slot] = hi;
        }
        return true;
    }

    // ---- reasons ----

    private string WhyUnreachable(EffectEvent e, HashSet<int> reached)
    {
        if (!CanHold(e)) return "its attribute conditions can never hold";
        var time = e.TimeCondition;
        if (!e.CanUse)
            return _followUpTargets.Contains(e.Id) ? "CanUse is false and no reachable event names it as a follow-up" : "CanUse is false and no event names it as a follow-up";
        if (time.ConditionType is < TimeConditionType.None or > TimeConditionType.Specify
            || (time.ConditionType == TimeConditionType.Equal && time.MaxTime != time.MinTime)
            || (time.ConditionType == TimeConditionType.Interval && time.MaxTime < time.MinTime))
            return "its time condition places it in no week";
        if (time.ConditionType != TimeConditionType.None && !_poolWeeks.ContainsKey(e))
            return "no week pool holds it (a Specify week hides the other events of that week, or its weeks lie outside every pool)";
        if (time.ConditionType != TimeConditionType.None)
        {
            if (e.FrontEvent_Id > 0 && !reached.Contains(e.FrontEvent_Id) && !(e.FrontAchievement_Id > 0 && _achievementIds.Contains(e.FrontAchievement_Id)))
                return $"its front event {e.FrontEvent_Id} is never reached";
            var talent = e.TalentCondition;
            if (e.FrontEvent_Id == 0 && e.FrontAchievement_Id == 0 && talent.IsGate
                && talent.ConditionType is TalentConditionType.Must or TalentConditionType.Possible && !_dealtTalents.Contains(talent.TalentId))
                return $"talent {talent.TalentId} is never dealt";
        }
        return "no life reaches a week that offers it";
    }

    private static IReadOnlyList<EffectEvent> GroupedList(TimeEventContainer pool) =>
        pool.SpecificEvents.Count > 0 ? pool.SpecificEvents : pool.NormalTimeEvents;

    private string WeekList(List<int> weeks)
    {
        var parts = new List<string>();
        for (var i = 0; i < weeks.Count; i++)
        {
            var start = weeks[i];
            while (i + 1 < weeks.Count && weeks[i + 1] == weeks[i] + 1) i++;
            var end = weeks[i];
            string Name(int w) => w == Beyond ? $"{w} and later" : w.ToString(System.Globalization.CultureInfo.InvariantCulture);
            parts.Add(start == end ? Name(start) : $"{Name(start)}-{Name(end)}");
        }
        return (weeks.Count == 1 ? "week " : "weeks ") + string.Join(", ", parts);
    }
}
