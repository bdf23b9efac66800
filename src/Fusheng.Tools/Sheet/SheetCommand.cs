/*
 * Moves the content's tables to a workbook and back through two subcommands, each a thin layer
 * over SheetExport or SheetImport. This code decides what may be overwritten, prints the progress
 * and picks the exit code. Export checks the target path before it hands over the writing. Import
 * reads the whole workbook into memory as file texts, stops on any error, checks every target, and
 * only then replaces files one at a time. Refused paths and failed table writes end in a
 * UsageException, while errors in the workbook's content are printed and give
 * ExitCodes.ContentInvalid.
 */
using System.CommandLine;
using Fusheng.Cli;

namespace Fusheng.Tools;

/// <summary>
/// <c>sheet export [CONTENT_DIR] --out FILE.xlsx [--force]</c> and <c>sheet import FILE.xlsx --out CONTENT_DIR</c>:
/// the writers edit the tables in a spreadsheet and bring them back.
/// </summary>
public static class SheetCommand
{
    public static Command Create(TextWriter stdout)
    {
        var command = new Command("sheet", "The writers' workbook: the content's tables as sheets, and back.");

        var content = CliOptions.OptionalArgument("CONTENT_DIR", $"The content folder (default \"{PackCommand.DefaultContentDir}\").");
        var workbookOut = new Option<string>("--out") { Description = "The workbook to write (.xlsx).", HelpName = "FILE", Required = true };
        var force = CliOptions.Flag("--force", "Replace the workbook if it exists (it may hold edits not yet imported).");
        var export = new Command("export", """
            Writes one sheet per table: a row per record, a column per field (an event's conditions
            and effects each in their own column), Chinese text as it is. Row 1 names the fields,
            row 2 says what each holds (key, int, number, bool, text, int list).
            """)
        {
            content, workbookOut, force,
        };
        // The option is declared as required, so the parser rejects a call without --out before
        // this action runs; that is what the "!" relies on.
        export.SetAction(r => Export(r.GetValue(content) ?? PackCommand.DefaultContentDir, r.GetValue(workbookOut)!, r.GetValue(force), stdout));
        command.Add(export);

        var workbook = new Argument<string>("FILE") { Description = "The workbook to read (.xlsx)." };
        var contentOut = new Option<string>("--out") { Description = "The content folder to write the tables into.", HelpName = "DIR", Required = true };
        var import = new Command("import", """
            Reads the workbook back into the content's JSON tables and checks them as validate does.
            Every problem is named by sheet, row and column; with any error nothing is written and
            the exit code is 1.
            """)
        {
            workbook, contentOut,
        };
        import.SetAction(r => Import(r.GetValue(workbook)!, r.GetValue(contentOut)!, stdout));
        command.Add(import);
        return command;
    }

    private static int Export(string contentDir, string workbook, bool force, TextWriter stdout)
    {
        if (!Directory.Exists(contentDir)) throw new UsageException($"sheet export: '{contentDir}' does not exist");
        // The --force option waives only this check; the folder and file kind checks below still
        // apply with it.
        if (File.Exists(workbook) && !force)
            throw new UsageException($"sheet export: {workbook} exists and may hold edits not yet imported; import it first, or pass --force to replace it");
        // File.Exists is false for a folder, so the check above lets one through and it needs its
        // own refusal.
        if (Directory.Exists(workbook)) throw new UsageException($"sheet export: {workbook} is a folder");
        // Only a plain file is written: a fifo would hold the export for ever, a device swallow it.
        if (Engine.FileKinds.Of(workbook) is not (Engine.FileKind.Missing or Engine.FileKind.Regular) and var kind)
            throw new UsageException($"sheet export: {workbook} is {Engine.FileKinds.Describe(kind)}, not a file; name a workbook file");
        foreach (var (sheet, rows) in SheetExport.Export(contentDir, workbook)) stdout.WriteLine($"{sheet,-18} {rows,5} rows");
        stdout.WriteLine($"wrote {workbook}");
        return ExitCodes.Ok;
    }

    private static int Import(string workbook, string contentDir, TextWriter stdout)
    {
        // A folder that does not exist yet is accepted, since the write loop creates what is
        // missing; only a plain file at this path is refused.
        if (File.Exists(contentDir)) throw new UsageException($"sheet import: --out {contentDir} is a file, not a content folder");
        Fusheng.Engine.Log.ConsoleEnabled = false;
        var import = SheetImport.Read(workbook);
        // The sort is stable, so problems of equal severity stay in the order the reader reported
        // them.
        foreach (var p in import.Problems.OrderBy(p => p.Severity)) stdout.WriteLine(p);
        if (import.HasErrors)
        {
            var errors = import.Problems.Count(p => p.Severity == Severity.Error);
            stdout.WriteLine($"not imported: {errors} errors; nothing was written");
            return ExitCodes.ContentInvalid;
        }

        // Only plain files are read and replaced: a link, a fifo or a device at a table's name is
        // refused before anything is written.
        foreach (var file in import.Files.Keys)
        {
            // The keys are relative paths written with "/", turned into the platform's separator:
            // "a/b.json" becomes "a\b.json" on Windows. The write loop below must build its path
            // the same way, or it would write to a place not checked here.
            var target = Path.Combine(contentDir, file.Replace('/', Path.DirectorySeparatorChar));
            if (Engine.FileKinds.Of(target) is not (Engine.FileKind.Missing or Engine.FileKind.Regular) and var kind)
                throw new UsageException($"sheet import: {target} is {Engine.FileKinds.Describe(kind)}, not a table file; nothing was written");
        }

        // Each file is replaced whole (written beside, then renamed over), so a failure leaves every
        // file either as it was or as imported, and the message says which were written.
        var written = 0;
        foreach (var (file, text) in import.Files)
        {
            var path = Path.Combine(contentDir, file.Replace('/', Path.DirectorySeparatorChar));
            try
            {
                // A file that already has the same text is left alone, so its timestamp stays and
                // it does not count as written.
                if (File.Exists(path) && File.ReadAllText(path) == text)
                {
                    stdout.WriteLine($"unchanged {path}");
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                Engine.AtomicFile.WriteAllText(path, text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The count covers only files replaced in this run: if the first was unchanged,
                // the second written and the third fails, the message says 1.
                throw new UsageException($"sheet import: {path}: cannot be written: {e.Message} ({written} files written before it)", e);
            }
            written++;
            stdout.WriteLine($"wrote {path}");
        }
        // Errors have already returned above, so the 0 is fixed text and the problems left are
        // counted as warnings.
        stdout.WriteLine($"imported {workbook}: 0 errors, {import.Problems.Count} warnings");
        return ExitCodes.Ok;
    }
}
