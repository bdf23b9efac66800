/*
 * Defines the contract between the game and an advertising network: the slot a load asks with, the
 * loaded ads, the listeners that report back, and the network interface. The game passes an AdSlot
 * and a listener to a load, receives an ExpressAd or RewardVideoAd through that listener, and
 * hands the same object back to show it. Both ad types keep their slot, so what was asked for,
 * such as the reward, can still be read when the ad plays.
 */
namespace Fusheng.Platform;

/// <summary>The ad network's set-up record.</summary>
public sealed record AdNetworkConfig(string AppId, string AppName, bool Debug, bool CanUseWifiState);

/// <summary>What a load asks the network for.</summary>
public sealed record AdSlot
{
    public string CodeId { get; init; } = string.Empty;
    public float ExpressWidth { get; init; }
    public float ExpressHeight { get; init; }
    public bool SupportDeepLink { get; init; } = true;
    public int ImageWidth { get; init; }
    public int ImageHeight { get; init; }
    public int AdCount { get; init; } = 1;
    public int Orientation { get; init; }
    public string RewardName { get; init; } = string.Empty;
    public int RewardAmount { get; init; } = 1;
    public string? UserId { get; init; }
    public string MediaExtra { get; init; } = string.Empty;
    public bool DownloadConfirm { get; init; }
}

/// <summary>A loaded express banner.</summary>
public sealed class ExpressAd(AdSlot slot)
{
    public AdSlot Slot { get; } = slot;

    /// <summary>The rotation time of a banner with several lines, in milliseconds.</summary>
    public int SlideIntervalTime { get; set; }

    /// <summary>
    /// Once DesktopAdNetwork sets this it is not reset. Its routines check it after each wait, and
    /// a destroyed ad is refused when shown again.
    /// </summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// True from the moment the strip is made visible until the ad is destroyed; a banner still
    /// waiting to render is not on screen.
    /// </summary>
    public bool IsOnScreen { get; internal set; }
}

/// <summary>A loaded rewarded video, with the listeners the game attaches.</summary>
public sealed class RewardVideoAd(AdSlot slot)
{
    public AdSlot Slot { get; } = slot;

    /// <summary>
    /// Hears the first run. Each setter replaces the earlier listener, so there is one at a time.
    /// </summary>
    public IRewardAdInteractionListener? InteractionListener { get; private set; }

    /// <summary>
    /// Hears the play-again run in place of InteractionListener. The card does not fall back to the
    /// other one, so a second run without this listener reports no reward.
    /// </summary>
    public IRewardAdInteractionListener? PlayAgainListener { get; private set; }

    public IAppDownloadListener? DownloadListener { get; private set; }

    /// <summary>How many runs of it have been played (a play-again counts).</summary>
    public int Plays { get; internal set; }

    public void SetRewardAdInteractionListener(IRewardAdInteractionListener listener) => InteractionListener = listener;

    public void SetRewardPlayAgainInteractionListener(IRewardAdInteractionListener listener) => PlayAgainListener = listener;

    public void SetDownloadListener(IAppDownloadListener listener) => DownloadListener = listener;
}

/// <summary>
/// A load is answered by one of these: the desktop network sends a list holding one ad, or an error
/// code with its message.
/// </summary>
public interface IBannerExpressAdListener
{
    void OnExpressAdLoad(IReadOnlyList<ExpressAd> ads);

    void OnError(int code, string message);
}

/// <summary>
/// On the desktop OnAdViewRenderSucc comes first, and OnAdShow follows only if the ad was not
/// destroyed during that call.
/// </summary>
public interface IExpressAdInteractionListener
{
    void OnAdClicked(ExpressAd ad);

    void OnAdShow(ExpressAd ad);

    void OnAdViewRenderError(ExpressAd ad, int code, string message);

    void OnAdViewRenderSucc(ExpressAd ad, float width, float height);

    void OnAdClose(ExpressAd ad);

    void onAdRemoved(ExpressAd ad);
}

public interface IDislikeInteractionCallback
{
    void OnShow();

    void OnCancel();

    void OnSelected(int index, string option, bool enforce);
}

/// <summary>
/// On the desktop a successful load calls OnRewardVideoAdLoad and then the OnRewardVideoCached that
/// takes the ad, both in the same frame.
/// </summary>
public interface IRewardVideoAdListener
{
    void OnError(int code, string message);

    void OnRewardVideoAdLoad(RewardVideoAd ad);

    void OnExpressRewardVideoAdLoad(RewardVideoAd ad);

    void OnRewardVideoCached();

    void OnRewardVideoCached(RewardVideoAd ad);
}

/// <summary>
/// A run watched to its end gives OnAdShow, OnVideoComplete, OnRewardVerify; a skipped one gives
/// OnAdShow, OnVideoSkip. OnAdClose comes when the card is closed. The reward hangs on
/// OnRewardVerify and its flag, not on the close.
/// </summary>
public interface IRewardAdInteractionListener
{
    void OnAdShow();

    void OnAdVideoBarClick();

    void OnAdClose();

    void OnVideoSkip();

    void OnVideoComplete();

    void OnVideoError();

    void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName);
}

public interface IAppDownloadListener
{
    void OnIdle();

    void OnDownloadActive(long totalBytes, long currBytes, string fileName, string appName);

    void OnDownloadPaused(long totalBytes, long currBytes, string fileName, string appName);

    void OnDownloadFailed(long totalBytes, long currBytes, string fileName, string appName);

    void OnDownloadFinished(long totalBytes, string fileName, string appName);

    void OnInstalled(string fileName, string appName);
}

/// <summary>
/// The advertising network as the game calls it. The desktop build's network is
/// <see cref="DesktopAdNetwork"/>: ours, offline, drawn in the window.
/// </summary>
public interface IAdNetwork
{
    /// <summary>
    /// The callback may run before Init returns, as it does on the desktop, so whatever it touches
    /// must be ready beforehand.
    /// </summary>
    void Init(AdNetworkConfig config, Action<bool, string> callback);

    void RequestPermissionIfNecessary();

    void LoadBannerExpressAd(AdSlot slot, IBannerExpressAdListener listener);

    void ShowExpressBannerAd(DesktopActivity activity, ExpressAd ad, IExpressAdInteractionListener listener, IDislikeInteractionCallback dislike);

    void DestroyExpressAd(ExpressAd ad);

    void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener);

    void ShowRewardVideoAd(DesktopActivity activity, RewardVideoAd ad);
}
