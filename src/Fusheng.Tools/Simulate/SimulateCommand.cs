/*
 * Registers the `simulate` command and turns one run's report into output. Create declares the
 * options and an action that packs them into SimulationOptions and calls Run. Run loads and checks
 * the tables before it builds a LifeSimulator, lets that play the lives, then hands the finished
 * report to WriteText or WriteJson. Both writers take their figures from the same report, so a
 * figure added to one is missing from the other until added there too. The report goes to stdout,
 * progress and timing to stderr, and the exit code tells whether the run counted any errors.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Fusheng.Cli;
using Fusheng.Core;

namespace Fusheng.Tools;

/// <summary><c>simulate --lives N --seed S [--content DIR] [--carry-over] [--hand N] [--max-steps N] [--trace N] [--jobs N] [--json]</c></summary>
public static class SimulateCommand
{
    /// <summary>
    /// Decimals in the report are formatted with this, so the machine's locale cannot turn 12.5
    /// into 12,5.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The option objects are captured by the action and serve as keys to the parsed values, so an
    /// option has to be both listed in the command and read in the action to have an effect. The
    /// writers are passed in, which lets a caller capture the output.
    /// </summary>
    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        // The lower bound of 1 matters further down: PerThousand and WriteJson divide by the
        // number of lives without a check.
        var lives = CliOptions.RequiredNumber("--lives", "N", "Lives to play.", 1, 10_000_000);
        var seed = CliOptions.RequiredNumber("--seed", "S", "Seed of the deals and draws; the same seed gives the same report.", int.MinValue, int.MaxValue);
        var content = CliOptions.Text("--content", "DIR", $"The content to play (default \"{PackCommand.DefaultContentDir}\").");
        var carryOver = CliOptions.Flag("--carry-over", "Keep one profile (levels, fate-wheel points, achievements) across all lives.");
        // The smallest hand is the number of cards a player chooses; from a smaller one
        // SimulatedDeal would return fewer cards than that.
        var hand = CliOptions.Number("--hand", "N", "Talent cards dealt to choose three from (default: as many as the card page deals).", GameConst.MaxTalentCount, 100, TalentDeal.HandSize);
        var maxSteps = CliOptions.Number("--max-steps", "N", "Steps after which a life is stopped and counted as an error.", 1, 10_000_000, 10_000);
        // SimulationOptions.Traced picks the lives: with 100 lives and N = 3 they are indexes 0 to
        // 2, or 97 to 99 with --carry-over. An N above the number of lives traces them all.
        var trace = CliOptions.Number("--trace", "N", "Print N lives in full as a player reads them (week, text, attribute changes, the ending): the first N, or with --carry-over the last N, a veteran's.", 0, 10_000, 0);
        var jobs = CliOptions.Number("--jobs", "N",
            $"Threads to share the lives out over (default: the {Environment.ProcessorCount} cores). The report is the same for any number; with --carry-over the lives run one after another.",
            1, 1024, Environment.ProcessorCount);
        var json = CliOptions.Flag("--json", "Write the report as JSON.");
        var quiet = CliOptions.Flag("--quiet", "No progress and timing on stderr.");
        // The trailing underscore is there because `unchecked` is a C# keyword.
        var unchecked_ = CliOptions.Flag("--unchecked",
            "Play tables that break the rules the game refuses them on (a week with nothing to draw, a follow-up that is not there), to see how lives go wrong. The attribute names and limits must still hold.");
        var command = new Command("simulate", """
            Plays lives headless as a player would: a hand of talent cards dealt by rarity, three of
            them chosen, the points spread at random, then one step after another until death.
            Reports life lengths, endings, events never drawn, achievements and errors, and for
            the writers how the lives read: events met twice in a row or three times, chains of
            follow-ups broken off, the recurring people's arcs (content/arcs.json) completed,
            the share of steps in a thread, endings tied to the life, deaths with their warning
            (content/threads.json), the words that break the setting (content/words.json),
            ending shares; with --carry-over also for the lives of a capped veteran profile.
            """)
        {
            lives, seed, content, carryOver, hand, maxSteps, trace, jobs, json, quiet, unchecked_,
        };
        command.SetAction(r =>
        {
            var options = new SimulationOptions
            {
                Lives = r.GetValue(lives),
                Seed = r.GetValue(seed),
                CarryOver = r.GetValue(carryOver),
                HandSize = r.GetValue(hand),
                MaxSteps = r.GetValue(maxSteps),
                TraceLives = r.GetValue(trace),
                Jobs = r.GetValue(jobs),
            };
            return Run(options, r.GetValue(content) ?? PackCommand.DefaultContentDir, r.GetValue(json), r.GetValue(quiet), r.GetValue(unchecked_), stdout, stderr);
        });
        return command;
    }

    /// <summary>
    /// Bad tables and an impossible setup end in a UsageException before any report is written.
    /// Errors within the lives do not: they are counted in the report, which is written in full,
    /// and show in the exit code.
    /// </summary>
    private static int Run(SimulationOptions options, string path, bool json, bool quiet, bool unchecked_, TextWriter stdout, TextWriter stderr)
    {

        // Switched off before the tables are loaded, so the engine's own log lines do not mix with
        // the output. The setting is static and is not restored afterwards.
        Fusheng.Engine.Log.ConsoleEnabled = false;
        var source = ContentSource.Open(path, "simulate", withAdTable: false);
        GameTables tables;
        try
        {
            tables = source.Load();
        }
        catch (GameDataException e)
        {
            throw new UsageException($"simulate: the tables cannot be loaded: {e.Message} (run 'validate' for the details)", e);
        }
        // Only tables the game would play, unless asked otherwise; the attribute and limit rules
        // hold even then, since every life reads them.
        var broken = unchecked_ ? TableRules.Structure(tables).FirstOrDefault(f => f.IsError) : source.FirstRuleError(tables);
        // The hint about --unchecked is left out when the flag was already given, since it would
        // not help then.
        if (broken != null)
            throw new UsageException($"simulate: the tables cannot be played: {broken} (run 'validate' for the details{(unchecked_ ? "" : "; --unchecked plays what it can")})");

        // Progress goes to stderr so that stdout stays the same for the same seed.
        var showProgress = !quiet && options.Lives >= 2000;
        // Started after the tables are loaded, so the lives per second leave the loading out; the
        // arcs, threads and words read below are still within the time.
        var watch = Stopwatch.StartNew();
        var line = new ProgressLine(stderr, ProgressLine.IsTerminal(stderr));
        // Runs under 2000 lives get no progress lines, yet still get the closing timing line
        // unless --quiet is given.
        Action<int, int>? progress = showProgress ? line.Report : null;
        SimulationReport report;
        LifeSimulator simulator;
        try
        {
            // An InvalidOperationException is what SimulatedDeal throws when the talents cannot
            // fill the hand. One that leaves the constructor or the run is reported as a usage
            // error with its message.
            simulator = new LifeSimulator(tables, options, progress, source.LoadArcs("simulate"), source.LoadThreads("simulate"), source.LoadWords("simulate"));
            report = simulator.Run(source.Description);
        }
        catch (InvalidOperationException e)
        {
            throw new UsageException($"simulate: {e.Message}", e);
        }
        // Timing differs from run to run, so it stays out of the report. The floor of 1e-9 seconds
        // keeps the division from meeting zero.
        if (!quiet)
            stderr.WriteLine($"simulate: {options.Lives} lives in {watch.Elapsed.TotalSeconds:0.00} s ({options.Lives / Math.Max(watch.Elapsed.TotalSeconds, 1e-9):0} lives/s"
                + $" on {simulator.WorkerCount} thread{(simulator.WorkerCount == 1 ? "" : "s")})");

        if (json) WriteJson(report, stdout);
        else WriteText(report, stdout);
        return report.ErrorCount == 0 ? ExitCodes.Ok : ExitCodes.ContentInvalid;
    }

    /// <summary>
    /// Median is a double because an even number of values can put it halfway between two integers.
    /// </summary>
    internal readonly record struct Spread(int Min, double Mean, double Median, int P90, int Max);

    /// <summary>
    /// Works from counts by value, with ranks from 0 in ascending order. For the values 1, 2, 2,
    /// 10: the mean is 15 / 4 = 3.75, the median averages ranks 1 and 2 to 2, and p90 is rank 3,
    /// which is 10.
    /// </summary>
    internal static Spread SpreadOf(ValueCounts values)
    {
        var n = values.Count;
        // No finished life gives zeros throughout; without this the mean would divide by zero and
        // the ranks would start at -1.
        if (n == 0) return default;
        var sum = 0L;
        // The cast widens before multiplying: ten million lives of 10,000 steps sum to
        // 100,000,000,000, far beyond an int.
        foreach (var (value, count) in values.Ascending()) sum += (long)value * count;
        // Five values take rank 2; four take the mean of ranks 1 and 2. Dividing by 2.0 keeps the
        // half, so 2 and 3 give 2.5.
        var median = n % 2 == 1 ? values.AtRank(n / 2) : (values.AtRank(n / 2 - 1) + values.AtRank(n / 2)) / 2.0;
        // The nearest-rank percentile, less one because ranks start at 0: ten values give 9 - 1 =
        // 8, the ninth smallest, and a single value gives rank 0.
        var p90 = values.AtRank((long)Math.Ceiling(0.9 * n) - 1);
        return new Spread(values.AtRank(0), (double)sum / n, median, p90, values.AtRank(n - 1));
    }

    private static void WriteText(SimulationReport r, TextWriter o)
    {
        var opt = r.Options;
        o.WriteLine($"simulate {r.Source}: {opt.Lives} lives, seed {opt.Seed}, hand of {opt.HandSize} cards, "
            + (opt.CarryOver ? "one profile carried over all lives" : "a new profile for every life"));
        o.WriteLine($"finished lives: {r.FinishedLives}");
        o.WriteLine();
        WriterReport.WriteTraces(r, o);
        // The headings line up with the widths in WriteSpread: "min" ends at column 23 (16 for the
        // label, 7 for the number) and each later column adds 9. Change the two together.
        o.WriteLine("                    min     mean   median      p90      max");
        WriteSpread(o, "steps", SpreadOf(r.Steps));
        WriteSpread(o, $"weeks (from {r.InitTime})", SpreadOf(r.Weeks));

        o.WriteLine();
        o.WriteLine($"endings reached ({r.Endings.Count}):");
        // Most frequent first; ties go by id, so that equal counts print in a fixed order. Shares
        // are of the finished lives, not of all lives played.
        foreach (var (id, count) in r.Endings.OrderByDescending(e => e.Value).ThenBy(e => e.Key))
            o.WriteLine($"  {id,6} {count,8} {Share(count, r.FinishedLives),6}  {Excerpt(r.EventTexts.GetValueOrDefault(id, ""))}");

        // Relies on Draws holding an entry for every event of the table, zeros included; an event
        // without an entry would not be listed.
        var never = r.Draws.Where(d => d.Value == 0).Select(d => d.Key).ToList();
        o.WriteLine();
        o.WriteLine($"events never drawn ({never.Count} of {r.Draws.Count}):");
        foreach (var line in Wrap(never)) o.WriteLine("  " + line);

        o.WriteLine();
        o.WriteLine($"achievements unlocked per 1000 lives ({r.Unlocks.Count} of {r.AchievementNames.Count} ever unlocked):");
        // Walks the names rather than the unlocks, so an achievement nobody unlocked is still
        // listed, with 0.0.
        foreach (var (id, name) in r.AchievementNames.OrderBy(a => a.Key))
        {
            var count = r.Unlocks.GetValueOrDefault(id);
            o.WriteLine($"  {id,6} {PerThousand(count, opt.Lives),9}  {name}");
        }

        // The profile is set for carry-over runs; without one the whole section is skipped.
        if (r.Profile is { } p)
        {
            o.WriteLine();
            o.WriteLine($"profile after {opt.Lives} lives: level {p.Level} of {p.MaxLevel}, {p.Experience} experience toward the next, {p.LevelsGained} level-ups");
            o.WriteLine($"  points earned: {p.PointsFromLevels} from levels, {p.PointsFromAchievements} from achievements; {p.UnspentPoints} left unspent");
            o.WriteLine($"  starting attributes: {string.Join(" ", p.StartingAttributes.OrderBy(a => a.Key).Select(a => $"{a.Key}:{a.Value}"))} (sum {p.StartingAttributeSumFirst} at first, {p.StartingAttributeSumLast} at the end)");
            o.WriteLine($"  top level reached after life {p.MaxLevelAfterLife?.ToString(Inv) ?? "never"}; every starting attribute at its maximum after life {p.AttributesFullAfterLife?.ToString(Inv) ?? "never"}");
            o.WriteLine($"  mean steps: {p.FirstTenthMeanSteps.ToString("0.0", Inv)} in the first tenth of the lives, {p.LastTenthMeanSteps.ToString("0.0", Inv)} in the last tenth");
        }

        o.WriteLine();
        WriterReport.WriteText(r, o);

        o.WriteLine();
        o.WriteLine($"errors: {r.ErrorCount}");
        if (r.StuckLives > 0)
            o.WriteLine($"  lives with no event to draw: {r.StuckLives} (weeks: {string.Join(", ", r.StuckWeeks.Select(w => $"{w.Key}×{w.Value}"))})");
        if (r.EndlessLives > 0) o.WriteLine($"  lives still going after {opt.MaxSteps} steps: {r.EndlessLives}");
        foreach (var (message, count) in r.Exceptions) o.WriteLine($"  exception ×{count}: {message}");
        // The key is the message with its numbers masked, which groups like errors; the example
        // printed is a real line.
        foreach (var (_, (count, example)) in r.LoggedErrors) o.WriteLine($"  logged ×{count}: {example}");
    }

    /// <summary>
    /// A label longer than 16 characters is not cut but pushes its row's numbers to the right.
    /// </summary>
    private static void WriteSpread(TextWriter o, string label, Spread s) =>
        o.WriteLine($"{label,-16}{s.Min,7}{s.Mean.ToString("0.0", Inv),9}{s.Median.ToString("0.#", Inv),9}{s.P90,9}{s.Max,9}");

    /// <summary>
    /// Prints "-" when no life finished. 25 of 200 gives 12.5%.
    /// </summary>
    private static string Share(int count, int all) => all == 0 ? "-" : (100.0 * count / all).ToString("0.0", Inv) + "%";

    /// <summary>
    /// 3 unlocks in 2000 lives give 1.5.
    /// </summary>
    private static string PerThousand(int count, int lives) => (1000.0 * count / lives).ToString("0.0", Inv);

    /// <summary>
    /// Keeps 24 characters and adds the ellipsis, so a shortened text takes 25.
    /// </summary>
    private static string Excerpt(string text) => text.Length <= 24 ? text : text[..24] + "…";

    /// <summary>
    /// Twelve ids to a line: 30 ids make lines of 12, 12 and 6. An empty list still yields one
    /// line, so the section never looks cut off.
    /// </summary>
    private static IEnumerable<string> Wrap(List<int> ids)
    {
        if (ids.Count == 0)
        {
            yield return "(none)";
            yield break;
        }
        for (var i = 0; i < ids.Count; i += 12) yield return string.Join(' ', ids.Skip(i).Take(12));
    }

    /// <summary>
    /// Utf8JsonWriter writes bytes and the output is a TextWriter, so the document is built in
    /// memory and decoded at the end.
    /// </summary>
    private static void WriteJson(SimulationReport r, TextWriter o)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            var opt = r.Options;
            w.WriteStartObject();
            w.WriteString("source", r.Source);
            w.WriteNumber("lives", opt.Lives);
            w.WriteNumber("seed", opt.Seed);
            w.WriteString("profile", opt.CarryOver ? "carried-over" : "new-per-life");
            w.WriteNumber("handSize", opt.HandSize);
            w.WriteNumber("finishedLives", r.FinishedLives);
            WriteSpreadJson(w, "steps", SpreadOf(r.Steps));
            WriteSpreadJson(w, "weeks", SpreadOf(r.Weeks));
            w.WriteStartArray("endings");
            foreach (var (id, count) in r.Endings.OrderByDescending(e => e.Value).ThenBy(e => e.Key))
            {
                w.WriteStartObject();
                w.WriteNumber("id", id);
                w.WriteNumber("lives", count);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("neverDrawn");
            foreach (var (id, count) in r.Draws)
                if (count == 0) w.WriteNumberValue(id);
            w.WriteEndArray();
            w.WriteStartArray("achievements");
            foreach (var (id, name) in r.AchievementNames.OrderBy(a => a.Key))
            {
                var count = r.Unlocks.GetValueOrDefault(id);
                w.WriteStartObject();
                w.WriteNumber("id", id);
                w.WriteString("name", name);
                w.WriteNumber("unlocks", count);
                w.WriteNumber("perThousandLives", Math.Round(1000.0 * count / opt.Lives, 3));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // Without carry-over the property is absent rather than null, so a reader has to allow
            // for its absence.
            if (r.Profile is { } p)
            {
                w.WriteStartObject("finalProfile");
                w.WriteNumber("level", p.Level);
                w.WriteNumber("maxLevel", p.MaxLevel);
                w.WriteNumber("experience", p.Experience);
                w.WriteNumber("levelUps", p.LevelsGained);
                w.WriteNumber("pointsFromLevels", p.PointsFromLevels);
                w.WriteNumber("pointsFromAchievements", p.PointsFromAchievements);
                w.WriteNumber("unspentPoints", p.UnspentPoints);
                w.WriteStartObject("startingAttributes");
                // JSON property names are strings, hence the id as text.
                foreach (var (id, value) in p.StartingAttributes.OrderBy(a => a.Key)) w.WriteNumber(id.ToString(Inv), value);
                w.WriteEndObject();
                // Unlike the profile itself, a milestone never reached is written as an explicit
                // null, so both keys are present whenever the profile is.
                if (p.MaxLevelAfterLife is { } top) w.WriteNumber("maxLevelAfterLife", top);
                else w.WriteNull("maxLevelAfterLife");
                if (p.AttributesFullAfterLife is { } full) w.WriteNumber("attributesFullAfterLife", full);
                else w.WriteNull("attributesFullAfterLife");
                w.WriteNumber("meanStepsFirstTenth", Math.Round(p.FirstTenthMeanSteps, 3));
                w.WriteNumber("meanStepsLastTenth", Math.Round(p.LastTenthMeanSteps, 3));
                w.WriteEndObject();
            }
            // Writes into the root object still open here, and must leave the writer at that level
            // for the "errors" property to follow.
            WriterReport.WriteJson(r, w);
            // Written in full even when nothing went wrong, with zeros and empty lists, whereas
            // the text report drops the kinds that did not occur.
            w.WriteStartObject("errors");
            w.WriteNumber("total", r.ErrorCount);
            w.WriteNumber("livesWithNoEvent", r.StuckLives);
            w.WriteStartObject("noEventWeeks");
            foreach (var (week, count) in r.StuckWeeks) w.WriteNumber(week.ToString(Inv), count);
            w.WriteEndObject();
            w.WriteNumber("endlessLives", r.EndlessLives);
            w.WriteStartArray("exceptions");
            foreach (var (message, count) in r.Exceptions)
            {
                w.WriteStartObject();
                w.WriteString("message", message);
                w.WriteNumber("count", count);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("logged");
            foreach (var (_, (count, example)) in r.LoggedErrors)
            {
                w.WriteStartObject();
                w.WriteString("message", example);
                w.WriteNumber("count", count);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        o.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>
    /// The mean is rounded to three decimals; the median ends in .0 or .5 and needs no rounding.
    /// </summary>
    private static void WriteSpreadJson(Utf8JsonWriter w, string name, Spread s)
    {
        w.WriteStartObject(name);
        w.WriteNumber("min", s.Min);
        w.WriteNumber("mean", Math.Round(s.Mean, 3));
        w.WriteNumber("median", s.Median);
        w.WriteNumber("p90", s.P90);
        w.WriteNumber("max", s.Max);
        w.WriteEndObject();
    }
}
