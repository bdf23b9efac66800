using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Screens;

namespace Fusheng.Tests.Screens;

/// <summary>
/// The game played without a mouse: a whole life and the fate wheel by a game pad alone (fed as
/// pad states through the engine's input), and again by the keyboard's focus keys alone (Tab and
/// the arrows to move the ring, Enter to press).
/// </summary>
public sealed class FocusPlayTests : IDisposable
{
    private const string Pages = "GameCanvas/Pages/";
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly GameStage _game;

    public FocusPlayTests()
    {
        Log.ConsoleEnabled = false;
        _game = new GameStage().Start();
    }

    public void Dispose() => _game.Dispose();

    private FocusRing Ring => PageStack.Instance.Ring;

    private string? Framed => Ring.Focused?.Node.Path;

    private void Pad(PadButtons button)
    {
        _game.Loop.Input.Pad(button, System.Numerics.Vector2.Zero);
        _game.Play.Step();
        _game.Loop.Input.Pad(PadButtons.None, System.Numerics.Vector2.Zero);
        _game.Play.Step();
    }

    private void Settle<T>(string what) where T : UIBase
    {
        var page = _game.Page<T>();
        _game.Play.WaitUntil(() => page.IsShowing && !page.IsGrowing && !page.IsHiding && page.CanvasGroup.Alpha >= 1f, what, maxFrames: 240);
        _game.Play.Seconds(0.1f);
    }

    /// <summary>
    /// Moves the ring until it frames <paramref name="path"/>: each way in turn, as far as it goes
    /// that way (a clear failure naming where it went).
    /// </summary>
    private void MoveTo(string path, params Action[] moves)
    {
        var seen = new List<string?>();
        foreach (var move in moves)
        {
            for (var i = 0; i < 30 && Framed != Pages + path; i++)
            {
                var from = Framed;
                move();
                seen.Add(Framed);
                if (Framed == from) break;
            }
        }

        Assert.True(Framed == Pages + path, $"the ring never reached {path}; it went {string.Join(" → ", seen)}");
    }

    private void PadTo(string path, params PadButtons[] ways) => MoveTo(path, ways.Select(w => (Action)(() => Pad(w))).ToArray());

    private void KeyTo(string path, params Key[] keys) => MoveTo(path, keys.Select(k => (Action)(() => _game.Play.Key(k))).ToArray());

    [Fact]
    public void A_whole_life_and_the_fate_wheel_play_by_the_pad_alone()
    {
        // The menu: the D-pad shows the ring on the first button, A presses it.
        Pad(PadButtons.Down);
        Assert.Equal(Pages + "MainMenu/Bg/Body/Actions/Start", Framed);
        Pad(PadButtons.A);
        Settle<TalentSelect>("the talent cards");

        // Three cards turned and chosen, then on.
        var talents = _game.Page<TalentSelect>();
        foreach (var n in new[] { 1, 2, 3 })
        {
            PadTo($"TalentSelect/Bg/Body/Hand/Row1/Card{n}/Turn", PadButtons.Right);
            Pad(PadButtons.A);
            _game.Play.WaitUntil(() => talents.Cards[n - 1].CardState == CardState.Back && !talents.Cards[n - 1].IsActive, $"card {n} to turn");
            Pad(PadButtons.A);
        }

        Assert.Equal(3, talents.ChooseCount);
        PadTo("TalentSelect/Bg/Body/Actions/Go", PadButtons.Down);
        Pad(PadButtons.A);
        Settle<GameAttributeChange>("the points");

        // The points: a plus by the ring, the rest at random, then the life.
        var player = PlayerManager.Instance.Player!;
        var left = player.AvailableAttributeCount;
        PadTo("GameAttributeChange/Bg/Body/Distribute/Row1/Plus", PadButtons.Right);
        Pad(PadButtons.A);
        Assert.Equal(left - 1, player.AvailableAttributeCount);
        PadTo("GameAttributeChange/Bg/Body/Secondary/More", PadButtons.Down); // down the plus column (past a greyed +) to the offer beneath it
        PadTo("GameAttributeChange/Bg/Body/Secondary/Random", PadButtons.Left);
        Pad(PadButtons.A);
        Assert.Equal(0, player.AvailableAttributeCount);
        PadTo("GameAttributeChange/Bg/Body/Actions/Begin", PadButtons.Down, PadButtons.Right);
        Pad(PadButtons.A);
        Settle<ShowDia>("the journal");

        // The journal: B opens the settings and Start closes them (while the life is surely still
        // on: a short one ends within three steps), A reads on, the shoulders scroll.
        var dia = _game.Page<ShowDia>();
        Pad(PadButtons.B);
        Settle<GameSet>("B to open the settings");
        Pad(PadButtons.Start);
        _game.Play.WaitUntil(() => !_game.Page<GameSet>().IsShowing, "Start to close the settings");
        Pad(PadButtons.Start);
        Settle<GameSet>("Start to open the settings");
        Pad(PadButtons.B);
        _game.Play.WaitUntil(() => !_game.Page<GameSet>().IsShowing, "B to close the settings");
        _game.Play.Seconds(0.2f);
        Pad(PadButtons.A);
        _game.Play.Seconds(0.15f);
        Pad(PadButtons.A);
        Assert.True(player.Events.Count >= 2);
        for (var i = 0; i < 500 && !player.IsDead; i++)
        {
            _game.Play.Seconds(0.12f);
            Pad(PadButtons.A);
        }

        Assert.True(player.IsDead, "the life never ended");

        // The account: A (hammered on by a reader) takes no video; B is the plain claim once it shows.
        var account = _game.Page<CloseAccount>();
        _game.Play.WaitUntil(() => account.IsShowing, "the account");
        // Its key line names the pad's buttons, since the pad was used last.
        Assert.Equal(string.Format(LifeScreens.ClaimPadHint, LifeScreens.AccountWatchCaption), _game.Play.Get<Label>(Pages + "CloseAccount/Bg/Dialog/Keys").Text);
        Pad(PadButtons.A);
        _game.Play.Seconds(0.6f);
        Assert.False(_game.Loop.Input.GetKey(Key.PadA));
        var experience = UserPrefsManager.Instance.PlayerData!.ExperienceValue;
        Pad(PadButtons.B);
        _game.Play.WaitUntil(() => !account.IsShowing, "B to take the plain claim");
        // The plain amount was granted as the life ended; the plain claim leaves it so.
        Assert.True(account.IsGranted);
        Assert.Equal(experience, UserPrefsManager.Instance.PlayerData!.ExperienceValue);
        _game.Play.Seconds(0.4f);

        // At the life's end B goes back to the menu.
        Pad(PadButtons.B);
        Settle<MainMenu>("the menu");
        Assert.False(dia.IsShowing);

        // The fate wheel: a point spent, a level taken, and back.
        var profile = UserPrefsManager.Instance.PlayerData!;
        profile.AvailableAgnPtValue = 1;
        profile.ExperienceValue = LoadAllData.Instance.Tables.LevelData.Levels[0].NextLevelExperienceValue;
        PadTo("MainMenu/Bg/Body/Actions/Wheel", PadButtons.Down);
        Pad(PadButtons.A);
        Settle<FateWheel>("the fate wheel");
        var before = profile.Attributes![1].Value; // the profile's list holds the six after a slot 0
        PadTo("FateWheel/Bg/Body/Distribute/Row1/Plus", PadButtons.Right);
        Pad(PadButtons.A);
        Assert.Equal(before + 1, profile.Attributes[1].Value);
        PadTo("FateWheel/Bg/Body/Actions/LevelUp", PadButtons.Down, PadButtons.Right);
        Pad(PadButtons.A);
        Settle<UpLevel>("the level-up");
        _game.Play.Seconds(0.6f);
        Pad(PadButtons.B);
        _game.Play.WaitUntil(() => !_game.Page<UpLevel>().IsShowing, "B to take the level");
        Assert.Equal(1, profile.Level);
        _game.Play.Seconds(0.3f);
        Pad(PadButtons.B);
        Settle<MainMenu>("the menu again");
        Assert.Equal(InputDevice.Pad, _game.Loop.Input.LastDevice);
    }

    [Fact]
    public void A_whole_life_and_the_fate_wheel_play_by_the_keyboard_focus_alone()
    {
        _game.Play.Key(Key.Tab);
        Assert.Equal(Pages + "MainMenu/Bg/Body/Actions/Start", Framed);
        _game.Play.Key(Key.Enter);
        Settle<TalentSelect>("the talent cards");

        var talents = _game.Page<TalentSelect>();
        foreach (var n in new[] { 1, 2, 3 })
        {
            KeyTo($"TalentSelect/Bg/Body/Hand/Row1/Card{n}/Turn", Key.Up, Key.Right);
            _game.Play.Key(Key.Enter);
            _game.Play.WaitUntil(() => talents.Cards[n - 1].CardState == CardState.Back && !talents.Cards[n - 1].IsActive, $"card {n} to turn");
            _game.Play.Key(Key.Enter);
        }

        Assert.Equal(3, talents.ChooseCount);
        KeyTo("TalentSelect/Bg/Body/Actions/Go", Key.Tab);
        _game.Play.Key(Key.Enter);
        Settle<GameAttributeChange>("the points");

        // The points page keeps its arrows for its rows: Tab walks its controls.
        var player = PlayerManager.Instance.Player!;
        KeyTo("GameAttributeChange/Bg/Body/Secondary/Random", Key.Tab);
        _game.Play.Key(Key.Enter);
        Assert.Equal(0, player.AvailableAttributeCount);
        KeyTo("GameAttributeChange/Bg/Body/Actions/Begin", Key.Tab);
        _game.Play.Key(Key.Enter);
        Settle<ShowDia>("the journal");

        for (var i = 0; i < 500 && !player.IsDead; i++)
        {
            _game.Play.Seconds(0.12f);
            _game.Play.Key(Key.Enter);
        }

        Assert.True(player.IsDead, "the life never ended");
        var account = _game.Page<CloseAccount>();
        _game.Play.WaitUntil(() => account.IsShowing, "the account");
        _game.Play.Seconds(0.6f);
        KeyTo("CloseAccount/Bg/Dialog/NormalSlot/Normal/Claim", Key.Tab);
        _game.Play.Key(Key.Enter);
        _game.Play.WaitUntil(() => !account.IsShowing, "Enter on 领取 to claim");
        _game.Play.Seconds(0.4f);

        // At the life's end Enter offers another; its cards' 返回 leads to the menu.
        _game.Play.Key(Key.Enter);
        Settle<TalentSelect>("another life's cards");
        KeyTo("TalentSelect/Bg/Body/Actions/Back", Key.Tab);
        _game.Play.Key(Key.Enter);
        Settle<MainMenu>("the menu");

        var profile = UserPrefsManager.Instance.PlayerData!;
        profile.AvailableAgnPtValue = 1;
        profile.ExperienceValue = LoadAllData.Instance.Tables.LevelData.Levels[0].NextLevelExperienceValue;
        KeyTo("MainMenu/Bg/Body/Actions/Wheel", Key.Down);
        _game.Play.Key(Key.Enter);
        Settle<FateWheel>("the fate wheel");
        var before = profile.Attributes![2].Value; // the profile's list holds the six after a slot 0
        KeyTo("FateWheel/Bg/Body/Distribute/Row2/Plus", Key.Tab);
        _game.Play.Key(Key.Enter);
        Assert.Equal(before + 1, profile.Attributes[2].Value);
        KeyTo("FateWheel/Bg/Body/Actions/LevelUp", Key.Tab);
        _game.Play.Key(Key.Enter);
        Settle<UpLevel>("the level-up");
        _game.Play.Seconds(0.6f);
        KeyTo("UpLevel/Bg/Dialog/NormalSlot/Normal/Claim", Key.Tab);
        _game.Play.Key(Key.Enter);
        _game.Play.WaitUntil(() => !_game.Page<UpLevel>().IsShowing, "Enter on 领取 to take the level");
        Assert.Equal(1, profile.Level);
        _game.Play.Seconds(0.3f);
        KeyTo("FateWheel/Bg/Body/Actions/Back", Key.Tab);
        _game.Play.Key(Key.Enter);
        Settle<MainMenu>("the menu again");
    }

    [Fact]
    public void The_key_lines_name_the_keys_of_the_device_used_last()
    {
        var menu = Pages + "MainMenu/Bg/Body/Actions/";
        var keys = _game.Play.Get<Label>(Pages + "LeaveGame/Bg/Dialog/Keys");
        string Mark(string button) => _game.Play.Get<Label>(menu + button + "/Key").Text;
        Assert.Equal("1", Mark("Start"));

        Pad(PadButtons.B); // B asks to leave, as Esc does
        _game.Play.WaitUntil(() => _game.Page<LeaveGameSheet>().IsShowing, "B to ask");
        _game.Play.Step();
        Assert.Equal(string.Format(ConfirmSheet.PadHintFormat, ConfirmScreens.LeaveGameConfirm, ConfirmScreens.LeaveGameStay), keys.Text);
        Assert.Equal("〔A〕", Mark("Start"));
        Assert.Equal("〔Start〕", Mark("Settings"));
        Assert.Equal("", Mark("Wheel"));

        _game.Play.Seconds(0.3f);
        _game.Play.Key(Key.Escape);
        _game.Play.Step();
        Assert.Equal(string.Format(ConfirmSheet.HintFormat, ConfirmScreens.LeaveGameConfirm, ConfirmScreens.LeaveGameStay), keys.Text);
        Assert.Equal("1", Mark("Start"));
        Assert.Equal("Esc", Mark("Leave"));
    }

    [Fact]
    public void A_held_direction_repeats_and_the_ring_comes_back_where_it_was_when_a_dialog_over_its_page_closes()
    {
        var menu = Pages + "MainMenu/Bg/Body/Actions/";
        _game.Loop.Input.Pad(PadButtons.Down, System.Numerics.Vector2.Zero);
        _game.Play.Step();
        Assert.Equal(menu + "Start", Framed);
        _game.Play.Seconds(FocusRing.RepeatDelay - 0.05f);
        Assert.Equal(menu + "Start", Framed); // not yet
        _game.Play.Seconds(0.05f + FocusRing.RepeatEvery * 1.5f);
        _game.Loop.Input.Pad(PadButtons.None, System.Numerics.Vector2.Zero);
        _game.Play.Step();
        Assert.Equal(menu + "Achievements", Framed); // two repeats: 命运之轮, then 成就
        _game.Play.Seconds(1f);
        Assert.Equal(menu + "Achievements", Framed); // let go, it stays

        // Start opens the settings over the menu; Start again closes them and the ring is back.
        Pad(PadButtons.Start);
        Settle<GameSet>("Start to open the settings");
        Assert.Null(Ring.Focused);
        Pad(PadButtons.Start);
        _game.Play.WaitUntil(() => !_game.Page<GameSet>().IsShowing, "Start to close the settings");
        _game.Play.Step();
        Assert.Equal(menu + "Achievements", Framed);

        // A click puts it away, and it stays away.
        _game.Play.PressAt(new System.Numerics.Vector2(540f, 100f));
        Assert.Null(Ring.Focused);
    }
}
