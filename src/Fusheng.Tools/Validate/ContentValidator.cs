using System.Text.Json;
using Fusheng.Core;

namespace Fusheng.Tools;

/// <summary>
/// Checks the six tables against every rule the game relies on: the lookups it makes without a
/// fallback, the tiers the card deal draws from, the week pools a life walks through, and the
/// talents whose scenes would leave their holder with nothing to draw.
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
        foreach (var name in ContentLayout.GameDataAssets) CheckDuplicateKeys(report, name, source.TextOf(name));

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
        var structureOk = TableChecks.Run(report, tables);
        Dictionary<int, (int First, int Last)>? weeksMet = null;
        if (structureOk) weeksMet = ReachAnalysis.Run(report, tables);
        else report.Warn(Events, "", "", "the week-by-week analysis was skipped until the errors above are fixed");
        if (source.ArcsText is { } arcs) ArcChecks.Run(report, arcs, tables, weeksMet);
        if (source.ThreadsText is { } threads) ThreadChecks.Run(report, threads, tables);
        if (source.WordsText is { } words) ThreadChecks.RunWords(report, words, tables);
        return report;
    }

    // A map written with the same key twice loads as one entry, silently dropping the other:
    // catch it in the raw text, where both are still visible.
    private static void CheckDuplicateKeys(ValidationReport report, string table, string text)
    {
        using var doc = JsonDocument.Parse(text, TableJson.Options);
        Walk(doc.RootElement, "");

        void Walk(JsonElement element, string path)
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    var seen = new HashSet<string>(StringComparer.Ordinal);
                    foreach (var property in element.EnumerateObject())
                    {
                        var at = path.Length == 0 ? property.Name : path + "." + property.Name;
                        if (!seen.Add(property.Name))
                            report.Error(table, "", at, $"key \"{property.Name}\" appears more than once; the game keeps only the last");
                        Walk(property.Value, at);
                    }
                    break;
                case JsonValueKind.Array:
                    var i = 0;
                    foreach (var item in element.EnumerateArray()) Walk(item, $"{path}[{i++}]");
                    break;
            }
        }
    }

    private static string StripAsset(GameDataException e)
    {
        var prefix = e.AssetName + ": ";
        return e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message;
    }
}
