using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Screens;
using Fusheng.Testing;

namespace Fusheng.Tests.Core;

/// <summary>The tables, the profile and a life inside a running scene, as the game wires them.</summary>
public sealed class GameSceneTests : CoreTest
{
    /// <summary>
    /// This has to stay a field initialiser: in the constructor body it would run after the base
    /// constructor had already set the clock and the random source.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>
    /// The Guid gives each test its own folder, so a profile saved by one test is not found by the
    /// next.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fusheng-core-" + Guid.NewGuid().ToString("N"));

    public GameSceneTests()
    {
        AppPaths.OverrideDataPath(Path.Combine(_root, "data"));
        AppPaths.OverrideContentPath(Path.Combine(_root, "content"));
        // Creating the content folder creates _root as well. Directory.Delete throws on a missing
        // folder, so Dispose needs this even for a test that writes no bundle.
        Directory.CreateDirectory(Path.Combine(_root, "content"));
    }

    public override void Dispose()
    {
        AppPaths.OverrideDataPath(null);
        AppPaths.OverrideContentPath(null);
        FrameWorkEvent.Clear();
        Directory.Delete(_root, true);
        base.Dispose();
    }

    /// <summary>
    /// Asks textOf for each name in GameTables.AssetNames, so a test damages a single table by
    /// returning another text for that name and the base text for the rest.
    /// </summary>
    private void WriteBundle(Func<string, string> textOf) =>
        BundleWriter.Write(Path.Combine(_root, "content", GameConst.GameDataBundleName),
            GameTables.AssetNames.Select(n => KeyValuePair.Create(n, textOf(n))));

    private sealed record Game(GameLoop Loop, EventSystemManager Bus, LoadAllData Data, UserPrefsManager Prefs, PlayerManager Players, AchievementPrompt Prompt);

    private static Game Start()
    {
        // A test may start a second game; clearing first keeps the handlers of the earlier one
        // from answering the next CheckUpdateEnd.
        FrameWorkEvent.Clear();
        var loop = new GameLoop();
        var scene = loop.Scenes.CreateScene("Gaming");
        var bus = scene.CreateRoot("EventSystem").AddComponent<EventSystemManager>();
        var managers = scene.CreateRoot("Managers");
        // Arguments are evaluated from left to right, so the components join the scene in this
        // order: tables, profile, player, prompt.
        var game = new Game(loop, bus, managers.AddComponent<LoadAllData>(), managers.AddComponent<UserPrefsManager>(),
            managers.AddComponent<PlayerManager>(), managers.AddComponent<AchievementPrompt>());
        loop.Step(1f / 60f); // start steps: the managers register with the bus and the hooks
        return game;
    }

    /// <summary>
    /// Raises the end of the content update and steps frames until the load has finished or
    /// given up. The asset reads and the indexing run on worker threads and hand their results
    /// back through the loop; a frame that took no hand-over and has none queued is one where
    /// the load waits for a worker, so wait for its hand-over instead of spinning frames.
    /// </summary>
    private static void UpdateEnded(Game game)
    {
        // IsLoading must already be true when this call returns. Otherwise the loop below is
        // skipped and the final assert passes without a load having run.
        FrameWorkEvent.CheckUpdateEnd?.Invoke();
        for (var frame = 0; frame < 1000 && game.Data.IsLoading; frame++)
        {
            game.Loop.Step(1f / 60f);
            if (game.Data.IsLoading && game.Loop.Context.RanInLastStep == 0 && game.Loop.Context.Pending == 0)
            {
                Assert.True(game.Loop.Context.WaitForPosted(TimeSpan.FromSeconds(30)), "the load's worker never handed back");
            }
        }

        Assert.False(game.Data.IsLoading, "the load did not end within 1000 frames");
    }

    /// <summary>
    /// With null no bundle is written, so the file itself is missing; with a table name the bundle
    /// exists but that table has text where a number belongs. Both must end in one
    /// GameDataLoadFailed, and Missing tells them apart.
    /// </summary>
    [Theory]
    [InlineData(null, true)] // no bundle at all
    [InlineData(GameConst.TalentFileName, false)] // one table damaged
    public void Tables_that_do_not_load_stop_the_start_and_say_which_file(string? damaged, bool missing)
    {
        if (damaged != null)
            WriteBundle(name => name == damaged ? "{ \"Talents\": [ { \"Id\": \"one\" } ] }" : Fixtures.Text($"base/{name}.json"));
        var game = Start();
        var told = new List<GameDataLoadFailure>();
        game.Bus.Register<GameDataLoadFailed>(e => told.Add(e.Failure));

        UpdateEnded(game);

        var failure = Assert.Single(told);
        Assert.Same(failure, game.Data.Failure);
        Assert.Equal(missing, failure.Missing);
        Assert.Contains(Path.Combine(_root, "content", GameConst.GameDataBundleName), failure.File);
        // For a damaged table the failure names the bundle path and also the table inside it.
        if (damaged != null) Assert.Contains(damaged, failure.File);
        Assert.Contains(failure.File, failure.PlayerMessage);
        // The same failure is also left on the loop, as text, so it can be read there without a
        // bus listener.
        Assert.Equal(failure.ToString(), game.Loop.Failure);
        Assert.False(game.Data.IsLoaded);
        Assert.Null(game.Prefs.PlayerData); // no profile is made on tables that did not load
    }

    [Fact]
    public void A_life_loads_plays_to_its_end_and_counts_in_a_profile_that_survives_a_restart()
    {
        WriteBundle(name => Fixtures.Text($"base/{name}.json"));
        using var log = new LogCapture();

        var game = Start();
        var afterLoad = 0;
        game.Bus.Register<AfterLoadPlayerDataFromLocal>(_ => afterLoad++);
        var deaths = new List<Player>();
        game.Bus.Register<PlayerDeadEvent>(e => deaths.Add(e.Player));
        UpdateEnded(game);

        Assert.True(game.Data.IsLoaded);
        Assert.Equal(3, game.Data.MaxLevel);
        // The tiers come from the talents and MaxLevel from the level table, so five tiers beside
        // a maximum level of 3 is no contradiction.
        Assert.Equal([1, 2, 3, 4, 5], game.Data.LevelTalents.Keys.Order());
        Assert.True(log.Has("filter event by time end "));
        Assert.True(log.Has("load event from local file end"));
        Assert.Equal(1, afterLoad);
        var player = game.Players.Player!;
        Assert.NotNull(player);
        Assert.Same(game.Prefs.PlayerData, player.Data);
        Assert.True(File.Exists(game.Prefs.LocalFilePath));
        Assert.Equal("rundata.velmora", Path.GetFileName(game.Prefs.LocalFilePath));

        // A new life: talents through the bus, one point through the attribute hook.
        game.Players.InitPlayer();
        game.Bus.Send(new SelectTalentEvent { Talents = [Talent(game.Data.Tables, 1), Talent(game.Data.Tables, 2)] });
        Assert.Equal(4, player[2]);
        Assert.Equal(2, PlayerEvent.Instance.ChangeAttribute!(1, 1));
        GameState.FateWheel = true;
        Assert.Equal(1, PlayerEvent.Instance.ChangeAttribute!(1, 1)); // the profile has no points to spend: unchanged
        GameState.FateWheel = false;

        // Each pass moves the manual clock 150 ms and asks for one action. The limit of 500
        // passes, 75 seconds of clock time, makes a life that never ends fail at the IsDead check
        // instead of hanging the test.
        for (var i = 0; i < 500 && !player.IsDead; i++)
        {
            Clock.AdvanceMilliseconds(150);
            AutoNext.NextAction();
        }

        Assert.True(player.IsDead);
        Assert.Equal([player], deaths);
        Assert.Equal(1, game.Prefs.PlayerData!.ThroughCount);
        Assert.True(game.Prompt.Pending >= 1); // "one life completed" at least
        var profile = game.Prefs.PlayerData;
        // Adds up the reward of each achievement marked as awarded, counting 0 for one the tables
        // do not know. A reward credited twice would leave the profile's balance above this sum.
        var earned = profile.AchievementProgress.Where(p => p.IsGetAward)
            .Sum(p => game.Data.Achievements.GetAchievement(p.TypeId, p.AchiId, out var a) ? a.EffectValue : 0);
        Assert.Equal(earned, profile.AvailableAgnPtValue); // every reward credited once
        // One prompt waits for each awarded achievement, so the two counts must agree.
        Assert.Equal(game.Prompt.Pending, profile.AchievementProgress.Count(p => p.IsGetAward));
        game.Loop.Quit(); // quitting saves

        // The second game uses the same _root and so reads the profile saved by Quit. The balance
        // must come back equal: a load that credited the awarded achievements again would raise
        // it.
        var again = Start();
        UpdateEnded(again);
        Assert.Equal(1, again.Prefs.PlayerData!.ThroughCount);
        Assert.True(again.Prefs.PlayerData.GetAchievementProgress(2, 201)!.IsGetAward);
        Assert.Equal(game.Prefs.PlayerData.AvailableAgnPtValue, again.Prefs.PlayerData.AvailableAgnPtValue);
    }

    [Fact]
    public void A_player_asked_for_before_the_load_plays_on_the_loaded_tables()
    {
        WriteBundle(name => Fixtures.Text($"base/{name}.json"));
        var game = Start();
        // The player made here must be the very object that later receives the loaded tables and
        // profile, because a page may already hold a reference to it.
        game.Players.InitPlayer(); // a page asking early: no tables, no profile yet
        var early = game.Players.Player!;

        UpdateEnded(game);

        Assert.Same(early, game.Players.Player);
        Assert.Same(game.Data.Tables, early.Tables);
        Assert.Same(game.Prefs.PlayerData, early.Data);
        // The early player is also put at the starting time of the loaded tables, so its life
        // begins as if it had been made after the load.
        Assert.Equal(game.Data.Tables.GameInitValueAndLimit.InitTime, early.SurvivalTime);
        Clock.AdvanceMilliseconds(150);
        AutoNext.NextAction();
        Assert.Single(early.Events);
    }

    /// <summary>
    /// Tables that parse but break a rule the game relies on (a null attribute row, a gap in the
    /// levels, an empty tier, a follow-up that is not there, a week with nothing to draw, no
    /// ending…) stop the start as damage does, the fault named on the error page.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnplayableTables.Kinds), MemberType = typeof(UnplayableTables))]
    public void Tables_that_break_a_rule_of_the_game_are_refused_at_load_with_the_error_page(string kind)
    {
        var broken = UnplayableTables.Named(kind);
        WriteBundle(broken.TextOf);
        var game = Start();
        var told = new List<GameDataLoadFailure>();
        game.Bus.Register<GameDataLoadFailed>(e => told.Add(e.Failure));

        UpdateEnded(game);

        var failure = Assert.Single(told);
        Assert.Contains(broken.Location, failure.PlayerMessage);
        Assert.Contains(broken.Location, failure.ToString());
        Assert.False(failure.Missing);
        Assert.False(game.Data.IsLoaded);
        Assert.Null(game.Prefs.PlayerData);
    }

    [Fact]
    public void The_base_tables_keep_every_rule_of_the_game()
    {
        // The fixture every scene test plays: tables the game would refuse would test an unplayable game.
        var texts = Fixtures.Texts();
        var findings = GameTables.AssetNames.SelectMany(n => TableRules.DuplicateKeys(n, texts(n))).Concat(TableRules.Check(GameTables.FromTexts(texts)));
        Assert.DoesNotContain(findings, f => f.IsError);
    }

    [Fact]
    public void A_broken_table_stops_the_load_with_the_error_and_no_profile()
    {
        // Only the level table is cut short; the other tables are good, which shows that one bad
        // table is enough to hold back the profile, in memory and on disk.
        WriteBundle(name => name == GameConst.LevelFileName ? Fixtures.Text("broken/truncated.json") : Fixtures.Text($"base/{name}.json"));
        using var log = new LogCapture();

        var game = Start();
        UpdateEnded(game);

        Assert.False(game.Data.IsLoaded);
        Assert.Null(game.Prefs.PlayerData);
        Assert.Contains(log.Errors, e => e.Contains(GameConst.LevelFileName));
        Assert.False(File.Exists(game.Prefs.LocalFilePath));
    }

    [Fact]
    public void A_missing_bundle_is_reported_and_a_second_update_end_does_not_load_twice()
    {
        using var log = new LogCapture();
        var game = Start();
        UpdateEnded(game);
        Assert.False(game.Data.IsLoaded);
        Assert.Contains(log.Errors, e => e.Contains("gamedata"));

        // The bundle appears only after the first game has failed, and a new game is started to
        // load it. The log capture spans both games.
        WriteBundle(name => Fixtures.Text($"base/{name}.json"));
        var fresh = Start();
        UpdateEnded(fresh);
        Assert.True(fresh.Data.IsLoaded);
        // No frame is stepped after this second call, so the refusal must be logged during the
        // call itself.
        FrameWorkEvent.CheckUpdateEnd?.Invoke();
        Assert.True(log.Has("game data are already loaded; ignored"));
        // Tier 3 still lists each talent once; tables added a second time could show up here as
        // repeated ids.
        Assert.Equal([3, 7], fresh.Data.LevelTalents[3].Select(t => t.Id));
    }
}
