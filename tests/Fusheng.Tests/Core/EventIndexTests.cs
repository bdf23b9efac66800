using Fusheng.Engine;
using Fusheng.Core;

namespace Fusheng.Tests.Core;

public class EventIndexTests : CoreTest
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private static int[] CandidatesAt(GameTables tables, Player player, int week)
    {
        player.SurvivalTime = week;
        var candidates = tables.EventIndex.GetTimeAllEvent(player).Select(e => e.Id).Order().ToArray();
        // The step's draw reads the same pools without listing them: it must offer exactly the
        // candidates that pass the filters.
        var next = GetNextEvent.Instance;
        var survivors = next.FilterReuse(next.FilterCanUse(tables.EventIndex.GetTimeAllEvent(player), player), player).Select(e => e.Id).Order();
        Assert.Equal(survivors, next.GetDrawableEvents(player).Select(e => e.Id).Order());
        return candidates;
    }

    // 17 and 19 are all-time events; 18 is all-time but not usable.
    [Theory]
    [InlineData(1, new[] { 11, 17, 19 })]
    [InlineData(4, new[] { 11, 17, 19 })]
    [InlineData(5, new[] { 10, 11, 17, 19 })]
    [InlineData(8, new[] { 10, 11, 17, 19 })]
    [InlineData(9, new[] { 11, 17, 19 })]
    [InlineData(10, new[] { 17, 19 })] // neither LessOrEqual 10 nor GreaterOrEqual 10
    [InlineData(11, new[] { 12, 17, 19 })]
    [InlineData(12, new[] { 12, 17, 19 })] // Equal 12..13 is dropped
    [InlineData(13, new[] { 12, 17, 19 })]
    [InlineData(15, new[] { 12, 14, 17, 19 })]
    [InlineData(19, new[] { 12, 16, 17, 19 })]
    [InlineData(20, new[] { 15, 17, 19 })] // the milestone hides the range events of its week
    [InlineData(260, new[] { 12, 17, 19, 20 })]
    [InlineData(261, new[] { 17, 19 })] // no pool beyond 260
    [InlineData(300, new[] { 17, 19, 20 })] // pool made by 19: reached by 20, placed later, not by 12
    [InlineData(0, new[] { 17, 19 })]
    public void Events_are_placed_on_the_weeks_their_time_condition_names(int week, int[] expected)
    {
        var tables = Fixtures.Tables("placement");
        Assert.Equal(expected, CandidatesAt(tables, NewPlayer(tables), week));
    }

    [Fact]
    public void An_unusable_event_stays_out_of_the_index_but_is_still_in_the_table()
    {
        var tables = Fixtures.Tables("placement");
        Assert.DoesNotContain(tables.EventIndex.AllTimeCanUse, e => e.Id == 18);
        Assert.NotNull(tables.FindEvent(18));
        Assert.True(tables.EventIndex.TimeCorrespondEvents.ContainsKey(300));
    }

    // Week 5 of the gates fixture. Talent 8 has Must events, talent 7 Not and Possible ones;
    // 35 and 37 wait for achievement 301, 31 and 36 for event 34.
    [Theory]
    [InlineData(new int[0], false, new int[0], new[] { 32, 34, 38, 39 })]
    [InlineData(new[] { 7 }, false, new int[0], new[] { 33, 34, 37, 38, 39 })]
    [InlineData(new[] { 8 }, false, new int[0], new[] { 30 })] // must events only
    [InlineData(new[] { 8 }, true, new[] { 34 }, new[] { 30 })] // 31 has a front event: not a must event
    [InlineData(new int[0], true, new int[0], new[] { 32, 34, 35, 37, 38, 39 })]
    [InlineData(new int[0], false, new[] { 34 }, new[] { 31, 32, 34, 36, 38, 39 })]
    [InlineData(new int[0], false, new[] { 34, 32, 34 }, new[] { 31, 32, 34, 36, 38, 39 })] // a repeat opens nothing more
    [InlineData(new[] { 7 }, true, new[] { 34 }, new[] { 31, 33, 34, 35, 36, 37, 38, 39 })]
    public void Talent_achievement_and_event_gates_open_the_pools(int[] talents, bool achievement301, int[] history, int[] expected)
    {
        var tables = Fixtures.Tables("gates");
        var profile = PlayerData.CreateNew(tables);
        if (achievement301) profile.GetAchievementProgress(3, 301)!.IsGetAward = true;
        var player = NewPlayer(tables, profile);
        player.AddTalent(talents.Select(id => new Talent { Id = id, TalentType = 0 }).ToList());
        foreach (var id in history)
        {
            int[]? pending = null;
            player.EffectPlayer(Event(tables, id), ref pending);
        }

        Assert.Equal(expected, CandidatesAt(tables, player, 5));
    }

    [Fact]
    public void Weeks_with_the_same_groups_share_them_and_a_map_is_shared_only_in_the_same_order()
    {
        var tables = Fixtures.Tables("placement");
        var pools = tables.EventIndex.TimeCorrespondEvents;
        // Weeks 5 to 8 hold the same range events; week 4 lacks one of them.
        Assert.Same(pools[5].NormalTimeEvents, pools[8].NormalTimeEvents);
        Assert.Same(pools[5].NotLimitEffects, pools[8].NotLimitEffects);
        Assert.Same(pools[5].TalentEffects, pools[8].TalentEffects);
        Assert.NotSame(pools[4].NotLimitEffects, pools[5].NotLimitEffects);

        // The pools' queries walk the maps in order, which decides which random number picks
        // which event: a map with the same entries in another order is not the same map.
        var sharing = new EventListSharing();
        List<EffectEvent> a = [Event(tables, 10)], b = [Event(tables, 11)];
        var first = sharing.Share(new Dictionary<int, List<EffectEvent>> { [1] = a, [2] = b });
        var again = sharing.Share(new Dictionary<int, List<EffectEvent>> { [1] = [Event(tables, 10)], [2] = [Event(tables, 11)] });
        var reordered = sharing.Share(new Dictionary<int, List<EffectEvent>> { [2] = b, [1] = a });
        Assert.Same(first, again);
        Assert.NotSame(first, reordered);
        Assert.Equal([2, 1], reordered.Keys);
    }

    [Fact]
    public void Each_index_has_its_own_pools()
    {
        var a = Fixtures.Tables("placement");
        var b = Fixtures.Tables("placement");
        Assert.Equal(new[] { 10, 11, 17, 19 }, CandidatesAt(a, NewPlayer(a), 5));
        Assert.Equal(new[] { 10, 11, 17, 19 }, CandidatesAt(b, NewPlayer(b), 5));
    }
}
