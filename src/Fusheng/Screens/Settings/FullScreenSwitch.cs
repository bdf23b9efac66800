namespace Fusheng.Screens;

/// <summary>
/// The settings' full-screen switch: its caption says the mode the window is in ("开" full
/// screen, "关" in a window), a press asks the host for the other one, as F11 does. Greyed where
/// nothing can switch the window (headless).
/// </summary>
public sealed class FullScreenSwitch : Component
{
    public const string On = "开";
    public const string Off = "关";

    /// <summary>Layout value: the switch's button.</summary>
    public Button? _button;

    /// <summary>Layout value: its caption.</summary>
    public Label? _caption;

    protected override void Awake()
    {
        _button?.OnClick.AddListener(static () => WindowMode.Request(!WindowMode.IsFullScreen));
        Refresh();
    }

    // F11 switches the window under the open settings too: the caption follows every frame.
    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (_caption is not null) _caption.Text = WindowMode.IsFullScreen ? On : Off;
        if (_button is not null) _button.Interactable = WindowMode.CanSwitch;
    }
}
