namespace Fusheng.Platform;

/// <summary>An advertisement page kept for a question before a video; nothing shows it.</summary>
public sealed class AdQuestionTip : BannerAndRewardUI
{
    protected override void Register() => UIManager.Instance.Register(this);

    protected override CsjBannerAndReward? GetCsjBannerAndReward() => null;

    public void ShowPlayAdQuestion()
    {
    }
}
