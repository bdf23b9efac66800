namespace Fusheng.Framework;

/// <summary>Pulses the opacity of a node along a curve, as the dialogue view's waiting hint does.</summary>
public sealed class BreatheTip : Component
{
    /// <summary>The group that pulses (a layout value; the one on this node when not set).</summary>
    public AlphaGroup? _canvasGroup;

    /// <summary>Opacity over seconds; its wrap mode decides what follows its last key (a layout value).</summary>
    public AnimationCurve _animationCurve = BreatheCurves.Pulse();

    private float _showTime;

    protected override void Awake()
    {
        _canvasGroup ??= Node.GetComponent<AlphaGroup>() ?? Node.AddComponent<AlphaGroup>();
    }

    protected override void Update()
    {
        _showTime += Time.DeltaTime;
        if (_canvasGroup is not null)
        {
            _canvasGroup.Alpha = _animationCurve.Evaluate(_showTime);
        }
    }

    /// <summary>Starts the pulse again from the curve's beginning.</summary>
    public void Onshow() => _showTime = 0f;
}
