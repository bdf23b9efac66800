/*
 * Runs the validate command in process over the valid fixture and over copies of it that each test
 * damages, then checks the exit code and the reported text. A test takes a temporary folder, gets
 * a content copy through Make or Fixtures.CopyValid, changes JSON nodes or raw file text, and
 * passes the path to ToolRun.Of. Three exit codes are told apart: 0 for content without errors, 1
 * for content that was read but is wrong, 2 for input that cannot be used at all. Content problems
 * are looked for on standard output, unusable input on standard error.
 */
using Fusheng.Engine;
using System.Text.Json.Nodes;
using Fusheng.Testing;
using static Fusheng.Tools.Tests.BrokenContent;

namespace Fusheng.Tools.Tests.Validate;

public class ValidateTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so StartFresh runs before every case,
    /// theory rows included.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void The_valid_fixture_passes()
    {
        var run = ToolRun.Of("validate", Fixtures.Valid);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Shows that the arcs were read and counted too, not just the tables.
        Assert.Contains("1 arcs)", run.Out);
        Assert.Contains("valid: 0 errors", run.Out);
        // The trailing space matters: "0 errors" has an "s" after "error" and so does not match,
        // while a reported problem line does.
        Assert.DoesNotContain("error ", run.Out);
    }

    /// <summary>
    /// Each change edits the parsed JSON of the one table named first; the location is the start of
    /// the expected line, so the wording after it stays free. Where a break touches two records,
    /// the location settles which one is blamed: giving talent 301 the Id 201 is reported at talent
    /// 201, and moving talent 301 to weight 4 is reported at tier 3, the tier it left.
    /// </summary>
    public static TheoryData<string, string, Action<JsonObject>> Breaks => new()
    {
        // table, where the report must point, the break
        { "Event_Data", "Event_Data event 2 AttributeConditions", t => Event(t, 2)["AttributeConditions"]!.AsArray().RemoveAt(1) },
        { "Event_Data", "Event_Data event 7 DirectJumpEvents[1]", t => Event(t, 7)["DirectJumpEvents"]![1] = 999 },
        { "Event_Data", "Event_Data event 4 Id", t => Event(t, 4)["Id"] = 40 },
        { "Event_Data", "Event_Data event 10 FrontEvent_Id", t => Event(t, 10)["FrontEvent_Id"] = 999 },
        { "Event_Data", "Event_Data event 11 FrontAchievement_Id", t => Event(t, 11)["FrontAchievement_Id"] = 999 },
        { "Event_Data", "Event_Data event 5 TalentCondition.TalentId", t => Event(t, 5)["TalentCondition"]!["TalentId"] = 999 },
        { "Event_Data", "Event_Data event 4 AttributeConditions[0].attributeType", t => Event(t, 4)["AttributeConditions"]![0]!["attributeType"] = 9 },
        { "Event_Data", "Event_Data event 2 AttributeEffects[0].Id", t => Event(t, 2)["AttributeEffects"]![0]!["Id"] = 8 },
        { "Event_Data", "Event_Data EndCheck", t => Event(t, 3)["EndCheck"] = false },
        {
            // the everyday event can be used up and the late death needs stamina: weeks 31 on can be bare
            "Event_Data", "Event_Data weeks 31-261 and later", t =>
            {
                // Both edits belong to one break: this one lets event 2 run out, the next puts a
                // requirement on event 3, and the reported weeks are those that neither is then
                // sure to fill.
                Event(t, 2)["CanReuse"] = false;
                // The condition object is replaced as a whole, so nothing of the fixture's first
                // condition remains. The array must already have an element 0, because setting an
                // index past the end throws.
                Event(t, 3)["AttributeConditions"]![0] = new JsonObject { ["attributeType"] = 1, ["ConditionType"] = 3, ["Value"] = 5 };
            }
        },
        // the Must scene spans weeks 2-5 but moves time by one: once used up, the holder is stuck
        { "Event_Data", "Talent_Data talent 101 Must", t => Event(t, 5)["CanReuse"] = false },
        { "Event_Data", "Talent_Data talent 101 Must", t => Event(t, 5)["AttributeConditions"]![1] = new JsonObject { ["attributeType"] = 2, ["ConditionType"] = 3, ["Value"] = 3 } },
        { "Level_Data", "Level_Data level 2", t => t["Levels"]!.AsObject().Remove("2") },
        { "Level_Data", "Level_Data level 1 Level", t => t["Levels"]!["1"]!["Level"] = 7 },
        { "Level_Data", "Level_Data level 3 NextLevelExperienceValue", t => t["Levels"]!["3"]!["NextLevelExperienceValue"] = 5 },
        { "Level_Data", "Level_Data level 0 NextLevelExperienceValue", t => t["Levels"]!["0"]!["NextLevelExperienceValue"] = 0 },
        { "Attribute_Data", "Attribute_Data attribute 6", t => t["Attributes"]!.AsObject().Remove("6") },
        { "Attribute_Data", "Attribute_Data attribute 3 Name", t => t["Attributes"]!["3"]!["Name"] = "" },
        { "Constants_Values", "Constants_Values attribute 4 InitAttributesMax", t => t["InitAttributesMax"]!.AsObject().Remove("4") },
        { "Constants_Values", "Constants_Values attribute 2 PlayingAttributesCanMax", t => t["PlayingAttributesCanMax"]!["2"]!["Id"] = 5 },
        { "Talent_Data", "Talent_Data talent 201 Effects", t => Talent(t, 201).Remove("Effects") },
        { "Talent_Data", "Talent_Data talent 201 Id", t => Talent(t, 301)["Id"] = 201 },
        { "Talent_Data", "Talent_Data tier 3", t => Talent(t, 301)["RandomWeight"] = 4 },
        { "Talent_Data", "Talent_Data tier 1", t => Talent(t, 102)["RandomWeight"] = 2 },
        { "Talent_Data", "Talent_Data Talents", t => { foreach (var id in new[] { 201, 301, 401, 502 }) t["Talents"]!.AsArray().Remove(Talent(t, id)); } },
        { "Achievement_Data", "Achievement_Data type 5", t => t["Achievements"]!.AsObject().Remove("5") },
        { "Achievement_Data", "Achievement_Data achievement 3 Id", t => t["Achievements"]!["5"] = new JsonObject { ["3"] = Clone(t["Achievements"]!["5"]!["4"]!, 3) } },
        { "Achievement_Data", "Achievement_Data achievement 4 Type", t => t["Achievements"]!["5"]!["4"]!["Type"] = 2 },
        { "Achievement_Data", "Achievement_Data achievement 3 TypeLimit[0]", t => t["Achievements"]!["4"]!["3"]!["TypeLimit"]![0] = 9 },
        { "Achievement_Data", "Achievement_Data achievement 5 TypeLimit[0]", t => t["Achievements"]!["6"]!["5"]!["TypeLimit"]![0] = 999 },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Each_kind_of_break_is_reported_at_its_table_record_and_field_with_exit_1(string table, string location, Action<JsonObject> change)
    {
        // Each row works on its own copy, so breaks cannot add up from one row to the next.
        using var temp = new TempFolder();
        var content = Make(temp, table, change);

        var run = ToolRun.Of("validate", content);
        // Assert.True with the run's text, rather than Assert.Equal, makes a failure print both
        // output streams.
        Assert.True(run.ExitCode == 1, run.ToString());
        // Three spaces pad "error" to the eight characters that "warning " takes, so the severity
        // column is part of the match. Further errors caused by the same break are allowed.
        Assert.Contains("error   " + location, run.Out);
        Assert.Contains("invalid:", run.Out);
    }

    [Fact]
    public void A_key_written_twice_is_an_error_even_though_the_table_loads()
    {
        using var temp = new TempFolder();
        var content = Fixtures.CopyValid(temp);
        var levels = Path.Combine(content, "gamedata", "Level_Data.json");
        var text = File.ReadAllText(levels);
        // The key is doubled in the raw text because a JsonObject cannot hold the same key twice.
        // The replacement relies on the file spelling "Levels": { exactly so; otherwise Replace
        // changes nothing and the run exits 0. The fixture's own level 0 follows the inserted one.
        File.WriteAllText(levels, text.Replace("\"Levels\": {", "\"Levels\": {\n \"0\": {\"Level\": 0, \"NextLevelExperienceValue\": 99, \"EffectAttributeValue\": 9},"));

        var run = ToolRun.Of("validate", content);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Level_Data Levels.0: key \"0\" appears more than once", run.Out);
    }

    /// <summary>
    /// The rows cover a channel lacking a slot that another channel has, an empty id, a channel
    /// reported at ChannelAdIds rather than under its own name, and a file without ChannelAdIds.
    /// </summary>
    [Theory]
    [InlineData("{ \"ChannelAdIds\": { \"Hykb\": { \"SDK_AD_ID_001\": \"1\", \"SDK_AD_ID_002\": \"2\" }, \"Taptap\": { \"SDK_AD_ID_001\": \"3\" } } }", "App_ad_id channel Taptap SDK_AD_ID_002")]
    [InlineData("{ \"ChannelAdIds\": { \"Hykb\": { \"SDK_AD_ID_001\": \"\" } } }", "App_ad_id channel Hykb SDK_AD_ID_001")]
    [InlineData("{ \"ChannelAdIds\": { \"Steam\": { \"SDK_AD_ID_001\": \"1\" } } }", "App_ad_id ChannelAdIds")]
    [InlineData("{ \"Slots\": {} }", "App_ad_id ChannelAdIds")]
    public void The_ad_slot_table_beside_the_tables_is_checked_too(string table, string location)
    {
        using var temp = new TempFolder();
        var content = Fixtures.CopyValid(temp);
        // Overwrites the whole file, so only the row's channels count. The copied fixture must
        // already have the addata folder, since WriteAllText does not create it.
        File.WriteAllText(Path.Combine(content, "addata", "App_ad_id.json"), table);

        var run = ToolRun.Of("validate", content);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("error   " + location, run.Out);
    }

    /// <summary>
    /// Paths such as Steps[1].Events[1] count from 0, while the messages count steps from 1: "step
    /// 1" is Steps[0]. An arc without a person is named by its index instead, hence "arc 0".
    /// </summary>
    [Theory]
    // the steps as JSON, where the report must point
    [InlineData("""{ "Person": "山贼", "Steps": [ { "Events": [1] }, { "Events": [999] }, { "Events": [10] } ] }""", "error   arcs arc 山贼 Steps[1].Events[0]: event 999 is not in the events table")]
    [InlineData("""{ "Person": "山贼", "Steps": [ { "Events": [1] }, { "Events": [3] }, { "Events": [10] } ] }""", "error   arcs arc 山贼 Steps[1].Events[0]: event 3 ends the life")]
    [InlineData("""{ "Person": "山贼", "Steps": [ { "Events": [7] }, { "Events": [8, 7] }, { "Events": [10] } ] }""", "error   arcs arc 山贼 Steps[1].Events[1]: event 7 already stands in step 1")]
    // 10 needs 7 first
    [InlineData("""{ "Person": "山贼", "Steps": [ { "Events": [1] }, { "Events": [10] }, { "Events": [7] } ] }""", "error   arcs arc 山贼 Steps[1]: event 10 needs event 7 first")]
    // 6 is met in week 3 only, 10 from week 5 on
    [InlineData("""{ "Person": "山贼", "Steps": [ { "Events": [1] }, { "Events": [10] }, { "Events": [6] } ] }""", "error   arcs arc 山贼 Steps[2]: step 3 can only be met by week 3")]
    [InlineData("""{ "Person": "", "Steps": [ { "Events": [1] } ] }""", "error   arcs arc 0 Person")]
    [InlineData("""{ "Person": "山贼", "Steps": [ { "Events": [] } ] }""", "error   arcs arc 山贼 Steps[0].Events")]
    [InlineData("""{ "Person": "山贼", "Steps": [ { "Events": ["七"] } ] }""", "error   arcs arc 山贼 Steps[0].Events[0]")]
    [InlineData("""{ "Person": "山贼", "Steps": [ { "Events": [1] }, { "Events": [7] } ] }""", "warning arcs arc 山贼 Steps: 2 steps")]
    public void The_arcs_are_checked_against_the_events(string arc, string problem)
    {
        using var temp = new TempFolder();
        var content = Fixtures.CopyValid(temp);
        // With two dollar signs single braces are literal JSON and only the doubled ones insert
        // the arc. The fixture's own arc is replaced, so the row's arc stands alone at index 0.
        File.WriteAllText(Path.Combine(content, "arcs.json"), $$"""{ "Arcs": [ {{arc}} ] }""");

        var run = ToolRun.Of("validate", content);
        Assert.Contains(problem, run.Out);
        // The expected exit code follows from the severity in the row: a warning, as for the arc
        // of two steps, still exits 0.
        Assert.Equal(problem.StartsWith("error", StringComparison.Ordinal) ? 1 : 0, run.ExitCode);
    }

    [Fact]
    public void Events_no_life_can_reach_are_listed_with_the_reason()
    {
        using var temp = new TempFolder();
        var content = Make(temp, "Event_Data", t =>
        {
            var events = t["GameEvents"]!.AsObject();
            events["20"] = Clone(Event(t, 9), 20);                                  // CanUse false, nobody's follow-up
            // Events 21 and 22 start as copies of event 4, which is not listed as unreachable, so
            // the one field changed in each is what cuts it off.
            events["21"] = Clone(Event(t, 4), 21);
            // Event looks the record up in the table, so the copy must be added before this line.
            Event(t, 21)["AttributeConditions"]![0] = new JsonObject { ["attributeType"] = 2, ["ConditionType"] = 3, ["Value"] = 99 };
            events["22"] = Clone(Event(t, 4), 22);
            Event(t, 22)["FrontEvent_Id"] = 20;                                     // gated by an event nobody meets
        });

        // Unreachable events are reported without being errors, so the exit code stays 0.
        var run = ToolRun.Of("validate", content, "--json");
        Assert.True(run.ExitCode == 0, run.ToString());
        var unreachable = JsonNode.Parse(run.Out)!["unreachableEvents"]!.AsArray()
            .ToDictionary(u => (int)u!["id"]!, u => (string)u!["reason"]!);
        // The list must match exactly, which also requires the fixture's own events to be left
        // out. Sorting the keys keeps the report's order out of the test.
        Assert.Equal([20, 21, 22], unreachable.Keys.Order());
        Assert.Contains("no event names it as a follow-up", unreachable[20]);
        Assert.Contains("can never hold", unreachable[21]);
        Assert.Contains("front event 20", unreachable[22]);
    }

    [Fact]
    public void A_packed_bundle_validates_like_its_source()
    {
        using var temp = new TempFolder();
        Assert.Equal(0, ToolRun.Of("pack", Fixtures.Valid, "--out", temp.File("packed")).ExitCode);

        // A bundle may be given by the folder that holds it or by its gamedata path directly.
        foreach (var path in new[] { temp.File("packed"), temp.File("packed/gamedata") })
        {
            var run = ToolRun.Of("validate", path);
            Assert.True(run.ExitCode == 0, run.ToString());
            // Proves that the packed form was read, not loose tables.
            Assert.Contains("(bundle)", run.Out);
        }
    }

    /// <summary>
    /// Exit 2 is kept apart from exit 1: here there is no complete set of tables to judge, so no
    /// content errors can be listed.
    /// </summary>
    [Theory]
    [InlineData("missing-folder", "does not exist")]
    [InlineData("empty-folder", "no tables in")]
    [InlineData("bad-json", "Event_Data.json: not valid JSON at line")]
    [InlineData("missing-table", "Achievement_Data.json: the file is missing")]
    [InlineData("not-a-bundle", "damaged or not a bundle")]
    public void Unusable_input_exits_2_with_a_message_naming_it(string kind, string message)
    {
        using var temp = new TempFolder();
        string path;
        switch (kind)
        {
            case "missing-folder":
                path = temp.File("nowhere");
                break;
            case "empty-folder":
                path = temp.File("empty");
                Directory.CreateDirectory(path);
                break;
            case "bad-json":
                path = Fixtures.CopyValid(temp);
                // The text breaks off after a trailing comma with its braces still open, so
                // parsing itself fails and the message can give a line.
                File.WriteAllText(Path.Combine(path, "gamedata", "Event_Data.json"), "{ \"GameEvents\": { \"1\": { \"Id\": 1, } ");
                break;
            case "missing-table":
                path = Fixtures.CopyValid(temp);
                File.Delete(Path.Combine(path, "gamedata", "Achievement_Data.json"));
                break;
            default:
                // A plain file stands where a packed gamedata would, so the path exists but its
                // content cannot be opened as a bundle.
                path = temp.File("gamedata");
                File.WriteAllText(path, "this is not a zip archive");
                break;
        }

        var run = ToolRun.Of("validate", path);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Err);
    }

    [Fact]
    public void A_table_whose_values_do_not_fit_their_fields_is_invalid_content_not_bad_input()
    {
        using var temp = new TempFolder();
        // The file remains well-formed JSON and only the type is wrong, which makes this exit 1
        // where broken syntax gives 2. The error names the table alone, with no record or field.
        var content = Make(temp, "Level_Data", t => t["Levels"]!["1"]!["Level"] = "one");

        var run = ToolRun.Of("validate", content);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("error   Level_Data:", run.Out);
    }

    /// <summary>
    /// The deep copy is needed because a JsonNode can have only one parent, and adding the original
    /// a second time would throw. The Id is rewritten to agree with the key the copy is stored
    /// under, since a mismatch is itself an error.
    /// </summary>
    private static JsonObject Clone(JsonNode node, int id)
    {
        var copy = node.DeepClone().AsObject();
        copy["Id"] = id;
        return copy;
    }
}
