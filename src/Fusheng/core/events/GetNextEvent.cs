namespace Fusheng.Core;

/// <summary>The normal choice of the next event: the week's candidates, filtered, one drawn at random.</summary>
public sealed class GetNextEvent : SingleBase<GetNextEvent>
{
    // Survivors of the filters; reused by every step.
    private readonly List<EffectEvent> _afterFilter = new();

    /// <summary>
    /// The next event for <paramref name="player"/> by the week's pools, or null when no candidate
    /// passes the filters (the caller reports it).
    /// </summary>
    public EffectEvent? GetEvent(Player player)
    {
        var candidates = player.Tables.EventIndex.GetTimeAllEvent(player);
        _afterFilter.Clear();
        for (var i = 0; i < candidates.Count; i++)
        {
            var e = candidates[i];
            if (e.PassesAttributeConditions(player) && CanReuse(e, player)) _afterFilter.Add(e);
        }
        return RandomCanUseEvents(_afterFilter);
    }

    /// <summary>Keeps the events whose first two attribute tests hold.</summary>
    public IEnumerable<EffectEvent> FilterCanUse(IEnumerable<EffectEvent> currTimeAllEvents, Player player)
    {
        foreach (var e in currTimeAllEvents)
            if (e.PassesAttributeConditions(player)) yield return e;
    }

    /// <summary>Keeps the events that may repeat or have not happened in this life.</summary>
    public IEnumerable<EffectEvent> FilterReuse(IEnumerable<EffectEvent> currTimeAllEvents, Player player)
    {
        foreach (var e in currTimeAllEvents)
            if (CanReuse(e, player)) yield return e;
    }

    /// <summary>One of the survivors, drawn uniformly over all of them; null when there are none.</summary>
    public EffectEvent? RandomCanUseEvents(IReadOnlyList<EffectEvent> afterFilterEvents)
    {
        var n = afterFilterEvents.Count;
        if (n == 0) return null;
        return n == 1 ? afterFilterEvents[0] : afterFilterEvents[RandomTool.Instance.Source.Next(n)];
    }

    private static bool CanReuse(EffectEvent e, Player player) => e.CanReuse || !player.HasMet(e.Id);
}
