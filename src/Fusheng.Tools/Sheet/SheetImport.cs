/*
 * Turns an .xlsx workbook back into the texts of the content's JSON files, collecting problems by
 * sheet, row and column rather than stopping at the first. Read is the way in: it refuses other
 * formats, reads the known sheets within bounds and hands their rows to Table, which parses the
 * columns, builds a record per row and assembles the records in the table's shape. Validate runs
 * over the whole set only when no sheet has an error, and places its findings through _located,
 * which Table fills. The texts reach Files only if validation adds no error either, so check
 * HasErrors before using them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using MiniExcelLibs;
using Fusheng.Engine;

namespace Fusheng.Tools;

/// <summary>A problem of an imported workbook, located as the writer finds it: sheet, row, column.</summary>
/// <param name="Row">The spreadsheet's row number (1 is the header); 0 for the sheet as a whole.</param>
/// <param name="Column">The column's index from 0; -1 when the problem is about the row or the sheet.</param>
internal sealed record SheetProblem(Severity Severity, string Sheet, int Row, int Column, string Header, string Message)
{
    /// <summary>
    /// Row 0 and column -1 are left out of the place, so a finding on a whole sheet reads "Events:
    /// …" and one on a cell "Events row 5, column C (Name): …". The word error is padded to the
    /// width of warning, which keeps the places aligned in a list.
    /// </summary>
    public override string ToString()
    {
        var at = Sheet;
        if (Row > 0) at += $" row {Row}";
        if (Column >= 0) at += $", column {SheetLayout.Letter(Column)}" + (Header.Length > 0 ? $" ({Header})" : "");
        return $"{(Severity == Severity.Error ? "error  " : "warning")} {at}: {Message}";
    }
}

/// <summary>
/// Reads the writers' workbook back into the content files: every sheet of <see cref="SheetLayout"/>
/// rebuilt into its JSON, then the whole checked as <c>validate</c> checks a content folder, each
/// finding placed on the sheet, row and column it comes from.
/// </summary>
internal sealed class SheetImport
{
    /// <summary>
    /// Reading, rebuilding and validation all append here and nothing is removed. Table relies on
    /// that: it compares the count of errors before and after its own work.
    /// </summary>
    private readonly List<SheetProblem> _problems = new();
    // Per sheet: where each record came from, so validation findings can be placed.
    private readonly Dictionary<string, SheetRows> _located = new(StringComparer.Ordinal);

    public IReadOnlyList<SheetProblem> Problems => _problems;

    /// <summary>
    /// Counted afresh at each call, so Read can ask once after the sheets and again after
    /// validation. Warnings do not make an import fail.
    /// </summary>
    public bool HasErrors => _problems.Any(p => p.Severity == Severity.Error);

    /// <summary>The content files rebuilt (file inside the content folder → text); empty when the workbook has errors.</summary>
    public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>The most rows a sheet may have, the first two included: far more than any table needs (the events are under a thousand).</summary>
    public const int MaxRows = 50_000;

    /// <summary>The most columns a sheet may have (the events use under thirty).</summary>
    public const int MaxColumns = 500;

    /// <summary>The largest list index a column may name ("AttributeEffects[99].Value").</summary>
    public const int MaxListIndex = 99;

    /// <summary>The most names a column's path may join ("TimeCondition.MinTime" is two).</summary>
    public const int MaxPathDepth = 8;

    /// <exception cref="UsageException">The file is missing or not a workbook at all.</exception>
    public static SheetImport Read(string workbook)
    {
        if (!File.Exists(workbook)) throw new UsageException($"sheet import: {workbook}: the file is missing");
        // A fifo would be waited on for ever, a device read without end.
        if (FileKinds.OfTarget(workbook) is not (FileKind.Regular or FileKind.Unknown) and var kind)
            throw new UsageException($"sheet import: {workbook}: it is {FileKinds.Describe(kind)}, not a file");
        // Asked only after the check on the kind of file, since it opens the file and reads its
        // first bytes.
        if (OtherFormat(workbook) is { } format)
            throw new UsageException($"sheet import: {workbook}: {format}; save the workbook as .xlsx (Excel workbook) and import that");
        var import = new SheetImport();
        List<string> names;
        try
        {
            // The first real parse of the file. A zip that is no workbook passes OtherFormat and
            // fails here, where the failure becomes a UsageException that keeps the cause inside
            // it.
            names = MiniExcel.GetSheetNames(workbook);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new UsageException($"sheet import: {workbook}: not a workbook that can be read ({e.GetType().Name}: {e.Message})", e);
        }

        // Names are compared exactly, case included: a known sheet whose name was retyped in
        // another case is warned about here and then reported below as missing.
        foreach (var name in names)
            if (!SheetLayout.Tables.Any(t => t.Sheet == name))
                import.Warn(name, 0, -1, "", "not a sheet of the content; ignored");

        // Keyed by file name, and filled only by sheets that were rebuilt. An optional sheet that
        // is absent leaves no entry, so its file is not among the results.
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var table in SheetLayout.Tables)
        {
            if (!names.Contains(table.Sheet))
            {
                if (table.Required) import.Error(table.Sheet, 0, -1, "", $"the workbook has no sheet \"{table.Sheet}\" (it holds {table.File})");
                else import.Warn(table.Sheet, 0, -1, "", $"the workbook has no sheet \"{table.Sheet}\"; {table.File} is left as it is");
                // The loop goes on to the next table after a missing or broken sheet, so one run
                // reports the problems of all the sheets.
                continue;
            }
            // Position r in this list stands for spreadsheet row r + 1; the row numbers in the
            // messages are worked out from it.
            var rows = new List<IDictionary<string, object?>>();
            try
            {
                // Read through bounds: a row numbered in the billions, a sheet sized to the whole
                // grid, a million rows would otherwise be read whole before anything is said.
                foreach (IDictionary<string, object?> row in MiniExcel.Query(workbook, useHeaderRow: false, sheetName: table.Sheet))
                {
                    // The query yields rows as they are read, so leaving the loop also ends the
                    // reading. A row of 500 columns passes, one of 501 stops the sheet.
                    if (row.Count > MaxColumns)
                    {
                        import.Error(table.Sheet, rows.Count + 1, -1, "", $"the sheet is {row.Count} columns wide (to column {SheetLayout.Letter(row.Count - 1)}); a table has at most {MaxColumns}: delete the columns after the last one used");
                        break;
                    }
                    // Tested before the row is added: row 50,000 is kept, and the arrival of one
                    // more raises the error. The limit in the message subtracts the rows above the
                    // first record.
                    if (rows.Count == MaxRows)
                    {
                        import.Error(table.Sheet, MaxRows + 1, -1, "", $"the sheet goes on past row {MaxRows}; a table has at most {MaxRows - SheetLayout.FirstDataRow + 1} records: delete the rows after the last one used");
                        break;
                    }
                    rows.Add(row);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                import.Error(table.Sheet, 0, -1, "", $"the sheet cannot be read ({e.GetType().Name}: {e.Message})");
                continue;
            }
            // The two breaks above leave a cut-off list of rows. Without this test it would be
            // rebuilt as if it were the whole table, and add misleading errors to the real one.
            if (import.Problems.Any(p => p.Sheet == table.Sheet && p.Severity == Severity.Error)) continue;
            // Table gives null when it has recorded errors for the sheet, so a text is written
            // only for a table that was rebuilt in full.
            if (import.Table(table, rows) is { } root) texts[table.File] = TableText.Write(root, table.InlineDepth);
        }
        // Must come before Validate, which looks up the game tables' texts by index and would
        // throw for a sheet that failed and left no text.
        if (import.HasErrors) return import;

        import.Validate(texts);
        // All or nothing: one validation error anywhere leaves Files empty, so a caller cannot
        // write a part of a set that was checked as a whole.
        if (!import.HasErrors) foreach (var (file, text) in texts) import.Files[file] = text;
        return import;
    }

    // ---- one sheet back into its table ----

    private JsonNode? Table(SheetTable table, List<IDictionary<string, object?>> rows)
    {
        // Taken first so that the test at the end sees only the errors this sheet adds, not those
        // of sheets read before it.
        var before = _problems.Count(p => p.Severity == Severity.Error);
        // Guards rows[0] and rows[1] below, the column names and the kinds; an empty sheet ends
        // here too.
        if (rows.Count < SheetLayout.KindRow)
        {
            Error(table.Sheet, 0, -1, "", "the sheet has lost its first two rows (the column names and what each holds)");
            return null;
        }
        var columns = Columns(table, rows[0], rows[1]);
        if (columns == null) return null;

        var located = new SheetRows(columns.Select(c => (c.Index, c.Header)).ToList());
        // Stored under the sheet's name, which Validate matches against the table named in a
        // finding. It is registered while still empty and filled row by row below.
        _located[table.Sheet] = located;
        var records = new List<(string[] Keys, JsonObject Record, int Row)>();
        for (var r = SheetLayout.FirstDataRow - 1; r < rows.Count; r++)
        {
            var row = rows[r];
            var number = r + 1;
            // Only the recognised columns count: a row with a stray note in an unnamed column is
            // still blank and is skipped. Blank rows between records are therefore allowed, and
            // the numbers of later rows stay true.
            if (columns.All(c => IsEmpty(Cell(row, c.Index)))) continue;
            var keys = new string[table.KeyCount];
            var ok = true;
            // Skipping by count works because Columns has made sure that the first KeyCount
            // columns are the keys and that no key comes after them.
            var fields = columns.Skip(table.KeyCount).ToList();
            // A type with no achievements yet: its first key alone on a row keeps it in the table.
            if (table.Shape == TableShape.MapOfMaps && KeyText(Cell(row, columns[0].Index)) is { } group
                && KeyText(Cell(row, columns[1].Index)) == null && fields.All(c => IsEmpty(Cell(row, c.Index))))
            {
                // A key array shorter than KeyCount is the sign by which Assemble knows an empty
                // group. With two keys, a row holding only 5 gives ["5"] and ends as "5": {}.
                records.Add(([group], new JsonObject(), number));
                continue;
            }
            for (var k = 0; k < keys.Length; k++)
            {
                var c = columns[k];
                var key = KeyText(Cell(row, c.Index));
                if (key == null)
                {
                    // The loop carries on after an empty key, so a row lacking both of its keys
                    // gets an error for each. The gap stays null in keys, which is why the row
                    // must not go past the test on ok below.
                    Error(table.Sheet, number, c.Index, c.Header, "the key is empty: every row needs its id");
                    ok = false;
                }
                else keys[k] = key;
            }
            // Built even when a key is missing, so that the bad cells of the same row are reported
            // in the same run.
            var record = Record(table, fields, row, number);
            if (record == null || !ok) continue;
            records.Add((keys, record, number));
            located.Add(number, keys, record);
        }
        // One bad row drops the whole table. Assembling the good rows alone would yield a file
        // that had silently lost records.
        if (_problems.Count(p => p.Severity == Severity.Error) > before) return null;
        // The last key column is where Assemble reports a repeated key. Tables without keys pass
        // null, and their shapes return before it is used.
        return Assemble(table, records, table.KeyCount > 0 ? columns[table.KeyCount - 1] : null);
    }

    /// <summary>
    /// Index is the position in the sheet from 0, which can be larger than the position in the list
    /// because blank columns are skipped. Path is empty for a key column.
    /// </summary>
    private sealed record Column(int Index, string Header, ColumnKind Kind, Segment[] Path);

    /// <summary>
    /// One name of a path. Index is -1 for a plain field and the item's number for a list item:
    /// "AttributeEffects[2].Value" is (AttributeEffects, 2) then (Value, -1).
    /// </summary>
    private readonly record struct Segment(string Name, int Index);

    /// <summary>
    /// Pairs each header with the kind beneath it. A bad column is reported and passed over so that
    /// the rest are still checked, but a single one makes the result null, as the rows cannot be
    /// read without a full set of columns.
    /// </summary>
    private List<Column>? Columns(SheetTable table, IDictionary<string, object?> headers, IDictionary<string, object?> kinds)
    {
        var columns = new List<Column>();
        var ok = true;
        // Only the count is used: cells are fetched by position through Cell, so the header row's
        // width sets how many columns are looked at.
        var letters = headers.Keys.ToList();
        for (var i = 0; i < letters.Count; i++)
        {
            var header = (Cell(headers, i) as string ?? Convert.ToString(Cell(headers, i), CultureInfo.InvariantCulture) ?? "").Trim();
            var word = Convert.ToString(Cell(kinds, i), CultureInfo.InvariantCulture) ?? "";
            if (header.Length == 0 && word.Length == 0) continue;
            var kind = SheetLayout.KindOf(word);
            if (kind == null)
            {
                Error(table.Sheet, SheetLayout.KindRow, i, header, $"'{word}' is not a kind of column (key, int, number, bool, text, int list)");
                ok = false;
                continue;
            }
            // A key's header is a mere label, as key values become property names in Assemble, so
            // it need not be a valid path. Other headers say where the value goes in the record.
            var path = kind == ColumnKind.Key ? [] : ParsePath(header);
            if (path == null)
            {
                Error(table.Sheet, SheetLayout.HeaderRow, i, header, "not a field name (names joined by dots, a list's item as name[0])");
                ok = false;
                continue;
            }
            // Record pads a list with nulls up to the index named and makes an object for each
            // name, so an unbounded header could ask for a huge structure on every row. [99] and
            // eight names pass; [100] or nine names do not.
            if (path.Length > MaxPathDepth || path.Any(p => p.Index > MaxListIndex))
            {
                Error(table.Sheet, SheetLayout.HeaderRow, i, Short(header),
                    $"the field's path goes deeper than {MaxPathDepth} names or names a list item past [{MaxListIndex}]; no table has such a field");
                ok = false;
                continue;
            }
            // Two columns with one header would write to the same field of the record, the later
            // one silently replacing the earlier.
            if (columns.Any(c => c.Header == header))
            {
                Error(table.Sheet, SheetLayout.HeaderRow, i, header, "a second column of this name");
                ok = false;
                continue;
            }
            columns.Add(new Column(i, header, kind.Value, path));
        }
        // Counts the keys at the left edge, then looks for any further right. With two keys
        // expected, the kinds key, int, key give a count of 1 and fail. This is skipped after an
        // earlier error, because a column left out would make the count misleading.
        var keyColumns = columns.TakeWhile(c => c.Kind == ColumnKind.Key).Count();
        if (ok && (keyColumns != table.KeyCount || columns.Skip(keyColumns).Any(c => c.Kind == ColumnKind.Key)))
        {
            Error(table.Sheet, SheetLayout.KindRow, -1, "",
                table.KeyCount == 0 ? "this sheet has no key columns" : $"this sheet begins with {table.KeyCount} key column(s) ({string.Join(", ", table.KeyNames)}) and has no others");
            ok = false;
        }
        return ok ? columns : null;
    }

    /// <summary>
    /// Splits the header at its dots and each part at its first bracket; null means it is not a
    /// path. "TimeCondition.MinTime" gives two plain segments, while "A..B", "[0]", "A[x]" and
    /// "A[0]B" are refused.
    /// </summary>
    private static Segment[]? ParsePath(string header)
    {
        if (header.Length == 0) return null;
        var segments = new List<Segment>();
        foreach (var part in header.Split('.'))
        {
            var open = part.IndexOf('[');
            if (open < 0)
            {
                if (part.Length == 0 || part.Contains(']')) return null;
                segments.Add(new Segment(part, -1));
                continue;
            }
            // NumberStyles.None takes digits only, so "[-1]" is refused and cannot be mistaken for
            // the -1 that marks a plain name. It refuses blanks inside the brackets as well.
            if (open == 0 || !part.EndsWith(']')
                || !int.TryParse(part[(open + 1)..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                return null;
            segments.Add(new Segment(part[..open], index));
        }
        return segments.ToArray();
    }

    /// <summary>One row's record, its fields in the order of the columns.</summary>
    private JsonObject? Record(SheetTable table, List<Column> columns, IDictionary<string, object?> row, int number)
    {
        // A list item exists when any of its cells is filled; an item left all empty is no item.
        var filledItems = new HashSet<string>(StringComparer.Ordinal);
        // A pass of its own, because an item's first column may be empty while a later one is
        // filled. Each indexed segment on the path of a filled cell is noted, so a filled
        // "A[1].B[0].C" marks both A[1] and A[1].B[0].
        foreach (var c in columns)
            if (!IsEmpty(Cell(row, c.Index)))
                for (var s = 0; s < c.Path.Length; s++)
                    if (c.Path[s].Index >= 0) filledItems.Add(ItemKey(c.Path, s));

        var record = new JsonObject();
        var ok = true;
        foreach (var c in columns)
        {
            var present = true;
            JsonNode parent = record;
            // Walks down to the object that will hold the field, making what is missing on the
            // way. The last segment is left out, as it names the field itself.
            for (var s = 0; s < c.Path.Length - 1 && present; s++)
            {
                var seg = c.Path[s];
                if (seg.Index < 0)
                {
                    parent = ChildObject((JsonObject)parent, seg.Name);
                    continue;
                }
                // The list is made before its item is looked up, so a record with no filled items
                // gets an empty list rather than lacking the field.
                var list = ChildList((JsonObject)parent, seg.Name);
                if (!filledItems.Contains(ItemKey(c.Path, s)))
                {
                    // Cells of an absent item are passed over before Value sees them; otherwise
                    // its empty number cells would be reported as missing.
                    present = false;
                    break;
                }
                while (list.Count <= seg.Index) list.Add(null);
                // The padding above leaves nulls for items not met so far, and this turns the one
                // needed into an object. With only [2] filled the list is null, null, {…}, which
                // the check at the end of the method catches.
                parent = list[seg.Index] ??= new JsonObject();
            }
            if (!present) continue;

            var last = c.Path[^1];
            var (value, problem) = Value(c.Kind, Cell(row, c.Index));
            if (problem != null)
            {
                Error(table.Sheet, number, c.Index, c.Header, problem);
                ok = false;
                // Goes on to the next cell, so all the unreadable cells of a row are reported
                // together.
                continue;
            }
            if (last.Index < 0)
            {
                ((JsonObject)parent)[last.Name] = value;
                continue;
            }
            // A list of single values item by item ("Events[0]") is not a layout the export writes.
            Error(table.Sheet, SheetLayout.HeaderRow, c.Index, c.Header, "a column names a list item but not a field of it");
            ok = false;
        }
        if (!ok) return null;

        // An item left empty between filled ones would shift the rest: say so rather than guess.
        foreach (var c in columns)
            for (var s = 0; s < c.Path.Length; s++)
                if (c.Path[s].Index >= 0 && FindList(record, c.Path, s) is { } list && list.Any(item => item == null))
                {
                    Error(table.Sheet, number, c.Index, c.Header, $"{Describe(c.Path, s)}: an item is left empty before a filled one; fill the items from [0] on");
                    // Stops at the first gap found, since each column of the same list would
                    // report it again.
                    return null;
                }
        return record;
    }

    /// <summary>
    /// Spells the path up to and including segment upTo, outer indexes too, so that A[0].B[0] and
    /// A[1].B[0] stay different items in the set.
    /// </summary>
    private static string ItemKey(Segment[] path, int upTo) =>
        string.Join('.', path.Take(upTo + 1).Select(p => p.Index >= 0 ? $"{p.Name}[{p.Index}]" : p.Name));

    /// <summary>
    /// Names the list itself: earlier segments keep their index and the last loses it, as in
    /// "A[1].B".
    /// </summary>
    private static string Describe(Segment[] path, int at) =>
        string.Join('.', path.Take(at).Select(p => p.Index >= 0 ? $"{p.Name}[{p.Index}]" : p.Name).Append(path[at].Name));

    /// <summary>
    /// Follows the path without creating anything. Indexes before the last segment are stepped
    /// into, the one at the end is not, so the result is the list and not its item. A missing name,
    /// a null item or an index past the end gives null.
    /// </summary>
    private static JsonArray? FindList(JsonObject record, Segment[] path, int at)
    {
        JsonNode? node = record;
        for (var s = 0; s <= at; s++)
        {
            node = (node as JsonObject)?[path[s].Name];
            if (s < at && path[s].Index >= 0) node = (node as JsonArray) is { } l && path[s].Index < l.Count ? l[path[s].Index] : null;
        }
        return node as JsonArray;
    }

    /// <summary>
    /// Returns the object already there, so columns that share a prefix, or rows that share a first
    /// key, fill the same one. A missing name is added at the end, which keeps fields in the order
    /// they are first met.
    /// </summary>
    private static JsonObject ChildObject(JsonObject parent, string name)
    {
        if (parent[name] is JsonObject existing) return existing;
        var made = new JsonObject();
        parent[name] = made;
        return made;
    }

    private static JsonArray ChildList(JsonObject parent, string name)
    {
        if (parent[name] is JsonArray existing) return existing;
        var made = new JsonArray();
        parent[name] = made;
        return made;
    }

    /// <summary>
    /// Turns a cell into JSON by the column's kind. A null Problem means success; otherwise Value
    /// is null and Problem is the message for the writer. Text and int lists are settled in the
    /// first switch because an empty cell is valid for them; the kinds after it need a value.
    /// </summary>
    private static (JsonNode? Value, string? Problem) Value(ColumnKind kind, object? cell)
    {
        var text = cell as string;
        switch (kind)
        {
            case ColumnKind.Text:
                // An empty cell becomes an empty string, not a missing field. A number typed in a
                // text column is written as it looks, 12 and not 12.0, and text keeps its outer
                // spaces.
                return cell switch
                {
                    null => (JsonValue.Create(""), null),
                    string s => (JsonValue.Create(s), null),
                    double d => (JsonValue.Create(NumberText(d)), null),
                    _ => (JsonValue.Create(Convert.ToString(cell, CultureInfo.InvariantCulture) ?? ""), null),
                };
            case ColumnKind.IntList:
                if (cell is DateTime day) return (null, $"'{NumberText(day.ToOADate())}' is formatted as a date ({day:yyyy-MM-dd}); format the cell as a number or text");
                var items = new JsonArray();
                if (cell is double one)
                {
                    // A cell holding a single number arrives as a double and not as text: 8
                    // becomes [8], while 8.5 is refused rather than cut to 8.
                    if (!IsWhole(one)) return (null, $"'{NumberText(one)}' is not a list of whole numbers");
                    items.Add((long)one);
                    return (items, null);
                }
                // Accepts full-width commas and semicolons along with the plain ones. Empty pieces
                // are dropped, so "8, 9" and "8,,9" both give [8, 9], and an empty cell gives an
                // empty list.
                foreach (var part in (text ?? "").Split([',', '，', ' ', ';', '；'], StringSplitOptions.RemoveEmptyEntries))
                {
                    if (!long.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                        return (null, $"'{text}' is not a list of whole numbers (write them as 8, 9)");
                    items.Add(n);
                }
                return (items, null);
        }

        if (IsEmpty(cell)) return (null, $"the cell is empty; it needs {(kind == ColumnKind.Bool ? "TRUE or FALSE" : "a number")}");
        if (cell is DateTime date)
        {
            // The spreadsheet shows a date where the writer typed a number: say what it holds.
            return (null, $"'{NumberText(date.ToOADate())}' is formatted as a date ({date:yyyy-MM-dd}); format the cell as a number");
        }
        switch (kind)
        {
            case ColumnKind.Int:
                // Spreadsheet numbers come as doubles: 3 is written as the integer 3, and 3.5
                // falls through to the error. Digits stored as text are accepted by the next line.
                if (cell is double d && IsWhole(d)) return (JsonValue.Create((long)d), null);
                if (text != null && long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole)) return (JsonValue.Create(whole), null);
                return (null, $"'{Shown(cell)}' is not a whole number");
            case ColumnKind.Number:
                if (cell is double x && double.IsFinite(x)) return (JsonValue.Create(x), null);
                // Float style allows an exponent but no thousands separator: "1e3" is 1000 and
                // "1,000" is refused. "NaN" and values too large for a double can parse without
                // being finite, and JSON has no number for them, hence the second test.
                if (text != null && double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
                    return double.IsFinite(y) ? (JsonValue.Create(y), null) : (null, $"'{Shown(cell)}' is not a number a table can hold (it must be finite)");
                return (null, $"'{Shown(cell)}' is not a number");
            // Bool is what remains, since Table hands Record only the columns after the keys. The
            // words true and false are taken in any case; 1 and 0 are not.
            default:
                if (cell is bool b) return (JsonValue.Create(b), null);
                if (text != null && bool.TryParse(text.Trim(), out var parsed)) return (JsonValue.Create(parsed), null);
                return (null, $"'{Shown(cell)}' is not TRUE or FALSE");
        }
    }

    // What a file that is not an .xlsx workbook is, by its name and its first bytes; null for a workbook.
    private static string? OtherFormat(string path)
    {
        var extension = Path.GetExtension(path).ToLowerInvariant();
        var head = new byte[8];
        int read;
        try
        {
            using var stream = File.OpenRead(path);
            // A file shorter than the buffer gives a smaller count instead of an exception. The
            // tests below ask for at least four bytes before they trust what is in head.
            read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // the reader says what is wrong
        }
        var zip = read >= 4 && head[0] == 'P' && head[1] == 'K' && head[2] == 3 && head[3] == 4;
        // Comes before the test on zip because an .ods file is a zip archive too and would pass as
        // a workbook.
        if (extension == ".ods") return "it is an OpenDocument spreadsheet (.ods)";
        // Either the name or the first bytes are enough, so an old workbook merely renamed to
        // .xlsx is recognised as well.
        if (extension is ".xls" || read >= 4 && head[0] == 0xD0 && head[1] == 0xCF && head[2] == 0x11 && head[3] == 0xE0) return "it is an old-style Excel workbook (.xls)";
        if (extension is ".csv" or ".tsv" or ".txt") return "it is a text file of one sheet (.csv), and the content needs every sheet";
        if (!zip) return "it is not a workbook that can be read";
        return null;
    }

    // A header as an error shows it: a few dozen characters at most.
    private static string Short(string header) => header.Length <= 60 ? header : header[..57] + "…";

    /// <summary>
    /// Below 9e15 a double holds each whole number exactly, so the casts to long made after this
    /// test lose nothing. NaN and the infinities fail the first comparison.
    /// </summary>
    private static bool IsWhole(double d) => Math.Abs(d) < 9e15 && d == Math.Floor(d);

    /// <summary>
    /// Whole numbers are written without exponent or fraction, others in the round-trip form, so a
    /// message shows the value the cell really holds.
    /// </summary>
    private static string NumberText(double d) => IsWhole(d) ? ((long)d).ToString(CultureInfo.InvariantCulture) : d.ToString("R", CultureInfo.InvariantCulture);

    private static string Shown(object? cell) => cell is double d ? NumberText(d) : Convert.ToString(cell, CultureInfo.InvariantCulture) ?? "";

    /// <summary>
    /// A key typed as the number 1203 and one stored as the text " 1203 " both give "1203", so the
    /// cell's format does not change the id or hide a duplicate. Blank text counts as no key.
    /// </summary>
    private static string? KeyText(object? cell) => cell switch
    {
        null => null,
        double d when IsWhole(d) => ((long)d).ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        string s when s.Trim().Length > 0 => s.Trim(),
        string => null,
        _ => Convert.ToString(cell, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Puts the records in the table's shape: the lone record itself, a list in row order, or a map
    /// nested by the keys. List and map are wrapped in an object under the container's name. Errors
    /// recorded here also make the result null or stop the import through HasErrors.
    /// </summary>
    private JsonNode? Assemble(SheetTable table, List<(string[] Keys, JsonObject Record, int Row)> records, Column? keyColumn)
    {
        switch (table.Shape)
        {
            case TableShape.Object:
                if (records.Count != 1)
                {
                    // With several rows the error points at the second record, the first one too
                    // many; with none there is no row to name, so it falls on the sheet.
                    Error(table.Sheet, records.Count > 1 ? records[1].Row : 0, -1, "", "this sheet holds exactly one row: the table is one record");
                    return null;
                }
                return records[0].Record;
            case TableShape.List:
                return new JsonObject { [table.Container!] = new JsonArray(records.Select(r => (JsonNode?)r.Record).ToArray()) };
        }

        var container = new JsonObject();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (keys, record, row) in records)
        {
            // The full key is compared, so 1 / 101 and 2 / 101 may stand side by side. A lone
            // group 5 differs from 5 / 101 as well, but the same group alone on two rows is a
            // duplicate.
            var id = string.Join(" / ", keys);
            if (seen.TryGetValue(id, out var first))
            {
                Error(table.Sheet, row, keyColumn!.Index, keyColumn.Header, $"the key {id} is used again (first in row {first})");
                continue;
            }
            seen[id] = row;
            if (keys.Length < table.KeyCount)
            {
                // Makes the group if it is not there yet and leaves it alone if rows above have
                // filled it, so the lone row may stand anywhere in the sheet.
                ChildObject(container, keys[0]);
                continue;
            }
            var parent = container;
            // Goes down through all keys but the last: ["1", "101"] puts the record at
            // container["1"]["101"]. With one key the loop does not run.
            for (var k = 0; k < keys.Length - 1; k++) parent = ChildObject(parent, keys[k]);
            parent[keys[^1]] = record;
        }
        return new JsonObject { [table.Container!] = container };
    }

    // ---- validation, placed back on the sheets ----

    private void Validate(Dictionary<string, string> texts)
    {
        var tables = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in ContentLayout.GameDataAssets) tables[name] = texts[SheetLayout.Tables.First(t => t.Sheet == name).File];
        // The two texts fetched with GetValueOrDefault are null when their sheet was not in the
        // workbook, while the game tables above must all be present.
        var source = ContentSource.FromTexts("the workbook", tables,
            texts.GetValueOrDefault(SheetLayout.Tables.First(t => t.Sheet == Core.GameConst.AppSdkAdId).File),
            texts.GetValueOrDefault(ArcRegistry.FileName));
        var report = ContentValidator.Validate(source);
        foreach (var p in report.Problems)
        {
            // A table without a sheet of its own gives row 0 and column -1, and its finding is
            // then placed by words alone.
            var (row, column, header) = _located.TryGetValue(p.Table, out var rows) ? rows.Locate(p.Record, p.Field) : (0, -1, "");
            // A finding about the whole table whose message points into it ("at $.Attributes.three":
            // a key the table cannot hold) is placed on the row that holds that key.
            if (row == 0 && rows is not null && JsonPathIn(p.Message) is { } path) (row, column, header) = rows.LocateKeys(path);
            // Where no row holds the finding (a week, a tier, the table), it keeps validate's own words for the place.
            var place = row == 0 ? string.Join(' ', new[] { p.Record, p.Field }.Where(s => s.Length > 0))
                : column < 0 ? p.Field
                : "";
            var what = place.Length > 0 ? $"{place}: {p.Message}" : p.Message;
            // The severity is carried over, so an error found by validation turns HasErrors true
            // and keeps Files empty.
            _problems.Add(new SheetProblem(p.Severity, p.Table, row, column, header, what));
        }
    }

    // The parts of the first JSON path in a message ("at $.GameEvents.5.TimeEffect"), the container left out.
    private static string[]? JsonPathIn(string message)
    {
        // The path ends at a blank or a closing parenthesis. "$.GameEvents.5.TimeEffect" gives
        // ["5", "TimeEffect"]; a path that names only the container gives null, as it points at no
        // row.
        var match = System.Text.RegularExpressions.Regex.Match(message, @"\$\.([^\s)]+)");
        if (!match.Success) return null;
        var parts = match.Groups[1].Value.Split('.', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length > 1 ? parts[1..] : null;
    }

    private void Error(string sheet, int row, int column, string header, string message) =>
        _problems.Add(new SheetProblem(Severity.Error, sheet, row, column, header, message));

    private void Warn(string sheet, int row, int column, string header, string message) =>
        _problems.Add(new SheetProblem(Severity.Warning, sheet, row, column, header, message));

    /// <summary>
    /// Rows are keyed by column letter. A cell the row does not have reads as null, the same as an
    /// empty one, so short rows need no special care.
    /// </summary>
    private static object? Cell(IDictionary<string, object?> row, int index) =>
        row.TryGetValue(SheetLayout.Letter(index), out var v) ? v : null;

    private static bool IsEmpty(object? cell) => cell == null || cell is string s && s.Trim().Length == 0;

    /// <summary>Which row holds which record of a sheet, to place the findings of <c>validate</c>.</summary>
    private sealed class SheetRows(List<(int Index, string Header)> columns)
    {
        /// <summary>
        /// In sheet order, with an empty key array for tables that have no keys. The records are
        /// the very objects assembled into the table, not copies.
        /// </summary>
        private readonly List<(int Row, string[] Keys, JsonObject Record)> _rows = new();

        public void Add(int row, string[] keys, JsonObject record) => _rows.Add((row, keys, record));

        /// <summary>
        /// The row of a record named as validate names it ("event 1203", "arc 苏小蛮", "type 5") and
        /// the column of a field ("TimeCondition.MinTime", "DirectJumpEvents[1]").
        /// </summary>
        public (int Row, int Column, string Header) Locate(string record, string field)
        {
            var row = 0;
            // Splits at the last blank: "event 1203" gives the word event and the id 1203. A
            // record name without a blank cannot be looked up and leaves the row at 0.
            var space = record.LastIndexOf(' ');
            if (space > 0)
            {
                var word = record[..space];
                var id = record[(space + 1)..];
                foreach (var (number, keys, r) in _rows)
                {
                    // "type" names a group, so it is compared with the first of several keys and
                    // lands on the group's first row. Other words are compared with the last key,
                    // then with the record's Id or Person, which serves tables without keys.
                    var match = word == "type" ? keys.Length > 1 && keys[0] == id
                        : keys.Length > 0 && keys[^1] == id
                          || Text(r["Id"]) == id || Text(r["Person"]) == id;
                    if (!match) continue;
                    row = number;
                    break;
                }
                if (row == 0 && word == "arc")
                    foreach (var (number, _, r) in _rows)
                        if (Text(r["Person"]) == record["arc ".Length..]) row = number;
                // A table that is one record names its parts ("attribute 4" of InitAttributesMax).
                if (row == 0 && _rows.Count == 1 && _rows[0].Keys.Length == 0)
                {
                    // The only row must be the one meant, and the id then names a part of the
                    // field: field F with "attribute 4" looks for a column F.4 or one beneath it.
                    row = _rows[0].Row;
                    if (field.Length > 0 && Find(field + "." + id) is { } part) return (row, part.Index, part.Header);
                }
            }
            if (row == 0 || field.Length == 0) return (row, -1, "");

            // The field's own column; a list of numbers is one column ("DirectJumpEvents[1]" → DirectJumpEvents);
            // a field that stands for several columns points at the first of them.
            var bare = System.Text.RegularExpressions.Regex.Replace(field, @"\[\d+\]$", "");
            // Tried from the most exact to the loosest: the full name, the name without its final
            // index, then the first column beneath the field. A default tuple has a null Header,
            // which serves as the sign for not found.
            var column = columns.FirstOrDefault(c => c.Header == field);
            if (column.Header == null) column = columns.FirstOrDefault(c => c.Header == bare);
            if (column.Header == null && Find(field) is { } first) column = first;
            return column.Header == null ? (row, -1, "") : (row, column.Index, column.Header);
        }

        /// <summary>The row whose keys begin the path (["5", "TimeEffect"], ["1", "101"]) and the column of what follows them.</summary>
        public (int Row, int Column, string Header) LocateKeys(string[] path)
        {
            foreach (var (number, keys, _) in _rows)
            {
                // The length test must come before the slice, which would throw on a path shorter
                // than the keys.
                if (keys.Length == 0 || keys.Length > path.Length || !keys.SequenceEqual(path[..keys.Length], StringComparer.Ordinal)) continue;
                var field = string.Join('.', path[keys.Length..]);
                if (field.Length > 0 && Find(System.Text.RegularExpressions.Regex.Replace(field, @"\[\d+\]$", "")) is { } column)
                    return (number, column.Index, column.Header);
                // Nothing follows the keys, or no column matches what does, so the finding goes to
                // the first column, where the row's key begins.
                return (number, columns.Count > 0 ? columns[0].Index : -1, columns.Count > 0 ? columns[0].Header : "");
            }
            return (0, -1, "");
        }

        private (int Index, string Header)? Find(string prefix)
        {
            // The prefix must end at a dot or a bracket: "Time" finds "Time.Min" or "Time[0].Min"
            // but not "TimeEffect". The leftmost match wins.
            foreach (var c in columns)
                if (c.Header == prefix || c.Header.StartsWith(prefix + ".", StringComparison.Ordinal) || c.Header.StartsWith(prefix + "[", StringComparison.Ordinal))
                    return c;
            return null;
        }

        /// <summary>
        /// Drops the quotes of the JSON form, so an Id held as the number 1203 and one held as the
        /// text "1203" compare alike. Objects, lists and missing fields give null, which equals no
        /// id.
        /// </summary>
        private static string? Text(JsonNode? node) => node is JsonValue v ? v.ToJsonString().Trim('"') : null;
    }
}
