/*
 * Checks that bundles written by BundleWriter read back through ContentBundle, and that whatever
 * goes wrong on the way ends in ContentBundleException. Damage is caught at two points: a broken
 * archive when it is opened, a broken asset only when it is read. The writer's output must also
 * depend on its assets alone, not on their order.
 */
using Fusheng.Testing;

namespace Fusheng.Engine.Tests.Content;

public class ContentBundleTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>
    /// One name has an extension and the other has none, which lets the tests look up an asset both
    /// ways.
    /// </summary>
    private static readonly Dictionary<string, string> Assets = new()
    {
        ["Event_Data.json"] = "[{\"Id\":1,\"EventText\":\"你出生了。\"}]",
        ["Talent_Data"] = "[]",
    };

    [Fact]
    public void Written_assets_read_back_by_name()
    {
        using var dir = new TempFolder();
        var path = dir.File("gamedata");
        BundleWriter.Write(path, Assets);

        using var bundle = ContentBundle.Open(path);

        Assert.Equal("gamedata", bundle.Name);
        Assert.Equal(new[] { "Event_Data.json", "Talent_Data" }, bundle.AssetNames);
        Assert.Equal(Assets["Event_Data.json"], bundle.LoadText("Event_Data.json"));
        Assert.Equal(Assets["Event_Data.json"], bundle.LoadText("Event_Data")); // without the extension
        Assert.True(bundle.Contains("Talent_Data"));
        Assert.False(bundle.Contains("Level_Data"));
        Assert.Equal("[]", ContentBundle.FromBytes(File.ReadAllBytes(path), "gamedata").LoadText("Talent_Data"));
    }

    [Fact]
    public void Missing_assets_missing_files_and_unloaded_bundles_throw_ContentBundleException()
    {
        using var dir = new TempFolder();
        var path = dir.File("gamedata");
        BundleWriter.Write(path, Assets);
        var bundle = ContentBundle.Open(path);

        Assert.Contains("Level_Data", Assert.Throws<ContentBundleException>(() => bundle.LoadText("Level_Data")).Message);
        bundle.Unload();
        // Talent_Data exists in the bundle, so only the unload can be the cause of this throw.
        Assert.Throws<ContentBundleException>(() => bundle.LoadText("Talent_Data"));
        Assert.Contains(dir.File("absent"), Assert.Throws<ContentBundleException>(() => ContentBundle.Open(dir.File("absent"))).Message);
    }

    /// <summary>A fifo (or a folder) at a bundle's name is refused at once: reading a fifo would wait for ever.</summary>
    [Fact]
    public async Task A_bundle_name_that_is_not_a_file_is_refused_without_waiting_on_it()
    {
        // There is no mkfifo command on Windows.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var fifo = dir.File("gamedata");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo]))
        {
            mkfifo.WaitForExit();
        }

        Directory.CreateDirectory(dir.File("folder"));
        foreach (var path in new[] { fifo, dir.File("folder") })
        {
            var open = Task.Run(() => Assert.Throws<ContentBundleException>(() => ContentBundle.Open(path)));
            // Opening runs in a task so that a read stuck on the fifo ends in a TimeoutException
            // after 30 s instead of hanging the run.
            var error = await open.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Contains(path, error.Message);
            Assert.Contains("not a file", error.Message);
        }
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("empty")]
    public void A_damaged_archive_throws_ContentBundleException_on_open(string damage)
    {
        var bytes = BundleWriter.Build(Assets);
        bytes = damage switch
        {
            "garbage" => "this is not a zip archive at all"u8.ToArray(),
            "truncated" => bytes[..(bytes.Length - 30)],
            _ => [],
        };

        Assert.Throws<ContentBundleException>(() => ContentBundle.FromBytes(bytes, "gamedata"));
    }

    [Fact]
    public void A_damaged_asset_throws_ContentBundleException_on_read()
    {
        // Long enough that byte 60 falls well inside the packed text: the entry's data follows a
        // 30-byte header and the 10-byte name.
        var text = string.Concat(Enumerable.Range(0, 200).Select(i => $"第{i}周 平静的一周。"));
        var bytes = BundleWriter.Build([new("Event_Data", text)]);
        bytes[60] ^= 0xff; // inside the compressed data of the only entry

        // Opening still succeeds, because the directory at the archive's end is untouched.
        using var bundle = ContentBundle.FromBytes(bytes, "gamedata");

        Assert.Throws<ContentBundleException>(() => bundle.LoadText("Event_Data"));
    }

    [Fact]
    public void Identical_assets_give_identical_bytes_whatever_their_order()
    {
        var a = BundleWriter.Build(Assets);
        // The same two assets handed over in reverse; stable bytes are what let hashes of bundles
        // be compared.
        var b = BundleWriter.Build(Assets.Reverse());

        Assert.Equal(a, b);
    }
}
