/*
 * Stands between the ad pages and the ad network: it builds the slots, hands the network a
 * listener for each request, and keeps the chosen network and the activity. Start has to run
 * before the first banner load, because it initialises the network and works out the banner size
 * that goes into the slot. Loading and showing are separate steps: a load's answer reaches the
 * page through its listener, and a show uses whatever ad the page holds by then.
 */
using System.Numerics;

namespace Fusheng.Platform;

/// <summary>
/// Sets the ad network up and loads, shows and destroys the ads of the ad pages. The network is
/// the desktop stand-in unless one is set before the start step.
/// </summary>
public sealed class CSJSdkManager : MonoSingle<CSJSdkManager>
{
    private IAdNetwork? _adNative;
    private DesktopActivity? activity;

    public Vector2 _bannerAdSize;

    /// <summary>Layout value: rewarded videos ask for a confirmation before an app download.</summary>
    public bool showDownloadConfirmDialog;

    /// <summary>The network; set it before the start step to use another than the desktop stand-in.</summary>
    public IAdNetwork Network
    {
        // Created on first use and then kept, reusing a DesktopAdNetwork already on the node
        // before adding one. Start initialises only the network it finds here, so one set later
        // has not had Init called by this class.
        get => _adNative ??= Node.GetComponent<DesktopAdNetwork>() ?? Node.AddComponent<DesktopAdNetwork>();
        set => _adNative = value;
    }

    /// <summary>The network, asked for its permissions on each use.</summary>
    public IAdNetwork AdNative
    {
        get
        {
            var network = Network;
            network.RequestPermissionIfNecessary();
            return network;
        }
    }

    public bool IsInitialised { get; private set; }

    protected override void Start()
    {
        var config = new AdNetworkConfig(((int)ApplicationConst.SdkChannelType).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ApplicationConst.Settings.GameDisplayName, Debug: false, CanUseWifiState: true);
        // The desktop network calls callbackmethod before Init returns, but another network may
        // answer later, so IsInitialised is set only in the callback.
        Network.Init(config, callbackmethod);
        var width = Canvas.ReferenceSize.X;
        // The height is a tenth of the width: a reference width of 1080 gives 1080 / 600 * 60 =
        // 108.
        _bannerAdSize = new Vector2(width, width / 600f * 60f);
    }

    public void callbackmethod(bool success, string message)
    {
        IsInitialised = success;
        Log.Debug("csj sdk init " + (success ? "True" : "False") + "init info" + message);
    }

    public void LoadBannerAd(BannerAdPage bannerPage)
    {
        Log.Debug("bannerPage start load banner ad");
        if (string.IsNullOrEmpty(bannerPage.BannerAdId))
        {
            Log.Error("banner has no slot id (see the ad slot table); no banner is loaded");
            return;
        }

        var slot = new AdSlot
        {
            CodeId = bannerPage.BannerAdId,
            ExpressWidth = _bannerAdSize.X,
            ExpressHeight = _bannerAdSize.Y,
            SupportDeepLink = true,
            ImageWidth = (int)Canvas.ReferenceSize.X,
            ImageHeight = (int)Canvas.ReferenceSize.Y,
            AdCount = 1,
            Orientation = 1,
        };
        // Returns before any ad exists. The listener fills bannerPage.BannerAd when the answer
        // comes, and only type 1 makes it do so.
        AdNative.LoadBannerExpressAd(slot, new BannerExpressAdListener(bannerPage, 1));
    }

    public void ShowExpressBannerAd(BannerAdPage bannerPage)
    {
        // Also reached when the load has not answered yet or was refused, since both leave the
        // page without an ad.
        if (bannerPage.BannerAd is not { } ad)
        {
            Log.Error(Name + " banner ad is null, please load ad before show");
            return;
        }

        // In milliseconds: the desktop strip changes its line every 2 seconds.
        ad.SlideIntervalTime = 2000;
        Network.ShowExpressBannerAd(GetActivity(), ad, new BannerAdInteractionListener(bannerPage, 1), new ExpressAdDislikeCallback(bannerPage, 1));
    }

    public void DisposeBannerAd(ICSJBannerPage bannerPage)
    {
        // Makes a second dispose harmless; without an ad, the page's IsAdShowing is left alone
        // too.
        if (bannerPage.BannerAd is not { } ad) return;
        Network.DestroyExpressAd(ad);
        bannerPage.BannerAd = null;
        if (bannerPage is ICSJAdPage page) page.IsAdShowing = false;
    }

    public void LoadRewardAd(RewardAdPage rewardPage, int adOrientation, string rewardName)
    {
        if (rewardPage.RewardAd is not null)
        {
            Log.Debug("reward ad is loaded, destroy and load new one");
            // Cleared before the slot id is checked, so a page without an id also ends up with no
            // video, and ShowRewardAd does nothing until the new load has answered.
            rewardPage.RewardAd = null;
        }

        Log.Debug("start load new reward ad");
        if (string.IsNullOrEmpty(rewardPage.RewardAdId))
        {
            Log.Error("rewarded video has no slot id (see the ad slot table); no video is loaded");
            return;
        }

        var slot = new AdSlot
        {
            CodeId = rewardPage.RewardAdId,
            SupportDeepLink = true,
            ImageWidth = (int)Canvas.ReferenceSize.X,
            ImageHeight = (int)Canvas.ReferenceSize.Y,
            RewardName = rewardName,
            RewardAmount = 1,
            UserId = null,
            MediaExtra = "media_extra",
            Orientation = adOrientation,
            DownloadConfirm = showDownloadConfirmDialog,
        };
        AdNative.LoadRewardVideoAd(slot, new RewardVideoAdListener(rewardPage));
    }

    /// <summary>Plays the page's loaded video.</summary>
    public void ShowRewardAd(RewardAdPage rewardPage)
    {
        // Nothing is played, and no listener is told, while the page has no video.
        if (rewardPage.RewardAd is { } ad) Network.ShowRewardVideoAd(GetActivity(), ad);
    }

    public void DisposeRewardAd(RewardAdPage rewardPage)
    {
        // Only the page's reference is dropped, as IAdNetwork has no destroy call for videos. A
        // card already playing holds the ad itself and runs on.
        if (rewardPage.RewardAd is not null) rewardPage.RewardAd = null;
    }

    /// <summary>
    /// Resolved once and cached. If MainActivity gives no activity, one is built on the loop of
    /// this node's scene, or on the current loop when there is no scene.
    /// </summary>
    public DesktopActivity GetActivity() =>
        activity ??= MainActivity.InstanceOrNull?.GetActivity() ?? new DesktopActivity(Node.Scene?.Loop ?? GameLoop.Current!);
}
