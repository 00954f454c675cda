using Marlow.Shell.Analytics.Time;

namespace Marlow.Shell.Tests.Analytics;

/// <summary>The next-day and calendar-day rules on a fixed local clock.</summary>
[Collection(RunAlone.Name)]
public sealed class TimeRulesTests : IDisposable
{
    private readonly FakeClock _clock = new(FakeClock.At("2024-03-10 10:00:00"));

    public TimeRulesTests() => DateTimeHelper.Clock = _clock;

    public void Dispose() => ShellProcess.Reset();

    // Past time 10:00:00 on day D: the window is (00:59:59 on D+1, 00:59:59 on D+2), both ends excluded.
    [Theory]
    [InlineData("2024-03-10 23:59:59", false)]
    [InlineData("2024-03-11 00:59:59", false)]
    [InlineData("2024-03-11 01:00:00", true)]
    [InlineData("2024-03-11 18:30:00", true)]
    [InlineData("2024-03-12 00:59:58", true)]
    [InlineData("2024-03-12 00:59:59", false)]
    [InlineData("2024-03-12 10:00:00", false)]
    public void IsMorrowOfTenOClock(string now, bool expected)
    {
        var past = DateTimeHelper.GetNowTimeStamp();
        _clock.Now = FakeClock.At(now);

        Assert.Equal(expected, DateTimeHelper.IsMorrow(past));
    }

    [Theory]
    [InlineData("2023-12-31 23:00:00", "2024-01-01 00:30:00", true)]
    [InlineData("2024-03-15 09:00:00", "2024-04-14 09:00:00", true)]
    [InlineData("2024-01-31 22:00:00", "2024-02-01 07:00:00", true)]
    [InlineData("2024-03-15 08:00:00", "2024-03-15 23:59:59", false)]
    [InlineData("2024-03-15 23:59:59", "2024-03-16 00:00:00", true)]
    [InlineData("2024-02-29 10:00:00", "2024-03-01 00:00:00", true)]
    // Month and day are compared even when the past year is later: December against January passes.
    [InlineData("2025-01-01 12:00:00", "2024-12-31 12:00:00", true)]
    public void DoesExceedOneNaturalDayComparesCalendarFields(string past, string now, bool expected)
    {
        _clock.Now = FakeClock.At(past);
        var pastStamp = DateTimeHelper.GetNowTimeStamp();
        _clock.Now = FakeClock.At(now);

        Assert.Equal(expected, DateTimeHelper.DoesExceedOneNaturalDay(pastStamp));
    }
}
