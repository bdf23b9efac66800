/*
 * Runs the TapTap anti-addiction check and reports its outcome to SDKManager. OnInit must come
 * first, since it registers the callbacks that later carry the kit's answer, and SetUser must have
 * supplied a user and token before OnFangChenMiCheck. The check returns without a result; the code
 * arrives later, on any thread, and is posted to the game loop, where OnAntiResult decides.
 */
using System.Text.Json;

namespace Fusheng.Platform;

/// <summary>The TapTap channel: the store SDK with its login and anti-addiction kit, through <see cref="ITapTapBridge"/>.</summary>
public sealed class TapTapSdk : SDKChannel
{
    public const int CodePass = 500;

    private readonly ITapTapBridge _bridge;
    private readonly GameLoop _loop;

    /// <summary>The logged-in store user; none until a login fills it.</summary>
    public TapUserProfile? UserProfile;

    public bool FcmIsPass;
    /// <summary>
    /// These options are copied into the kit's setup by InitFCMAnti; a later change has no effect
    /// until that runs again.
    /// </summary>
    public bool useTimeLimit = true;
    public bool usePaymentLimit = true;
    public bool showSwitchAccount;

    internal string? _accessToken;

    public TapTapSdk(ITapTapBridge bridge)
    {
        _bridge = bridge ?? throw new ArgumentNullException(nameof(bridge));
        // Captured at construction because the kit's callbacks may arrive on a thread that is not
        // the loop's own.
        _loop = GameLoop.Current ?? throw new InvalidOperationException("The TapTap channel is created on the game's main thread.");
    }

    /// <summary>Sets the logged-in user (the store login's result).</summary>
    public void SetUser(TapUserProfile profile, string accessToken)
    {
        UserProfile = profile;
        _accessToken = accessToken;
        IsLogin = true;
    }

    public override void OnInit()
    {
        // A failure ends here, so SDKManager.InitSdk still raises AfterSdkInit. The steps after
        // the failing one are skipped; without the kit's setup, DesktopTapTapSdk throws when a
        // check starts.
        try
        {
            _bridge.InitStore(new TapConfig(ApplicationConst.ClientId, ApplicationConst.ClientToken, ApplicationConst.Settings.StoreServiceHost, RegionChina: true));
            _bridge.InitLogin(ApplicationConst.ClientId);
            InitFCMAnti();
        }
        catch (Exception e)
        {
            Log.Error("taptap sdk init failed: " + e.Message);
        }
    }

    public void InitFCMAnti()
    {
        _bridge.InitAntiAddiction(ApplicationConst.ClientId, new AntiAddictionOptions(useTimeLimit, usePaymentLimit, showSwitchAccount),
            code => _loop.Post(() => OnAntiResult(code)),
            _ => _loop.Post(OnLoginFail));
    }

    public override void OnFangChenMiCheck()
    {
        if (UserProfile is null || _accessToken is null)
        {
            // The kit checks a logged-in store user; without one there is nobody to check.
            Log.Error("taptap anti-addiction check needs a logged-in user; not passed");
            SDKManager.InstanceOrNull?.NotPassFangChenMi();
            return;
        }

        // For the token "abc" the kit receives {"access_token":"abc"}; the anonymous member's name
        // becomes the JSON key.
        _bridge.StartAntiAddiction(useTapLogin: true, UserProfile.openid, JsonSerializer.Serialize(new { access_token = _accessToken }));
    }

    public override void OnLogout() => _bridge.Logout();

    public override void OnLogin()
    {
    }

    public Task OnGetLoginState() => Task.CompletedTask;

    public override void OnLoginFail()
    {
    }

    public override void OnApplicationQuit()
    {
    }

    /// <summary>
    /// Code 500 enters the game and then unlocks the menu through SDKManager; any other, such as
    /// 1030, is reported as not passed.
    /// </summary>
    private void OnAntiResult(int code)
    {
        if (code == CodePass)
        {
            _bridge.EnterGame();
            SDKManager.InstanceOrNull?.PassFangChenMi();
            FcmIsPass = true;
            return;
        }

        SDKManager.InstanceOrNull?.NotPassFangChenMi();
    }
}
