/*
 * Checks how the game tables are built from JSON texts and what the built tables offer. The tests
 * go in by three doors, a folder, a set of texts and a bundle, and expect the same derived lookups
 * behind them: top level, talent tiers, achievement lookup and event index. For the failure cases
 * a single asset is swapped for a damaged text or left out, so the GameDataException can be pinned
 * to that asset. Tests that need files of their own make a temporary directory and delete it in a
 * finally block.
 */
using Fusheng.Engine;
using Fusheng.Core;

namespace Fusheng.Tests.Core;

public class GameTablesTests : CoreTest
{
    /// <summary>
    /// xUnit creates the class anew for each test case, and C# runs this initializer before the
    /// base constructor, so the fresh context exists before CoreTest sets anything up.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void The_base_tables_load_with_their_derived_lookups()
    {
        var tables = GameTables.LoadFromFolder(Fixtures.Base);

        Assert.Equal([1, 2, 3, 50], tables.EventList.GameEvents.Keys);
        Assert.Equal(13, tables.TalentList.Talents.Count);
        Assert.Equal(3, tables.MaxLevel);
        Assert.Equal("力量", tables.AttributeList.Attributes[2].Name);
        Assert.Equal(20, tables.GameInitValueAndLimit.PlayingAttributesCanMax[6].Value);
        Assert.Equal(6, tables.Achievements.Count);
        Assert.True(tables.Achievements.GetAchievement(4, 401, out var a401));
        Assert.Equal([2, 3], a401.TypeLimit);
        // The lookup takes type and id together: 401 is found under type 4, 601 is not.
        Assert.False(tables.Achievements.GetAchievement(4, 601, out _));

        // Tiers in table order; the two tier-5 talents keep their order, no tier 6.
        Assert.Equal([1, 2, 3, 4, 5], tables.LevelTalents.Keys.Order());
        // Tier 1 holds 7 of the 13 talents and tiers 3 and 5 hold two each, which leaves two for
        // tiers 2 and 4.
        Assert.Equal([1, 11, 12, 13, 14, 15, 16], tables.LevelTalents[1].Select(t => t.Id));
        Assert.Equal([3, 7], tables.LevelTalents[3].Select(t => t.Id));
        Assert.Equal([5, 6], tables.LevelTalents[5].Select(t => t.Id));
        Assert.Equal(10, Talent(tables, 5).Wight);
    }

    [Fact]
    public void MaxLevel_comes_from_the_Level_fields_not_the_keys()
    {
        // The highest key is 2, there are 3 rows and the last row says 2, so 7 can come only from
        // the largest Level field.
        var levels = """{"Levels": {"0": {"Level": 0}, "1": {"Level": 7}, "2": {"Level": 2}}}""";
        var tables = GameTables.FromTexts(Fixtures.Texts((GameConst.LevelFileName, levels)));
        Assert.Equal(7, tables.MaxLevel);
    }

    [Fact]
    public void Missing_or_null_keys_leave_safe_defaults_and_unknown_keys_are_ignored()
    {
        var tables = GameTables.FromTexts(Fixtures.Texts((GameConst.EventFileName, Fixtures.Text("broken/sparse_events.json"))));

        // A condition or list left null would throw here, so the loop proves that the objects
        // exist as well as that they are empty.
        foreach (var e in tables.EventList.GameEvents.Values)
        {
            Assert.Equal(TimeConditionType.None, e.TimeCondition.ConditionType);
            Assert.Equal(0, e.TimeCondition.MinTime);
            Assert.Empty(e.AttributeConditions);
            Assert.Empty(e.AttributeEffects);
            Assert.Empty(e.DirectJumpEvents);
            Assert.Equal(0, e.TalentCondition.TalentId);
            Assert.Equal(TalentConditionType.None, e.TalentCondition.ConditionType);
        }

        // Without a time condition an event is a candidate at every week, and without attribute
        // conditions it passes the filter instead of failing the step.
        var player = NewPlayer(tables);
        Assert.Equal([1, 2], tables.EventIndex.GetTimeAllEvent(player).Select(e => e.Id));
        var life = new HeadlessLife(tables, clock: Clock);
        life.Prepare([]);
        Assert.Equal(StepResult.Applied, life.Step());
    }

    /// <summary>
    /// Each row damages one asset and names a piece of text the message must hold: a position for
    /// cut-off JSON, a JSON path or property for a wrong type, the table's name when it is absent.
    /// </summary>
    [Theory]
    [InlineData(GameConst.EventFileName, "broken/truncated.json", "line")]
    [InlineData(GameConst.EventFileName, "broken/wrong_type_value.json", "$.GameEvents.1.Id")]
    [InlineData(GameConst.EventFileName, "broken/fraction.json", "ConditionType")]
    [InlineData(GameConst.TalentFileName, "broken/wrong_type_shape.json", "$.Talents")]
    [InlineData(GameConst.LevelFileName, "broken/bad_map_key.json", "not valid table JSON")]
    [InlineData(GameConst.AttributeFileName, "broken/null.json", "null")]
    [InlineData(GameConst.ConstantsFileName, "broken/no_table.json", "InitAttributes")]
    [InlineData(GameConst.AchievementFileName, "broken/no_table.json", "Achievements")]
    [InlineData(GameConst.EventFileName, "broken/empty.json", "empty")]
    public void A_broken_table_fails_the_load_with_an_error_naming_the_asset_and_the_place(string asset, string file, string expected)
    {
        // The error has to come out of FromTexts itself: a fault found only when a table is first
        // read would fail this test.
        var error = Assert.Throws<GameDataException>(() => GameTables.FromTexts(Fixtures.Texts((asset, Fixtures.Text(file)))));

        Assert.Equal(asset, error.AssetName);
        Assert.StartsWith(asset + ": ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_folder_without_one_of_the_tables_is_reported_by_name()
    {
        var dir = Directory.CreateTempSubdirectory("fusheng-tables-");
        try
        {
            // With the other tables copied intact, the level table is the one possible cause of
            // the exception below.
            foreach (var name in GameTables.AssetNames.Where(n => n != GameConst.LevelFileName))
                File.Copy(Path.Combine(Fixtures.Base, name + ".json"), Path.Combine(dir.FullName, name + ".json"));

            var error = Assert.Throws<GameDataException>(() => GameTables.LoadFromFolder(dir.FullName));
            Assert.Equal(GameConst.LevelFileName, error.AssetName);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Tables_load_from_a_bundle_as_from_a_folder()
    {
        var dir = Directory.CreateTempSubdirectory("fusheng-bundle-");
        try
        {
            var bundle = Path.Combine(dir.FullName, GameConst.GameDataBundleName);
            // The bundle is packed from the base texts under their asset names, so the ids and the
            // top level expected below are those of the folder test.
            Fusheng.Engine.BundleWriter.Write(bundle, GameTables.AssetNames.Select(n =>
                KeyValuePair.Create(n, Fixtures.Text($"base/{n}.json"))));

            var tables = GameTables.FromBundle(bundle);

            Assert.Equal([1, 2, 3, 50], tables.EventList.GameEvents.Keys);
            Assert.Equal(3, tables.MaxLevel);
            Assert.NotEmpty(tables.EventIndex.AllTimeCanUse);

            // The directory exists but the file does not: a missing bundle must surface as a
            // GameDataException naming the path, not as a bare file error.
            var missing = Assert.Throws<GameDataException>(() => GameTables.FromBundle(Path.Combine(dir.FullName, "nothing")));
            Assert.Contains("nothing", missing.Message);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
