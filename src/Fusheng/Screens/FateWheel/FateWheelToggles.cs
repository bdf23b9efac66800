namespace Fusheng.Screens;

/// <summary>The fate wheel goes, the menu comes back.</summary>
public sealed class CloseFateWheel : CloseResumeToggle<MainMenu, FateWheel>;

/// <summary>The level-up comes over the fate wheel, which stays beneath.</summary>
public sealed class ShowUpLevel : ShowPauseToggle<FateWheel, UpLevel>
{
    protected override NextOperate _nextOperate => NextOperate.Show;
}

/// <summary>The plain level-up claim: marked, then the page goes and the fate wheel resumes.</summary>
public sealed class CloseUpLevel : CloseResumeToggle<FateWheel, UpLevel>
{
    protected override NextOperate _nextOperate => NextOperate.Show;

    protected override Task OnTrigger()
    {
        if (ControlUI is { IsShowing: true } page && !page.IsHiding) page.NormalGetReward();
        return base.OnTrigger();
    }
}
