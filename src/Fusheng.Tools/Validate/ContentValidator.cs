using Fusheng.Core;

namespace Fusheng.Tools;

/// <summary>
/// Checks the six tables against every rule the game relies on (<see cref="TableRules"/>: the
/// lookups it makes without a fallback, the tiers the card deal draws from, the week pools a life
/// walks through, the talents whose scenes would leave their holder with nothing to draw), the ad
/// slot table, and the writers' arcs, threads and word lists beside them.
/// </summary>
public static class ContentValidator
{
    internal const string Events = GameConst.EventFileName;
    internal const string Talents = GameConst.TalentFileName;
    internal const string Levels = GameConst.LevelFileName;
    internal const string Attributes = GameConst.AttributeFileName;
    internal const string Constants = GameConst.ConstantsFileName;
    internal const string Achievements = GameConst.AchievementFileName;

    /// <summary>Talent cards on the page. Every deal needs this many distinct talents.</summary>
    public const int HandSize = TalentDeal.HandSize;

    /// <summary>Re-deals one visit of the card page can earn, each guaranteeing one more tier-1 card.</summary>
    public const int MaxRedeals = TalentDeal.MaxRedeals;

    public static ValidationReport Validate(ContentSource source)
    {
        var report = new ValidationReport { Source = source.Description };
        foreach (var name in ContentLayout.GameDataAssets) report.Add(TableRules.DuplicateKeys(name, source.TextOf(name)));

        GameTables tables;
        try
        {
            tables = source.Load();
        }
        catch (GameDataException e)
        {
            report.Error(e.AssetName, "", "", StripAsset(e));
            return report;
        }

        report.Counts["events"] = tables.EventList.GameEvents.Count;
        report.Counts["talents"] = tables.TalentList.Talents.Count;
        report.Counts["levels"] = tables.LevelData.Levels.Count;
        report.Counts["attributes"] = tables.AttributeList.Attributes.Count;
        report.Counts["achievements"] = tables.Achievements.Count;

        if (source.AdTableText is { } adTable) AdTableChecks.Run(report, adTable);
        // The rules the game itself refuses tables on; the writers' own lists follow.
        report.Add(TableRules.Check(tables, out var reach));
        if (reach != null)
        {
            report.ReachableWeeks.AddRange(reach.ReachableWeeks);
            report.BeyondWeek = reach.BeyondWeek;
            report.ReachableEndings = reach.ReachableEndings;
            report.Unreachable.AddRange(reach.Unreachable);
        }
        if (source.ArcsText is { } arcs) ArcChecks.Run(report, arcs, tables, reach?.WeeksMet);
        if (source.ThreadsText is { } threads) ThreadChecks.Run(report, threads, tables);
        if (source.WordsText is { } words) ThreadChecks.RunWords(report, words, tables);
        return report;
    }

    private static string StripAsset(GameDataException e)
    {
        var prefix = e.AssetName + ": ";
        return e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message;
    }
}
