namespace Fusheng.Core;

/// <summary>The normal choice of the next event: the week's candidates, filtered, one drawn at random.</summary>
public sealed class GetNextEvent : SingleBase<GetNextEvent>
{
    /// <summary>
    /// The next event for <paramref name="player"/> by the week's pools, or null when no candidate
    /// passes the filters (the caller reports it). Uniform over the candidates that
    /// <see cref="FilterReuse"/>(<see cref="FilterCanUse"/>(<see cref="EventContainer.GetTimeAllEvent"/>))
    /// would keep, drawn from the player's random source without building that list.
    /// </summary>
    public EffectEvent? GetEvent(Player player) => Draw(player);

    /// <summary><see cref="GetEvent"/> for the step, which need not find this object in the context first.</summary>
    internal static EffectEvent? Draw(Player player)
    {
        var draw = player.Draw;
        OfferCandidates(player, draw);
        return draw.Draw(player, player.Random);
    }

    /// <summary>Every candidate the normal selection could draw for <paramref name="player"/> now, in the draw's order.</summary>
    public List<EffectEvent> GetDrawableEvents(Player player)
    {
        var draw = new CandidateDraw();
        OfferCandidates(player, draw);
        var result = new List<EffectEvent>();
        draw.CollectPassing(player, result);
        return result;
    }

    /// <summary>
    /// The segments of the week's query: the Must events of held talents alone when there are
    /// any, otherwise the week's grouped events (each tested against its gates) and the all-time
    /// events. A week without a pool offers the all-time events.
    /// </summary>
    private static void OfferCandidates(Player player, CandidateDraw draw)
    {
        draw.Begin();
        var index = player.Tables.EventIndex;
        if (index.TryGetPool(player.SurvivalTime, out var pool))
        {
            var must = pool.MustByTalent;
            if (must.Count > 0)
            {
                var talents = player.TalentIds;
                for (var i = 0; i < talents.Length; i++)
                {
                    var id = talents[i];
                    if (Array.IndexOf(talents, id, 0, i) < 0 && must.TryGetValue(id, out var events)) draw.Add(events, gated: false);
                }
                if (draw.Count > 0) return;
            }
            draw.Add(pool.Candidates, gated: true);
        }
        draw.Add(index.AllTimeArray, gated: false);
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

    /// <summary>One of the survivors, drawn uniformly over all of them from the game's source; null when there are none.</summary>
    public EffectEvent? RandomCanUseEvents(IReadOnlyList<EffectEvent> afterFilterEvents) =>
        RandomCanUseEvents(afterFilterEvents, RandomTool.Instance.Source);

    /// <summary>One of the survivors, drawn uniformly over all of them; null when there are none.</summary>
    public EffectEvent? RandomCanUseEvents(IReadOnlyList<EffectEvent> afterFilterEvents, Random random) => RandomOf(afterFilterEvents, random);

    /// <summary><see cref="RandomCanUseEvents(IReadOnlyList{EffectEvent}, Random)"/> for the step.</summary>
    internal static EffectEvent? RandomOf(IReadOnlyList<EffectEvent> afterFilterEvents, Random random)
    {
        var n = afterFilterEvents.Count;
        if (n == 0) return null;
        return n == 1 ? afterFilterEvents[0] : afterFilterEvents[random.Next(n)];
    }

    private static bool CanReuse(EffectEvent e, Player player) => e.CanReuse || !player.HasMet(e.Id);
}
