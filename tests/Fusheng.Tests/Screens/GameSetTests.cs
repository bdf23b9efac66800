/*
 * Tests the settings page, opened from the menu or over a life: its sliders, links, switches and
 * reading options, its keyboard focus, and the way out of a life. The constructor replaces the
 * browser opener and clears the speech command before the game starts, so links are only recorded
 * and reading aloud is off unless a test turns it on. A test first makes the page show, by a
 * press, a key or a direct OnShow, and then calls Open, which only waits for it to settle. Changes
 * are checked both on the controls and in the stored preferences. One test leaves the page aside
 * and checks the remembered window size in a file of its own, and another measures the layout of
 * every dialog.
 */
using Fusheng.Audio;
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Platform;
using Fusheng.Screens;
using Fusheng.Shell;
using Fusheng.Testing;

namespace Fusheng.Tests.Screens;

/// <summary>The settings page over the menu and over a life.</summary>
public sealed class GameSetTests : IDisposable
{
    private const string Settings = "GameCanvas/Pages/MainMenu/Bg/Body/Actions/Settings";
    private const string Sheet = "GameCanvas/Pages/GameSet/Bg/Dialog/";

    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly GameStage _game;
    /// <summary>
    /// Addresses in the order they were asked for. The link tests compare the whole list, so a
    /// missing, extra or swapped opening fails.
    /// </summary>
    private readonly List<string> _opened = [];

    public GameSetTests()
    {
        Log.ConsoleEnabled = false;
        // Static hook: it records the address and reports success, so no browser starts during the
        // tests.
        SystemBrowser.Opener = url =>
        {
            _opened.Add(url);
            return true;
        };
        // No speech service unless a test gives its stand-in: 朗读 greyed.
        Speaker.Command = null;
        _game = new GameStage().Start();
        _game.Page<MainMenu>().OnFangChenMiPass();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Opens nothing itself: the caller must already have made the page show, or the wait fails. It
    /// asks for full alpha and a finished scale animation as well as IsShowing, because keys sent
    /// while the page grows in are ignored.
    /// </summary>
    private GameSet Open()
    {
        var page = _game.Page<GameSet>();
        _game.Play.WaitUntil(() => page.IsShowing && page.CanvasGroup.Alpha >= 1f && !page._scale!.IsAnimating, "the settings to open");
        return page;
    }

    [Fact]
    public void From_the_menu_the_page_has_no_way_out_of_a_life_and_closes_by_its_button_or_by_Esc()
    {
        _game.Play.Press(Settings);
        var page = Open();

        Assert.True(GameState.GameSetting);
        Assert.False(_game.Play.Find(Sheet + "Back").ActiveSelf);
        Assert.StartsWith(GameSet.VersionPrefix, _game.Play.Get<Label>(Sheet + "Version").Text);
        // The menu is still shown, but the open page covers its control, so a press could not land
        // there.
        Assert.False(_game.Play.CanPress(Settings), "the menu waits under the settings");

        _game.Play.Key(Key.Escape);
        _game.Play.WaitUntil(() => !page.IsShowing, "Esc to close the settings");
        Assert.False(GameState.GameSetting);

        _game.Play.Press(Settings);
        // The second opening shows the same page object, so the variable taken at the first one
        // can still be watched.
        Open();
        _game.Play.Press(Sheet + "Close");
        _game.Play.WaitUntil(() => !page.IsShowing, "the close control to close the settings");
        _game.Play.Seconds(0.5f);
        Assert.True(_game.Play.CanPress(Settings));
    }

    [Fact]
    public void Enter_while_the_settings_grow_in_over_the_menu_never_reaches_the_menu_beneath()
    {
        _game.Play.Press(Settings);
        var page = _game.Page<GameSet>();
        // Guards the test: the keys below mean something only if they arrive during the growth.
        Assert.True(page.IsGrowing);
        _game.Play.Key(Key.Enter);
        // 1 is the key marked on the menu's Start control, so if it got through, the talent page
        // would appear.
        _game.Play.Key(Key.D1);
        // Time enough for the growth to end and for a key that had been held back to take effect
        // before the checks.
        _game.Play.Seconds(0.6f);

        Assert.True(page.IsShowing);
        Assert.False(_game.Page<TalentSelect>().IsShowing);
        Assert.True(_game.Page<MainMenu>().IsShowing);
    }

    [Fact]
    public void During_a_life_the_back_control_shows_and_no_tap_advances_the_life_while_the_page_is_open()
    {
        PlayerManager.Instance.InitPlayer();
        var player = PlayerManager.Instance.Player!;
        // Puts the game in a life by its flag, without playing up to one. It has to be set before
        // the page is shown, since the back control appears only during a life.
        GameState.IsGaming = true;
        // Do runs the call inside the game and Forget leaves its task unawaited, so Open below
        // does the waiting.
        _game.Do(() => _game.Page<GameSet>().OnShow().Forget("test"));
        var page = Open();
        Assert.True(_game.Play.Find(Sheet + "Back").ActiveSelf);

        for (var i = 0; i < 5; i++)
        {
            _game.Play.Seconds(0.2f);
            // Called directly, without a tap, so it is the advance itself that must refuse while
            // the page is open, not the page's cover that stops a click.
            AutoNext.NextAction();
        }

        Assert.Empty(player.Events);

        _game.Play.Key(Key.Escape);
        _game.Play.WaitUntil(() => !page.IsShowing, "Esc to close the settings");
        _game.Play.Seconds(0.2f);
        AutoNext.NextAction();
        // The counterpart to the empty list above: the same call adds exactly one event once the
        // page is closed, so it was the open page that held the life back.
        Assert.Single(player.Events);
    }

    [Fact]
    public void The_arrow_keys_choose_a_volume_and_move_it_a_tenth_a_press_and_the_choice_is_marked()
    {
        _game.Play.Press(Settings);
        var page = Open();
        var music = _game.Play.Get<Slider>(Sheet + "Music/Slider");
        var effects = _game.Play.Get<Slider>(Sheet + "Effects/Slider");
        // -1 means that no slider is chosen yet.
        Assert.Equal(-1, page.FocusedSlider);

        // This one press both chooses the music and moves it, from 1 to 0.9. It is not spent on
        // the choice alone.
        _game.Play.Key(Key.Left); // the first arrow takes the music
        Assert.Equal(0, page.FocusedSlider);
        Assert.True(_game.Play.Find(Sheet + "Music/Focus").ActiveSelf);
        Assert.Equal(0.9f, music.Value, 3);
        Assert.Equal(0.9f, Preferences.Default.GetFloat("Music", 1f), 3);
        _game.Play.Key(Key.Right);
        _game.Play.Key(Key.Right); // never past the end
        Assert.Equal(1f, music.Value, 3);

        _game.Play.Key(Key.Down);
        Assert.False(_game.Play.Find(Sheet + "Music/Focus").ActiveSelf);
        Assert.True(_game.Play.Find(Sheet + "Effects/Focus").ActiveSelf);
        // Ten presses take the effects from 1 to 0, and the two extra ones show that it stops
        // there.
        for (var i = 0; i < 12; i++) _game.Play.Key(Key.Left);
        Assert.Equal(0f, effects.Value, 3);
        // The fallback of 1 is deliberately not the expected value: a volume that was never saved
        // would read as 1 and fail.
        Assert.Equal(0f, Preferences.Default.GetFloat("UISFX", 1f), 3);
        Assert.Equal(1f, music.Value, 3);

        // A new opening starts unmarked.
        _game.Play.Key(Key.Escape);
        _game.Play.WaitUntil(() => !page.IsShowing, "Esc to close the settings");
        _game.Play.Seconds(0.5f);
        _game.Play.Press(Settings);
        Open();
        Assert.Equal(-1, page.FocusedSlider);
        Assert.False(_game.Play.Find(Sheet + "Effects/Focus").ActiveSelf);
    }

    [Fact]
    public void The_sliders_set_and_save_the_volumes_and_the_links_open_the_two_agreements()
    {
        _game.Play.Press(Settings);
        Open();
        var music = _game.Play.Get<Slider>(Sheet + "Music/Slider");
        Assert.Equal(1f, music.Value);

        // Far longer than the track, so the handle ends at the left stop wherever the drag took
        // hold.
        _game.Play.Drag(Sheet + "Music/Slider", new System.Numerics.Vector2(-2000f, 0f));

        Assert.Equal(0f, music.Value);
        Assert.Equal(0f, Preferences.Default.GetFloat("Music", 1f));
        Assert.True(AudioManager.Instance.Mixer.GetFloat("Music", out var level));
        // Silence is the mixer's lowest level. A plain decibel formula has no finite value for a
        // volume of 0, so the floor must hold.
        Assert.Equal(AudioMixer.MinDecibels, level);
        Assert.Equal(1f, Preferences.Default.GetFloat("UISFX", 1f));

        _game.Play.Press(Sheet + "Links/Privacy");
        _game.Play.Press(Sheet + "Links/Agreement");
        Assert.Equal([ApplicationConst.WebHost + SystemBrowser.PrivacyPolicyPath, ApplicationConst.WebHost + SystemBrowser.UserAgreementPath], _opened);
    }

    [Fact]
    public void 回到主菜单_during_a_life_asks_first_Esc_stays_in_the_life_and_Enter_leaves_it_with_no_tip_rising_over_the_menu()
    {
        _game.Play.Press("GameCanvas/Pages/MainMenu/Bg/Body/Actions/Start");
        _game.Play.WaitUntil(() => _game.Page<TalentSelect>() is { IsShowing: true } t && t.CanvasGroup.Interactable, "the talent page");
        // The life is set up by hand: the player is created, the cards hide and the journal shows.
        // Both page calls are left unawaited, so the wait below must see the journal at full alpha
        // before any key is sent.
        PlayerManager.Instance.InitPlayer();
        var dia = _game.Page<ShowDia>();
        _game.Do(() => _game.Page<TalentSelect>().OnHide().Forget("test"));
        _game.Do(() => dia.OnShow().Forget("test"));
        _game.Play.WaitUntil(() => dia.IsShowing && dia.CanvasGroup.Alpha >= 1f, "the journal");
        var sheet = _game.Page<LeaveLifeSheet>();

        // On the journal Esc opens the settings. The same key closes a page or stays in the life
        // further on, so each step waits for the right page to be on top.
        _game.Play.Key(Key.Escape);
        var page = Open();
        _game.Play.Press(Sheet + "Back");
        // Waits for the growth to end too, since an Esc or Enter sent earlier would be lost.
        _game.Play.WaitUntil(() => sheet.IsShowing && !sheet.IsGrowing, "the question");
        Assert.Equal(ConfirmScreens.LeaveLifeQuestion, _game.Play.Get<Label>("GameCanvas/Pages/LeaveLife/Bg/Dialog/Question").Text);
        _game.Play.Key(Key.Escape);
        _game.Play.WaitUntil(() => !sheet.IsShowing, "Esc to stay");
        _game.Play.Seconds(0.3f);
        // Staying closes only the question: the settings, the journal and the life are all as they
        // were.
        Assert.True(page.IsShowing);
        Assert.True(dia.IsShowing);
        Assert.True(GameState.IsGaming);

        _game.Play.Press(Sheet + "Back");
        _game.Play.WaitUntil(() => sheet.IsShowing && !sheet.IsGrowing, "the question again");
        // A value rose from the strip just before the question was answered.
        _game.Do(() => ValueTipManager.ShowTipRectTransform(new System.Numerics.Vector2(500f, 300f), 3));
        _game.Play.Key(Key.Enter);
        _game.Play.WaitUntil(() => _game.Page<MainMenu>().IsShowing && !dia.IsShowing, "the menu");
        Assert.False(page.IsShowing);
        Assert.False(sheet.IsShowing);
        Assert.False(GameState.IsGaming);
        Assert.False(GameState.GameSetting);
        // Searches every root of the scene, not just the pages, and counts only tips that are
        // active with all their parents, so hidden ones do not matter.
        var tips = _game.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<ValueTip>(includeInactive: false)).Where(v => v.Node.ActiveInHierarchy);
        Assert.Empty(tips);
    }

    [Fact]
    public void Every_control_of_the_settings_is_reached_by_the_arrows_or_Tab_and_pressed_by_Enter()
    {
        PlayerManager.Instance.InitPlayer();
        GameState.IsGaming = true; // over a life: 回到主菜单 is there too
        _game.Do(() => _game.Page<GameSet>().OnShow().Forget("test"));
        Open();
        var ring = PageStack.Instance.Ring;
        string? Framed() => ring.Focused?.Node.Path.Replace("GameCanvas/Pages/GameSet/Bg/Dialog/", "", StringComparison.Ordinal);

        // Tab walks every control in the sheet's order, round the end; Shift+Tab goes back.
        string[] order = ["Music/Slider", "Effects/Slider", "TextSize/Slider", "Interval/Slider", "Links/Privacy", "Links/Agreement", "Back", "Close"];
        // Eight controls and nine Tabs: the ninth must come round to the first. The full-screen
        // and read-aloud switches are missing from the order because both are greyed here, with no
        // window to switch and no speech service.
        foreach (var path in order.Append(order[0]))
        {
            _game.Play.Key(Key.Tab);
            Assert.Equal(path, Framed());
        }

        // Shift is held by hand around the Tab and must be let go, or the keys after it would
        // arrive shifted. From the first control, one step back goes round to the last.
        _game.Loop.Input.KeyDown(Key.LeftShift);
        _game.Play.Key(Key.Tab);
        _game.Loop.Input.KeyUp(Key.LeftShift);
        Assert.Equal("Close", Framed());

        // The arrows: down to the links, along them, down to 回到主菜单; Enter presses what is framed.
        _game.Play.Key(Key.Home); // nothing of the page's
        _game.Play.Key(Key.Up);
        Assert.Equal("Back", Framed());
        _game.Play.Key(Key.Up);
        // Going up from the wide control may land on either link, so only the row is checked. The
        // Left that follows settles on the first link.
        Assert.StartsWith("Links/", Framed());
        _game.Play.Key(Key.Left);
        Assert.Equal("Links/Privacy", Framed());
        _game.Play.Key(Key.Enter);
        _game.Play.Key(Key.Right);
        Assert.Equal("Links/Agreement", Framed());
        _game.Play.Key(Key.Enter);
        Assert.Equal([ApplicationConst.WebHost + SystemBrowser.PrivacyPolicyPath, ApplicationConst.WebHost + SystemBrowser.UserAgreementPath], _opened);
        _game.Play.Key(Key.Down);
        Assert.Equal("Back", Framed());
        _game.Play.Key(Key.Enter);
        _game.Play.WaitUntil(() => _game.Page<LeaveLifeSheet>().IsShowing, "回到主菜单 by Enter to ask");
        Assert.Null(ring.Focused); // a new page on top starts without a ring
    }

    [Fact]
    public void The_full_screen_switch_asks_the_host_says_the_mode_and_is_greyed_where_nothing_can_switch()
    {
        _game.Play.Press(Settings);
        Open();
        var caption = _game.Play.Get<Label>(Sheet + "FullScreen/Switch/Caption");
        Assert.Equal(FullScreenSwitch.Off, caption.Text);
        Assert.False(_game.Play.Get<Button>(Sheet + "FullScreen/Switch").IsInteractableNow, "headless, nothing switches the window");

        // A host that switches at once, as the window does after the step.
        var asked = new List<bool>();
        // Stands in for the window: it notes the wish and reports the new mode at once. Without
        // the report the caption would stay as it was, since it follows the reported mode and not
        // the press.
        WindowMode.Switch = wanted =>
        {
            asked.Add(wanted);
            WindowMode.Report(wanted);
        };
        // The open page needs a step to see that switching is now possible and to make the control
        // live before the press.
        _game.Play.Step(1);
        _game.Play.Press(Sheet + "FullScreen/Switch");
        _game.Play.Step(1);
        Assert.Equal(FullScreenSwitch.On, caption.Text);
        _game.Play.Press(Sheet + "FullScreen/Switch");
        _game.Play.Step(1);
        // Each press asks for the opposite of the current mode: on from off, then off from on.
        Assert.Equal([true, false], asked);
        Assert.Equal(FullScreenSwitch.Off, caption.Text);

        // F11 in the host switches under the open settings: the caption follows.
        WindowMode.Report(true);
        // Here only the report came, with no press and no request, so the caption must be read
        // from the mode on each step.
        _game.Play.Step(1);
        Assert.Equal(FullScreenSwitch.On, caption.Text);
    }

    [Fact]
    public void The_window_is_remembered_with_the_volumes_and_a_size_that_is_not_sound_is_forgotten()
    {
        // A file of its own beside the save, so Preferences.Default is neither read nor changed.
        var file = Path.Combine(Path.GetDirectoryName(_game.SavePath)!, "window-prefs.json");
        var prefs = new Preferences(file);
        Assert.Null(WindowMode.RememberedSize(prefs, 64, 8192));
        Assert.False(WindowMode.RememberedFullScreen(prefs));

        prefs.SetFloat("Music", 0.5f);
        WindowMode.Remember(prefs, 1280, 800, fullScreen: true);
        // A second Preferences on the same file shows that the values reached the disk. The music
        // at 0.5 shows that remembering the window keeps the other entries.
        var again = new Preferences(file);
        Assert.Equal((1280, 800), WindowMode.RememberedSize(again, 64, 8192));
        Assert.True(WindowMode.RememberedFullScreen(again));
        Assert.Equal(0.5f, again.GetFloat("Music"));

        // Some of these are malformed and some are out of range: with limits of 64 and 8192, 12 is
        // too small and 99999 too large. A leading space is enough to refuse a size, and a refused
        // size reads as null and is not clamped.
        foreach (var bad in new[] { "", "1280", "x800", "1280x", "12x800", "1280x99999", "-5x800", "1280x800x3", " 1280x800" })
        {
            again.SetString(WindowMode.WindowSizeKey, bad);
            Assert.Null(WindowMode.RememberedSize(again, 64, 8192));
        }
    }

    [Fact]
    public void The_reading_rows_choose_and_save_the_text_size_and_the_interval_and_朗读_is_greyed_with_its_reason_without_a_speech_service()
    {
        _game.Play.Press(Settings);
        var page = Open();
        string Framed() => PageStack.Instance.Ring.Focused?.Node.Path.Replace("GameCanvas/Pages/GameSet/Bg/Dialog/", "", StringComparison.Ordinal) ?? "";
        // Stops as soon as the row is framed. The limit of 8 keeps a row that cannot be reached
        // from looping forever, and the checks below then fail.
        for (var i = 0; i < 8 && Framed() != "TextSize/Slider"; i++) _game.Play.Key(Key.Tab);
        for (var i = 0; i < 3; i++) _game.Play.Key(Key.Right); // a step a press, never past the largest
        Assert.Equal(2, ReadingPrefs.TextSize);
        Assert.Equal(2, Preferences.Default.GetInt(ReadingPrefs.TextSizeKey));
        Assert.Equal("最大", _game.Play.Get<Label>(Sheet + "TextSize/Value").Text);
        // The scale must also have reached the component on the pages' root, so the choice acts at
        // once and is not only stored.
        Assert.Equal(ReadingPrefs.TextScales[2], _game.Scene.Find("GameCanvas/Pages")!.GetComponent<ReadingText>()!.Applied);

        _game.Play.Key(Key.Down);
        Assert.Equal("Interval/Slider", Framed());
        Assert.Equal("1.5 秒", _game.Play.Get<Label>(Sheet + "Interval/Value").Text);
        // Each press adds a tenth of a second: 1.5, 1.6, 1.7.
        _game.Play.Key(Key.Right);
        _game.Play.Key(Key.Right);
        Assert.Equal(1.7f, ReadingPrefs.Interval, 3);
        Assert.Equal(1.7f, Preferences.Default.GetFloat(ReadingPrefs.IntervalKey), 3);
        Assert.Equal("1.7 秒", _game.Play.Get<Label>(Sheet + "Interval/Value").Text);
        _game.Play.Drag(Sheet + "Interval/Slider", new System.Numerics.Vector2(-3000f, 0f));
        Assert.Equal(ReadingPrefs.MinInterval, ReadingPrefs.Interval, 3);

        // No speech service here: 朗读 is off, greyed, and says why.
        Assert.False(_game.Play.Get<Button>(Sheet + "ReadAloud/Switch").IsInteractableNow);
        Assert.Equal(FullScreenSwitch.Off, _game.Play.Get<Label>(Sheet + "ReadAloud/Switch/Caption").Text);
        Assert.Equal(Speaker.NoneFound, _game.Play.Get<Label>(Sheet + "ReadAloud/Reason").Text);

        // A hand-edited file reads as the nearest values allowed.
        foreach (var (size, interval, readSize, readInterval) in new[] { (99, 0.1f, 2, 0.8f), (-3, 9f, 0, 4f), (1, 2.345f, 1, 2.3f) })
        {
            // Written straight to the store, past the page's own limits, so the reading side must
            // correct them: size 99 reads as 2 and -3 as 0, while interval 0.1 reads as 0.8, 9 as
            // 4, and 2.345 is rounded to 2.3.
            Preferences.Default.SetInt(ReadingPrefs.TextSizeKey, size);
            Preferences.Default.SetFloat(ReadingPrefs.IntervalKey, interval);
            Assert.Equal(readSize, ReadingPrefs.TextSize);
            Assert.Equal(readInterval, ReadingPrefs.Interval, 3);
        }

        // Text that is no number falls back to the default interval, whereas a number out of range
        // goes to the nearest limit.
        Preferences.Default.SetString(ReadingPrefs.IntervalKey, "soon");
        Assert.Equal(ReadingPrefs.DefaultInterval, ReadingPrefs.Interval, 3);

        Assert.NotNull(page);
    }

    [Fact]
    public void At_the_largest_text_size_no_dialog_s_text_leaves_its_box_or_the_canvas_and_no_controls_overlap()
    {
        _game.Do(() => ReadingPrefs.TextSize = 2);
        GameState.IsGaming = true; // the settings with 回到主菜单 too
        var pages = _game.Scene.Find("GameCanvas/Pages")!;
        var faults = new List<string>();
        // A portrait window and two landscape ones, since the canvas takes a different shape for
        // each and a dialog may fit one but not another.
        foreach (var (w, h) in new[] { (540, 960), (1920, 1080), (1280, 800) })
        {
            var canvas = WindowShapeTests.CanvasOf(w, h);
            _game.Loop.Scenes.CanvasSize = canvas;
            foreach (var dialog in pages.GetComponentsInChildren<UIBase>(includeInactive: true).Where(p => p.IsScale))
            {
                // Each sheet as it stands once grown in, laid out alone.
                _game.Do(() =>
                {
                    // Sets by hand the state in which the growth would end, without running
                    // OnShow. That is also why the settings' back control, normally shown only
                    // during a life, has to be switched on here.
                    dialog.Bg.SetActive(true);
                    dialog.CanvasGroup.Alpha = 1f;
                    if (dialog._scale is { } grow) grow.Node.LocalScale = System.Numerics.Vector3.One;
                    if (dialog is GameSet set) set.Find("Dialog/Back")!.SetActive(true);
                });
                // One step lets the layout settle at the new canvas and text size. Measured before
                // it, the boxes would still be the old ones.
                _game.Loop.Step(1f / 60f);
                LayoutFaults.Find(dialog.Node, canvas, $"{dialog.Name} at {w}x{h}", faults);
                // Hidden again, so that the next dialog is measured without this one on the
                // canvas.
                _game.Do(() => dialog.Bg.SetActive(false));
            }
        }

        // Restored before the assertion, which may throw. Faults are gathered over all shapes and
        // dialogs first, so one failure lists up to 30 of them together.
        _game.Loop.Scenes.CanvasSize = Canvas.ReferenceSize;
        Assert.True(faults.Count == 0, $"{faults.Count} layout faults:\n" + string.Join("\n", faults.Take(30)));
    }

    [Fact]
    public void With_a_speech_service_朗读_switches_on_and_off_and_is_saved()
    {
        // Set before the page opens, so it finds a service: the switch is live and the reason line
        // stays empty. The command named here exits at once without speaking.
        Speaker.Command = new SpeakerCommand("/bin/true", [], "stand-in");
        _game.Play.Press(Settings);
        Open();
        var caption = _game.Play.Get<Label>(Sheet + "ReadAloud/Switch/Caption");
        Assert.Equal("", _game.Play.Get<Label>(Sheet + "ReadAloud/Reason").Text);
        Assert.Equal(FullScreenSwitch.Off, caption.Text);

        _game.Play.Press(Sheet + "ReadAloud/Switch");
        // Each press must change three things together: the setting, the stored number and the
        // caption.
        Assert.True(ReadingPrefs.ReadAloud);
        Assert.Equal(1, Preferences.Default.GetInt(ReadingPrefs.ReadAloudKey));
        Assert.Equal(FullScreenSwitch.On, caption.Text);
        _game.Play.Press(Sheet + "ReadAloud/Switch");
        Assert.False(ReadingPrefs.ReadAloud);
        Assert.Equal(FullScreenSwitch.Off, caption.Text);
    }
}
