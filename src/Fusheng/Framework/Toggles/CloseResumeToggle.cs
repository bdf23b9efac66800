namespace Fusheng.Framework;

/// <summary>
/// The page <typeparamref name="UI"/> goes away and <typeparamref name="Anchor"/> comes back:
/// click, then the page's hide, then the anchor's resume (shown again with Close, only resumed
/// with Show).
/// </summary>
public abstract class CloseResumeToggle<Anchor, UI> : UIToggle<Anchor, UI>
    where Anchor : UIBase
    where UI : UIBase
{
    /// <summary>What happens to the anchor page.</summary>
    protected virtual NextOperate _nextOperate => NextOperate.Close;

    protected override async Task OnTrigger()
    {
        if (!TryPages(out var anchor, out var control))
        {
            return;
        }

        PlayClick();
        await control.OnHide();
        await anchor.OnResume(_nextOperate);
    }
}
