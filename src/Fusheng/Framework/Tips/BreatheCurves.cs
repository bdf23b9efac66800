namespace Fusheng.Framework;

/// <summary>The default pulse of breathing tips and hints: up from nothing and back, about once every two seconds.</summary>
public static class BreatheCurves
{
    /// <summary>0 at 0 s, 1 at 1 s, 0 at 2 s, soft at both ends; repeats.</summary>
    public static AnimationCurve Pulse(float period = 2f)
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, period / 2f, 1f);
        curve.AddKey(new Keyframe(period, 0f));
        curve.PostWrapMode = WrapMode.Loop;
        return curve;
    }
}
