/*
 * Checks the main menu before and after the channel's answer: what is locked, what the status line
 * says, which keys and buttons work, and how notices, key marks and captions are laid out. The
 * stage passes each check request to a list that answers nothing, so a menu stays locked until a
 * test calls OnFangChenMiPass or OnFangChenMiNotPass on it. Each test therefore starts the stage
 * itself, gives the answer it needs, and then presses keys or buttons and waits for the page they
 * lead to.
 */
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Scenes;
using Fusheng.Screens;
using Fusheng.Shell;
using Fusheng.Tests.Core;

namespace Fusheng.Tests.Screens;

/// <summary>The main menu as a player meets it: locked until the channel lets them play, then the hub.</summary>
public sealed class MainMenuTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    /// <summary>
    /// Holds the menu from each check request. Its length tells how often the channel was asked,
    /// and nothing in it replies.
    /// </summary>
    private readonly List<MainMenu> _checks = [];
    private readonly GameStage _game;

    public MainMenuTests()
    {
        Log.ConsoleEnabled = false;
        // The stage is built but not started; each test calls Start, which shows the menu and
        // sends the first check.
        _game = new GameStage(checkChannel: _checks.Add);
    }

    public void Dispose() => _game.Dispose();

    private const string Settings = "GameCanvas/Pages/MainMenu/Bg/Body/Actions/Settings";
    private const string Achievements = "GameCanvas/Pages/MainMenu/Bg/Body/Actions/Achievements";

    [Fact]
    public void The_channel_notice_covers_nothing_of_the_menu_nor_the_unlock_banner()
    {
        _game.Start();
        _game.Scene.CreateRoot("Shell").AddComponent<MainActivity>(); // the start scene's, which this stage has not
        MainActivity.Instance.ShowToast(global::Fusheng.Platform.DesktopHykbSdk.Notice);
        _game.Play.Step(2);
        var toast = MainActivity.Instance.ToastNode!;
        Assert.True(toast.ActiveInHierarchy);
        var at = toast.GetWorldRect();

        // Measured after two steps, so the toast is already laid out when its rectangle is
        // compared with the menu's parts.
        var body = _game.Play.Find("GameCanvas/Pages/MainMenu/Bg/Body");
        // Gathers the visible labelled parts of the body and of its Actions group. The group
        // itself is left out because its rectangle spans its buttons and the gaps between them,
        // which the toast may cross.
        var parts = body.Children.Concat(_game.Play.Find("GameCanvas/Pages/MainMenu/Bg/Body/Actions").Children)
            .Where(n => n.ActiveInHierarchy && n.Name != "Actions" && n.GetComponentInChildren<Label>() is not null)
            .ToList();
        // Makes sure the search found something: with an empty list the loop below would pass
        // without checking anything.
        Assert.Contains(parts, n => n.Name == "Status");
        foreach (var part in parts)
        {
            var overlap = at.Intersect(part.GetWorldRect());
            Assert.True(overlap.Width <= 0f || overlap.Height <= 0f, $"the toast covers {part.Name}");
        }

        // The unlock notice rests at the foot: the toast at the head never meets it.
        Assert.True(at.Bottom <= Canvas.ReferenceSize.Y - AchievementPrompt.Height - AchievementPrompt.Margin, "the toast reaches the unlock notice's place");
    }

    [Fact]
    public void The_menu_is_locked_until_the_check_passes_and_a_later_show_does_not_check_again()
    {
        _game.Start();
        var menu = _game.Page<MainMenu>();
        var settings = _game.Page<GameSet>();

        Assert.True(menu.IsShowing);
        // One request has gone out, for this very menu, and it is still unanswered.
        Assert.Equal([menu], _checks);
        Assert.False(menu.IsUnlocked);
        Assert.False(_game.Play.CanPress(Settings));
        var status = _game.Play.Get<Label>("GameCanvas/Pages/MainMenu/Bg/Body/Status");
        Assert.Equal(TitleStatus.Waiting, status.Text);
        // Key 4 opens the settings on an unlocked menu, so this shows that the lock holds for keys
        // as well as for buttons.
        _game.Play.Key(Key.D4);
        _game.Play.Seconds(0.5f);
        Assert.False(settings.IsShowing);

        menu.OnFangChenMiPass();
        Assert.True(menu.IsUnlocked);
        // A new profile has lived no lives, hence the 0; the level is read from the profile.
        Assert.Equal(string.Format(TitleStatus.Ready, 0, UserPrefsManager.Instance.PlayerData!.GetLevel()), status.Text);
        _game.Play.Press(Achievements);
        _game.Play.WaitUntil(() => _game.Page<AchievementShow>().IsShowing, "the achievements to show");
        _game.Play.Seconds(0.5f);
        _game.Play.Press("GameCanvas/Pages/AchievementShow/Bg/Body/Back");
        _game.Play.WaitUntil(() => menu.IsShowing, "the menu to come back");
        _game.Play.Seconds(0.5f);

        // The menu has been left and shown again, yet the list still holds one request: the pass
        // is remembered and not asked for twice.
        Assert.Single(_checks);
        Assert.True(menu.IsUnlocked);
        Assert.True(_game.Play.CanPress(Settings));
    }

    [Fact]
    public void The_channel_notice_ends_as_the_menu_opens_and_never_reaches_the_next_page()
    {
        _game.Start();
        var activity = _game.Scene.CreateRoot("Shell").AddComponent<MainActivity>();
        var menu = _game.Page<MainMenu>();
        activity.ShowToast(global::Fusheng.Platform.DesktopHykbSdk.Notice);
        _game.Play.Step(2);
        Assert.True(activity.IsToastShowing);

        menu.OnFangChenMiPass();
        Assert.True(menu.IsUnlocked);
        _game.Play.Key(Key.D1); // straight on to a new life
        // Waits just past the toast's ending time, with 0.05 seconds to spare for the last frame.
        _game.Play.Seconds(MainActivity.ToastEndSeconds + 0.05f);
        Assert.False(activity.IsToastShowing, "the notice outlives the lock");
        // Full alpha means the talent page has finished fading in, so the check after it covers
        // the whole change of page.
        _game.Play.WaitUntil(() => _game.Page<TalentSelect>() is { IsShowing: true } t && t.CanvasGroup.Alpha >= 1f, "the talent page");
        Assert.False(activity.IsToastShowing);

        // Any other notice keeps its full time.
        activity.ShowToast("实名认证未完成");
        _game.Play.Seconds(1f);
        Assert.True(activity.IsToastShowing);
    }

    [Fact]
    public void A_refusal_keeps_every_button_dead()
    {
        _game.Start();
        var menu = _game.Page<MainMenu>();
        menu.OnFangChenMiNotPass();
        // A second passes first, so a button that came alive late would be caught as well.
        _game.Play.Seconds(1f);

        Assert.False(menu.IsUnlocked);
        // Nothing is being waited for any more: the line no longer says so.
        Assert.NotEqual(TitleStatus.Waiting, _game.Play.Get<Label>("GameCanvas/Pages/MainMenu/Bg/Body/Status").Text);
        foreach (var button in new[] { "Start", "Wheel", "Achievements", "Settings" })
        {
            Assert.False(_game.Play.CanPress("GameCanvas/Pages/MainMenu/Bg/Body/Actions/" + button), button);
        }

        // Enter starts a life on an open menu; after a refusal it must do nothing, and the menu
        // stays.
        _game.Play.Key(Key.Enter);
        _game.Play.Seconds(0.5f);
        Assert.True(menu.IsShowing);
        Assert.False(_game.Page<AchievementShow>().IsShowing);
    }

    [Fact]
    public void The_quiet_line_shows_lives_lived_and_level_and_keys_press_the_buttons()
    {
        _game.Start();
        var menu = _game.Page<MainMenu>();
        menu.OnFangChenMiPass();
        var status = _game.Play.Get<Label>("GameCanvas/Pages/MainMenu/Bg/Body/Status");
        Assert.Equal(string.Format(TitleStatus.Ready, 0, UserPrefsManager.Instance.PlayerData!.GetLevel()), status.Text);

        _game.Play.Key(Key.D4);
        _game.Play.WaitUntil(() => _game.Page<GameSet>().IsShowing, "the settings to open on key 4");
        Assert.True(GameState.GameSetting);
    }

    [Fact]
    public void The_half_buttons_keys_stand_as_far_in_as_the_full_buttons_and_clear_of_their_captions()
    {
        _game.Start();
        _game.Page<MainMenu>().OnFangChenMiPass();
        _game.Play.Step(2);
        var actions = "GameCanvas/Pages/MainMenu/Bg/Body/Actions/";
        // The distance from a button's left edge to the left edge of its key mark. Wheel, a
        // full-width button, gives the measure the half-width ones must match to within 0.5.
        float Inset(string button) => _game.Play.Find(actions + button + "/Key").GetWorldRect().X - _game.Play.Find(actions + button).GetWorldRect().X;
        var full = Inset("Wheel");
        foreach (var button in new[] { "Past/PastLives", "Past/Collection" })
        {
            Assert.Equal(full, Inset(button), 0.5f);
            var key = _game.Play.Get<Label>(actions + button + "/Key");
            var caption = _game.Play.Get<Label>(actions + button + "/Caption");
            var keyEnd = key.Node.GetWorldRect().X + key.PreferredWidth;
            // The caption's text is centred in its node, so it begins half its own width left of
            // the centre. With the centre at 80 and a width of 60 it begins at 50; a key ending at
            // 32 then leaves a gap of 18.
            var captionStart = caption.Node.GetWorldRect().Center.X - caption.PreferredWidth / 2f;
            Assert.True(captionStart - keyEnd >= Theme.Default.Space.XS, $"{button}: its caption begins {captionStart - keyEnd} after its key");
            // A node narrower than its text would squeeze the caption, and the gap worked out
            // above would no longer match what is drawn.
            Assert.True(caption.Node.GetWorldRect().Width >= caption.PreferredWidth - 0.5f, $"{button}: its caption is squeezed");
        }
    }

    [Fact]
    public void Each_button_names_its_key_and_Esc_or_离开_ask_before_leaving_the_game()
    {
        _game.Start();
        var menu = _game.Page<MainMenu>();
        menu.OnFangChenMiPass();
        var left = 0;
        // Leaving is replaced by a counter, so the test can tell how often the game would have
        // been left while the run goes on.
        LeaveGameSheet.Leave = () => left++;
        var actions = "GameCanvas/Pages/MainMenu/Bg/Body/Actions/";
        foreach (var (button, key) in new[] { ("Start", "1"), ("Wheel", "2"), ("Achievements", "3"), ("Settings", "4"), ("Leave", "Esc") })
        {
            var mark = _game.Play.Find(actions + button + "/Key");
            Assert.Equal(key, mark.GetComponent<Label>()!.Text);
            Assert.True(mark.ActiveInHierarchy);
            Assert.True(_game.Play.Find(actions + button).GetWorldRect().Contains(mark.GetWorldRect().Center), $"{button}'s key lies on it");
        }

        var sheet = _game.Page<LeaveGameSheet>();
        // Asks the question by the way given and returns once the sheet has stopped growing, so
        // the next key or press meets it fully open.
        void Open(Action how)
        {
            how();
            _game.Play.WaitUntil(() => sheet.IsShowing && !sheet.IsGrowing, "the question");
            Assert.Equal(ConfirmScreens.LeaveGameQuestion, _game.Play.Get<Label>("GameCanvas/Pages/LeaveGame/Bg/Dialog/Question").Text);
        }

        // Esc asks, Esc stays: the menu is as it was.
        Open(() => _game.Play.Key(Key.Escape));
        _game.Play.Key(Key.D1); // the menu beneath takes no key while it asks
        _game.Play.Key(Key.Escape);
        _game.Play.WaitUntil(() => !sheet.IsShowing, "Esc to stay");
        _game.Play.Seconds(0.3f);
        // Still zero, and the talents are closed: Esc only put the question away, and key 1 did
        // not get through to Start.
        Assert.Equal(0, left);
        Assert.True(menu.IsShowing);
        Assert.False(_game.Page<TalentSelect>().IsShowing);

        // 离开 asks too, and its 留下 stays.
        Open(() => _game.Play.Press(actions + "Leave"));
        _game.Play.Press("GameCanvas/Pages/LeaveGame/Bg/Dialog/Actions/Stay");
        _game.Play.WaitUntil(() => !sheet.IsShowing, "留下 to stay");
        _game.Play.Seconds(0.3f);
        Assert.Equal(0, left);

        // Enter leaves.
        Open(() => _game.Play.Key(Key.Escape));
        _game.Play.Key(Key.Enter);
        // Exactly one leave in all, so the two earlier answers to stay added nothing.
        Assert.Equal(1, left);
    }

    [Fact]
    public void A_locked_menu_asks_nothing()
    {
        _game.Start(); // the channel never answers here
        _game.Play.Key(Key.Escape);
        _game.Play.Seconds(0.3f);
        // Esc is bound by the lock too: without a pass, the question of leaving does not open.
        Assert.False(_game.Page<LeaveGameSheet>().IsShowing);
    }
}
