/*
 * Checks the saved side of a player: a new profile, its level and unspent points, achievement
 * progress and its lookups, and a reset in place. Profiles come from PlayerData.CreateNew and are
 * then changed directly, so the tests see whether lookups follow the live entries or go stale. The
 * last test plays lives through HeadlessLife to fill a profile before it is reset.
 */
using Fusheng.Engine;
using Fusheng.Core;
using Fusheng.Screens;

namespace Fusheng.Tests.Core;

public class ProfileTests : CoreTest
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void A_new_profile_starts_at_level_0_with_every_achievement_open()
    {
        var tables = Fixtures.Tables();
        var profile = PlayerData.CreateNew(tables);

        Assert.Equal(0, profile.Level);
        Assert.Equal(1, profile.LoginDayCount);
        Assert.Equal(0, profile.ThroughCount);
        // There is one progress entry for each achievement of the tables, in table order; the
        // catalogue checked below is grouped by type instead, so its groups are summed.
        Assert.Equal([101, 201, 301, 401, 501, 601], profile.AchievementProgress.Select(p => p.AchiId));
        Assert.All(profile.AchievementProgress, p => Assert.False(p.IsGetAward));
        Assert.Equal(6, profile.AllAchievements.Values.Sum(g => g.Count));
        // The profile has its own achievement objects, unlike the starting attributes below, so
        // replacing or changing one here does not touch the tables' object.
        Assert.NotSame(tables.Achievements.Achievements[1][101], profile.AllAchievements[1][101]);
        // The starting attributes are the limits table's own records until the profile is saved and read back.
        Assert.Same(tables.GameInitValueAndLimit.InitAttributes[3], profile.Attributes![3]);
    }

    [Fact]
    public void The_awarded_index_follows_a_flag_set_on_an_entry_and_a_flag_set_in_another_context_moves_nothing_here()
    {
        var profile = PlayerData.CreateNew(Fixtures.Tables());
        Assert.False(profile.HasAwarded(201));

        profile.GetAchievementProgress(2, 201)!.IsGetAward = true; // straight on the entry, as a save's repair does
        Assert.True(profile.HasAwarded(201));

        // Another context (a simulator's worker) counts its own changes: this profile's index stands.
        var before = AchievementProgress.AwardChanges;
        // The worker starts its own context and flags an entry with the same type and id, so a
        // counter shared between threads would move and be noticed.
        var worker = new Thread(() =>
        {
            EngineContext.StartFresh();
            new AchievementProgress { TypeId = 2, AchiId = 201 }.IsGetAward = true;
        });
        worker.Start();
        // Without the join the count could be read before the worker has changed anything, and the
        // test would pass for the wrong reason.
        worker.Join();
        Assert.Equal(before, AchievementProgress.AwardChanges);

        // The index must also follow a flag that is taken back, not just collect awards.
        profile.GetAchievementProgress(2, 201)!.IsGetAward = false;
        Assert.False(profile.HasAwarded(201));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(12, 3)] // a level table that has shrunk since the save
    public void GetLevel_is_capped_at_the_highest_level_of_the_table(int level, int expected)
    {
        // The highest level of the table is 3: a stored 12 reads as 3, while 0 and 3 come back as
        // they are.
        var profile = PlayerData.CreateNew(Fixtures.Tables());
        profile.Level = level;
        Assert.Equal(expected, profile.GetLevel());
    }

    [Theory]
    [InlineData(-3, 0, false)]
    [InlineData(0, 0, false)]
    [InlineData(4, 4, true)]
    public void Unspent_points_are_never_negative(int value, int stored, bool more)
    {
        var raised = new List<bool>();
        // Attached before the profile is made. The list must hold exactly one entry, so creating a
        // profile raises nothing and the setter raises once, even when the value stays 0.
        AttributeChange.MoreAttribute += raised.Add;
        var profile = PlayerData.CreateNew(Fixtures.Tables());
        profile.AvailableAgnPtValue = value;
        Assert.Equal(stored, profile.AvailableAgnPtValue);
        Assert.Equal([more], raised);
    }

    [Fact]
    public void An_achievement_no_entry_carries_has_no_progress()
    {
        var profile = PlayerData.CreateNew(Fixtures.Tables());
        // Id 101 belongs to type 1, so asking for it under type 3 finds nothing. An unknown type
        // gives null as well, not an exception.
        Assert.Null(profile.GetAchievementProgress(3, 101));
        Assert.Null(profile.GetAchievementProgress(7, 1));
        Assert.NotNull(profile.GetAchievementProgress(1, 101));
    }

    [Fact]
    public void Progress_is_looked_up_in_the_list_as_it_stands()
    {
        var profile = PlayerData.CreateNew(Fixtures.Tables());
        var list = profile.AchievementProgress;
        var first = profile.GetAchievementProgress(1, 101)!;
        var at = list.IndexOf(first);

        // Replaced in place: the same length, the same list, a new entry.
        var replacement = new AchievementProgress { TypeId = 1, AchiId = 101 };
        // The count and the list object stay the same, so a lookup that watches only those for
        // changes would return the old entry.
        list[at] = replacement;
        Assert.Same(replacement, profile.GetAchievementProgress(1, 101));

        // Edited in place to stand for another achievement: the old key no longer finds it.
        replacement.AchiId = 999;
        Assert.Null(profile.GetAchievementProgress(1, 101));
        Assert.Same(replacement, profile.GetAchievementProgress(1, 999));
    }

    [Fact]
    public void A_profile_made_new_in_place_is_a_new_profile()
    {
        var tables = Fixtures.ShippedTables();
        var profile = PlayerData.CreateNew(tables);
        var life = new HeadlessLife(tables, profile, clock: Clock);
        // A fixed seed makes the 20 lives repeatable, so the check that something was unlocked
        // does not depend on luck.
        life.Player.Random = new Random(3);
        for (var i = 0; i < 20; i++)
        {
            life.Prepare(life.PickTalents());
            life.PlayToEnd();
        }
        profile.Level = 4;
        profile.WatchAdCount = 2;
        profile.AvailableAgnPtValue = 9;
        // Makes sure there is something to undo; on an untouched profile the comparison below
        // would prove nothing.
        Assert.NotEmpty(life.Unlocked);

        profile.ResetToNew(tables);

        // System.Text.Json skips fields by default. With them included, a leftover value in a
        // public field also shows up in the comparison.
        var options = new System.Text.Json.JsonSerializerOptions { IncludeFields = true };
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(PlayerData.CreateNew(tables), options), System.Text.Json.JsonSerializer.Serialize(profile, options));
        // The checks start over: every achievement can be won again.
        life.ClearUnlocked();
        life.Player.PrepareNewLife();
        life.Player.CheckAllAchievement();
        for (var i = 0; i < 20; i++)
        {
            life.Prepare(life.PickTalents());
            life.PlayToEnd();
        }
        Assert.NotEmpty(life.Unlocked);
    }
}
