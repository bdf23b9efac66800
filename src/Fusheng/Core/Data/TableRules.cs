using System.Text.Json;

namespace Fusheng.Core;

/// <summary>
/// The rules the six tables must keep for the game to play them: the lookups it makes without a
/// fallback (every attribute id 1–6 with its name and its three limits, levels without gaps,
/// every check type, every id an event, gate or achievement names), the tiers the card deal draws
/// from, and the week walk (every week a life can stand on offers an event, some life ends, no
/// talent's Must scenes strand its holder). One rule set for everyone: `validate` reports it with
/// the writers' own lists, `pack` and `simulate` refuse tables it finds an error in, and the
/// game's load refuses them with its error page rather than failing later on the page or the
/// step that meets the fault. Warnings are tables that play but are likely not what was meant.
/// </summary>
public static partial class TableRules
{
    /// <summary>One finding: an error the game cannot play with, or a warning.</summary>
    public sealed record Finding(bool IsError, string Table, string Record, string Field, string Message)
    {
        /// <summary>Table, record and field: "Event_Data event 12 DirectJumpEvents[0]".</summary>
        public string Location => string.Join(' ', new[] { Table, Record, Field }.Where(s => s.Length > 0));

        public override string ToString() => Location + ": " + Message;
    }

    /// <summary>
    /// Every rule over loaded and indexed tables, in table order. The week walk needs the
    /// attribute and limit rules to hold; when they do not, a warning says it was skipped.
    /// </summary>
    public static List<Finding> Check(GameTables tables) => Check(tables, out _);

    /// <param name="reach">The week walk's findings and figures; null when it could not run.</param>
    public static List<Finding> Check(GameTables tables, out ReachAnalysis.Result? reach)
    {
        var found = Structure(tables);
        var structureOk = !found.Any(f => f.IsError);
        CheckLevels(found, tables);
        CheckTalents(found, tables);
        CheckAchievements(found, tables);
        CheckEvents(found, tables);
        reach = null;
        if (structureOk)
        {
            reach = ReachAnalysis.Run(tables);
            found.AddRange(reach.Findings);
        }
        else Warn(found, Events, "", "", "the week-by-week analysis was skipped until the errors above are fixed");
        return found;
    }

    /// <summary>
    /// Why the packed game data at <paramref name="bundlePath"/> cannot be played (they do not
    /// load, or break a rule, the first error named), or null when the game can play them.
    /// </summary>
    public static string? WhyUnplayable(string bundlePath)
    {
        var texts = new List<(string Name, string Text)>();
        GameTables tables;
        ContentBundle bundle;
        try
        {
            bundle = ContentBundle.Open(bundlePath);
        }
        catch (ContentBundleException e)
        {
            return e.Message;
        }
        try
        {
            tables = GameTables.FromTexts(name =>
            {
                var text = bundle.LoadText(name);
                texts.Add((name, text));
                return text;
            });
        }
        catch (Exception e) when (e is GameDataException or ContentBundleException)
        {
            return e.Message;
        }
        finally
        {
            bundle.Unload();
        }
        var broken = texts.SelectMany(t => DuplicateKeys(t.Name, t.Text)).FirstOrDefault(f => f.IsError)
            ?? Check(tables).FirstOrDefault(f => f.IsError);
        return broken?.ToString();
    }

    /// <summary>The attribute and limit rules alone, which everything else reads through.</summary>
    public static List<Finding> Structure(GameTables tables)
    {
        ArgumentNullException.ThrowIfNull(tables);
        var found = new List<Finding>();
        CheckAttributes(found, tables);
        CheckConstants(found, tables);
        return found;
    }

    /// <summary>
    /// A map written with the same key twice loads as one entry, silently dropping the other:
    /// caught in the raw text of the table <paramref name="table"/>, where both are still visible.
    /// </summary>
    /// <remarks>
    /// Read token by token from a UTF-8 copy of its own: a parsed document of the text would rent
    /// its buffers from the shared array pool (a megabyte each for the events table), and the pool
    /// keeps them for good on the thread that returned them, on the heap of every page after the
    /// load. The reader rents nothing.
    /// </remarks>
    public static List<Finding> DuplicateKeys(string table, string text)
    {
        var found = new List<Finding>();
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text),
            new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // The path to where the reader stands, joined only for a key that repeats, and the open
        // maps and lists: a map's keys seen so far, a list's next index.
        var path = new List<(string? Name, int Index)>();
        var open = new List<(HashSet<string>? Seen, int Next, bool IsMap)>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        var name = reader.GetString()!;
                        var map = open[^1];
                        map.Seen ??= new HashSet<string>(StringComparer.Ordinal);
                        open[^1] = map;
                        if (!map.Seen.Add(name))
                            Error(found, table, "", PathTo(name), $"key \"{name}\" appears more than once; the game keeps only the last");
                        path.Add((name, 0));
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        ValueStarts();
                        open.Add((null, 0, reader.TokenType == JsonTokenType.StartObject));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        open.RemoveAt(open.Count - 1);
                        ValueEnds();
                        break;
                    default:
                        ValueStarts();
                        ValueEnds();
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            // Only a table that is not JSON at all: what was found before the fault is dropped.
            found.Clear();
            Error(found, table, "", "", "not valid JSON: " + Engine.JsonErrors.WithoutPosition(e.Message));
        }
        return found;

        // A value in a list stands at the list's next index; in a map, under the key just read.
        void ValueStarts()
        {
            if (open.Count == 0 || open[^1].IsMap) return;
            var list = open[^1];
            path.Add((null, list.Next++));
            open[^1] = list;
        }

        void ValueEnds()
        {
            if (open.Count > 0) path.RemoveAt(path.Count - 1);
        }

        string PathTo(string name)
        {
            var text = new System.Text.StringBuilder();
            foreach (var (segment, index) in path)
            {
                if (segment == null) text.Append('[').Append(index).Append(']');
                else text.Append(text.Length == 0 ? "" : ".").Append(segment);
            }
            return text.Append(text.Length == 0 ? "" : ".").Append(name).ToString();
        }
    }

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
