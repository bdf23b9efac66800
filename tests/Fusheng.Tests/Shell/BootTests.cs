/*
 * Boots the whole game through GameApp.Boot on a hand-stepped GameLoop and inspects the scenes,
 * labels and files that result. A test first puts its settings, table bundle or save file into the
 * temporary folders, because booting reads them, then runs 360 frames, six seconds, to get past
 * the logos into the "Gaming" scene. Tests that need the tables keep stepping until LoadAllData
 * finishes or fails, since that work runs on other threads. Settings, managers and event hooks are
 * static, so state can pass from one boot to the next.
 */
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Scenes;
using Fusheng.Shell;

namespace Fusheng.Tests.Shell;

public class BootTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private readonly TempAppFolders _folders = new();

    public void Dispose()
    {
        ApplicationConst.UseSettings(new ApplicationSettings());
        _folders.Dispose();
    }

    /// <summary>
    /// Compares the whole text and gives the first match across the scene's roots, or null when
    /// there is none.
    /// </summary>
    private static Label? FindLabel(Scene scene, string text) =>
        scene.Roots.SelectMany(r => r.GetComponentsInChildren<Label>()).FirstOrDefault(l => l.Text == text);

    /// <summary>
    /// With null no settings file is written, so the default channel applies and the seal looked
    /// for below is StudioLogoHykb.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Taptap")]
    public void Booting_plays_the_logos_and_brings_in_the_game_scene_with_its_title(string? channel)
    {
        if (channel is not null)
        {
            // Has to be written before Boot, because the channel decides which studio seal plays.
            File.WriteAllText(Path.Combine(_folders.Data, ApplicationConst.ConfigFileName), $$"""{ "Channel": "{{channel}}" }""");
        }

        var loop = new GameLoop();
        GameApp.Boot(loop, seed: 7);
        var start = loop.Scenes.GetScene("Start")!;
        Assert.Equal(7, GameApp.Seed);
        // Random with a fixed seed repeats its sequence, so equal first draws prove that seed 7
        // reached RandomTool. The comparison takes a number from the source and holds only while
        // nothing has drawn before it, hence its place ahead of the first frame.
        Assert.Equal(new Random(7).Next(), Fusheng.Core.RandomTool.Instance.Source.Next());

        loop.Run(60); // one second in: the studio's seal is showing, the game is not there yet
        var seal = start.Find($"StartCanvas/LoadingCanvas/StudioLogo{channel ?? "Hykb"}")!;
        Assert.True(seal.GetComponent<AlphaGroup>()!.Alpha > 0.9f);
        Assert.Null(loop.Scenes.GetScene("Gaming"));

        loop.Run(300); // six seconds in all
        var gaming = loop.Scenes.GetScene("Gaming");
        Assert.NotNull(gaming);
        Assert.Same(start, loop.Scenes.GetScene("Start"));
        // The start scene stays loaded under the game, so its camera and logo canvas have to be
        // switched off one by one.
        Assert.False(start.Find("StartCanvas/UICamera")!.ActiveSelf);
        Assert.False(start.Find("StartCanvas/LoadingCanvas")!.ActiveSelf);
        Assert.True(start.Find("StartCanvas/Shell")!.ActiveInHierarchy); // the device keys keep being watched

        var title = FindLabel(gaming, "浮生周记");
        Assert.NotNull(title);
        Assert.True(title.Node.ActiveInHierarchy);
        Assert.True(title.FontSize >= 96f);
        var rect = title.Node.GetWorldRect();
        // The canvas is 1080 by 1920 units, and the title's whole rectangle must fall within it.
        Assert.True(rect.X >= 0 && rect.Right <= 1080f && rect.Y >= 0 && rect.Bottom <= 1920f, "the title lies on the canvas");
        Assert.True(title.PreferredWidth <= rect.Width, "the title fits its line");
        Assert.NotNull(gaming.FindComponent<EventSystemManager>());
        Assert.True(EventSystemManager.HasInstance);
        Assert.True(gaming.Order > start.Order); // drawn over the start scene
        Assert.Equal(Fusheng.Audio.MusicTheme.Menu, Fusheng.Audio.AudioManager.Instance.CurrentTheme); // under the menu theme
    }

    [Fact]
    public void The_game_scene_loads_the_packaged_tables_and_the_profile_without_an_update_page()
    {
        var tables = Fusheng.Core.GameTables.AssetNames.Select(n =>
            KeyValuePair.Create(n, File.ReadAllText(Fusheng.Tests.Core.Fixtures.PathOf("base", n + ".json"))));
        // The query above is lazy, so the fixture files are read while the bundle is being
        // written. The bundle must be complete before Boot, or the game would find no packaged
        // tables.
        BundleWriter.Write(Path.Combine(_folders.Content, Fusheng.Core.GameConst.GameDataBundleName), tables);

        var loop = new GameLoop();
        GameApp.Boot(loop, seed: 3);
        loop.Run(360);

        // The asset reads and the indexing run on worker threads and hand back through the loop:
        // a frame that took no hand-over and has none queued waits for the next one.
        var loader = Fusheng.Core.LoadAllData.Instance;
        // The limit of 1000 steps keeps a stuck load from hanging the test. Steps take almost no
        // real time, so without the wait inside they could all be spent before a worker thread had
        // finished.
        for (var i = 0; i < 1000 && !loader.IsLoaded && loader.Failure is null; i++)
        {
            loop.Step(1f / 60f);
            if (loader.IsLoading && loop.Context.RanInLastStep == 0 && loop.Context.Pending == 0)
            {
                // Blocks until a worker posts something, or fails the test with this message after
                // 30 seconds.
                Assert.True(loop.Context.WaitForPosted(TimeSpan.FromSeconds(30)), "the load's worker never handed back");
            }
        }

        var status = loop.Scenes.GetScene("Gaming")?.Find("GameCanvas/Pages/MainMenu/Bg/Body/Status")?.GetComponent<Label>();
        var data = Fusheng.Core.LoadAllData.Instance;
        Assert.True(data.IsLoaded);
        // The profile is there; the menu says it waits for the channel until the check lets the player in.
        var menu = loop.Scenes.GetScene("Gaming")!.Find("GameCanvas/Pages/MainMenu")!.GetComponent<Fusheng.Screens.MainMenu>()!;
        Assert.NotNull(Fusheng.Core.UserPrefsManager.Instance.PlayerData);
        // Whether the channel check has let the player in by now is not fixed, so the expected
        // text is chosen from the menu's own state.
        Assert.Equal(menu.IsUnlocked ? string.Format(TitleStatus.Ready, 0, Fusheng.Core.UserPrefsManager.Instance.PlayerData!.GetLevel()) : TitleStatus.Waiting, status!.Text);
        Assert.True(File.Exists(Path.Combine(_folders.Data, ApplicationConst.SaveFileName)), "a new profile is saved");
    }

    [Fact]
    public void Packaged_tables_that_break_a_rule_of_the_game_show_the_error_page_naming_the_fault()
    {
        // The fault the pages used to meet first: the points page looked the null row up and threw.
        var broken = Fusheng.Testing.UnplayableTables.Named("null attribute row");
        // The same table names as in a good bundle, but with the broken set's text, so the bundle
        // itself opens and the fault lies in the contents.
        BundleWriter.Write(Path.Combine(_folders.Content, Fusheng.Core.GameConst.GameDataBundleName),
            Fusheng.Core.GameTables.AssetNames.Select(n => KeyValuePair.Create(n, broken.TextOf(n))));

        var loop = new GameLoop();
        GameApp.Boot(loop, seed: 3);
        loop.Run(360);
        var loader = Fusheng.Core.LoadAllData.Instance;
        // The expected way out of this loop is loader.Failure; IsLoaded is tested too, so that
        // tables wrongly accepted end it early and fail the assertions below.
        for (var i = 0; i < 1000 && !loader.IsLoaded && loader.Failure is null; i++)
        {
            loop.Step(1f / 60f);
            if (loader.IsLoading && loop.Context.RanInLastStep == 0 && loop.Context.Pending == 0)
            {
                Assert.True(loop.Context.WaitForPosted(TimeSpan.FromSeconds(30)), "the load's worker never handed back");
            }
        }

        // Gives the page two more frames to show the failure before its labels are read.
        loop.Run(2);
        var body = loop.Scenes.GetScene("Gaming")!.Find("GameCanvas/Pages/MainMenu/Bg/Body")!;
        Assert.Equal(Fusheng.Core.GameDataLoadFailure.Title, body.Find("Status")!.GetComponent<Label>()!.Text);
        Assert.Contains(broken.Location, body.Find("StatusDetail")!.GetComponent<Label>()!.Text);
        Assert.False(loader.IsLoaded);
        // No profile may be opened on top of tables that were refused.
        Assert.Null(Fusheng.Core.UserPrefsManager.Instance.PlayerData);
    }

    [Fact]
    public void A_save_that_does_not_open_with_the_password_setting_is_named_on_the_title_page_and_kept()
    {
        var tables = Fusheng.Core.GameTables.AssetNames.Select(n =>
            KeyValuePair.Create(n, File.ReadAllText(Fusheng.Tests.Core.Fixtures.PathOf("base", n + ".json"))));
        // The tables are good here, which leaves the save file as the one thing that can go wrong.
        BundleWriter.Write(Path.Combine(_folders.Content, Fusheng.Core.GameConst.GameDataBundleName), tables);
        var save = Path.Combine(_folders.Data, ApplicationConst.SaveFileName);
        // Written with a password that the settings in force do not hold, so the game finds a
        // well-formed save that it cannot open.
        new SaveFile(save, "a password since removed").Save(ApplicationConst.SaveDataKey, "{}");
        // Taken before Boot, to show later that the game did not write to the file.
        var bytes = File.ReadAllBytes(save);

        var loop = new GameLoop();
        GameApp.Boot(loop, seed: 3);
        loop.Run(360);
        var loader = Fusheng.Core.LoadAllData.Instance;
        // Waits for PlayerData instead of IsLoaded, because this test is about opening the
        // profile, not about reading the tables.
        for (var i = 0; i < 1000 && Fusheng.Core.UserPrefsManager.Instance.PlayerData is null && loader.Failure is null; i++)
        {
            loop.Step(1f / 60f);
            if (loader.IsLoading && loop.Context.RanInLastStep == 0 && loop.Context.Pending == 0)
            {
                Assert.True(loop.Context.WaitForPosted(TimeSpan.FromSeconds(30)), "the load's worker never handed back");
            }
        }

        loop.Run(2);
        var detail = loop.Scenes.GetScene("Gaming")?.Find("GameCanvas/Pages/MainMenu/Bg/Body/StatusDetail")?.GetComponent<Label>();
        // The Chinese text says that the save cannot be opened.
        Assert.StartsWith("存档打不开", detail!.Text);
        Assert.Contains(save, detail.Text);
        Assert.Equal(bytes, File.ReadAllBytes(save));
        // The pattern also matches names that add something after the save's own name, so a backup
        // or temporary copy left beside it would make this fail.
        Assert.Single(Directory.GetFiles(_folders.Data, ApplicationConst.SaveFileName + "*"));
    }

    [Fact]
    public void A_second_boot_in_one_process_does_not_keep_the_hook_subscribers_of_the_first()
    {
        // Joins the subscriber counts into one string, so a mismatch shows by its position which
        // hook grew. The hooks are looked up anew on each call, and the last two may have no
        // subscribers, which counts as 0.
        static string Subscribers() => string.Join(", ",
            Fusheng.Core.LoadAllData.LoadDataSuccess.GetInvocationList().Length,
            Fusheng.Core.PlayerEvent.Instance.UpAchievement.GetInvocationList().Length,
            Fusheng.Core.PlayerEvent.Instance.MeetNewEvent.GetInvocationList().Length,
            Fusheng.Core.PlayerEvent.Instance.PlayerAttributeChange.GetInvocationList().Length,
            Fusheng.Core.PlayerEvent.Instance.RemainingAttributeCountChange.GetInvocationList().Length,
            Fusheng.Core.PlayerEvent.Instance.LifeStarting.GetInvocationList().Length,
            Fusheng.Core.PlayerEvent.Instance.StepTaken.GetInvocationList().Length,
            Fusheng.Screens.AttributeChange.MoreAttribute.GetInvocationList().Length,
            Fusheng.Screens.AutoNext.NextAction.GetInvocationList().Length,
            Fusheng.Framework.FrameWorkEvent.CheckUpdateEnd?.GetInvocationList().Length ?? 0,
            Fusheng.Audio.AudioManager.PlaySFXAudioEvent?.GetInvocationList().Length ?? 0);

        var loop = new GameLoop();
        GameApp.Boot(loop, seed: 1);
        loop.Run(360); // the game scene is in and its managers have subscribed
        var first = Subscribers();

        var again = new GameLoop();
        GameApp.Boot(again, seed: 1);
        again.Run(360);
        // Without the second game scene its managers would not have subscribed, and the count
        // below would prove nothing.
        Assert.NotNull(again.Scenes.GetScene("Gaming"));
        // Had the first boot's handlers stayed, a hook with one subscriber would now show two.
        Assert.Equal(first, Subscribers());
    }

    [Fact]
    public void Every_logo_of_the_start_scene_has_a_curve_of_about_two_and_a_half_seconds()
    {
        var loop = new GameLoop();
        GameApp.Boot(loop, null);
        var start = loop.Scenes.GetScene("Start")!;
        // Inactive nodes are included so that a logo which is switched off is still counted and
        // measured.
        var logos = start.Roots.SelectMany(r => r.GetComponentsInChildren<LogoShow>(includeInactive: true)).ToList();

        Assert.Equal(3, logos.Count);
        Assert.Equal(2, logos.Count(l => l.IsChannel));
        Assert.All(logos, l => Assert.InRange(l.ShowTime, 2f, 3f));
        // Both channel logos must lead to the same shared logo. Single throws unless exactly one
        // logo is not a channel logo.
        Assert.All(logos.Where(l => l.IsChannel), l => Assert.Same(logos.Single(x => !x.IsChannel), l._next));
    }
}
