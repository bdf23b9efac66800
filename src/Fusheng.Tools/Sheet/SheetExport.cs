/*
 * Flattens nested JSON tables into spreadsheet rows. For each table of `SheetLayout`, `Records`
 * pulls out the records with their keys and `Rows` goes over them twice: first it merges them all
 * into a tree of `Shape` objects, which yields the columns, then it has the same tree fill the
 * cells. A shape is complete only after the last `Merge`, so `Columns` and `Cells` must come after
 * it. Nested fields get path headers such as `cost.gold` or `effects[0].id`. The workbook is
 * written only when every table has passed.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using MiniExcelLibs;
using MiniExcelLibs.OpenXml;
using Fusheng.Engine;

namespace Fusheng.Tools;

/// <summary>Writes the content folder's tables into one workbook, a sheet per file.</summary>
internal static class SheetExport
{
    /// <returns>The sheets written, with their record counts.</returns>
    /// <exception cref="UsageException">A file is missing, not JSON, or not shaped as its table should be.</exception>
    public static List<(string Sheet, int Rows)> Export(string contentDir, string workbook)
    {
        // One entry per sheet: the key is the sheet's name and the value its rows.
        var sheets = new Dictionary<string, object>(StringComparer.Ordinal);
        var written = new List<(string, int)>();
        foreach (var table in SheetLayout.Tables)
        {
            var file = table.PathIn(contentDir);
            if (!File.Exists(file))
            {
                // An optional table without a file gets no sheet and no entry in the result.
                if (table.Required) throw new UsageException($"sheet export: {file}: the file is missing");
                continue;
            }
            // A file holding only `null` parses to a null node; `Records` then refuses it, as its
            // casts to `JsonObject` give null.
            var root = JsonNode.Parse(ContentPacker.ReadTableText(file), documentOptions: TableJson.Options)!;
            var rows = Rows(table, root, file);
            sheets[table.Sheet] = rows;
            // The first row holds the kinds and isn't a record: 4 rows are reported as 3.
            written.Add((table.Sheet, rows.Count - 1));
        }

        var config = new OpenXmlConfiguration
        {
            // The names and the kinds stay in view while scrolling; no filter over the kind row.
            FreezeRowCount = SheetLayout.KindRow,
            AutoFilter = false,
            // Column widths fitted to the text need the writer's fast mode.
            FastMode = true,
            EnableAutoWidth = true,
            MaxWidth = 80,
        };
        var directory = Path.GetDirectoryName(Path.GetFullPath(workbook));
        if (directory != null) Directory.CreateDirectory(directory);
        // Written as every output is (AtomicFile): built beside the target and moved over it, so a
        // failure leaves the old one; a link or a device node at the name is never replaced.
        try
        {
            // The writer updates its archive in place, so it is built in memory first.
            using var built = new MemoryStream();
            built.SaveAs(sheets, printHeader: true, excelType: ExcelType.XLSX, configuration: config);
            // The stream's buffer is usually longer than its content, so only the first `Length`
            // bytes are written; the unused tail would otherwise end up in the file.
            AtomicFile.WriteAllBytes(workbook, built.GetBuffer().AsSpan(0, (int)built.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"sheet export: {workbook}: cannot be written: {e.Message}", e);
        }
        return written;
    }

    /// <summary>The kind row, then a row per record; each row maps a column's header to its cell.</summary>
    private static List<Dictionary<string, object?>> Rows(SheetTable table, JsonNode root, string file)
    {
        var records = Records(table, root, file);
        var shape = new ObjectShape();
        // All records are merged before any column is named, since the last one may still bring a
        // new field, a longer list or a fraction.
        foreach (var (_, record) in records)
            if (record != null) shape.Merge(record, file);

        var columns = new List<(string Header, ColumnKind Kind)>();
        // The key columns come first and their values come from `Records`, not from the record's
        // own fields.
        foreach (var key in table.KeyNames) columns.Add((key, ColumnKind.Key));
        shape.Columns("", columns);

        var rows = new List<Dictionary<string, object?>>(records.Count + 1);
        var kinds = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (header, kind) in columns) kinds[header] = SheetLayout.KindWord(kind);
        rows.Add(kinds);
        foreach (var (keys, record) in records)
        {
            var row = new Dictionary<string, object?>(StringComparer.Ordinal);
            // Gives each row all the headers in column order. A field the record lacks simply
            // stays null, an empty cell.
            foreach (var (header, _) in columns) row[header] = null;
            for (var k = 0; k < keys.Length; k++)
                if (keys[k] is { } key) row[table.KeyNames[k]] = SheetLayout.KeyCell(key);
            if (record != null) shape.Cells(record, "", row);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>The records with their keys; an empty group of a map of maps is a row with its first key alone (and no record).</summary>
    private static List<(string?[] Keys, JsonObject? Record)> Records(SheetTable table, JsonNode root, string file)
    {
        var records = new List<(string?[], JsonObject?)>();
        // Builds the exception without throwing it, so it can stand behind `?? throw` in the
        // expressions below.
        UsageException Bad(string what) => new($"sheet export: {file}: {what}");
        if (table.Shape == TableShape.Object)
        {
            // The whole file is the single record, and it has no key.
            records.Add(([], root as JsonObject ?? throw Bad("the table must be one object")));
            return records;
        }
        // A missing container and one that is JSON `null` both come out as null here and give the
        // same message.
        var container = (root as JsonObject)?[table.Container!] ?? throw Bad($"the table must be an object with \"{table.Container}\"");
        switch (table.Shape)
        {
            case TableShape.List:
                foreach (var item in container as JsonArray ?? throw Bad($"\"{table.Container}\" must be a list"))
                    records.Add(([], item as JsonObject ?? throw Bad($"every item of \"{table.Container}\" must be an object")));
                break;
            case TableShape.Map:
                foreach (var (key, item) in container as JsonObject ?? throw Bad($"\"{table.Container}\" must be an object"))
                    records.Add(([key], item as JsonObject ?? throw Bad($"\"{table.Container}\".{key} must be an object")));
                break;
            default:
                // A map of maps: each record has two keys, the group's and its own.
                foreach (var (key, group) in container as JsonObject ?? throw Bad($"\"{table.Container}\" must be an object"))
                {
                    var items = group as JsonObject ?? throw Bad($"\"{table.Container}\".{key} must be an object");
                    // Without this row an empty group would vanish from the workbook. `"a": {}`
                    // gives the keys `["a", null]`, and `Rows` leaves the second key cell empty.
                    if (items.Count == 0) records.Add(([key, null], null));
                    foreach (var (key2, item) in items)
                        records.Add(([key, key2], item as JsonObject ?? throw Bad($"\"{table.Container}\".{key}.{key2} must be an object")));
                }
                break;
        }
        return records;
    }

    // ---- the columns a table needs: the union of its records' fields, in the order they come ----

    private abstract class Shape
    {
        /// <summary>
        /// Adds this shape's columns under `path`. Call it only when merging is over, as a later
        /// `Merge` could add columns or change a kind.
        /// </summary>
        public abstract void Columns(string path, List<(string, ColumnKind)> columns);

        /// <summary>
        /// Puts the node's values into `row`. The paths must be built just as in `Columns`, or a
        /// value would land under a header that doesn't exist.
        /// </summary>
        public abstract void Cells(JsonNode? node, string path, Dictionary<string, object?> row);

        /// <summary>
        /// The first value seen for a field picks the class. It only creates the shape; the caller
        /// still has to merge that value into it. A JSON `null` is a null node, matches no case and
        /// is refused.
        /// </summary>
        public static Shape Of(JsonNode? node, string at, string file) => node switch
        {
            JsonObject => new ObjectShape(),
            JsonArray => new ListShape(),
            JsonValue v => new ScalarShape(KindOf(v, at, file)),
            _ => throw new UsageException($"sheet export: {file}: {at} is null; the workbook has no cell for it"),
        };

        /// <summary>
        /// A number is `Int` only if it reads as a 64-bit integer: 7 is, while 7.5, 7.0 and
        /// integers beyond that range are `Number`.
        /// </summary>
        protected static ColumnKind KindOf(JsonValue v, string at, string file) => v.GetValueKind() switch
        {
            JsonValueKind.String => ColumnKind.Text,
            JsonValueKind.True or JsonValueKind.False => ColumnKind.Bool,
            JsonValueKind.Number => v.TryGetValue<long>(out _) || IsWhole(v) ? ColumnKind.Int : ColumnKind.Number,
            _ => throw new UsageException($"sheet export: {file}: {at} holds a value the workbook cannot hold"),
        };

        private static bool IsWhole(JsonValue v) => v.TryGetValue<JsonElement>(out var e) && e.TryGetInt64(out _);

        public abstract void Merge(JsonNode? node, string at, string file);

        /// <summary>
        /// The top level has an empty path, so `id` stays `id`, while `gold` under `cost` becomes
        /// `cost.gold`.
        /// </summary>
        protected static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;
    }

    private sealed class ObjectShape : Shape
    {
        /// <summary>
        /// A list, because its order is the column order: fields stand in the order they were first
        /// met over all the records.
        /// </summary>
        private readonly List<(string Key, Shape Shape)> _children = new();

        /// <summary>
        /// Starts the path used in error messages, which then read like `the record.cost.gold`.
        /// </summary>
        public void Merge(JsonNode? node, string file) => Merge(node, "the record", file);

        public override void Merge(JsonNode? node, string at, string file)
        {
            if (node is not JsonObject obj) throw new UsageException($"sheet export: {file}: {at} is not an object in every record");
            foreach (var (key, value) in obj)
            {
                // Dots and brackets are the path syntax of the headers: a key `a.b` would get the
                // same header as `b` inside `a`.
                if (key.Length == 0 || key.IndexOfAny(['.', '[', ']']) >= 0)
                    throw new UsageException($"sheet export: {file}: the key \"{key}\" cannot name a column (no dots or brackets)");
                var i = _children.FindIndex(c => c.Key == key);
                if (i < 0)
                {
                    _children.Add((key, Of(value, Join(at, key), file)));
                    i = _children.Count - 1;
                }
                // Runs for a new child too: `Of` returns an object or list shape that is still
                // empty, and this call fills it.
                _children[i].Shape.Merge(value, Join(at, key), file);
            }
        }

        public override void Columns(string path, List<(string, ColumnKind)> columns)
        {
            foreach (var (key, shape) in _children) shape.Columns(Join(path, key), columns);
        }

        public override void Cells(JsonNode? node, string path, Dictionary<string, object?> row)
        {
            if (node is not JsonObject obj) return;
            // Goes by the merged children, not the record's own fields, and skips those this
            // record doesn't have.
            foreach (var (key, shape) in _children)
                if (obj.TryGetPropertyValue(key, out var value)) shape.Cells(value, Join(path, key), row);
        }
    }

    private sealed class ListShape : Shape
    {
        /// <summary>
        /// The union of the fields of all items at any index; null until a list with an object
        /// turns up. It is never set together with `_scalars`.
        /// </summary>
        private ObjectShape? _items;
        private bool _scalars;
        private int _longest;

        public override void Merge(JsonNode? node, string at, string file)
        {
            if (node is not JsonArray list) throw new UsageException($"sheet export: {file}: {at} is not a list in every record");
            // The longest list of any record decides how many column groups there are; it matters
            // only for lists of objects.
            _longest = Math.Max(_longest, list.Count);
            for (var i = 0; i < list.Count; i++)
            {
                var item = list[i];
                if (item is JsonObject)
                {
                    // The flags outlive one list, so objects in one record and numbers in another
                    // are refused as well. An empty list goes with either.
                    if (_scalars) throw Mixed(at, file);
                    (_items ??= new ObjectShape()).Merge(item, $"{at}[{i}]", file);
                }
                else if (item is JsonValue v && KindOf(v, $"{at}[{i}]", file) == ColumnKind.Int)
                {
                    if (_items != null) throw Mixed(at, file);
                    _scalars = true;
                }
                else throw new UsageException($"sheet export: {file}: {at} holds a list the workbook cannot hold (only whole numbers, or objects)");
            }
        }

        private static UsageException Mixed(string at, string file) => new($"sheet export: {file}: {at} mixes objects and numbers");

        public override void Columns(string path, List<(string, ColumnKind)> columns)
        {
            // Also the case when the list is empty in every record: it still gets its one column,
            // as an int list.
            if (_items == null)
            {
                columns.Add((path, ColumnKind.IntList));
                return;
            }
            // Each index gets the full set of item fields. With a longest list of 2 and items
            // having `id` and `n`, the columns are `x[0].id`, `x[0].n`, `x[1].id`, `x[1].n`.
            for (var i = 0; i < _longest; i++) _items.Columns($"{path}[{i}]", columns);
        }

        public override void Cells(JsonNode? node, string path, Dictionary<string, object?> row)
        {
            if (node is not JsonArray list) return;
            if (_items == null)
            {
                // `[3, 5]` becomes the text `3, 5` in one cell, and an empty list leaves the cell
                // null. `Merge` has let only whole numbers through, so `GetValue<long>` fits each
                // item.
                if (list.Count > 0) row[path] = string.Join(", ", list.Select(n => n!.GetValue<long>().ToString(CultureInfo.InvariantCulture)));
                return;
            }
            // A list shorter than the longest leaves the cells of the remaining indexes null.
            for (var i = 0; i < list.Count; i++) _items.Cells(list[i], $"{path}[{i}]", row);
        }
    }

    private sealed class ScalarShape(ColumnKind kind) : Shape
    {
        /// <summary>
        /// Can widen from `Int` to `Number` while merging, so it is final only after the last
        /// record.
        /// </summary>
        private ColumnKind _kind = kind;

        public override void Merge(JsonNode? node, string at, string file)
        {
            if (node is not JsonValue v) throw new UsageException($"sheet export: {file}: {at} is not a single value in every record");
            var k = KindOf(v, at, file);
            if (k == _kind) return;
            // Whole and fractional numbers may share a column: 1 in one record and 1.5 in another
            // make it `Number`, and a later 2 doesn't turn it back. Any other difference, such as
            // text against a number, is an error.
            if (k is ColumnKind.Int or ColumnKind.Number && _kind is ColumnKind.Int or ColumnKind.Number) _kind = ColumnKind.Number;
            else throw new UsageException($"sheet export: {file}: {at} holds a {SheetLayout.KindWord(k)} where other records hold a {SheetLayout.KindWord(_kind)}");
        }

        public override void Columns(string path, List<(string, ColumnKind)> columns) => columns.Add((path, _kind));

        public override void Cells(JsonNode? node, string path, Dictionary<string, object?> row)
        {
            if (node is not JsonValue v) return;
            // Numbers follow the column's final kind, not their own: in a `Number` column a whole
            // 1 is written as a double like its neighbours.
            row[path] = v.GetValueKind() switch
            {
                JsonValueKind.String => v.GetValue<string>(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ when _kind == ColumnKind.Int => v.GetValue<long>(),
                _ => v.GetValue<double>(),
            };
        }
    }
}
