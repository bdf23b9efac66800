using System.Collections;

namespace Fusheng.Platform;

/// <summary>
/// The facade over the channel SDK: creates the channel once the content update has ended, runs
/// its anti-addiction check for the main menu and reports the answer back, and holds the
/// advertising slot table the ad pages read their slot ids from.
/// </summary>
public sealed class SDKManager : MonoSingle<SDKManager>
{
    public const string TalentSelectBannerKey = "SDK_AD_ID_001";

    private IFangChenMiCallBack? fangChenMiCallBack;
    private ILoginStateCallBack? loginStateCallBack;
    private AppAdidConfig appAdidConfig = new();
    private bool _adDataLoaded;

    public SDKChannel? Channel { get; set; }

    /// <summary>The ad manager, when one is set (the ad pages reach <see cref="CSJSdkManager"/> directly).</summary>
    public CSJSdkManager? AD { get; private set; }

    /// <summary>The HYKB SDK the channel talks to: the desktop stand-in unless a test or a port sets another.</summary>
    public IHykbBridge HykbBridge { get; set; } = new DesktopHykbSdk();

    public ITapTapBridge TapTapBridge { get; set; } = new DesktopTapTapSdk();

    public bool IsAdDataLoaded => _adDataLoaded;

    public string? TalentSelectBanner => GetSdkAdId("SDK_AD_ID_001");
    public string? TalentSelectReward => GetSdkAdId("SDK_AD_ID_002");
    public string? MoreAttributeBanner => GetSdkAdId("SDK_AD_ID_003");
    public string? MoreAttributeReward => GetSdkAdId("SDK_AD_ID_004");
    public string? GamingBanner => GetSdkAdId("SDK_AD_ID_005");
    public string? GamingReward => GetSdkAdId("SDK_AD_ID_006");
    public string? CloseAccountBanner => GetSdkAdId("SDK_AD_ID_007");
    public string? CloseAccountReward => GetSdkAdId("SDK_AD_ID_008");
    public string? FadeWheelBanner => GetSdkAdId("SDK_AD_ID_009");
    public string? FadeWheelReward => GetSdkAdId("SDK_AD_ID_010");
    public string? LevelUpBanner => GetSdkAdId("SDK_AD_ID_011");
    public string? LevelUpReward => GetSdkAdId("SDK_AD_ID_012");
    public string? SettingBanner => GetSdkAdId("SDK_AD_ID_013");

    protected override void Awake()
    {
        base.Awake();
        StartRoutine(LoadAdData());
        FrameWorkEvent.CheckUpdateEnd += InitSdk;
    }

    protected override void OnDestroy() => FrameWorkEvent.CheckUpdateEnd -= InitSdk;

    public void InitSdk()
    {
        if (!IsAlive) return;
        Channel = ApplicationConst.SdkChannelType == SDKChannelType.Taptap
            ? new TapTapSdk(TapTapBridge)
            : new HykbSdk(HykbBridge);
        // The HYKB channel has nothing to set up; the TapTap one sets up its store and kit here.
        Channel.OnInit();
        FrameWorkEvent.AfterSdkInit?.Invoke();
    }

    /// <summary>Reads the slot table from the package's "addata" bundle; a missing or damaged table is logged and leaves it empty.</summary>
    public IEnumerator LoadAdData()
    {
        if (_adDataLoaded) yield break;
        var path = Path.Combine(Engine.AppPaths.PackageContentPath, "addata");
        ContentBundle bundle;
        try
        {
            bundle = ContentBundle.Open(path);
        }
        catch (ContentBundleException e)
        {
            Log.Error("ad slot table cannot be loaded, no ad will show: " + e.Message);
            _adDataLoaded = true;
            yield break;
        }

        Log.Debug("load ad from local file start");
        var request = bundle.LoadTextAsync(GameConst.AppSdkAdId);
        while (!request.IsDone) yield return null;
        bundle.Unload();
        if (_adDataLoaded) yield break; // read already by a page that could not wait
        Apply(request.Text, request.Error);
    }

    /// <summary>The slot id of <paramref name="adid"/> for the build's channel; null (logged) when the table lacks it.</summary>
    public string? GetSdkAdId(string adid)
    {
        if (!_adDataLoaded) LoadAdDataNow();
        if (appAdidConfig.ChannelAdIds.TryGetValue(ApplicationConst.SdkChannelType, out var slots) && slots.TryGetValue(adid, out var id))
        {
            return id;
        }

        Log.Error($"ad slot {adid} of channel {ApplicationConst.SdkChannelType} is not in {GameConst.AppSdkAdId}; that ad does not show");
        return null;
    }

    public void RegisterFcmCallBack(IFangChenMiCallBack callBack) => fangChenMiCallBack = callBack;

    public void RegisterLoginCallBack(ILoginStateCallBack callBack) => loginStateCallBack = callBack;

    public void CheckFangChenMi()
    {
        Log.Debug(string.Format("{0} start check anti", ApplicationConst.SdkChannelType));
        if (Channel is null)
        {
            // The update page raises the end of the update before the menu shows, so this is a wiring fault.
            Log.Error("anti-addiction check asked before the channel SDK was created");
            return;
        }

        Channel.OnFangChenMiCheck();
    }

    /// <summary>Runs the check and answers through the two actions (on the main thread): the one call a menu needs.</summary>
    public void CheckFangChenMi(Action onPass, Action? onRefused = null)
    {
        RegisterFcmCallBack(new FangChenMiActions(onPass, onRefused));
        CheckFangChenMi();
    }

    private sealed class FangChenMiActions(Action onPass, Action? onRefused) : IFangChenMiCallBack
    {
        public void OnFangChenMiPass() => onPass();

        public void OnFangChenMiNotPass() => onRefused?.Invoke();
    }

    public void PassFangChenMi()
    {
        Log.Debug("fcm is pass, start game");
        fangChenMiCallBack?.OnFangChenMiPass();
    }

    public void NotPassFangChenMi() => fangChenMiCallBack?.OnFangChenMiNotPass();

    public void LoginSuccess()
    {
        Log.Debug("channel login success");
        loginStateCallBack?.OnLogin();
    }

    public void HadLogged()
    {
        Log.Debug("channel had logged");
        loginStateCallBack?.OnLogged();
    }

    // A page asked for a slot before the routine finished: read the small table at once.
    private void LoadAdDataNow()
    {
        var path = Path.Combine(Engine.AppPaths.PackageContentPath, "addata");
        try
        {
            using var bundle = ContentBundle.Open(path);
            Apply(bundle.LoadText(GameConst.AppSdkAdId), null);
        }
        catch (ContentBundleException e)
        {
            Apply(null, e.Message);
        }
    }

    private void Apply(string? text, string? error)
    {
        _adDataLoaded = true;
        if (text is null)
        {
            Log.Error("ad slot table cannot be loaded, no ad will show: " + error);
            return;
        }

        try
        {
            appAdidConfig = AppAdidConfig.Parse(text);
        }
        catch (FormatException e)
        {
            Log.Error($"ad slot table {GameConst.AppSdkAdId} is unreadable, no ad will show: {e.Message}");
        }
    }
}
