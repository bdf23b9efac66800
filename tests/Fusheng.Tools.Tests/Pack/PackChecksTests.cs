using System.Text.Json.Nodes;
using Fusheng.Engine;
using Fusheng.Testing;

namespace Fusheng.Tools.Tests.Pack;

/// <summary>What validate refuses, pack refuses too and simulate will not play.</summary>
public class PackChecksTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    public static TheoryData<string, string> Breaks => new()
    {
        { "null attribute row", "attribute 3" },
        { "event jumping nowhere", "event" },
    };

    private static string Broken(TempFolder temp, string kind) => kind switch
    {
        "null attribute row" => BrokenContent.Make(temp, "Attribute_Data", t => t["Attributes"]!["3"] = null),
        _ => BrokenContent.Make(temp, "Event_Data", t =>
        {
            var first = t["GameEvents"]!.AsObject().First().Value!.AsObject();
            first["DirectJumpEvents"] = new JsonArray(987654321);
        }),
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Pack_refuses_what_validate_refuses_and_writes_nothing(string kind, string named)
    {
        using var temp = new TempFolder();
        var content = Broken(temp, kind);

        var validate = ToolRun.Of("validate", content);
        var pack = ToolRun.Of("pack", content, "--out", temp.File("out"));

        Assert.NotEqual(ExitCodes.Ok, validate.ExitCode);
        Assert.Equal(ExitCodes.BadInput, pack.ExitCode);
        Assert.Contains("does not pass validate", pack.Err);
        Assert.Contains(named, pack.Err);
        Assert.False(Directory.Exists(temp.File("out")));
    }

    [Fact]
    public void Simulate_refuses_tables_the_game_cannot_play_instead_of_crashing()
    {
        using var temp = new TempFolder();
        var content = Broken(temp, "null attribute row");

        var run = ToolRun.Of("simulate", "--content", content, "--lives", "5", "--seed", "1");

        Assert.Equal(ExitCodes.BadInput, run.ExitCode);
        Assert.Contains("attribute 3", run.Err);
        Assert.DoesNotContain("   at ", run.Err);
    }
}
