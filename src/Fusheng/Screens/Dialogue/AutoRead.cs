namespace Fusheng.Screens;

/// <summary>
/// The card that unlocks auto-advance for the rest of this life: a rewarded video, and nothing
/// granted but the reward flag that <see cref="AutoNext.StartAutoRead"/> reads. Every life needs
/// its own video: the dialogue view clears the flag when a life begins.
/// </summary>
public sealed class AutoRead : BannerAndRewardUI, ICloseOnEscape
{
    public const string RewardName = "three exp";
    public const string UnlockedTip = "本世已可自动播放";

    /// <summary>Layout value: the toggle that closes this page.</summary>
    public CloseAutoReadAd? _close;

    /// <summary>Layout value: the journal's bar, whose auto-advance starts once the video has paid for it.</summary>
    public AutoNext? _autoNext;

    /// <summary>What the card offers: {0} the seconds between two weeks, as the player chose them.</summary>
    public const string LineFormat = "看一段小憩，本世余下的日子便自己翻过，每 {0} 秒一周。";

    /// <summary>The line in the edition without videos.</summary>
    public const string NoVideoLineFormat = "本世余下的日子便自己翻过，每 {0} 秒一周。";

    /// <summary>Layout value: the card's line.</summary>
    public Label? _line;

    protected override void Show()
    {
        base.Show();
        if (_line is not null) _line.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, AdEdition.Text(LineFormat, NoVideoLineFormat), ReadingPrefs.IntervalText(ReadingPrefs.Interval));
    }

    protected override void Register() => UIManager.Instance.Register(this);

    protected override CsjBannerAndReward? GetCsjBannerAndReward() =>
        SDKManager.InstanceOrNull is { } sdk ? new CsjBannerAndReward(this, sdk.GamingBanner, sdk.GamingReward, RewardAdPage.Vertical, RewardName) : null;

    /// <summary>A new life: its auto-advance is not yet paid for.</summary>
    public void InitGetReward() => ClearGetReward();

    public override void OnRewardAdClose()
    {
        base.OnRewardAdClose();
        if (IsGetReward) TipQueue.ShowTipAction(UnlockedTip);
        _close?.Trigger().Forget("closing the auto-advance card");
        // What the player watched the video for begins at once, without another press.
        if (IsGetReward) _autoNext?.StartAutoRead();
    }

    public bool CloseOnEscape()
    {
        if (_close is null) return false;
        _close.Trigger().Forget("closing the auto-advance card");
        return true;
    }
}
