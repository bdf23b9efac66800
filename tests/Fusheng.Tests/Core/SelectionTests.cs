using Fusheng.Engine;
using Fusheng.Core;

namespace Fusheng.Tests.Core;

public class SelectionTests : CoreTest
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Theory]
    [InlineData(0, 9, 0, 5, true)] // no attribute: holds whatever the type
    [InlineData(2, 0, 0, 5, true)]
    [InlineData(2, 1, 5, 5, true)]
    [InlineData(2, 1, 4, 5, false)]
    [InlineData(2, 2, 5, 5, true)]
    [InlineData(2, 2, 4, 5, false)]
    [InlineData(2, 3, 5, 5, true)]
    [InlineData(2, 3, 6, 5, false)]
    [InlineData(2, 9, 5, 5, false)] // unknown comparison never holds
    public void An_attribute_condition_compares_the_current_value(int attribute, int type, int bound, int strength, bool holds)
    {
        var tables = Fixtures.Tables();
        var player = NewPlayer(tables);
        player.GamingAttributesDict[2] = strength;
        var condition = new AttributeCondition { attributeType = attribute, ConditionType = (AttributeConditionType)type, Value = bound };
        Assert.Equal(holds, condition.UpToCondition(player));
    }

    // filters fixture: 60 strength>=5, 61 intellect<=3 (second entry), 62 a failing third entry
    // (ignored), 63 not reusable, 64 reusable, 65 an unknown comparison, 66 no conditions at all.
    [Theory]
    [InlineData(1, 1, false, new[] { 61, 62, 63, 64, 66 })]
    [InlineData(5, 1, false, new[] { 60, 61, 62, 63, 64, 66 })]
    [InlineData(5, 4, false, new[] { 60, 62, 63, 64, 66 })]
    [InlineData(1, 1, true, new[] { 61, 62, 64, 66 })] // 63 and 64 met: only the reusable one stays
    public void The_attribute_and_reuse_filters_pick_the_survivors(int strength, int intellect, bool met, int[] expected)
    {
        var tables = Fixtures.Tables("filters");
        var player = NewPlayer(tables);
        if (met)
        {
            int[]? pending = null;
            player.EffectPlayer(Event(tables, 63), ref pending);
            player.EffectPlayer(Event(tables, 64), ref pending);
        }
        player.GamingAttributesDict[2] = strength;
        player.GamingAttributesDict[3] = intellect;

        var candidates = tables.EventIndex.GetTimeAllEvent(player);
        var next = GetNextEvent.Instance;
        var survivors = next.FilterReuse(next.FilterCanUse(candidates, player), player).Select(e => e.Id).Order();
        Assert.Equal(expected, survivors);

        // The draw only ever returns a survivor, and over many draws every survivor.
        var drawn = Enumerable.Range(0, 400).Select(_ => next.GetEvent(player)!.Id).ToHashSet();
        Assert.Equal(expected, drawn.Order());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void The_draw_is_uniform_over_all_survivors_including_the_last(int n)
    {
        var events = Enumerable.Range(1, n).Select(i => new EffectEvent { Id = i }).ToList();
        var counts = new int[n + 1];
        const int draws = 5000;
        for (var i = 0; i < draws; i++) counts[GetNextEvent.Instance.RandomCanUseEvents(events)!.Id]++;

        for (var id = 1; id <= n; id++)
            Assert.InRange(counts[id], draws / n * 0.85, draws / n * 1.15);
    }

    [Fact]
    public void Nothing_to_draw_gives_nothing()
    {
        Assert.Null(GetNextEvent.Instance.RandomCanUseEvents([]));
    }

    [Fact]
    public void Draws_follow_the_injected_source()
    {
        var events = Enumerable.Range(1, 10).Select(i => new EffectEvent { Id = i }).ToList();
        int[] Sequence(int seed)
        {
            RandomTool.Instance.Source = new Random(seed);
            return Enumerable.Range(0, 20).Select(_ => GetNextEvent.Instance.RandomCanUseEvents(events)!.Id).ToArray();
        }

        var first = Sequence(7);
        Assert.Equal(first, Sequence(7));
        // Back-to-back draws within one clock tick differ: one source, not one generator per draw.
        Assert.True(first.Distinct().Count() > 3);
    }

    [Fact]
    public void The_step_draw_is_uniform_over_the_candidates_that_pass()
    {
        // Seven all-time candidates of which 60 (strength), 63 (met, not reusable) and 65 (an
        // unknown comparison) fail: the draw tests and drops them and must not favour the others.
        var tables = Fixtures.Tables("filters");
        var player = NewPlayer(tables);
        int[]? pending = null;
        player.EffectPlayer(Event(tables, 63), ref pending);
        player.EffectPlayer(Event(tables, 64), ref pending);
        player.GamingAttributesDict[2] = 1;
        player.GamingAttributesDict[3] = 1;
        player.Random = new Random(20261224);

        int[] passing = [61, 62, 64, 66];
        const int draws = 20_000;
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < draws; i++)
        {
            var id = GetNextEvent.Instance.GetEvent(player)!.Id;
            counts[id] = counts.GetValueOrDefault(id) + 1;
        }

        Assert.Equal(passing, counts.Keys.Order());
        var expected = (double)draws / passing.Length;
        var chiSquare = passing.Sum(id => Math.Pow(counts[id] - expected, 2) / expected);
        // 3 degrees of freedom: 16.27 is exceeded by chance once in a thousand.
        Assert.True(chiSquare < 16.27, $"chi-square {chiSquare:0.00} over {string.Join(", ", counts.OrderBy(c => c.Key))}");
    }

    [Fact]
    public void The_step_draw_offers_exactly_the_filtered_candidates_through_whole_lives_on_the_real_tables()
    {
        // One profile over many lives, so achievements open their gates as they are won; dealt
        // talents open theirs. Before every step the draw's candidates must be the filtered query.
        var tables = Fixtures.ShippedTables();
        RandomTool.Instance.Source = new Random(77);
        var life = new HeadlessLife(tables, clock: Clock);
        var next = GetNextEvent.Instance;
        var steps = 0;
        for (var i = 0; i < 150; i++)
        {
            life.Prepare(life.PickTalents());
            life.DistributeRandomly();
            for (var result = StepResult.Applied; result == StepResult.Applied; result = life.Step())
            {
                var player = life.Player;
                var expected = next.FilterReuse(next.FilterCanUse(tables.EventIndex.GetTimeAllEvent(player), player), player).Select(e => e.Id).Order();
                Assert.Equal(expected, next.GetDrawableEvents(player).Select(e => e.Id).Order());
                steps++;
            }
        }
        Assert.True(steps > 1000 && life.Unlocked.Count > 0, $"{steps} steps, {life.Unlocked.Count} achievements: too little to show anything");
    }
}
