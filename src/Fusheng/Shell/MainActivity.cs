using System.Collections;
using System.Numerics;

namespace Fusheng.Shell;

/// <summary>
/// The bridge to the platform's activity. On the desktop the activity is a stand-in that runs
/// work on the game's main thread, and a toast is a short notice at the head of the screen.
/// </summary>
public sealed class MainActivity : MonoSingle<MainActivity>
{
    public const float ToastHoldSeconds = 2f;
    public const float ToastFadeSeconds = 0.4f;

    /// <summary>How far below the top of the canvas a toast stands: under the unlock banner's place, above the menu's title.</summary>
    public const float ToastTop = 188f;

    private static readonly Rgba ToastBack = Rgba.FromHex("#2B2622E6");
    private static readonly Rgba ToastInk = Rgba.FromHex("#F6EFE3");

    private DesktopActivity? currentActivity;
    private GameLoop? _loop;

    private Node? _toast;
    private AlphaGroup? _toastGroup;
    private Label? _toastLabel;
    private Routine? _toastRoutine;

    /// <summary>The activity, looked up on first use and kept.</summary>
    public DesktopActivity Main => GetActivity();

    /// <summary>The toast panel once one has been shown (read by tests and the host's screenshots).</summary>
    public Node? ToastNode => _toast;

    protected override void Awake()
    {
        base.Awake();
        _loop = Node.Scene?.Loop;
    }

    public DesktopActivity GetActivity() =>
        currentActivity ??= new DesktopActivity(_loop ?? GameLoop.Current
            ?? throw new InvalidOperationException("No game loop is running."));

    /// <summary>Runs the work on the interface thread (the main thread here); safe from any thread.</summary>
    public void RunOnUIThread(Action runnable) => GetActivity().RunOnUiThread(runnable);

    /// <summary>Shows a short notice; safe from any thread. A new toast replaces the one showing.</summary>
    public void ShowToast(string text)
    {
        var shown = text ?? string.Empty;
        RunOnUIThread(() => ShowToastNow(shown));
    }

    private void ShowToastNow(string text)
    {
        if (!IsAlive)
        {
            return;
        }

        EnsureToast();
        var toast = _toast!;

        // Toasts float over every scene: the topmost one open holds the panel, drawn last.
        var top = TopScene();
        if (top is not null && !ReferenceEquals(toast.Scene, top))
        {
            top.AddRoot(toast);
        }

        toast.SetAsLastSibling();
        _toastLabel!.Text = text;
        var width = Math.Clamp(_toastLabel.PreferredWidth + 96f, 240f, 960f);
        // At the head of the screen: the menu, on which the channel's notices come, keeps its
        // buttons and its status line at the foot, and the unlock banner rests below this.
        toast.Place(new Vector2(0.5f, 0f), new Vector2(0f, ToastTop), new Vector2(width, 100f), new Vector2(0.5f, 0f));
        var height = MathF.Max(100f, _toastLabel.PreferredHeight + 48f);
        toast.SizeDelta = new Vector2(width, height);
        toast.SetActive(true);
        _toastGroup!.Alpha = 1f;

        _toastRoutine?.Stop();
        _toastRoutine = StartRoutine(FadeToast());
    }

    /// <summary>Seconds a toast takes to go when it is ended early.</summary>
    public const float ToastEndSeconds = 0.2f;

    /// <summary>
    /// Ends the toast showing, if any, within <see cref="ToastEndSeconds"/> (the channel's "checking"
    /// notice once the menu has opened: it has said its piece and must not drift onto the next page).
    /// </summary>
    public void EndToast()
    {
        if (_toast is not { ActiveSelf: true } || !IsAlive) return;
        _toastRoutine?.Stop();
        _toastRoutine = StartRoutine(EndToastSoon());
    }

    /// <summary>A toast is on screen.</summary>
    public bool IsToastShowing => _toast is { ActiveSelf: true };

    private IEnumerator EndToastSoon()
    {
        var from = _toastGroup!.Alpha;
        var t = 0f;
        while (t < ToastEndSeconds)
        {
            t += Time.DeltaTime;
            _toastGroup.Alpha = from * (1f - Math.Clamp(t / ToastEndSeconds, 0f, 1f));
            yield return null;
        }

        _toast!.SetActive(false);
    }

    private IEnumerator FadeToast()
    {
        yield return new WaitForSeconds(ToastHoldSeconds);
        var t = 0f;
        while (t < ToastFadeSeconds)
        {
            t += Time.DeltaTime;
            _toastGroup!.Alpha = 1f - Math.Clamp(t / ToastFadeSeconds, 0f, 1f);
            yield return null;
        }

        _toast!.SetActive(false);
    }

    private void EnsureToast()
    {
        if (_toast is { IsDestroyed: false })
        {
            return;
        }

        var toast = new Node("Toast");
        _toastGroup = toast.AddComponent<AlphaGroup>();
        _toastGroup.BlocksRaycasts = false;
        _toastGroup.Interactable = false;
        var back = toast.AddComponent<Image>();
        back.Shape = ImageShape.RoundedRectangle;
        back.CornerRadius = 28f;
        back.Color = ToastBack;
        back.RaycastTarget = false;

        var textNode = toast.CreateChild("Text");
        textNode.Stretch(48f, 24f, 48f, 24f);
        _toastLabel = textNode.AddComponent<Label>();
        _toastLabel.FontSize = 40f;
        _toastLabel.Alignment = TextAlign.MiddleCenter;
        _toastLabel.Color = ToastInk;
        _toastLabel.RaycastTarget = false;

        toast.SetActive(false);
        (TopScene() ?? Node.Scene!).AddRoot(toast);
        _toast = toast;
    }

    private Scene? TopScene()
    {
        var loop = _loop ?? GameLoop.Current;
        return loop?.Scenes.LoadedScenes.Where(s => s.IsLoaded).MaxBy(s => s.Order);
    }
}
