namespace Fusheng.Framework;

/// <summary>
/// What every toggle kind shares. A toggle sits on a button's node and runs on the button's
/// click, or from code through <see cref="Trigger"/>; while a run is under way it ignores further
/// presses, since a quick second press would otherwise start a second change on pages that are
/// still moving and leave two pages on screen or none.
/// </summary>
/// <remarks>Only the kinds of this assembly derive from it; screens derive from the kinds.</remarks>
public abstract class PageToggle : Component
{
    private Task? _run;
    private bool _reportedMissing;

    private protected PageToggle()
    {
    }

    /// <summary>A run of this toggle is under way (its pages still changing).</summary>
    public bool IsRunning => _run is { IsCompleted: false };

    /// <summary>Runs the toggle as a press would; a press while a run is under way is ignored.</summary>
    public Task Trigger()
    {
        if (IsRunning)
        {
            Log.Debug($"{GetType().Name}: {BusyNote}, the press is ignored");
            return _run!;
        }

        var run = Run();
        _run = run.IsCompleted ? null : run;
        return run;
    }

    /// <summary>The kind's run, as <see cref="Trigger"/> starts it.</summary>
    private protected abstract Task Run();

    /// <summary>What the toggle is busy with, for the log line of an ignored press.</summary>
    private protected abstract string BusyNote { get; }

    /// <summary>Runs the toggle on the button's clicks (none without a button).</summary>
    private protected void Listen(Button? button) => button?.OnClick.AddListener(OnPressed);

    /// <summary>
    /// The one log line of a toggle whose page is not in its scene: a screen not built yet, or a
    /// slip of the layout. The toggle then does nothing, so its button is harmless.
    /// </summary>
    private protected void ReportMissing(Type page)
    {
        if (_reportedMissing)
        {
            return;
        }

        _reportedMissing = true;
        Log.Warning($"{GetType().Name}: no page of class {page.Name} is registered in this scene; its button does nothing");
    }

    private void OnPressed() => Trigger().Forget(GetType().Name);
}

/// <summary>
/// The base of the toggles that act on one page (show and close). Its button is required: the
/// toggle exists to be pressed. The page is found by class in <see cref="UIManager"/> unless the
/// layout gave it.
/// </summary>
public abstract class SinglePageToggle<UI> : PageToggle where UI : UIBase
{
    /// <summary>The page; a layout value or looked up.</summary>
    public UI? m_ControlUI;

    /// <summary>The button on the toggle's node.</summary>
    public Button? _button;

    private protected SinglePageToggle()
    {
    }

    public UI? ControlUI => m_ControlUI ??= ToggleSupport.Lookup<UI>();

    protected override void Awake()
    {
        _button ??= Node.GetComponent<Button>()
                    ?? throw new InvalidOperationException($"{GetType().Name} on {Node.Path} needs a button on its node.");
        Listen(_button);
    }

    /// <summary>Click, then <paramref name="change"/> on the page, not waited for (the returned task follows it).</summary>
    private protected Task Change(Func<UI, Task> change)
    {
        var page = ControlUI;
        if (page is null)
        {
            ReportMissing(typeof(UI));
            return Task.CompletedTask;
        }

        ToggleSupport.Click();
        return change(page);
    }
}
