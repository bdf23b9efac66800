using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Shell;
using Fusheng.Testing;
using Fusheng.Tools;

namespace Fusheng.Tests.Update;

/// <summary>
/// An update takes a whole manifest's set or nothing of it, the set in hand is played whenever an
/// update does not replace it, and preferences that cannot be saved stop nothing.
/// </summary>
public class UpdateAllOrNothingTests : IDisposable
{
    private static readonly string GameData = GameConst.GameDataBundleName;
    private static readonly string[] Extra = ["music", "voices"];
    private readonly UpdateWorld _world = new();

    public void Dispose() => _world.Dispose();

    private string InHand(string name) => Path.Combine(_world.Local, name);

    /// <summary>Every bundle of the set in use names one version, the manifest's hashes hold, and no other set is left.</summary>
    private void AssertWholeSet(string version)
    {
        var manifest = BundleManifest.Load(InHand(BundleManifest.BundleName));
        foreach (var name in manifest.BundleNames.Where(n => n != "addata"))
        {
            Assert.Equal(manifest.GetHash(name), Hash128.ComputeFile(InHand(name)));
            Assert.Equal($"{name} {version}", UpdateWorld.VersionOf(InHand(name)));
        }
        Assert.Equal(_world.Local, ApplicationConst.LocalDataPath);
    }

    private HostileServer ServeV2(string failing, Answer answer)
    {
        var online = UpdateWorld.WriteContent(_world.Served, "v2", Extra);
        var server = new HostileServer();
        server.On(BundleManifest.BundleName, Answer.Bytes, online.ToBytes());
        foreach (var name in new[] { GameData }.Concat(Extra))
        {
            var bytes = File.ReadAllBytes(Path.Combine(_world.Served, name));
            server.On(name, name == failing ? answer : Answer.Bytes, name == failing && answer == Answer.Bytes ? UpdateWorld.BundleOf(name, "v3") : bytes);
        }
        _world.PointAt(server.Host);
        return server;
    }

    public static TheoryData<Answer> SecondBundleFailures => new() { Answer.NotFound, Answer.ResetMidBody, Answer.ServerError, Answer.Bytes };

    [Theory]
    [MemberData(nameof(SecondBundleFailures))]
    public void A_server_that_fails_on_the_second_bundle_leaves_the_whole_old_set(Answer answer)
    {
        UpdateWorld.WriteContent(_world.Package, "v1", Extra);
        using var server = ServeV2(failing: "music", answer);

        var run = _world.Run();

        // The first bundle arrived and was checked, but it never joins the old set.
        Assert.Contains(server.Requests, r => r.EndsWith("/" + GameData, StringComparison.Ordinal));
        Assert.False(GameState.IsUpdateSuccess);
        Assert.True(run.Logged("the content in hand is kept"));
        AssertWholeSet("v1");
        Assert.Single(Directory.EnumerateDirectories(ContentSets.Root));

        // A later good answer takes the new set whole.
        server.On("music", Answer.Bytes, File.ReadAllBytes(Path.Combine(_world.Served, "music")));
        _world.Run();
        Assert.True(GameState.IsUpdateSuccess);
        AssertWholeSet("v2");
        Assert.Single(Directory.EnumerateDirectories(ContentSets.Root));
    }

    [Fact]
    public void A_manifest_naming_one_refused_bundle_is_taken_in_nothing_even_over_a_downloaded_set()
    {
        UpdateWorld.WriteContent(_world.Package, "v1", Extra);
        using (ServeV2(failing: "", Answer.Bytes)) _world.Run();
        AssertWholeSet("v2");

        var good = UpdateWorld.BundleOf(GameData, "v4");
        using var server = new HostileServer();
        server.On(BundleManifest.BundleName, Answer.Bytes, UpdateWorld.ManifestNaming((GameData, Hash128.Compute(good)), ("../evil", Hash128.Compute(good))));
        server.On(GameData, Answer.Bytes, good);
        _world.PointAt(server.Host);

        var run = _world.Run();

        Assert.True(run.Logged("bundle \"../evil\" refused"));
        Assert.Equal([ApplicationConst.ContentServerPath + "/AssetBundles"], server.Requests);
        AssertWholeSet("v2");
    }

    [Fact]
    public async Task A_folder_at_the_preferences_name_stops_neither_the_update_nor_the_start_and_is_told_once()
    {
        UpdateWorld.WriteContent(_world.Package, "v1");
        UpdateWorld.WriteContent(_world.Served, "v2");
        Preferences.ResetDefault();
        Directory.CreateDirectory(Path.Combine(AppPaths.PersistentDataPath, Preferences.DefaultFileName));
        var tips = new List<string>();
        TipQueue.ShowTipAction += tips.Add;
        var key = ManifestSigner.CreateKey(Path.Combine(_world.Root, "keys", "k.key"));
        ManifestSigner.Sign(_world.Served, Path.Combine(_world.Root, "keys", "k.key"), 5);
        _world.Use(s => s with { ManifestPublicKey = key });

        await using var server = await _world.ServeAsync();
        var first = _world.Run();
        Preferences.ResetDefault(); // the next start reads the preferences again (and cannot)
        var second = _world.Run();

        Assert.True(first.Logged("the first-launch flag not saved"));
        Assert.True(GameState.IsUpdateSuccess);
        AssertWholeSet("v2");
        Assert.Empty(tips); // told by the title page, once the menu is there
        Assert.True(PreferenceSaves.Untold);
        Assert.Equal(Path.Combine(AppPaths.PersistentDataPath, Preferences.DefaultFileName), PreferenceSaves.TakeUntold());
        Assert.Null(PreferenceSaves.TakeUntold());
        Assert.True(second.Logged("not need down")); // the set in hand is not copied over by the package again
        Assert.Equal(FileKind.Directory, FileKinds.Of(Path.Combine(AppPaths.PersistentDataPath, Preferences.DefaultFileName)));
    }

    public enum NextStart { Unreachable, OlderVersion, OtherKey, Offline }

    [Theory]
    [InlineData(NextStart.Unreachable)]
    [InlineData(NextStart.OlderVersion)]
    [InlineData(NextStart.OtherKey)]
    [InlineData(NextStart.Offline)]
    public async Task An_update_in_hand_is_played_when_the_next_check_fails(NextStart next)
    {
        UpdateWorld.WriteContent(_world.Package, "v1");
        UpdateWorld.WriteContent(_world.Served, "v2");
        var keys = Path.Combine(_world.Root, "keys");
        var right = ManifestSigner.CreateKey(Path.Combine(keys, "right.key"));
        ManifestSigner.CreateKey(Path.Combine(keys, "other.key"));
        ManifestSigner.Sign(_world.Served, Path.Combine(keys, "right.key"), 5);
        _world.Use(s => s with { ManifestPublicKey = right });
        await using (await _world.ServeAsync()) _world.Run();
        AssertWholeSet("v2");

        // The next start, a fresh run of the process: nothing carried over but the files.
        GameState.Reset();
        UpdateWorld.WriteContent(_world.Served, "v3");
        using var closed = new ClosedPort();
        await using var server = await _world.ServeAsync();
        switch (next)
        {
            case NextStart.Unreachable:
                _world.PointAt(closed.Url());
                break;
            case NextStart.OlderVersion:
                ManifestSigner.Sign(_world.Served, Path.Combine(keys, "right.key"), 4);
                break;
            case NextStart.OtherKey:
                ManifestSigner.Sign(_world.Served, Path.Combine(keys, "other.key"), 9);
                break;
        }

        if (next == NextStart.Offline)
        {
            AssetBundleManager.CheckContentInHand();
        }
        else
        {
            var run = _world.Run();
            Assert.True(run.Logged("content in hand"));
        }

        Assert.False(GameState.IsUpdateSuccess);
        AssertWholeSet("v2");
    }

    [Fact]
    public void A_damaged_set_in_hand_is_not_played_until_an_update_completes_it()
    {
        UpdateWorld.WriteContent(_world.Package, "v1");
        using (ServeV2(failing: "", Answer.Bytes)) _world.Run();
        File.WriteAllText(InHand(GameData), "damaged");
        GameState.Reset();

        AssetBundleManager.CheckContentInHand();

        Assert.Equal(_world.Package, ApplicationConst.LocalDataPath);
    }

    /// <summary>The pointer is outside input too: a name that is no set's, or a pointer that is no file, reads as no pointer.</summary>
    [Theory]
    [InlineData("../../elsewhere")]
    [InlineData("/etc")]
    [InlineData("set-0123")]
    [InlineData("fifo")]
    public async Task A_pointer_that_names_no_set_reads_as_the_folder_of_earlier_versions(string pointer)
    {
        Directory.CreateDirectory(ContentSets.Root);
        if (pointer == "fifo")
        {
            if (OperatingSystem.IsWindows()) return;
            FileNodes.MakeFifo(ContentSets.PointerPath);
        }
        else
        {
            File.WriteAllText(ContentSets.PointerPath, pointer + "\n");
        }

        var current = await Task.Run(() => ContentSets.CurrentFolder).WaitAsync(UpdateWorld.RunLimit);

        Assert.Equal(Path.Combine(ContentSets.Root, ContentSets.LegacySetName), current);
    }

    /// <summary>
    /// A child process updates one data folder from two servers in turn, each update replacing
    /// every bundle, and is killed at random moments: between downloads, amid the copies, in the
    /// switch, while the replaced set is removed. What it leaves is always one whole set.
    /// </summary>
    [Fact]
    public async Task A_kill_at_any_moment_of_an_update_leaves_the_old_set_or_the_new_one_whole()
    {
        UpdateWorld.WriteContent(_world.Package, "v1", Extra);
        var a = Path.Combine(_world.Root, "a");
        var b = Path.Combine(_world.Root, "b");
        UpdateWorld.WriteContent(a, "va", Extra);
        UpdateWorld.WriteContent(b, "vb", Extra);
        _world.PointAt("http://127.0.0.1:9"); // a host, so the content in hand counts; never asked here
        var random = new Random(20);
        var seen = new HashSet<string>();
        var midUpdate = 0; // kills that came while a new set stood beside the one in use
        for (var kill = 0; kill < 16; kill++)
        {
            var info = new System.Diagnostics.ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { typeof(UpdateChild).Assembly.Location, AppPaths.PersistentDataPath, _world.Package, a, b })
                info.ArgumentList.Add(arg);
            info.Environment[UpdateChild.Variable] = "1";
            using var child = System.Diagnostics.Process.Start(info)!;
            var errors = child.StandardError.ReadToEndAsync();
            var updated = false;
            try
            {
                // Lines other than ours (a server's start-up notes) are passed over.
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (!updated && clock.Elapsed < UpdateWorld.RunLimit)
                {
                    var line = await child.StandardOutput.ReadLineAsync().WaitAsync(UpdateWorld.RunLimit);
                    if (line is null) break;
                    updated = line == UpdateChild.Ready;
                }
                if (updated) await Task.Delay(random.Next(0, 250));
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                await child.WaitForExitAsync();
            }
            Assert.True(updated, "the child did not update: " + await errors);

            if (Directory.EnumerateDirectories(ContentSets.Root).Count() > 1) midUpdate++;

            // Read as the next start reads it: the set the pointer names, checked whole.
            AssetBundleManager.CheckContentInHand();
            var version = UpdateWorld.VersionOf(InHand(GameData)).Split(' ')[1];
            AssertWholeSet(version);
            seen.Add(version);
        }

        // Both servers' sets were seen whole; the next start clears what the kills left.
        Assert.Equal(["va", "vb"], seen.Order(StringComparer.Ordinal));
        Assert.True(midUpdate > 0, "no kill came in the middle of an update");
        ContentSets.RemoveStale();
        Assert.Single(Directory.EnumerateDirectories(ContentSets.Root));
    }
}
