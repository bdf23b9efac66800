using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Platform;
using Fusheng.Screens;
using Fusheng.Testing;

namespace Fusheng.Tests.Screens;

/// <summary>
/// The key lines of the settings, the achievements and the rewarded card: each names the keys of
/// the device used last, and the keys it names do what it says.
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
}
