using DriftGarage.Platform.Settings;

namespace DriftGarage.Missions;

/// <summary>A speed trap's required speed as the player reads it: in the unit chosen in the settings.</summary>
internal static class TrapSpeed
{
    /// <summary>
    /// The required speed in <paramref name="units"/>, rounded up so that a car at the shown speed is
    /// fast enough (the trap itself compares in km/h).
    /// </summary>
    public static int Shown(int kmh, SpeedUnits units) =>
        units == SpeedUnits.Mph ? (int)MathF.Ceiling(kmh * PlayerSettings.MphPerKmh) : kmh;

    public static string Caption(SpeedUnits units) => units == SpeedUnits.Mph ? "Required (mph)" : "Required (km/h)";

    /// <summary>The unit as the gantry's board spells it.</summary>
    public static string BoardUnit(SpeedUnits units) => units == SpeedUnits.Mph ? "MPH" : "KMH";
}
