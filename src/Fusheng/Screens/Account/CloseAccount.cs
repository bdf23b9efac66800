using System.Collections;
using System.Globalization;

namespace Fusheng.Screens;

/// <summary>
/// The end-of-life account, over the journal: the last line of the life, the experience it
/// earned (one point per event met), and two ways to take it: plainly, or three times over after
/// a rewarded video. The experience is granted once per life, whichever way is taken.
/// </summary>
/// <remarks>
/// The plain amount is already in the profile, saved, when the account opens (the save store
/// grants it as the life ends, so a kill on the account loses nothing): the plain claim adds
/// nothing more, the threefold one the other two thirds.
/// </remarks>
public sealed class CloseAccount : BannerAndRewardUI, ICloseOnEscape
{
    public const string RewardName = "three exp";

    /// <summary>Seconds before the plain claim shows.</summary>
    public const float NormalDelay = 0.5f;

    public const string ExperienceFormat = "获得经验值 : {0}";
    public const string TripleTipFormat = "获取经验 {0} x 3";

    public Label? _getExperienceValue;

    /// <summary>Layout value: the last line of the life.</summary>
    public Label? _endingLine;

    /// <summary>Layout value: the node of the plain claim, shown a moment after the page.</summary>
    public Node? _normal;

    public AutoNext? _autoNext;

    /// <summary>Layout values: what the life found that no earlier life had, the chart of the life, and the life as it was told.</summary>
    public Label? _news;
    public LifeChart? _chart;
    public LifeSoFar? _lifeSoFar;

    /// <summary>
    /// Layout values: the chart's height, and the least it gives up to: a long ending at a large
    /// text size would make the sheet taller than the room above the foot, and the chart is what
    /// can be shorter.
    /// </summary>
    public float _chartHeight;
    public float _chartLeast;

    /// <summary>Layout value: the room the sheet keeps free at the canvas's foot and top.</summary>
    public float _foot;
    public float _margin;

    private LifeStory? _story;

    /// <summary>The life the account is of, as its chart and picture read it.</summary>
    public LifeStory? Story => _story;

    public const string NewEndingNews = "新结局";
    public const string NewEventsFormat = "初见 {0} 件事";

    public ShowCloseAccount? _show;

    public CloseGameEndAccount? _close;

    private int _getExp;
    private bool _hidingForVideo;
    private bool _granted = true;
    private Routine? _showNormal;
    private readonly WaitForSeconds _normalWait = new(NormalDelay);

    /// <summary>The experience of the life that just ended.</summary>
    public int Experience => _getExp;

    /// <summary>This life's claim has been taken: the experience it chose is all in the profile.</summary>
    public bool IsGranted => _granted;

    protected override void Register()
    {
        UIManager.Instance.Register(this);
        EventSystemManager.Instance.Register<PlayerDeadEvent>(WhenPlayerDead);
    }

    protected override CsjBannerAndReward? GetCsjBannerAndReward() =>
        SDKManager.InstanceOrNull is { } sdk ? new CsjBannerAndReward(this, sdk.CloseAccountBanner, sdk.CloseAccountReward, RewardAdPage.Vertical, RewardName) : null;

    public void WhenPlayerDead(PlayerDeadEvent deadEvent)
    {
        // Only a life told in the journal ends in its account.
        if (!GameState.IsGaming) return;
        _getExp = deadEvent.Player.Events.Count;
        _granted = false;
        // The archive's row holds what the profile holds: the plain amount until a threefold claim.
        ArchiveManager.InstanceOrNull?.Recorder?.RecordExperience(LevelRules.LifeExperience(_getExp, tripled: false));
        if (_getExperienceValue is not null) _getExperienceValue.Text = string.Format(CultureInfo.InvariantCulture, ExperienceFormat, _getExp);
        if (_endingLine is not null)
        {
            var events = deadEvent.Player.Events;
            _endingLine.Text = events.Count > 0 && deadEvent.Player.Tables.FindEvent(events[^1]) is { } last ? last.Dialogue : string.Empty;
        }

        // The archive's record when it kept one (a resumed life included), else the life as the journal told it.
        _story = Discoveries.LastLife(deadEvent.Player.Tables)
            ?? (_lifeSoFar is not null ? LifeStory.FromLife(deadEvent.Player, _lifeSoFar) : null);
        if (_story is not null) _chart?.Show(_story.Series);
        ShowNews();
        _show?.Trigger().Forget("showing the account");
    }

    /// <summary>"新结局" when no earlier life ended so, "初见 n 件事" for the events no earlier life met; nothing when neither.</summary>
    private void ShowNews()
    {
        if (_news is null) return;
        var news = Discoveries.OfLastLife();
        var parts = new List<string>(2);
        if (news.NewEnding) parts.Add(NewEndingNews);
        if (news.FirstMeetings > 0) parts.Add(string.Format(CultureInfo.InvariantCulture, NewEventsFormat, news.FirstMeetings));
        _news.Text = string.Join("　·　", parts);
    }

    /// <summary>存为图片: the life just ended on one sheet, written into the pictures folder.</summary>
    public void SaveAsPicture()
    {
        if (_story is not null) LifePicture.Save(_story);
    }

    protected override void Show()
    {
        _normal?.SetActive(false);
        base.Show();
        ShowNormal();
    }

    /// <summary>The plain claim comes a moment after the page, so a tap meant for the journal does not take it.</summary>
    public void ShowNormal()
    {
        StopRoutine(_showNormal);
        _showNormal = StartRoutine(NormalLater());
    }

    /// <summary>The plain claim can be taken now.</summary>
    public bool IsNormalShown => _normal is { ActiveSelf: true };

    protected override void Close()
    {
        StopRoutine(_showNormal);
        _showNormal = null;
        if (!_hidingForVideo && !_granted)
        {
            _granted = true;
            if (IsGetReward)
            {
                // The row has held the plain amount since the life ended; the plain claim leaves it so.
                ArchiveManager.InstanceOrNull?.Recorder?.RecordExperience(LevelRules.LifeExperience(_getExp, tripled: true));
                UserPrefsManager.InstanceOrNull?.UpdateExp(LevelRules.ExperienceLeftToClaim(_getExp, tripled: true));
                TipQueue.ShowTipAction(string.Format(CultureInfo.InvariantCulture, TripleTipFormat, _getExp));
                Log.Debug("get x3 exp");
            }
            else
            {
                Log.Debug("get normal exp");
            }
        }

        if (!_hidingForVideo)
        {
            _autoNext?.SwitchToGameEnd();
            UserPrefsManager.InstanceOrNull?.SavePlayerData(true);
        }

        base.Close();
    }

    public override void OnGetReward()
    {
        if (IsGetReward) return;
        base.OnGetReward();
    }

    public override void OnRewardAdClose()
    {
        base.OnRewardAdClose();
        _hidingForVideo = false;
        _close?.Trigger().Forget("closing the account");
    }

    /// <summary>Esc takes the plain claim once it is offered.</summary>
    public bool CloseOnEscape()
    {
        if (!IsNormalShown || _close is null) return false;
        _close.Trigger().Forget("closing the account");
        return true;
    }

    protected override void Update()
    {
        base.Update();
        FitChart();
        // V takes the video, as the watch control does; Esc takes the plain claim. Space and
        // Enter, which read the life on, do neither: a life may end under a reader's hammering.
        if (IsShowing && PageKeys.Down(this, Key.V)) WatchForTriple();
    }

    // The chart gives up what the sheet lacks of the room between the top margin and the foot.
    private void FitChart()
    {
        if (_chart is null || _chartHeight <= 0f || _chart.Node.Parent is not { Parent: { } area } sheet) return;
        var item = _chart.Node.Item();
        var now = item.Height ?? _chartHeight;
        var room = area.Size.Y - _foot - _margin;
        var want = Math.Clamp(now - (sheet.Size.Y - room), MathF.Min(_chartLeast, _chartHeight), _chartHeight);
        if (MathF.Abs(want - now) < 0.5f) return;
        item.Height = want;
        _chart.Refresh();
    }

    /// <summary>The watch control: the page goes and the video plays, once one has loaded.</summary>
    public void WatchForTriple()
    {
        if (_granted || !IsShowing) return;
        _hidingForVideo = true;
        if (!WatchWhenReady()) _hidingForVideo = false;
    }

    private IEnumerator NormalLater()
    {
        yield return _normalWait;
        _normal?.SetActive(true);
    }
}
