namespace Fusheng.Core;

/// <summary>
/// Whether the points of a life are validly spent before it begins: all of them (unless every
/// attribute was raised to its maximum), and a total no larger than what the starting points,
/// the profile's levels, its collected achievements, the talents and the watched videos allow.
/// </summary>
public static class AttributeBudget
{
    /// <summary>The achievement whose holder may start with any total.</summary>
    public const int AnyTotalAchievement = 2003;

    public enum Verdict
    {
        Valid,
        PointsLeft,
        OverBudget,
    }

    public static Verdict Check(Player player, PlayerData profile, GameTables tables, bool isMaxValue)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(tables);
        if (player.AvailableAttributeCount >= 1 && !isMaxValue) return Verdict.PointsLeft;

        long total = 0;
        foreach (var value in player.GamingAttributesDict.Values) total += value;

        var collected = new HashSet<int>();
        foreach (var progress in profile.AchievementProgress)
        {
            if (progress.IsGetAward) collected.Add(progress.AchiId);
        }

        if (collected.Contains(AnyTotalAchievement)) return Verdict.Valid;
        return total <= Budget(player, profile, tables, collected) ? Verdict.Valid : Verdict.OverBudget;
    }

    /// <summary>The largest total of attributes a life may start with.</summary>
    public static long Budget(Player player, PlayerData profile, GameTables tables, IReadOnlySet<int> collected)
    {
        long achievementBonus = 0;
        foreach (var group in tables.Achievements.Achievements.Values)
        {
            foreach (var achievement in group.Values)
            {
                if (collected.Contains(achievement.Id)) achievementBonus += achievement.EffectValue;
            }
        }

        // Every level up to the current one has granted its points (a missing level counts nothing).
        long levelBonus = 0;
        var level = profile.GetLevel();
        for (var key = 0; key <= level; key++)
        {
            if (tables.LevelData.Levels.TryGetValue(key, out var item)) levelBonus += item.EffectAttributeValue;
        }

        long talentBonus = 0;
        foreach (var talent in tables.TalentList.Talents)
        {
            if (Array.IndexOf(player.TalentIds, talent.Id) < 0 || talent.Effects is null) continue;
            foreach (var effect in talent.Effects)
            {
                if (effect is not null) talentBonus += effect.EffectAttributeValue;
            }
        }

        return 2 * achievementBonus + 3 * levelBonus + talentBonus + player.AdEffectInit + tables.GameInitValueAndLimit.DefaultInitAgnPt;
    }
}
