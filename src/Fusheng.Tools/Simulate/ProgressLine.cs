using System.Diagnostics;
using System.Globalization;

namespace Fusheng.Tools;

/// <summary>
/// The simulator's progress on stderr. In a terminal it is one line rewritten in place (lives done,
/// lives a second, time left), ended by a line break when the run is done; anywhere else (a file,
/// a pipe, a CI log) one plain line per report, as a log wants.
/// </summary>
internal sealed class ProgressLine(TextWriter output, bool inPlace, Func<TimeSpan>? clock = null)
{
    private readonly Func<TimeSpan> _clock = clock ?? StartClock();
    private int _width;

    /// <summary>Whether <paramref name="output"/> is the process's own stderr, and that a terminal.</summary>
    public static bool IsTerminal(TextWriter output) => ReferenceEquals(output, Console.Error) && !Console.IsErrorRedirected;

    private static Func<TimeSpan> StartClock()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed;
    }

    public void Report(int done, int all)
    {
        if (!inPlace)
        {
            output.WriteLine($"simulate: {done}/{all} lives");
            return;
        }

        var seconds = Math.Max(_clock().TotalSeconds, 1e-9);
        var rate = done / seconds;
        var left = rate > 0 ? TimeSpan.FromSeconds(Math.Min((all - done) / rate, TimeSpan.MaxValue.TotalSeconds / 2)) : TimeSpan.Zero;
        var text = string.Create(CultureInfo.InvariantCulture, $"simulate: {done}/{all} lives, {rate:0} a second, {Left(left)} left");
        // Spaces over what a longer line before left on screen.
        output.Write("\r" + text.PadRight(_width));
        _width = Math.Max(_width, text.Length);
        if (done >= all) output.WriteLine();
        output.Flush();
    }

    private static string Left(TimeSpan left) =>
        left.TotalHours >= 1 ? $"{(int)left.TotalHours}h {left.Minutes:00}m" : left.TotalMinutes >= 1 ? $"{left.Minutes}m {left.Seconds:00}s" : $"{left.Seconds}s";
}
