namespace Fusheng.Core;

/// <summary>
/// The step's draw: one event chosen uniformly among the candidates that pass, without first
/// collecting those that pass. The candidates stay in the index's arrays (a few segments of
/// them); a random slot is drawn over all of them and its event tested, and an event that fails
/// is swapped out of the live range before the next draw, as a shuffle would. Every passing
/// event is equally likely, each failing one is tested at most once, and a step costs about the
/// same whatever the size of the table.
/// </summary>
/// <remarks>
/// The swaps are remembered in two arrays stamped with the round, so a step clears nothing.
/// One per player: the draw keeps its buffers between steps and is not shared across threads.
/// </remarks>
internal sealed class CandidateDraw
{
    private const int MaxSegments = 4;

    private readonly EffectEvent[][] _segments = new EffectEvent[MaxSegments][];
    // A segment of the week's grouped events, whose gates are tested per event.
    private readonly bool[] _gated = new bool[MaxSegments];
    private int _segmentCount;
    private int _total;

    // Slot r holds _moved[r] when _stamp[r] is the current round, r itself otherwise.
    private int[] _moved = new int[256];
    private int[] _stamp = new int[256];
    private int _round;

    public int Count => _total;

    public void Begin()
    {
        _segmentCount = 0;
        _total = 0;
    }

    public void Add(EffectEvent[] events, bool gated)
    {
        if (events.Length == 0) return;
        if (_segmentCount == MaxSegments) throw new InvalidOperationException("too many candidate segments in one draw");
        _segments[_segmentCount] = events;
        _gated[_segmentCount] = gated;
        _segmentCount++;
        _total += events.Length;
    }

    /// <summary>One passing candidate drawn uniformly from <paramref name="random"/>; null when none passes.</summary>
    public EffectEvent? Draw(Player player, Random random)
    {
        var live = _total;
        if (live == 0) return null;
        if (_moved.Length < live)
        {
            var size = Math.Max(live, _moved.Length * 2);
            _moved = new int[size];
            _stamp = new int[size];
            _round = 0;
        }
        if (++_round == int.MaxValue)
        {
            Array.Clear(_stamp);
            _round = 1;
        }

        while (live > 0)
        {
            var r = live == 1 ? 0 : random.Next(live);
            var slot = _stamp[r] == _round ? _moved[r] : r;
            var e = At(slot, out var gated);
            if (Passes(e, gated, player)) return e;
            live--;
            _moved[r] = _stamp[live] == _round ? _moved[live] : live;
            _stamp[r] = _round;
        }
        return null;
    }

    /// <summary>Every passing candidate, in segment order (for tests and tools; the step uses <see cref="Draw"/>).</summary>
    public void CollectPassing(Player player, List<EffectEvent> into)
    {
        for (var s = 0; s < _segmentCount; s++)
            foreach (var e in _segments[s])
                if (Passes(e, _gated[s], player)) into.Add(e);
    }

    private EffectEvent At(int slot, out bool gated)
    {
        for (var s = 0; ; s++)
        {
            var events = _segments[s];
            if (slot < events.Length)
            {
                gated = _gated[s];
                return events[slot];
            }
            slot -= events.Length;
        }
    }

    private static bool Passes(EffectEvent e, bool gated, Player player) =>
        (!gated || IsOpen(e, player))
        && e.PassesAttributeConditions(player)
        && (e.CanReuse || !player.HasMet(e.Id));

    /// <summary>
    /// Whether a grouped event of the week is offered to <paramref name="player"/>: through its
    /// talent (held for Possible, not held for Not, never behind a front event), its front
    /// achievement, its front event, or because it has none of the three gates.
    /// </summary>
    internal static bool IsOpen(EffectEvent e, Player player)
    {
        var talent = e.TalentCondition;
        var talentGate = talent.IsGate;
        if (talentGate && e.FrontEvent_Id == 0)
        {
            var wanted = player.HoldsTalent(talent.TalentId) ? TalentConditionType.Possible : TalentConditionType.Not;
            if (talent.ConditionType == wanted) return true;
        }
        var achievement = e.FrontAchievement_Id;
        if (achievement > 0 && player.Data.HasAwarded(achievement)) return true;
        var front = e.FrontEvent_Id;
        if (front > 0 && player.HasMet(front)) return true;
        return !talentGate && achievement <= 0 && front <= 0;
    }
}
