namespace Fusheng.Platform;

/// <summary>One rewarded video for one game page, granting that page's bonus.</summary>
public sealed class RewardAdPage(IGetReward? getReward, string? rewardAdId, int adOrientation, string rewardName)
    : ICSJAdPage, ICSJRewardPage, ICSJAppDownCallback
{
    /// <summary>The video's orientation the network is asked for: the game is played upright.</summary>
    public const int Vertical = 0;

    /// <summary>A video laid on its side.</summary>
    public const int Horizontal = 1;

    public IGetReward? getReward = getReward;
    public string getRewardName = rewardName;
    public int adOrientation = adOrientation;

    public bool IsAdShowing { get; set; }

    public RewardVideoAd? RewardAd { get; set; }

    public string? RewardAdId { get; } = rewardAdId;

    public void ShowAd(ShowAdType showAdType)
    {
        if (showAdType is not (ShowAdType.Reward or ShowAdType.All)) return;
        if (!AdEdition.HasVideos)
        {
            // The store edition: the reward the video would have brought, at once.
            Log.Debug((getReward?.GetType().Name ?? "page") + " reward granted at once (an edition without videos)");
            getReward?.OnGetReward();
            getReward?.OnRewardAdClose();
            return;
        }

        if (RewardAd is not null)
        {
            BannerAdPage.Manager()?.ShowRewardAd(this);
            return;
        }

        Log.Debug(string.Format("{0} show reward ad is null, now start load", getReward?.GetType().Name ?? "page"));
        LoadAd();
    }

    public void LoadAd()
    {
        if (AdEdition.HasVideos) BannerAdPage.Manager()?.LoadRewardAd(this, adOrientation, getRewardName);
    }

    public void OnDisposeAd(bool loadNext)
    {
        BannerAdPage.Manager()?.DisposeRewardAd(this);
        if (loadNext) LoadAd();
    }

    public void OnGetReward() => getReward?.OnGetReward();

    public void OnRewardAdClose() => getReward?.OnRewardAdClose();

    public void OnAppDownSuccess() => Log.Debug("reward ad app down success");
}
