/*
 * Plays single lives step by step and checks the rules of a run: when a step is taken, which event
 * is drawn, how attributes and points move, and what death or a new life leaves behind. Most tests
 * build a Player on a fixture, force a week through SurvivalTime or an attribute through
 * GamingAttributesDict, then call RunStep and read the result with Events and the profile. Steps
 * are guarded by time, so a test that wants a further step moves the shared manual Clock on by
 * more than 100 ms first. The later tests drive the same player through HeadlessLife, where a life
 * must be prepared before it is stepped, and measure its allocations.
 */
using Fusheng.Engine;
using Fusheng.Core;
using Fusheng.Screens;

namespace Fusheng.Tests.Core;

public class LifeRunTests : CoreTest
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>
    /// The gap must be more than 100 ms: 100 is still ignored, 101 steps. The first step of a life
    /// has no predecessor and is taken without moving the clock.
    /// </summary>
    [Theory]
    [InlineData(100, 1)]
    [InlineData(101, 2)]
    [InlineData(0, 1)]
    public void Steps_closer_than_100ms_are_ignored(int gapMs, int expectedSteps)
    {
        var tables = Fixtures.Tables();
        var player = NewPlayer(tables);

        Assert.Equal(StepResult.Applied, player.RunStep());
        Clock.AdvanceMilliseconds(gapMs);
        var second = player.RunStep();

        Assert.Equal(expectedSteps, player.Events.Count);
        // The second event may be the fixture's ending; what matters is that the step was taken.
        Assert.Equal(expectedSteps == 2, second != StepResult.Ignored);
    }

    [Fact]
    public void Steps_are_ignored_while_the_settings_page_is_open()
    {
        var player = NewPlayer(Fixtures.Tables());
        GameState.GameSetting = true;
        Assert.Equal(StepResult.Ignored, player.RunStep());
        Assert.Empty(player.Events);
    }

    // 71: strength −5, 72: strength +50, 73: an entry with id 0 (ignored) and intellect +2.
    [Theory]
    [InlineData(71, 2, 3, 0, -3)]
    [InlineData(72, 2, 3, 20, 17)]
    [InlineData(72, 2, 20, 20, 0)]
    [InlineData(73, 3, 4, 6, 2)]
    public void Event_changes_stay_within_0_and_the_cap_and_report_the_applied_delta(int eventId, int attribute, int start, int expected, int delta)
    {
        // Worked through: 3 − 5 would be −2, stops at 0 and reports −3; 3 + 50 would be 53, stops
        // at the cap 20 and reports 17; 20 + 50 stays 20 and still reports, with delta 0. For
        // event 73 intellect goes from 4 to 6 and the id 0 entry reports nothing.
        var tables = Fixtures.Tables("life");
        var hooks = new PlayerEvent();
        var changes = new List<(int Id, int Value, int Delta, bool Init)>();
        hooks.PlayerAttributeChange += (id, value, d, init) => changes.Add((id, value, d, init));
        var player = NewPlayer(tables, hooks: hooks);
        // Writing the dictionary directly raises no hook. The handler is already attached here,
        // yet the list must end up with the event's change alone.
        player.GamingAttributesDict[attribute] = start;

        int[]? pending = null;
        player.EffectPlayer(Event(tables, eventId), ref pending);

        Assert.Equal(expected, player[attribute]);
        Assert.Equal([(attribute, expected, delta, false)], changes);
    }

    [Fact]
    public void An_ending_does_not_advance_time_and_counts_the_life_once()
    {
        var tables = Fixtures.Tables("life");
        var profile = PlayerData.CreateNew(tables);
        var hooks = new PlayerEvent();
        var met = new List<(int Week, int Id)>();
        hooks.MeetNewEvent += (week, e) => met.Add((week, e.Id));
        var player = NewPlayer(tables, profile, hooks);
        // Week 3 together with charm 10 makes the ending the event to be drawn; without the charm
        // the same week has no event at all.
        player.SurvivalTime = 3;
        player.GamingAttributesDict[6] = 10; // the ending 93 needs charm 10

        Assert.Equal(StepResult.Died, player.RunStep());
        Assert.True(player.IsDead);
        Assert.Equal(3, player.SurvivalTime); // TimeEffect 4 not applied
        Assert.Equal(1, profile.ThroughCount);
        // The hook carries the week in which the ending was met, 3, not a week moved on by its
        // TimeEffect, which would be 7.
        Assert.Equal([(3, 93)], met);

        for (var i = 0; i < 3; i++)
        {
            // 500 ms is well past the time guard, so the Ignored below is due to the death and not
            // to a step made too soon.
            Clock.AdvanceMilliseconds(500);
            Assert.Equal(StepResult.Ignored, player.RunStep());
        }
        Assert.Equal(1, profile.ThroughCount);
        Assert.True(profile.GetAchievementProgress(2, 201)!.IsGetAward); // "one life completed", checked at death
    }

    /// <summary>
    /// Event 80 names 81 and 82. The attributes decide which of them may follow, and if neither
    /// passes, the step falls back to the events of the week, here 91.
    /// </summary>
    [Theory]
    [InlineData(5, 1, new[] { 81 })]
    [InlineData(1, 5, new[] { 82 })]
    [InlineData(5, 5, new[] { 81, 82 })] // both reachable: the last one too
    [InlineData(1, 1, new[] { 91 })] // none passes: the week's own pool
    public void Follow_ups_are_drawn_among_those_whose_conditions_hold(int strength, int intellect, int[] expected)
    {
        var tables = Fixtures.Tables("life");
        var seen = new HashSet<int>();
        // One life shows one draw. Forty seeds gather the set of outcomes, which must equal the
        // expected one: an event that should not be reachable fails the test as much as one that
        // never comes.
        for (var seed = 0; seed < 40; seed++)
        {
            RandomTool.Instance.Source = new Random(seed);
            var player = NewPlayer(tables);
            player.GamingAttributesDict[2] = strength;
            player.GamingAttributesDict[3] = intellect;
            Assert.Equal(StepResult.Applied, player.RunStep()); // week 1: 80, naming 81 and 82
            // Both ids are kept whatever the attributes are; the conditions are tested when the
            // next step draws.
            Assert.Equal([81, 82], player.PendingFollowUps);
            Clock.AdvanceMilliseconds(101);
            Assert.Equal(StepResult.Applied, player.RunStep());
            seen.Add(player.Events[1]);
        }
        Assert.Equal(expected, seen.Order());
    }

    [Fact]
    public void A_shared_follow_up_is_read_once_a_life_unless_the_table_lets_it_repeat()
    {
        // 60 and 61 lead to the same two outcomes (62, 63), 64 and 65 to 66 which may repeat,
        // and 67 names only 62: drawn at random, the second lead-in used to retell the first's outcome.
        var tables = Fixtures.Tables("shared");
        var outcomes = new HashSet<(int, int)>();
        for (var seed = 0; seed < 40; seed++)
        {
            RandomTool.Instance.Source = new Random(seed);
            var player = NewPlayer(tables);
            // The life reads ten events, so 20 steps leave room to spare. A step without an event
            // ends the loop, since nothing would have changed for the next one.
            for (var step = 0; step < 20 && !player.IsDead; step++)
            {
                Clock.AdvanceMilliseconds(101);
                if (player.RunStep() == StepResult.NoEvent) break;
            }

            var first = player.Events[1];
            var second = player.Events[3];
            // The order follows from the lead-ins: 60 draws 62 or 63, 61 gets the one left, 64 and
            // 65 both reach 66 because it may repeat. 67 names just 62, which has been read by
            // then, so 68 comes next.
            Assert.Equal([60, first, 61, second, 64, 66, 65, 66, 67, 68], player.Events);
            Assert.True(player.IsDead);
            Assert.Equal([62, 63], new[] { first, second }.Order());
            outcomes.Add((first, second));
        }
        // Both orders happen: the first outcome is still a draw, only the second is left to the other.
        Assert.Equal(2, outcomes.Count);
    }

    [Fact]
    public void A_week_without_any_event_leaves_the_player_unchanged_and_names_the_week()
    {
        using var log = new LogCapture();
        var tables = Fixtures.Tables("life");
        var profile = PlayerData.CreateNew(tables);
        var player = NewPlayer(tables, profile);
        player.SurvivalTime = 3; // only the ending 93, whose charm condition fails
        // A copy taken before the step; comparing with the live dictionary itself would always
        // succeed.
        var attributes = player.GamingAttributesDict.ToDictionary();

        Assert.Equal(StepResult.NoEvent, player.RunStep());

        Assert.Empty(player.Events);
        Assert.Equal(3, player.SurvivalTime);
        Assert.False(player.IsDead);
        Assert.Equal(attributes, player.GamingAttributesDict);
        Assert.Equal(0, profile.ThroughCount);
        Assert.Contains(log.Errors, e => e.Contains("week 3"));
        // The failed step does not count for the guard: the very next call may step again.
        player.GamingAttributesDict[6] = 10;
        Assert.Equal(StepResult.Died, player.RunStep());
    }

    [Fact]
    public void A_new_life_starts_clean_even_after_an_ending_that_names_follow_ups()
    {
        var tables = Fixtures.Tables("life");
        var player = NewPlayer(tables);
        player.AddTalent([Talent(tables, 2)]);
        player.SurvivalTime = 3;
        player.GamingAttributesDict[6] = 10;
        // The life is now dirty in several ways: five extra points from talent 2, week 3, charm
        // 10, the death flag and a pending follow-up. The checks below go through them one after
        // another.
        Assert.Equal(StepResult.Died, player.RunStep()); // 93 names 94

        player.PrepareNewLife();

        Assert.False(player.IsDead);
        Assert.Empty(player.Events);
        Assert.Empty(player.PendingFollowUps);
        Assert.Equal(1, player.SurvivalTime);
        Assert.Equal(0, player.TalentEffectInit);
        // Back to 10 rather than 15: the points of the old life's talent are gone until talents
        // are added again.
        Assert.Equal(10, player.AvailableAttributeCount);
        Assert.All(GameConst.AttributeIds, id => Assert.Equal(1, player[id]));
        Clock.AdvanceMilliseconds(101);
        Assert.Equal(StepResult.Applied, player.RunStep());
        // 80 is the event of week 1, so the draw came from the week and not from what the ending
        // had left pending.
        Assert.Equal(80, player.Events[0]); // not the stale follow-up 94
    }

    [Fact]
    public void Talents_apply_by_type_with_extra_points_and_caps()
    {
        var tables = Fixtures.Tables();
        var player = NewPlayer(tables);
        // 1: strength +3; 2: five extra points; 3: type 0, lists stamina +5 and points +5 but adds nothing; 4: intellect +20, capped at 10.
        player.AddTalent([Talent(tables, 1), Talent(tables, 2), Talent(tables, 3), Talent(tables, 4)]);

        // A talent that adds nothing is still listed among the chosen ones.
        Assert.Equal([1, 2, 3, 4], player.TalentIds);
        // Attributes start at 1: strength is 1 + 3 = 4, while intellect would be 1 + 20 = 21 and
        // stops at the starting cap of 10, lower than the 20 that applies to events during a life.
        Assert.Equal(4, player[2]);
        Assert.Equal(1, player[1]);
        Assert.Equal(10, player[3]);
        // The bonus goes into the default values too, and those are what a reset returns to.
        Assert.Equal(4, player.DefaultAttributesDict[2]);
        Assert.Equal(15, player.AvailableAttributeCount);

        // Two of the 15 points go into attribute 5, making it 3. The reset puts it back to 1 and
        // returns both.
        player.ChangeAttribute(5, 1);
        player.ChangeAttribute(5, 1);
        player.ResetGamingAttribute();
        Assert.Equal(1, player[5]);
        Assert.Equal(15, player.AvailableAttributeCount); // the talent's points survive the reset
    }

    /// <summary>
    /// A refused step returns the value unchanged and costs nothing. On the fate wheel, lowering 1
    /// to 0 gives a point back, so 10 becomes 11.
    /// </summary>
    [Theory]
    [InlineData(2, 1, true, 2, 9)] // a point spent
    [InlineData(2, -1, false, 1, 10)] // below the starting value
    [InlineData(2, -1, true, 0, 11)] // on the fate wheel the floor is 0
    public void A_distribution_step_respects_the_floor(int id, int delta, bool fateWheel, int expectedValue, int expectedPoints)
    {
        var player = NewPlayer(Fixtures.Tables());
        GameState.FateWheel = fateWheel;
        Assert.Equal(expectedValue, player.ChangeAttribute(id, delta));
        Assert.Equal(expectedPoints, player.AvailableAttributeCount);
    }

    [Fact]
    public void A_distribution_step_stops_at_the_cap_and_when_the_points_run_out()
    {
        var player = NewPlayer(Fixtures.Tables());
        // Going from 1 to 10 takes nine points; the other six calls are refused at the cap without
        // charge, so one of the ten points is left.
        for (var i = 0; i < 15; i++) player.ChangeAttribute(2, 1);
        Assert.Equal(10, player[2]); // InitAttributesMax
        Assert.Equal(1, player.AvailableAttributeCount);
        player.ChangeAttribute(3, 1);
        Assert.Equal(2, player.ChangeAttribute(3, 1)); // no points left
        Assert.Equal(0, player.AvailableAttributeCount);
    }

    [Fact]
    public void Points_never_exceed_the_ceiling_but_every_video_still_counts()
    {
        var more = new List<bool>();
        AttributeChange.MoreAttribute += more.Add;
        var tables = Fixtures.Tables();
        var player = NewPlayer(tables);
        player.AddTalent([Talent(tables, 2)]); // 10 + 5
        // Each video is worth five points: 15 + 5 reaches 20, and the second would make 25.
        // AdEffectInit is not capped and keeps the full 10, from which the reset counts again.
        player.WatchAd(); // 20, the ceiling
        player.WatchAd(); // still 20

        Assert.Equal(20, player.AvailableAttributeCount);
        Assert.Equal(10, player.AdEffectInit);
        player.ResetGamingAttribute(); // 10 + 5 + 10, capped again
        Assert.Equal(20, player.AvailableAttributeCount);

        player.NoAttributeValue();
        Assert.Equal(0, player.AvailableAttributeCount);
        Assert.Equal([false, false], more.TakeLast(2));
    }

    [Fact]
    public void A_whole_life_plays_headless_to_its_end()
    {
        var tables = Fixtures.Tables();
        var life = new HeadlessLife(tables, clock: Clock);
        // The dictionary gives points by attribute id: attribute 1 starts at 1 and gets 3, hence
        // the 4 below.
        life.Prepare(life.PickTalents(), new Dictionary<int, int> { [1] = 3, [2] = 2 });
        Assert.Equal(4, life.Player[1]);
        life.DistributeRandomly();
        Assert.Equal(0, life.Player.AvailableAttributeCount);

        // The life steps on its own clock, whatever the game's clock does meanwhile.
        TimeTool.Source = new ManualClock();
        Assert.Equal(StepResult.Died, life.PlayToEnd());
        Assert.True(life.Player.IsDead);
        // Steps grows with the events read, so a step that was ignored or found nothing must not
        // be counted.
        Assert.Equal(life.Steps, life.Player.Events.Count);
        Assert.Equal(1, life.Profile.ThroughCount);
        Assert.Contains(life.Unlocked, a => a.Id == 201);
        Assert.True(life.Profile.AvailableAgnPtValue >= 2);

        // The same HeadlessLife keeps its profile from life to life, which is why the count below
        // reaches 2.
        life.Prepare([]);
        Assert.Equal(StepResult.Died, life.PlayToEnd());
        Assert.Equal(2, life.Profile.ThroughCount);
    }

    [Fact]
    public void A_step_in_steady_state_allocates_nothing()
    {
        // Event 1 of the base table repeats; 50 and the checks of every type run each step.
        var tables = Fixtures.Tables();
        var life = new HeadlessLife(tables, clock: Clock);
        life.Prepare([Talent(tables, 5)]);
        life.Player.GamingAttributesDict[1] = 20;
        // Warm-up: code compiled on first use and collections that still grow would otherwise show
        // up in the measurement.
        for (var i = 0; i < 3; i++) life.Step();

        // The results are stored in an array made beforehand and checked after the second reading,
        // because the assertions allocate themselves. The counter covers this thread alone, so
        // tests running in parallel do not disturb it.
        var results = new StepResult[20];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < results.Length; i++)
        {
            // Keep the stamina up and the weeks early so the life goes on.
            life.Player.GamingAttributesDict[1] = 20;
            // Runs through weeks 5 to 24, one for each of the 20 measured steps.
            life.Player.SurvivalTime = 5 + i % 20;
            results[i] = life.Step();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(results, r => Assert.Equal(StepResult.Applied, r));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_new_life_on_the_same_player_allocates_nothing()
    {
        var tables = Fixtures.Tables();
        var life = new HeadlessLife(tables, clock: Clock);
        // The list is built once, outside the measured part, since a new list would itself count
        // as an allocation.
        List<Talent> talents = [Talent(tables, 5)];
        life.Prepare(talents);
        // A played step leaves events and changed values behind, so the measured Prepare has
        // something to clear and must do it in the collections it already has.
        life.Step();

        var before = GC.GetAllocatedBytesForCurrentThread();
        life.Prepare(talents);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(StepResult.Applied, life.Step());
    }
}
