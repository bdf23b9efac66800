namespace Fusheng.Platform;

/// <summary>
/// The desktop stand-in of the TapTap store SDK: the kit's check shows a short notice and answers
/// the code the "TapTapCheckCode" setting names (500 pass, 1030 and others refuse) from a thread
/// of its own. Nothing leaves the machine.
/// </summary>
public sealed class DesktopTapTapSdk : ITapTapBridge
{
    public const string Notice = "TapTap · 防沉迷验证中……";

    private Action<int>? _onResult;

    public int? Code { get; set; }

    public TimeSpan Delay { get; set; } = TimeSpan.FromSeconds(0.8);

    public TapConfig? Config { get; private set; }

    public int EnterGameCalls { get; private set; }

    public int LogoutCalls { get; private set; }

    public void InitStore(TapConfig config) => Config = config;

    public void InitLogin(string clientId)
    {
    }

    public void InitAntiAddiction(string gameId, AntiAddictionOptions options, Action<int> onResult, Action<string> onError) => _onResult = onResult;

    public void StartAntiAddiction(bool useTapLogin, string userId, string accessTokenJson)
    {
        var onResult = _onResult ?? throw new InvalidOperationException("the anti-addiction kit is not set up (InitAntiAddiction)");
        MainActivity.InstanceOrNull?.ShowToast(Notice);
        var code = Code ?? ApplicationConst.Settings.TapTapCheckCode;
        StandInAnswer.Later("taptap-sdk stand-in", Delay, () => onResult(code));
    }

    public void EnterGame() => EnterGameCalls++;

    public void Logout() => LogoutCalls++;
}
