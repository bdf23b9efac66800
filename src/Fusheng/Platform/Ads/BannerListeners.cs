/*
 * Carries the ad network's banner callbacks to the page that owns the banner. A successful load
 * stores the ad on the page, a finished render marks it as showing or destroys it if the page has
 * closed, and a not-interested choice destroys it and clears the page. Every callback body goes
 * through a MainThreadHandoff, so page state changes on the main thread of the loop that was
 * current when the listener was built.
 */
namespace Fusheng.Platform;

/// <summary>The load result of a banner.</summary>
public sealed class BannerExpressAdListener(ICSJBannerPage csjBanner, int type) : IBannerExpressAdListener
{
    /// <summary>
    /// The loop is captured when the listener is constructed. If there is none at that moment,
    /// callbacks run directly on whichever thread the network calls from.
    /// </summary>
    private readonly MainThreadHandoff _main = new();

    public int type = type;
    public ICSJBannerPage csjBanner = csjBanner;

    public void OnExpressAdLoad(IReadOnlyList<ExpressAd> ads) => _main.Run(() =>
    {
        // A null or empty list, or a type other than 1, leaves the page's BannerAd as it was. Only
        // the first ad is kept, in line with the AdCount of 1 that LoadBannerAd asks for.
        if (ads is { Count: > 0 } && type == 1)
        {
            Log.Debug(string.Format("{0} load banner ad success, can show", csjBanner.GetType().Name));
            csjBanner.BannerAd = ads[0];
        }
    });

    public void OnError(int code, string message) => _main.Run(() =>
        Log.Error(string.Format("{0} on load banner ExpressAd Error: {1}", code, message)));
}

/// <summary>The events of a banner on screen.</summary>
public sealed class BannerAdInteractionListener(ICSJBannerPage csjBanner, int type) : IExpressAdInteractionListener
{
    private readonly MainThreadHandoff _main = new();

    public int type = type;
    public ICSJBannerPage csjBanner = csjBanner;

    public void OnAdViewRenderSucc(ExpressAd ad, float width, float height) => _main.Run(() =>
    {
        if (!csjBanner.IsPageShowing)
        {
            // The page closed while the banner rendered: it never shows.
            csjBanner.BannerAd = ad;
            // Destroys whatever the page holds in BannerAd, which is why this ad is stored there
            // first. The desktop network checks the ad's IsDestroyed right after this callback and
            // then skips OnAdShow.
            CSJSdkManager.InstanceOrNull?.DisposeBannerAd(csjBanner);
            Log.Debug("anchor page is close, destroy later ad");
            return;
        }

        if (csjBanner is ICSJAdPage page) page.IsAdShowing = true;
        Log.Debug("express OnAdViewRenderSucc,type:" + type);
    });

    public void OnAdShow(ExpressAd ad) => _main.Run(() => Log.Debug("express OnAdShow,type:" + type));

    public void OnAdClicked(ExpressAd ad) => _main.Run(() => Log.Debug("express OnAdClicked,type:" + type));

    public void OnAdViewRenderError(ExpressAd ad, int code, string message) => _main.Run(() => Log.Error("express OnAdViewRenderError,type:" + type));

    public void OnAdClose(ExpressAd ad) => _main.Run(() =>
    {
        if (csjBanner is ICSJAdPage page) page.IsAdShowing = false;
        Log.Debug("express OnAdClose,type:" + type);
    });

    public void onAdRemoved(ExpressAd ad) => _main.Run(() =>
    {
        if (csjBanner is ICSJAdPage page) page.IsAdShowing = false;
        Log.Debug("express onAdRemoved,type:" + type);
    });
}

/// <summary>The player's not-interested menu on a banner.</summary>
public sealed class ExpressAdDislikeCallback(ICSJBannerPage csjBanner, int type) : IDislikeInteractionCallback
{
    private readonly MainThreadHandoff _main = new();

    public int type = type;
    public ICSJBannerPage csjBanner = csjBanner;

    public void OnShow() => _main.Run(() => Log.Debug("express dislike OnShow"));

    public void OnCancel() => _main.Run(() => Log.Debug("express dislike OnCancel"));

    public void OnSelected(int index, string option, bool enforce) => _main.Run(() =>
    {
        Log.Debug("express dislike OnSelected:" + option);
        if (type == 1 && csjBanner.BannerAd is { } ad)
        {
            // The ad is destroyed before the page lets go of it, as the page's reference is the
            // only handle used here. Clearing it afterwards makes a later DisposeBannerAd return
            // at once.
            CSJSdkManager.InstanceOrNull?.Network.DestroyExpressAd(ad);
            csjBanner.BannerAd = null;
            if (csjBanner is ICSJAdPage page) page.IsAdShowing = false;
        }
    });
}
