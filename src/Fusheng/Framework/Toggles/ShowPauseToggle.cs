namespace Fusheng.Framework;

/// <summary>
/// The page <typeparamref name="Anchor"/> goes under and <typeparamref name="Control"/> comes on
/// top: click, then the anchor's pause (hidden completely with Close, its fade-out included;
/// only paused with Show), then the new page's show.
/// </summary>
public abstract class ShowPauseToggle<Anchor, Control> : UIToggle<Anchor, Control>
    where Anchor : UIBase
    where Control : UIBase
{
    /// <summary>Kept for the layout; no behaviour.</summary>
    public MoveDirection _moveDirection;

    /// <summary>What happens to the anchor page.</summary>
    protected virtual NextOperate _nextOperate => NextOperate.Close;

    protected override async Task OnTrigger()
    {
        if (!TryPages(out var anchor, out var control))
        {
            return;
        }

        PlayClick();
        await anchor.OnPause(_nextOperate);
        await control.OnShow();
    }
}
