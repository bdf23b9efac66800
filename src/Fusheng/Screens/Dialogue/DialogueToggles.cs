namespace Fusheng.Screens;

/// <summary>
/// Into the life from the attribute page, only with the points validly spent: all of them (or
/// every attribute at its maximum) and no more than the profile allows. A refusal says why in a
/// tip and plays no click.
/// </summary>
public sealed class ShowDialogueView : ShowPauseToggle<GameAttributeChange, ShowDia>
{
    public const string PointsLeftTip = "属性未分配完";
    public const string OverBudgetTip = "数值异常";

    protected override Task OnTrigger()
    {
        var player = PlayerManager.InstanceOrNull?.Player;
        var profile = UserPrefsManager.InstanceOrNull?.PlayerData;
        if (player is null || profile is null) return Task.CompletedTask;
        switch (AttributeBudget.Check(player, profile, player.Tables, AnchorUI?.IsMaxValue ?? false))
        {
            case AttributeBudget.Verdict.PointsLeft:
                TipQueue.ShowTipAction(PointsLeftTip);
                return Task.CompletedTask;
            case AttributeBudget.Verdict.OverBudget:
                TipQueue.ShowTipAction(OverBudgetTip);
                return Task.CompletedTask;
            default:
                return base.OnTrigger();
        }
    }
}

/// <summary>From the journal at a life's end to <typeparamref name="Next"/>: the life is over, no longer in play.</summary>
public abstract class LeaveLifeToggle<Next> : ShowPauseToggle<ShowDia, Next>
    where Next : UIBase
{
    protected override Task OnTrigger()
    {
        var run = base.OnTrigger();
        GameState.IsGaming = false;
        return run;
    }
}

/// <summary>Another life: the journal goes and the talent cards come.</summary>
public sealed class CloseDiaShowTalentSelect : LeaveLifeToggle<TalentSelect>;

/// <summary>Back to the menu at the end of a life.</summary>
public sealed class CloseDiaShowMainPage : LeaveLifeToggle<MainMenu>;

/// <summary>Back to the menu from anywhere in a life (the settings' way out); nothing while no life is on screen.</summary>
public sealed class CloseDiaShowBackMain : CloseResumeToggle<MainMenu, ShowDia>
{
    protected override Task OnTrigger()
    {
        if (!GameState.IsGaming) return Task.CompletedTask;
        var run = base.OnTrigger();
        GameState.IsGaming = false;
        return run;
    }
}

/// <summary>Opens the auto-advance card, only while this life's video has not been watched.</summary>
public sealed class ShowAutoRead : ShowToggle<AutoRead>
{
    protected override Task ToggleShow()
    {
        if (ControlUI is { IsGetReward: true }) return Task.CompletedTask;
        return base.ToggleShow();
    }
}

public sealed class CloseAutoReadAd : CloseToggle<AutoRead>;

/// <summary>The account comes over the journal, which stays on screen beneath it.</summary>
public sealed class ShowCloseAccount : ShowPauseToggle<ShowDia, CloseAccount>
{
    protected override NextOperate _nextOperate => NextOperate.Show;
}

/// <summary>The account goes; the journal beneath gets its end-of-life controls.</summary>
public sealed class CloseGameEndAccount : CloseResumeToggle<ShowDia, CloseAccount>
{
    protected override NextOperate _nextOperate => NextOperate.Show;
}
