/*
 * Plays the game by key presses and button paths through a talent choice, a life, its account and
 * the fate wheel, then checks page state, the player's and profile's figures and where notices and
 * banner strips lie on screen. xUnit builds the class anew for each test, so each one starts its
 * own stage at a menu the channel check has already let through. OpenTheTalents, ChooseThreeByKeys
 * and GoOnToThePoints form one path and must run in that order. Page changes take time, so the
 * tests wait for the next page to show and take input before acting on it.
 */
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Screens;

namespace Fusheng.Tests.Screens;

/// <summary>A life and the fate wheel in the game as it ships: the real scene, the game's own content.</summary>
public sealed class LifeInTheGameTests : IDisposable
{
    private const string Menu = "GameCanvas/Pages/MainMenu/Bg/Body/Actions/";
    private const string Dia = "GameCanvas/Pages/ShowDia/Bg/Body/";
    /// <summary>
    /// A field initialiser runs before the constructor's body, so the fresh engine context is in
    /// place before the stage is built.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly GameStage _game;

    public LifeInTheGameTests()
    {
        Log.ConsoleEnabled = false;
        // The channel check is answered with a pass as soon as it is asked, so no test here has to
        // unlock the menu before pressing its buttons.
        _game = new GameStage(shipped: true, checkChannel: m => m.OnFangChenMiPass(), ads: true).Start();
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Every_rewarded_video_of_the_game_is_asked_for_upright()
    {
        // Inactive nodes are searched too, because the offers are hidden until asked for; without
        // that flag the list would miss them.
        var pages = _game.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<Fusheng.Platform.BannerAndRewardUI>(includeInactive: true))
            .Where(p => p.BannerAndReward is not null).ToList();
        // The found names are sorted, so the expected ones must stand in alphabetical order. A
        // page that gains a rewarded video fails here until it is added to the list.
        Assert.Equal(
            new[] { nameof(AutoRead), nameof(CloseAccount), nameof(GetMoreAttPoints), nameof(RefreshTalentAd), nameof(ResetAttribute), nameof(UpLevel) },
            pages.Select(p => p.GetType().Name).Order());
        Assert.All(pages, p => Assert.Equal(Fusheng.Platform.RewardAdPage.Vertical, p.BannerAndReward!.RewardAd.adOrientation));
        // Pins the number itself: the check above compares with the constant and would still pass
        // if the constant changed.
        Assert.Equal(0, Fusheng.Platform.RewardAdPage.Vertical);
    }

    /// <summary>The menu's start, until the talent page answers.</summary>
    private void OpenTheTalents()
    {
        _game.Play.Press(Menu + "Start");
        // Showing alone is not enough: a page can be on screen before its canvas group takes
        // input, and a key sent then could be lost.
        _game.Play.WaitUntil(() => _game.Page<TalentSelect>() is { IsShowing: true } t && t.CanvasGroup.Interactable, "the talent page");
    }

    /// <summary>The first three cards by their keys: each pressed once to turn it and again to choose it.</summary>
    private void ChooseThreeByKeys()
    {
        foreach (var key in new[] { Key.D1, Key.D2, Key.D3 })
        {
            _game.Play.Key(key);
            // The pause separates the press that turns the card from the one that chooses it,
            // giving the turn time to finish.
            _game.Play.Seconds(0.4f);
            _game.Play.Key(key);
        }
    }

    /// <summary>Enter on from the talents, until the points page answers.</summary>
    /// <summary>The banner strip on screen, whichever of the banners made so far holds it.</summary>
    private Node? ShownStrip() =>
        _game.Loop.Scenes.LoadedScenes.SelectMany(s => s.Roots).Where(r => r.Name == "AdBanner")
            .Select(r => r.Find("Strip")).FirstOrDefault(n => n is { ActiveInHierarchy: true });

    /// <summary>
    /// Expects the talent page open with three cards chosen, and returns only when the points page
    /// takes input, so the caller can press its buttons at once.
    /// </summary>
    private void GoOnToThePoints()
    {
        _game.Play.Key(Key.Enter);
        _game.Play.WaitUntil(() => _game.Page<GameAttributeChange>() is { IsShowing: true } p && p.CanvasGroup.Interactable, "the attribute page");
    }

    [Fact]
    public void From_the_menu_through_talents_and_points_a_whole_life_its_account_and_another_life()
    {
        var play = _game.Play;
        OpenTheTalents();
        ChooseThreeByKeys();
        GoOnToThePoints();
        play.Press("GameCanvas/Pages/GameAttributeChange/Bg/Body/Secondary/Random");
        play.Press("GameCanvas/Pages/GameAttributeChange/Bg/Body/Actions/Begin");
        var dia = _game.Page<ShowDia>();
        play.WaitUntil(() => dia.IsShowing && dia.CanvasGroup.Interactable, "the journal");
        // The journal opens with one entry already written, before any key has moved the life on.
        Assert.Single(dia._cycleDia!.Shows);

        var player = PlayerManager.Instance.Player!;
        // Read before the life is lived, so that the claim at the end can be measured as a
        // difference and not as a fixed total.
        var experience = UserPrefsManager.Instance.PlayerData!.ExperienceValue;
        // Each round waits a tenth of a second and presses Space once. The limit of 1000 rounds
        // stops a life that does not end from hanging the run; the check on IsDead after the loop
        // then fails instead.
        for (var i = 0; i < 1000 && !player.IsDead; i++)
        {
            play.Seconds(0.1f);
            play.Key(Key.Space);
        }

        Assert.True(player.IsDead);
        // The journal holds one entry for each event lived, the opening one included.
        Assert.Equal(player.Events.Count, dia._cycleDia.Shows.Count);
        var account = _game.Page<CloseAccount>();
        // The plain claim is not there from the start of the account, so its button can be pressed
        // only once this turns true.
        play.WaitUntil(() => account.IsNormalShown, "the account's plain claim");
        play.Press("GameCanvas/Pages/CloseAccount/Bg/Dialog/NormalSlot/Normal/Claim");
        play.WaitUntil(() => !account.IsShowing && dia._autoNextButton!.IsAtEnd, "the end controls");
        // The plain claim pays one point of experience for each event: a profile at 10 after a
        // life of 40 events stands at 50.
        Assert.Equal(experience + player.Events.Count, UserPrefsManager.Instance.PlayerData.ExperienceValue);

        play.Press(Dia + "Controls/Again");
        play.WaitUntil(() => _game.Page<TalentSelect>().IsShowing && !dia.IsShowing, "another life's talents");
        // Going again leads only as far as the talents; no life is running until the points are
        // spent and the next one begins.
        Assert.False(GameState.IsGaming);
    }

    [Fact]
    public void The_banner_strips_lie_below_the_menu_and_the_talent_and_attribute_pages_buttons()
    {
        var play = _game.Play;

        // The settings' banner over the menu: the status line and the maker's line stay above it.
        play.Press(Menu + "Settings");
        play.WaitUntil(() => ShownStrip() is not null, "the settings' banner");
        var settingsStrip = ShownStrip()!.GetWorldRect();
        foreach (var line in new[] { "Status", "Maker" })
        {
            var at = play.Find("GameCanvas/Pages/MainMenu/Bg/Body/" + line).GetWorldRect();
            // Y grows downwards, so a line is clear when its bottom edge is at or above the
            // strip's top. A line ending at 900 passes with a strip starting at 900 and fails with
            // one starting at 899.
            Assert.True(at.Bottom <= settingsStrip.Y, $"the banner ({settingsStrip}) lies over the menu's {line} ({at})");
        }

        play.Seconds(0.4f);
        play.Key(Key.Escape);
        // The strip must be gone as well as the menu back, or the next wait for a strip could be
        // met by this old one.
        play.WaitUntil(() => ShownStrip() is null && _game.Page<MainMenu>().CanvasGroup.Interactable, "the menu again");
        play.Seconds(0.4f);

        // Opens the current page's video offer, compares the page's two rows of buttons with the
        // strip, then cancels the offer. It leaves the page as it found it, so the caller can go
        // on from there.
        void StripClearOf(string closeOffer, string page)
        {
            // Each page's video offer opens by V as by its button; on the points page this comes
            // as the page shows, a frame before its offer's banner has loaded, which still shows.
            play.Key(Key.V);
            play.WaitUntil(() => ShownStrip() is not null, "the offer's banner");
            var strip = ShownStrip()!.GetWorldRect();
            // The second row differs by page: the talents have a Redeal row, and where none is
            // found, as on the points page, Secondary is measured in its place.
            foreach (var row in new[] { "Actions", play.TryFind(page + "Redeal") is null ? "Secondary" : "Redeal" })
            {
                var controls = play.Find(page + row).GetWorldRect();
                Assert.True(controls.Bottom <= strip.Y, $"the banner ({strip}) lies over {row} ({controls})");
            }

            play.Seconds(0.4f);
            play.Press(closeOffer);
            play.WaitUntil(() => ShownStrip() is null, "the banner to go");
        }

        OpenTheTalents();
        play.Seconds(0.3f);
        StripClearOf("GameCanvas/Pages/RefreshTalentAd/Bg/Dialog/Actions/Cancel",
            "GameCanvas/Pages/TalentSelect/Bg/Body/");

        // The cards are chosen only after the offer was cancelled, which also shows that declining
        // it leaves the talents usable.
        ChooseThreeByKeys();

        play.Seconds(0.4f);
        GoOnToThePoints();
        StripClearOf("GameCanvas/Pages/GetMoreAttPoints/Bg/Dialog/Actions/Cancel",
            "GameCanvas/Pages/GameAttributeChange/Bg/Body/");
    }

    [Fact]
    public void Esc_takes_the_talent_and_attribute_pages_back_to_the_menu_and_opens_the_settings_during_a_life()
    {
        var play = _game.Play;
        var menu = _game.Page<MainMenu>();
        var talents = _game.Page<TalentSelect>();
        var points = _game.Page<GameAttributeChange>();
        void ToTalents()
        {
            // Waits for the talents to be gone as well as the menu ready, so this works both at
            // the start and straight after an Esc from a later page.
            play.WaitUntil(() => menu.IsShowing && menu.CanvasGroup.Interactable && !talents.IsShowing, "the menu");
            play.Key(Key.Enter);
            play.WaitUntil(() => talents.IsShowing && talents.CanvasGroup.Interactable, "the talent page");
        }

        void ToPoints()
        {
            ToTalents();
            foreach (var key in new[] { Key.D1, Key.D2, Key.D3 })
            {
                play.Key(key);
                play.Seconds(0.4f);
                play.Key(key);
            }

            play.Key(Key.Enter);
            play.WaitUntil(() => points.IsShowing && points.CanvasGroup.Interactable, "the attribute page");
        }

        ToTalents();
        play.Key(Key.Escape);
        play.WaitUntil(() => menu.IsShowing && !talents.IsShowing, "Esc to go back from the talents");

        ToPoints();
        play.Key(Key.Escape);
        play.WaitUntil(() => menu.IsShowing && !points.IsShowing, "Esc to go back from the points");

        ToPoints();
        // By keys this time: R and then Enter take the points page on into the life, as the Random
        // and Begin buttons do in the other tests.
        play.Key(Key.R);
        play.Key(Key.Enter);
        var dia = _game.Page<ShowDia>();
        play.WaitUntil(() => dia.IsShowing && dia.CanvasGroup.Interactable, "the journal");
        var settings = _game.Page<GameSet>();
        // Counted once the journal is up, as the mark for both checks below: unchanged while the
        // settings are open, one more after they close.
        var events = PlayerManager.Instance.Player!.Events.Count;
        play.Key(Key.Escape);
        // Waits for the sheet to finish growing, so that the keys that follow meet it fully open.
        play.WaitUntil(() => settings.IsShowing && !settings.IsGrowing, "Esc to open the settings");
        Assert.True(play.Find("GameCanvas/Pages/GameSet/Bg/Dialog/Back").ActiveSelf);
        // Space would move the life on if it reached the journal; with the settings above it, the
        // count of events must stay the same.
        play.Key(Key.Space);
        play.Seconds(0.3f);
        Assert.Equal(events, PlayerManager.Instance.Player.Events.Count);

        play.Key(Key.Escape);
        play.WaitUntil(() => !settings.IsShowing, "Esc to close the settings");
        play.Seconds(0.3f);
        Assert.True(dia.IsShowing);
        play.Key(Key.Space);
        // One Space adds exactly one event. Had the earlier press been kept back and played on
        // closing, the count would be two higher.
        Assert.Equal(events + 1, PlayerManager.Instance.Player.Events.Count);
    }

    [Fact]
    public void The_fate_wheel_from_the_menu_spends_a_point_and_leaves_back_to_it()
    {
        var profile = UserPrefsManager.Instance.PlayerData!;
        // Set on the profile before the wheel opens, so the page has one point to spend.
        profile.AvailableAgnPtValue = 1;
        var play = _game.Play;
        play.Press(Menu + "Wheel");
        var wheel = _game.Page<FateWheel>();
        play.WaitUntil(() => wheel.IsShowing && wheel.CanvasGroup.Interactable, "the fate wheel");
        Assert.Equal("LV.0", wheel._levelText!.Text);

        // An unlock here lies clear of everything read: the level, the bar, the points and the rows.
        var prompt = AchievementPrompt.Instance;
        // The wait allows up to 3600 frames, since a notice already on screen has to run its time
        // before a new one can be measured.
        play.WaitUntil(() => !prompt.IsShowing, "the notice to be idle", maxFrames: 60 * 60);
        _game.Do(() => prompt.ShowAchievement([LoadAllData.Instance.Achievements.Achievements.Values.SelectMany(t => t.Values).First()]));
        play.Seconds(1f);
        NoticeIsClear("GameCanvas/Pages/FateWheel/Bg/Body/Header", "GameCanvas/Pages/FateWheel/Bg/Body/Bar", "GameCanvas/Pages/FateWheel/Bg/Body/Remain", "GameCanvas/Pages/FateWheel/Bg/Body/Distribute");
        // The row pressed below raises the attribute at index 1, so that value is compared with
        // itself before and after.
        var before = profile.Attributes![1].Value;
        play.Press("GameCanvas/Pages/FateWheel/Bg/Body/Distribute/Row1/Plus");
        Assert.Equal(before + 1, profile.Attributes[1].Value);

        play.Key(Key.V);
        var refund = _game.Page<ResetAttribute>();
        play.WaitUntil(() => refund.IsShowing && !refund.IsGrowing, "V to open the refund offer");
        play.Key(Key.Escape);
        // Declining must give the wheel its input back; otherwise the Back press that follows
        // could not work.
        play.WaitUntil(() => !refund.IsShowing && wheel.CanvasGroup.Interactable, "Esc to decline it");
        play.Seconds(0.3f);

        play.Press("GameCanvas/Pages/FateWheel/Bg/Body/Actions/Back");
        play.WaitUntil(() => _game.Page<MainMenu>().IsShowing && !wheel.IsShowing, "the menu");
        Assert.False(GameState.FateWheel);
    }

    [Fact]
    public void A_notice_already_showing_stays_clear_of_what_the_next_page_reads_when_the_pages_change()
    {
        var play = _game.Play;
        var prompt = AchievementPrompt.Instance;
        play.WaitUntil(() => !prompt.IsShowing, "the notice to be idle", maxFrames: 60 * 60);
        // The notice is raised while the menu is still up, so it lives through the page change and
        // its place has to follow the new page.
        _game.Do(() => prompt.ShowAchievement([LoadAllData.Instance.Achievements.Achievements.Values.SelectMany(t => t.Values).First()]));
        play.Seconds(0.3f);

        play.Press(Menu + "Wheel");
        var wheel = _game.Page<FateWheel>();
        play.WaitUntil(() => wheel.IsShowing && wheel.CanvasGroup.Interactable, "the fate wheel");
        play.Seconds(0.3f);
        // Guards the check below: a notice that had already gone would prove nothing about where
        // it lies beside the wheel.
        Assert.True(prompt.IsShowing);
        NoticeIsClear("GameCanvas/Pages/FateWheel/Bg/Body/Distribute", "GameCanvas/Pages/FateWheel/Bg/Body/Header");

        // The refund offer brings its ad strip: the notice rises above it, over the wheel's buttons.
        play.Key(Key.V);
        // TryFind is used because the strip may not exist yet while the offer is loading its
        // banner.
        play.WaitUntil(() => play.TryFind("AdBanner/Strip") is { ActiveInHierarchy: true }, "the offer's banner");
        play.Seconds(0.3f);
        Assert.True(prompt.IsShowing);
        NoticeIsClear("AdBanner/Strip", "GameCanvas/Pages/ResetAttribute/Bg/Dialog", "GameCanvas/Pages/FateWheel/Bg/Body/Distribute");
    }

    /// <summary>The notice lies wholly inside the canvas and over none of the nodes named.</summary>
    private void NoticeIsClear(params string[] paths)
    {
        var notice = AchievementPrompt.Instance.Node.GetWorldRect();
        var canvas = _game.Play.Find("GameCanvas").GetWorldRect();
        Assert.True(notice.X >= canvas.X && notice.Right <= canvas.Right && notice.Y >= canvas.Y && notice.Bottom <= canvas.Bottom, $"the notice ({notice}) leaves the canvas ({canvas})");
        foreach (var path in paths)
        {
            var kept = _game.Play.Find(path).GetWorldRect();
            // The two overlap only if the shared area has both width and height, so touching edges
            // pass. A notice from 600 to 660 down the screen and a row ending at 600 share a
            // height of 0.
            var overlap = notice.Intersect(kept);
            Assert.True(overlap.Width <= 0f || overlap.Height <= 0f, $"the notice ({notice}) lies over {path} ({kept})");
        }
    }

    [Fact]
    public void The_unlock_notice_keeps_clear_of_the_achievements_the_points_and_the_journals_strip_and_text()
    {
        var play = _game.Play;
        var prompt = AchievementPrompt.Instance;
        var unlock = LoadAllData.Instance.Achievements.Achievements.Values.SelectMany(t => t.Values).First();
        // Waits out the last notice before raising a new one, so each call measures a notice
        // placed for the page as it stands now. The second's pause lets it come to rest first.
        void ShowsClearOf(string path)
        {
            play.WaitUntil(() => !prompt.IsShowing, "the banner to be idle", maxFrames: 60 * 60);
            _game.Do(() => prompt.ShowAchievement([unlock]));
            play.Seconds(1f);
            NoticeIsClear(path);
        }

        var shelf = _game.Page<AchievementShow>();
        play.Press(Menu + "Achievements");
        play.WaitUntil(() => shelf.IsShowing && shelf.CanvasGroup.Interactable, "the achievements");
        ShowsClearOf("GameCanvas/Pages/AchievementShow/Bg/Body/Header");
        ShowsClearOf("GameCanvas/Pages/AchievementShow/Bg/Body/Rows");
        play.Key(Key.Escape);
        play.WaitUntil(() => !shelf.IsShowing && _game.Page<MainMenu>().CanvasGroup.Interactable, "the menu");

        OpenTheTalents();
        ChooseThreeByKeys();
        GoOnToThePoints();
        ShowsClearOf("GameCanvas/Pages/GameAttributeChange/Bg/Body/Header");

        play.Press("GameCanvas/Pages/GameAttributeChange/Bg/Body/Secondary/Random");
        play.Press("GameCanvas/Pages/GameAttributeChange/Bg/Body/Actions/Begin");
        var dia = _game.Page<ShowDia>();
        play.WaitUntil(() => dia.IsShowing && dia.CanvasGroup.Interactable, "the journal");
        ShowsClearOf(Dia + "PlayerInfo");
        ShowsClearOf(Dia + "Journal");

        // The auto-advance offer brings its banner strip: the journal's control bar stays above it.
        play.Press(Dia + "Controls/Auto");
        play.WaitUntil(() => play.TryFind("AdBanner/Strip") is { ActiveInHierarchy: true }, "the offer's banner");
        var strip = play.Find("AdBanner/Strip").GetWorldRect();
        var controls = play.Find(Dia + "Controls").GetWorldRect();
        // The strip belongs to the offer, but the journal's controls remain beneath it, so they
        // are measured against it while it is up.
        Assert.True(controls.Bottom <= strip.Y, $"the banner ({strip}) lies over the journal's controls ({controls})");
    }
}
