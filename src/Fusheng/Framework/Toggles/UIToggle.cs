namespace Fusheng.Framework;

/// <summary>
/// The base of the toggles that move between two pages (show-pause and close-resume). Its pages
/// are found by class in <see cref="UIManager"/> unless the layout gave them; its button is
/// optional (a toggle may be run from code alone).
/// </summary>
public abstract class UIToggle<Anchor, Control> : PageToggle
    where Anchor : UIBase
    where Control : UIBase
{
    /// <summary>The button on the toggle's own node, if there is one.</summary>
    public Button? m_TriggerButton;

    /// <summary>The page that is shown (show-pause) or closed (close-resume); a layout value or looked up.</summary>
    public Control? m_ControlUI;

    /// <summary>The page that is paused (show-pause) or resumed (close-resume); a layout value or looked up.</summary>
    public Anchor? m_Anchor;

    public Control? ControlUI => m_ControlUI ??= ToggleSupport.Lookup<Control>();

    public Anchor? AnchorUI => m_Anchor ??= ToggleSupport.Lookup<Anchor>();

    protected override void Awake()
    {
        m_TriggerButton ??= Node.GetComponent<Button>();
        Listen(m_TriggerButton);
    }

    /// <summary>The toggle's run; the base does nothing.</summary>
    protected virtual Task OnTrigger() => Task.CompletedTask;

    private protected sealed override Task Run() => OnTrigger();

    private protected sealed override string BusyNote => "still changing pages";

    /// <summary>Plays the interface click (every run that goes ahead starts with it).</summary>
    protected static void PlayClick() => ToggleSupport.Click();

    /// <summary>The page, or a clear error naming the missing page and the toggle.</summary>
    protected T Require<T>(T? page) where T : UIBase => ToggleSupport.Require(page, this);

    /// <summary>
    /// Both pages, when the scene has them. A toggle whose page is not in the scene (a screen not
    /// built yet, or a layout slip) says so in the log once and then does nothing, so a press on
    /// its button is harmless.
    /// </summary>
    protected bool TryPages([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Anchor? anchor, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Control? control)
    {
        anchor = AnchorUI;
        control = ControlUI;
        if (anchor is not null && control is not null)
        {
            return true;
        }

        ReportMissing(anchor is null ? typeof(Anchor) : typeof(Control));
        return false;
    }
}
