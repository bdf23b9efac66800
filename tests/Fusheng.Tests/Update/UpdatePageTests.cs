/*
 * Runs the update page on a game loop stepped by hand, from a page opened alone up to a whole
 * booted game that downloads its tables. Each test sets up package content, server, settings and
 * reachability first, because opening the page already steps a frame and booting starts the run.
 * It then steps frames and checks three things: whether the page gave way, how often the end of
 * the update was announced, and which content folder or tables are in use. Steps advance game time
 * by fixed amounts, while downloads take real time over a local socket, so waits on them are
 * bounded by a stopwatch.
 */
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Shell;
using Fusheng.Scenes;
using Fusheng.Testing;

namespace Fusheng.Tests.Update;

public class UpdatePageTests : IDisposable
{
    /// <summary>
    /// Initialised before the constructor body makes the loop, so the engine context, preferences
    /// and game state are already fresh when the loop is built.
    /// </summary>
    private readonly UpdateWorld _world = new();
    private readonly GameLoop _loop;
    private readonly SceneDriver _play;
    /// <summary>
    /// Counts announcements rather than noting one, so a second announcement fails a test. xUnit
    /// builds a new instance per test, so it starts at zero.
    /// </summary>
    private int _ends;

    public UpdatePageTests()
    {
        _loop = new GameLoop();
        _play = new SceneDriver(_loop);
        UpdateWorld.WriteContent(_world.Package, "v1");
        FrameWorkEvent.CheckUpdateEnd += () => _ends++;
    }

    /// <summary>
    /// Puts default settings, game state and preferences back, since these are shared statics that
    /// the next test would otherwise inherit.
    /// </summary>
    public void Dispose() => _world.Dispose();

    private sealed class Menu : UIBase
    {
        public bool Registers = true;

        protected override void Register()
        {
            if (Registers) UIManager.Instance.Register(this);
        }
    }

    /// <summary>
    /// With null no menu is built and the page gets none; true or false builds one that does or
    /// does not register. One frame has been stepped by the time the page is returned.
    /// </summary>
    private UpdatePage Open(bool? menuRegisters = null)
    {
        var scene = _loop.Scenes.CreateScene("Gaming");
        PageServices.Add(scene);
        var updater = scene.CreateRoot("Managers").AddComponent<AssetBundleManager>();
        var canvas = scene.CreateRoot("GameCanvas").Stretch();
        Menu? menu = null;
        // The pattern unwraps the nullable, so only null skips the block; false still builds a
        // menu.
        if (menuRegisters is { } registers)
        {
            var node = canvas.CreateChild("Menu").Stretch();
            node.CreateChild("Bg").Stretch();
            menu = node.AddComponent<Menu>(m =>
            {
                m.Registers = registers;
                m._isFade = true;
            });
        }
        var page = UpdatePageLayout.Build(canvas, Theme.Default, updater, menu);
        _play.Step();
        return page;
    }

    private void UntilDone(UpdatePage page)
    {
        // The update talks to a real socket: step frames until it has ended, bounded by real time
        // with room for a loaded machine.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Ends on either condition, so the assertion after the loop is what tells a finished page
        // from a timeout.
        while (!page.IsDone && clock.Elapsed < UpdateWorld.RunLimit)
        {
            _loop.Step(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.True(page.IsDone, "the update page gave way");
    }

    [Fact]
    public void Without_a_host_the_page_gives_way_at_once_and_announces_the_end_once()
    {
        var page = Open();
        _play.Seconds(0.6f);

        Assert.True(page.IsDone);
        Assert.False(page.IsShowing);
        Assert.Equal(1, _ends);
        Assert.False(_play.Find("GameCanvas/NetPrompt/Bg").ActiveInHierarchy && _play.Get<NetPrompt>().IsShowing);
    }

    [Fact]
    public async Task Offline_the_prompt_waits_for_the_network_and_the_recheck_goes_on_once_it_is_back()
    {
        // The package holds v1, so serving v2 gives the update something to fetch and a version to
        // recognise afterwards.
        UpdateWorld.WriteContent(_world.Served, "v2");
        await using var server = await _world.ServeAsync();
        // The server is already up and answering, so only the reported reachability holds the
        // update back.
        Network.Override = NetworkReachability.NotReachable;
        var page = Open();
        var prompt = _play.Get<NetPrompt>();
        _play.WaitUntil(() => prompt.IsShowing, "the no-network prompt");

        _play.Press("GameCanvas/NetPrompt/Bg/Dialog/Actions/ReCheck");
        _play.Seconds(0.5f);
        Assert.True(prompt.IsShowing); // still offline: nothing happens
        Assert.Equal(0, _ends);

        Network.Override = NetworkReachability.ViaLocalAreaNetwork;
        _play.Press("GameCanvas/NetPrompt/Bg/Dialog/Actions/ReCheck");
        UntilDone(page);

        Assert.False(prompt.IsShowing);
        Assert.Equal(1, _ends);
        Assert.True(GameState.IsUpdateSuccess);
        // Reads the version line inside the stored bundle, which proves the served copy arrived
        // and not merely that some file is there.
        Assert.Equal("gamedata v2", UpdateWorld.VersionOf(Path.Combine(_world.Local, GameConst.GameDataBundleName)));
    }

    [Fact]
    public void Offline_the_player_may_play_at_once_with_the_content_in_hand()
    {
        // A host has to be set, or the page would end at once without prompting. No server is
        // started, as the player declines the update.
        _world.PointAt("http://127.0.0.1:9");
        Network.Override = NetworkReachability.NotReachable;
        var page = Open();
        _play.WaitUntil(() => _play.Get<NetPrompt>().IsShowing, "the no-network prompt");

        _play.Press("GameCanvas/NetPrompt/Bg/Dialog/Actions/PlayOffline");
        UntilDone(page);

        Assert.Equal(1, _ends);
        Assert.False(GameState.IsUpdateSuccess);
        Assert.Equal(_world.Package, ApplicationConst.LocalDataPath);
    }

    /// <summary>
    /// Below 1024, negatives included, the size is written in whole bytes; above that it has two
    /// decimals. The last case shows the unit is chosen before rounding: 1048575 / 1024 is
    /// 1023.999, which stays in Kb and prints as 1024.00Kb.
    /// </summary>
    [Theory]
    [InlineData(0L, "0B")]
    [InlineData(512L, "512B")]
    [InlineData(1023L, "1023B")]
    [InlineData(-5L, "-5B")]
    [InlineData(1024L, "1.00Kb")]
    [InlineData(1536L, "1.50Kb")]
    [InlineData(1024L * 1024, "1.00Mb")]
    [InlineData(1024L * 1024 * 1024, "1.00G")]
    [InlineData(3L * 1024 * 1024 * 1024 * 1024, "3.00T")]
    [InlineData(1024L * 1024 - 1, "1024.00Kb")]
    public void GetFileSize_writes_the_short_size(long size, string text) => Assert.Equal(text, UpdatePage.GetFileSize(size));

    [Fact]
    public void The_size_line_shows_the_received_size_alone_until_a_total_is_known()
    {
        var page = Open();
        var size = _play.Find("GameCanvas/UpdatePage/Bg/Body/Bar/Size").GetComponent<Label>()!;
        var fill = _play.Find("GameCanvas/UpdatePage/Bg/Body/Bar/Track/Fill").GetComponent<Image>()!;

        page.DownCallBack(0f, 0);
        Assert.Equal("0B", size.Text);
        Assert.True(size.Node.Parent!.ActiveSelf);
        // The total is worked out from the progress: 512 bytes at 0.5 make 1024, shown as 1.00Kb.
        // At progress 0 no total can be derived.
        page.DownCallBack(0.5f, 512);
        Assert.Equal("512B / 1.00Kb", size.Text);
        Assert.Equal(0.5f, fill.FillAmount);
        // Progress above 1 must not overfill the bar; the fill stops at 1.
        page.DownCallBack(1.5f, 2048);
        Assert.Equal(1f, fill.FillAmount);
    }

    /// <summary>
    /// With a preferences file that cannot be written (a folder at its name), the start goes on
    /// just the same: the update ends, the menu comes, and the title page says so once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_booted_game_plays_the_downloaded_tables_after_a_good_update(bool preferencesUnwritable)
    {
        if (preferencesUnwritable)
        {
            Preferences.ResetDefault();
            Directory.CreateDirectory(Path.Combine(Engine.AppPaths.PersistentDataPath, Preferences.DefaultFileName));
        }

        // The server's game data hold one event more than the package's (a second everyday week,
        // so tables the game plays): the count tells which were read.
        var packaged = Fusheng.Core.GameTables.AssetNames.Select(n => KeyValuePair.Create(n, File.ReadAllText(Core.Fixtures.PathOf("base", n + ".json")))).ToList();
        var events = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Core.Fixtures.PathOf("base", Fusheng.Core.GameConst.EventFileName + ".json")))!;
        // A JSON node can have only one parent, so the event is cloned before it is added under a
        // second key.
        var extra = events["GameEvents"]!["1"]!.DeepClone();
        extra["Id"] = 60;
        extra["Dialogue"] = "你在码头又扛了一周米袋。";
        events["GameEvents"]!["60"] = extra;
        var served = packaged.Select(a => a.Key == Fusheng.Core.GameConst.EventFileName ? KeyValuePair.Create(a.Key, events.ToJsonString()) : a).ToList();
        await using var server = await Serve(packaged, served);

        var loader = BootUntilLoaded();

        Assert.True(loader is { IsLoaded: true }, "the tables did not load");
        Assert.True(GameState.IsUpdateSuccess);
        Assert.Equal(_world.Local, ApplicationConst.LocalDataPath);
        var expected = Fusheng.Core.GameTables.FromTexts(name => served.Single(a => a.Key == name).Value).EventList.GameEvents.Count;
        var inPackage = Fusheng.Core.GameTables.FromTexts(name => packaged.Single(a => a.Key == name).Value).EventList.GameEvents.Count;
        // Guards the test itself: with equal counts the next check could not tell the served
        // tables from the packaged ones.
        Assert.NotEqual(inPackage, expected);
        Assert.Equal(expected, loader.EventList.GameEvents.Count);
        _play.WaitUntil(() => _play.Get<UpdatePage>().IsDone, "the update page to give way to the menu");
        var detail = _play.Get<TitleStatus>().Detail!;
        if (preferencesUnwritable)
        {
            _play.WaitUntil(() => detail.Text.Length > 0, "the title page to say the preferences are not saved");
            Assert.Contains("设置写不进去", detail.Text);
            Assert.False(PreferenceSaves.Untold);
        }
        else
        {
            Assert.Equal("", detail.Text);
        }
    }

    /// <summary>An update whose game data the game's load would refuse is not switched in: the package's tables play.</summary>
    [Fact]
    public async Task An_update_with_tables_the_game_cannot_play_is_not_switched_in()
    {
        var packaged = Fusheng.Core.GameTables.AssetNames.Select(n => KeyValuePair.Create(n, File.ReadAllText(Core.Fixtures.PathOf("base", n + ".json")))).ToList();
        var broken = Fusheng.Testing.UnplayableTables.Named("null attribute row");
        var served = packaged.Select(a => KeyValuePair.Create(a.Key, broken.TextOf(a.Key))).ToList();
        await using var server = await Serve(packaged, served);
        // Opened before the boot so that errors logged while loading are caught.
        using var log = new Core.LogCapture();

        var loader = BootUntilLoaded();

        Assert.True(loader is { IsLoaded: true }, "the tables did not load");
        Assert.False(GameState.IsUpdateSuccess);
        Assert.NotNull(loader.AttributeList.Attributes[6]); // the content in hand, the package's copy
        Assert.Contains(log.Errors, e => e.Contains("cannot be played") && e.Contains(broken.Location));
    }

    /// <summary>
    /// Writes both content folders, starts the server and leaves a config file for the booted game.
    /// Call it before booting.
    /// </summary>
    private async Task<IAsyncDisposable> Serve(List<KeyValuePair<string, string>> packaged, List<KeyValuePair<string, string>> served)
    {
        BundleWriter.Write(Path.Combine(_world.Package, Fusheng.Core.GameConst.GameDataBundleName), packaged);
        BundleWriter.Write(Path.Combine(_world.Served, Fusheng.Core.GameConst.GameDataBundleName), served);
        foreach (var folder in new[] { _world.Package, _world.Served })
        {
            // The same bytes go into both folders, so the game data bundle is the only one that
            // can differ.
            File.WriteAllBytes(Path.Combine(folder, "addata"), UpdateWorld.BundleOf("addata", "v1"));
            // The manifest is built from the folder, so the bundles must be written first.
            BundleManifest.Build(folder, [Fusheng.Core.GameConst.GameDataBundleName, "addata"]).Write(Path.Combine(folder, BundleManifest.BundleName));
        }
        var server = await _world.ServeAsync();
        // Written after the server starts, because its free port, and so the host, is known only
        // then. Single braces are literal JSON here; double braces insert values.
        File.WriteAllText(Path.Combine(Engine.AppPaths.PersistentDataPath, ApplicationConst.ConfigFileName), $$"""{ "ContentHost": "{{ApplicationConst.Settings.ContentHost}}", "UpdateConnectTimeout": {{_world.Settings.UpdateConnectTimeout}}, "UpdateReadTimeout": {{_world.Settings.UpdateReadTimeout}} }""");
        return server;
    }

    /// <summary>
    /// Returns null if no loader ever appeared, and may return one that failed or ran out of time,
    /// so callers assert IsLoaded.
    /// </summary>
    private Fusheng.Core.LoadAllData? BootUntilLoaded()
    {
        GameApp.Boot(_loop, seed: 1);
        var loader = (Fusheng.Core.LoadAllData?)null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // A missing loader also has a null Failure, so the loop keeps stepping until one appears,
        // then until it loads or fails.
        while (loader is not { IsLoaded: true } && loader?.Failure is null && clock.Elapsed < UpdateWorld.RunLimit)
        {
            _loop.Step(1f / 60f);
            Thread.Sleep(1);
            loader = Fusheng.Core.LoadAllData.InstanceOrNull;
        }
        return loader;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_page_gives_way_to_the_main_menu_only_when_the_menu_is_registered(bool registered)
    {
        // An unregistered menu differs from no menu at all: without one the page still ends, but
        // here it stays up and announces nothing.
        var page = Open(menuRegisters: registered);
        _play.Seconds(1f);

        var menu = _play.Get<Menu>();
        Assert.Equal(registered, menu.IsShowing);
        Assert.Equal(registered, page.IsDone);
        Assert.Equal(registered ? 1 : 0, _ends);
        Assert.Equal(!registered, page.IsShowing);
    }
}
