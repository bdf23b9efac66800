/*
 * Turns a finished SimulationReport into output and computes no figures of its own beyond shares,
 * ratios, percentiles and sort orders. WriteText and WriteJson each hand a WriterSummary to a
 * block method, once for all lives and, under CarryOver, again for the capped lives; WriteTraces
 * prints the traced lives, which WriteJson adds as a second property. The class keeps no state
 * between calls, so the three entry points can run in any order. The text and JSON blocks cover
 * the same figures, so a new figure usually needs a line in both.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Fusheng.Tools;

/// <summary>
/// The part of the simulate report written for the writers: how lives read (repeats, chains,
/// arcs, endings), over all lives and, for a carried-over profile, over the lives it played with
/// every starting attribute at its maximum; and the traced lives in full.
/// </summary>
internal static class WriterReport
{
    /// <summary>
    /// Keeps percentages and id strings the same on every machine: 12.5 comes out as "12.5%" even
    /// where the culture writes a decimal comma.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Lines of an event list shown in the text report; the JSON report holds them all.</summary>
    private const int ListedEvents = 15;

    /// <summary>
    /// The slips belong to the texts and not to a set of lives, so they are written once, between
    /// the two blocks, and not inside WriteBlock.
    /// </summary>
    public static void WriteText(SimulationReport r, TextWriter o)
    {
        WriteBlock(r, o, $"how the lives read ({r.Lives.Count} lives)", r.Lives.All, withFirstLives: true);
        WriteSlips(r, o);
        if (r.Options.CarryOver)
        {
            // FirstCappedIndex is null when no life qualified, and then the summary is not
            // printed. The index counts from 0 and the report from 1, so index 4 reads "from life
            // 5 on".
            var capped = r.Lives.Capped;
            o.WriteLine();
            if (r.Lives.FirstCappedIndex is not { } first) o.WriteLine("veterans: no life began with every starting attribute at its maximum");
            else WriteBlock(r, o, $"veterans: the {capped.Lives} lives from life {first + 1} on, every starting attribute at its maximum",
                capped, withFirstLives: false);
        }
    }

    /// <summary>
    /// The divisor changes along the block: repeats, chain starts and arcs are shares of s.Lives,
    /// endings and short lives of s.FinishedLives, and warnings of s.Deaths. Keep the matching one
    /// when moving or adding a line.
    /// </summary>
    private static void WriteBlock(SimulationReport r, TextWriter o, string title, WriterSummary s, bool withFirstLives)
    {
        o.WriteLine(title + ":");
        // These are counts of lives, not of occurrences. One life can stand under several events,
        // so the shares listed below a total may add up to more than it.
        o.WriteLine($"  lives with an event twice in a row: {s.LivesWithImmediateRepeat} ({Share(s.LivesWithImmediateRepeat, s.Lives)})");
        WriteEvents(r, o, s.BackToBack, s.Lives);
        o.WriteLine($"  lives with an event met three times or more: {s.LivesWithThreeTimes} ({Share(s.LivesWithThreeTimes, s.Lives)})");
        WriteEvents(r, o, s.ThreeTimes, s.Lives);
        o.WriteLine($"  lives reading a one-time event twice (not CanReuse): {s.LivesReadingTwice} ({Share(s.LivesReadingTwice, s.Lives)})");
        WriteEvents(r, o, s.ReadTwice, s.Lives);
        // The count is null when a life kept no events, and FirstLivesCounted is 0 for an empty
        // set; both drop the line. The wording "lives 1-n" fits only the set that starts at life
        // 1, hence the flag, which is off for the capped block.
        if (withFirstLives && s.DistinctInFirstLives is { } distinct && s.FirstLivesCounted > 0)
            o.WriteLine($"  distinct events met over lives 1-{s.FirstLivesCounted}: {distinct}");

        o.WriteLine($"  chains of follow-ups ({s.Chains.Count}; lives that start one, and how often it runs to its end):");
        // Chains that most often break off come first, ties by head id. A life may start the same
        // chain more than once, so the start share counts lives while completion counts starts: 8
        // starts in 5 of 10 lives with 2 completed gives "50.0%" and "25.0% of 8".
        // WriterSummary.Add makes an entry only with a start, so the divisor is at least 1.
        foreach (var (head, (started, completed, lives)) in s.Chains.OrderBy(c => (double)c.Value.Completed / c.Value.Started).ThenBy(c => c.Key))
            o.WriteLine($"    {head,6} started {Share(lives, s.Lives),6}  completed {Share(completed, started),6} of {started,6}  {Excerpt(r.EventTexts.GetValueOrDefault(head, ""))}");

        o.WriteLine($"  arcs of the recurring people ({r.Arcs.Arcs.Count}; lives that complete each, then lives reaching each step in order):");
        if (r.Arcs.Arcs.Count == 0) o.WriteLine($"    (none: list them in {ArcRegistry.FileName} beside gamedata/)");
        // The index a pairs the registry's arcs with s.ArcSteps, so the summary must have been
        // built from this same registry in the same order.
        for (var a = 0; a < r.Arcs.Arcs.Count; a++)
        {
            var arc = r.Arcs.Arcs[a];
            // Step k counts the lives that met at least k+1 steps, so the shares never rise from
            // left to right. With 10 lives, one reaching 2 steps and one reaching 3 of a
            // three-step arc, this gives 20.0% → 20.0% → 10.0%, and the last equals the completed
            // share.
            var steps = string.Join(" → ", arc.Steps.Select((_, k) => $"{ArcRegistry.StepLabel(arc, k)} {Share(s.ArcSteps[a][k], s.Lives)}"));
            o.WriteLine($"    {arc.Person} {Share(s.ArcCompleted(a), s.Lives),6}  {steps}");
        }

        o.WriteLine($"  lives with two or more arcs completed: {s.LivesWithTwoArcs} ({Share(s.LivesWithTwoArcs, s.Lives)})");
        o.WriteLine($"  lives of fewer than {WriterSummary.ShortLife} steps: {s.ShortLives} ({Share(s.ShortLives, s.FinishedLives)} of the finished lives)");
        o.WriteLine("  threads (what began earlier and pays off later):");
        // Already in percent from 0 to 100. An even number of lives can give a half: middle values
        // 40 and 41 print as "40.5%".
        var median = s.MedianThreadShare is { } m ? m.ToString("0.#", Inv) + "%" : "-";
        o.WriteLine($"    median share of a life's steps in a thread (chain, gate, arc step, callback): {median}"
            + $"  (p10 {Percentile(s.ThreadShares, 0.1)}, p90 {Percentile(s.ThreadShares, 0.9)})");
        o.WriteLine($"    endings tied to an earlier event of the life: {s.EndingsTied} ({Share(s.EndingsTied, s.FinishedLives)} of the finished lives)");
        // Only the eight most frequent are shown here; the JSON holds the full list under
        // untiedEndings.
        if (s.UntiedEndings.Count > 0)
            o.WriteLine("      untied most often: " + string.Join("  ", s.UntiedEndings.OrderByDescending(e => e.Value).ThenBy(e => e.Key).Take(8)
                .Select(e => $"{e.Key} {Share(e.Value, s.FinishedLives)}")));
        // Without registered deaths there is nothing to judge a warning by, so a dash and a hint
        // replace the figures.
        if (r.Threads.Deaths.Count == 0) o.WriteLine($"    deaths with their warning: - (list the deaths in {ThreadRegistry.FileName} beside gamedata/)");
        else
        {
            // Two divisors in one line: with 200 finished lives, 40 deaths and 30 of them warned,
            // it reads 75.0% of the deaths, and deaths are 20.0% of the finished lives.
            o.WriteLine($"    deaths with their warning: {s.DeathsWarned} of {s.Deaths} ({Share(s.DeathsWarned, s.Deaths)}; deaths are {Share(s.Deaths, s.FinishedLives)} of the finished lives)");
            if (s.UnwarnedDeaths.Count > 0)
                o.WriteLine("      without it: " + string.Join("  ", s.UnwarnedDeaths.OrderByDescending(e => e.Value).ThenBy(e => e.Key)
                    .Select(e => $"{e.Key}{(r.Threads.DeathOf.TryGetValue(e.Key, out var d) && d.Sudden ? " (sudden)" : "")} {Share(e.Value, s.Deaths)}")));
        }
        o.WriteLine($"  endings ({s.Endings.Count} of {r.EndingIds.Count} reached, share of the {s.FinishedLives} finished lives):");
        foreach (var (id, count) in s.Endings.OrderByDescending(e => e.Value).ThenBy(e => e.Key))
            o.WriteLine($"    {id,6} {count,7} {Share(count, s.FinishedLives),6}  {Excerpt(r.EventTexts.GetValueOrDefault(id, ""))}");
        // Judged within this set only: an ending listed here for the capped lives may still appear
        // among those reached in the block for all lives.
        var never = r.EndingIds.Where(id => !s.Endings.ContainsKey(id)).ToList();
        if (never.Count > 0) o.WriteLine($"    never reached: {string.Join(' ', never)}");
    }

    /// <summary>The scan of the texts for words that break the setting.</summary>
    private static void WriteSlips(SimulationReport r, TextWriter o)
    {
        // Tells "no words to look for" apart from a scan that found nothing, which prints a count
        // of 0.
        if (r.WordLists == 0)
        {
            o.WriteLine($"  slips in the texts: - (list the words in {WordScan.FileName} beside gamedata/)");
            return;
        }
        o.WriteLine($"  slips in the texts (the words of {WordScan.FileName}): {r.WordSlips.Count}");
        foreach (var slip in r.WordSlips)
            o.WriteLine($"    {slip.Event,6}  「{slip.Word}」 {slip.Kind}  {Excerpt(r.EventTexts.GetValueOrDefault(slip.Event, ""))}");
    }

    /// <summary>The whole percent below which a share <paramref name="q"/> of the lives lie.</summary>
    private static string Percentile(int[] shares, double q)
    {
        // The array is a histogram, with the number of lives at index p for p percent, so its sum
        // is the number of lives counted.
        var n = shares.Sum();
        if (n == 0) return "-";
        // Nearest rank, counted from 0: for 25 lives and q = 0.1, the ceiling of 2.5 is 3, so rank
        // 2, the third smallest.
        var rank = (int)Math.Ceiling(q * n) - 1;
        for (var p = 0; p < shares.Length; p++)
        {
            // Walks the buckets, taking each one's lives off the rank until it falls inside one.
            // With rank 2 and buckets 1, 0, 4, the rank drops to 1, stays 1, then lies below 4,
            // giving "2%".
            if (rank < shares[p]) return p.ToString(Inv) + "%";
            rank -= shares[p];
        }
        return "100%";
    }

    /// <summary>
    /// The parameter lives is the divisor of the shares, not a limit. An empty dictionary writes
    /// nothing.
    /// </summary>
    private static void WriteEvents(SimulationReport r, TextWriter o, SortedDictionary<int, int> byEvent, int lives)
    {
        var ordered = byEvent.OrderByDescending(e => e.Value).ThenBy(e => e.Key).ToList();
        foreach (var (id, count) in ordered.Take(ListedEvents))
            o.WriteLine($"    {id,6} {Share(count, lives),6}  {Excerpt(r.EventTexts.GetValueOrDefault(id, ""))}");
        if (ordered.Count > ListedEvents) o.WriteLine($"    … and {ordered.Count - ListedEvents} more events (all of them in --json)");
    }

    /// <summary>The traced lives as a player reads them: the cards, the attributes, then every week's line with what it changed.</summary>
    public static void WriteTraces(SimulationReport r, TextWriter o)
    {
        foreach (var life in r.Lives.Traced)
        {
            if (life.Trace == null) continue;
            // Ids of 0 are left out here, though the JSON keeps them; an id without a name is
            // shown as its number.
            var talents = string.Join("、", (life.Talents ?? []).Where(id => id != 0).Select(id => r.TalentNames.GetValueOrDefault(id, id.ToString(Inv))));
            var attributes = string.Join(" ", (life.StartAttributes ?? new Dictionary<int, int>()).Select(a => $"{AttributeName(r, a.Key)} {a.Value}"));
            o.WriteLine($"── life {life.Index + 1} · 天赋 {talents} · {attributes}");
            foreach (var line in life.Trace)
            {
                var text = new StringBuilder($"第{line.Week}周 {r.EventTexts.GetValueOrDefault(line.EventId, "")}");
                // The sign is written by hand and the number made absolute, so a loss of 3 shows
                // as "−3" with a true minus sign. TraceRecorder drops changes of 0, so each entry
                // is a gain or a loss.
                if (line.Changes.Count > 0)
                    text.Append("（").Append(string.Join("，", line.Changes.Select(c => $"{AttributeName(r, c.Attribute)} {(c.Applied > 0 ? "+" : "−")}{Math.Abs(c.Applied)}"))).Append('）');
                text.Append("  [").Append(line.EventId.ToString(Inv)).Append(']');
                o.WriteLine(text.ToString());
            }
            var threads = $"{life.ThreadSteps} of {life.Steps} steps in a thread";
            // EndingTied has three states; when it is null, nothing is said about the ending.
            if (life.EndingTied is { } tied) threads += tied ? ", the ending tied to the life" : ", the ending tied to nothing earlier";
            if (life.Death) threads += life.DeathWarned ? ", a death with its warning" : ", a death without warning";
            o.WriteLine(life.Ending is { } ending
                ? $"── 终 · ending {ending} after {life.Trace.Count} events ({threads})"
                : $"── the life did not end (see errors) after {life.Trace.Count} events ({threads})");
            o.WriteLine();
        }
    }

    /// <summary>
    /// Writes two properties, "writer" and "traces", so the caller must already have an object open
    /// on the writer, and must close it and flush afterwards.
    /// </summary>
    public static void WriteJson(SimulationReport r, Utf8JsonWriter w)
    {
        w.WriteStartObject("writer");
        WriteJsonBlock(r, w, "all", r.Lives.All);
        w.WriteNumber("wordLists", r.WordLists);
        w.WriteStartArray("slips");
        foreach (var slip in r.WordSlips)
        {
            w.WriteStartObject();
            w.WriteNumber("event", slip.Event);
            w.WriteString("word", slip.Word);
            w.WriteString("kind", slip.Kind);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        if (r.Options.CarryOver)
        {
            // Readers meet three cases: no "capped" property without carry-over, null when no life
            // qualified, and otherwise a block preceded by cappedFromLife, counted from 1.
            if (r.Lives.FirstCappedIndex is { } first)
            {
                w.WriteNumber("cappedFromLife", first + 1);
                WriteJsonBlock(r, w, "capped", r.Lives.Capped);
            }
            else w.WriteNull("capped");
        }
        w.WriteEndObject();

        w.WriteStartArray("traces");
        foreach (var life in r.Lives.Traced)
        {
            if (life.Trace == null) continue;
            w.WriteStartObject();
            w.WriteNumber("life", life.Index + 1);
            w.WriteStartArray("talents");
            foreach (var id in life.Talents ?? []) w.WriteNumberValue(id);
            w.WriteEndArray();
            w.WriteStartObject("attributes");
            foreach (var (id, value) in life.StartAttributes ?? new Dictionary<int, int>()) w.WriteNumber(id.ToString(Inv), value);
            w.WriteEndObject();
            w.WriteStartArray("events");
            foreach (var line in life.Trace)
            {
                w.WriteStartObject();
                w.WriteNumber("week", line.Week);
                w.WriteNumber("id", line.EventId);
                w.WriteString("text", r.EventTexts.GetValueOrDefault(line.EventId, ""));
                w.WriteStartObject("changes");
                foreach (var (id, applied) in line.Changes) w.WriteNumber(id.ToString(Inv), applied);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("steps", life.Steps);
            w.WriteNumber("threadSteps", life.ThreadSteps);
            // endingTied is left out when unknown and deathWarned when the life was no death,
            // whereas "ending" is always present, as null for a life that did not end.
            if (life.EndingTied is { } endingTied) w.WriteBoolean("endingTied", endingTied);
            w.WriteBoolean("death", life.Death);
            if (life.Death) w.WriteBoolean("deathWarned", life.DeathWarned);
            if (life.Ending is { } ending) w.WriteNumber("ending", ending);
            else w.WriteNull("ending");
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void WriteJsonBlock(SimulationReport r, Utf8JsonWriter w, string name, WriterSummary s)
    {
        w.WriteStartObject(name);
        w.WriteNumber("lives", s.Lives);
        w.WriteNumber("livesWithImmediateRepeat", s.LivesWithImmediateRepeat);
        w.WriteNumber("immediateRepeatShare", Ratio(s.LivesWithImmediateRepeat, s.Lives));
        WriteEventCounts(w, "immediateRepeats", s.BackToBack, s.Lives);
        w.WriteNumber("livesWithThreeTimes", s.LivesWithThreeTimes);
        w.WriteNumber("threeTimesShare", Ratio(s.LivesWithThreeTimes, s.Lives));
        WriteEventCounts(w, "threeTimes", s.ThreeTimes, s.Lives);
        w.WriteNumber("livesReadingTwice", s.LivesReadingTwice);
        w.WriteNumber("readTwiceShare", Ratio(s.LivesReadingTwice, s.Lives));
        WriteEventCounts(w, "readTwice", s.ReadTwice, s.Lives);
        // Unlike the text report, this is also written for the capped block, where the first lives
        // are the first of that set and not of the whole run.
        if (s.DistinctInFirstLives is { } distinct && s.FirstLivesCounted > 0)
        {
            w.WriteNumber("firstLives", s.FirstLivesCounted);
            w.WriteNumber("distinctEventsInFirstLives", distinct);
        }
        w.WriteStartArray("chains");
        foreach (var (head, (started, completed, lives)) in s.Chains)
        {
            w.WriteStartObject();
            w.WriteNumber("head", head);
            w.WriteNumber("lives", lives);
            w.WriteNumber("started", started);
            w.WriteNumber("completed", completed);
            w.WriteNumber("completedShare", Ratio(completed, started));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("arcs");
        for (var a = 0; a < r.Arcs.Arcs.Count; a++)
        {
            w.WriteStartObject();
            w.WriteString("person", r.Arcs.Arcs[a].Person);
            w.WriteNumber("completed", s.ArcCompleted(a));
            w.WriteNumber("completedShare", Ratio(s.ArcCompleted(a), s.Lives));
            w.WriteStartArray("steps");
            foreach (var count in s.ArcSteps[a]) w.WriteNumberValue(count);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber("livesWithTwoArcs", s.LivesWithTwoArcs);
        w.WriteNumber("twoArcsShare", Ratio(s.LivesWithTwoArcs, s.Lives));
        w.WriteNumber("shortLives", s.ShortLives);
        w.WriteNumber("shortLifeSteps", WriterSummary.ShortLife);
        w.WriteNumber("shortLivesShare", Ratio(s.ShortLives, s.FinishedLives));
        // Divided by 100 to match the other shares, which run from 0 to 1: 40.5 becomes 0.405.
        if (s.MedianThreadShare is { } median) w.WriteNumber("medianThreadShare", Math.Round(median / 100, 4));
        else w.WriteNull("medianThreadShare");
        // Raw counts of lives, 101 of them, where the position in the array is the whole percent.
        w.WriteStartArray("threadShares");
        foreach (var count in s.ThreadShares) w.WriteNumberValue(count);
        w.WriteEndArray();
        w.WriteNumber("endingsTied", s.EndingsTied);
        w.WriteNumber("endingsTiedShare", Ratio(s.EndingsTied, s.FinishedLives));
        WriteEventCounts(w, "untiedEndings", s.UntiedEndings, s.FinishedLives);
        w.WriteNumber("deaths", s.Deaths);
        w.WriteNumber("deathsWarned", s.DeathsWarned);
        w.WriteNumber("deathsWarnedShare", Ratio(s.DeathsWarned, s.Deaths));
        WriteEventCounts(w, "unwarnedDeaths", s.UnwarnedDeaths, s.Deaths);
        w.WriteNumber("finishedLives", s.FinishedLives);
        w.WriteStartArray("endings");
        // Goes through the known endings and not those met, so an ending nobody reached still
        // appears, with 0 lives.
        foreach (var id in r.EndingIds)
        {
            var count = s.Endings.GetValueOrDefault(id);
            w.WriteStartObject();
            w.WriteNumber("id", id);
            w.WriteNumber("lives", count);
            w.WriteNumber("share", Ratio(count, s.FinishedLives));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the whole list, uncut, in the same order as the text: most lives first, then lower
    /// id. The caller picks the divisor: all lives, finished lives or deaths.
    /// </summary>
    private static void WriteEventCounts(Utf8JsonWriter w, string name, SortedDictionary<int, int> byEvent, int lives)
    {
        w.WriteStartArray(name);
        foreach (var (id, count) in byEvent.OrderByDescending(e => e.Value).ThenBy(e => e.Key))
        {
            w.WriteStartObject();
            w.WriteNumber("id", id);
            w.WriteNumber("lives", count);
            w.WriteNumber("share", Ratio(count, lives));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static string AttributeName(SimulationReport r, int id) => r.AttributeNames.GetValueOrDefault(id, id.ToString(Inv));

    /// <summary>
    /// An empty set gives 0, since a division by zero would yield NaN, which a JSON number cannot
    /// hold. One of three gives 0.3333.
    /// </summary>
    private static double Ratio(int count, int all) => all == 0 ? 0 : Math.Round((double)count / all, 4);

    /// <summary>
    /// An empty set gives "-" where Ratio gives 0. Multiplying by 100.0 first keeps the division
    /// out of whole numbers: 1 of 3 is "33.3%". The longest usual result, "100.0%", fills the
    /// six-wide columns.
    /// </summary>
    private static string Share(int count, int all) => all == 0 ? "-" : (100.0 * count / all).ToString("0.0", Inv) + "%";

    /// <summary>
    /// A text of 24 characters stays whole; a longer one keeps its first 24 and gains the ellipsis.
    /// </summary>
    private static string Excerpt(string text) => text.Length <= 24 ? text : text[..24] + "…";
}
