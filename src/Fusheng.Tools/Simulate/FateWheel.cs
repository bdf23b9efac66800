using Fusheng.Core;

namespace Fusheng.Tools;

/// <summary>
/// What a returning player does between lives when the profile carries over: claims the life's
/// experience (one point per event met), levels up as often as the bar allows, and spends every
/// profile point on the starting attributes, one at a time, on attributes below their maximum.
/// </summary>
public static class FateWheel
{
    /// <summary>Returns the levels gained and the points they granted.</summary>
    public static (int Levels, int Points) AfterLife(PlayerData profile, GameTables tables, int eventsMet, Random random)
    {
        profile.ExperienceValue = Saturating.Add(profile.ExperienceValue, LevelRules.LifeExperience(eventsMet, tripled: false));
        var levels = 0;
        var points = 0;
        while (LevelRules.TryLevelUp(profile, tables) is { } granted)
        {
            profile.AvailableAgnPtValue = Saturating.Add(profile.AvailableAgnPtValue, granted);
            points = Saturating.Add(points, granted);
            levels++;
        }
        SpendPoints(profile, tables.GameInitValueAndLimit, random);
        return (levels, points);
    }

    /// <summary>The fate wheel's plus buttons: +1 to a starting attribute while points remain and the attribute is below its maximum.</summary>
    public static void SpendPoints(PlayerData profile, GameInitValueAndLimit limits, Random random)
    {
        var attributes = profile.Attributes;
        if (attributes == null) return;
        var open = new List<int>(6);
        while (profile.AvailableAgnPtValue > 0)
        {
            open.Clear();
            foreach (var id in GameConst.AttributeIds)
                if (attributes.TryGetValue(id, out var a) && a.Value + 1 <= limits.InitAttributesMax[id].Value) open.Add(id);
            if (open.Count == 0) return;
            attributes[open[random.Next(open.Count)]].Value += 1;
            profile.AvailableAgnPtValue -= 1;
        }
    }
}
