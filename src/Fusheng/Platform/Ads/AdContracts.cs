namespace Fusheng.Platform;

/// <summary>What a show request covers.</summary>
public enum ShowAdType
{
    Banner = 1,
    Reward = 2,
    All = 3,
}

public interface ICSJAdPage
{
    bool IsAdShowing { get; set; }

    void ShowAd(ShowAdType showAdType);

    void LoadAd();

    void OnDisposeAd(bool loadNext);
}

public interface ICSJBannerPage
{
    bool IsPageShowing { get; set; }

    ExpressAd? BannerAd { get; set; }

    string? BannerAdId { get; }

    void OnApplicationPause();
}

public interface ICSJRewardPage
{
    RewardVideoAd? RewardAd { get; set; }

    string? RewardAdId { get; }

    void OnGetReward();

    void OnRewardAdClose();
}

public interface ICSJAppDownCallback
{
    void OnAppDownSuccess();
}

/// <summary>The game page that grants a rewarded video's bonus.</summary>
public interface IGetReward
{
    void OnGetReward();

    void OnRewardAdClose();
}

/// <summary>A record nothing reads: the network is set up with its own configuration record.</summary>
public sealed record CSJConfiguration(bool CanUseWifiState = true, string MacAddress = "");
