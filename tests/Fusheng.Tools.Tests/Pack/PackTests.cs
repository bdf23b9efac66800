/*
 * Packs content folders with the pack command and reads the results back through ContentBundle and
 * BundleManifest. Between them the tests cover what goes into each bundle, that the output bytes
 * depend on content alone, that the manifest's hashes follow the bundles, and that a failed pack
 * leaves no manifest. The last test runs no command: it inspects the packed content that the build
 * placed beside the test binary.
 */
using System.Text;
using Fusheng.Engine;
using Fusheng.Testing;

namespace Fusheng.Tools.Tests.Pack;

public class PackTests
{
    /// <summary>
    /// A new instance is made for each test case, so every case starts with a fresh engine context.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>
    /// The list is in no sorted order; tests sort it ordinally before comparing, because a bundle
    /// lists its assets that way.
    /// </summary>
    private static readonly string[] TableNames =
        ["Event_Data", "Talent_Data", "Level_Data", "Attribute_Data", "Constants_Values", "Achievement_Data"];

    [Fact]
    public void Pack_writes_bundles_whose_assets_and_manifest_read_back()
    {
        using var temp = new TempFolder();
        var run = ToolRun.Of("pack", Fixtures.Valid, "--out", temp.File("out"));
        Assert.True(run.ExitCode == 0, run.ToString());

        using (var gamedata = ContentBundle.Open(temp.File("out/gamedata")))
        {
            Assert.Equal(TableNames.Order(StringComparer.Ordinal), gamedata.AssetNames);
            foreach (var name in TableNames)
                Assert.Equal(File.ReadAllText(Path.Combine(Fixtures.Valid, "gamedata", name + ".json")), gamedata.LoadText(name));
        }
        using (var addata = ContentBundle.Open(temp.File("out/addata")))
            Assert.Equal(["App_ad_id"], addata.AssetNames);

        var manifest = BundleManifest.Load(temp.File("out/AssetBundles"));
        // Order counts here: the manifest names "gamedata" before "addata", so it is not sorted by
        // name.
        Assert.Equal(["gamedata", "addata"], manifest.BundleNames);
        // The manifest's hash is taken over the finished bundle file, not over the source tables.
        foreach (var name in manifest.BundleNames)
            Assert.Equal(Hash128.ComputeFile(temp.File("out/" + name)), manifest.GetHash(name));
    }

    [Fact]
    public void Pack_is_byte_for_byte_the_same_for_the_same_content_whatever_the_line_ends()
    {
        using var temp = new TempFolder();
        var crlf = Fixtures.CopyValid(temp, "crlf");
        foreach (var file in Directory.EnumerateFiles(crlf, "*.json", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file).Replace("\n", "\r\n");
            // Besides the changed line ends, each file gains a byte order mark, so the third pack
            // shows that neither reaches the bundles.
            File.WriteAllText(file, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        }

        // Two packs of the same folder show that nothing such as a clock or the output path gets
        // into the bytes; the third compares the altered copy.
        Assert.Equal(0, ToolRun.Of("pack", Fixtures.Valid, "--out", temp.File("a")).ExitCode);
        Assert.Equal(0, ToolRun.Of("pack", Fixtures.Valid, "--out", temp.File("b")).ExitCode);
        Assert.Equal(0, ToolRun.Of("pack", crlf, "--out", temp.File("c")).ExitCode);
        foreach (var name in new[] { "gamedata", "addata", "AssetBundles" })
        {
            var a = File.ReadAllBytes(temp.File("a/" + name));
            Assert.Equal(a, File.ReadAllBytes(temp.File("b/" + name)));
            Assert.Equal(a, File.ReadAllBytes(temp.File("c/" + name)));
        }
    }

    [Fact]
    public void Manifest_hash_follows_the_content_of_its_bundle_only()
    {
        using var temp = new TempFolder();
        var content = Fixtures.CopyValid(temp);
        Assert.Equal(0, ToolRun.Of("pack", content, "--out", temp.File("before")).ExitCode);

        var levels = Path.Combine(content, "gamedata", "Level_Data.json");
        // Only a "gamedata" table changes, so "addata" must keep its hash. If the fixture lost
        // this exact text, Replace would change nothing and the NotEqual check below would fail.
        File.WriteAllText(levels, File.ReadAllText(levels).Replace("\"EffectAttributeValue\": 2", "\"EffectAttributeValue\": 3"));
        Assert.Equal(0, ToolRun.Of("pack", content, "--out", temp.File("after")).ExitCode);

        var before = BundleManifest.Load(temp.File("before/AssetBundles"));
        var after = BundleManifest.Load(temp.File("after/AssetBundles"));
        Assert.NotEqual(before.GetHash("gamedata"), after.GetHash("gamedata"));
        Assert.Equal(before.GetHash("addata"), after.GetHash("addata"));
    }

    [Fact]
    public void Fonts_and_sprites_are_copied_when_the_content_has_them()
    {
        using var temp = new TempFolder();
        var content = Fixtures.CopyValid(temp);
        Directory.CreateDirectory(Path.Combine(content, "fonts"));
        // These bytes are no real font, nor are the next ones a real image: both must be copied as
        // they are, keeping their subfolders.
        File.WriteAllBytes(Path.Combine(content, "fonts", "face.ttf"), [1, 2, 3]);
        Directory.CreateDirectory(Path.Combine(content, "sprites", "card"));
        File.WriteAllBytes(Path.Combine(content, "sprites", "card", "gold.png"), [4, 5]);

        Assert.Equal(0, ToolRun.Of("pack", content, "--out", temp.File("out")).ExitCode);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(temp.File("out/fonts/face.ttf")));
        Assert.Equal([4, 5], File.ReadAllBytes(temp.File("out/sprites/card/gold.png")));
    }

    /// <summary>
    /// Inside this class the name means this property and hides the BrokenContent helper class of
    /// the enclosing namespace.
    /// </summary>
    public static TheoryData<string, string, string> BrokenContent => new()
    {
        // what to break, how, and what the message must name
        { "gamedata/Talent_Data.json", "delete", "Talent_Data.json" },
        { "addata/App_ad_id.json", "delete", "App_ad_id.json" },
        { "gamedata/Level_Data.json", "{ \"Levels\": { \"0\": ", "Level_Data.json" },
        { "gamedata/Event_Data.json", "not json at all", "Event_Data.json" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Pack_refuses_missing_or_unreadable_tables_with_exit_2_naming_the_file(string file, string change, string named)
    {
        using var temp = new TempFolder();
        var content = Fixtures.CopyValid(temp);
        var path = Path.Combine(content, file);
        // "delete" is a marker that removes the file; any other value becomes the file's whole new
        // text, such as JSON cut off after "0".
        if (change == "delete") File.Delete(path);
        else File.WriteAllText(path, change);

        var run = ToolRun.Of("pack", content, "--out", temp.File("out"));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(named, run.Err);
        // The manifest is what names the bundles and their hashes, so its absence keeps a failed
        // pack from passing as a complete one.
        Assert.False(File.Exists(temp.File("out/AssetBundles")), "a failed pack must not leave a manifest behind");
    }

    [Fact]
    public void The_build_packs_the_shipped_content_beside_the_binary()
    {
        var packed = Path.Combine(AppContext.BaseDirectory, "content");
        var source = FindRepositoryContent();
        if (source == null) return; // built outside the repository: nothing was there to pack
        var manifest = BundleManifest.Load(Path.Combine(packed, "AssetBundles"));
        // Matches checks the bundle's actual bytes against the manifest, which catches a bundle
        // and a manifest left over from different builds.
        Assert.True(manifest.Matches("gamedata", File.ReadAllBytes(Path.Combine(packed, "gamedata"))));
        using var gamedata = ContentBundle.Open(Path.Combine(packed, "gamedata"));
        Assert.Equal(TableNames.Order(StringComparer.Ordinal), gamedata.AssetNames);
    }

    /// <summary>
    /// Climbs from the binary's folder to the drive's root and accepts a level only if it holds
    /// both the solution file and "content/gamedata". The packed "content" folder beside the binary
    /// therefore does not count as the source by itself. Returns the "gamedata" path, or null when
    /// no level fits; the caller uses only whether it is null.
    /// </summary>
    private static string? FindRepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "gamedata");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Fusheng.slnx"))) return candidate;
        }
        return null;
    }
}
