namespace Fusheng.Platform;

/// <summary>The HYKB channel: its anti-addiction SDK, reached through <see cref="IHykbBridge"/>.</summary>
public sealed class HykbSdk : SDKChannel
{
    public const int CodePass = 100;
    public const int CodeExit = 2005;

    private readonly IHykbBridge _bridge;
    private readonly GameLoop _loop;

    /// <summary>The SDK, kept once the check has started.</summary>
    public IHykbBridge? fcmSDKClass;

    public HykbSdk(IHykbBridge bridge)
    {
        _bridge = bridge ?? throw new ArgumentNullException(nameof(bridge));
        _loop = GameLoop.Current ?? throw new InvalidOperationException("The HYKB channel is created on the game's main thread.");
    }

    public override void OnInit()
    {
    }

    public override void OnFangChenMiCheck()
    {
        var settings = ApplicationConst.Settings;
        var param = new UnionFcmParam.Builder()
            .setGameId(ApplicationConst.HykbClientId)
            .setDefaultPassword(settings.HykbDefaultPassword)
            .setContact(settings.HykbContact)
            .setOrientation(1)
            .build();
        fcmSDKClass = _bridge;
        _bridge.initSDK(Activity(), param, new UnionFcmListenerProxy(this));
        _bridge.setDebug(!ApplicationConst.Release);
    }

    public override void OnApplicationQuit()
    {
        _bridge.exit();
        fcmSDKClass?.releaseSDK();
        Log.Debug("destroy : hykb sdk");
    }

    public override void OnLogin()
    {
    }

    public override void OnLoginFail()
    {
    }

    public override void OnLogout()
    {
    }

    private DesktopActivity Activity() => MainActivity.InstanceOrNull?.GetActivity() ?? new DesktopActivity(_loop);

    // On the game's main thread: what an answer of the SDK means for the game.
    private void Answer(int code)
    {
        switch (code)
        {
            case CodePass:
                SDKManager.InstanceOrNull?.PassFangChenMi();
                break;
            case CodeExit:
                Log.Debug("exit app");
                var launch = _bridge.LaunchActivity;
                Activity().Finish();
                _bridge.exit();
                if (launch is null)
                {
                    Log.Debug("launchobject 为空");
                    return;
                }

                Log.Debug("launchobject 不为空");
                Application.Quit();
                break;
            default:
                // Only the log line: the menu stays locked until the SDK answers again.
                break;
        }
    }

    /// <summary>Receives the SDK's answers (on the SDK's thread) and hands them to the main thread.</summary>
    public sealed class UnionFcmListenerProxy(HykbSdk owner) : IUnionFcmListener
    {
        public void onFcm(int code, string msg)
        {
            Log.Debug("code = " + code + ",msg = " + msg);
            owner._loop.Post(() => owner.Answer(code));
        }
    }
}
