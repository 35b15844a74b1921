using System.Globalization;
using MoleManor.Engine.Routines;
using MoleManor.Publisher.Platform;

namespace MoleManor.Publisher.Ads;

/// <summary>
/// The ad-limit mechanism: before a banner, a native ad other than the pause one, or the treasure
/// window, the advertising service asks its strategy (<see cref="AdService.Limit"/>) whether it may.
/// This base allows them outside the limited days, working hours and limited locations of the ad
/// parameters (the treasure window also needs <see cref="TreasureEnabled"/>); a build's strategy
/// overrides the slots it governs differently.
/// </summary>
public class AdLimitBase
{
    /// <summary>Whether the treasure window is offered at all (for the whole framework of the current host).</summary>
    public static bool TreasureEnabled
    {
        get => HostRegistry.Find<TreasureSwitch>()?.Enabled ?? true;
        set => HostRegistry.Shared<TreasureSwitch>().Enabled = value;
    }

    private sealed class TreasureSwitch
    {
        public bool Enabled = true;
    }

    private IReadOnlyList<DateOnly> _limitedDates = Array.Empty<DateOnly>();
    private TimeSpan _workStart = new(9, 0, 0);
    private TimeSpan _workEnd = new(18, 0, 0);
    private bool _limitWorkingHours;
    private string[] _limitedLocations = Array.Empty<string>();

    /// <summary>The local time the tests use (the clock by default).</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>The player's region, compared with the limited locations (a setting; empty: unknown, never limited).</summary>
    public string Location { get; set; } = "";

    public virtual bool CanShowBanner() => Open();

    public virtual bool CanShowOtherNative() => Open();

    public virtual bool CanShowTreasure() => TreasureEnabled && Open();

    /// <summary>Reads the limits; called once when the framework starts (selectedDates: the limited days).</summary>
    public virtual void OnInit(AdParameters adParameters, IReadOnlyList<DateOnly> selectedDates)
    {
        _limitedDates = selectedDates;
        _limitWorkingHours = adParameters.limitWorkingHours;
        _workStart = ParseClock(adParameters.workStart, _workStart);
        _workEnd = ParseClock(adParameters.workEnd, _workEnd);
        _limitedLocations = adParameters.limitedLocations ?? Array.Empty<string>();
    }

    /// <summary>Today is one of the limited days.</summary>
    public bool IsInLimitedTimeWindow()
    {
        DateOnly today = DateOnly.FromDateTime(Now());
        for (int i = 0; i < _limitedDates.Count; i++)
        {
            if (_limitedDates[i] == today)
                return true;
        }
        return false;
    }

    /// <summary>Working hours are limited and it is a weekday between their start and end.</summary>
    public bool IsInWorkingHours()
    {
        if (!_limitWorkingHours)
            return false;
        DateTime now = Now();
        if (now.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday)
            return false;
        TimeSpan t = now.TimeOfDay;
        return t >= _workStart && t < _workEnd;
    }

    /// <summary>The player's region is one of the limited locations.</summary>
    public bool IsInLimitedLocation() =>
        Location.Length > 0 && Array.Exists(_limitedLocations, l => string.Equals(l, Location, StringComparison.Ordinal));

    /// <summary>Not inside the limited time window or working hours, and not inside a limited location.</summary>
    protected bool Open() => !(IsInLimitedTimeWindow() || IsInWorkingHours()) && !IsInLimitedLocation();

    /// <summary>Starts a routine on the framework's runtime (it survives scene loads).</summary>
    protected static Routine? StartRoutine(IEnumerator<Wait> body) => PublisherRuntime.Current.Run(body);

    private static TimeSpan ParseClock(string? text, TimeSpan fallback)
    {
        if (TimeSpan.TryParseExact(text, @"hh\:mm", CultureInfo.InvariantCulture, out TimeSpan t))
            return t;
        Log.Warning("Ad parameters: '{0}' is not a time like 09:00; {1:hh\\:mm} is used", text ?? "", fallback);
        return fallback;
    }
}
