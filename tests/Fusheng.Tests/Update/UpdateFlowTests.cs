/*
 * Runs the content update end to end and judges it by what it leaves: the files in the download
 * folder, the log, the stored preferences and the static state in GameState and ApplicationConst.
 * A test writes a package and usually a served set, each stamped with a version such as v1 or v2,
 * then starts a server and calls the world's Run. ServeAsync is enough for a well-behaved server,
 * while a HostileServer or a closed port also has to be named through PointAt. Content, keys and
 * settings must be in place before Run, since the outcome is read straight after it.
 */
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Shell;
using Fusheng.Testing;
using Fusheng.Tools;

namespace Fusheng.Tests.Update;

public class UpdateFlowTests : IDisposable
{
    /// <summary>
    /// The assertions below also spell this name out as "gamedata", in version stamps, request
    /// paths and theory rows, so the constant and those literals have to change together.
    /// </summary>
    private static readonly string GameData = GameConst.GameDataBundleName;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so folders start fresh per
    /// case, while several Run calls inside one test build on what the earlier ones left.
    /// </summary>
    private readonly UpdateWorld _world = new();

    public void Dispose() => _world.Dispose();

    private string LocalFile(string name) => Path.Combine(_world.Local, name);

    private byte[] LocalManifestBytes() => File.ReadAllBytes(LocalFile(BundleManifest.BundleName));

    [Fact]
    public async Task Equal_manifests_need_nothing_and_the_tables_come_from_the_download_folder()
    {
        UpdateWorld.WriteContent(_world.Package, "v1");
        UpdateWorld.WriteContent(_world.Served, "v1");
        await using var server = await _world.ServeAsync();
        Directory.CreateDirectory(_world.Local);
        // A half-written download from an earlier run, planted before the first launch. The update
        // must clear it even though it has nothing to download, which the check on the same name
        // further down proves.
        File.WriteAllText(LocalFile(GameData + AssetBundleManager.PartSuffix), "left by a crash");

        var run = _world.Run();

        // The first launch copies the package's v1 into the download folder, and its manifest then
        // equals the served v1, so nothing is left to fetch.
        Assert.True(run.Logged("need down files : 0"));
        Assert.True(run.Logged("not need down"));
        Assert.True(GameState.IsUpdateSuccess);
        Assert.Equal(_world.Local, ApplicationConst.LocalDataPath);
        Assert.Equal("gamedata v1", UpdateWorld.VersionOf(LocalFile(GameData)));
        Assert.False(File.Exists(LocalFile("addata")), "the ad table is read from the package, never copied");
        Assert.False(File.Exists(LocalFile(GameData + AssetBundleManager.PartSuffix)));
        Assert.Equal("false", Preferences.Default.GetString(AssetBundleManager.FirstLaunchKey));
    }

    /// <summary>
    /// A fifo where a downloaded bundle should be: hashing it to compare with the manifest would
    /// block the update (and the window, whose frames run it) for ever. It counts as missing and
    /// is downloaded again.
    /// </summary>
    [Fact]
    public async Task A_local_bundle_that_is_not_a_file_counts_as_missing_without_waiting_on_it()
    {
        // Windows has no fifo of this kind, so the test returns early there and counts as passed,
        // not as skipped.
        if (OperatingSystem.IsWindows()) return;
        UpdateWorld.WriteContent(_world.Package, "v1");
        UpdateWorld.WriteContent(_world.Served, "v1");
        await using var server = await _world.ServeAsync();
        // This first run fills the download folder, so in the second run the replaced game data is
        // the only thing amiss.
        _world.Run();
        File.Delete(LocalFile(GameData));
        FileNodes.MakeFifo(LocalFile(GameData));

        // Run would block this very thread if it opened the fifo. On a pool thread with a limit, a
        // hang becomes a TimeoutException and a failed test.
        var run = await Task.Run(() => _world.Run()).WaitAsync(UpdateWorld.RunLimit);

        // The game's own download folder: the right bundle takes the stray node's place.
        Assert.True(run.Logged("need down files : 1"));
        Assert.True(GameState.IsUpdateSuccess);
        Assert.Equal(FileKind.Regular, FileKinds.Of(LocalFile(GameData)));
        Assert.Equal("gamedata v1", UpdateWorld.VersionOf(LocalFile(GameData)));
    }

    [Fact]
    public async Task Changed_and_deleted_bundles_are_fetched_with_progress_and_addata_is_never_asked_for()
    {
        UpdateWorld.WriteContent(_world.Package, "v1");
        var online = UpdateWorld.WriteContent(_world.Served, "v2");
        var requests = new StringWriter();
        await using var server = await _world.ServeAsync(requests);
        var reports = new List<(float Fill, int Bytes)>();

        var first = _world.Run((fill, bytes) => reports.Add((fill, bytes)));

        Assert.True(first.Logged("need down files : 1"));
        Assert.Equal("gamedata v2", UpdateWorld.VersionOf(LocalFile(GameData)));
        Assert.Equal(online.ToBytes(), LocalManifestBytes());
        Assert.True(GameState.IsUpdateSuccess);
        // Needed beside the next check, because Assert.All passes on an empty list and would hide
        // a callback that was not called.
        Assert.NotEmpty(reports);
        Assert.All(reports, r => Assert.InRange(r.Fill, 0f, 1f));

        // The local manifest still equals the served one here, so only a look at the bundle itself
        // can find that it has to be fetched again.
        File.Delete(LocalFile(GameData));
        var second = _world.Run();

        Assert.True(second.Logged("need down files : 1"));
        Assert.Equal("gamedata v2", UpdateWorld.VersionOf(LocalFile(GameData)));
        var lines = requests.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length); // manifest and game data, twice: one log line per request
        Assert.All(lines, l => Assert.Matches(@"GET /HOT_UPDATA/DUN_UPDATA/Public_Server/(AssetBundles|gamedata) -> 200 \d+ bytes", l));
        Assert.DoesNotContain("addata", requests.ToString());
    }

    [Fact]
    public async Task Without_a_local_manifest_every_bundle_but_addata_is_fetched()
    {
        // With no package there is nothing to copy at first launch, hence no local manifest to
        // compare with. The three downloads are gamedata, music and voices.
        Directory.Delete(_world.Package, recursive: true);
        UpdateWorld.WriteContent(_world.Served, "v2", "music", "voices");
        await using var server = await _world.ServeAsync();

        var run = _world.Run();

        Assert.True(run.Logged("no need unzip!"));
        Assert.True(run.Logged("need down files : 3"));
        Assert.All(new[] { "gamedata", "music", "voices" }, n => Assert.True(File.Exists(LocalFile(n)), n));
        Assert.False(File.Exists(LocalFile("addata")));
        // The second argument is what a missing key reads as, so this holds whether the flag was
        // left unset or stored as "true".
        Assert.Equal("true", Preferences.Default.GetString(AssetBundleManager.FirstLaunchKey, "true")); // tried again next time
    }

    [Fact]
    public void No_content_host_skips_the_update_at_once_and_an_absent_server_is_reported_unreachable()
    {
        UpdateWorld.WriteContent(_world.Package, "v1");

        var skipped = _world.Run();
        Assert.True(skipped.Logged("content update skipped: no content host is configured"));
        // The folder test comes first because enumerating a missing folder throws. A folder that
        // exists but is empty also passes.
        Assert.False(Directory.Exists(_world.Local) && Directory.EnumerateFiles(_world.Local).Any(), "nothing copied");
        Assert.Equal(_world.Package, ApplicationConst.LocalDataPath);

        using var closed = new ClosedPort();
        _world.PointAt(closed.Url());
        var absent = _world.Run();
        Assert.True(absent.Logged("content server unreachable"));
        Assert.True(absent.Took < TimeSpan.FromSeconds(_world.Settings.UpdateConnectTimeout), $"took {absent.Took}: a refused connection waited for the time-out");
        Assert.False(GameState.IsUpdateSuccess);
        Assert.Equal(_world.Local, ApplicationConst.LocalDataPath); // the package's copy, in hand since the first launch
        Assert.Equal("gamedata v1", UpdateWorld.VersionOf(Path.Combine(ApplicationConst.LocalDataPath, GameData)));
    }

    /// <summary>
    /// Each row names the request that goes wrong and how. The first three spoil the manifest
    /// itself; the others let a good manifest through and spoil the bundle it names.
    /// </summary>
    public static TheoryData<string, Answer> Failures => new()
    {
        { "AssetBundles", Answer.NotFound },
        { "AssetBundles", Answer.StallHeaders },
        { "AssetBundles", Answer.Endless },
        { "gamedata", Answer.NotFound },
        { "gamedata", Answer.ServerError },
        { "gamedata", Answer.ResetMidBody },
        { "gamedata", Answer.StallBody },
        { "gamedata", Answer.StallHeaders },
        { "gamedata", Answer.Endless },
        { "gamedata", Answer.Bytes }, // bytes that are not the ones the manifest names
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_server_leaves_the_last_good_content_within_the_time_outs(string path, Answer answer)
    {
        var old = UpdateWorld.WriteContent(_world.Package, "v1");
        var online = UpdateWorld.WriteContent(_world.Served, "v2");
        using var server = new HostileServer();
        // A good manifest by default, so the gamedata rows get as far as the download. In the
        // AssetBundles rows the next On call for the same name replaces it.
        server.On("AssetBundles", Answer.Bytes, online.ToBytes());
        var wrong = UpdateWorld.BundleOf(GameData, "v3");
        // Only the Bytes row gets a v3 body, whose hash cannot match the v2 manifest. The other
        // gamedata rows carry the right v2 bytes, so the way they are delivered is the sole cause
        // of failure.
        server.On(path, answer, path == "gamedata" ? (answer == Answer.Bytes ? wrong : UpdateWorld.BundleOf(GameData, "v2")) : online.ToBytes());
        _world.PointAt(server.Host);
        // A stall ends only by a time-out: a short one, so the run is quick. The other answers keep
        // the patient ones, so that a slow machine's late bytes still fail for the reason given.
        if (answer is Answer.StallHeaders or Answer.StallBody) _world.ShortTimeOuts();

        var run = _world.Run();

        // Ended by the time-outs, the size cap or the answer itself, long before the ten-minute
        // limit of a whole request (the margin is for a loaded machine).
        Assert.True(run.Took < TimeSpan.FromSeconds(30), $"took {run.Took}");
        Assert.False(GameState.IsUpdateSuccess);
        Assert.Equal(_world.Local, ApplicationConst.LocalDataPath); // this run plays the content in hand
        Assert.Equal(old.ToBytes(), LocalManifestBytes()); // the last good manifest stays
        Assert.Equal("gamedata v1", UpdateWorld.VersionOf(LocalFile(GameData)));
        Assert.Empty(Directory.EnumerateFiles(_world.Local, "*" + AssetBundleManager.PartSuffix));
        if (answer == Answer.Bytes) Assert.True(run.Logged("gamedata refused: its hash is"));
    }

    [Fact]
    public void Every_hostile_bundle_name_is_refused_and_nothing_is_written_outside_the_folder()
    {
        UpdateWorld.WriteContent(_world.Package, "v1");
        var good = UpdateWorld.BundleOf(GameData, "v2");
        var outside = Path.Combine(_world.Root, "evil");
        // The list covers parent steps, an absolute path, both separators, drive and stream forms,
        // control characters, a leading space, a trailing dot, the manifest's own name and an
        // overlong name.
        string[] hostile =
        [
            "..", ".", "../evil", "../../evil", outside, "sub/evil", "sub\\evil", "C:evil", "evil:stream",
            "evil\u0001", "evil\n", " evil", "evil.", "AssetBundles", "AssetBundles.sig", "evil.part", new string('e', 300),
        ];
        // Every entry carries the hash of the same good bytes, so only a name can be the ground
        // for refusal. The valid game data goes first: if the manifest were taken in part, v2
        // would show up locally.
        var manifest = UpdateWorld.ManifestNaming([(GameData, Hash128.Compute(good)), .. hostile.Select(h => (h, Hash128.Compute(good)))]);
        using var server = new HostileServer();
        server.On("AssetBundles", Answer.Bytes, manifest);
        server.On(GameData, Answer.Bytes, good);
        _world.PointAt(server.Host);

        var run = _world.Run();

        // One refused name refuses the manifest whole: nothing of it is fetched or taken.
        Assert.Equal(["/HOT_UPDATA/DUN_UPDATA/Public_Server/AssetBundles"], server.Requests);
        // One line per hostile name, 17 in all, so checking must go on after the first refusal.
        Assert.Equal(hostile.Length, run.Log.Count(l => l.StartsWith("bundle \"", StringComparison.Ordinal) && l.Contains("refused")));
        // The names have to be logged without their raw control characters; a bare line break
        // would split one entry in two.
        Assert.DoesNotContain(run.Log, l => l.Contains('\u0001') || l.Contains("evil\n"));
        Assert.Empty(_world.FilesOutsideTheFolders());
        Assert.Equal(["AssetBundles", "gamedata"], Directory.EnumerateFiles(_world.Local).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("gamedata v1", UpdateWorld.VersionOf(LocalFile(GameData)));
        Assert.False(GameState.IsUpdateSuccess);
        Assert.NotEqual(manifest, LocalManifestBytes());
        Assert.Equal(_world.Local, ApplicationConst.LocalDataPath);
    }

    [Fact]
    public void A_manifest_with_an_empty_name_is_refused_whole()
    {
        UpdateWorld.WriteContent(_world.Package, "v1");
        using var server = new HostileServer();
        // The empty name is the only entry, and it is refused with the manifest as a whole, not by
        // a line of its own as the names above are.
        server.On("AssetBundles", Answer.Bytes, UpdateWorld.ManifestNaming(("", Hash128.Compute([1]))));
        _world.PointAt(server.Host);

        var run = _world.Run();

        Assert.True(run.Logged("manifest from server refused"));
        Assert.Single(server.Requests);
        Assert.False(GameState.IsUpdateSuccess);
    }

    public enum Signed { None, RightKey, OtherKey }

    /// <summary>
    /// Without a key, signatures are not looked at, so even one by another key passes. With a key,
    /// the right signature is required and the version may equal the last accepted one (7 after 7)
    /// but not fall below it (5 after 7).
    /// </summary>
    [Theory]
    [InlineData(false, Signed.None, 0, 0, true)]
    [InlineData(false, Signed.OtherKey, 0, 0, true)]
    [InlineData(true, Signed.None, 0, 0, false)]
    [InlineData(true, Signed.OtherKey, 5, 0, false)]
    [InlineData(true, Signed.RightKey, 5, 0, true)]
    [InlineData(true, Signed.RightKey, 7, 7, true)]
    [InlineData(true, Signed.RightKey, 5, 7, false)]
    public async Task A_configured_key_takes_only_manifests_it_signed_at_a_version_not_lower_than_the_last(
        bool keyConfigured, Signed signed, int version, int lastAccepted, bool taken)
    {
        UpdateWorld.WriteContent(_world.Package, "v1");
        UpdateWorld.WriteContent(_world.Served, "v2");
        var right = ManifestSigner.CreateKey(Path.Combine(_world.Root, "keys", "right.key"));
        ManifestSigner.CreateKey(Path.Combine(_world.Root, "keys", "other.key"));
        // Signing comes after the v2 content is written, as it works on the manifest in that
        // folder. Signed.None leaves the folder without a signature.
        if (signed != Signed.None)
            ManifestSigner.Sign(_world.Served, Path.Combine(_world.Root, "keys", signed == Signed.RightKey ? "right.key" : "other.key"), version);
        if (keyConfigured) _world.Use(s => s with { ManifestPublicKey = right });
        // Stands in for an earlier accepted update. The version is stored as text, so it is
        // compared as text again below.
        Preferences.Default.SetString(AssetBundleManager.ManifestVersionKey, lastAccepted.ToString());
        await using var server = await _world.ServeAsync();

        var run = _world.Run();

        Assert.Equal(taken, GameState.IsUpdateSuccess);
        Assert.Equal(taken ? "gamedata v2" : "gamedata v1", UpdateWorld.VersionOf(LocalFile(GameData)));
        Assert.Equal(!taken, run.Logged("manifest from server refused"));
        // The accepted version replaces the stored one, for example 5 over 0, and the signature is
        // kept beside the bundles. Runs without a key make no promise about either.
        if (taken && keyConfigured)
        {
            Assert.Equal(version.ToString(), Preferences.Default.GetString(AssetBundleManager.ManifestVersionKey));
            Assert.True(File.Exists(LocalFile(ManifestSignature.FileName)));
        }
    }
}
