/*
 * Tests the simulate command and the parts it is built from. Most tests run the command through
 * ToolRun with a fixed seed and read its JSON or text report; the later ones call TalentDeal,
 * SimulatedDeal, RandomDistribution and ValueCounts directly, where a property can be checked
 * value by value. Content that the valid fixture cannot offer, such as weeks without events, is
 * made in a temp folder by changing the event table.
 */
using Fusheng.Engine;
using System.Text.Json.Nodes;
using Fusheng.Core;
using Fusheng.Testing;
using static Fusheng.Tools.Tests.BrokenContent;

namespace Fusheng.Tools.Tests.Simulate;

public class SimulateTests
{
    /// <summary>
    /// Runs again for each test and each row of a theory, as xUnit creates a new instance for each.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void The_same_seed_gives_the_same_report_and_another_seed_another()
    {
        var a = ToolRun.Of("simulate", "--lives", "300", "--seed", "42", "--content", Fixtures.Valid, "--json");
        var b = ToolRun.Of("simulate", "--lives", "300", "--seed", "42", "--content", Fixtures.Valid, "--json");
        var c = ToolRun.Of("simulate", "--lives", "300", "--seed", "43", "--content", Fixtures.Valid, "--json");
        Assert.True(a.ExitCode == 0, a.ToString());
        // Whole outputs are compared, so anything that differs from run to run, such as a
        // duration, may not enter the JSON report.
        Assert.Equal(a.Out, b.Out);
        Assert.NotEqual(a.Out, c.Out);

        var report = JsonNode.Parse(a.Out)!;
        Assert.Equal(300, (int)report["finishedLives"]!);
        Assert.Equal(0, (int)report["errors"]!["total"]!);
        // The fixture's only ending is the fever from week 11 on; every life meets the birth first.
        Assert.Equal(3, (int)report["endings"]![0]!["id"]!);
        Assert.True((int)report["weeks"]!["min"]! >= 10);
    }

    [Fact]
    public void The_text_report_has_every_section()
    {
        var run = ToolRun.Of("simulate", "--lives", "50", "--seed", "1", "--content", Fixtures.Valid);
        Assert.True(run.ExitCode == 0, run.ToString());
        // "errors: 0" is more than a heading: it also fails the test if one of the 50 lives hits
        // an error.
        foreach (var section in new[] { "steps", "weeks (from 1)", "endings reached", "events never drawn", "achievements unlocked per 1000 lives", "errors: 0" })
            Assert.Contains(section, run.Out);
    }

    [Fact]
    public void A_week_with_nothing_to_draw_is_reported_as_an_error_with_exit_1()
    {
        using var temp = new TempFolder();
        // No everyday event, the training only in weeks 2-5 and the regular's scene behind a login
        // achievement: once the bandit chain is used up, weeks 6-10 have nothing left.
        var content = Make(temp, "Event_Data", t =>
        {
            t["GameEvents"]!.AsObject().Remove("2");
            Event(t, 4)["TimeCondition"]!["MaxTime"] = 5;
            Event(t, 11)["FrontAchievement_Id"] = 4;
        });

        // Tables the game refuses at load (validate names the weeks): played only when asked.
        var refused = ToolRun.Of("simulate", "--lives", "200", "--seed", "3", "--content", content, "--json");
        // Without --unchecked the run stops as bad input, exit code 2; with it the lives are
        // played and the errors they meet give exit code 1.
        Assert.Equal(ExitCodes.BadInput, refused.ExitCode);
        Assert.Contains("weeks 6-10", refused.Err);
        var run = ToolRun.Of("simulate", "--lives", "200", "--seed", "3", "--content", content, "--json", "--unchecked");
        Assert.True(run.ExitCode == 1, run.ToString());
        var errors = JsonNode.Parse(run.Out)!["errors"]!;
        Assert.True((int)errors["livesWithNoEvent"]! > 0);
        // The weeks are the property names of a JSON object and so have to be parsed from text.
        var weeks = errors["noEventWeeks"]!.AsObject().Select(w => int.Parse(w.Key)).ToList();
        // Assert.All also passes on an empty list, so it needs the check above that some life did
        // run out of events.
        Assert.All(weeks, w => Assert.InRange(w, 6, 10));
        Assert.Contains(errors["logged"]!.AsArray(), e => ((string)e!["message"]!).Contains("no event to draw"));

        var text = ToolRun.Of("simulate", "--lives", "200", "--seed", "3", "--content", content, "--unchecked");
        Assert.Contains("lives with no event to draw:", text.Out);
    }

    [Fact]
    public void The_report_is_the_same_whatever_the_number_of_jobs()
    {
        // Lives are seeded one by one and the workers' parts merged in life order, so splitting
        // them differently changes nothing, errors and their first examples included.
        using var temp = new TempFolder();
        // The same changes as in the test above, so that errors and their examples are among what
        // the workers' parts have to merge.
        var stuck = Make(temp, "Event_Data", t =>
        {
            t["GameEvents"]!.AsObject().Remove("2");
            Event(t, 4)["TimeCondition"]!["MaxTime"] = 5;
            Event(t, 11)["FrontAchievement_Id"] = 4;
        });
        foreach (var content in new[] { Fixtures.Valid, stuck })
        {
            // 301 lives cannot be shared evenly among 4 jobs, so the parts differ in size there,
            // while 7 jobs could take 43 each.
            string Report(int jobs) => ToolRun.Of("simulate", "--lives", "301", "--seed", "42", "--content", content, "--jobs", jobs.ToString(), "--json", "--unchecked").Out;
            var one = Report(1);
            // A life either finishes or stops for want of an event, so the two counts must add up
            // to all the lives, with none lost or counted twice.
            Assert.Equal(301, (int)JsonNode.Parse(one)!["finishedLives"]! + (int)JsonNode.Parse(one)!["errors"]!["livesWithNoEvent"]!);
            Assert.Equal(one, Report(4));
            // The same number of jobs again, to catch a report that depends on which worker ends
            // first.
            Assert.Equal(one, Report(4));
            Assert.Equal(one, Report(7));
        }
        // Shows that the changed content does produce errors; otherwise the comparisons above
        // would only cover reports without any.
        Assert.True((int)JsonNode.Parse(ToolRun.Of("simulate", "--lives", "301", "--seed", "42", "--content", stuck, "--jobs", "3", "--json", "--unchecked").Out)!["errors"]!["total"]! > 0);
    }

    [Fact]
    public void A_carried_over_profile_levels_up_and_raises_its_starting_attributes()
    {
        var run = ToolRun.Of("simulate", "--lives", "200", "--seed", "5", "--content", Fixtures.Valid, "--carry-over", "--json");
        Assert.True(run.ExitCode == 0, run.ToString());
        // One profile is handed on from life to life, so the report has a final one, here after
        // 200 lives.
        var profile = JsonNode.Parse(run.Out)!["finalProfile"]!;
        Assert.Equal(3, (int)profile["level"]!);
        Assert.True((int)profile["pointsFromLevels"]! > 0);
        var sum = profile["startingAttributes"]!.AsObject().Sum(a => (int)a.Value!);
        Assert.True(sum > 6, $"starting attributes still sum to {sum}");
        Assert.Equal("carried-over", (string)JsonNode.Parse(run.Out)!["profile"]!);
    }

    /// <summary>
    /// The first string is the message wanted and the rest are the arguments after "simulate", so a
    /// case can leave out a required option.
    /// </summary>
    [Theory]
    [InlineData("'--lives' is required", "--seed", "1")]
    [InlineData("'--seed' is required", "--lives", "5")]
    [InlineData("'--lives' must lie between 1 and", "--lives", "0", "--seed", "1")]
    [InlineData("'--lives' wants a whole number, not 'many'", "--lives", "many", "--seed", "1")]
    [InlineData("'--hand' must lie between 3 and", "--lives", "1", "--seed", "1", "--hand", "2")]
    [InlineData("'--jobs' must lie between 1 and", "--lives", "1", "--seed", "1", "--jobs", "0")]
    [InlineData("does not exist", "--lives", "1", "--seed", "1", "--content", "/no/such/content")]
    [InlineData("Unrecognized command or argument 'content'", "content", "--lives", "1", "--seed", "1")]
    public void Bad_input_exits_2(string message, params string[] args)
    {
        var run = ToolRun.Of(["simulate", .. args]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Err);
    }

    [Fact]
    public void A_hand_larger_than_the_talent_table_is_bad_input_rather_than_a_deal_that_never_ends()
    {
        // The cards of a hand are distinct, so with fewer than 13 talents in the table a deal that
        // keeps drawing for a new one could never fill the hand.
        var run = ToolRun.Of("simulate", "--lives", "1", "--seed", "1", "--content", Fixtures.Valid, "--hand", "13");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("fewer than the 13 cards", run.Err);
    }

    /// <summary>
    /// The rolls stand on both sides of each edge: 4 and 5, 54 and 55, 1054 and 1055, 4499 and
    /// 4500. Tier 2 thus runs from 5 to 54, which is 50 rolls, and tier 3 from 55 to 1054, which is
    /// 1000.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(54, 2)]
    [InlineData(55, 3)]
    [InlineData(1054, 3)]
    [InlineData(1055, 4)]
    [InlineData(4499, 4)]
    [InlineData(4500, 5)]
    [InlineData(9998, 5)]
    public void Card_rolls_fall_on_the_rarity_tiers(int roll, int tier) => Assert.Equal(tier, TalentDeal.TierOf(roll));

    [Fact]
    public void Simulate_deals_the_card_pages_hand_unless_told_otherwise()
    {
        var page = ToolRun.Of("simulate", "--lives", "3", "--seed", "1", "--content", Fixtures.Valid, "--json");
        Assert.True(page.ExitCode == 0, page.ToString());
        // Compared with the card page's own constant rather than a number, so the two cannot drift
        // apart.
        Assert.Equal(Fusheng.Screens.TalentScreens.CardCount, (int)JsonNode.Parse(page.Out)!["handSize"]!);

        var told = ToolRun.Of("simulate", "--lives", "3", "--seed", "1", "--content", Fixtures.Valid, "--hand", "5");
        Assert.True(told.ExitCode == 0, told.ToString());
        Assert.Contains("hand of 5 cards", told.Out);
    }

    [Fact]
    public void A_hand_holds_distinct_talents_and_three_are_chosen_from_it()
    {
        var tables = GameTables.LoadFromFolder(Path.Combine(Fixtures.Valid, "gamedata"));
        // One deal with one Random serves all fifty rounds, so the hands differ from each other
        // and yet are the same in every test run.
        var deal = new SimulatedDeal(tables.LevelTalents, new Random(9));
        for (var i = 0; i < 50; i++)
        {
            var hand = deal.DealHand().ToList();
            Assert.Equal(TalentDeal.HandSize, hand.Count);
            // Equal to the hand's size only if no talent appears twice.
            Assert.Equal(TalentDeal.HandSize, hand.Select(t => t.Id).Distinct().Count());
            var chosen = deal.DealAndChoose();
            Assert.Equal(3, chosen.Select(t => t.Id).Distinct().Count());
        }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(23)]
    [InlineData(500)]
    public void The_random_button_spends_every_point_within_the_maxima(int points)
    {
        var tables = GameTables.LoadFromFolder(Path.Combine(Fixtures.Valid, "gamedata"));
        var life = new HeadlessLife(tables);
        life.Prepare([]);
        // ToDictionary takes a copy, which keeps the values from before Apply changes the player.
        var defaults = life.Player.GamingAttributesDict.ToDictionary();
        var limits = tables.GameInitValueAndLimit;
        limits.DefaultInitAgnPt = points;
        // Raised above the largest case, so that 500 points are not cut by this limit.
        limits.InitAgnPtMax = 1000;

        RandomDistribution.Apply(life.Player, limits, new Random(points));

        Assert.Equal(0, life.Player.AvailableAttributeCount);
        // Counts what each attribute gained over its default, to be compared with the points
        // given.
        var spent = 0;
        foreach (var id in GameConst.AttributeIds)
        {
            var value = life.Player[id];
            Assert.InRange(value, defaults[id], limits.InitAttributesMax[id].Value);
            spent += value - defaults[id];
        }
        // Enough points for every maximum fill them all; fewer all land somewhere unless one
        // attribute would have gone past its maximum, and then only the overflow is lost.
        var capped = GameConst.AttributeIds.Any(id => life.Player[id] == limits.InitAttributesMax[id].Value);
        // Six attributes with a maximum of 10 can take no more than 60 points, so 500 must fill
        // them all, while 10 and 23 take the other branches. An attribute at its maximum may have
        // been hit exactly or have lost an overflow, so then only an upper bound holds.
        if (points >= 6 * 10) Assert.All(GameConst.AttributeIds, id => Assert.Equal(10, life.Player[id]));
        else if (!capped) Assert.Equal(points, spent);
        else Assert.True(spent <= points);
    }

    /// <summary>
    /// Covers a single value, an even and an odd number of values, repeated values and one far
    /// above the rest.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7 })]
    [InlineData(new[] { 5, 1 })]
    [InlineData(new[] { 3, 9, 3, 1, 9 })]
    [InlineData(new[] { 4, 4, 4, 4, 2, 8, 8, 1, 100, 4 })]
    [InlineData(new[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110 })]
    public void The_spread_of_counted_values_is_that_of_the_values_sorted(int[] values)
    {
        // Counted in two parts, as the workers' reports are merged.
        var counts = new ValueCounts();
        var rest = new ValueCounts();
        // Values at even positions go to one part and those at odd positions to the other, so a
        // repeated value can land in both and its counts must add up in AddRange. A single value
        // leaves the second part empty.
        for (var i = 0; i < values.Length; i++) (i % 2 == 0 ? counts : rest).Add(values[i]);
        counts.AddRange(rest);

        var sorted = values.Order().ToArray();
        var n = sorted.Length;
        // An even number of values takes the mean of the middle two: 5 and 1 give 3.
        var median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
        // The fourth figure is the value at rank 0.9 * n, rounded up. Ten values take the ninth,
        // index 8, which is 8 in the fourth case and leaves out the 100; eleven take the tenth,
        // which is 100.
        var expected = new SimulateCommand.Spread(sorted[0], sorted.Average(), median, sorted[(int)Math.Ceiling(0.9 * n) - 1], sorted[^1]);
        Assert.Equal(expected, SimulateCommand.SpreadOf(counts));
        // Count is the number of values added, not of different ones: the third case has five
        // values but only three different.
        Assert.Equal(n, counts.Count);
    }
}
