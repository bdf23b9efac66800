namespace Fusheng.Screens;

/// <summary>The achievement page: every achievement of the profile with its progress, its reward and whether it is won.</summary>
public sealed class AchievementShow : UIBase
{
    protected override void Register() => UIManager.Instance.Register(this);
}
