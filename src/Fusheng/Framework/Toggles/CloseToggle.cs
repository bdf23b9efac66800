namespace Fusheng.Framework;

/// <summary>Closes the page <typeparamref name="UI"/>; nothing is resumed.</summary>
public abstract class CloseToggle<UI> : SinglePageToggle<UI> where UI : UIBase
{
    /// <summary>Click, then the page's hide, not waited for (the returned task follows it).</summary>
    protected virtual Task ToggleClose() => Change(static page => page.OnHide());

    private protected sealed override Task Run() => ToggleClose();

    private protected sealed override string BusyNote => "still closing its page";
}
