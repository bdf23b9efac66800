using System.Collections;

namespace Fusheng.Platform;

/// <summary>
/// One-call ads for screens that need no advertisement page of their own: a rewarded video for a
/// bonus, and a banner shown and hidden with a page. Pages that follow the watch-button pattern
/// derive from <see cref="BannerAndRewardUI"/> instead.
/// </summary>
public static class Ads
{
    /// <summary>How long a video may take to load before the offer is given up (nothing granted).</summary>
    public const float LoadWaitSeconds = 5f;

    /// <summary>
    /// Loads (when needed) and plays a rewarded video: <paramref name="onReward"/> runs for each
    /// watched run (a play-again grants again), <paramref name="onClosed"/> once when the video
    /// closes, or when no video could be had (<c>false</c> then). With no slot id or no ad manager,
    /// nothing plays and <paramref name="onClosed"/> hears <c>false</c> at once.
    /// </summary>
    public static RewardAdPage ShowRewardedVideo(string? rewardSlotId, string rewardName, Action onReward, Action<bool>? onClosed = null)
    {
        var callbacks = new RewardCallbacks(onReward, onClosed);
        var page = new RewardAdPage(callbacks, rewardSlotId, 0, rewardName);
        if (!AdEdition.HasVideos)
        {
            page.ShowAd(ShowAdType.Reward); // granted at once
            return page;
        }

        var manager = CSJSdkManager.InstanceOrNull;
        if (manager is null || string.IsNullOrEmpty(rewardSlotId))
        {
            Log.Error("rewarded video not shown: " + (manager is null ? "no ad manager in the scene" : "no slot id"));
            onClosed?.Invoke(false);
            return page;
        }

        page.LoadAd();
        manager.StartRoutine(PlayWhenLoaded(page, callbacks));
        return page;
    }

    /// <summary>Loads and shows a banner for <paramref name="anchor"/>; hide it with <see cref="HideBanner"/>.</summary>
    public static BannerAdPage ShowBanner(UIBase? anchor, string? bannerSlotId)
    {
        var banner = new BannerAdPage(bannerSlotId, anchor) { IsPageShowing = true };
        if (!AdEdition.HasVideos) return banner;
        var manager = CSJSdkManager.InstanceOrNull;
        if (manager is null || string.IsNullOrEmpty(bannerSlotId))
        {
            Log.Error("banner not shown: " + (manager is null ? "no ad manager in the scene" : "no slot id"));
            return banner;
        }

        banner.LoadAd();
        manager.StartRoutine(ShowWhenLoaded(banner));
        return banner;
    }

    /// <summary>Takes the banner away (a banner still rendering is destroyed when it arrives).</summary>
    public static void HideBanner(BannerAdPage? banner)
    {
        if (banner is null) return;
        banner.IsPageShowing = false;
        banner.OnDisposeAd(false);
    }

    private static IEnumerator PlayWhenLoaded(RewardAdPage page, RewardCallbacks callbacks)
    {
        var waited = 0f;
        while (page.RewardAd is null && waited < LoadWaitSeconds)
        {
            yield return null;
            waited += Time.DeltaTime;
        }

        if (page.RewardAd is null)
        {
            Log.Error("rewarded video not shown: none could be loaded");
            callbacks.NoVideo();
            yield break;
        }

        page.ShowAd(ShowAdType.Reward);
    }

    private static IEnumerator ShowWhenLoaded(BannerAdPage banner)
    {
        var waited = 0f;
        while (banner.BannerAd is null && waited < LoadWaitSeconds && banner.IsPageShowing)
        {
            yield return null;
            waited += Time.DeltaTime;
        }

        if (banner.BannerAd is not null && banner.IsPageShowing) banner.ShowAd(ShowAdType.Banner);
    }

    private sealed class RewardCallbacks(Action onReward, Action<bool>? onClosed) : IGetReward
    {
        private bool _closed;

        public void OnGetReward() => onReward();

        public void OnRewardAdClose()
        {
            if (_closed) return;
            _closed = true;
            // The watch counts for the profile as on every advertisement page.
            if (UserPrefsManager.InstanceOrNull?.PlayerData is { } data) data.WatchAdCount += 1;
            PlayerManager.InstanceOrNull?.Player?.CheckAdIsAchievement();
            onClosed?.Invoke(true);
        }

        public void NoVideo()
        {
            if (_closed) return;
            _closed = true;
            onClosed?.Invoke(false);
        }
    }
}
