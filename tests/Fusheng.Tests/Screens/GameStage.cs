using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Scenes;
using Fusheng.Shell;
using Fusheng.Testing;
using Fusheng.Tests.Core;
using Fusheng.Tests.Shell;

namespace Fusheng.Tests.Screens;

/// <summary>
/// The game scene as the game builds it, headless, on folders of its own: the tables (the test
/// fixtures, or the game's own content) in the content folder, the profile in the data folder.
/// <see cref="Start"/> lets the scene load its tables and profile; then <see cref="Play"/> plays it.
/// Make one per test, after the test class's fresh context.
/// </summary>
internal sealed class GameStage : IDisposable
{
    private readonly TempAppFolders _folders = new();

    /// <param name="shipped">The game's own content/gamedata instead of the small fixture tables.</param>
    /// <param name="checkChannel">How the menu's channel check answers; default: it passes at once.</param>
    /// <param name="ads">Package the game's ad slot table too, so the desktop ads load and play (videos of one second).</param>
    /// <param name="seed">The seed of the game's draws (talents dealt, events met, random points).</param>
    /// <param name="edit">Changes a table's text before it is packaged: (asset name, text) → text.</param>
    public GameStage(bool shipped = false, Action<global::Fusheng.Screens.MainMenu>? checkChannel = null, bool ads = false,
        Func<string, string, string>? edit = null, int seed = 1)
    {
        // Every draw of the game from one seeded source, so a test plays the same game each run.
        RandomTool.Instance.Source = new Random(seed);
        TextMeasurer.Current = HeadlessTextMeasurer.Instance;
        var folder = shipped ? ShippedFolder() : Fixtures.Base;
        BundleWriter.Write(Path.Combine(_folders.Content, GameConst.GameDataBundleName),
            GameTables.AssetNames.Select(n =>
            {
                var text = File.ReadAllText(Path.Combine(folder, n + ".json"));
                return KeyValuePair.Create(n, edit is null ? text : edit(n, text));
            }));
        if (ads)
        {
            ApplicationConst.UseSettings(new ApplicationSettings { AdRenderDelay = 0, AdVideoSeconds = 1 });
            BundleWriter.Write(Path.Combine(_folders.Content, "addata"),
                [KeyValuePair.Create(GameConst.AppSdkAdId, File.ReadAllText(Path.Combine(ShippedFolder(), "..", "addata", "App_ad_id.json")))]);
        }

        global::Fusheng.Screens.MainMenu.CheckChannel = checkChannel ?? (static menu => menu.OnFangChenMiPass());
        // Leaving the game from its menu leaves the stage playing (a test that asks counts it itself).
        global::Fusheng.Screens.LeaveGameSheet.Leave = static () => { };

        Loop = new GameLoop();
        Loop.MakeCurrent();
        // The game's clock follows the frames, so a life steps as fast as the test plays it.
        TimeTool.Source = new LoopClock(Loop);
        Loop.Scenes.Register(GamingScene.Name, GamingScene.Build);
        Loop.Scenes.LoadScene(GamingScene.Name);
        Play = new SceneDriver(Loop);
    }

    public GameLoop Loop { get; }

    public SceneDriver Play { get; }

    public Scene Scene => Loop.Scenes.GetScene(GamingScene.Name) ?? throw new InvalidOperationException("the game scene has not loaded");

    /// <summary>The save file of the profile.</summary>
    public string SavePath => Path.Combine(_folders.Data, ApplicationConst.SaveFileName);

    public string DataFolder => _folders.Data;

    /// <summary>The profile as the save file holds it now (a clear failure when it does not parse).</summary>
    public System.Text.Json.JsonElement SavedProfile()
    {
        var text = new SaveFile(SavePath).Load(ApplicationConst.SaveDataKey);
        using var document = System.Text.Json.JsonDocument.Parse(text);
        return document.RootElement.Clone();
    }

    public T Page<T>() where T : UIBase => UIManager.Instance.Get<T>();

    /// <summary>Runs game code from the test as a frame would (its awaits resume inside later frames).</summary>
    public void Do(Action action) => Play.Run(() =>
    {
        action();
        return Task.CompletedTask;
    });

    /// <summary>
    /// Steps frames until the tables and the profile have loaded. The asset reads and the
    /// indexing run on worker threads and hand their results back through the loop; a frame that
    /// took no hand-over and has none queued waits for one instead of spinning.
    /// </summary>
    public GameStage Start()
    {
        Play.Step(2);
        for (var frame = 0; frame < 2000 && UserPrefsManager.InstanceOrNull?.PlayerData is null; frame++)
        {
            Loop.Step(Play.FrameSeconds);
            if (LoadAllData.InstanceOrNull is { Failure: not null })
            {
                throw new InvalidOperationException("the tables did not load: " + LoadAllData.Instance.Failure);
            }

            if (LoadAllData.InstanceOrNull is { IsLoading: true } && Loop.Context.RanInLastStep == 0 && Loop.Context.Pending == 0)
            {
                Loop.Context.WaitForPosted(TimeSpan.FromSeconds(30));
            }
        }

        Assert.NotNull(UserPrefsManager.Instance.PlayerData);
        Play.WaitUntil(() => Page<global::Fusheng.Screens.MainMenu>().IsShowing, "the update page to give way to the menu");
        Play.Seconds(0.5f); // the menu's fade-in
        return this;
    }

    /// <summary>Waits for a page to show whole and take input, then a moment more (a grown dialog, a settled page).</summary>
    public void Shown<T>(string what) where T : UIBase
    {
        var page = Page<T>();
        Play.WaitUntil(() => page.IsShowing && page.CanvasGroup.Alpha >= 1f && page.CanvasGroup.Interactable, what, maxFrames: 240);
        Play.Seconds(0.35f);
    }

    /// <summary>
    /// From the menu into a life by presses: the first three cards turned and chosen, the points
    /// spread at random, the journal shown. The life's player.
    /// </summary>
    public Player BeginALife()
    {
        const string Pages = "GameCanvas/Pages/";
        Play.Press(Pages + "MainMenu/Bg/Body/Actions/Start");
        Shown<global::Fusheng.Screens.TalentSelect>("the talent cards");
        foreach (var key in new[] { Key.D1, Key.D2, Key.D3 }) Play.Key(key);
        Play.Seconds(0.8f);
        foreach (var key in new[] { Key.D1, Key.D2, Key.D3 }) Play.Key(key);
        Play.Seconds(0.2f);
        Play.Press(Pages + "TalentSelect/Bg/Body/Actions/Go");
        Shown<global::Fusheng.Screens.GameAttributeChange>("the attribute page");
        Play.Press(Pages + "GameAttributeChange/Bg/Body/Secondary/Random");
        Play.Press(Pages + "GameAttributeChange/Bg/Body/Actions/Begin");
        Shown<global::Fusheng.Screens.ShowDia>("the journal");
        return PlayerManager.Instance.Player!;
    }

    /// <summary>
    /// The game killed here, as a crash kills it: a new stage of these options, in a fresh
    /// context, starts on this data folder as it stands (without the folder lock the dead copy
    /// left). This stage is disposed; the new one is returned started.
    /// </summary>
    public GameStage KillAndStartAgain(bool shipped = false, bool ads = false, int seed = 1)
    {
        using var kept = new TempFolder();
        foreach (var file in Directory.GetFiles(DataFolder)) File.Copy(file, Path.Combine(kept.Path, Path.GetFileName(file)));
        Dispose();
        EngineContext.StartFresh();
        var next = new GameStage(shipped, ads: ads, seed: seed);
        foreach (var file in Directory.GetFiles(kept.Path))
        {
            if (!Path.GetFileName(file).StartsWith(".fusheng", StringComparison.Ordinal)) File.Copy(file, Path.Combine(next.DataFolder, Path.GetFileName(file)), overwrite: true);
        }

        next.Start();
        return next;
    }

    /// <summary>A clock at a fixed day plus the loop's game time.</summary>
    private sealed class LoopClock(GameLoop loop) : TimeProvider
    {
        private static readonly DateTimeOffset Day = new(2026, 12, 24, 9, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Day.AddSeconds(loop.GameTime);

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    private static string ShippedFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "gamedata");
            if (File.Exists(Path.Combine(candidate, GameConst.EventFileName + ".json"))) return candidate;
        }

        throw new DirectoryNotFoundException("content/gamedata not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        Loop.Quit();
        _folders.Dispose();
    }
}
