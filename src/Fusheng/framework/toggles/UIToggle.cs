namespace Fusheng.Framework;

/// <summary>
/// The base of the toggles that move between two pages (show-pause and close-resume). It sits on
/// a button's node and runs on the button's click, or from code through <see cref="Trigger"/>.
/// Its pages are found by class in <see cref="UIManager"/> unless the layout gave them.
/// </summary>
/// <remarks>
/// While a run is under way the toggle ignores further presses: a quick second press would
/// otherwise start a second change on pages that are still moving, and leave two pages on
/// screen or none.
/// </remarks>
public abstract class UIToggle<Anchor, Control> : Component
    where Anchor : UIBase
    where Control : UIBase
{
    /// <summary>The button on the toggle's own node, if there is one.</summary>
    public Button? m_TriggerButton;

    /// <summary>The page that is shown (show-pause) or closed (close-resume); a layout value or looked up.</summary>
    public Control? m_ControlUI;

    /// <summary>The page that is paused (show-pause) or resumed (close-resume); a layout value or looked up.</summary>
    public Anchor? m_Anchor;

    private Task? _run;

    public Control? ControlUI => m_ControlUI ??= ToggleSupport.Lookup<Control>();

    public Anchor? AnchorUI => m_Anchor ??= ToggleSupport.Lookup<Anchor>();

    /// <summary>A run of this toggle is under way (pages still changing).</summary>
    public bool IsRunning => _run is { IsCompleted: false };

    protected override void Awake()
    {
        m_TriggerButton ??= Node.GetComponent<Button>();
        m_TriggerButton?.OnClick.AddListener(OnPressed);
    }

    /// <summary>Runs the toggle as a press would; a press while a run is under way is ignored.</summary>
    public Task Trigger()
    {
        if (IsRunning)
        {
            Log.Info($"{GetType().Name}: still changing pages, the press is ignored");
            return _run!;
        }

        var run = OnTrigger();
        _run = run.IsCompleted ? null : run;
        return run;
    }

    /// <summary>The toggle's run; the base does nothing.</summary>
    protected virtual Task OnTrigger() => Task.CompletedTask;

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

        ToggleSupport.ReportMissing(this, anchor is null ? typeof(Anchor) : typeof(Control), ref _reportedMissing);
        return false;
    }

    private bool _reportedMissing;

    private void OnPressed() => Trigger().Forget(GetType().Name);
}
