using System.Collections;
using System.Numerics;

namespace Fusheng.Framework;

/// <summary>
/// The prompt page: a prompt sent on the bus as <see cref="TipPromptEvent"/> rises into view,
/// stands still for a second and rises out again as it fades. Prompts that arrive while one is
/// on screen wait their turn.
/// </summary>
public sealed class Tip : UIBase
{
    /// <summary>The prompt's label (a layout value).</summary>
    public Label? _text;

    /// <summary>Seconds the prompt stands still.</summary>
    public float _staticShowTiem = 1f;

    /// <summary>Seconds of the rise in plus the rise out.</summary>
    public float _showTime = 3f;

    private Image? _image;
    private Vector2 _showPos;
    private Vector2 _staticShowPos;
    private Vector2 _hidePos;
    private bool _isShowing;
    private readonly Queue<string> _waiting = new();

    public override string BgNodeName => string.Empty;

    /// <summary>A prompt is on screen.</summary>
    public bool IsPrompting => _isShowing;

    /// <summary>Prompts waiting for the one on screen to go.</summary>
    public int Waiting => _waiting.Count;

    protected override void Awake()
    {
        base.Awake();
        _image = Bg.GetComponent<Image>();
        _text ??= Node.GetComponentInChildren<Label>(includeInactive: true);

        // Heights above the bottom of the screen, in whole canvas units.
        var h = (int)(Node.Scene?.CanvasSize.Y ?? Canvas.ReferenceSize.Y);
        _showPos = new Vector2(0f, h / 10);
        _staticShowPos = new Vector2(0f, h / 8);
        _hidePos = new Vector2(0f, h / 6);
    }

    protected override void Register()
    {
        UIManager.Instance.Register(this);
        EventSystemManager.Instance.Register<TipPromptEvent>(OnPrompt);
    }

    private void OnPrompt(TipPromptEvent e)
    {
        if (_isShowing)
        {
            _waiting.Enqueue(e.Prompt);
            return;
        }

        StartRoutine(ShowRoutine(e.Prompt));
    }

    private IEnumerator ShowRoutine(string prompt)
    {
        OnShow().Forget("show of " + Name);
        _isShowing = true;
        SetHeight(_showPos);
        if (_text is not null)
        {
            _text.Text = prompt;
        }

        var e = 0f;
        var half = _showTime * 0.5f;
        while (e < half)
        {
            var p = e / half;
            SetHeight(Vector2.Lerp(_showPos, _staticShowPos, p));
            CanvasGroup.Alpha = p;
            e += Time.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }

        yield return new WaitForSeconds(_staticShowTiem);
        while (e > 0f)
        {
            var q = Math.Clamp(e / half, 0f, 1f);
            SetHeight(Vector2.Lerp(_staticShowPos, _hidePos, 1f - q));
            CanvasGroup.Alpha = q;
            e -= Time.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }

        _isShowing = false;
        OnHide().Forget("hide of " + Name);
        if (_waiting.TryDequeue(out var next))
        {
            StartRoutine(ShowRoutine(next));
        }
    }

    // The page hangs from the bottom of the screen; heights count upwards.
    private void SetHeight(Vector2 position) => Rect.AnchoredPosition = new Vector2(position.X, -position.Y);
}
