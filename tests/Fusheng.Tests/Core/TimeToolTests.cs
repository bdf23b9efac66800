/*
 * Pins how TimeTool turns stamps into text and reads the current time, with the clock replaced by
 * a manual one so that each expected value is exact. One half formats given stamps, the other
 * moves the clock and reads stamps back.
 */
using Fusheng.Engine;
using Fusheng.Core;

namespace Fusheng.Tests.Core;

public class TimeToolTests : CoreTest
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Theory]
    [InlineData(1_798_024_953L, true, "2026-12-23 11:22:33")]
    [InlineData(1_798_024_953_456L, false, "2026-12-23 11:22:33 456")] // a millisecond stamp is read as milliseconds
    [InlineData(0L, true, "1970-01-01 00:00:00")]
    public void GetFormatTime_reads_the_stamp_in_the_unit_the_flag_names(long stamp, bool notMill, string expected)
    {
        Assert.Equal(expected, TimeTool.GetFormatTime(stamp, notMill));
    }

    [Fact]
    public void GetFormatTime_uses_the_clock_time_zone()
    {
        // Only the zone matters here, not the clock's instant: the same stamp that reads 11:22:33
        // in the first test gains eight hours and reads 19:22:33.
        TimeTool.Source = new ManualClock(DateTimeOffset.UnixEpoch, TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8"));
        Assert.Equal("2026-12-23 19:22:33", TimeTool.GetFormatTime(1_798_024_953L, true));
    }

    [Fact]
    public void Time_stamps_come_from_the_injected_clock()
    {
        Assert.Equal(1_798_024_953L, TimeTool.GetTimeStamp(true));
        Assert.Equal(1_798_024_953_000L, TimeTool.GetTimeStamp(false));
        Clock.Advance(TimeSpan.FromTicks(15_000)); // 1.5 ms
        Assert.Equal(1_798_024_953_002L, TimeTool.GetTimeStamp(false));
        Assert.Equal(1_798_024_953L, TimeTool.GetTimeStamp(true));
    }
}
