using System.Diagnostics;

namespace Fusheng.Desktop.Hosting;

/// <summary>
/// Moments of a start, each the time since the process began, which a measured run writes
/// beside its time to the first frame (<c>startUpMs</c>): where the window's thread and the
/// start-up workers were when, so a slower start says which step grew. A mark costs a clock read;
/// the first 32 are kept, and the first of each name is written. The marks belong to the process
/// (as its start does), not to an engine context: a test that makes windows in its own process
/// adds marks nobody writes.
/// </summary>
public static class StartUpMarks
{
    private const int Capacity = 32;
    private static readonly (string What, long Ticks)[] Marks = new (string, long)[Capacity];
    private static int _count;

    /// <summary>Notes that the start reached <paramref name="what"/> now.</summary>
    public static void Mark(string what)
    {
        var at = DateTime.UtcNow.Ticks;
        var slot = Interlocked.Increment(ref _count) - 1;
        if (slot < Capacity) Marks[slot] = (what, at);
    }

    /// <summary>The marks so far, in milliseconds since the process started, in the order they were made.</summary>
    public static Dictionary<string, double> SinceProcessStart()
    {
        var started = FrameMeter.ProcessStartUtc(Process.GetCurrentProcess()).Ticks;
        var marks = new Dictionary<string, double>();
        var n = Math.Min(Volatile.Read(ref _count), Capacity);
        for (var i = 0; i < n; i++)
        {
            var (what, ticks) = Marks[i];
            if (what is null) continue; // taken but not yet written by a racing thread
            marks.TryAdd(what, Math.Round(TimeSpan.FromTicks(ticks - started).TotalMilliseconds, 1));
        }

        return marks;
    }
}
