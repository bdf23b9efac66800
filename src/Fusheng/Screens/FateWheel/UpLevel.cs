using System.Collections;
using System.Globalization;

namespace Fusheng.Screens;

/// <summary>
/// The level-up over the fate wheel: the next level and the points it brings, taken plainly or
/// three times over after a watched video. The step itself happens as the page goes (plain claim)
/// or as the video closes, once either way.
/// </summary>
public sealed class UpLevel : BannerAndRewardUI, ICloseOnEscape
{
    public const string RewardName = "three att point";
    public const string TripleTip = "已获取三倍奖励";
    public const string StepFormat = "LV.{0}  →  LV.{1}";
    public const string PointsFormat = "获得属性点 : {0}";

    /// <summary>Seconds before the plain claim shows.</summary>
    public const float NormalDelay = 0.5f;

    /// <summary>Layout values: the plain claim's node, the fate wheel beneath, the animation played on show.</summary>
    public Node? _normalReward;
    public FateWheel? _fateWheel;
    public SkeletonAnimation? _vfx;

    /// <summary>Layout value: the glow that breathes around the sheet while it is open (the bar beneath holds still meanwhile).</summary>
    public SkeletonAnimation? _breath;

    /// <summary>Layout value: the sound of a level-up (the synthesized one when not set).</summary>
    [OptionalPart]
    public AudioClip? _sfx;

    public Label? _stepText;
    public Label? _pointsText;

    /// <summary>Layout value: the plain claim's toggle.</summary>
    public CloseUpLevel? _close;

    private bool _normalGet;
    private Routine? _showNormal;
    private readonly WaitForSeconds _normalWait = new(NormalDelay);

    public bool IsNormalShown => _normalReward is { ActiveSelf: true };

    protected override void Register() => UIManager.Instance.Register(this);

    protected override CsjBannerAndReward? GetCsjBannerAndReward() =>
        SDKManager.InstanceOrNull is { } sdk ? new CsjBannerAndReward(this, sdk.LevelUpBanner, sdk.LevelUpReward, RewardAdPage.Vertical, RewardName) : null;

    protected override void Show()
    {
        _normalReward?.SetActive(false);
        if (_sfx is not null) AudioManager.PlaySFXAudioEvent?.Invoke(AudioType.UISFX, _sfx);
        else AudioManager.Play(UISound.LevelUp);
        if (_vfx is not null && _vfx.HasAnimation("animation")) _vfx.AnimationState.AddAnimation(0, "animation", false, 0f);
        if (_breath is not null && _breath.HasAnimation("animation")) _breath.AnimationState.SetAnimation(0, "animation", true);
        _fateWheel?.HoldBreath(true);
        _normalGet = false;
        FillLines();
        ShowNormal();
        base.Show();
    }

    public void ShowNormal()
    {
        StopRoutine(_showNormal);
        _showNormal = StartRoutine(NormalLater());
    }

    /// <summary>The plain claim was chosen (its toggle says so before it closes the page).</summary>
    public void NormalGetReward() => _normalGet = true;

    protected override void Close()
    {
        StopRoutine(_showNormal);
        _showNormal = null;
        if (_normalGet)
        {
            _normalGet = false;
            Grant(LevelStep(0));
        }

        _fateWheel?.HoldBreath(false);
        base.Close();
    }

    public override void OnRewardAdClose()
    {
        var points = LevelStep(1);
        if (IsGetReward)
        {
            Grant((int)Math.Min(points * 3L, int.MaxValue));
            TipQueue.ShowTipAction(TripleTip);
        }
        else
        {
            Grant(points);
        }

        _normalGet = false;
        base.OnRewardAdClose();
        BannerAndReward?.LoadAd();
    }

    public bool CloseOnEscape()
    {
        if (!IsNormalShown || _close is null || !IsShowing) return false;
        _close.Trigger().Forget("the plain level-up claim");
        return true;
    }

    protected override void Update()
    {
        base.Update();
        // V takes the video, as the watch control does (Enter, which opened this sheet, does not).
        if (IsShowing && PageKeys.Down(this, Key.V)) WatchForTriple();
    }

    /// <summary>The watch control: the page goes and the video plays, once one has loaded.</summary>
    public void WatchForTriple()
    {
        if (IsShowing && !IsHiding) WatchWhenReady();
    }

    /// <summary>
    /// One level step on the profile: when the experience reaches the cost of the current level,
    /// the cost is paid, the level rises by one and the level left gives its points; otherwise
    /// (and at the top level) <paramref name="pointsWhenShort"/>.
    /// </summary>
    public static int LevelStep(PlayerData profile, GameTables tables, int pointsWhenShort) =>
        LevelRules.TryLevelUp(profile, tables) ?? pointsWhenShort;

    private int LevelStep(int pointsWhenShort) =>
        UserPrefsManager.InstanceOrNull?.PlayerData is { } profile ? LevelStep(profile, LoadAllData.Instance.Tables, pointsWhenShort) : 0;

    private void Grant(int points)
    {
        if (UserPrefsManager.InstanceOrNull is not { PlayerData: { } profile } prefs) return;
        profile.AvailableAgnPtValue = Saturating.Add(profile.AvailableAgnPtValue, points);
        PlayerEvent.Instance.RemainingAttributeCountChange(profile.AvailableAgnPtValue);
        // Saved at once: a level earned is not left to the fate wheel's close.
        prefs.SavePlayerData(true);
        _fateWheel?.RefreshAfterUpdateLevel(profile);
    }

    private void FillLines()
    {
        if (UserPrefsManager.InstanceOrNull?.PlayerData is not { } profile) return;
        var tables = LoadAllData.Instance.Tables;
        var level = profile.GetLevel();
        var points = LevelRules.PointsOfLevel(profile, tables);
        if (_stepText is not null) _stepText.Text = string.Format(CultureInfo.InvariantCulture, StepFormat, level, level + 1);
        if (_pointsText is not null) _pointsText.Text = string.Format(CultureInfo.InvariantCulture, PointsFormat, points);
    }

    private IEnumerator NormalLater()
    {
        yield return _normalWait;
        _normalReward?.SetActive(true);
    }
}
