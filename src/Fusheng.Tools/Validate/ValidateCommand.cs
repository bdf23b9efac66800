/*
 * Defines the validate command and carries it out. Create ties the path argument and the JSON flag
 * to Run, which opens the content, has ContentValidator produce a ValidationReport, and passes
 * that report to one of two writers. Both writers only read the report and send their result to
 * the TextWriter given to Create, so a caller can capture the output. The exit code depends on the
 * report alone, not on the chosen format.
 */
using System.CommandLine;
using System.Text.Json;
using Fusheng.Cli;

namespace Fusheng.Tools;

/// <summary><c>validate [CONTENT_DIR] [--json]</c></summary>
public static class ValidateCommand
{
    public static Command Create(TextWriter stdout)
    {
        var content = CliOptions.OptionalArgument("CONTENT_DIR",
            $"The content folder, its \"gamedata\" folder, or a packed \"gamedata\" bundle (default \"{PackCommand.DefaultContentDir}\").");
        var json = CliOptions.Flag("--json", "Write the report as JSON.");
        var command = new Command("validate", """
            Checks the six tables and lists every problem with its table, id and field, then the
            events no life can reach.
            """)
        {
            content, json,
        };
        // The values are read when the command is invoked, not while it is built; an omitted
        // folder arrives as null and becomes the default here.
        command.SetAction(r => Run(r.GetValue(content) ?? PackCommand.DefaultContentDir, r.GetValue(json), stdout));
        return command;
    }

    private static int Run(string path, bool json, TextWriter stdout)
    {

        // The game logs as it loads; the report is what this command has to say.
        Fusheng.Engine.Log.ConsoleEnabled = false;
        var source = ContentSource.Open(path, "validate");
        var report = ContentValidator.Validate(source);
        if (json) WriteJson(report, stdout);
        else WriteText(report, stdout);
        // IsValid looks at errors only, so a report holding nothing but warnings still exits with
        // Ok.
        return report.IsValid ? ExitCodes.Ok : ExitCodes.ContentInvalid;
    }

    private static void WriteText(ValidationReport report, TextWriter o)
    {
        // Each entry prints value first: a key "events" with value 12 becomes "12 events". With no
        // counts the parentheses are left out too.
        var counts = string.Join(", ", report.Counts.Select(c => $"{c.Value} {c.Key}"));
        o.WriteLine($"validate {report.Source}{(counts.Length > 0 ? $" ({counts})" : "")}");
        // OrderBy is a stable sort, so problems of equal severity keep the order in which they
        // were added.
        foreach (var p in report.Problems.OrderBy(p => p.Severity)) o.WriteLine(p);

        if (report.ReachableWeeks.Count > 0 || report.BeyondWeek != null)
        {
            // ReachableWeeks is ascending, so its ends are the range. If it is empty, the
            // enclosing condition guarantees that BeyondWeek has a value, and first and last both
            // take it.
            var first = report.ReachableWeeks.Count > 0 ? report.ReachableWeeks[0] : report.BeyondWeek!.Value;
            var last = report.ReachableWeeks.Count > 0 ? report.ReachableWeeks[^1] : first;
            // BeyondWeek stands for all weeks past the last pool, hence the minus one: 41 prints
            // "every week after 40".
            var beyond = report.BeyondWeek != null ? $", and every week after {report.BeyondWeek - 1}" : "";
            o.WriteLine($"weeks: {report.ReachableWeeks.Count} reachable from {first} to {last}{beyond}; {report.ReachableEndings} endings reachable");
        }
        if (report.Unreachable.Count > 0)
        {
            o.WriteLine($"unreachable events ({report.Unreachable.Count}):");
            foreach (var (id, reason) in report.Unreachable) o.WriteLine($"  {id}: {reason}");
        }
        o.WriteLine(report.IsValid
            ? $"valid: 0 errors, {report.WarningCount} warnings"
            : $"invalid: {report.ErrorCount} errors, {report.WarningCount} warnings");
    }

    private static void WriteJson(ValidationReport report, TextWriter o)
    {
        // Utf8JsonWriter emits UTF-8 bytes while the output takes characters, so the document is
        // collected here and decoded at the end.
        using var buffer = new MemoryStream();
        // The relaxed encoder keeps non-ASCII text, such as Chinese, legible instead of escaping
        // it; the result is not escaped for embedding in HTML.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("source", report.Source);
            w.WriteBoolean("valid", report.IsValid);
            w.WriteNumber("errors", report.ErrorCount);
            w.WriteNumber("warnings", report.WarningCount);
            w.WriteStartObject("counts");
            foreach (var (k, v) in report.Counts) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartArray("problems");
            foreach (var p in report.Problems.OrderBy(p => p.Severity))
            {
                w.WriteStartObject();
                w.WriteString("severity", p.Severity == Severity.Error ? "error" : "warning");
                w.WriteString("table", p.Table);
                w.WriteString("record", p.Record);
                w.WriteString("field", p.Field);
                w.WriteString("message", p.Message);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("reachableWeeks");
            foreach (var week in report.ReachableWeeks) w.WriteNumberValue(week);
            w.WriteEndArray();
            // The key is written even without a value, as null, so readers can rely on its
            // presence.
            if (report.BeyondWeek is { } beyond) w.WriteNumber("beyondWeek", beyond);
            else w.WriteNull("beyondWeek");
            w.WriteNumber("reachableEndings", report.ReachableEndings);
            w.WriteStartArray("unreachableEvents");
            foreach (var (id, reason) in report.Unreachable)
            {
                w.WriteStartObject();
                w.WriteNumber("id", id);
                w.WriteString("reason", reason);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Must stay after the inner using block, whose disposal flushes the writer's last bytes
        // into the buffer.
        o.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }
}
