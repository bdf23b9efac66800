/*
 * Gives HykbSdk and TapTapSdk a common base, so SDKManager can create either one and drive it
 * through the same calls.
 */
namespace Fusheng.Platform;

/// <summary>A distribution channel's SDK.</summary>
public abstract class SDKChannel : ISDK
{
    public bool IsLogin { get; set; }

    public bool IsFcmPass { get; set; }

    public abstract void OnInit();

    public abstract void OnFangChenMiCheck();

    public abstract void OnApplicationQuit();

    public abstract void OnLogin();

    public abstract void OnLoginFail();

    public abstract void OnLogout();
}
