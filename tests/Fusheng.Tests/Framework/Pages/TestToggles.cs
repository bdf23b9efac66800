using Fusheng.Framework;

namespace Fusheng.Tests.Framework.Pages;

// The toggle kinds with the test pages, as the game's concrete toggles fix theirs.
internal sealed class OpenDetail : ShowPauseToggle<MenuPage, DetailPage>;

internal sealed class OpenPopupOverDetail : ShowPauseToggle<DetailPage, PopupPage>
{
    protected override NextOperate _nextOperate => NextOperate.Show;
}

internal sealed class BackToMenu : CloseResumeToggle<MenuPage, DetailPage>;

internal sealed class ClosePopupBackToDetail : CloseResumeToggle<DetailPage, PopupPage>
{
    protected override NextOperate _nextOperate => NextOperate.Show;
}

internal sealed class ShowPopup : ShowToggle<PopupPage>;

internal sealed class ClosePopup : CloseToggle<PopupPage>;

/// <summary>A show-pause toggle that goes on only when its condition allows, as the game's checked toggles do.</summary>
internal sealed class GuardedOpenDetail : ShowPauseToggle<MenuPage, DetailPage>
{
    public bool Allowed;

    protected override Task OnTrigger() => Allowed ? base.OnTrigger() : Task.CompletedTask;
}
