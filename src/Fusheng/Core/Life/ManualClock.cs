/*
 * Keeps one stored instant that reads return unchanged until an advance or Set replaces it, so
 * elapsed time is exactly what the caller adds.
 */
namespace Fusheng.Core;

/// <summary>A clock that moves only when told to; for tests and headless lives.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now;
    private readonly TimeZoneInfo _zone;

    public ManualClock(DateTimeOffset start, TimeZoneInfo? zone = null)
    {
        _now = start;
        _zone = zone ?? TimeZoneInfo.Utc;
    }

    public ManualClock() : this(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero))
    {
    }

    public override DateTimeOffset GetUtcNow() => _now;

    /// <summary>
    /// The inherited GetLocalNow converts GetUtcNow with this zone, UTC unless one was given.
    /// </summary>
    public override TimeZoneInfo LocalTimeZone => _zone;

    public void Advance(TimeSpan by) => _now += by;

    /// <summary>
    /// Integer ticks avoid rounding: 5 ms adds 50,000 ticks; a negative value moves back.
    /// </summary>
    public void AdvanceMilliseconds(long ms) => _now = _now.AddTicks(ms * TimeSpan.TicksPerMillisecond);

    public void AdvanceSeconds(long seconds) => _now = _now.AddTicks(seconds * TimeSpan.TicksPerSecond);

    public void Set(DateTimeOffset now) => _now = now;
}
