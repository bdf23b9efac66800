/*
 * Checks the manifest that lists bundles with a hash of their content, and the Hash128 type it
 * rests on. Bundles are written to temporary folders, a manifest is built from them or by hand,
 * and it is then compared, matched against file bytes, or written and read back. Every failure to
 * read a manifest has to surface as ContentBundleException, whatever went wrong inside.
 */
using Fusheng.Testing;

namespace Fusheng.Engine.Tests.Content;

public class BundleManifestTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void Hash_follows_content_equal_content_equal_hash()
    {
        // Two folders with an identical gamedata and a differing addata, so one pair of hashes
        // must agree and the other must not.
        using var a = new TempFolder();
        using var b = new TempFolder();
        BundleWriter.Write(a.File("gamedata"), [new("Event_Data", "[1]")]);
        BundleWriter.Write(a.File("addata"), [new("App_ad_id", "{}")]);
        BundleWriter.Write(b.File("gamedata"), [new("Event_Data", "[1]")]);
        BundleWriter.Write(b.File("addata"), [new("App_ad_id", "{\"x\":1}")]);

        var first = BundleManifest.Build(a.Path, ["gamedata", "addata"]);
        var second = BundleManifest.Build(b.Path, ["gamedata", "addata"]);

        Assert.Equal(first.GetHash("gamedata"), second.GetHash("gamedata"));
        Assert.NotEqual(first.GetHash("addata"), second.GetHash("addata"));
        Assert.True(first.Matches("addata", File.ReadAllBytes(a.File("addata"))));
        Assert.False(first.Matches("addata", File.ReadAllBytes(b.File("addata"))));
        // A name the manifest doesn't list is simply no match here, whereas GetHash throws
        // KeyNotFoundException for it.
        Assert.False(first.Matches("other", File.ReadAllBytes(a.File("addata"))));
    }

    [Fact]
    public void Manifest_round_trips_through_its_bundle_in_order()
    {
        using var dir = new TempFolder();
        // The names are deliberately out of alphabetical order, so a manifest that sorted them
        // would fail the order check below.
        var manifest = new BundleManifest([
            new("gamedata", Hash128.Compute("a"u8)),
            new("addata", Hash128.Compute("b"u8)),
        ]);
        var path = dir.File(BundleManifest.BundleName);
        manifest.Write(path);

        var loaded = BundleManifest.Load(path);
        var parsed = BundleManifest.Parse(File.ReadAllBytes(path));

        Assert.Equal(new[] { "gamedata", "addata" }, loaded.BundleNames);
        Assert.Equal(manifest.Bundles, loaded.Bundles);
        Assert.Equal(manifest.Bundles, parsed.Bundles);
        Assert.Throws<KeyNotFoundException>(() => loaded.GetHash("other"));
    }

    /// <summary>
    /// The rows are, in turn: no manifest asset in the bundle, a hash that doesn't parse, an entry
    /// with no hash, and JSON cut short.
    /// </summary>
    [Theory]
    [InlineData("Talent_Data", "[]")]
    [InlineData(BundleManifest.AssetName, "{\"bundles\":[{\"name\":\"gamedata\",\"hash\":\"not-a-hash\"}]}")]
    [InlineData(BundleManifest.AssetName, "{\"bundles\":[{\"name\":\"gamedata\"}]}")]
    [InlineData(BundleManifest.AssetName, "{\"bundles\":")]
    public void A_bundle_without_a_readable_manifest_throws_ContentBundleException(string asset, string text)
    {
        var bytes = BundleWriter.Build([new(asset, text)]);

        Assert.Throws<ContentBundleException>(() => BundleManifest.Parse(bytes));
    }

    [Fact]
    public void Hash128_is_the_sha256_prefix_and_parses_back()
    {
        var empty = Hash128.Compute([]);

        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb924", empty.ToString());
        Assert.Equal(empty, Hash128.Parse("E3B0C44298FC1C149AFBF4C8996FB924"));
        Assert.NotEqual(empty, Hash128.Compute([0]));
        // A hash is 128 bits, so exactly 32 hex digits: 31 digits are refused, and so is a g.
        // Upper case is accepted.
        Assert.Throws<FormatException>(() => Hash128.Parse("e3b0c44298fc1c149afbf4c8996fb92"));
        Assert.Throws<FormatException>(() => Hash128.Parse("e3b0c44298fc1c149afbf4c8996fb92g"));
    }
}
