namespace Fusheng.Framework;

/// <summary>Opens the page <typeparamref name="UI"/> over whatever is shown; nothing is paused.</summary>
public abstract class ShowToggle<UI> : SinglePageToggle<UI> where UI : UIBase
{
    /// <summary>Click, then the page's show, not waited for (the returned task follows it).</summary>
    protected virtual Task ToggleShow() => Change(static page => page.OnShow());

    private protected sealed override Task Run() => ToggleShow();

    private protected sealed override string BusyNote => "still showing its page";
}
