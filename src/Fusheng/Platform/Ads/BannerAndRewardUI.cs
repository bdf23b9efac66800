namespace Fusheng.Platform;

/// <summary>
/// The base of every advertisement page: shows its banner while it is up and plays its rewarded
/// video when the player presses the watch button. A page derives from it, returns its
/// <see cref="CsjBannerAndReward"/> and grants its bonus in <see cref="OnGetReward"/>.
/// </summary>
public abstract class BannerAndRewardUI : UIBase, IGetReward
{
    /// <summary>Layout value: the watch-the-video button (a page whose watch control is its own has none).</summary>
    [OptionalPart]
    public Button? _lookAdButton;

    private CsjBannerAndReward? _bannerAndReward;
    private bool _isGetReward;
    private bool _bannerWanted;

    public bool IsGetReward => _isGetReward;

    public CsjBannerAndReward? BannerAndReward => _bannerAndReward;

    protected override void Awake()
    {
        _bannerAndReward = GetCsjBannerAndReward();
        _lookAdButton?.OnClick.AddListener(() => ShowReward().Forget("the rewarded video"));
        base.Awake();
    }

    protected override void Show()
    {
        base.Show();
        _isGetReward = false;
        GameState.IsShowAd = true;
        if (_bannerAndReward is null) return;
        _bannerAndReward.BannerAd.IsPageShowing = true;
        if (_bannerAndReward.BannerAd.BannerAd is null)
        {
            // Opened before its banner has loaded (the page beneath asked for it a frame ago):
            // the banner shows as soon as it comes, rather than not at all.
            _bannerWanted = true;
            return;
        }

        _bannerAndReward.ShowAd(ShowAdType.Banner);
    }

    protected override void Update()
    {
        if (!_bannerWanted) return;
        if (!IsShowing || _bannerAndReward is null)
        {
            _bannerWanted = false;
            return;
        }

        if (_bannerAndReward.BannerAd.BannerAd is null) return;
        _bannerWanted = false;
        _bannerAndReward.ShowAd(ShowAdType.Banner);
    }

    protected override void Close()
    {
        base.Close();
        _bannerWanted = false;
        GameState.IsShowAd = false;
        if (_bannerAndReward is null) return;
        _bannerAndReward.BannerAd.IsPageShowing = false;
        _bannerAndReward.DisposeBannerAd();
    }

    /// <summary>The watch button: the page goes, then the video plays (or starts loading when none is loaded).</summary>
    public async Task ShowReward()
    {
        await OnHide();
        _bannerAndReward?.ShowAd(ShowAdType.Reward);
    }

    /// <summary>A video can be played now (one has loaded).</summary>
    public bool IsRewardReady => !AdEdition.HasVideos || _bannerAndReward?.RewardAd.RewardAd is not null;

    /// <summary>
    /// The watch control of a page that must not go away empty-handed: plays the video when one
    /// has loaded; otherwise says so, asks for one and leaves the page as it is, so the player
    /// can still take the plain choice or press again. False when nothing was played.
    /// </summary>
    public bool WatchWhenReady()
    {
        if (!IsRewardReady)
        {
            TipQueue.ShowTipAction(NotReadyTip);
            _bannerAndReward?.RewardAd.LoadAd();
            return false;
        }

        ShowReward().Forget("the rewarded video of " + Name);
        return true;
    }

    /// <summary>The tip when a watch control is pressed before a video has loaded.</summary>
    public const string NotReadyTip = "小憩还没备好，请稍候再试";

    public void LoadAllAd() => _bannerAndReward?.LoadAd();

    /// <summary>Forgets a reward granted earlier, as a new show does.</summary>
    protected void ClearGetReward() => _isGetReward = false;

    public void DisposeAllAdd() => _bannerAndReward?.DisposeAd(false);

    public virtual void OnGetReward()
    {
        Log.Debug("watch ad count : " + (UserPrefsManager.InstanceOrNull?.PlayerData?.WatchAdCount ?? 0));
        _isGetReward = true;
    }

    public virtual void OnRewardAdClose()
    {
        if (UserPrefsManager.InstanceOrNull?.PlayerData is { } data) data.WatchAdCount += 1;
        PlayerManager.InstanceOrNull?.Player?.CheckAdIsAchievement();
    }

    /// <summary>Called once, in the creation step: the page's ads with slot ids from <see cref="SDKManager"/>.</summary>
    protected abstract CsjBannerAndReward? GetCsjBannerAndReward();
}
