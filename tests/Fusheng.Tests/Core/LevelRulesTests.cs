using Fusheng.Core;
using Fusheng.Engine;

namespace Fusheng.Tests.Core;

/// <summary>The level rules the account, the level-up and the simulator share (fixture costs 10, 20, 40, 80; points 1 to 4).</summary>
public sealed class LevelRulesTests : CoreTest
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly GameTables _tables = Fixtures.Tables();

    [Theory]
    [InlineData(0, 9, null, 0, 9)]    // short of the cost: nothing changes
    [InlineData(0, 10, 1, 1, 0)]      // exactly the cost
    [InlineData(1, 25, 2, 2, 5)]      // the rest stays
    public void A_level_step_pays_the_cost_and_grants_the_points_of_the_level_left(int level, int experience, int? points, int levelAfter, int experienceAfter)
    {
        var profile = PlayerData.CreateNew(_tables);
        profile.Level = level;
        profile.ExperienceValue = experience;

        Assert.Equal(points, LevelRules.TryLevelUp(profile, _tables));
        Assert.Equal((levelAfter, experienceAfter), (profile.Level, profile.ExperienceValue));
    }

    [Fact]
    public void The_top_level_steps_no_further_and_a_life_grants_one_a_met_event_or_three_with_the_video()
    {
        var profile = PlayerData.CreateNew(_tables);
        profile.Level = _tables.MaxLevel;
        profile.ExperienceValue = 1_000;
        Assert.Null(LevelRules.TryLevelUp(profile, _tables));
        Assert.Equal(_tables.MaxLevel, profile.Level);

        Assert.Equal(7, LevelRules.LifeExperience(7, tripled: false));
        Assert.Equal(21, LevelRules.LifeExperience(7, tripled: true));
        Assert.Equal(int.MaxValue, LevelRules.LifeExperience(int.MaxValue / 2, tripled: true));
        // The plain amount is granted as the life ends: the claim adds nothing, or the other two thirds.
        Assert.Equal(0, LevelRules.ExperienceLeftToClaim(7, tripled: false));
        Assert.Equal(14, LevelRules.ExperienceLeftToClaim(7, tripled: true));
        Assert.Equal(int.MaxValue - int.MaxValue / 2, LevelRules.ExperienceLeftToClaim(int.MaxValue / 2, tripled: true));
    }
}
