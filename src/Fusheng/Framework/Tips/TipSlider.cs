using System.Numerics;

namespace Fusheng.Framework;

/// <summary>
/// The standard one-line message: it rises from its start point, comes to rest one tip height
/// above the rest position for every tip shown after it, stays opaque for a second and fades out
/// over the next two.
/// </summary>
public sealed class TipSlider : TipItem
{
    /// <summary>Where the newest tip comes to rest (height above the tip area's pivot).</summary>
    public Vector3 _hidePos;

    /// <summary>Rising speed at the start, units per second.</summary>
    public Vector3 _startSpeed;

    /// <summary>Rising speed once under way, units per second.</summary>
    public Vector3 _upSpeed;

    /// <summary>Seconds the tip stays opaque.</summary>
    public float _animShowTime = 1f;

    /// <summary>Seconds the tip takes to fade out after that.</summary>
    public float _animHideTime = 2f;

    /// <summary>Seconds a retired tip takes to fade out: as long as a page's fade.</summary>
    public const float RetireSeconds = 0.2f;

    private Vector3 _targetPos;
    private float _hideProcess;
    private float _retireLeft;

    /// <summary>The tip's page has left and the tip is fading out early.</summary>
    public bool IsRetiring => _retireLeft > 0f;

    /// <summary>The height the tip is rising to.</summary>
    public float TargetY => _targetPos.Y;

    protected override void Awake()
    {
        base.Awake();
        _hidePos = new Vector3(0f, 100f, 0f);
        var h = Rect.Size.Y;
        _startSpeed = new Vector3(0f, 3f * h / _animShowTime, 0f);
        _upSpeed = new Vector3(0f, 5f * h / _animShowTime, 0f);
    }

    public override void Show(int index, string content)
    {
        base.Show(index, content);
        _index = index;
        _targetPos = _hidePos;
        _hideProcess = 0f;
        _retireLeft = 0f;
    }

    /// <summary>Its page has gone: the tip fades out from where it is within <see cref="RetireSeconds"/>.</summary>
    public void Retire()
    {
        if (!IsRetiring) _retireLeft = RetireSeconds;
    }

    /// <summary>A tip was shown after this one: make room for it by rising one tip height per newer tip.</summary>
    public void WhenAddTip(int lastIndex)
    {
        if (_index < lastIndex)
        {
            _targetPos = new Vector3(0f, _hidePos.Y + Rect.Size.Y * (lastIndex - _index), 0f);
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _showTime += dt;
        var y = LocalY;
        if (y < _targetPos.Y)
        {
            var k = SmoothStep(_showTime / _animShowTime);
            var speed = _startSpeed.Y + (_upSpeed.Y - _startSpeed.Y) * k;

            // It comes to rest at its place rather than a frame's step past it.
            LocalY = MathF.Min(y + speed * dt, _targetPos.Y);
        }

        if (IsRetiring)
        {
            var alpha = CanvasGroup.Alpha * MathF.Max(0f, _retireLeft - dt) / _retireLeft;
            _retireLeft -= dt;
            CanvasGroup.Alpha = alpha;
            if (_retireLeft <= 0f)
            {
                _retireLeft = 0f;
                BackPool?.Invoke(this);
            }
        }
        else if (_showTime > _animShowTime)
        {
            _hideProcess = Math.Clamp((_showTime - _animShowTime) / _animHideTime, 0f, 1f);
            CanvasGroup.Alpha = 1f - _hideProcess;
            if (_hideProcess >= 1f)
            {
                BackPool?.Invoke(this);
            }
        }
    }

    private static float SmoothStep(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}
