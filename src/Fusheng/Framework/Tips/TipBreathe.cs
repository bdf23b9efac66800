namespace Fusheng.Framework;

/// <summary>
/// A message whose opacity pulses along a curve until it is stopped; then it goes the next time
/// the curve comes down to nothing.
/// </summary>
public sealed class TipBreathe : TipItem
{
    /// <summary>Opacity over seconds; repeats every <see cref="_animTime"/> (a layout value).</summary>
    public AnimationCurve _curve = BreatheCurves.Pulse();

    private bool _willHide;
    private float _animTime;
    private float _phase;

    public bool WillHide => _willHide;

    public override void Show(int index, string content)
    {
        base.Show(index, content);
        _willHide = false;
        _animTime = _curve.LastKeyTime;
        _phase = 0f;
    }

    /// <summary>The tip goes at the next moment its curve reaches nothing; a curve that never does keeps it.</summary>
    public override void Stop() => _willHide = true;

    protected override void Update()
    {
        _showTime += Time.DeltaTime;
        var previous = _phase;
        _phase = _animTime > 0f ? _showTime % _animTime : 0f;
        var alpha = _curve.Evaluate(_phase);
        CanvasGroup.Alpha = alpha;

        // Frames rarely land on the very instant the curve touches 0, so the stop also counts a
        // zero the curve passed through since the last frame.
        if (_willHide && (alpha <= 0f || PassedZero(previous, _phase)))
        {
            BackPool?.Invoke(this);
        }
    }

    private bool PassedZero(float from, float to)
    {
        var keys = _curve.Length;
        for (var i = 0; i < keys; i++)
        {
            var key = _curve[i];
            if (key.Value > 0f)
            {
                continue;
            }

            var t = key.Time;
            var inside = to >= from ? t > from && t <= to : t > from || t <= to;
            if (inside)
            {
                return true;
            }
        }

        return false;
    }
}
