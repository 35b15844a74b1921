using System.Globalization;

namespace MoleManor.Publisher.Ads;

/// <summary>
/// The publisher's ad-parameter asset, resource path <see cref="RESOURCE_PATH"/> (content file
/// "广告参数SO.json"): the start screen's notice data, the package key and channel parameter of the
/// remote switches, and the limits of the ad-limit base.
/// </summary>
public sealed class AdParameters
{
    public const string RESOURCE_PATH = "广告参数SO";

    public StartUpData startData = new();

    /// <summary>Package key sent to the data centre.</summary>
    public string HKT_PKG = "";

    /// <summary>Channel parameter sent to the data centre.</summary>
    public string Changle = "";

    /// <summary>Days ("yyyy-MM-dd") on which the limited ads stay off (the limited time window).</summary>
    public string[] limitedDates = Array.Empty<string>();

    /// <summary>Whether the limited ads stay off during working hours (Monday to Friday, <see cref="workStart"/> to <see cref="workEnd"/>).</summary>
    public bool limitWorkingHours;

    public string workStart = "09:00";
    public string workEnd = "18:00";

    /// <summary>Regions where the limited ads stay off (compared with the settings' location).</summary>
    public string[] limitedLocations = Array.Empty<string>();

    /// <summary>The notice on the start screen.</summary>
    public sealed class StartUpData
    {
        /// <summary>Software registration number.</summary>
        public string accession = "";

        public string company = "";

        /// <summary>Age rating: 0 = 8+, 1 = 12+, 2 = 16+.</summary>
        public int age;
    }

    /// <summary>The limited days that parse; bad entries are logged and skipped.</summary>
    public IReadOnlyList<DateOnly> ParseLimitedDates()
    {
        var dates = new List<DateOnly>();
        foreach (string text in limitedDates ?? Array.Empty<string>())
        {
            if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly d))
                dates.Add(d);
            else
                Log.Warning("Ad parameters: limited date '{0}' is not yyyy-MM-dd; skipped", text);
        }
        return dates;
    }
}
