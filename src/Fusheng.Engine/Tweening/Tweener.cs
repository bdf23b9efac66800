namespace Fusheng.Engine;

/// <summary>Tweens one value from its start (read when the tween starts, or given by <see cref="SetFrom"/>) to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private Func<T>? _getter;
    private Action<T>? _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _start = default!;
    private T _end;
    private bool _hasFrom;

    internal Tweener(GameLoop loop, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(loop)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
        Duration = duration;
    }

    /// <summary>The value the tween starts from; known once it has started (or set by <see cref="SetFrom"/>).</summary>
    public T StartValue => _start;

    public T EndValue => _end;

    /// <summary>Starts from this value instead of the property's value at the start. It is applied when the tween starts, after its delay.</summary>
    public Tweener<T> SetFrom(T start)
    {
        if (HasStarted)
        {
            throw new InvalidOperationException("The start value of a tween is fixed once it has started.");
        }

        _start = start;
        _hasFrom = true;
        return this;
    }

    private protected override void OnStarting()
    {
        if (!_hasFrom && _getter is not null)
        {
            _start = _getter();
        }
    }

    private protected override void Render(int previousLoop, int loop, double position, bool atEnd)
    {
        if (_setter is null)
        {
            return;
        }

        var d = Duration;
        var t = d > 0f ? position / d : (atEnd ? 1d : 0d);
        if (t >= 1d)
        {
            _setter(_end);
        }
        else if (t <= 0d)
        {
            _setter(_start);
        }
        else
        {
            _setter(_lerp(_start, _end, Easing.Evaluate(Ease, (float)t)));
        }
    }

    private protected override void Rewind() => _setter?.Invoke(_start);

    private protected override void ReleaseReferences()
    {
        _getter = null;
        _setter = null;
    }
}

/// <summary>The interpolations of the built-in tween overloads; none clamps, so eases may overshoot.</summary>
public static class TweenLerp
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;

    public static readonly Func<System.Numerics.Vector2, System.Numerics.Vector2, float, System.Numerics.Vector2> Vector2 =
        static (a, b, t) => a + (b - a) * t;

    public static readonly Func<System.Numerics.Vector3, System.Numerics.Vector3, float, System.Numerics.Vector3> Vector3 =
        static (a, b, t) => a + (b - a) * t;

    public static readonly Func<System.Numerics.Vector4, System.Numerics.Vector4, float, System.Numerics.Vector4> Vector4 =
        static (a, b, t) => a + (b - a) * t;

    // Rgba.Lerp clamps its factor; an overshooting ease should overshoot here too (the setter clamps channels if it must).
    public static readonly Func<Rgba, Rgba, float, Rgba> Rgba =
        static (a, b, t) => new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
