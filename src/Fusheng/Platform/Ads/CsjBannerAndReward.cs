/*
 * Pairs a banner page with a rewarded video page for one screen and passes each load, show and
 * dispose to both, banner first.
 */
namespace Fusheng.Platform;

/// <summary>The banner and the rewarded video of one advertisement page.</summary>
public sealed class CsjBannerAndReward
{
    private readonly BannerAdPage bannerAd;
    private readonly RewardAdPage rewardAd;

    public CsjBannerAndReward(UIBase getReward, string? bannerAdId, string? rewardAdId, int adOrientation, string rewardName)
    {
        bannerAd = new BannerAdPage(bannerAdId, getReward);
        // A screen that does not implement IGetReward is passed on as null rather than causing an
        // exception here.
        rewardAd = new RewardAdPage(getReward as IGetReward, rewardAdId, adOrientation, rewardName);
    }

    public BannerAdPage BannerAd => bannerAd;

    public RewardAdPage RewardAd => rewardAd;

    public void LoadAd()
    {
        bannerAd.LoadAd();
        rewardAd.LoadAd();
    }

    public void DisposeAd(bool loadNext)
    {
        bannerAd.OnDisposeAd(loadNext);
        rewardAd.OnDisposeAd(loadNext);
    }

    /// <summary>
    /// Replaces the banner alone: loadNext is passed as true and the rewarded video is not touched.
    /// </summary>
    public void DisposeBannerAd() => bannerAd.OnDisposeAd(true);

    public void ShowAd(ShowAdType showAdType)
    {
        bannerAd.ShowAd(showAdType);
        rewardAd.ShowAd(showAdType);
    }
}
