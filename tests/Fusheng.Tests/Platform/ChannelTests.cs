/*
 * Tests the two store channels' anti-addiction checks and the lookup of ad slot ids. A test puts a
 * desktop SDK with a chosen answer code behind SDKManager, calls InitSdk, registers a Menu as the
 * callback and asks for the check. The answer comes from the SDK's own thread, so the test steps
 * the loop through PlatformStage.Await until it has arrived. Menu records what it was told and
 * whether that happened inside a frame on the main thread; WatchedHykb records which thread the
 * Hykb answer came from.
 */
using Fusheng.Engine;
using Fusheng.Platform;
using Fusheng.Shell;

namespace Fusheng.Tests.Platform;

public class ChannelTests : IDisposable
{
    private readonly PlatformStage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>The main menu's side: counts the answers and where they ran.</summary>
    private sealed class Menu(GameLoop loop, Func<bool>? passFlag = null) : IFangChenMiCallBack
    {
        public int Passes;
        public int Refusals;
        /// <summary>
        /// Starts true and is and-ed with each answer, so one answer in the wrong place sticks. It
        /// also stays true when no answer comes, so it means something only beside the counts.
        /// </summary>
        public bool OnMainThread = true;
        /// <summary>
        /// Stays null until a pass arrives, then holds what passFlag returned at that moment.
        /// </summary>
        public bool? FlagWhenTold;

        public void OnFangChenMiPass()
        {
            Passes++;
            // Being on the main thread is not enough: an answer given there between frames,
            // outside a loop step, counts as wrong too.
            OnMainThread &= loop.IsMainThread && loop.IsStepping;
            FlagWhenTold = passFlag?.Invoke();
        }

        public void OnFangChenMiNotPass()
        {
            Refusals++;
            OnMainThread &= loop.IsMainThread && loop.IsStepping;
        }
    }

    /// <summary>The desktop SDK, noting the thread its answer comes from.</summary>
    private sealed class WatchedHykb(DesktopHykbSdk inner) : IHykbBridge
    {
        /// <summary>
        /// Null until the SDK answers.
        /// </summary>
        public int? AnswerThread;

        /// <summary>
        /// Written on the SDK's thread and polled by the test's. Being volatile and set last, it
        /// guarantees that a reader who sees true also sees AnswerThread.
        /// </summary>
        private volatile bool _handedOver;

        /// <summary>Whether the game's listener has taken the answer (logged it and posted it to the loop).</summary>
        public bool HandedOver => _handedOver;

        public object? LaunchActivity => inner.LaunchActivity;

        /// <summary>
        /// The one call that is not merely passed on: the game's listener is wrapped so that the
        /// answer can be observed on its way through.
        /// </summary>
        public void initSDK(DesktopActivity activity, UnionFcmParam param, IUnionFcmListener listener) =>
            inner.initSDK(activity, param, new Listener(this, listener));

        public void setDebug(bool debug) => inner.setDebug(debug);

        public void releaseSDK() => inner.releaseSDK();

        public void exit() => inner.exit();

        private sealed class Listener(WatchedHykb owner, IUnionFcmListener target) : IUnionFcmListener
        {
            public void onFcm(int code, string msg)
            {
                owner.AnswerThread = Environment.CurrentManagedThreadId;
                target.onFcm(code, msg);
                // Set after the game's listener returns; set earlier, the test could run its
                // frames before the answer was posted to the loop.
                owner._handedOver = true;
            }
        }
    }

    /// <summary>
    /// Code 100 lets the player in, 2005 ends the game, with or without a launch activity, and 1002
    /// leaves nothing but its log line.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(2005, true)]
    [InlineData(2005, false)]
    [InlineData(1002, true)]
    public void The_hykb_answer_comes_from_another_thread_and_acts_on_the_main_one(int code, bool launchActivity)
    {
        var desktop = new DesktopHykbSdk { Code = code, Delay = TimeSpan.Zero, HasLaunchActivity = launchActivity };
        var watched = new WatchedHykb(desktop);
        // The bridge goes in before InitSdk, which hands it the listener; without the wrapper in
        // place HandedOver would never turn true.
        _stage.Sdk.HykbBridge = watched;
        var menu = new Menu(_stage.Loop);
        _stage.Loop.Step(1f / 60f);
        _stage.Sdk.InitSdk();
        _stage.Sdk.RegisterFcmCallBack(menu);

        _stage.Sdk.CheckFangChenMi();
        // The answer is logged on the SDK's thread and then posted: wait for the post, not the line,
        // or the frames below may run before it arrives.
        _stage.Await(() => watched.HandedOver, "the SDK's answer");
        // Runs frames so that the posted answer reaches the menu or the quit handling.
        _stage.Loop.Run(3);

        Assert.IsType<HykbSdk>(_stage.Sdk.Channel);
        // The test's own thread steps the loop, so a different id shows that the answer began
        // elsewhere.
        Assert.NotEqual(Environment.CurrentManagedThreadId, watched.AnswerThread);
        Assert.True(_stage.Logged($"code = {code},msg = {DesktopHykbSdk.MessageOf(code)}"));
        Assert.True(_stage.Logged("Hykb start check anti"));
        Assert.False(desktop.Debug); // a release build
        Assert.Equal(ApplicationConst.HykbClientId, desktop.Param!.GameId);
        var quits = _stage.Count("application quit requested");
        switch (code)
        {
            case 100:
                Assert.Equal(1, menu.Passes);
                Assert.True(menu.OnMainThread);
                Assert.True(_stage.Logged("fcm is pass, start game"));
                Assert.Equal(0, quits);
                break;
            case 2005:
                Assert.Equal(0, menu.Passes);
                Assert.True(_stage.Activity.GetActivity().IsFinishing);
                Assert.Equal(1, desktop.ExitCalls);
                // Single also fails if the launcher line was logged twice or not at all.
                Assert.Equal(launchActivity ? "launchobject 不为空" : "launchobject 为空", _stage.Log.Texts.Single(t => t.StartsWith("launchobject", StringComparison.Ordinal)));
                Assert.Equal(launchActivity ? 2 : 1, quits); // the finished activity closes the window; a live launcher is asked to quit too
                break;
            default:
                Assert.Equal((0, 0), (menu.Passes, menu.Refusals)); // only the log line: the menu stays locked
                Assert.False(_stage.Logged("exit app"));
                Assert.Equal(0, quits);
                break;
        }
    }

    [Theory]
    [InlineData(500)]
    [InlineData(1030)]
    public void The_taptap_kit_passes_on_500_and_refuses_anything_else(int code)
    {
        // The channel is chosen before InitSdk, which creates the matching SDK object, here a
        // TapTapSdk.
        ApplicationConst.UseSettings(ApplicationConst.Settings with { Channel = SDKChannelType.Taptap, StoreServiceHost = "https://store.example.invalid" });
        var kit = new DesktopTapTapSdk { Code = code, Delay = TimeSpan.Zero };
        _stage.Sdk.TapTapBridge = kit;
        _stage.Loop.Step(1f / 60f);
        _stage.Sdk.InitSdk();
        var tap = Assert.IsType<TapTapSdk>(_stage.Sdk.Channel);
        // The flag is read inside the callback, which is how the test learns the order of telling
        // the menu and setting FcmIsPass.
        var menu = new Menu(_stage.Loop, () => tap.FcmIsPass);
        _stage.Sdk.RegisterFcmCallBack(menu);

        tap.OnFangChenMiCheck(); // nobody logged in: refused without asking the kit
        Assert.Equal(1, menu.Refusals);
        // The refusal above came straight from the test's call, outside a loop step, so it turned
        // this false. It is reset to judge the kit's answer alone.
        menu.OnMainThread = true;

        tap.SetUser(new TapUserProfile("open-1", "侠客"), "token");
        _stage.Sdk.CheckFangChenMi();
        // Waits for a total of 2, since the refusal without a user already counts as 1.
        _stage.Await(() => menu.Passes + menu.Refusals == 2, "the kit's answer");

        Assert.Equal("https://store.example.invalid", kit.Config!.ServerUrl);
        Assert.True(menu.OnMainThread);
        if (code == 500)
        {
            Assert.Equal(1, menu.Passes);
            Assert.False(menu.FlagWhenTold); // the menu hears first, then the flag is set
            Assert.True(tap.FcmIsPass);
            Assert.Equal(1, kit.EnterGameCalls);
        }
        else
        {
            // One refusal for the missing user and one from the kit.
            Assert.Equal(2, menu.Refusals);
            Assert.False(tap.FcmIsPass);
        }
    }

    /// <summary>
    /// The ids are available without InitSdk or a single frame. An unknown key gives null and a log
    /// line naming both key and channel.
    /// </summary>
    [Fact]
    public void Slot_ids_come_from_the_table_for_the_builds_channel_and_a_missing_one_is_logged()
    {
        Assert.Equal("9100000001", _stage.Sdk.TalentSelectBanner);
        Assert.Equal("9100000013", _stage.Sdk.SettingBanner);
        Assert.Null(_stage.Sdk.GetSdkAdId("SDK_AD_ID_999"));
        Assert.True(_stage.Logged("ad slot SDK_AD_ID_999 of channel Hykb is not in App_ad_id"));
    }
}
