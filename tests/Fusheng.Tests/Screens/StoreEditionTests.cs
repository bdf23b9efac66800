using System.Text.Json;
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Platform;
using Fusheng.Screens;
using Fusheng.Testing;

namespace Fusheng.Tests.Screens;

/// <summary>
/// The store edition (Ads "none"): the six offers that ask for a video in the house edition each
/// grant their reward once, at once, at a plain claim; no banner and no video ever shows.
/// </summary>
public sealed class StoreEditionTests : IDisposable
{
    private const string Pages = "GameCanvas/Pages/";
    private const string Menu = Pages + "MainMenu/Bg/Body/Actions/";
    private const string Dia = Pages + "ShowDia/Bg/Body/";

    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly GameStage _game;

    public StoreEditionTests()
    {
        Log.ConsoleEnabled = false;
        AdEdition.Current = AdsKind.None; // before the pages are built
        _game = new GameStage(ads: true);
    }

    public void Dispose() => _game.Dispose();

    private T Page<T>() where T : UIBase => _game.Page<T>();

    private SceneDriver Play => _game.Play;

    private void Shown<T>(string what) where T : UIBase => _game.Shown<T>(what);

    private void Gone<T>(string what) where T : UIBase
    {
        var page = Page<T>();
        Play.WaitUntil(() => !page.IsShowing && !page.IsHiding, what, maxFrames: 240);
        Play.Seconds(0.3f); // long enough for anything granted late (a second grant) to show
    }

    private JsonElement Saved() => _game.SavedProfile();

    private string Caption(string button) => Play.Get<Label>(button + "/Caption").Text;

    /// <summary>Opens an offer, checks it asks for no video, claims it and waits for it to go.</summary>
    private void Claim<T>(string opener, string offer) where T : UIBase
    {
        Play.Press(opener);
        Shown<T>("the offer " + offer);
        Assert.Equal(AdEdition.ClaimCaption, Caption(Pages + offer + "/Bg/Dialog/Actions/Watch"));
        Assert.DoesNotContain("视频", Play.Get<Label>(Pages + offer + "/Bg/Dialog/Line").Text);
        Play.Press(Pages + offer + "/Bg/Dialog/Actions/Watch");
        Gone<T>("the offer " + offer + " to close");
        NoAdShown();
    }

    private void NoAdShown()
    {
        var network = (DesktopAdNetwork)CSJSdkManager.Instance.Network;
        Assert.Null(network.CardNode);
        Assert.Empty(network.BannerNodes);
    }

    [Fact]
    public void Each_of_the_six_offers_grants_its_reward_once_at_a_plain_claim_and_no_banner_or_video_shows()
    {
        _game.Start();
        // No strip, but the pages keep the foot for the unlock notice: at rest there it covers no control.
        Assert.True(AchievementPrompt.Height + AchievementPrompt.Margin <= Theme.Default.BannerFoot, $"a foot of {Theme.Default.BannerFoot} does not hold the notice");
        var profile = UserPrefsManager.Instance.PlayerData!;

        // 1. The re-deal.
        Play.Press(Menu + "Start");
        Shown<TalentSelect>("the talent cards");
        var talents = Page<TalentSelect>();
        Assert.DoesNotContain("视频", Play.Get<Label>(Pages + "TalentSelect/Bg/Body/Redeal/Line").Text);
        Claim<RefreshTalentAd>(Pages + "TalentSelect/Bg/Body/Redeal/Button", "RefreshTalentAd");
        Assert.Equal(1, talents.LookAdCount);
        Play.Seconds(0.8f);
        foreach (var key in new[] { Key.D1, Key.D2, Key.D3 }) Play.Key(key);
        Play.Seconds(0.8f);
        foreach (var key in new[] { Key.D1, Key.D2, Key.D3 }) Play.Key(key);
        Play.Seconds(0.2f);
        Play.Press(Pages + "TalentSelect/Bg/Body/Actions/Go");

        // 2. Five more points.
        Shown<GameAttributeChange>("the attribute page");
        var player = PlayerManager.Instance.Player!;
        Play.Press(Pages + "GameAttributeChange/Bg/Body/Secondary/Random");
        Assert.Equal(0, player.AvailableAttributeCount);
        Assert.Equal("多得五点", Caption(Pages + "GameAttributeChange/Bg/Body/Secondary/More"));
        Claim<GetMoreAttPoints>(Pages + "GameAttributeChange/Bg/Body/Secondary/More", "GetMoreAttPoints");
        Assert.Equal(5, player.AvailableAttributeCount);
        Play.Press(Pages + "GameAttributeChange/Bg/Body/Secondary/Random");
        Play.Press(Pages + "GameAttributeChange/Bg/Body/Actions/Begin");

        // 3. Auto-advance, unlocked and running.
        Shown<ShowDia>("the journal");
        var bar = Page<ShowDia>()._autoNextButton!;
        Claim<AutoRead>(Dia + "Controls/Auto", "AutoRead");
        Assert.True(bar.IsUnlocked);
        Assert.True(bar.IsAuto);
        Play.Press(Dia + "Controls/Stop");
        for (var i = 0; i < 2000 && !player.IsDead; i++)
        {
            Play.Seconds(0.12f);
            Play.Key(Key.Space);
        }

        Assert.True(player.IsDead, "the life did not end");

        // 4. The threefold account.
        Shown<CloseAccount>("the account");
        // The plain amount is saved as the life ends; the claim adds the rest.
        var experience = Saved().GetProperty("ExperienceValue").GetInt32() - player.Events.Count;
        var events = player.Events.Count;
        Assert.Equal(LifeScreens.TripleClaimCaption, Caption(Pages + "CloseAccount/Bg/Dialog/Watch"));
        Play.Press(Pages + "CloseAccount/Bg/Dialog/Watch");
        Gone<CloseAccount>("the account to close");
        NoAdShown();
        Assert.Equal(experience + 3 * events, Saved().GetProperty("ExperienceValue").GetInt32());

        // 5. The threefold level-up.
        Play.Press(Dia + "Controls/BackMenu");
        Shown<MainMenu>("the menu");
        _game.Do(() => UserPrefsManager.Instance.UpdateExp(100_000));
        Play.Press(Menu + "Wheel");
        Shown<FateWheel>("the fate wheel");
        var level = profile.Level;
        var points = profile.AvailableAgnPtValue;
        var step = LoadAllData.Instance.Tables.LevelData.Levels[profile.GetLevel()].EffectAttributeValue;
        Play.Press(Pages + "FateWheel/Bg/Body/Actions/LevelUp");
        Shown<UpLevel>("the level-up");
        Assert.Equal(LifeScreens.TripleClaimCaption, Caption(Pages + "UpLevel/Bg/Dialog/Watch"));
        Play.Press(Pages + "UpLevel/Bg/Dialog/Watch");
        Gone<UpLevel>("the level-up to close");
        NoAdShown();
        Assert.Equal(level + 1, profile.Level);
        Assert.Equal(points + 3 * step, profile.AvailableAgnPtValue);

        // 6. The refund of the starting attributes.
        _game.Do(() => Page<FateWheel>().RowOf(1)!.Add());
        var spent = profile.Attributes!.Values.Sum(a => a.Value);
        points = profile.AvailableAgnPtValue;
        Assert.Equal("洗去命格", Caption(Pages + "FateWheel/Bg/Body/Actions/Reset"));
        Claim<ResetAttribute>(Pages + "FateWheel/Bg/Body/Actions/Reset", "ResetAttribute");
        Assert.Equal(points + spent, profile.AvailableAgnPtValue);
        Assert.All(profile.Attributes.Values, a => Assert.Equal(0, a.Value));

        // Each claim counted once, as a watched video is (the achievements for them stay reachable).
        Assert.Equal(6, profile.WatchAdCount);
    }
}
