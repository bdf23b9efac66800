namespace Fusheng.Screens;

/// <summary>新的一世: the menu goes, the talent cards come.</summary>
public sealed class ShowTalentSelect : ShowPauseToggle<MainMenu, TalentSelect>;

/// <summary>
/// 接着过这一世: the life left in progress comes back where its last step left it, its journal
/// told again, and the menu goes. A stored run that no longer fits the tables is refused with a
/// notice (its steps stay in the archive, unfinished) and the entry goes.
/// </summary>
public sealed class ResumeLife : ShowPauseToggle<MainMenu, ShowDia>
{
    protected override Task OnTrigger()
    {
        var players = PlayerManager.InstanceOrNull;
        var archive = ArchiveManager.InstanceOrNull;
        if (players is null || archive is null || ControlUI is not { } journal) return Task.CompletedTask;
        players.InitPlayer();
        if (players.Player is not { } player || !archive.TryResume(player))
        {
            AnchorUI?.RefreshResume();
            return Task.CompletedTask;
        }
        journal.ResumeOnShow = true;
        return base.OnTrigger();
    }
}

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
