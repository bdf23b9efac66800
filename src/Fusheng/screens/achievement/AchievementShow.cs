namespace Fusheng.Screens;

/// <summary>
/// The achievement page: every achievement of the profile with its name, its description (with
/// the progress where it asks for it), its reward and a seal stamp once won, on the recycling list.
/// The rows are filled at every show and handed back at every close.
/// </summary>
public sealed class AchievementShow : UIBase, ICloseOnEscape
{
    /// <summary>The line under the title: achievements won of all, and the points they gave.</summary>
    public const string Summary = "已得 {0} / {1} · 共得 {2} 点";

    public ProgressCycleView? _recyclingView;

    /// <summary>The line under the title.</summary>
    public Label? _summary;

    /// <summary>The back control (Esc runs it too).</summary>
    public CloseAchievement? _back;

    protected override void Register() => UIManager.Instance.Register(this);

    protected override void Show()
    {
        var profile = UserPrefsManager.InstanceOrNull?.PlayerData;
        var progresses = profile?.AchievementProgress ?? [];
        _recyclingView?.OnStartShow(progresses);
        if (_summary is not null)
        {
            var won = 0;
            var points = 0;
            var tables = LoadAllData.InstanceOrNull;
            foreach (var progress in progresses)
            {
                if (!progress.IsGetAward) continue;
                won++;
                if (tables is { IsLoaded: true } && tables.Achievements.GetAchievement(progress.TypeId, progress.AchiId, out var achievement))
                {
                    points += achievement.EffectValue;
                }
            }

            _summary.Text = string.Format(Summary, won, progresses.Count, points);
        }

        base.Show();
    }

    protected override void Close()
    {
        _recyclingView?.OnClose();
        base.Close();
    }

    public bool CloseOnEscape()
    {
        if (_back is null) return false;
        _back.Trigger().Forget("back from the achievements");
        return true;
    }
}

/// <summary>The achievement page's list: rows recycled as they scroll.</summary>
public sealed class ProgressCycleView : CycleScrollView<AchievementUI, AchievementProgress>
{
    protected override ICycleViewEvent<AchievementProgress> InitCycleEvent() => new CycleViewEvents<AchievementUI, AchievementProgress>(this);

    /// <summary>Every row goes back to the idle rows; the next show starts from the top.</summary>
    public void OnClose() => ResetContent();
}
