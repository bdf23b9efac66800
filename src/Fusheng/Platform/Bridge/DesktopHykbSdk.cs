namespace Fusheng.Platform;

/// <summary>
/// The desktop stand-in of the HYKB anti-addiction SDK: a short notice, then the answer the
/// "HykbCheckCode" setting names (100 pass, 2005 exit, others refuse), sent from a thread of its
/// own as the real SDK does. Nothing leaves the machine.
/// </summary>
public sealed class DesktopHykbSdk : IHykbBridge
{
    public const string Notice = "好游快爆 · 防沉迷验证中……";

    private static readonly object LaunchToken = new();

    /// <summary>The code to answer; null reads the setting at each check.</summary>
    public int? Code { get; set; }

    /// <summary>How long the stand-in "thinks" before it answers.</summary>
    public TimeSpan Delay { get; set; } = TimeSpan.FromSeconds(0.8);

    /// <summary>Whether the SDK's launch activity is still there (the two branches of an exit).</summary>
    public bool HasLaunchActivity { get; set; } = true;

    public bool Debug { get; private set; }

    public int ExitCalls { get; private set; }

    public int ReleaseCalls { get; private set; }

    public UnionFcmParam? Param { get; private set; }

    public object? LaunchActivity => HasLaunchActivity ? LaunchToken : null;

    public void initSDK(DesktopActivity activity, UnionFcmParam param, IUnionFcmListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Param = param;
        MainActivity.InstanceOrNull?.ShowToast(Notice);
        var code = Code ?? ApplicationConst.Settings.HykbCheckCode;
        // The real SDK answers from its own thread; so does the stand-in.
        StandInAnswer.Later("hykb-sdk stand-in", Delay, () => listener.onFcm(code, MessageOf(code)));
    }

    public void setDebug(bool debug) => Debug = debug;

    public void releaseSDK() => ReleaseCalls++;

    public void exit() => ExitCalls++;

    public static string MessageOf(int code) => code switch
    {
        100 => "验证通过，祝游戏愉快",
        2005 => "已达今日可玩时长，请退出游戏",
        _ => "实名认证未完成",
    };
}
