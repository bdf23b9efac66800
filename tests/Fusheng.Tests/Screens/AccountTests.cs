/*
 * Plays lives to their end on a LifeStage and checks the account sheet that then opens over the
 * journal: its layout, the plain claim, the video claim and the input it blocks. Most tests note
 * the profile's experience first, let DieAndOpenTheAccount run a life, claim by button or key, and
 * compare the gain with the number of events lived. The gain is checked in the profile and in
 * places also in the save file. The stage steps the frames, so waits are given in game seconds and
 * the order of steps and checks matters.
 */
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Platform;
using Fusheng.Screens;
using Fusheng.Testing;

namespace Fusheng.Tests.Screens;

public sealed class AccountTests : IDisposable
{
    private const string Sheet = "GameCanvas/Pages/CloseAccount/Bg/Dialog";
    /// <summary>
    /// Field initializers run in the order written, so the fresh engine context exists before the
    /// stage below starts in it.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly LifeStage _stage = new LifeStage().Start();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Reads the save file anew on each call, so a match shows that the gain was written out and
    /// not only held in memory.
    /// </summary>
    private int SavedExperience() =>
        System.Text.Json.JsonDocument.Parse(new SaveFile(_stage.SavePath).Load("playerdata")).RootElement.GetProperty("ExperienceValue").GetInt32();

    /// <summary>
    /// Lives one whole life and returns its number of events, which is the plain claim's worth in
    /// experience. The events are counted only once the account shows, when the life can add no
    /// more.
    /// </summary>
    private int DieAndOpenTheAccount()
    {
        _stage.BeginLife();
        _stage.LiveToTheEnd();
        _stage.Play.WaitUntil(() => _stage.Account.IsShowing, "the account");
        return _stage.Player.Events.Count;
    }

    /// <summary>
    /// The game's longest ending at every text size: the sheet rises clear of the foot, where the
    /// banner strip lies, and stays inside the canvas; a short one stands in the middle.
    /// </summary>
    [Fact]
    public void A_long_ending_lifts_the_sheet_clear_of_the_banner_strip_at_every_text_size()
    {
        DieAndOpenTheAccount();
        // Lets the sheet finish growing in and the plain claim appear, so that the rectangles
        // below are measured at rest and at full height.
        _stage.Play.Seconds(0.6f);
        var longest = Core.Fixtures.ShippedTables().EventList.GameEvents.Values.Where(e => e.EndCheck).MaxBy(e => e.Dialogue.Length)!.Dialogue;
        var sheet = _stage.Play.Find(Sheet);
        var canvas = _stage.Play.Find("GameCanvas").GetWorldRect();
        var strip = Assert.Single(_stage.Network.BannerNodes).Find("Strip")!.GetWorldRect();
        for (var size = 0; size < ReadingPrefs.TextScales.Length; size++)
        {
            ReadingPrefs.TextSize = size;
            _stage.Account._endingLine!.Text = longest;
            _stage.Play.Step(3);
            var rect = sheet.GetWorldRect();
            // Y grows downward, so clear of the foot means a bottom edge with a smaller or equal
            // Y. The sheet must keep above both the theme's reserved foot, with half a unit of
            // tolerance, and the top of the strip really on screen.
            Assert.True(rect.Bottom <= canvas.Bottom - Theme.Default.BannerFoot + 0.5f && rect.Bottom <= strip.Y,
                $"at text size {size} the sheet ({rect}) reaches the foot (the strip from {strip.Y})");
            Assert.True(rect.Y >= canvas.Y, $"at text size {size} the sheet ({rect}) leaves the canvas's top");
        }

        // The smallest index and a three-character ending give a short sheet, whose middle must
        // match the canvas's to one decimal place.
        ReadingPrefs.TextSize = 0;
        _stage.Account._endingLine!.Text = "同去。";
        _stage.Play.Step(3);
        Assert.Equal(canvas.Center.Y, sheet.GetWorldRect().Center.Y, 1);
    }

    [Fact]
    public void The_plain_claim_shows_after_half_a_second_and_grants_one_point_per_event_once()
    {
        // Taken before the life begins, so that whatever is added from here to the end counts
        // against the expected gain.
        var experience = _stage.Profile.ExperienceValue;
        var events = DieAndOpenTheAccount();
        Assert.Equal($"获得经验值 : {events}", _stage.Account._getExperienceValue!.Text);
        Assert.Equal(_stage.Player.Tables.FindEvent(_stage.Player.Events[^1])!.Dialogue, _stage.Account._endingLine!.Text);
        // The ending is the sheet's title, well above the body's size and the largest text on the sheet.
        var ending = _stage.Account._endingLine;
        Assert.True(ending.Bold && ending.FontSize >= Theme.Default.Type.Body.Size * 1.3f, $"the ending is set at {ending.FontSize}");
        // Labels directly under a node named Seal are left out; the rest must not be larger than
        // the ending.
        var words = _stage.Play.Find(Sheet).GetComponentsInChildren<Label>().Where(l => l.Node.Parent?.Name != "Seal");
        Assert.All(words, l => Assert.True(l.FontSize <= ending.FontSize, $"{l.Node.Name} is larger than the ending"));
        Assert.True(GameState.IsShowAd);
        Assert.True(_stage.Dia.IsShowing); // only paused beneath

        // The two waits bracket the half second: at 0.4 s the claim must be missing or inactive,
        // at 0.55 s it must be there.
        _stage.Play.Seconds(0.4f);
        Assert.False(_stage.Account.IsNormalShown);
        Assert.False(_stage.Play.TryFind(Sheet + "/NormalSlot/Normal/Claim") is { ActiveInHierarchy: true });
        _stage.Play.Seconds(0.15f);
        Assert.True(_stage.Account.IsNormalShown);

        _stage.Play.Press(Sheet + "/NormalSlot/Normal/Claim");
        _stage.Play.WaitUntil(() => !_stage.Account.IsShowing, "the account to close");
        _stage.Play.Seconds(0.5f);
        Assert.Equal(experience + events, _stage.Profile.ExperienceValue);
        Assert.Equal(experience + events, SavedExperience());
        Assert.True(_stage.Logged("get normal exp"));
        Assert.False(GameState.IsShowAd);

        // The journal's bar now offers another life and the way back; nothing more is granted.
        Assert.True(_stage.Play.Find(LifeStage.DiaPath + "/Controls/Again").ActiveInHierarchy);
        Assert.True(_stage.Play.Find(LifeStage.DiaPath + "/Controls/BackMenu").ActiveInHierarchy);
        Assert.False(_stage.Play.Find(LifeStage.DiaPath + "/Controls/Auto").ActiveInHierarchy);
        // One more tap on the finished journal must leave the experience as it was, which shows
        // the claim cannot be repeated from here.
        _stage.TapJournal();
        Assert.Equal(experience + events, _stage.Profile.ExperienceValue);

        // Esc now leaves for the menu, and the life is no longer on screen.
        _stage.Play.Key(Key.Escape);
        _stage.Play.WaitUntil(() => !_stage.Dia.IsShowing, "the journal to close");
        Assert.False(GameState.IsGaming);
        _stage.Play.WaitUntil(() => UIManager.Instance.Get<MainMenu>().IsShowing, "the menu to show");
    }

    [Fact]
    public void The_journal_s_设置_and_Esc_do_nothing_while_the_account_grows_in_over_it()
    {
        _stage.BeginLife();
        // The button's place is taken while the journal is uncovered, because the press below goes
        // to a point on the screen and not to a node.
        var settings = SceneDriver.CentreOf(_stage.Play.Find(LifeStage.DiaPath + "/Controls/Settings"));
        // Stops tapping on the first frame the account shows, so that the next check still meets
        // it growing in. The bound of 500 taps keeps a life that does not end from hanging the
        // test.
        for (var i = 0; i < 500 && !_stage.Account.IsShowing; i++) _stage.TapJournal();
        Assert.True(_stage.Account.IsGrowing, "the account grows in on the frame the life ends");
        _stage.Play.PressAt(settings);
        _stage.Play.Key(Key.Escape);
        _stage.Play.Seconds(0.6f);

        Assert.False(UIManager.Instance.Get<GameSet>().IsShowing);
        Assert.False(GameState.GameSetting);
        Assert.True(_stage.Account.IsShowing);
    }

    [Fact]
    public void A_watched_video_grants_three_times_once_and_a_skipped_one_the_plain_amount()
    {
        // Both rounds run on one stage, so the experience is read again in each. With 40 events,
        // for example, the watched life adds 120 and the skipped one 40.
        foreach (var watched in new[] { true, false })
        {
            var experience = _stage.Profile.ExperienceValue;
            var events = DieAndOpenTheAccount();
            // At 0.3 s the plain claim is not yet offered, so the video is reached without it.
            _stage.Play.Seconds(0.3f);
            // The video by V the first time, by the watch control the second.
            if (watched) _stage.Play.Key(Key.V);
            else _stage.Play.Press(Sheet + "/Watch");
            _stage.WatchCard(toTheEnd: watched);
            _stage.Play.WaitUntil(() => !_stage.Account.IsShowing && !_stage.Account.IsHiding, "the account to close");
            _stage.Play.Seconds(0.5f);

            Assert.Equal(experience + (watched ? 3 * events : events), _stage.Profile.ExperienceValue);
            Assert.Equal(_stage.Profile.ExperienceValue, SavedExperience());
            // The log covers both rounds: the first writes the line once and the second must not
            // add to it, so the count is 1 each time.
            Assert.Equal(1, _stage.Log.Texts.Count(t => t == "get x3 exp")); // the watched life only
            Assert.True(_stage.Play.Find(LifeStage.DiaPath + "/Controls/Again").ActiveInHierarchy);

            // Another life from the bar (the second time by Enter).
            if (watched) _stage.Play.Press(LifeStage.DiaPath + "/Controls/Again");
            else _stage.Play.Key(Key.Enter);
            _stage.Play.WaitUntil(() => !_stage.Dia.IsShowing, "the journal to close");
            Assert.False(GameState.IsGaming);
        }
    }

    [Fact]
    public void The_watch_control_with_no_video_loaded_keeps_the_account_and_its_claim()
    {
        var experience = _stage.Profile.ExperienceValue;
        var events = DieAndOpenTheAccount();
        // Takes away the loaded video, so the watch control has nothing to play. The press must
        // then give one tip, open no card and leave the account showing.
        _stage.Account.BannerAndReward!.RewardAd.RewardAd = null;
        _stage.Play.Seconds(0.6f);
        var tips = new List<string>();
        TipQueue.ShowTipAction += tips.Add;

        _stage.Play.Press(Sheet + "/Watch");
        _stage.Play.Seconds(0.5f);
        Assert.True(_stage.Account.IsShowing);
        Assert.Equal([BannerAndRewardUI.NotReadyTip], tips);
        Assert.Null(_stage.Network.CardNode);

        _stage.Play.Key(Key.Escape); // Esc takes the plain claim once it is offered
        _stage.Play.WaitUntil(() => !_stage.Account.IsShowing, "the account to close");
        Assert.Equal(experience + events, _stage.Profile.ExperienceValue);
    }
}
