/*
 * Holds validate, pack and simulate to the same verdict on tables that cannot be played.
 * UnplayableTables supplies the kinds of damage and the place each should be reported at, Broken
 * writes one kind out as a content folder, and the three commands run over that same folder. The
 * undamaged base tables serve as the control, and a last case shows what --unchecked does not let
 * through.
 */
using Fusheng.Engine;
using Fusheng.Testing;

namespace Fusheng.Tools.Tests.Pack;

/// <summary>What the game's load refuses, validate reports, pack refuses too and simulate will not play.</summary>
public class PackChecksTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>A content folder of the base tables broken as <paramref name="kind"/> says.</summary>
    private static string Broken(TempFolder temp, string kind)
    {
        var broken = UnplayableTables.Named(kind);
        var gameData = Directory.CreateDirectory(temp.File("content/gamedata")).FullName;
        foreach (var name in Fusheng.Core.GameTables.AssetNames)
            File.WriteAllText(Path.Combine(gameData, name + ".json"), broken.TextOf(name));
        return temp.File("content");
    }

    [Theory]
    [MemberData(nameof(UnplayableTables.Kinds), MemberType = typeof(UnplayableTables))]
    public void Validate_pack_and_simulate_refuse_what_the_game_refuses_and_pack_writes_nothing(string kind)
    {
        using var temp = new TempFolder();
        var content = Broken(temp, kind);
        var named = UnplayableTables.Named(kind).Location;

        var validate = ToolRun.Of("validate", content);
        var pack = ToolRun.Of("pack", content, "--out", temp.File("out"));
        var simulate = ToolRun.Of("simulate", "--content", content, "--lives", "5", "--seed", "1");

        // Validate reports the damage as its finding, on Out and with its own exit code; the other
        // two treat it as unusable input and explain on Err.
        Assert.Equal(ExitCodes.ContentInvalid, validate.ExitCode);
        Assert.Contains("error   " + named, validate.Out);
        Assert.Equal(ExitCodes.BadInput, pack.ExitCode);
        Assert.Contains("does not pass validate", pack.Err);
        Assert.Contains(named, pack.Err);
        // Even the folder must be absent, so pack has to check the tables before it creates any
        // output.
        Assert.False(Directory.Exists(temp.File("out")));
        Assert.Equal(ExitCodes.BadInput, simulate.ExitCode);
        Assert.Contains("cannot be played: " + named, simulate.Err);
        // Lines of a .NET stack trace begin this way, so the refusal has to be a message, not an
        // exception printed whole.
        Assert.DoesNotContain("   at ", simulate.Err);
    }

    /// <summary>
    /// Without this control, the refusals above could come from a fault in the base tables instead
    /// of the damage added to them.
    /// </summary>
    [Fact]
    public void The_base_tables_pass_validate_whole()
    {
        using var temp = new TempFolder();
        var gameData = Directory.CreateDirectory(temp.File("content/gamedata")).FullName;
        foreach (var name in Fusheng.Core.GameTables.AssetNames)
            File.WriteAllText(Path.Combine(gameData, name + ".json"), UnplayableTables.BaseText(name));

        var validate = ToolRun.Of("validate", temp.File("content"));

        Assert.True(validate.ExitCode == ExitCodes.Ok, validate.ToString());
        Assert.Contains("0 errors, 0 warnings", validate.Out);
    }

    [Fact]
    public void Unchecked_simulate_still_refuses_tables_whose_attribute_rows_it_cannot_read()
    {
        using var temp = new TempFolder();
        var content = Broken(temp, "null attribute row");

        var run = ToolRun.Of("simulate", "--content", content, "--lives", "5", "--seed", "1", "--unchecked");

        Assert.Equal(ExitCodes.BadInput, run.ExitCode);
        Assert.Contains("attribute 6", run.Err);
        Assert.DoesNotContain("   at ", run.Err);
    }
}
