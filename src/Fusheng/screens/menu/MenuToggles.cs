namespace Fusheng.Screens;

/// <summary>新的一世: the menu goes, the talent cards come.</summary>
public sealed class ShowTalentSelect : ShowPauseToggle<MainMenu, TalentSelect>;

/// <summary>命运之轮: the menu goes, the fate wheel comes.</summary>
public sealed class ShowFateWheel : ShowPauseToggle<MainMenu, FateWheel>;

/// <summary>成就: a player is prepared (the list reads the profile through it), then the menu goes and the achievements come.</summary>
public sealed class ShowAchievement : ShowPauseToggle<MainMenu, AchievementShow>
{
    protected override Task OnTrigger()
    {
        PlayerManager.InstanceOrNull?.InitPlayer();
        return base.OnTrigger();
    }
}

/// <summary>The achievements go, the menu comes back.</summary>
public sealed class CloseAchievement : CloseResumeToggle<MainMenu, AchievementShow>;
