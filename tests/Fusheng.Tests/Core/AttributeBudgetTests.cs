/*
 * Tests AttributeBudget, which weighs the sum of a player's attributes against what level,
 * talents, watched videos and collected achievements allow. Two of the tests start from
 * SpentToTheBudget, which asserts its own end state, and then change one input at a time. The
 * profile handed to NewPlayer is the object the player reads through its delegate, so the profile
 * passed to Check must be that same one.
 */
using Fusheng.Core;
using Fusheng.Engine;

namespace Fusheng.Tests.Core;

public sealed class AttributeBudgetTests : CoreTest
{
    /// <summary>
    /// No test reads this field; the initialiser is there for its call, which runs before the
    /// CoreTest constructor sets the clock and random source.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly GameTables _tables = Fixtures.Tables();

    /// <summary>
    /// A level-1 profile whose starting attributes sum to 9, with talents 1 (strength +3) and 2
    /// (five more points), every point spent: a total of 9 + 3 + 15 = 27 against a budget of
    /// 3 × (1 + 2) levels + 8 from the talents + 10 starting points = 27.
    /// </summary>
    private (Player Player, PlayerData Profile) SpentToTheBudget()
    {
        // Level and attributes are set before NewPlayer, because that call already prepares the
        // new life from this profile.
        var profile = PlayerData.CreateNew(_tables);
        profile.Level = 1;
        profile.Attributes![1] = new PlayerAttribute { Id = 1, Value = 4 };
        var player = NewPlayer(_tables, profile);
        player.AddTalent([Talent(_tables, 1), Talent(_tables, 2)]);
        // Fills attributes in id order, moving on when one reaches its table maximum. If all six
        // filled up first, points would remain and the assert below would fail.
        for (var id = 1; id <= 6 && player.AvailableAttributeCount > 0; id++)
        {
            while (player.AvailableAttributeCount > 0 && player[id] < _tables.GameInitValueAndLimit.InitAttributesMax[id].Value)
            {
                player.ChangeAttribute(id, 1);
            }
        }

        Assert.Equal(0, player.AvailableAttributeCount);
        Assert.Equal(27, player.GamingAttributesDict.Values.Sum());
        return (player, profile);
    }

    [Fact]
    public void A_total_equal_to_the_budget_passes_one_more_point_does_not_unless_2003_is_collected()
    {
        var (player, profile) = SpentToTheBudget();
        Assert.Equal(AttributeBudget.Verdict.Valid, AttributeBudget.Check(player, profile, _tables, isMaxValue: false));

        // Writing to the dictionary bypasses ChangeAttribute, so the total becomes 28 against 27
        // without a point being spent.
        player.GamingAttributesDict[6] += 1; // as a tampered save or a stale bonus would
        Assert.Equal(AttributeBudget.Verdict.OverBudget, AttributeBudget.Check(player, profile, _tables, isMaxValue: false));

        profile.AddAchievementProgress(2, AttributeBudget.AnyTotalAchievement).IsGetAward = true;
        Assert.Equal(AttributeBudget.Verdict.Valid, AttributeBudget.Check(player, profile, _tables, isMaxValue: false));
    }

    [Fact]
    public void Points_left_refuse_unless_every_attribute_was_raised_to_its_maximum()
    {
        var profile = PlayerData.CreateNew(_tables);
        profile.Level = 3; // room enough in the budget
        var player = NewPlayer(_tables, profile);
        player.ChangeAttribute(1, 1);
        Assert.True(player.AvailableAttributeCount > 0);

        // Only the flag differs between these two calls: Check takes the caller's word, though
        // just one point was spent here.
        Assert.Equal(AttributeBudget.Verdict.PointsLeft, AttributeBudget.Check(player, profile, _tables, isMaxValue: false));
        Assert.Equal(AttributeBudget.Verdict.Valid, AttributeBudget.Check(player, profile, _tables, isMaxValue: true));
    }

    [Fact]
    public void Each_watched_video_and_each_collected_achievement_widens_the_budget()
    {
        var (player, profile) = SpentToTheBudget();
        var collected = new HashSet<int>();
        var start = AttributeBudget.Budget(player, profile, _tables, collected);
        Assert.Equal(27, start);

        player.WatchAd();
        Assert.Equal(start + 5, AttributeBudget.Budget(player, profile, _tables, collected));
        var achievement = _tables.Achievements.Achievements[2][201];
        // Budget counts the ids in this set; the profile's own progress is left untouched. The
        // video's 5 stays in the sum.
        collected.Add(achievement.Id);
        Assert.Equal(start + 5 + 2 * achievement.EffectValue, AttributeBudget.Budget(player, profile, _tables, collected));
    }
}
