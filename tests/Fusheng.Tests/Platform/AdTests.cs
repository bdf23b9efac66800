/*
 * Runs banners and rewarded videos on a desktop ad network and checks what shows, what the page is
 * granted and what is logged. ShownPage adds a BonusPage, loads its ads and shows it. Pressing
 * Watch then hides the page and puts up the network's card, whose countdown grants the reward and
 * whose Close button ends the show. Loading and rendering take frames, so a test steps time
 * between asking for an ad and looking for it. The settings, the seed and the SDK are reached
 * through statics, so they have to be set after the stage is made and before the ads load.
 */
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Platform;
using Fusheng.Shell;

namespace Fusheng.Tests.Platform;

/// <summary>An advertisement page as the game's screens make them: a bonus granted per watched video.</summary>
internal sealed class BonusPage : BannerAndRewardUI
{
    /// <summary>
    /// Counts rather than flags, so that a reward granted twice or a close reported twice can be
    /// told from one.
    /// </summary>
    public int Rewards;
    public int Closes;

    protected override void Register() => UIManager.Instance.Register(this);

    /// <summary>
    /// The last argument names the reward, and comes back in the network's log line when the reward
    /// is verified.
    /// </summary>
    protected override CsjBannerAndReward GetCsjBannerAndReward() =>
        new(this, SDKManager.Instance.TalentSelectBanner, SDKManager.Instance.TalentSelectReward, 0, "重新发牌");

    /// <summary>
    /// The base runs first, so the page's own handling of a reward is kept and the count is only
    /// added to it.
    /// </summary>
    public override void OnGetReward()
    {
        base.OnGetReward();
        Rewards++;
    }

    public override void OnRewardAdClose()
    {
        base.OnRewardAdClose();
        Closes++;
    }

    /// <summary>
    /// The node names matter: together they make the path GameCanvas/BonusPage/Bg/Watch that the
    /// tests press. The button is built before the page component, because the callback hands it
    /// over as the page's watch button.
    /// </summary>
    public static BonusPage AddTo(PlatformStage stage)
    {
        var node = stage.Canvas.CreateChild("BonusPage").Stretch();
        node.AddComponent<AlphaGroup>();
        var bg = node.CreateChild("Bg").Stretch();
        bg.AddComponent<Image>();
        var watch = bg.CreateChild("Watch");
        watch.Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400f, 120f));
        watch.AddComponent<Image>();
        var button = watch.AddComponent<Button>();
        return node.AddComponent<BonusPage>(p =>
        {
            p._isFade = true;
            p._lookAdButton = button;
        });
    }
}

public class AdTests : IDisposable
{
    /// <summary>
    /// Not readonly: tests that need another seed or slot table dispose this stage and put a new
    /// one in its place, and Dispose then ends whichever is current.
    /// </summary>
    private PlatformStage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Brings a page fully up. The order counts: a frame for the new page, then the load, two
    /// frames for it to arrive, then the show. With loadAds false the page comes up with no ad of
    /// its own asked for.
    /// </summary>
    private BonusPage ShownPage(bool loadAds = true)
    {
        var page = BonusPage.AddTo(_stage);
        _stage.Play.Step();
        if (loadAds) page.LoadAllAd();
        _stage.Play.Step(2);
        var shown = _stage.Play.Run(page.OnShow);
        // OnShow runs over several frames because the page fades, so the page is handed back only
        // once that routine has ended.
        _stage.Play.WaitUntil(() => shown.IsCompleted, "the page to show");
        return page;
    }

    /// <summary>
    /// Rendering ends some time after ShowAd, so the page can close in between. The late result
    /// must then be thrown away: no ad kept, no node left, and the success line missing from the
    /// log.
    /// </summary>
    [Fact]
    public void A_banner_rendered_after_its_page_closed_is_destroyed_and_never_counted_as_showing()
    {
        var banner = new BannerAdPage(_stage.Sdk.SettingBanner, null) { IsPageShowing = true };
        banner.LoadAd();
        _stage.Play.Step(2);
        Assert.NotNull(banner.BannerAd);

        banner.ShowAd(ShowAdType.Banner);
        banner.IsPageShowing = false; // the page closes while the banner renders
        _stage.Play.Seconds(0.5f);

        Assert.Null(banner.BannerAd);
        Assert.False(banner.IsAdShowing);
        Assert.Empty(_stage.Network.BannerNodes);
        Assert.True(_stage.Logged("anchor page is close, destroy later ad"));
        Assert.False(_stage.Logged("express OnAdViewRenderSucc,type:1"));
    }

    /// <summary>
    /// Ads and game draw from separate random sources, both set by one seed. Each run returns the
    /// lines shown and the next number from each source, which tells whether the same draws were
    /// made before it.
    /// </summary>
    [Fact]
    public void A_seeded_run_shows_the_same_banner_lines_every_time_and_leaves_the_game_draws_alone()
    {
        (string[] Lines, int Next, int GameDraw) Run(int seed)
        {
            _stage.Dispose();
            _stage = new PlatformStage();
            // Seeded on the new stage and before the page loads its ads, so that no ad draw comes
            // ahead of the seed.
            RandomTool.Instance.SeedRun(seed);
            ShownPage();
            _stage.Play.Seconds(0.5f);
            var line = Assert.Single(_stage.Network.BannerNodes).Find("Strip/Line/Text")!.GetComponent<Label>()!;
            var lines = new string[3];
            for (var i = 0; i < lines.Length; i++)
            {
                lines[i] = line.Text;
                // Long enough for the banner to turn to its next line, so three readings catch
                // three turns.
                _stage.Play.Seconds(2.1f);
            }

            return (lines, _stage.Network.Random.Next(), RandomTool.Instance.Source.Next());
        }

        var first = Run(7);
        var again = Run(7);

        Assert.Equal(first.Lines, again.Lines);
        Assert.Equal(first.Next, again.Next);
        // The first number of a fresh Random(7) is still to come, so showing ads has used up none
        // of the game's numbers.
        Assert.Equal(new Random(7).Next(), first.GameDraw); // the ads drew nothing from the life's source
        // Another seed has to give another number; without this, a fixed ad source would pass the
        // checks above.
        Assert.NotEqual(first.Next, Run(8).Next);
    }

    /// <summary>
    /// Follows a banner through its ordinary life: rendered, changing its line, asked about, and
    /// dismissed. Dismissing it takes away the ad and its node but leaves the page showing.
    /// </summary>
    [Fact]
    public void The_banner_shows_while_its_page_is_up_and_not_interested_destroys_it()
    {
        var page = ShownPage();
        _stage.Play.Seconds(0.5f);
        var banner = page.BannerAndReward!.BannerAd;
        Assert.True(banner.IsAdShowing);
        Assert.True(GameState.IsShowAd);
        var strip = Assert.Single(_stage.Network.BannerNodes);
        Assert.True(_stage.Logged("express OnAdViewRenderSucc,type:1"));
        var firstLine = strip.Find("Strip/Line/Text")!.GetComponent<Label>()!.Text;
        _stage.Play.Seconds(2.1f);
        Assert.NotEqual(firstLine, strip.Find("Strip/Line/Text")!.GetComponent<Label>()!.Text); // the line turns

        // Close does not end the banner by itself; it leads to the NotInterested choice pressed
        // next, and that choice destroys it.
        _stage.Play.Press(strip.Find("Strip/Close")!);
        _stage.Play.Press(strip.Find("Strip/NotInterested")!);

        Assert.Null(banner.BannerAd);
        Assert.False(banner.IsAdShowing);
        Assert.Empty(_stage.Network.BannerNodes);
        Assert.True(_stage.Logged("express dislike OnSelected:" + DesktopAdNetwork.DislikeOption));
        Assert.True(page.IsShowing); // the page itself goes on
        // A banner shown, asked about and dismissed is the ordinary course: nothing of it is an error.
        Assert.DoesNotContain(_stage.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// With nothing loaded, the press hides the page and starts a load, but the video that arrives
    /// is kept and not played. No card appears, so neither a reward nor a close is reported.
    /// </summary>
    [Fact]
    public void The_watch_button_with_no_video_loaded_starts_a_load_and_grants_nothing()
    {
        var page = ShownPage(loadAds: false);

        _stage.Play.Press("GameCanvas/BonusPage/Bg/Watch");
        _stage.Play.Seconds(0.5f);

        Assert.False(page.IsShowing);
        Assert.True(_stage.Logged("BonusPage show reward ad is null, now start load"));
        Assert.Null(_stage.Network.CardNode);
        Assert.Equal((0, 0), (page.Rewards, page.Closes));
        Assert.NotNull(page.BannerAndReward!.RewardAd.RewardAd); // loaded for the next press
    }

    /// <summary>
    /// The first 1.1 s outlasts the one-second countdown and grants once; Again runs it anew and
    /// grants a second time. Only the Close button reports a close, so two rewards still go with
    /// one close.
    /// </summary>
    [Fact]
    public void Playing_again_grants_twice_and_closes_once()
    {
        var page = ShownPage();
        _stage.Play.Press("GameCanvas/BonusPage/Bg/Watch");
        _stage.Play.WaitUntil(() => _stage.Network.CardNode is not null, "the rewarded card");
        Assert.False(page.IsShowing);
        Assert.Equal("1", _stage.Network.CardCountdown!.Text);

        _stage.Play.Seconds(1.1f);
        Assert.Equal(1, page.Rewards);
        Assert.True(page.IsGetReward);
        _stage.Play.Press(_stage.Network.CardNode!.Find("Card/Again")!);
        _stage.Play.Seconds(1.1f);
        Assert.Equal(2, page.Rewards);
        // The node is looked up afresh from CardNode instead of being kept from before the replay.
        Assert.False(_stage.Network.CardNode!.Find("Card/Again")!.ActiveSelf); // once only
        _stage.Play.Press(_stage.Network.CardNode!.Find("Card/Close")!);

        Assert.Equal(2, page.Rewards);
        Assert.Equal(1, page.Closes);
        Assert.Null(_stage.Network.CardNode);
        Assert.True(_stage.Logged("again rewardVideoAd verify:True amount:1 name:重新发牌"));
        Assert.Equal(1, _stage.Count("rewardVideoAd close"));
    }

    /// <summary>
    /// Close is pressed while the countdown still runs, so there is no reward. The page is told of
    /// the close all the same, as it is after a full viewing.
    /// </summary>
    [Fact]
    public void Skipping_the_card_grants_nothing_but_still_closes_the_show()
    {
        var page = ShownPage();
        _stage.Play.Press("GameCanvas/BonusPage/Bg/Watch");
        _stage.Play.WaitUntil(() => _stage.Network.CardNode is not null, "the rewarded card");

        _stage.Play.Press(_stage.Network.CardNode!.Find("Card/Close")!);

        Assert.Equal((0, 1), (page.Rewards, page.Closes));
        Assert.True(_stage.Logged("rewardVideoAd skip"));
    }

    /// <summary>
    /// One call does both jobs, with no press of the watch button: the banner renders and the card
    /// opens within the same half second.
    /// </summary>
    [Fact]
    public void ShowAd_All_shows_the_banner_and_plays_the_video()
    {
        var page = ShownPage();

        page.BannerAndReward!.ShowAd(ShowAdType.All);
        _stage.Play.Seconds(0.5f);

        Assert.Single(_stage.Network.BannerNodes);
        Assert.NotNull(_stage.Network.CardNode);
    }

    /// <summary>
    /// The first text only labels a failure; the second is the table itself. In turn: the channel
    /// is there without the slots the page asks for, the slots are there under another channel, the
    /// JSON breaks off, and null stands for no table at all.
    /// </summary>
    public static TheoryData<string, string?> BrokenTables => new()
    {
        { "a slot key missing", """{ "ChannelAdIds": { "Hykb": { "SDK_AD_ID_013": "1" } } }""" },
        { "the channel missing", """{ "ChannelAdIds": { "Taptap": { "SDK_AD_ID_001": "1", "SDK_AD_ID_002": "2" } } }""" },
        { "unreadable", """{ "ChannelAdIds": [ """ },
        { "no bundle", null },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void Without_a_slot_id_no_ad_shows_and_the_page_works_on(string what, string? table)
    {
        // The slot table is given to the stage when it is made, so a broken one needs a new stage.
        _stage.Dispose();
        _stage = new PlatformStage(slotTable: table, slotTableMissing: table is null);

        var page = ShownPage();
        _stage.Play.Seconds(0.5f);
        _stage.Play.Press("GameCanvas/BonusPage/Bg/Watch");
        _stage.Play.Seconds(0.5f);

        Assert.False(page.IsShowing, what);
        Assert.Empty(_stage.Network.BannerNodes);
        Assert.Null(_stage.Network.CardNode);
        // The rows fail at different points and word it differently, so either line will do; the
        // error about the slot id must come in each row.
        Assert.True(_stage.Logged("that ad does not show") || _stage.Logged("no ad will show"), what);
        Assert.Contains(_stage.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("has no slot id"));
    }

    /// <summary>
    /// Two ways for a load to fail: a fill rate of 0 gives no ad, and a forced error fails even at
    /// a fill rate of 1. Each has its own code at the head of the banner's log line.
    /// </summary>
    [Theory]
    [InlineData(0.0, false, DesktopAdNetwork.NoFillCode)]
    [InlineData(1.0, true, DesktopAdNetwork.LoadErrorCode)]
    public void A_load_without_fill_or_with_an_error_is_an_error_line_and_no_ad(double fill, bool fail, int code)
    {
        // Has to come before ShownPage, which starts the loads that read these settings.
        ApplicationConst.UseSettings(ApplicationConst.Settings with { AdFillRate = fill, AdLoadError = fail });

        var page = ShownPage();
        _stage.Play.Seconds(0.5f);

        Assert.Null(page.BannerAndReward!.BannerAd.BannerAd);
        Assert.Null(page.BannerAndReward.RewardAd.RewardAd);
        // The banner's line is matched with its code; the video's only by its opening words.
        Assert.Contains(_stage.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith($"{code} on load banner ExpressAd Error:"));
        Assert.Contains(_stage.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("_rewardPage OnRewardError:"));
    }

    /// <summary>
    /// Runs the bench scene in its own loop and context instead of the stage's. The scene needs the
    /// slot table as a bundle in its content folder, so that is written before the loop is made.
    /// </summary>
    [Fact]
    public void The_bench_ad_scene_shows_its_banner_then_plays_the_card_and_grants_the_bonus()
    {
        EngineContext.StartFresh();
        using var folders = new Shell.TempAppFolders();
        BundleWriter.Write(Path.Combine(folders.Content, "addata"),
            [new(Fusheng.Core.GameConst.AppSdkAdId, File.ReadAllText(Core.Fixtures.PathOf("..", "..", "content", "addata", "App_ad_id.json")))]);
        var loop = new GameLoop();
        Fusheng.Scenes.SceneBench.Scenes["platform-reward"](loop, null);
        // Cuts the video to one second, so the 1.2 s waited below outlasts it and the close comes
        // after the reward.
        ApplicationConst.UseSettings(ApplicationConst.Settings with { AdVideoSeconds = 1 });
        var play = new Fusheng.Testing.SceneDriver(loop);
        // A function and not a value, so each use asks for the network as it is at that moment.
        var network = () => CSJSdkManager.Instance.Network as DesktopAdNetwork;

        play.Seconds(1f);
        Assert.Single(network()!.BannerNodes);
        // Nothing is pressed to get here: the scene opens the card by itself after its banner.
        play.WaitUntil(() => network()!.CardNode is not null, "the rewarded card", maxFrames: 240);
        play.Seconds(1.2f);
        play.Press(network()!.CardNode!.Find("Card/Close")!);
        play.Seconds(0.5f);

        var page = UIManager.Instance.Get<Fusheng.Scenes.AdBonusDemo>();
        Assert.True(page.IsShowing);
        Assert.Equal("奖励到手：这一手牌可以重新发了。", page.Line!.Text);
    }

    /// <summary>
    /// Covers the calls that need no page: one loads and plays a video and answers through
    /// callbacks, the others show and hide a banner.
    /// </summary>
    [Fact]
    public void The_one_call_video_loads_plays_and_reports_each_reward_and_the_close()
    {
        var rewards = 0;
        var closes = new List<bool>();
        _stage.Play.Step();

        Ads.ShowRewardedVideo(_stage.Sdk.GamingReward, "自动前进", () => rewards++, closes.Add);
        _stage.Play.WaitUntil(() => _stage.Network.CardNode is not null, "the rewarded card");
        _stage.Play.Seconds(1.1f);
        _stage.Play.Press(_stage.Network.CardNode!.Find("Card/Close")!);
        // With no slot the close callback comes at once with false and no reward, as no frame runs
        // before the checks. Hence one reward in all, and closes of true and then false.
        Ads.ShowRewardedVideo(null, "自动前进", () => rewards++, closes.Add);

        Assert.Equal(1, rewards);
        Assert.Equal([true, false], closes);

        var banner = Ads.ShowBanner(null, _stage.Sdk.SettingBanner);
        _stage.Play.Seconds(0.5f);
        Assert.True(banner.IsAdShowing);
        // Hiding removes the banner's node straight away, without a frame in between.
        Ads.HideBanner(banner);
        Assert.Empty(_stage.Network.BannerNodes);
    }
}
