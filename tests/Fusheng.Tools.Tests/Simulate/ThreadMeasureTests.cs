using System.Text.Json.Nodes;
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Testing;

namespace Fusheng.Tools.Tests.Simulate;

/// <summary>
/// Threads, tied endings, warned deaths and the word scan, on the valid fixture (1 the birth, 2
/// and 4 everyday events, 3 the ending, 7 the bandit with follow-ups 8 and 9, 10 the bandit again,
/// gated on 7, 11 the old man) with two more events: 12, a chain head that takes 8 weeks, and its
/// ending 13; and 14, an ending gated on 7.
/// </summary>
public class ThreadMeasureTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private static readonly GameTables Tables = GameTables.FromTexts(name =>
    {
        var text = File.ReadAllText(Path.Combine(Fixtures.Valid, "gamedata", name + ".json"));
        if (name != GameConst.EventFileName) return text;
        var t = JsonNode.Parse(text)!;
        var events = t["GameEvents"]!.AsObject();
        JsonNode Copy(int from, int id)
        {
            var e = events[from.ToString()]!.DeepClone();
            e["Id"] = id;
            return e;
        }
        var head = Copy(7, 12);
        head["TimeEffect"] = 8;
        head["DirectJumpEvents"] = new JsonArray(13);
        events["12"] = head;
        var end = Copy(3, 13);
        end["CanUse"] = false;
        events["13"] = end;
        var gated = Copy(3, 14);
        gated["FrontEvent_Id"] = 7;
        events["14"] = gated;
        return t.ToJsonString();
    });

    private static readonly ArcRegistry Bandit = new([
        new Arc("山贼", [new("出生", [1]), new("拦路", [7]), new("打跑或交钱", [8, 9]), new("又来了", [10])]),
    ]);

    // 3 is a death the old man (11) warns of; 13 a sudden one; 4 recalls 2.
    private static readonly ThreadRegistry Threads = new(
        [new DeathThread(3, [11], false), new DeathThread(13, [], true)],
        [new Callback(4, [2])]);

    private static LifeMeasure Measure(params int[] events) =>
        LifeMeasure.Of(0, events, Tables, Bandit, ending: events[^1], threads: Threads);

    [Theory]
    // the birth is an arc step, 4 recalls 2 met before it; the ending stands alone and nobody warned
    [InlineData(new[] { 1, 2, 4, 3 }, 2, false, true, false)]
    // 4 before 2 recalls nothing
    [InlineData(new[] { 4, 2, 3 }, 0, false, true, false)]
    // the bandit's chain (7, 8), the gated return (10), the arc steps; the old man warned of the ending
    [InlineData(new[] { 1, 11, 7, 8, 10, 3 }, 4, false, true, true)]
    // an ending gated on the bandit is tied
    [InlineData(new[] { 2, 7, 9, 4, 14 }, 4, true, false, false)]
    // an ending whose chain began eight weeks before is tied, and a sudden death has no warning
    [InlineData(new[] { 2, 11, 12, 13 }, 2, true, true, false)]
    public void Steps_in_a_thread_tied_endings_and_warned_deaths(int[] events, int threadSteps, bool tied, bool death, bool warned)
    {
        var m = Measure(events);
        Assert.Equal(events.Length, m.Steps);
        Assert.Equal(threadSteps, m.ThreadSteps);
        Assert.Equal(tied, m.EndingTied);
        Assert.Equal(death, m.Death);
        Assert.Equal(warned, m.DeathWarned);
    }

    [Fact]
    public void A_text_naming_someone_met_earlier_belongs_to_their_thread()
    {
        // The bandit (山贼) is met at 7; 10 names him, and so does the follow-up 8.
        var threads = new ThreadRegistry([], [], [new PersonThread(["山贼"], [7])]);
        Assert.Equal(0, LifeMeasure.Of(0, [2, 4, 2], Tables, ArcRegistry.Empty, threads: threads).ThreadSteps);
        // 7 itself is a chain head, 8 its follow-up; 10 is gated, and would count by the name alone
        Assert.Equal(3, LifeMeasure.Of(0, [2, 7, 8, 10], Tables, ArcRegistry.Empty, threads: threads).ThreadSteps);
        // the ending names nobody, 14 is gated; a life that never met the bandit has nothing to recall
        var onlyNames = new ThreadRegistry([], [], [new PersonThread(["村口"], [2])]);
        Assert.Equal(1, LifeMeasure.Of(0, [2, 4, 2], Tables, ArcRegistry.Empty, threads: onlyNames).ThreadSteps);
        Assert.Equal(0, LifeMeasure.Of(0, [4, 2], Tables, ArcRegistry.Empty, threads: onlyNames).ThreadSteps);
    }

    [Fact]
    public void The_summary_gives_the_median_share_tied_endings_and_warned_deaths()
    {
        var lives = new[] { Measure(1, 2, 4, 3), Measure(1, 11, 7, 8, 10, 3), Measure(2, 7, 9, 4, 14), Measure(2, 11, 12, 13) };
        var s = WriterSummary.Of(lives, Bandit);
        // Shares 50 %, 66 %, 80 %, 50 %.
        Assert.Equal(58, s.MedianThreadShare);
        Assert.Equal(2, s.EndingsTied);
        Assert.Equal(3, s.Deaths);
        Assert.Equal(1, s.DeathsWarned);
        Assert.Equal(new SortedDictionary<int, int> { [3] = 1, [13] = 1 }, s.UnwarnedDeaths);
        Assert.Equal(new SortedDictionary<int, int> { [3] = 2 }, s.UntiedEndings);
        Assert.Equal(4, s.ShortLives);
    }

    [Fact]
    public void The_scan_finds_the_listed_words_where_they_break_the_setting_and_spares_what_is_allowed()
    {
        var scan = WordScan.Parse("""
            { "Lists": [
              { "Kind": "old age", "InEndings": false, "Words": ["风寒", "晒太阳"], "Allow": { "晒太阳": [2] } },
              { "Kind": "modern speech", "InEndings": true, "Words": ["山贼", "一场"] } ] }
            """, []);
        var slips = scan.Scan(Tables);
        // 风寒 only in the endings, which an old-age list spares; 晒太阳 allowed in 2; a modern word counts in the endings too.
        Assert.DoesNotContain(slips, s => s.Kind == "old age");
        Assert.Contains(new WordSlip(3, "modern speech", "一场"), slips);
        Assert.Contains(new WordSlip(7, "modern speech", "山贼"), slips);
        Assert.Equal(slips.OrderBy(s => s.Event), slips);
    }

    [Theory]
    [InlineData("""{ "Deaths": [ { "Ending": 2, "Warnings": [11] } ] }""", "error   threads death 2 Ending: event 2 does not end the life")]
    [InlineData("""{ "Deaths": [ { "Ending": 3 } ] }""", "error   threads death 3 Warnings: a death needs the events that warn of it")]
    [InlineData("""{ "Deaths": [ { "Ending": 3, "Warnings": [999] } ] }""", "error   threads death 3 Warnings[0]: event 999 is not in the events table")]
    [InlineData("""{ "Deaths": [ { "Ending": 3, "Warnings": [11] }, { "Ending": 3, "Sudden": true } ] }""", "error   threads death 3 Ending: this death is listed twice")]
    [InlineData("""{ "Callbacks": [ { "Event": 4, "Recalls": [4] } ] }""", "error   threads callback 4 Recalls[0]: an event cannot recall itself")]
    [InlineData("""{ "Callbacks": [ { "Event": 4, "Recalls": [3] } ] }""", "error   threads callback 4 Recalls[0]: event 3 ends the life")]
    [InlineData("""{ "Callbacks": [ { "Event": 4 } ] }""", "error   threads callback 4 Recalls: a list of event ids is missing")]
    [InlineData("""[1]""", "the file must be an object with \"Deaths\" and \"Callbacks\" lists")]
    public void The_thread_registry_is_checked_against_the_events(string threads, string problem)
    {
        using var temp = new TempFolder();
        var content = Fixtures.CopyValid(temp);
        File.WriteAllText(Path.Combine(content, ThreadRegistry.FileName), threads);

        var run = ToolRun.Of("validate", content);
        Assert.Contains(problem, run.Out);
        Assert.Equal(1, run.ExitCode);
    }

    [Fact]
    public void A_slip_is_a_warning_of_validate_and_a_figure_of_the_writers_report()
    {
        using var temp = new TempFolder();
        var content = Fixtures.CopyValid(temp);
        File.WriteAllText(Path.Combine(content, WordScan.FileName), """{ "Lists": [ { "Kind": "modern speech", "InEndings": true, "Words": ["晒太阳"] } ] }""");
        File.WriteAllText(Path.Combine(content, ThreadRegistry.FileName), """{ "Deaths": [ { "Ending": 3, "Warnings": [11] } ] }""");

        var validate = ToolRun.Of("validate", content);
        Assert.True(validate.ExitCode == 0, validate.ToString());
        Assert.Contains("warning Event_Data event 2 Dialogue: 「晒太阳」: modern speech (words.json)", validate.Out);

        var text = ToolRun.Of("simulate", "--lives", "50", "--seed", "3", "--content", content);
        Assert.True(text.ExitCode == 0, text.ToString());
        Assert.Contains("slips in the texts (the words of words.json): 1", text.Out);
        Assert.Contains("deaths with their warning:", text.Out);
        Assert.Contains("median share of a life's steps in a thread", text.Out);
        Assert.Contains("steps in a thread", ToolRun.Of("simulate", "--lives", "1", "--seed", "3", "--content", content, "--trace", "1").Out);

        var json = JsonNode.Parse(ToolRun.Of("simulate", "--lives", "50", "--seed", "3", "--content", content, "--json").Out)!["writer"]!;
        Assert.Equal(2, (int)json["slips"]![0]!["event"]!);
        var all = json["all"]!;
        Assert.Equal(50, (int)all["deaths"]!);
        Assert.InRange((double)all["medianThreadShare"]!, 0, 1);
        Assert.Equal(50, all["threadShares"]!.AsArray().Sum(n => (int)n!));

        // A traced life carries its own figures.
        var traced = JsonNode.Parse(ToolRun.Of("simulate", "--lives", "2", "--seed", "3", "--content", content, "--json", "--trace", "1").Out)!["traces"]![0]!;
        Assert.Equal(traced["events"]!.AsArray().Count, (int)traced["steps"]!);
        Assert.InRange((int)traced["threadSteps"]!, 0, (int)traced["steps"]!);
        Assert.True((bool)traced["death"]!);
    }
}
