using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Platform;
using Fusheng.Scenes;
using Fusheng.Screens;
using Fusheng.Shell;
using Fusheng.Testing;
using Fixtures = Fusheng.Tests.Core.Fixtures;
using Fusheng.Tests.Shell;

namespace Fusheng.Tests.Screens;

/// <summary>
/// The pages of a life in a scene of their own, headless: the tables, the profile, the life, the
/// ads on their desktop stand-in, the journal and its account, the tips; the other screens are
/// plain pages. <see cref="Start"/> loads the tables and the profile; <see cref="BeginLife"/>
/// spends the points and shows the journal.
/// </summary>
internal sealed class LifeStage : IDisposable
{
    private readonly TempAppFolders _folders = new();

    public LifeStage(string? events = null)
    {
        TextMeasurer.Current = HeadlessTextMeasurer.Instance;
        ApplicationConst.UseSettings(new ApplicationSettings { AdRenderDelay = 0.1, AdVideoSeconds = 1 });
        var folder = Fixtures.Base;
        BundleWriter.Write(Path.Combine(_folders.Content, GameConst.GameDataBundleName),
            GameTables.AssetNames.Select(n => KeyValuePair.Create(n,
                n == GameConst.EventFileName && events is not null
                    ? Fixtures.Text(Path.Combine("events", events + ".json"))
                    : File.ReadAllText(Path.Combine(folder, n + ".json")))));
        BundleWriter.Write(Path.Combine(_folders.Content, "addata"),
            [new(GameConst.AppSdkAdId, File.ReadAllText(Fixtures.PathOf("..", "..", "content", "addata", "App_ad_id.json")))]);
        Log = new LogCapture();
        Loop = new GameLoop();
        Loop.MakeCurrent();
        TimeTool.Source = new LoopClock(Loop);
        Scene = Loop.Scenes.CreateScene("Gaming");
        PageServices.Add(Scene);
        var managers = Scene.CreateRoot("Managers");
        managers.AddComponent<MainActivity>();
        managers.AddComponent<LoadAllData>();
        managers.AddComponent<UserPrefsManager>();
        managers.AddComponent<PlayerManager>();
        // The lives are archived as in the game, so the account reads what each life found first.
        managers.AddComponent<ArchiveManager>();
        managers.AddComponent<AchievementPrompt>();
        managers.AddComponent<SDKManager>();
        Ads = managers.AddComponent<CSJSdkManager>();

        var theme = Theme.Default;
        var canvas = Scene.CreateRoot("GameCanvas").Stretch();
        var pages = canvas.CreateChild("Pages").Stretch();
        pages.AddComponent<PageStack>();
        var ui = new GameUi(Scene, pages, theme);
        ui.Page<MainMenu>("MainMenu", c => c.Text("Title", "menu", theme.Type.Title));
        ui.Page<TalentSelect>("TalentSelect", c => c.Text("Title", "talents", theme.Type.Title));
        ui.Page<GameAttributeChange>("GameAttributeChange", c => c.Text("Title", "points", theme.Type.Title));
        Dia = LifeScreens.Build(ui);
        SettingsScreens.Build(ui);
        TipLayer.Build(canvas, theme);
        Play = new SceneDriver(Loop);
    }

    public GameLoop Loop { get; }

    public Scene Scene { get; }

    public SceneDriver Play { get; }

    public LogCapture Log { get; }

    public CSJSdkManager Ads { get; }

    public DesktopAdNetwork Network => (DesktopAdNetwork)Ads.Network;

    public ShowDia Dia { get; }

    public CloseAccount Account => UIManager.Instance.Get<CloseAccount>();

    public AutoRead AutoRead => UIManager.Instance.Get<AutoRead>();

    public CycleDialogueView Journal => Dia._cycleDia!;

    public Player Player => PlayerManager.Instance.Player!;

    public PlayerData Profile => UserPrefsManager.Instance.PlayerData!;

    public string SavePath => Path.Combine(_folders.Data, ApplicationConst.SaveFileName);

    public const string DiaPath = "GameCanvas/Pages/ShowDia/Bg/Body";

    public bool Logged(string text) => Log.Texts.Any(t => t.Contains(text, StringComparison.Ordinal));

    /// <summary>Lets the update end, then steps until the tables and the profile have loaded.</summary>
    public LifeStage Start()
    {
        Play.Step(2);
        FrameWorkEvent.CheckUpdateEnd?.Invoke();
        for (var frame = 0; frame < 2000 && UserPrefsManager.InstanceOrNull?.PlayerData is null; frame++)
        {
            Loop.Step(Play.FrameSeconds);
            if (LoadAllData.InstanceOrNull is { Failure: not null }) throw new InvalidOperationException("the tables did not load: " + LoadAllData.Instance.Failure);
            if (UserPrefsManager.InstanceOrNull?.PlayerData is null && Loop.Context.RanInLastStep == 0 && Loop.Context.Pending == 0)
            {
                Loop.Context.WaitForPosted(TimeSpan.FromSeconds(30));
            }
        }

        Assert.NotNull(UserPrefsManager.Instance.PlayerData);
        Play.Seconds(0.5f);
        return this;
    }

    /// <summary>A new life with every point on <paramref name="attribute"/> (as far as its maximum allows, the rest on the next), then the journal shown.</summary>
    public ShowDia BeginLife(int attribute = 1)
    {
        PlayerManager.Instance.InitPlayer();
        EventSystemManager.Instance.Send(new NewGameStart());
        EventSystemManager.Instance.Send(new SelectTalentEvent());
        for (var id = attribute; id <= 6; id++)
        {
            while (Player.AvailableAttributeCount > 0)
            {
                var before = Player.AvailableAttributeCount;
                PlayerEvent.Instance.ChangeAttribute!(id, 1);
                if (Player.AvailableAttributeCount == before) break;
            }
        }

        var shown = Play.Run(Dia.OnShow);
        Play.WaitUntil(() => shown.IsCompleted, "the journal to show");
        return Dia;
    }

    /// <summary>Taps the middle of the journal (after the life's step guard has passed).</summary>
    public void TapJournal()
    {
        Play.Seconds(0.12f);
        Play.PressAt(SceneDriver.CentreOf(Play.Find(DiaPath + "/Journal")));
    }

    /// <summary>Taps until the life ends; the account then shows by itself.</summary>
    public void LiveToTheEnd(int maxTaps = 500)
    {
        for (var i = 0; i < maxTaps && !Player.IsDead; i++) TapJournal();
        Assert.True(Player.IsDead, "the life did not end");
    }

    /// <summary>Watches the rewarded card to its end and closes it.</summary>
    public void WatchCard(bool toTheEnd = true)
    {
        Play.WaitUntil(() => Network.CardNode is not null, "the rewarded card");
        if (toTheEnd) Play.Seconds(1.2f);
        Play.Press(Network.CardNode!.Find("Card/Close")!);
    }

    public void Dispose()
    {
        Loop.Quit();
        Log.Dispose();
        ApplicationConst.UseSettings(new ApplicationSettings());
        _folders.Dispose();
    }
}
