namespace Fusheng.Screens;

/// <summary>From the talent page back to the menu (the chosen talents still go to the life run).</summary>
public sealed class CloseTalent : CloseResumeToggle<MainMenu, TalentSelect>;

/// <summary>Opens the re-deal offer while the visit may still earn a re-deal.</summary>
public sealed class ShowRefreshTalent : ShowToggle<RefreshTalentAd>
{
    /// <summary>Layout value: the talent page.</summary>
    public TalentSelect? _talentSelect;

    protected override Task ToggleShow()
    {
        var talents = _talentSelect ?? UIManager.Instance.Get<TalentSelect>();
        if (talents.LookAdCount > TalentSelect.MaxLookAdCount - 1) return Task.CompletedTask;
        return base.ToggleShow();
    }
}

/// <summary>Closes the re-deal offer.</summary>
public sealed class CloseRefreshAd : CloseToggle<RefreshTalentAd>;
