/*
 * Follows content through the workbook and back: export to xlsx, an optional edit of the cells,
 * import into a folder. The tool is run through ToolRun, and the tests look at exit codes,
 * messages and the files left behind. Edits go through ReadBook, which turns each sheet into a
 * list of rows keyed by column name, with the row of kinds first; the changed book is saved under
 * a new name and imported. SheetLimitsTests uses ReadBook as well, so a change to its row order
 * shifts the indexes in both classes.
 */
using Fusheng.Engine;
using Fusheng.Testing;
using MiniExcelLibs;

namespace Fusheng.Tools.Tests.Sheet;

public class SheetTests
{
    /// <summary>
    /// Runs again for each test case, as xUnit creates a new instance for each.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>Every file the workbook carries, relative to the content folder.</summary>
    private static IEnumerable<string> ContentFiles(string content) =>
        SheetLayout.Tables.Select(t => t.File).Where(f => File.Exists(Path.Combine(content, f)));

    [Fact]
    public void The_shipped_content_comes_back_from_the_workbook_byte_for_byte()
    {
        var shipped = Fixtures.ShippedContent;
        if (shipped == null) return; // built outside the repository
        // A fresh temp folder per round keeps the second export from meeting the first one's
        // workbook, which it would not replace without --force.
        foreach (var content in new[] { shipped, Fixtures.Valid })
        {
            using var temp = new TempFolder();
            var export = ToolRun.Of("sheet", "export", content, "--out", temp.File("content.xlsx"));
            Assert.True(export.ExitCode == 0, export.ToString());
            var import = ToolRun.Of("sheet", "import", temp.File("content.xlsx"), "--out", temp.File("back"));
            Assert.True(import.ExitCode == 0, import.ToString());

            // Listed from the source folder, so a table that the content does not have is not
            // asked for in the result.
            var files = ContentFiles(content).ToList();
            // Keeps the loop below from passing on an empty list.
            Assert.Contains("gamedata/Event_Data.json", files);
            foreach (var file in files)
                Assert.True(File.ReadAllBytes(Path.Combine(content, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(temp.File("back"), file))), $"{file} changed on the way");
        }
    }

    [Fact]
    public void Events_have_their_conditions_and_effects_as_columns_and_the_Chinese_text_as_it_is()
    {
        using var temp = new TempFolder();
        Assert.Equal(0, ToolRun.Of("sheet", "export", Fixtures.Valid, "--out", temp.File("content.xlsx")).ExitCode);
        // With useHeaderRow the names in sheet row 1 become the keys, so rows[0] is sheet row 2,
        // the kinds, and the records start at rows[1].
        var rows = MiniExcel.Query(temp.File("content.xlsx"), useHeaderRow: true, sheetName: "Event_Data").Cast<IDictionary<string, object?>>().ToList();
        var kinds = rows[0];
        foreach (var (column, kind) in new[]
                 {
                     ("[id]", "key"), ("TimeCondition.MinTime", "int"), ("AttributeConditions[1].Value", "int"),
                     ("TalentCondition.ConditionType", "int"), ("AttributeEffects[0].Value", "int"), ("DirectJumpEvents", "int list"),
                     ("EndCheck", "bool"), ("Dialogue", "text"),
                 })
            Assert.Equal(kind, kinds[column]);
        // MiniExcel reads numbers as doubles, and a boxed int 7 would not equal a boxed 7d. The
        // row of kinds holds text in this column and so never matches.
        var bandit = rows.Single(r => Equals(r["Id"], 7d));
        Assert.Equal("山贼拦路。", bandit["Dialogue"]);
        // A list of whole numbers is one text cell, joined with a comma and a space.
        Assert.Equal("8, 9", bandit["DirectJumpEvents"]);
        Assert.Equal(false, bandit["EndCheck"]);
        // The index counts from 0, so this is the fifth sheet.
        Assert.Equal(4, MiniExcel.GetSheetNames(temp.File("content.xlsx")).IndexOf("Constants_Values"));
    }

    /// <summary>
    /// Each case pairs the line wanted in the output with the edit that causes it. List index i is
    /// sheet row i + 2, so [2] is reported as row 4 and [7] as row 9. A column name in braces
    /// stands for its letter, which the test fills in from the workbook; column A is written out.
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, List<Dictionary<string, object?>>>>> Damage => new()
    {
        { "error   Level_Data: the workbook has no sheet \"Level_Data\"", book => book.Remove("Level_Data") },
        // Event_Data row 6 holds event 4 (row 1 the names, row 2 the kinds)
        { "error   Event_Data row 6, column {TimeEffect} (TimeEffect): '一周' is not a whole number", book => book["Event_Data"][4]["TimeEffect"] = "一周" },
        { "error   Event_Data row 6, column A ([id]): the key is empty", book => book["Event_Data"][4]["[id]"] = null },
        { "error   Talent_Data row 4, column A (Id): the cell is empty", book => book["Talent_Data"][2]["Id"] = null },
        { "error   Event_Data row 9, column {DirectJumpEvents} (DirectJumpEvents): '8, 九' is not a list of whole numbers", book => book["Event_Data"][7]["DirectJumpEvents"] = "8, 九" },
        // a mistake only validate sees, placed on its cell
        { "error   Event_Data row 9, column {DirectJumpEvents} (DirectJumpEvents): follow-up 999 is not in the table", book => book["Event_Data"][7]["DirectJumpEvents"] = "8, 999" },
        { "error   Event_Data row 7, column A ([id]): the key 4 is used again (first in row 6)", book => book["Event_Data"][5]["[id]"] = 4d },
    };

    /// <summary>
    /// Covers mistakes found while reading the cells as well as those only validation of the
    /// finished tables can see; both must name the same kind of place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_workbook_is_reported_by_sheet_row_and_column_and_nothing_is_written(string problem, Action<Dictionary<string, List<Dictionary<string, object?>>>> damage)
    {
        using var temp = new TempFolder();
        Assert.Equal(0, ToolRun.Of("sheet", "export", Fixtures.Valid, "--out", temp.File("content.xlsx")).ExitCode);
        var book = ReadBook(temp.File("content.xlsx"));
        damage(book);
        // The letter comes from the column's position in the header, so the cases survive a new
        // column in front. This runs after the damage, so a case may not remove Event_Data or
        // either of these two columns.
        foreach (var name in new[] { "TimeEffect", "DirectJumpEvents" })
            problem = problem.Replace("{" + name + "}", SheetLayout.Letter(book["Event_Data"][0].Keys.ToList().IndexOf(name)));
        // Saved under a second name, because the exported file still exists and SaveAs would not
        // overwrite it.
        MiniExcel.SaveAs(temp.File("damaged.xlsx"), book.ToDictionary(s => s.Key, s => (object)s.Value));

        var run = ToolRun.Of("sheet", "import", temp.File("damaged.xlsx"), "--out", temp.File("out"));
        Assert.True(run.ExitCode == 1 && run.Out.Contains(problem, StringComparison.Ordinal), $"wanted: {problem}\n{run}");
        Assert.Contains("nothing was written", run.Out);
        // The folder was not there before the run, so its absence shows that not even the
        // undamaged tables were written.
        Assert.False(Directory.Exists(temp.File("out")), "a failed import wrote files");
    }

    [Fact]
    public void An_import_leaves_what_it_did_not_change_and_names_what_it_wrote()
    {
        using var temp = new TempFolder();
        // The import below writes into its source folder, so it works on a copy and leaves the
        // shared fixture alone.
        var content = Fixtures.CopyValid(temp);
        Assert.Equal(0, ToolRun.Of("sheet", "export", content, "--out", temp.File("content.xlsx")).ExitCode);
        var book = ReadBook(temp.File("content.xlsx"));
        // Index 1 is the first record, after the row of kinds.
        book["Event_Data"][1]["Dialogue"] = "你在村口晒了一下午太阳。";
        MiniExcel.SaveAs(temp.File("edited.xlsx"), book.ToDictionary(s => s.Key, s => (object)s.Value));

        var run = ToolRun.Of("sheet", "import", temp.File("edited.xlsx"), "--out", content);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Only Event_Data was edited, so it is reported as written, while Talent_Data, which gives
        // the same content again, must be reported as unchanged.
        Assert.Contains("wrote " + Path.Combine(content, "gamedata", "Event_Data.json"), run.Out);
        Assert.Contains("unchanged " + Path.Combine(content, "gamedata", "Talent_Data.json"), run.Out);
        Assert.Contains("\"Dialogue\": \"你在村口晒了一下午太阳。\"", File.ReadAllText(Path.Combine(content, "gamedata", "Event_Data.json")));
        Assert.Equal(0, ToolRun.Of("validate", content).ExitCode);
    }

    [Fact]
    public void Bad_input_exits_2_and_an_export_keeps_a_workbook_it_would_replace()
    {
        using var temp = new TempFolder();
        // Used twice: as a workbook that is none, and further down as an output path that is a
        // file where a folder is wanted.
        File.WriteAllText(temp.File("not.xlsx"), "this is no workbook");
        var run = ToolRun.Of("sheet", "import", temp.File("not.xlsx"), "--out", temp.File("out"));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("not a workbook", run.Err);
        Assert.Equal(2, ToolRun.Of("sheet", "import", temp.File("missing.xlsx"), "--out", temp.File("out")).ExitCode);
        Assert.Equal(0, ToolRun.Of("sheet", "export", Fixtures.Valid, "--out", temp.File("content.xlsx")).ExitCode);
        run = ToolRun.Of("sheet", "import", temp.File("content.xlsx"), "--out", temp.File("not.xlsx"));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("is a file, not a content folder", run.Err);

        // Any existing file will do here, as the export must refuse before it looks at what the
        // file holds.
        File.WriteAllText(temp.File("edits.xlsx"), "a writer's unsaved work");
        run = ToolRun.Of("sheet", "export", Fixtures.Valid, "--out", temp.File("edits.xlsx"));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--force", run.Err);
        // The exit code alone would not show that the file was left untouched, so its text is
        // compared before --force is tried.
        Assert.Equal("a writer's unsaved work", File.ReadAllText(temp.File("edits.xlsx")));
        Assert.Equal(0, ToolRun.Of("sheet", "export", Fixtures.Valid, "--out", temp.File("edits.xlsx"), "--force").ExitCode);
    }

    /// <summary>Each sheet as rows keyed by the column names; the first row is the kinds.</summary>
    internal static Dictionary<string, List<Dictionary<string, object?>>> ReadBook(string path) =>
        MiniExcel.GetSheetNames(path).ToDictionary(
            name => name,
            name => MiniExcel.Query(path, useHeaderRow: true, sheetName: name)
                .Cast<IDictionary<string, object?>>()
                .Select(r => new Dictionary<string, object?>(r))
                .ToList());
}
