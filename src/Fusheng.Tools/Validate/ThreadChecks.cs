/*
 * Cross-checks two hand-kept texts, the thread registry and the word lists, against the loaded
 * event tables. Run and RunWords are independent entry points of the same shape: parse the text,
 * copy the parser's problems into the shared ValidationReport as errors, store counts, then look
 * up each event id with FindEvent. Neither stops at the first finding, so one pass gathers them
 * all in the report. Whether an event ends a life is read from its EndCheck flag.
 */
using Fusheng.Core;

namespace Fusheng.Tools;

/// <summary>
/// The writers' thread registry and word lists against the events: every death is an ending with
/// warnings that are not endings (or is marked sudden), every callback names events that exist,
/// and no text holds a word of the lists where it breaks the setting (each a warning).
/// </summary>
internal static class ThreadChecks
{
    public static void Run(ValidationReport report, string text, GameTables tables)
    {
        const string table = ThreadRegistry.Table;
        var problems = new List<(string Record, string Field, string Message)>();
        var registry = ThreadRegistry.Parse(text, problems);
        // Parse problems do not end the run; whatever the parser returned is still checked below,
        // so one bad record does not hide findings in the others.
        foreach (var (record, field, message) in problems) report.Error(table, record, field, message);
        report.Counts["deaths"] = registry.Deaths.Count;
        report.Counts["callbacks"] = registry.Callbacks.Count;
        report.Counts["people"] = registry.People.Count;
        foreach (var person in registry.People)
            for (var i = 0; i < person.Met.Count; i++)
            {
                var id = person.Met[i];
                // The field carries the zero-based position, so a bad second entry is reported as
                // Met[1].
                if (tables.FindEvent(id) is not { } e) report.Error(table, $"person {person.Names[0]}", $"Met[{i}]", $"event {id} is not in the events table");
                else if (e.EndCheck) report.Error(table, $"person {person.Names[0]}", $"Met[{i}]", $"event {id} ends the life, so nobody is met there for later");
            }

        var seen = new HashSet<int>();
        foreach (var death in registry.Deaths)
        {
            var record = $"death {death.Ending}";
            // Add returns false for an ending seen before. The repeated record still goes through
            // the checks below, so its own warnings are verified too.
            if (!seen.Add(death.Ending)) report.Error(table, record, "Ending", "this death is listed twice; list it once with all its warnings");
            if (tables.FindEvent(death.Ending) is not { } ending) report.Error(table, record, "Ending", $"event {death.Ending} is not in the events table");
            else if (!ending.EndCheck) report.Error(table, record, "Ending", $"event {death.Ending} does not end the life (EndCheck false)");
            // Sudden and Warnings must disagree: a sudden death with warnings is only a warning,
            // while a death with neither is an error. The loop below checks the listed ids in both
            // cases.
            if (death.Sudden && death.Warnings.Count > 0)
                report.Warn(table, record, "Sudden", "a sudden death has no warning: drop \"Sudden\" or the warnings");
            if (!death.Sudden && death.Warnings.Count == 0)
                report.Error(table, record, "Warnings", "a death needs the events that warn of it, or \"Sudden\": true");
            for (var i = 0; i < death.Warnings.Count; i++)
            {
                var id = death.Warnings[i];
                if (tables.FindEvent(id) is not { } warning) report.Error(table, record, $"Warnings[{i}]", $"event {id} is not in the events table");
                else if (warning.EndCheck) report.Error(table, record, $"Warnings[{i}]", $"event {id} ends the life, so it cannot warn of another ending");
            }
        }

        foreach (var callback in registry.Callbacks)
        {
            var record = $"callback {callback.Event}";
            if (tables.FindEvent(callback.Event) is null) report.Error(table, record, "Event", $"event {callback.Event} is not in the events table");
            for (var i = 0; i < callback.Recalls.Count; i++)
            {
                var id = callback.Recalls[i];
                // Tested before the lookup, so an event recalling itself gets this one message and
                // not a second about a missing or ending event.
                if (id == callback.Event) report.Error(table, record, $"Recalls[{i}]", "an event cannot recall itself");
                else if (tables.FindEvent(id) is not { } recalled) report.Error(table, record, $"Recalls[{i}]", $"event {id} is not in the events table");
                else if (recalled.EndCheck) report.Error(table, record, $"Recalls[{i}]", $"event {id} ends the life, so nothing comes after it to recall it");
            }
        }
    }

    public static void RunWords(ValidationReport report, string text, GameTables tables)
    {
        var problems = new List<(string Record, string Field, string Message)>();
        var scan = WordScan.Parse(text, problems);
        foreach (var (record, field, message) in problems) report.Error(WordScan.Table, record, field, message);
        // Sums list by list, so a word found in two lists counts twice.
        report.Counts["scanned words"] = scan.Lists.Sum(l => l.Words.Count);
        foreach (var list in scan.Lists)
            foreach (var (word, ids) in list.Allowed)
                foreach (var id in ids)
                {
                    if (tables.FindEvent(id) is not { } e) report.Error(WordScan.Table, $"list {list.Kind}", $"Allow.{word}", $"event {id} is not in the events table");
                    else if (!(e.Dialogue ?? "").Contains(word, StringComparison.Ordinal))
                        report.Warn(WordScan.Table, $"list {list.Kind}", $"Allow.{word}", $"event {id} no longer holds 「{word}」: drop it from the list");
                }
        foreach (var slip in scan.Scan(tables))
        {
            // The slip carries only its kind, so the list is looked up again by it; First throws
            // if no list has that kind, and takes the earlier one if two share it.
            var where = scan.Lists.First(l => l.Kind == slip.Kind).InEndings ? "" : " before the ending";
            // Filed under the events table because the word sits in that event's dialogue; the
            // message names the word list's file as the source of the rule.
            report.Warn(ContentValidator.Events, $"event {slip.Event}", "Dialogue", $"「{slip.Word}」: {slip.Kind}{where} ({WordScan.FileName})");
        }
    }
}
