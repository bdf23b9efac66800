namespace Fusheng.Framework;

/// <summary>
/// A line that names keys, in the words of the device the player used last: the keyboard's
/// keys, or the pad's buttons once a pad button went down (and the keyboard's again at the next
/// key or press). Sits on the label's node.
/// </summary>
public sealed class KeyHint : Component
{
    /// <summary>Layout value: the label that names the keys.</summary>
    public Label? _label;

    /// <summary>Layout value: the line for the keyboard.</summary>
    public string _keyboard = "";

    /// <summary>Layout value: the line for the pad.</summary>
    public string _pad = "";

    private InputDevice? _shown;

    /// <summary>Puts a hint on a label: it says <paramref name="keyboard"/> or <paramref name="pad"/> as the player plays.</summary>
    public static KeyHint On(Label label, string keyboard, string pad)
    {
        ArgumentNullException.ThrowIfNull(label);
        return label.Node.AddComponent<KeyHint>(h =>
        {
            h._label = label;
            h._keyboard = keyboard;
            h._pad = pad;
        });
    }

    /// <summary>The keys now do something else: the line says so at once, in the words of the device used last.</summary>
    public void Say(string keyboard, string pad)
    {
        if (_keyboard == keyboard && _pad == pad) return;
        _keyboard = keyboard;
        _pad = pad;
        var device = _shown ?? InputDevice.Keyboard;
        _shown = null;
        Show(device);
    }

    protected override void Awake() => Show(InputDevice.Keyboard);

    // A sheet coming back shows the right words from its first frame.
    protected override void OnEnable() => Update();

    protected override void Update() => Show(Node.Scene?.Loop.Input.LastDevice ?? InputDevice.Keyboard);

    private void Show(InputDevice device)
    {
        if (_shown == device || _label is null) return;
        _shown = device;
        _label.Text = device == InputDevice.Pad ? _pad : _keyboard;
    }
}
