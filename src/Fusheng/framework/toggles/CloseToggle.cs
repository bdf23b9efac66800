namespace Fusheng.Framework;

/// <summary>Closes the page <typeparamref name="UI"/>; nothing is resumed.</summary>
public abstract class CloseToggle<UI> : Component where UI : UIBase
{
    /// <summary>The page; a layout value or looked up.</summary>
    public UI? m_ControlUI;

    /// <summary>The button on the toggle's node.</summary>
    public Button? _button;

    private Task? _run;
    private bool _reportedMissing;

    public UI? ControlUI => m_ControlUI ??= ToggleSupport.Lookup<UI>();

    /// <summary>The page's hide started by this toggle is still under way.</summary>
    public bool IsRunning => _run is { IsCompleted: false };

    protected override void Awake()
    {
        _button ??= Node.GetComponent<Button>()
                    ?? throw new InvalidOperationException($"{GetType().Name} on {Node.Path} needs a button on its node.");
        _button.OnClick.AddListener(OnPressed);
    }

    /// <summary>Runs the toggle as a press would; a press while its hide is under way is ignored.</summary>
    public Task Trigger()
    {
        if (IsRunning)
        {
            Log.Info($"{GetType().Name}: still closing its page, the press is ignored");
            return _run!;
        }

        var run = ToggleClose();
        _run = run.IsCompleted ? null : run;
        return run;
    }

    /// <summary>Click, then the page's hide, not waited for (the returned task follows it).</summary>
    protected virtual Task ToggleClose()
    {
        var page = ControlUI;
        if (page is null)
        {
            ToggleSupport.ReportMissing(this, typeof(UI), ref _reportedMissing);
            return Task.CompletedTask;
        }

        ToggleSupport.Click();
        var hide = page.OnHide();
        return hide;
    }

    private void OnPressed() => Trigger().Forget(GetType().Name);
}
