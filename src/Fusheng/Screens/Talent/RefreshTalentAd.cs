/*
 * Ties a rewarded video to the talent hand: the reward callback calls ResetAll on the talent page,
 * and the close callback loads again.
 */
namespace Fusheng.Screens;

/// <summary>The offer to re-deal the hand after a rewarded video.</summary>
public sealed class RefreshTalentAd : BannerAndRewardUI, ICloseOnEscape
{
    /// <summary>Layout value: the talent page whose hand is re-dealt.</summary>
    public TalentSelect? _talentSelect;

    protected override void Register() => UIManager.Instance.Register(this);

    protected override CsjBannerAndReward? GetCsjBannerAndReward()
    {
        var sdk = SDKManager.InstanceOrNull;
        // With no SDK manager the object is still built, with null for both placements.
        return new CsjBannerAndReward(this, sdk?.TalentSelectBanner, sdk?.TalentSelectReward, RewardAdPage.Vertical, "reset talent");
    }

    public override void OnGetReward()
    {
        base.OnGetReward();
        (_talentSelect ?? UIManager.Instance.Get<TalentSelect>()).ResetAll();
    }

    public override void OnRewardAdClose()
    {
        base.OnRewardAdClose();
        BannerAndReward?.LoadAd();
    }

    public bool CloseOnEscape()
    {
        // False while hidden or already hiding, so a repeated Esc starts no second OnHide.
        if (!IsShowing || IsHiding) return false;
        OnHide().Forget("closing the re-deal offer");
        return true;
    }
}
