namespace Fusheng.Core;

/// <summary>
/// The rules of the tables that the game's own code relies on without a fallback: every attribute
/// id 1–6 has its name row and its three limit entries. `validate` reports them with the rest of
/// its checks, `pack` refuses a source that breaks them, and the game's load refuses such tables
/// with its error page rather than failing later on a page that looks a row up.
/// </summary>
public static class TableRules
{
    /// <summary>One finding: an error the game cannot play with, or a warning.</summary>
    public sealed record Finding(bool IsError, string Table, string Record, string Field, string Message)
    {
        public override string ToString() =>
            string.Join(' ', new[] { Table, Record, Field }.Where(s => s.Length > 0)) + ": " + Message;
    }

    /// <summary>The attribute and limit rules, in table order.</summary>
    public static List<Finding> Structure(GameTables tables)
    {
        ArgumentNullException.ThrowIfNull(tables);
        var found = new List<Finding>();
        CheckAttributes(found, tables);
        CheckConstants(found, tables);
        return found;
    }

    /// <summary>The first error of <see cref="Structure"/>, or null when the game can play the tables.</summary>
    public static Finding? FirstError(GameTables tables) => Structure(tables).FirstOrDefault(f => f.IsError);

    private static void Error(List<Finding> found, string table, string record, string field, string message) =>
        found.Add(new Finding(true, table, record, field, message));

    private static void Warn(List<Finding> found, string table, string record, string field, string message) =>
        found.Add(new Finding(false, table, record, field, message));

    private static void CheckAttributes(List<Finding> r, GameTables t)
    {
        const string Attributes = GameConst.AttributeFileName;
        var map = t.AttributeList.Attributes;
        foreach (var id in GameConst.AttributeIds)
        {
            if (!map.TryGetValue(id, out var a) || a == null)
            {
                Error(r, Attributes, $"attribute {id}", "", "missing: the attribute rows look up every id from 1 to 6");
                continue;
            }
            if (a.Id != id) Error(r, Attributes, $"attribute {id}", "Id", $"is {a.Id}; it must equal its key");
            if (string.IsNullOrWhiteSpace(a.Name)) Error(r, Attributes, $"attribute {id}", "Name", "is empty; the attribute rows show it");
        }
        foreach (var key in map.Keys)
            if (key is < 1 or > 6) Warn(r, Attributes, $"attribute {key}", "", "not one of the ids 1 to 6; nothing reads it");
    }

    private static void CheckConstants(List<Finding> r, GameTables t)
    {
        const string Constants = GameConst.ConstantsFileName;
        var c = t.GameInitValueAndLimit;
        CheckLimitMap(r, "InitAttributes", c.InitAttributes);
        CheckLimitMap(r, "InitAttributesMax", c.InitAttributesMax);
        CheckLimitMap(r, "PlayingAttributesCanMax", c.PlayingAttributesCanMax);
        if (c.DefaultInitAgnPt < 0) Error(r, Constants, "", "DefaultInitAgnPt", $"is {c.DefaultInitAgnPt}; points to distribute cannot be negative");
        if (c.InitAgnPtMax < c.DefaultInitAgnPt)
            Warn(r, Constants, "", "InitAgnPtMax", $"is {c.InitAgnPtMax}, below DefaultInitAgnPt {c.DefaultInitAgnPt}: every life loses the difference");
        if (c.InitTime < 0) Warn(r, Constants, "", "InitTime", $"is {c.InitTime}; lives start before week 0");
        foreach (var id in GameConst.AttributeIds)
        {
            if (c.InitAttributes?.GetValueOrDefault(id) is not { } start || c.InitAttributesMax?.GetValueOrDefault(id) is not { } max) continue;
            if (start.Value > max.Value)
                Warn(r, Constants, $"attribute {id}", "InitAttributes", $"starts at {start.Value}, above its InitAttributesMax {max.Value}");
        }
    }

    private static void CheckLimitMap(List<Finding> r, string field, Dictionary<int, PlayerAttribute>? map)
    {
        const string Constants = GameConst.ConstantsFileName;
        if (map == null)
        {
            Error(r, Constants, "", field, "missing");
            return;
        }
        foreach (var id in GameConst.AttributeIds)
        {
            if (!map.TryGetValue(id, out var entry) || entry == null)
            {
                Error(r, Constants, $"attribute {id}", field, "missing: the life run looks up every id from 1 to 6");
                continue;
            }
            if (entry.Id != id) Error(r, Constants, $"attribute {id}", field, $"Id is {entry.Id}; it must equal its key");
            if (entry.Value < 0) Error(r, Constants, $"attribute {id}", field, $"value {entry.Value} is negative; attributes never fall below 0");
        }
    }
}
