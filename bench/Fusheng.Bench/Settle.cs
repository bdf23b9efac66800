namespace Fusheng.Bench;

/// <summary>
/// Plays a frame benchmark before it is measured until the JIT has finished with it. A run of a
/// few hundred milliseconds ends before the runtime has counted calls and compiled hot methods
/// again (with profile-guided optimisation, twice: once instrumented, then optimised), and would
/// be measured part-way through, faster or slower from one process to the next.
/// </summary>
internal static class Settle
{
    /// <summary>Real time a benchmark is played before it is measured: every method it runs reaches its last tier.</summary>
    public const double Seconds = 2;

    /// <summary>
    /// Plays <paramref name="frames"/> of <paramref name="frame"/> at a time for <see cref="Seconds"/>,
    /// each time after <paramref name="refill"/> as before an iteration, and refills once more at the end.
    /// </summary>
    public static void Play(Func<float> frame, int frames, Action? refill)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds < Seconds)
        {
            refill?.Invoke();
            for (var i = 0; i < frames; i++) frame();
        }

        refill?.Invoke();
    }
}
