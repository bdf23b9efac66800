/*
 * Turns the ad network's callbacks for a rewarded video into calls on the page that asked for it.
 * The load listener comes first: it attaches the first-run, play-again and download listeners to
 * the loaded ad, then gives the ad to the page. During playback a verify becomes the page's
 * OnGetReward and a first-run close its OnRewardAdClose, while the other events only write log
 * lines. Load and playback work goes through each listener's own MainThreadHandoff; download
 * events log directly on the calling thread.
 */
namespace Fusheng.Platform;

/// <summary>The load result of a rewarded video.</summary>
public sealed class RewardVideoAdListener(ICSJRewardPage rewardPage) : IRewardVideoAdListener
{
    private readonly MainThreadHandoff _main = new();

    public ICSJRewardPage _rewardPage = rewardPage;

    public void OnRewardVideoAdLoad(RewardVideoAd ad) => _main.Run(() =>
    {
        Log.Debug("OnRewardVideoAdLoad success");
        // The listeners go on before the page receives the ad, because RewardAdPage.ShowAd takes a
        // non-null RewardAd as ready to show.
        ad.SetRewardAdInteractionListener(new RewardAdInteractionListener(_rewardPage));
        ad.SetRewardPlayAgainInteractionListener(new RewardAgainAdInteractionListener(_rewardPage));
        // A page that does not implement ICSJAppDownCallback yields null here, which the listener
        // accepts; RewardAdPage does implement it.
        ad.SetDownloadListener(new AppDownloadListener(_rewardPage as ICSJAppDownCallback));
        _rewardPage.RewardAd = ad;
    });

    /// <summary>
    /// Leaves the page's RewardAd as it was, so if that is still null the next ShowAd starts
    /// another load.
    /// </summary>
    public void OnError(int code, string message) => _main.Run(() => Log.Error("_rewardPage OnRewardError: " + message));

    public void OnRewardVideoCached(RewardVideoAd ad) => _main.Run(() => Log.Debug("OnRewardVideoCached RewardVideoAd ad"));

    public void OnRewardVideoCached()
    {
    }

    public void OnExpressRewardVideoAdLoad(RewardVideoAd ad)
    {
    }
}

/// <summary>The events of a rewarded video's first run.</summary>
public class RewardAdInteractionListener(ICSJRewardPage rewardPage) : IRewardAdInteractionListener
{
    private readonly MainThreadHandoff _main = new();

    public ICSJRewardPage _rewardPage = rewardPage;

    /// <summary>Put before every log line ("again " for the play-again run).</summary>
    protected virtual string Prefix => string.Empty;

    public void OnAdShow() => _main.Run(() => Log.Debug(Prefix + "rewardVideoAd show"));

    public void OnAdVideoBarClick() => _main.Run(() => Log.Debug(Prefix + "rewardVideoAd bar click"));

    public virtual void OnAdClose() => _main.Run(() =>
    {
        Log.Debug("rewardVideoAd close");
        _rewardPage.OnRewardAdClose();
    });

    public void OnVideoSkip() => _main.Run(() => Log.Debug(Prefix + "rewardVideoAd skip"));

    public void OnVideoComplete() => _main.Run(() => Log.Debug(Prefix + "rewardVideoAd complete"));

    public void OnVideoError() => _main.Run(() => Log.Error(Prefix + "rewardVideoAd error"));

    // Granted whatever the flag says: the network has counted the video as watched.
    public void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName) => _main.Run(() =>
    {
        Log.Debug(Prefix + "rewardVideoAd verify:" + (rewardVerify ? "True" : "False") + " amount:" + rewardAmount + " name:" + rewardName);
        // Independent of the close event: the page hears of the reward and of the close through
        // two separate calls.
        _rewardPage.OnGetReward();
    });
}

/// <summary>The events of the play-again run: the same lines with "again ", and a close that does nothing.</summary>
public sealed class RewardAgainAdInteractionListener(ICSJRewardPage rewardPage) : RewardAdInteractionListener(rewardPage)
{
    protected override string Prefix => "again ";

    /// <summary>
    /// Left empty so that closing the replay does not run the page's OnRewardAdClose; the inherited
    /// OnRewardVerify still reaches OnGetReward.
    /// </summary>
    public override void OnAdClose()
    {
    }
}

/// <summary>The progress of an app download started from an ad: log lines only.</summary>
public sealed class AppDownloadListener(ICSJAppDownCallback? callback) : IAppDownloadListener
{
    public ICSJAppDownCallback? _callback = callback;

    public void OnIdle()
    {
    }

    public void OnDownloadActive(long totalBytes, long currBytes, string fileName, string appName) => Log.Debug("下载中，点击下载区域暂停");

    public void OnDownloadPaused(long totalBytes, long currBytes, string fileName, string appName) => Log.Debug("下载暂停，点击下载区域继续");

    public void OnDownloadFailed(long totalBytes, long currBytes, string fileName, string appName) => Log.Error("下载失败，点击下载区域重新下载");

    public void OnDownloadFinished(long totalBytes, string fileName, string appName) => Log.Debug("下载完成");

    public void OnInstalled(string fileName, string appName) => Log.Debug("安装完成，点击下载区域打开");
}
