/*
 * Checks when the ad limits hold back the banner, the other native ads and the treasure ad, with
 * the clock and location handed in so that each outcome depends on the row alone. Limited dates
 * are parsed first, then passed with the parameters to OnInit, and only then are the Can methods
 * asked. The second test feeds unreadable text and reads the warnings from a captured log.
 */
using MoleManor.Publisher.Ads;

namespace MoleManor.Publisher.Tests.Ads;

public sealed class AdLimitBaseTests
{
    // 2026-12-23 is a Wednesday, 2026-12-26 a Saturday.
    [Theory]
    [InlineData("2026-12-23 10:00", "", false, "", true)]
    [InlineData("2026-12-23 10:00", "2026-12-23", false, "", false)]
    [InlineData("2026-12-24 10:00", "2026-12-23", false, "", true)]
    [InlineData("2026-12-23 10:00", "", true, "", false)]
    [InlineData("2026-12-23 08:59", "", true, "", true)]
    [InlineData("2026-12-23 18:00", "", true, "", true)]
    [InlineData("2026-12-26 10:00", "", true, "", true)]
    [InlineData("2026-12-23 10:00", "", false, "北京", false)]
    [InlineData("2026-12-23 10:00", "", false, "上海", true)]
    public void LimitedDaysWorkingHoursAndLocationsHoldTheLimitedAdsBack(string now, string limitedDay, bool workingHours, string location, bool open)
    {
        // No hours are set, so the rows rest on the defaults: on a Wednesday 10:00 is held back
        // while 08:59 and 18:00 are open, so the end time itself no longer counts as working time.
        var parameters = new AdParameters
        {
            limitedDates = limitedDay.Length > 0 ? new[] { limitedDay } : Array.Empty<string>(),
            limitWorkingHours = workingHours,
            limitedLocations = new[] { "北京" },
        };
        using var host = new PublisherFixture(); // the treasure switch is the host's
        var limit = new AdLimitBase
        {
            Now = () => DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture),
            Location = location,
        };
        limit.OnInit(parameters, parameters.ParseLimitedDates());
        Assert.Equal(open, limit.CanShowBanner());
        Assert.Equal(open, limit.CanShowOtherNative());
        Assert.Equal(open, limit.CanShowTreasure());
        AdLimitBase.TreasureEnabled = false;
        Assert.False(limit.CanShowTreasure());
    }

    [Fact]
    public void BadDatesAndClockTimesAreSkippedWithAWarning()
    {
        // Opened before parsing, so that warnings from both the parsing and OnInit are caught.
        using var log = new Engine.Logging.CaptureLogSink();
        var parameters = new AdParameters { limitedDates = new[] { "24/12/2026", "2026-12-24" }, workStart = "nine", limitWorkingHours = true };
        IReadOnlyList<DateOnly> dates = parameters.ParseLimitedDates();
        Assert.Equal(new[] { new DateOnly(2026, 12, 24) }, dates);
        var limit = new AdLimitBase { Now = () => new DateTime(2026, 12, 23, 9, 30, 0) };
        limit.OnInit(parameters, dates);
        // At 09:30 on a Wednesday the limit still applies, so an unreadable start time does not
        // switch the working hours off.
        Assert.True(limit.IsInWorkingHours());
        Assert.Contains(log.Lines, l => l.Level == Engine.Logging.LogLevel.Warning && l.Message.Contains("24/12/2026", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Level == Engine.Logging.LogLevel.Warning && l.Message.Contains("'nine'", StringComparison.Ordinal));
    }
}
