/*
 * Ties a banner and a rewarded video to a dialog whose reward acts on a fate wheel set from
 * outside; closing the video loads the next one.
 */
namespace Fusheng.Screens;

/// <summary>The fate wheel's offer: a rewarded video refunds every starting attribute's points.</summary>
public sealed class ResetAttribute : BannerAndRewardUI, ICloseOnEscape
{
    /// <summary>Layout value: the fate wheel whose rows show the refund.</summary>
    public AttributeChange? _fateWheel;

    protected override void Register() => UIManager.Instance.Register(this);

    protected override CsjBannerAndReward? GetCsjBannerAndReward()
    {
        // Without an SDK manager both ad arguments are null, yet the object is still created.
        var sdk = SDKManager.InstanceOrNull;
        return new CsjBannerAndReward(this, sdk?.FadeWheelBanner, sdk?.FadeWheelReward, RewardAdPage.Vertical, "reset att");
    }

    public override void OnGetReward()
    {
        base.OnGetReward();
        // Checked only when the reward arrives, after the base handling has run; an unset wheel
        // means a logged error and no refund.
        if (_fateWheel is null)
        {
            Log.Error("the refund offer has no fate wheel to refund");
            return;
        }

        _fateWheel.RefundStartingAttributes();
    }

    public override void OnRewardAdClose()
    {
        base.OnRewardAdClose();
        BannerAndReward?.LoadAd();
    }

    public bool CloseOnEscape()
    {
        if (!IsShowing || IsHiding) return false;
        // The hide is not awaited: true means it was started, not finished.
        OnHide().Forget("closing the refund offer");
        return true;
    }
}
