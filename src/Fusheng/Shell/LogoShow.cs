using System.Collections;

namespace Fusheng.Shell;

/// <summary>
/// One logo of the opening sequence. The channel logo of the build's channel starts by itself;
/// each logo fades along its own curve for as long as the curve runs, then hands over to the logo
/// chained behind it, and the last one brings in the game scene. Once the sequence has played
/// through on this machine (the preference <see cref="SeenKey"/>), any key or click during a
/// later start skips what is left of it and brings the game scene in at once.
/// </summary>
public sealed class LogoShow : Component
{
    /// <summary>This logo belongs to one distribution channel and opens the sequence.</summary>
    public bool _isChannelLogo;

    public SDKChannelType _sdkChannel;

    /// <summary>The logo shown after this one; none: the game scene follows.</summary>
    public LogoShow? _next;

    /// <summary>The group whose opacity follows the curve.</summary>
    public AlphaGroup? _canvas;

    /// <summary>Opacity (0 to 1) by seconds since the logo started.</summary>
    public AnimationCurve _alphaCurve = new();

    /// <summary>Declared for the start scene's camera; the logo does not use it.</summary>
    public Node? _uiCamera;

    /// <summary>The preference set once the logos have been seen to their end.</summary>
    public const string SeenKey = "LogosSeen";

    private float _showTime;

    private readonly WaitForEndOfFrame _wait = WaitForEndOfFrame.Instance;

    public bool IsChannel => _isChannelLogo;

    /// <summary>How long the logo runs: the time of the curve's last key.</summary>
    public float ShowTime => _showTime;

    protected override void Awake()
    {
        if (_alphaCurve.Length == 0)
        {
            // Without keys the curve has no length: the logo passes straight on rather than stall the start.
            Log.Warning($"logo {Name} has an empty curve");
        }

        _showTime = _alphaCurve.LastKeyTime;
        if (_isChannelLogo && _sdkChannel == ApplicationConst.SdkChannelType)
        {
            StartRoutine(Show());
        }
    }

    public IEnumerator Show()
    {
        var elapsed = 0f;
        SetAlpha(_alphaCurve.Evaluate(0f));
        yield return _wait;
        while (true)
        {
            elapsed += Time.DeltaTime;
            if (elapsed >= _showTime)
            {
                break;
            }

            SetAlpha(_alphaCurve.Evaluate(elapsed));
            if (SkipAsked())
            {
                Log.Debug("logos skipped");
                LoadGame();
                yield break;
            }

            yield return _wait;
        }

        if (_next is not null)
        {
            StartRoutine(_next.Show());
        }
        else
        {
            Remember();
            LoadGame();
        }
    }

    private static void LoadGame()
    {
        var loader = SceneLoad.Instance;
        loader.StartRoutine(loader.LoadGameScene());
    }

    /// <summary>A key or a click this frame, on a machine that has seen the logos before.</summary>
    private bool SkipAsked()
    {
        var input = Node.Scene?.Loop.Input;
        return input is not null && (input.AnyKeyDown || input.GetPointerDown()) && Preferences.Default.GetInt(SeenKey) == 1;
    }

    private static void Remember()
    {
        var prefs = Preferences.Default;
        if (prefs.GetInt(SeenKey) == 1) return;
        prefs.SetInt(SeenKey, 1);
        try
        {
            prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The logos simply play in full again next time.
            Log.Warning("the logos' preference could not be saved: " + e.Message);
        }
    }

    private void SetAlpha(float alpha)
    {
        if (_canvas is not null)
        {
            _canvas.Alpha = alpha;
        }
    }
}
