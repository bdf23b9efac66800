using System.Numerics;

namespace Fusheng.Screens;

/// <summary>One achievement on the achievement page: name, description with progress, reward, and a seal once won.</summary>
public sealed class AchievementUI : ScrollViewItem<AchievementProgress>
{
    public const float Height = 196f;
    public const string Reward = "+{0}";
    public const string NotYet = "未得";
    public const string Count = "{0}/{1}";

    /// <summary>The event achievements: their description says what to do, with no count.</summary>
    public const int EventType = 6;

    public Label? _progress;
    public Label? _title;
    public Label? _rewardAddText;

    /// <summary>Shown while the achievement is not won.</summary>
    public Label? _notunlock;

    /// <summary>The seal stamp, shown once it is won.</summary>
    public Node? _unlockIcon;

    /// <summary>The count so far, beside "未得", for a counted achievement whose description does not carry it.</summary>
    public Label? _count;

    public override void UpdateShowData(int index, AchievementProgress data)
    {
        ArgumentNullException.ThrowIfNull(data);
        base.UpdateShowData(index, data);
        _notunlock?.Node.SetActive(!data.IsGetAward);
        _unlockIcon?.SetActive(data.IsGetAward);
        if (_count is not null) _count.Text = string.Empty;

        if (LoadAllData.InstanceOrNull is not { IsLoaded: true } tables || !tables.Achievements.GetAchievement(data.TypeId, data.AchiId, out var achievement))
        {
            return;
        }

        if (achievement.Type == EventType)
        {
            SetText(_progress, achievement.Describe);
        }
        else
        {
            var current = Math.Min(CurrentCount(achievement, data), achievement.UnlockValue);
            var counted = achievement.Describe.Contains('&', StringComparison.Ordinal);
            SetText(_progress, counted
                ? achievement.Describe.Replace("&", string.Format(Count, current, achievement.UnlockValue), StringComparison.Ordinal)
                : achievement.Describe);
            if (!counted && !data.IsGetAward && _count is not null)
            {
                _count.Text = string.Format(Count, current, achievement.UnlockValue);
            }
        }

        SetText(_title, achievement.Name);
        SetText(_rewardAddText, string.Format(Reward, achievement.EffectValue));
    }

    /// <summary>
    /// The count an achievement has reached: the smallest of its counters when it keeps two or
    /// more, else its one counter (added at 0 when missing): the first it names, or counter 0,
    /// where the counted kinds keep their count and name none.
    /// </summary>
    public static int CurrentCount(Achievement achievement, AchievementProgress data)
    {
        ArgumentNullException.ThrowIfNull(achievement);
        ArgumentNullException.ThrowIfNull(data);
        if (data.Progress.Count >= 2)
        {
            var smallest = int.MaxValue;
            foreach (var value in data.Progress.Values) smallest = Math.Min(smallest, value);
            return smallest;
        }

        var limits = achievement.TypeLimit;
        return data[limits is { Length: > 0 } ? limits[0] : 0];
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>The row template: a sheet with the words on the left and the reward and the stamp on the right.</summary>
    public static AchievementUI Template(Theme t, float width)
    {
        var node = new Node("Achievement");
        node.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(width, Height), new Vector2(0.5f, 0.5f));
        Label title = null!, description = null!, reward = null!, notYet = null!, count = null!;
        Node stamp = null!;
        Ui.Build(node, t, ui => ui.Panel("Sheet", p =>
        {
            p.Column("Words", w =>
            {
                title = w.Text("Title", string.Empty, t.Type.Subtitle with { Bold = true, LineSpacing = 1.2f }, wrap: false);
                description = w.Text("Describe", string.Empty, t.Type.Caption with { Color = t.Palette.InkSoft, LineSpacing = 1.3f });
            }, spacing: t.Space.XS).Grow();
            p.Column("Reward", r =>
            {
                reward = r.Text("Value", string.Empty, t.Type.Number with { Color = t.Palette.Seal, Bold = true }, TextAlign.MiddleCenter, wrap: false);
                r.Layer("State", l =>
                {
                    stamp = l.Seal("Stamp", "成", 72f);
                    stamp.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72f), new Vector2(0.5f, 0.5f));
                    l.Column("NotYet", n =>
                    {
                        notYet = n.Text("Text", NotYet, t.Type.Caption with { Color = t.Palette.InkFaint, LineSpacing = 1.1f }, TextAlign.MiddleCenter, wrap: false);
                        count = n.Text("Count", string.Empty, t.Type.Caption with { Color = t.Palette.InkFaint, LineSpacing = 1.1f }, TextAlign.MiddleCenter, wrap: false);
                    }, spacing: 0f).Fill();
                }).Height(88f);
            }, spacing: t.Space.XS, align: LayoutAlign.Center).Width(140f);
        }, new PanelStyle(t.Panel.Face, t.Panel.Edge, t.Panel.EdgeWidth, t.Panel.CornerRadius, new Insets(32f, 18f)),
            spacing: t.Space.M, direction: StackDirection.Horizontal, align: LayoutAlign.Center).Fill());
        return node.AddComponent<AchievementUI>(r =>
        {
            r._title = title;
            r._progress = description;
            r._rewardAddText = reward;
            r._notunlock = notYet;
            r._count = count;
            r._unlockIcon = stamp;
        });
    }
}
