namespace Fusheng.Core;

/// <summary>
/// The game's wall clock. Everything that reads the time (the step guard, login days, time
/// stamps) goes through <see cref="Source"/>, which tests and headless runs replace with a
/// <see cref="ManualClock"/>.
/// </summary>
public static class TimeTool
{
    public static TimeProvider Source
    {
        get => EngineContext.State<Clock>().Source;
        set => EngineContext.State<Clock>().Source = value ?? TimeProvider.System;
    }

    private sealed class Clock
    {
        public TimeProvider Source = TimeProvider.System;
    }

    /// <summary>Time since 1970-01-01 UTC: whole seconds when <paramref name="notMill"/>, else milliseconds (rounded).</summary>
    public static long GetTimeStamp(bool notMill) => GetTimeStamp(Source, notMill);

    /// <summary>As <see cref="GetTimeStamp(bool)"/>, read from <paramref name="source"/>.</summary>
    public static long GetTimeStamp(TimeProvider source, bool notMill)
    {
        var ticks = source.GetUtcNow().UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks;
        return notMill
            ? ticks / TimeSpan.TicksPerSecond
            : (long)Math.Round(ticks / (double)TimeSpan.TicksPerMillisecond, MidpointRounding.AwayFromZero);
    }

    /// <summary>
    /// The local date and time of a stamp: seconds and "yyyy-MM-dd HH:mm:ss" when
    /// <paramref name="notMill"/>, milliseconds and "yyyy-MM-dd HH:mm:ss fff" otherwise.
    /// </summary>
    public static string GetFormatTime(long timeStamp, bool notMill)
    {
        var utc = notMill ? DateTimeOffset.FromUnixTimeSeconds(timeStamp) : DateTimeOffset.FromUnixTimeMilliseconds(timeStamp);
        var local = TimeZoneInfo.ConvertTime(utc, Source.LocalTimeZone);
        return local.ToString(notMill ? "yyyy-MM-dd HH:mm:ss" : "yyyy-MM-dd HH:mm:ss fff", System.Globalization.CultureInfo.InvariantCulture);
    }
}
