namespace Fusheng.Core;

/// <summary>
/// Sums of the profile's points, experience and counters. A table or a save may hold a value near
/// the end of the range; a sum stops at the end instead of wrapping round to a negative number
/// (which the profile would then read as none at all).
/// </summary>
public static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>The sum of <paramref name="values"/>, held within the range of an int.</summary>
    public static int Sum<T>(IEnumerable<T> values, Func<T, int> value)
    {
        long sum = 0;
        foreach (var item in values) sum = Math.Clamp(sum + value(item), int.MinValue, int.MaxValue);
        return (int)sum;
    }
}
