/*
 * Runs the tools on damaged tables and on paths that turn out to be folders, links, fifos or
 * devices, and checks that they refuse with a named reason, or carry on where the damage does not
 * concern them. The tests build their material in a TempFolder, through BrokenContent.Make or a
 * copy of the valid fixture, and then go through ToolRun.Of. From validate, exit code 1 means the
 * tables were read but break a rule, and 2 means a table could not be read. The tests that need
 * symbolic links or fifos return at once on Windows.
 */
using System.Text.Json.Nodes;
using Fusheng.Engine;
using Fusheng.Testing;

namespace Fusheng.Tools.Tests;

/// <summary>The tools on content and output folders a careless or hostile hand has been at.</summary>
public class HardeningTests
{
    [Fact]
    public void A_huge_achievement_reward_fails_validation_and_the_simulator_saturates_instead_of_crashing()
    {
        using var temp = new TempFolder();
        var content = BrokenContent.Make(temp, "Achievement_Data", root =>
        {
            // With the largest int as each reward, adding any two already leaves the int range:
            // wrapped round, the sum would be -2, while a saturating sum stays at 2147483647.
            foreach (var (_, group) in root["Achievements"]!.AsObject())
                foreach (var (_, a) in group!.AsObject()) a!["EffectValue"] = int.MaxValue;
        });

        var validate = ToolRun.Of("validate", content);
        Assert.Equal(1, validate.ExitCode);
        Assert.Contains("EffectValue: is 2147483647; an achievement grants at most 1000 points", validate.Out);

        // The game refuses such tables, and so does simulate unless asked to play them: asked, its
        // arithmetic saturates as the profile's does.
        Assert.Equal(ExitCodes.BadInput, ToolRun.Of("simulate", "--lives", "60", "--seed", "2", "--content", content, "--quiet").ExitCode);
        // The 60 lives with seed 2 have to earn at least one achievement, or the total checked
        // below would not reach int.MaxValue.
        var simulate = ToolRun.Of("simulate", "--lives", "60", "--seed", "2", "--content", content, "--carry-over", "--json", "--quiet", "--unchecked");
        Assert.True(simulate.ExitCode == 0, simulate.ToString());
        var profile = JsonNode.Parse(simulate.Out)!["finalProfile"]!;
        Assert.Equal(int.MaxValue, (int)profile["pointsFromAchievements"]!);
        Assert.True((int)profile["unspentPoints"]! > 0, "the reward wrapped round to nothing");
        // The report keeps its own list of exceptions, so exit code 0 alone is not taken as proof
        // that none occurred.
        Assert.Empty(JsonNode.Parse(simulate.Out)!["errors"]!["exceptions"]!.AsArray());
    }

    [Fact]
    public void A_level_that_costs_or_grants_beyond_the_bounds_fails_validation()
    {
        using var temp = new TempFolder();
        var content = BrokenContent.Make(temp, "Level_Data", root =>
        {
            // Last() follows the order of the properties in the JSON file. Both values are spoiled
            // in one row and both messages are expected, so validate has to go on after the first
            // finding.
            var top = root["Levels"]!.AsObject().Last().Value!;
            top["NextLevelExperienceValue"] = int.MaxValue;
            // The bound applies to the size of the number whatever its sign: -5000 lies below 1000
            // and is still refused.
            top["EffectAttributeValue"] = -5000;
        });

        var run = ToolRun.Of("validate", content);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("NextLevelExperienceValue: is 2147483647; at most", run.Out);
        Assert.Contains("EffectAttributeValue: is -5000; a level grants at most 1000 points", run.Out);
    }

    [Fact]
    public void A_table_that_is_not_JSON_is_placed_once_and_a_folder_is_not_called_missing()
    {
        using var temp = new TempFolder();
        var content = Fixtures.CopyValid(temp);
        var table = Path.Combine(content, "gamedata", "Talent_Data.json");
        File.WriteAllText(table, "{\n \"Talents\": [\n  { \"Id\": 1,, }\n ]\n}");

        var broken = ToolRun.Of("validate", content);
        Assert.Equal(2, broken.ExitCode);
        Assert.Contains("at line 3, byte 13", broken.Err);
        // System.Text.Json ends its own message with LineNumber and BytePositionInLine, both
        // counted from 0. Passing that on would give the place twice, with different numbers.
        Assert.DoesNotContain("LineNumber", broken.Err);

        // The file has to go first, because CreateDirectory throws when a file already has that
        // name. File.Exists answers false for a folder, so a plain existence check would report
        // the table as missing.
        File.Delete(table);
        Directory.CreateDirectory(table);
        var folder = ToolRun.Of("validate", content);
        Assert.Equal(2, folder.ExitCode);
        Assert.Contains("is a folder, not a table file", folder.Err);
    }

    [Fact]
    public void The_simulator_plays_on_when_only_the_ad_table_is_broken()
    {
        using var temp = new TempFolder();
        var content = Fixtures.CopyValid(temp);
        File.WriteAllText(Path.Combine(content, "addata", "App_ad_id.json"), "{ not json");

        // Shows that the damage is real: validate reads the ad table and stops on it, while
        // simulate below gets through the same folder.
        Assert.Equal(2, ToolRun.Of("validate", content).ExitCode);
        var run = ToolRun.Of("simulate", "--lives", "5", "--seed", "1", "--content", content, "--quiet");
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    [Theory]
    [InlineData("link")]
    [InlineData("fifo")]
    public void Pack_refuses_to_replace_an_output_that_is_not_a_file(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        using var temp = new TempFolder();
        var output = temp.File("out");
        Directory.CreateDirectory(output);
        // Pack writes a bundle under this name, so the link or fifo sits exactly where the output
        // has to go.
        var bundle = Path.Combine(output, "gamedata");
        var victim = temp.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        if (kind == "link") File.CreateSymbolicLink(bundle, victim);
        else FileNodes.MakeFifo(bundle);

        var run = ToolRun.Of("pack", Fixtures.Valid, "--out", output);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("not a regular file", run.Err);
        // The kind is read from the path itself: still a link or a fifo afterwards means that pack
        // did not swap it for a regular file.
        Assert.Equal(kind == "link" ? FileKind.SymbolicLink : FileKind.Special, FileKinds.Of(bundle));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.False(File.Exists(bundle + ".tmp"));
    }

    /// <summary>
    /// Files named on the command line that are not files: /dev/zero as the signing key was read
    /// until the process ran out of memory, a fifo as the key or the workbook waited for ever.
    /// </summary>
    [Theory]
    [InlineData("pack-key", "/dev/zero")]
    [InlineData("pack-key", "fifo")]
    [InlineData("sheet-import", "fifo")]
    [InlineData("pack-sprite", "fifo")] // copied as the package's sprites: a fifo waited for ever,
    [InlineData("pack-sprite", "/dev/zero")] // a link to /dev/zero filled the disk
    public async Task An_input_that_is_not_a_file_is_refused_at_once(string command, string input)
    {
        if (OperatingSystem.IsWindows()) return;
        using var temp = new TempFolder();
        var content = Fixtures.Valid;
        // No option names a sprite, so the bad file has to be planted inside a copy of the content
        // folder.
        if (command == "pack-sprite")
        {
            content = Fixtures.CopyValid(temp);
            var sprite = Path.Combine(content, "sprites", "card", "gold.png");
            Directory.CreateDirectory(Path.GetDirectoryName(sprite)!);
            if (input == "fifo") FileNodes.MakeFifo(sprite);
            else File.CreateSymbolicLink(sprite, input);
            // From here on input is the path that the error has to name: for a sprite that is the
            // planted path, not the device it links to.
            input = sprite;
        }
        else if (input == "fifo")
        {
            input = temp.File("input");
            FileNodes.MakeFifo(input);
        }

        string[] args = command switch
        {
            "pack-key" => ["pack", Fixtures.Valid, "--out", temp.File("out"), "--sign", input],
            "pack-sprite" => ["pack", content, "--out", temp.File("out")],
            _ => ["sheet", "import", input, "--out", temp.File("content")],
        };
        // Opening a fifo that has no writer blocks, so the tool runs on a pool thread. After 60
        // seconds WaitAsync throws and the test fails instead of hanging, though the blocked
        // thread is not stopped by that.
        var run = await Task.Run(() => ToolRun.Of(args)).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(input, run.Err);
        Assert.Contains("not a file", run.Err);
    }

    /// <summary>The workbook and the public key are written as every output is: a link is refused, never replaced or written through.</summary>
    [Theory]
    [InlineData("sheet-export")]
    [InlineData("keygen")]
    public void A_workbook_or_public_key_name_that_is_a_link_is_refused_and_kept(string command)
    {
        if (OperatingSystem.IsWindows()) return;
        using var temp = new TempFolder();
        var victim = temp.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        var key = temp.File("release.pem");
        // Keygen adds ".pub" to the --out name for the public key, so the link is planted there;
        // for the export the link is the --out name itself.
        var link = command == "sheet-export" ? temp.File("content.xlsx") : key + ".pub";
        File.CreateSymbolicLink(link, victim);

        var run = command == "sheet-export"
            ? ToolRun.Of("sheet", "export", Fixtures.Valid, "--out", link, "--force")
            : ToolRun.Of("keygen", "--out", key);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("symbolic link", run.Err);
        Assert.Equal(FileKind.SymbolicLink, FileKinds.Of(link));
        Assert.Equal("keep me", File.ReadAllText(victim));
        // The private key must not be left behind alone, so the public name has to be checked
        // before the private key is written. In the export case no key is asked for and this holds
        // anyway.
        Assert.False(File.Exists(key), "keygen wrote a private key whose public half it could not write");
        Assert.Equal(FileKind.Missing, FileKinds.Of(link + ".tmp"));
    }
}
