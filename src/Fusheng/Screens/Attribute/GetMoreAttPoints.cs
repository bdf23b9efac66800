/*
 * Ties a banner and a rewarded video to one dialog: the reward callback credits the current
 * player, and the close callback loads the next video.
 */
namespace Fusheng.Screens;

/// <summary>The offer of five more points for a rewarded video.</summary>
public sealed class GetMoreAttPoints : BannerAndRewardUI, ICloseOnEscape
{
    protected override void Register() => UIManager.Instance.Register(this);

    protected override CsjBannerAndReward? GetCsjBannerAndReward()
    {
        var sdk = SDKManager.InstanceOrNull;
        return new CsjBannerAndReward(this, sdk?.MoreAttributeBanner, sdk?.MoreAttributeReward, RewardAdPage.Vertical, "five attpoints");
    }

    public override void OnGetReward()
    {
        base.OnGetReward();
        Log.Debug("add attribute after watch ad");
        // With no player manager or no player the call is skipped, so no points are added.
        PlayerManager.InstanceOrNull?.Player?.WatchAd();
    }

    public override void OnRewardAdClose()
    {
        base.OnRewardAdClose();
        BannerAndReward?.LoadAd();
    }

    public bool CloseOnEscape()
    {
        // A press that comes during the hide starts no second one.
        if (!IsShowing || IsHiding) return false;
        OnHide().Forget("closing the more-points offer");
        return true;
    }
}
