namespace Fusheng.Core;

/// <summary>
/// How a profile gains experience and levels, for the account and the fate wheel's level-up as
/// for the simulator's returning player: one point of experience per event a life met (three
/// with the account's video), and a level step that pays the current level's cost and grants
/// that level's points.
/// </summary>
public static class LevelRules
{
    /// <summary>The experience a life's account grants: one a met event, three with the video.</summary>
    public static int LifeExperience(int eventsMet, bool tripled) =>
        tripled ? (int)Math.Min(eventsMet * 3L, int.MaxValue) : eventsMet;

    /// <summary>
    /// What the account still grants at its claim for a life of <paramref name="eventsMet"/>
    /// events: the plain amount is granted as the life ends, so nothing for the plain claim and
    /// the difference for the threefold one.
    /// </summary>
    public static int ExperienceLeftToClaim(int eventsMet, bool tripled) =>
        LifeExperience(eventsMet, tripled) - LifeExperience(eventsMet, tripled: false);

    /// <summary>The experience the profile's current level costs; 0 where the table has no cost for it.</summary>
    public static int NextLevelCost(PlayerData profile, GameTables tables)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(tables);
        return tables.LevelData.Levels.TryGetValue(profile.GetLevel(), out var item) ? item.NextLevelExperienceValue : 0;
    }

    /// <summary>The points the profile's current level grants when it is left; 0 where the table has none.</summary>
    public static int PointsOfLevel(PlayerData profile, GameTables tables)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(tables);
        return tables.LevelData.Levels.TryGetValue(profile.GetLevel(), out var item) ? item.EffectAttributeValue : 0;
    }

    /// <summary>
    /// One level step: when the experience reaches the cost of the current level (below the top
    /// one), the cost is paid, the level rises by one and the points of the level left are
    /// returned; otherwise nothing changes and the result is null.
    /// </summary>
    public static int? TryLevelUp(PlayerData profile, GameTables tables)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(tables);
        if (profile.Level >= tables.MaxLevel || !tables.LevelData.Levels.TryGetValue(profile.GetLevel(), out var item)) return null;
        if (profile.ExperienceValue < item.NextLevelExperienceValue) return null;
        profile.ExperienceValue -= item.NextLevelExperienceValue;
        profile.Level += 1;
        return item.EffectAttributeValue;
    }
}
