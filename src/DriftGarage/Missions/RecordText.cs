using System.Globalization;
using DriftGarage.Platform.Settings;

namespace DriftGarage.Missions;

/// <summary>How records read on screen: points grouped by thousands, times in seconds, distances in the player's unit.</summary>
public static class RecordText
{
    public const float MetresPerKm = 1000f;

    private static readonly NumberFormatInfo Grouped = new() { NumberGroupSeparator = " ", NumberGroupSizes = [3] };

    /// <summary>"1 234 567".</summary>
    public static string Points(long points) => points.ToString("#,0", Grouped);

    /// <summary>"38.42 s".</summary>
    public static string Seconds(float seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture) + " s";

    /// <summary>"12.3 km", or "7.6 mi" for a player who drives in miles.</summary>
    public static string Distance(float metres, SpeedUnits units)
    {
        var km = metres / MetresPerKm;
        return units == SpeedUnits.Mph
            ? (km * PlayerSettings.MphPerKmh).ToString("0.0", CultureInfo.InvariantCulture) + " mi"
            : km.ToString("0.0", CultureInfo.InvariantCulture) + " km";
    }

    /// <summary>The banner for a best drift: the first ever is a record set, not one beaten.</summary>
    public static string DriftBanner(RecordOutcome outcome, int points) =>
        (outcome == RecordOutcome.First ? "FIRST DRIFT RECORD " : "NEW BEST DRIFT ") + Points(points);

    public static string SessionBanner(int points) => "NEW BEST SESSION " + Points(points);

    public static string TimeBanner(RecordOutcome outcome, float seconds) =>
        (outcome == RecordOutcome.First ? "FIRST RUN RECORD " : "NEW BEST TIME ") + Seconds(seconds);
}
