/*
 * Pins down how AnimationCurve turns keys into values: the interpolation between two keys, the
 * wrapping outside them, the upkeep of the key list and the smoothing of tangents. The tests build
 * small curves whose results can be worked out by hand and compare them with Evaluate. Values that
 * come out of arithmetic are mostly compared within Precision, while values at a key or held from
 * one are mostly compared exactly. The last test checks that evaluation does not allocate.
 */
namespace Fusheng.Engine.Tests.Animation;

public class AnimationCurveTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private const float Precision = 1e-5f;

    /// <summary>
    /// The slope is (4 - 0) / (3 - 1) = 2, so time 1.5 gives 0.5 * 2 = 1. Times before 1 or after 3
    /// take the value of the nearest key, as no wrap mode is set.
    /// </summary>
    [Fact]
    public void A_linear_curve_is_a_straight_line_and_clamps_outside_its_keys()
    {
        var c = AnimationCurve.Linear(1f, 0f, 3f, 4f);
        Assert.Equal(2, c.Length);
        Assert.Equal(3f, c.LastKeyTime);
        Assert.Equal(0f, c.Evaluate(1f));
        Assert.Equal(1f, c.Evaluate(1.5f), Precision);
        Assert.Equal(3f, c.Evaluate(2.5f), Precision);
        Assert.Equal(4f, c.Evaluate(3f));
        Assert.Equal(0f, c.Evaluate(-10f));
        Assert.Equal(4f, c.Evaluate(10f));
    }

    [Fact]
    public void Segments_follow_the_hermite_shape_given_by_the_tangents()
    {
        // Leaves (0, 0) with slope 2, arrives flat at (2, 1): halfway it has overshot the straight line.
        var c = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 1f, 0f, 0f));
        // Tangents are slopes per second, so they are scaled by the segment's 2 seconds. Halfway,
        // the leaving slope adds 0.125 * 2 * 2 = 0.5 and the end value adds 0.5 * 1, which makes 1
        // where the straight line would be at 0.5.
        Assert.Equal(1f, c.Evaluate(1f), Precision);
        Assert.Equal(0.71875f, c.Evaluate(0.5f), Precision); // 0.15625 from the end value + 0.5625 from the leaving slope
        Assert.Equal(1f, c.Evaluate(2f));

        var easeInOut = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // With both ends flat the curve is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625,
        // and 0.75 mirrors it.
        Assert.Equal(0.15625f, easeInOut.Evaluate(0.25f), Precision);
        Assert.Equal(0.5f, easeInOut.Evaluate(0.5f), Precision);
        Assert.Equal(0.84375f, easeInOut.Evaluate(0.75f), Precision);
    }

    [Fact]
    public void An_infinite_tangent_holds_the_value_until_the_next_key()
    {
        var leaving = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, leaving.Evaluate(0.999f));
        Assert.Equal(5f, leaving.Evaluate(1f));

        // One infinite tangent on either side of the segment is enough, whatever its sign. The
        // step falls exactly on the later key, which already gives its own value.
        var arriving = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 5f, float.NegativeInfinity, 0f));
        Assert.Equal(1f, arriving.Evaluate(0.5f));
        Assert.Equal(5f, arriving.Evaluate(1f));
    }

    [Theory]
    [InlineData(WrapMode.Clamp, -0.5f, 2f)]
    [InlineData(WrapMode.Clamp, 7f, 2f)]
    [InlineData(WrapMode.Loop, 7f, 2f)]
    [InlineData(WrapMode.PingPong, 7f, 2f)]
    public void A_curve_of_one_key_is_that_value_everywhere(WrapMode mode, float time, float expected)
    {
        // A single key spans no time, so Loop and PingPong have no range to wrap into and must
        // still give the key's value.
        var c = new AnimationCurve(new Keyframe(1f, 2f)) { PreWrapMode = mode, PostWrapMode = mode };
        Assert.Equal(expected, c.Evaluate(time));
        Assert.Equal(1f, c.LastKeyTime);
    }

    [Fact]
    public void An_empty_curve_is_zero()
    {
        var c = new AnimationCurve { PostWrapMode = WrapMode.Loop };
        Assert.Equal(0f, c.Evaluate(3f));
        Assert.Equal(0f, c.LastKeyTime);
        Assert.Empty(c.Keys);
    }

    // Keys from (1, 0) to (3, 2) in a straight line: a range of 2 seconds.
    [Theory]
    [InlineData(WrapMode.Clamp, 0f, 0f)]
    [InlineData(WrapMode.Clamp, 4f, 2f)]
    [InlineData(WrapMode.Loop, 3.5f, 0.5f)]
    [InlineData(WrapMode.Loop, 4f, 1f)]
    [InlineData(WrapMode.Loop, 0f, 1f)]
    [InlineData(WrapMode.Loop, -0.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 3.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, 4.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 5.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 0f, 1f)]
    [InlineData(WrapMode.PingPong, -1.5f, 1.5f)]
    public void Wrap_modes_decide_the_value_before_and_after_the_keys(WrapMode mode, float time, float expected)
    {
        // On this line the value is the time minus 1. Loop takes that offset modulo 2, and the
        // remainder must not be negative: time -0.5 is offset -1.5, which wraps to 0.5. PingPong
        // folds over a period of 4: time 3.5 is offset 2.5, which comes back as 4 - 2.5 = 1.5.
        var c = AnimationCurve.Linear(1f, 0f, 3f, 2f);
        c.PreWrapMode = mode;
        c.PostWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(time), Precision);
    }

    [Fact]
    public void Keys_stay_in_time_order_and_a_second_key_at_one_time_is_refused()
    {
        var c = new AnimationCurve();
        // AddKey returns the index at which the key landed, so the key at time 0 also gets 0 and
        // pushes the first one up. A time already taken gives -1 and leaves the old key as it was,
        // with value 1 rather than 9.
        Assert.Equal(0, c.AddKey(2f, 1f));
        Assert.Equal(0, c.AddKey(0f, 0f));
        Assert.Equal(2, c.AddKey(new Keyframe(3f, 0f)));
        Assert.Equal(-1, c.AddKey(2f, 9f));
        Assert.Equal([0f, 2f, 3f], c.Keys.Select(k => k.Time));
        Assert.Equal(1f, c[1].Value);

        // Moving a key can change its place: the one at time 3 goes to -1 and comes back as index
        // 0.
        Assert.Equal(0, c.MoveKey(2, new Keyframe(-1f, 5f)));
        Assert.Equal([-1f, 0f, 2f], c.Keys.Select(k => k.Time));
        c.RemoveKey(0);
        Assert.Equal(2f, c.LastKeyTime);

        Assert.Throws<ArgumentException>(() => c.AddKey(float.NaN, 0f));
        // The constructor throws on a repeated time, where AddKey only returns -1.
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(1f, 0f), new Keyframe(1f, 2f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.RemoveKey(5));
    }

    [Fact]
    public void Smoothing_gives_a_key_the_slope_between_its_neighbours()
    {
        var c = AnimationCurve.Smooth(0f, 0f, 1f, 1f, 2f, 4f);
        Assert.Equal(2f, c[1].InTangent, Precision); // (1 + 3) / 2
        Assert.Equal(2f, c[1].OutTangent, Precision);
        // The end keys have one neighbour, so they take the slope of their only segment: 1 for the
        // first, 3 for the last.
        Assert.Equal(1f, c[0].OutTangent, Precision);
        Assert.Equal(3f, c[2].InTangent, Precision);
        Assert.Equal(1f, c.Evaluate(1f));

        // Weight 1 takes the slope of the following segment alone, (4 - 1) / (2 - 1) = 3, instead
        // of the mean of both.
        c.SmoothTangents(1, weight: 1f);
        Assert.Equal(3f, c[1].OutTangent, Precision);
    }

    [Fact]
    public void Evaluating_a_curve_allocates_nothing()
    {
        var c = AnimationCurve.Smooth(0f, 0f, 0.5f, 1f, 1f, 0f);
        c.PostWrapMode = WrapMode.PingPong;
        // One call before the measurement keeps any first-call cost out of it. The loop then runs
        // to time 9.99, far past the last key at 1, so the wrapping is measured as well.
        c.Evaluate(0.3f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sum = 0f;
        for (var i = 0; i < 1000; i++)
        {
            sum += c.Evaluate(i * 0.01f);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(sum > 0f);
    }
}
