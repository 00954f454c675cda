/*
 * Pins the numbers and texts that Util's time helpers give for a known clock reading and zone
 * offset. Each test first puts a FixedClock into the static Util.Clock through At and then calls
 * the helpers, so results do not depend on the machine's time or zone. That clock is shared by the
 * whole process, which is why ShellProcess.Reset runs after each case and the class sits in the
 * RunAlone collection.
 */
using Marlow.Shell.Analytics.Time;
using Marlow.Shell.LuaBridge;

namespace Marlow.Shell.Tests.LuaBridge;

/// <summary>The scripts' time rules under fixed clocks in several zones (east, west, half-hour, UTC).</summary>
[Collection(RunAlone.Name)]
public sealed class UtilTimeTests : IDisposable
{
    private static readonly DateTime Reading = new(2024, 3, 10, 12, 0, 0);

    public void Dispose() => ShellProcess.Reset();

    private static void At(DateTime now, double offsetHours) => Util.Clock = new FixedClock(now, offsetHours);

    // Now is the clock reading 2024-03-10 12:00:00 in each zone.
    [Theory]
    [InlineData(8, 1710043200000L, 1710100800L, 1710090000000L, "1970-01-01 13:00:00")]
    [InlineData(-5, 1710090000000L, 1710054000L, 1710043200000L, "1970-01-01 00:00:00")]
    [InlineData(5.5, 1710052200000L, 1710091800L, 1710081000000L, "1970-01-01 10:30:00")]
    [InlineData(0, 1710072000000L, 1710072000L, 1710061200000L, "1970-01-01 05:00:00")]
    public void Clock_rules_follow_the_zone_offset(double offset, long time, long timeStamp, long gmt5, string gmt5Zero)
    {
        At(Reading, offset);

        // The reading less the offset, in milliseconds: at +8, 1710072000000 - 28800000 =
        // 1710043200000.
        Assert.Equal(time, Util.GetTime());
        // Here the offset is added to the reading: 12:00 counts as 1710072000 seconds, and at +8
        // the result is 1710072000 + 28800 = 1710100800.
        Assert.Equal(timeStamp, Util.GetTimeStamp(Reading));
        // The reading plus the offset less three hours: at +8 five hours are added, at -5 eight
        // are taken off.
        Assert.Equal(gmt5, Util.GetNowGMT5Timestamp());
        Assert.Equal(gmt5Zero, Util.GetGMT5DateTimeFormat(0).ToString("yyyy-MM-dd HH:mm:ss"));

        // A clock reading, not an instant: the same in every zone.
        Assert.Equal(1710043200000L, Util.InitFromStringToGMT5("2024-03-10 12:00:00"));
        Assert.Equal(1710043200000L, Util.InitFromStringToGMT5("10/03/2024 12h00", "dd/MM/yyyy HH'h'mm"));
    }

    [Fact]
    public void Time_stamps_round_half_milliseconds_away_from_zero_before_truncating_to_seconds()
    {
        At(Reading, 0);
        var epoch = new DateTime(1970, 1, 1);
        Assert.Equal(1, Util.GetTimeStamp(epoch.AddTicks(9_995_000))); // 999.5 ms rounds to 1 000 ms
        // One tick less gives 999.4999 ms, which rounds to 999 and so to 0 whole seconds.
        Assert.Equal(0, Util.GetTimeStamp(epoch.AddTicks(9_994_999)));
        Assert.Equal(0, Util.GetTimeStamp(epoch.AddTicks(-9_994_999))); // -999.4999 ms: -999, truncated to 0 s
    }

    [Fact]
    public void A_text_that_does_not_match_its_format_is_an_error()
    {
        Assert.Throws<FormatException>(() => Util.InitFromStringToGMT5("2024-03-10"));
    }

    [Theory]
    [InlineData("2024-03-11 14:03:00", "1D2H3m")]
    [InlineData("2024-03-10 12:00:30", "30s")]
    [InlineData("2024-03-11 12:00:00", "1D")]
    [InlineData("2024-04-12 13:00:00", "1M2D1H")]
    [InlineData("2025-05-10 12:00:00", "1y2M")]
    [InlineData("2024-03-10 12:00:00", "-1")]
    [InlineData("2024-03-10 11:00:00", "-1")]
    [InlineData("2023-12-31 23:00:00", "-1")]
    public void Countdowns_give_calendar_parts_largest_first_and_minus_one_once_passed(string observe, string expected)
    {
        foreach (var offset in new[] { 8, -5, 5.5 })
        {
            // Both times are local readings, so the same text is expected whatever the offset.
            // Parts that are zero are left out, and "M" is months while "m" is minutes.
            At(Reading, offset);
            Assert.Equal(expected, Util.GetCDTime(DateTime.Parse(observe)));
        }
    }

    [Theory]
    [InlineData("2024-01-31 12:00:00", "2024-02-01 11:00:00", "23H")]
    [InlineData("2024-01-31 12:00:00", "2024-02-01 13:00:00", "1D1H")]
    [InlineData("2024-01-15 12:00:00", "2024-02-15 11:00:00", "30D23H")]
    [InlineData("2024-01-15 12:00:00", "2024-02-15 13:00:00", "1M1H")]
    [InlineData("2024-12-20 08:00:00", "2025-01-05 08:00:00", "16D")]
    [InlineData("2024-02-28 10:00:00", "2024-03-01 10:00:00", "2D")]
    public void Countdowns_borrow_a_month_across_month_and_year_ends(string now, string observe, string expected)
    {
        // A negative day count borrows the length of the month before the target: 20 December to 5
        // January is 5 - 20 + 31 = 16 days, and 28 February to 1 March 2024 is 1 - 28 + 29 = 2.
        At(DateTime.Parse(now), 8);
        Assert.Equal(expected, Util.GetCDTime(DateTime.Parse(observe)));
    }

    private sealed class FixedClock(DateTime now, double offsetHours) : IClock
    {
        public DateTime Now { get; } = DateTime.SpecifyKind(now, DateTimeKind.Local);

        /// <summary>
        /// A custom zone made this way has no daylight saving rules, so the offset holds for every
        /// date.
        /// </summary>
        public TimeZoneInfo LocalZone { get; } = TimeZoneInfo.CreateCustomTimeZone("test" + offsetHours, TimeSpan.FromHours(offsetHours), "test", "test");
    }
}
