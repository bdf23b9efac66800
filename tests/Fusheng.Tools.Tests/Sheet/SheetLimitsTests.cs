/*
 * Runs the tool's sheet commands on workbooks and files damaged on purpose and checks the exit
 * code, the message and that nothing was written. A test gets its workbook from Exported, which
 * exports the valid fixture, and changes it either with Edited, which goes through MiniExcel's
 * rows, or with RawEdited, which replaces text in the XML of one sheet. Import then runs the tool
 * with an output folder that no test creates beforehand. The files live in the temp folder that
 * Dispose removes.
 */
using System.IO.Compression;
using System.Text;
using Fusheng.Engine;
using Fusheng.Testing;
using MiniExcelLibs;

namespace Fusheng.Tools.Tests.Sheet;

/// <summary>An import is bounded by what a content table can need, and says what is wrong in the writer's terms.</summary>
public sealed class SheetLimitsTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each case, so StartFresh runs, and a new temp folder is
    /// made, before each test body.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string Exported()
    {
        var path = _temp.File("content.xlsx");
        // A second call in the same test reuses the first export, and a failed export stops the
        // test here rather than in the import it prepares.
        if (!File.Exists(path)) Assert.Equal(0, ToolRun.Of("sheet", "export", Fixtures.Valid, "--out", path).ExitCode);
        return path;
    }

    /// <summary>
    /// The edit gets the sheets by name. List index 0 is the row of kinds, so index i is sheet row
    /// i + 2: the first record, index 1, stands in row 3.
    /// </summary>
    private string Edited(Action<Dictionary<string, List<Dictionary<string, object?>>>> edit)
    {
        var book = SheetTests.ReadBook(Exported());
        edit(book);
        var path = _temp.File("edited.xlsx");
        // SaveAs does not overwrite by default, so a workbook from an earlier call has to go
        // first.
        File.Delete(path);
        // MiniExcel writes a dictionary of name to object as one sheet per entry.
        MiniExcel.SaveAs(path, book.ToDictionary(s => s.Key, s => (object)s.Value));
        return path;
    }

    // The attribute sheet's XML changed by hand, as no spreadsheet program would write it.
    private string RawEdited(Func<string, string> edit)
    {
        var path = _temp.File("raw.xlsx");
        File.Copy(Exported(), path, overwrite: true);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Update);
        var entry = zip.Entries.Single(e => e.FullName == "xl/worksheets/sheet4.xml");
        string xml;
        // The reader must be closed before Delete, because an archive opened for update refuses to
        // delete an entry whose stream is still open.
        using (var reader = new StreamReader(entry.Open())) xml = reader.ReadToEnd();
        Assert.Contains("[id]", xml); // the attribute sheet
        // The entry is made anew instead of written over, since a shorter text would leave the end
        // of the old one behind.
        entry.Delete();
        // Declared after the zip and so disposed before it: the text is flushed into the entry
        // before the archive is saved.
        using var writer = new StreamWriter(zip.CreateEntry("xl/worksheets/sheet4.xml").Open(), new UTF8Encoding(false));
        writer.Write(edit(xml));
        return path;
    }

    private ToolRun Import(string workbook) => ToolRun.Of("sheet", "import", workbook, "--out", _temp.File("out"));

    /// <summary>
    /// The first value picks the arm of the switch in the test below, the second is a part of the
    /// message wanted. "NaN", "Infinity" and "1e400" have no arm of their own and become the cell's
    /// text; 1e400 lies beyond the largest double, about 1.8e308.
    /// </summary>
    public static TheoryData<string, string> Beyond => new()
    {
        { "row 2000000000", "goes on past row 50000" },
        { "whole grid", "columns wide" },
        { "list index", "past [99]" },
        { "deep path", "deeper than 8 names" },
        { "very deep path", "deeper than 8 names" },
        { "NaN", "'NaN' is not a number a table can hold" },
        { "Infinity", "'Infinity' is not a number a table can hold" },
        { "1e400", "'1e400' is not a number a table can hold" },
        { "date", "is formatted as a date (2026-01-05); format the cell as a number" },
    };

    [Theory]
    [MemberData(nameof(Beyond))]
    public void What_no_table_can_need_is_refused_with_its_place_and_nothing_is_written(string kind, string said)
    {
        // A Replace that finds nothing leaves a valid workbook, whose import then fails the exit
        // code assertion, so a changed XML layout does not pass unnoticed.
        var workbook = kind switch
        {
            "row 2000000000" => RawEdited(x => x.Replace("</x:sheetData>", "<x:row r=\"2000000000\"><x:c r=\"A2000000000\" t=\"n\"><x:v>7</x:v></x:c></x:row></x:sheetData>")),
            "whole grid" => RawEdited(x => x.Replace("ref=\"A1:D8\"", "ref=\"A1:XFD1048576\"")),
            "list index" => Edited(b => AddColumn(b, "Extra[2147483647].b", "int")),
            "deep path" => Edited(b => AddColumn(b, string.Join('.', Enumerable.Range(0, 70).Select(i => "n" + i)), "int")),
            "very deep path" => Edited(b => AddColumn(b, string.Join('.', Enumerable.Range(0, 3000).Select(i => "n" + i)), "int")),
            "date" => Edited(b => b["Attribute_Data"][1]["Id"] = new DateTime(2026, 1, 5)),
            _ => Edited(b =>
            {
                // Declares the column a number in the row of kinds, so that the text put into the
                // first record is judged as one.
                b["Attribute_Data"][0]["Id"] = "number";
                b["Attribute_Data"][1]["Id"] = kind;
            }),
        };

        // Started once the workbook is built, so that only the import counts towards the two
        // minutes.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var run = Import(workbook);

        Assert.True(run.ExitCode == ExitCodes.ContentInvalid && run.Out.Contains(said, StringComparison.Ordinal), $"wanted: {said}\n{run}");
        Assert.Contains("Attribute_Data", run.Out);
        // Lines of a .NET stack trace begin this way, so an exception that reaches the output
        // fails the test.
        Assert.DoesNotContain("   at ", run.Out + run.Err);
        Assert.False(Directory.Exists(_temp.File("out")));
        Assert.True(clock.Elapsed < TimeSpan.FromMinutes(2), $"took {clock.Elapsed}");
    }

    /// <summary>A finding about a whole table that points into it (a key the table cannot hold) is placed on the row that holds the key.</summary>
    [Fact]
    public void A_table_error_caused_by_one_row_names_that_row()
    {
        // Row 5 is the third record, after the names and the kinds. The Contains check makes a
        // changed cell layout fail here, since Replace would quietly do nothing.
        var workbook = RawEdited(x =>
        {
            const string three = "<x:c r=\"A5\" t=\"n\" s=\"2\"><x:v>3</x:v></x:c>";
            Assert.Contains(three, x);
            return x.Replace(three, "<x:c r=\"A5\" t=\"str\" s=\"2\"><x:v>three</x:v></x:c>");
        });

        var run = Import(workbook);

        Assert.Equal(ExitCodes.ContentInvalid, run.ExitCode);
        Assert.Contains("error   Attribute_Data row 5, column A ([id]):", run.Out);
        Assert.Contains("$.Attributes.three", run.Out);
    }

    private static void AddColumn(Dictionary<string, List<Dictionary<string, object?>>> book, string header, string kind)
    {
        // Row 0 takes the kind and each record the number 1, a double as MiniExcel reads numbers,
        // so no cell of the new column is empty.
        var rows = book["Attribute_Data"];
        rows[0][header] = kind;
        for (var i = 1; i < rows.Count; i++) rows[i][header] = 1d;
    }

    [Theory]
    [InlineData("content.ods", "PK\u0003\u0004mimetypeapplication/vnd.oasis.opendocument.spreadsheet", "OpenDocument")]
    [InlineData("content.xls", "\u00d0\u00cf\u0011\u00e0\u00a1\u00b1\u001a\u00e1", "old-style Excel")]
    [InlineData("content.csv", "[id],Name\nkey,text\n", ".csv")]
    public void Another_spreadsheet_format_is_asked_to_be_saved_as_xlsx(string name, string head, string said)
    {
        var path = _temp.File(name);
        File.WriteAllBytes(path, head.Select(c => (byte)c).ToArray());

        var run = Import(path);

        Assert.Equal(ExitCodes.BadInput, run.ExitCode);
        Assert.Contains(said, run.Err);
        Assert.Contains("save the workbook as .xlsx", run.Err);
    }

    [Fact]
    public void A_missing_optional_sheet_is_said_and_its_file_left_alone()
    {
        // Unlike a missing Level_Data, which SheetTests expects to fail, this one ends with exit
        // code 0.
        var workbook = Edited(b => b.Remove("arcs"));

        var run = Import(workbook);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("the workbook has no sheet \"arcs\"; arcs.json is left as it is", run.Out);
    }

    [Fact]
    public void Only_plain_files_are_written_by_export_and_import()
    {
        // Named pipes and /dev/zero are Unix things, so on Windows the test passes without
        // checking.
        if (OperatingSystem.IsWindows()) return;
        var fifo = _temp.File("fifo.xlsx");
        FileNodes.MakeFifo(fifo);
        // With --force an existing file may be replaced, yet the pipe must still be refused.
        // Opening a pipe to write can block until someone reads it, so a missed check may show as
        // a hang.
        var export = ToolRun.Of("sheet", "export", Fixtures.Valid, "--out", fifo, "--force");
        Assert.Equal(ExitCodes.BadInput, export.ExitCode);
        Assert.Contains("not a file", export.Err);

        var content = Fixtures.CopyValid(_temp, "target");
        var table = Path.Combine(content, "gamedata", "Attribute_Data.json");
        File.Delete(table);
        // Reading /dev/zero never ends, so the import has to look at the kind of the file before
        // its content.
        File.CreateSymbolicLink(table, "/dev/zero");
        var import = ToolRun.Of("sheet", "import", Exported(), "--out", content);
        Assert.Equal(ExitCodes.BadInput, import.ExitCode);
        Assert.Contains("nothing was written", import.Err);
        // The link itself must still be there, neither followed nor replaced by a plain file.
        Assert.Equal(FileKind.SymbolicLink, FileKinds.Of(table));
    }
}
