namespace Fusheng.Testing;

/// <summary>
/// The base tables (tests/fixtures/base) each broken in one way the game cannot play, one case per
/// kind of fault: the game's load, validate, pack and simulate must all refuse every one, and say
/// where the fault is.
/// </summary>
public static class UnplayableTables
{
    /// <summary>One broken set: in <paramref name="Table"/>, every <paramref name="From"/> becomes <paramref name="To"/>; <paramref name="Location"/> is where the fault is named.</summary>
    public sealed record Case(string Kind, string Table, string From, string To, string Location)
    {
        public override string ToString() => Kind;

        /// <summary>The text of <paramref name="table"/> in this broken set.</summary>
        public string TextOf(string table)
        {
            var text = BaseText(table);
            if (table != Table) return text;
            if (!text.Contains(From, StringComparison.Ordinal)) throw new InvalidOperationException($"{Kind}: the base {Table} no longer holds {From}");
            return text.Replace(From, To, StringComparison.Ordinal);
        }
    }

    public static readonly Case[] All =
    [
        new("null attribute row", "Attribute_Data", "\"6\": { \"Name\": \"魅力\", \"Id\": 6, \"LocalStringId\": \"attr_6\" }", "\"6\": null", "Attribute_Data attribute 6"),
        new("nameless attribute", "Attribute_Data", "\"Name\": \"运气\"", "\"Name\": \"\"", "Attribute_Data attribute 5 Name"),
        new("negative starting value", "Constants_Values", "\"1\": { \"Id\": 1, \"Value\": 1 },", "\"1\": { \"Id\": 1, \"Value\": -1 },", "Constants_Values attribute 1 InitAttributes"),
        new("key written twice", "Level_Data", "\"3\": { \"Level\": 3,", "\"2\": { \"Level\": 3,", "Level_Data Levels.2"),
        new("gap in the levels", "Level_Data", "\"2\": { \"Level\": 2,", "\"5\": { \"Level\": 5,", "Level_Data level 2"),
        new("empty rarity tier", "Talent_Data", "\"RandomWeight\": 4,", "\"RandomWeight\": 3,", "Talent_Data tier 4 RandomWeight"),
        new("talent without effects", "Talent_Data", "\"Effects\": [], \"RandomWeight\": 5, \"RandomProbability\": 0", "\"RandomWeight\": 5, \"RandomProbability\": 0", "Talent_Data talent 6 Effects"),
        new("missing check type", "Achievement_Data", "\"5\": { \"501\": { \"Type\": 5,", "\"7\": { \"501\": { \"Type\": 7,", "Achievement_Data type 5 Achievements"),
        new("follow-up that is not there", "Event_Data", "\"TimeEffect\": 3, \"Dialogue\"", "\"TimeEffect\": 3, \"DirectJumpEvents\": [99], \"Dialogue\"", "Event_Data event 1 DirectJumpEvents[0]"),
        new("null effect", "Event_Data", "\"AttributeEffects\": [ { \"Id\": 6, \"Value\": 1 } ]", "\"AttributeEffects\": [ null ]", "Event_Data event 50 AttributeEffects[0]"),
        new("week with nothing sure to draw", "Event_Data", "\"Dialogue\": \"你在码头扛了一周米袋。\", \"CanReuse\": true", "\"Dialogue\": \"你在码头扛了一周米袋。\", \"CanReuse\": false", "Event_Data weeks 1-"),
        new("no ending", "Event_Data", "\"EndCheck\": true", "\"EndCheck\": false", "Event_Data EndCheck"),
    ];

    /// <summary>The kinds, for a theory's member data.</summary>
    public static IEnumerable<object[]> Kinds => All.Select(c => new object[] { c.Kind });

    public static Case Named(string kind) => All.Single(c => c.Kind == kind);

    /// <summary>The folder of the base tables, found above the test binary.</summary>
    public static string BaseFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "tests", "fixtures", "base");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("tests/fixtures/base not found above " + AppContext.BaseDirectory);
        }
    }

    public static string BaseText(string table) => File.ReadAllText(Path.Combine(BaseFolder, table + ".json"));
}
