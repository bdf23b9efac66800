using System.Text.Json.Nodes;
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Testing;

namespace Fusheng.Tools.Tests.Simulate;

/// <summary>
/// The writers' measures on hand-written lives over the valid fixture: 1 the birth, 2 and 4
/// everyday events, 3 the ending, 7 the bandit whose follow-ups are 8 (strength 5 or more) and 9,
/// 10 the bandit again.
/// </summary>
public class WriterMeasureTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private static readonly GameTables Tables = GameTables.LoadFromFolder(Path.Combine(Fixtures.Valid, "gamedata"));

    // The fixture's own arc: the birth, the bandit, how it went, the bandit again.
    private static readonly ArcRegistry Bandit = new([
        new Arc("山贼", [new("出生", [1]), new("拦路", [7]), new("打跑或交钱", [8, 9]), new("又来了", [10])]),
    ]);

    private static LifeMeasure Measure(params int[] events) => LifeMeasure.Of(0, events, Tables, Bandit);

    [Theory]
    [InlineData(new[] { 1, 2, 2, 4, 3 }, new[] { 2 }, new int[0])]
    [InlineData(new[] { 1, 2, 4, 2, 4, 2, 3 }, new int[0], new[] { 2 })]
    [InlineData(new[] { 1, 4, 4, 4, 2, 2, 4, 4 }, new[] { 4, 2 }, new[] { 4 })]
    [InlineData(new[] { 1, 2, 4, 3 }, new int[0], new int[0])]
    public void Repeats_in_a_row_and_three_times_are_counted_once_per_event(int[] events, int[] backToBack, int[] threeTimes)
    {
        var m = Measure(events);
        Assert.Equal(backToBack, m.BackToBack);
        Assert.Equal(backToBack.Length > 0, m.HasImmediateRepeat);
        Assert.Equal(threeTimes, m.MetThreeTimes);
    }

    [Theory]
    // 8, the bandit's outcome, read again after a second meeting: 7 and 8 may not repeat, 2 and 4 may
    [InlineData(new[] { 1, 7, 8, 2, 2, 4, 7, 8, 3 }, new[] { 7, 8 })]
    [InlineData(new[] { 1, 2, 4, 2, 4, 3 }, new int[0])]
    public void One_time_events_read_twice_are_counted_once_each(int[] events, int[] readTwice)
    {
        Assert.Equal(readTwice, Measure(events).ReadTwice);
        var s = WriterSummary.Of([Measure(events), Measure(1, 3)], Bandit);
        Assert.Equal(readTwice.Length > 0 ? 1 : 0, s.LivesReadingTwice);
        Assert.Equal(readTwice.ToDictionary(id => id, _ => 1), s.ReadTwice);
    }

    public static TheoryData<int[], ChainWalk[]> Chains => new()
    {
        { [1, 7, 8, 2], [new(7, true)] },
        // the life went back to the week pools: no follow-up could be drawn
        { [1, 7, 2, 8], [new(7, false)] },
        // the life stopped inside the chain
        { [1, 7], [new(7, false)] },
        { [1, 7, 9, 4, 7, 8, 3], [new(7, true), new(7, true)] },
        { [1, 2, 4, 3], [] },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void A_chain_completes_when_it_reaches_an_event_without_follow_ups(int[] events, ChainWalk[] expected) =>
        Assert.Equal(expected, Measure(events).Chains);

    [Theory]
    [InlineData(new[] { 1, 7, 8, 10, 3 }, 4)]
    [InlineData(new[] { 1, 2, 7, 9, 4, 10 }, 4)]
    // met out of order: the bandit again before the first time counts for nothing
    [InlineData(new[] { 1, 10, 7, 8, 3 }, 3)]
    [InlineData(new[] { 7, 8, 10 }, 0)]
    [InlineData(new[] { 1, 2, 7, 3 }, 2)]
    public void An_arc_counts_the_steps_met_in_order(int[] events, int steps) => Assert.Equal([steps], Measure(events).ArcSteps);

    [Fact]
    public void One_measurer_for_many_lives_measures_each_as_a_fresh_one_and_counts_every_event_met()
    {
        int[][] lives =
        [
            [1, 4, 4, 4, 2, 2, 4, 4], [1, 7, 9, 4, 7, 8, 3], [1, 2, 4, 2, 4, 2, 3], [7, 8, 10], [], [1, 10, 7, 8, 3], [1, 4, 4, 4, 2, 2, 4, 4],
            // an id the table does not have
            [1, 99, 99, 99, 7],
        ];
        var measurer = new LifeMeasurer(Tables, Bandit);
        foreach (var events in lives)
        {
            var again = measurer.Measure(0, new List<int>(events), ending: 3, keepEvents: true);
            var fresh = new LifeMeasurer(Tables, Bandit).Measure(0, events, ending: 3, keepEvents: true);
            Assert.Equal(fresh.BackToBack, again.BackToBack);
            Assert.Equal(fresh.MetThreeTimes, again.MetThreeTimes);
            Assert.Equal(fresh.Chains, again.Chains);
            Assert.Equal(fresh.ArcSteps, again.ArcSteps);
            Assert.Equal(events, again.Events);
        }

        var draws = new SortedDictionary<int, long> { [1] = 100, [5] = 0 };
        measurer.AddDrawsTo(draws);
        var expected = lives.SelectMany(l => l).GroupBy(id => id).ToDictionary(g => g.Key, g => (long)g.Count());
        expected[1] += 100;
        expected[5] = 0;
        Assert.Equal(expected.OrderBy(d => d.Key), draws);
    }

    [Fact]
    public void The_summary_gives_each_figure_as_lives_out_of_the_lives_measured()
    {
        var lives = new[]
        {
            LifeMeasure.Of(0, [1, 7, 8, 10, 3], Tables, Bandit, ending: 3, keepEvents: true),
            LifeMeasure.Of(1, [1, 2, 2, 7, 4, 3], Tables, Bandit, ending: 3, keepEvents: true),
            LifeMeasure.Of(2, [1, 4, 4, 4, 4], Tables, Bandit),
        };
        var s = WriterSummary.Of(lives, Bandit);

        Assert.Equal(3, s.Lives);
        Assert.Equal(2, s.LivesWithImmediateRepeat);
        Assert.Equal(1, s.LivesWithThreeTimes);
        Assert.Equal(new Dictionary<int, int> { [2] = 1, [4] = 1 }, s.BackToBack);
        Assert.Equal((2, 1, 2), s.Chains[7]);
        Assert.Equal([3, 2, 1, 1], s.ArcSteps[0]);
        Assert.Equal(1, s.ArcCompleted(0));
        Assert.Equal(2, s.FinishedLives);
        Assert.Equal(2, s.Endings[3]);
        // The third life's events were not kept: the figure stops at the lives that kept theirs.
        Assert.Null(s.DistinctInFirstLives);
    }

    [Theory]
    // Lives 0-11 kept their events: the first ten are counted, whatever the split.
    [InlineData(12)]
    // Life 6 kept none: the figure stops before it, in whichever part it falls.
    [InlineData(6)]
    public void Summaries_of_consecutive_parts_add_up_to_the_summary_of_all_the_lives(int withoutEvents)
    {
        int[][] walks = [[1, 7, 8, 10, 3], [1, 2, 2, 7, 4, 3], [1, 4, 4, 4, 4], [2, 7, 9, 3], [1, 7, 2, 8], [1, 7, 9, 4, 7, 9, 3]];
        var lives = Enumerable.Range(0, 14).Select(i =>
            LifeMeasure.Of(i, [.. walks[i % walks.Length], 20 + i], Tables, Bandit, capped: i % 3 == 0, ending: i % 4 == 0 ? null : 3, keepEvents: i != withoutEvents && i < 12)).ToArray();
        var whole = Summary(WriterSummary.Of(lives, Bandit));

        foreach (var (a, b) in new[] { (0, 0), (3, 3), (3, 9), (10, 12), (14, 14) })
        {
            var parts = new[] { lives[..a], lives[a..b], lives[b..] }.Select(part =>
            {
                var m = new MeasuredLives(Bandit);
                foreach (var life in part) m.Add(life);
                return m;
            }).ToArray();
            var merged = new MeasuredLives(Bandit);
            foreach (var part in parts) merged.AddRange(part);

            Assert.Equal(whole, Summary(merged.All));
            Assert.Equal(Summary(WriterSummary.Of(lives.Where(l => l.Capped), Bandit)), Summary(merged.Capped));
            Assert.Equal((14, 0), (merged.Count, merged.FirstCappedIndex));
        }
    }

    private static string Summary(WriterSummary s) => System.Text.Json.JsonSerializer.Serialize(new
    {
        s.Lives, s.LivesWithImmediateRepeat, s.LivesWithThreeTimes, s.BackToBack, s.ThreeTimes, s.LivesReadingTwice, s.ReadTwice,
        Chains = s.Chains.Select(c => $"{c.Key}:{c.Value}"), s.ArcSteps, s.Endings, s.FinishedLives, s.DistinctInFirstLives, s.FirstLivesCounted,
    });

    [Fact]
    public void The_report_measures_the_fixture_arc_and_traces_lives_as_a_player_reads_them()
    {
        var json = ToolRun.Of("simulate", "--lives", "200", "--seed", "7", "--content", Fixtures.Valid, "--json", "--trace", "2");
        Assert.True(json.ExitCode == 0, json.ToString());
        var report = JsonNode.Parse(json.Out)!;
        var all = report["writer"]!["all"]!;
        Assert.Equal(200, (int)all["lives"]!);
        var arc = all["arcs"]![0]!;
        Assert.Equal("山贼", (string)arc["person"]!);
        var steps = arc["steps"]!.AsArray().Select(n => (int)n!).ToList();
        // Some lives open on the birth (others on the everyday event), some of those meet the
        // bandit, fewer meet him again: each step counts only lives that met the one before.
        Assert.True(steps[0] is > 0 and < 200 && steps[3] > 0, string.Join(",", steps));
        Assert.Equal(steps.OrderByDescending(n => n), steps);
        Assert.Equal(steps[3], (int)arc["completed"]!);
        Assert.Equal(2, report["traces"]!.AsArray().Count);
        Assert.True((int)all["distinctEventsInFirstLives"]! >= 3);

        var text = ToolRun.Of("simulate", "--lives", "5", "--seed", "7", "--content", Fixtures.Valid, "--trace", "2");
        Assert.True(text.ExitCode == 0, text.ToString());
        // Each traced life opens in week 1 (on the birth or the everyday event, as its draws fall).
        Assert.Equal(2, CountOf(text.Out, "\n第1周 "));
        Assert.Equal(2, CountOf(text.Out, "── 终 · ending 3"));
        Assert.Contains("你在村口晒太阳。（耐力 +1）", text.Out);
        Assert.Contains("山贼", text.Out);
    }

    [Fact]
    public void A_carried_over_profile_reports_its_capped_lives_apart()
    {
        var run = ToolRun.Of("simulate", "--lives", "300", "--seed", "5", "--content", Fixtures.Valid, "--carry-over", "--json");
        Assert.True(run.ExitCode == 0, run.ToString());
        // The fixture's caps are out of reach of 300 lives.
        Assert.Null(JsonNode.Parse(run.Out)!["writer"]!["capped"]);

        // Caps at the starting values: the profile is capped from its first life on.
        using var temp = new TempFolder();
        var content = BrokenContent.Make(temp, "Constants_Values", t =>
        {
            foreach (var (id, max) in t["InitAttributesMax"]!.AsObject()) max!["Value"] = (int)t["InitAttributes"]![id]!["Value"]!;
        });
        run = ToolRun.Of("simulate", "--lives", "50", "--seed", "5", "--content", content, "--carry-over", "--json");
        Assert.True(run.ExitCode == 0, run.ToString());
        var writer = JsonNode.Parse(run.Out)!["writer"]!;
        Assert.Equal(1, (int)writer["cappedFromLife"]!);
        Assert.Equal(50, (int)writer["capped"]!["lives"]!);

        var text = ToolRun.Of("simulate", "--lives", "50", "--seed", "5", "--content", content, "--carry-over", "--trace", "2");
        Assert.Contains("veterans: the 50 lives from life 1 on", text.Out);
        // A veteran's lives are the ones traced: the last of the run.
        Assert.Contains("── life 49 ·", text.Out);
        Assert.Contains("── life 50 ·", text.Out);
        Assert.DoesNotContain("── life 1 ·", text.Out);
    }

    private static int CountOf(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) count++;
        return count;
    }

    [Fact]
    public void All_arcs_counted_in_one_walk_match_each_arc_counted_on_its_own()
    {
        // Steps sharing events (5 opens step 1 and 2 of the first arc; 6 ends one arc and opens
        // another), an event in no arc, and repeats: over many random lives both counts agree.
        var arcs = new ArcRegistry([
            new Arc("甲", [new("a", [1, 5]), new("b", [5, 2]), new("c", [3, 6])]),
            new Arc("乙", [new("a", [6]), new("b", [6, 4]), new("c", [1])]),
            new Arc("丙", [new("a", [7])]),
        ]);
        var random = new Random(5);
        var met = new int[arcs.Arcs.Count];
        for (var life = 0; life < 2000; life++)
        {
            var events = Enumerable.Range(0, random.Next(0, 14)).Select(_ => random.Next(1, 9)).ToArray();
            arcs.StepsMetAll(events, met);
            Assert.Equal(arcs.Arcs.Select(a => ArcRegistry.StepsMet(a, events)), met);
        }
    }
}
