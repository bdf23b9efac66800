using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Platform;
using Fusheng.Screens;
using Fusheng.Testing;

namespace Fusheng.Tests.Screens;

/// <summary>
/// The key lines of the settings, the achievements, the rewarded card, the talent cards, the points
/// and the fate wheel: each names the keys of the device used last, and the keys it names do what
/// it says.
/// </summary>
public sealed class KeyLineTests : IDisposable
{
    private const string Pages = "GameCanvas/Pages/";
    private const string Menu = Pages + "MainMenu/Bg/Body/Actions/";
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly GameStage _game;

    public KeyLineTests()
    {
        Log.ConsoleEnabled = false;
        _game = new GameStage(ads: true).Start();
    }

    public void Dispose() => _game.Dispose();

    private SceneDriver Play => _game.Play;

    private void Pad(PadButtons button)
    {
        _game.Loop.Input.Pad(button, System.Numerics.Vector2.Zero);
        Play.Step();
        _game.Loop.Input.Pad(PadButtons.None, System.Numerics.Vector2.Zero);
        Play.Step();
    }

    private void Settle<T>(string what) where T : UIBase
    {
        var page = _game.Page<T>();
        Play.WaitUntil(() => page.IsShowing && !page.IsGrowing && !page.IsHiding && page.CanvasGroup.Alpha >= 1f, what, maxFrames: 240);
        Play.Seconds(0.1f);
    }

    [Fact]
    public void The_settings_and_the_achievements_name_their_keys_for_the_keyboard_and_the_pad()
    {
        // The settings: the line under 返回, the pad's words once the pad moved the ring; B closes them.
        Play.Press(Menu + "Settings");
        Settle<GameSet>("the settings");
        var keys = Play.Get<Label>(Pages + "GameSet/Bg/Dialog/Keys");
        Assert.Equal(SettingsScreens.KeysLine, keys.Text);
        Pad(PadButtons.Down);
        Assert.Equal(SettingsScreens.PadKeysLine, keys.Text);
        Pad(PadButtons.B);
        Play.WaitUntil(() => !_game.Page<GameSet>().IsShowing, "B to close the settings");

        // The achievements: Right takes the next view, as the keyboard's line says, and Esc goes back.
        Play.Press(Menu + "Achievements");
        Settle<AchievementShow>("the achievements");
        keys = Play.Get<Label>(Pages + "AchievementShow/Bg/Body/Keys");
        Assert.Equal(AchievementShow.KeysLine, keys.Text);
        Play.Key(Key.Right);
        Assert.Equal(AchievementFilter.Won, _game.Page<AchievementShow>().Filter);
        Pad(PadButtons.RightShoulder);
        Assert.Equal(AchievementShow.PadKeysLine, keys.Text);
        Play.Key(Key.Escape);
        Assert.Equal(AchievementShow.KeysLine, keys.Text);
        Settle<MainMenu>("the menu again");
    }

    [Fact]
    public void The_rewarded_card_names_Esc_as_its_skip_then_as_its_close_and_Esc_does_that()
    {
        Play.Press(Menu + "Wheel");
        Settle<FateWheel>("the fate wheel");
        Play.Key(Key.V);
        Settle<ResetAttribute>("the refund offer");
        Play.Press(Pages + "ResetAttribute/Bg/Dialog/Actions/Watch");
        var network = (DesktopAdNetwork)CSJSdkManager.Instance.Network;
        Play.WaitUntil(() => network.CardNode is not null, "the rewarded card");
        var keys = network.CardNode!.Find("Card/Keys/Text")!.GetComponent<Label>()!;
        Assert.Equal(DesktopAdNetwork.CardSkipKeys, keys.Text);
        Pad(PadButtons.Down); // the ring is not the card's, but the pad is now the device in hand
        Assert.Equal(DesktopAdNetwork.CardSkipPadKeys, keys.Text);

        Play.WaitUntil(() => keys.Text == DesktopAdNetwork.CardClosePadKeys, "the video to be watched", maxFrames: 60 * 60);
        Play.Key(Key.Escape); // Esc closes it, as the line said
        Assert.Null(network.CardNode);
    }
    /// <summary>Turns the first three cards and chooses them by their keys, then Enter goes on, as the cards' line says.</summary>
    private void ChooseThreeByKeys(TalentSelect talents)
    {
        for (var i = 0; i < 3; i++)
        {
            var card = talents.Cards[i];
            Play.Key(Key.D1 + i);
            Play.WaitUntil(() => card is { IsActive: false, CardState: CardState.Back }, $"card {i + 1} to turn");
            Play.Key(Key.D1 + i);
        }

        Assert.Equal(3, talents.ChooseCount);
        Play.Key(Key.Enter);
    }

    private static void Fits(Label line)
    {
        var box = line.Node.Size;
        Assert.True(line.PreferredWidth <= box.X + 0.5f, $"\"{line.Text}\" ({line.PreferredWidth:0} units) breaks a line of its own in its {box.X:0}");
        Assert.True(line.MeasureHeight(box.X) <= box.Y + 0.5f, $"\"{line.Text}\" is taller than its {box.Y:0} units");
    }

    [Theory]
    [InlineData("TalentSelect")]
    [InlineData("GameAttributeChange")]
    [InlineData("FateWheel")]
    public void The_cards_the_points_and_the_wheel_name_their_keys_for_the_keyboard_and_the_pad(string name)
    {
        UIBase page;
        string keyboard, pad;
        Action key;
        Func<bool> done;
        var profile = UserPrefsManager.Instance.PlayerData!;
        switch (name)
        {
            case "TalentSelect":
                Play.Press(Menu + "Start");
                Settle<TalentSelect>("the talent cards");
                var talents = _game.Page<TalentSelect>();
                (page, keyboard, pad) = (talents, TalentSelect.KeysLine, TalentSelect.PadKeysLine);
                key = () => Play.Key(Key.D2); // a card's key turns it
                done = () => talents.Cards[1].CardState == CardState.Back;
                break;
            case "GameAttributeChange":
                Play.Press(Menu + "Start");
                Settle<TalentSelect>("the talent cards");
                ChooseThreeByKeys(_game.Page<TalentSelect>());
                Settle<GameAttributeChange>("the points");
                var player = PlayerManager.Instance.Player!;
                Assert.True(player.AvailableAttributeCount > 0);
                (page, keyboard, pad) = (_game.Page<GameAttributeChange>(), GameAttributeChange.KeysLine, GameAttributeChange.PadKeysLine);
                key = () => Play.Key(Key.R); // R spreads them all
                done = () => player.AvailableAttributeCount == 0;
                break;
            default:
                profile.AvailableAgnPtValue = 1;
                Play.Press(Menu + "Wheel");
                Settle<FateWheel>("the fate wheel");
                (page, keyboard, pad) = (_game.Page<FateWheel>(), FateWheel.KeysLine, FateWheel.PadKeysLine);
                key = () => Play.Key(Key.Right); // Right spends a point on the row chosen (the first)
                done = () => profile.AvailableAgnPtValue == 0;
                break;
        }

        var keys = Play.Get<Label>(Pages + name + "/Bg/Body/Keys");
        Assert.Equal(keyboard, keys.Text);
        Assert.False(done());
        key();
        Play.WaitUntil(done, "the key to do what the line says", maxFrames: 120);

        // The pad's words once the pad moved the ring, in the room the line is laid out in, the
        // buttons under it still clear of the notices' place at the foot; B goes back to the menu as the line says.
        var actions = Play.Find(Pages + name + "/Bg/Body/Actions");
        var foot = Canvas.ReferenceSize.Y - Theme.Default.BannerFoot;
        Fits(keys);
        Assert.True(actions.GetWorldRect().Bottom <= foot + 0.5f, $"{name}'s buttons end at {actions.GetWorldRect().Bottom:0}, past the foot's place at {foot:0}");
        Pad(PadButtons.Down);
        Assert.Equal(pad, keys.Text);
        Play.Step();
        Fits(keys);
        Assert.True(actions.GetWorldRect().Bottom <= foot + 0.5f, $"{name}'s buttons end at {actions.GetWorldRect().Bottom:0}, past the foot's place at {foot:0}");
        Pad(PadButtons.B);
        Play.WaitUntil(() => !page.IsShowing, "B to leave " + name);
        Settle<MainMenu>("the menu again");
    }
}
