namespace Fusheng.Platform;

/// <summary>One banner for one game page: loaded, shown while the page is up, destroyed when it closes.</summary>
public sealed class BannerAdPage(string? bannerAdId, UIBase? anchorUI) : ICSJAdPage, ICSJBannerPage, ICSJAppDownCallback
{
    public bool IsAdShowing { get; set; }

    public bool IsPageShowing { get; set; }

    public ExpressAd? BannerAd { get; set; }

    public string? BannerAdId { get; } = bannerAdId;

    public UIBase? anchorUI = anchorUI;

    public void ShowAd(ShowAdType showAdType)
    {
        if (showAdType is not (ShowAdType.Banner or ShowAdType.All) || !AdEdition.HasVideos) return;
        Log.Debug((anchorUI?.Name ?? "page") + " show banner ad");
        Manager()?.ShowExpressBannerAd(this);
    }

    /// <summary>Loads the banner; the store edition has none.</summary>
    public void LoadAd()
    {
        if (AdEdition.HasVideos) Manager()?.LoadBannerAd(this);
    }

    public void OnDisposeAd(bool loadNext)
    {
        Manager()?.DisposeBannerAd(this);
        if (loadNext) LoadAd();
    }

    public void OnApplicationPause() => OnDisposeAd(true);

    public void OnAppDownSuccess() => Log.Debug("banner ad app down success");

    // Without an ad manager in the scene there is simply no ad; the page works on.
    internal static CSJSdkManager? Manager()
    {
        var manager = CSJSdkManager.InstanceOrNull;
        if (manager is null) Log.Error("no ad manager in the scene; no ad is shown");
        return manager;
    }
}
