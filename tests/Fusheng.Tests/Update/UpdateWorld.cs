using System.Diagnostics;
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Shell;
using Fusheng.Tests.Shell;
using Fusheng.Tools;

namespace Fusheng.Tests.Update;

/// <summary>
/// One machine for the content update: a fresh data folder, a packaged content folder, a folder
/// for the server to serve, the settings pointed at a server, and an updater on a game loop.
/// </summary>
internal sealed class UpdateWorld : IDisposable
{
    private readonly TempAppFolders _folders;

    public UpdateWorld()
    {
        EngineContext.StartFresh();
        _folders = new TempAppFolders();
        Preferences.ResetDefault();
        GameState.Reset();
        Served = Path.Combine(_folders.Root, "served");
        Directory.CreateDirectory(Served);
        // Time-outs a loaded machine keeps: a local server that is merely slow to answer (its first
        // request, a busy CI runner) must not read as a failure. Tests of the time-outs themselves
        // shorten them with ShortTimeOuts().
        Settings = new ApplicationSettings { UpdateConnectTimeout = 15, UpdateReadTimeout = 15, UpdateMaxBytes = 256 * 1024 };
        ApplicationConst.UseSettings(Settings);
    }

    public string Root => _folders.Root;

    public string Package => _folders.Content;

    public string Served { get; }

    public string Local => ApplicationConst.LocalABRootPath;

    public ApplicationSettings Settings { get; private set; }

    public void Use(Func<ApplicationSettings, ApplicationSettings> change)
    {
        Settings = change(Settings);
        ApplicationConst.UseSettings(Settings);
    }

    public void PointAt(string host) => Use(s => s with { ContentHost = host });

    /// <summary>One-second time-outs, for a server that stalls on purpose.</summary>
    public void ShortTimeOuts() => Use(s => s with { UpdateConnectTimeout = 1, UpdateReadTimeout = 1 });

    /// <summary>How long an update may run before a test calls it hung: well over any time-out it should meet.</summary>
    public static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);

    /// <summary>Writes a packed content folder: "gamedata" and "addata" marked with <paramref name="version"/>, plus <paramref name="extra"/> bundles, and their manifest.</summary>
    public static BundleManifest WriteContent(string folder, string version, params string[] extra)
    {
        Directory.CreateDirectory(folder);
        var bundles = new List<KeyValuePair<string, Hash128>>();
        foreach (var name in new[] { GameConst.GameDataBundleName, "addata" }.Concat(extra))
        {
            var bytes = BundleOf(name, version);
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            bundles.Add(new(name, Hash128.Compute(bytes)));
        }
        var manifest = new BundleManifest(bundles);
        manifest.Write(Path.Combine(folder, BundleManifest.BundleName));
        return manifest;
    }

    /// <summary>A bundle's bytes: the game data carry the base tables, every bundle a line naming its version.</summary>
    public static byte[] BundleOf(string name, string version)
    {
        var assets = new List<KeyValuePair<string, string>> { new("Version", $"{name} {version}") };
        if (name == GameConst.GameDataBundleName)
        {
            assets.AddRange(GameTables.AssetNames.Select(n => KeyValuePair.Create(n, File.ReadAllText(Core.Fixtures.PathOf("base", n + ".json")))));
        }
        return BundleWriter.Build(assets);
    }

    /// <summary>The "Version" line of a stored bundle.</summary>
    public static string VersionOf(string path)
    {
        using var bundle = ContentBundle.Open(path);
        return bundle.LoadText("Version");
    }

    /// <summary>A manifest bundle written by hand, so it may name what no packer would.</summary>
    public static byte[] ManifestNaming(params (string Name, Hash128 Hash)[] bundles)
    {
        var items = string.Join(",", bundles.Select(b => $$"""{ "name": {{System.Text.Json.JsonSerializer.Serialize(b.Name)}}, "hash": "{{b.Hash}}" }"""));
        return BundleWriter.Build([new(BundleManifest.AssetName, $$"""{ "bundles": [{{items}}] }""")]);
    }

    /// <summary>Starts `serve` on a free port over <see cref="Served"/> and points the settings at it.</summary>
    public async Task<ContentServer> ServeAsync(StringWriter? log = null, long? bytesPerSecond = null)
    {
        var server = await ContentServer.StartAsync(new ContentServerOptions(Served) { Port = 0, BytesPerSecond = bytesPerSecond }, log ?? new StringWriter());
        PointAt(server.Address.ToString().TrimEnd('/'));
        return server;
    }

    /// <summary>Runs one update to its end on a fresh loop; returns how long it took.</summary>
    public UpdateRun Run(Action<float, int>? progress = null)
    {
        var loop = new GameLoop();
        var scene = loop.Scenes.CreateScene("Gaming");
        var updater = scene.CreateRoot("Managers").AddComponent<AssetBundleManager>();
        var log = new LogCapture();
        var done = false;
        var clock = Stopwatch.StartNew();
        try
        {
            updater.CheckAsset(() => done = true, progress);
            // The requests run on real sockets: step until the routine ends, bounded by real time.
            while (!done && clock.Elapsed < RunLimit)
            {
                loop.Step(1f / 60f);
                if (!done) Thread.Sleep(1);
            }
        }
        finally
        {
            log.Dispose();
        }

        Assert.True(done, $"the update did not end within {RunLimit.TotalSeconds:0} s");
        return new UpdateRun(updater, log.Texts.ToList(), clock.Elapsed);
    }

    /// <summary>Every file under the world's root that lies outside the download folder (its sets) and the two content folders.</summary>
    public IReadOnlyList<string> FilesOutsideTheFolders()
    {
        var keep = new[] { ContentSets.Root, Package, Served }.Select(p => Path.GetFullPath(p) + Path.DirectorySeparatorChar).ToArray();
        return Directory.EnumerateFiles(_folders.Root, "*", SearchOption.AllDirectories)
            .Where(f => !keep.Any(k => f.StartsWith(k, StringComparison.Ordinal)))
            .Where(f => Path.GetFileName(f) is not "prefs.json" and not "prefs.json.tmp")
            .ToList();
    }

    public void Dispose()
    {
        ApplicationConst.UseSettings(new ApplicationSettings());
        GameState.Reset();
        Preferences.ResetDefault();
        _folders.Dispose();
    }
}

internal sealed record UpdateRun(AssetBundleManager Updater, IReadOnlyList<string> Log, TimeSpan Took)
{
    public bool Logged(string text) => Log.Any(l => l.Contains(text, StringComparison.Ordinal));
}
