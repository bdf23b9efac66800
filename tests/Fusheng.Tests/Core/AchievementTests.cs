/*
 * Checks how achievements record progress, unlock once and are rewarded, first on small fixture
 * tables and then on the shipped ones. A check takes achievement types, updates the progress
 * entries in the player's profile, moves reached achievements out of the open list and returns
 * them. Small tests call the manager directly or go through the player's own checks, where a
 * reward hook notes the ids. The long test runs two identical seeded lives side by side, one
 * checking only what changed and one checking everything, and requires the same progress and
 * unlocks.
 */
using Fusheng.Engine;
using Fusheng.Core;

namespace Fusheng.Tests.Core;

public class AchievementTests : CoreTest
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>
    /// Type 3 comes first here; the order of the list matters to callers because unlocks are
    /// returned in the order the types are given.
    /// </summary>
    private static readonly int[] AllTypes = [3, 1, 2, 4, 5, 6];

    private static (Player Player, PlayerData Profile) NewLife()
    {
        var tables = Fixtures.Tables();
        var profile = PlayerData.CreateNew(tables);
        return (NewPlayer(tables, profile), profile);
    }

    /// <summary>A life whose reward hook records the ids it is given.</summary>
    private static (Player Player, PlayerData Profile, GameTables Tables, List<int> Rewarded) NewRewardedLife()
    {
        var tables = Fixtures.Tables();
        var profile = PlayerData.CreateNew(tables);
        var hooks = new PlayerEvent();
        var rewarded = new List<int>();
        // The hook sees only achievements that are rewarded through the player. A direct call of
        // Check reports its unlocks by its return value.
        hooks.UpAchievement += a => rewarded.Add(a.Id);
        return (NewPlayer(tables, profile, hooks), profile, tables, rewarded);
    }

    /// <summary>
    /// Runs one check over the given types and returns the ids it unlocked. It also changes the
    /// profile, so calling it twice is not the same as calling it once.
    /// </summary>
    private static int[] Check(Player player, params int[] types) =>
        AchievementManager.CheckIsReachAchievement(player, types).Select(a => a.Id).ToArray();

    // Counter types: 101 videos ≥ 2, 201 lives ≥ 1, 301 weeks ≥ 100, 501 login days ≥ 3.
    [Theory]
    [InlineData(1, 101, 1, 1, false)]
    [InlineData(1, 101, 2, 2, true)]
    [InlineData(2, 201, 0, 0, false)]
    [InlineData(2, 201, 4, 1, true)]
    [InlineData(3, 301, 80, 80, false)]
    [InlineData(3, 301, 100, 100, true)]
    [InlineData(3, 301, 130, 100, true)]
    [InlineData(5, 501, 2, 2, false)]
    [InlineData(5, 501, 3, 3, true)]
    public void Counter_achievements_record_the_value_up_to_the_threshold(int type, int id, int value, int progress, bool unlocks)
    {
        var (player, profile) = NewLife();
        // Each type reads another counter. Three of them belong to the profile and outlast a life,
        // while type 3 reads the survival time of the current player.
        switch (type)
        {
            case 1: profile.WatchAdCount = value; break;
            case 2: profile.ThroughCount = value; break;
            case 3: player.SurvivalTime = value; break;
            case 5: profile.LoginDayCount = value; break;
        }

        Assert.Equal(unlocks ? [id] : [], Check(player, type));

        var entry = profile.GetAchievementProgress(type, id)!;
        // Counter types keep their single value under key 0, capped at the threshold: 130 weeks
        // against 100 are recorded as 100, and 4 lives against 1 as 1.
        Assert.Equal(progress, entry[0]);
        Assert.Equal(unlocks, entry.IsGetAward);
        // An achievement is either open or won: unlocking removes it from the open list, which is
        // why the second check below finds nothing.
        Assert.Equal(!unlocks, profile.AllAchievements[type].ContainsKey(id));
        Assert.Empty(Check(player, type)); // never listed twice
    }

    [Fact]
    public void Survival_progress_is_the_current_life_not_the_best()
    {
        var (player, profile) = NewLife();
        player.SurvivalTime = 80;
        Check(player, 3);
        player.SurvivalTime = 20;
        Check(player, 3);
        // The second check overwrites 80 with 20, so progress of this type can fall.
        Assert.Equal(20, profile.GetAchievementProgress(3, 301)![0]);
    }

    [Fact]
    public void Attribute_achievement_records_values_below_or_at_the_threshold_only()
    {
        // 401: strength and intellect at 10.
        var (player, profile) = NewLife();
        var entry = profile.GetAchievementProgress(4, 401)!;

        player.GamingAttributesDict[2] = 10;
        player.GamingAttributesDict[3] = 7;
        Assert.Empty(Check(player, 4));
        // Attribute progress has one value per attribute id. Attribute 2 already stands at 10, but
        // attribute 3 at 7 holds the unlock back.
        Assert.Equal(new Dictionary<int, int> { [2] = 10, [3] = 7 }, entry.Progress);

        player.GamingAttributesDict[3] = 12; // jumped past 10 without standing at it
        Assert.Empty(Check(player, 4));
        // The 12 is above the threshold, so it is neither recorded nor counted as reached and the
        // earlier 7 stays.
        Assert.Equal(7, entry[3]);

        player.GamingAttributesDict[3] = 10;
        Assert.Equal([401], Check(player, 4));
        Assert.True(entry.IsGetAward);
    }

    [Fact]
    public void Event_achievement_counts_every_check_while_the_event_is_in_the_history()
    {
        // 601: event 50 met at least once; the step that meets it unlocks it.
        var (player, profile, tables, rewarded) = NewRewardedLife();

        int[]? pending = null;
        // EffectPlayer runs the achievement check itself. Event 1 is not the one wanted, so it
        // leaves a recorded 0 for event 50; the next call raises that to 1, which unlocks 601 and
        // fires the hook without any call of Check.
        player.EffectPlayer(Event(tables, 1), ref pending);
        Assert.Equal(0, profile.GetAchievementProgress(6, 601)![50]);
        player.EffectPlayer(Event(tables, 50), ref pending);

        Assert.Equal([601], rewarded);
        Assert.Equal(1, profile.GetAchievementProgress(6, 601)![50]);
    }

    [Fact]
    public void One_run_over_all_types_lists_its_unlocks_in_type_order_once()
    {
        var (player, profile) = NewLife();
        profile.LoginDayCount = 3; // 501
        player.SurvivalTime = 100; // 301

        Assert.Equal([301, 501], Check(player, AllTypes));
        Assert.Empty(Check(player, AllTypes));
        // The fixture starts with six open achievements, and the two unlocked here leave four.
        Assert.Equal(4, profile.AllAchievements.Values.Sum(g => g.Count));
    }

    [Fact]
    public void An_unknown_type_changes_nothing()
    {
        var (player, profile) = NewLife();
        // 500 weeks would unlock 301 if type 3 were looked at by mistake.
        player.SurvivalTime = 500;
        Assert.Empty(Check(player, 9));
        // A profile that was never checked has no progress values at all, not zeros, so any
        // recorded value would show.
        Assert.All(profile.AchievementProgress, p => Assert.Empty(p.Progress));
    }

    [Fact]
    public void The_life_run_shows_and_rewards_each_unlock()
    {
        var (player, profile, _, rewarded) = NewRewardedLife();
        profile.WatchAdCount = 2;
        profile.LoginDayCount = 5;

        // The first two checks reward 101 and 501. The full check after them walks the same types
        // again and must not reward either a second time.
        player.CheckAdIsAchievement();
        player.CheckLoginDayAchievement();
        player.CheckAllAchievement();

        Assert.Equal([101, 501], rewarded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Checking_only_what_changed_gives_what_checking_everything_gives_over_a_thousand_lives(bool oddAchievements)
    {
        // Two players step the same seeded lives on the real tables, one checking by what changed,
        // the other walking every open achievement; profiles are renewed now and then so that
        // achievements are won again, and rewarded videos and login days come in between. The
        // odd achievements list one attribute twice, an attribute no player has, and seventy events.
        var tables = oddAchievements ? WithOddAchievements() : Fixtures.ShippedTables();
        var incremental = new Twin(tables, incremental: true);
        var full = new Twin(tables, incremental: false);
        var talents = tables.TalentList.Talents;
        var steps = 0;
        var unlocks = 0;
        for (var i = 0; i < 1000; i++)
        {
            if (i % 100 == 0)
            {
                // Unlocks are kept by the life object that NewProfile replaces, so they are added
                // up before it goes. The tenth and last profile is counted after the loop.
                if (i > 0) unlocks += full.Life.Unlocked.Count;
                incremental.NewProfile();
                full.NewProfile();
            }
            // A fixed spread of talents in place of a random one: life 1 takes indices 7, 20 and
            // 33, each wrapped to the length of the list. Both twins get the same three.
            var chosen = Enumerable.Range(0, 3).Select(k => talents[(i * 7 + k * 13) % talents.Count]).ToList();
            incremental.Begin(chosen, seed: i);
            full.Begin(chosen, seed: i);
            // Both lives are stepped until a step returns something other than Applied. That last
            // step is compared and counted as well.
            for (var result = StepResult.Applied; result == StepResult.Applied; steps++)
            {
                result = incremental.Life.Step();
                Assert.Equal(result, full.Life.Step());
                // A cheap check after each step that finds the step where the twins part; which
                // achievements were won is compared once the life is over.
                Assert.Equal(full.Life.Unlocked.Count, incremental.Life.Unlocked.Count);
                // The progress as it would be saved mid-life, not only at the end.
                if (steps % 5 == 0) Assert.Equal(Describe(full.Life.Profile), Describe(incremental.Life.Profile));
            }
            // Videos are added between lives, in life 0 and each seventh one after it, to both
            // profiles before either is checked. The login days below follow the same pattern with
            // eleven.
            if (i % 7 == 0)
            {
                incremental.Life.Profile.WatchAdCount++;
                full.Life.Profile.WatchAdCount++;
                incremental.Life.Player.CheckAdIsAchievement();
                full.Life.Player.CheckAdIsAchievement();
            }
            if (i % 11 == 0)
            {
                incremental.Life.Profile.LoginDayCount++;
                full.Life.Profile.LoginDayCount++;
                incremental.Life.Player.CheckLoginDayAchievement();
                full.Life.Player.CheckLoginDayAchievement();
            }
            Assert.Equal(full.Life.Unlocked.Select(a => a.Id), incremental.Life.Unlocked.Select(a => a.Id));
            Assert.Equal(Describe(full.Life.Profile), Describe(incremental.Life.Profile));
        }
        unlocks += full.Life.Unlocked.Count;
        // Two lives that end at once would agree without proving anything, so the run must also
        // have been long and rich enough.
        Assert.True(steps > 20_000 && unlocks > 200, $"{steps} steps, {unlocks} unlocks: too little to compare");
    }

    /// <summary>
    /// Builds the shipped tables with three more achievements added to the parsed JSON, in memory
    /// only; the files on disk stay as they are.
    /// </summary>
    private static GameTables WithOddAchievements()
    {
        var folder = Fixtures.ShippedGameData;
        var achievements = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(folder, GameConst.AchievementFileName + ".json")))!;
        var attributes = achievements["Achievements"]!["4"]!.AsObject();
        // The same attribute is listed twice, so a checker that counts reached conditions by list
        // position and one that counts by attribute would disagree here.
        attributes["4901"] = System.Text.Json.Nodes.JsonNode.Parse("""{"Type": 4, "Id": 4901, "EffectValue": 1, "Name": "twice", "Describe": "", "TypeLimit": [2, 2], "UnlockValue": 13, "AchievementLocalStringId": ""}""");
        // Attribute 40 can never reach the value, so this one stays open and keeps being checked
        // through all lives.
        attributes["4902"] = System.Text.Json.Nodes.JsonNode.Parse("""{"Type": 4, "Id": 4902, "EffectValue": 1, "Name": "nobody", "Describe": "", "TypeLimit": [3, 40], "UnlockValue": 11, "AchievementLocalStringId": ""}""");
        var events = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(folder, GameConst.EventFileName + ".json")))!["GameEvents"]!.AsObject();
        // Sorting the ids as ordinal text makes the choice of events the same on each run and
        // machine.
        var seventy = string.Join(",", events.Select(e => e.Key).Order(StringComparer.Ordinal).Take(70));
        achievements["Achievements"]!["6"]!.AsObject()["6901"] = System.Text.Json.Nodes.JsonNode.Parse(
            $$"""{"Type": 6, "Id": 6901, "EffectValue": 1, "Name": "many", "Describe": "", "TypeLimit": [{{seventy}}], "UnlockValue": 40, "AchievementLocalStringId": ""}""");
        // Only the achievement table comes from the edited JSON; each other table is read from the
        // shipped folder.
        return GameTables.FromTexts(name => name == GameConst.AchievementFileName
            ? achievements.ToJsonString()
            : File.ReadAllText(Path.Combine(folder, name + ".json")));
    }

    /// <summary>Every progress value, unlock flag and open achievement of a profile, as text.</summary>
    private static string Describe(PlayerData profile) =>
        string.Join("; ", profile.AchievementProgress.Select(p =>
            $"{p.TypeId}/{p.AchiId}{(p.IsGetAward ? "!" : "")}:{string.Join(",", p.Progress.OrderBy(v => v.Key).Select(v => $"{v.Key}={v.Value}"))}"))
        + " | open " + string.Join(",", profile.AllAchievements.SelectMany(g => g.Value.Keys.Select(id => $"{g.Key}/{id}")));

    /// <summary>
    /// One side of the comparison: a headless life that either checks by what changed or walks all
    /// open achievements. NewProfile has to run before Begin, since Life is null until then.
    /// </summary>
    private sealed class Twin(GameTables tables, bool incremental)
    {
        public HeadlessLife Life { get; private set; } = null!;

        public void NewProfile()
        {
            Life = new HeadlessLife(tables, clock: new ManualClock());
            // The mode is set before the first preparation and check, so no check of this life
            // runs in the wrong mode.
            Life.Player.AchievementChecks.Incremental = incremental;
            Life.Player.PrepareNewLife();
            Life.Player.CheckAllAchievement();
        }

        public void Begin(List<Talent> talents, int seed)
        {
            // The player's generator is replaced before Prepare, so that whatever preparation
            // draws already follows the seed. Points are distributed from a second generator with
            // the same seed, which leaves the player's own sequence untouched.
            Life.Player.Random = new Random(seed);
            Life.Prepare(talents);
            Life.DistributeRandomly(new Random(seed));
        }
    }
}
