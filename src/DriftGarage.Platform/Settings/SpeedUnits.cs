/*
 * Units for displaying speed; Kmh, the zero value, needs no conversion.
 */
namespace DriftGarage.Platform.Settings;

public enum SpeedUnits
{
    Kmh,
    Mph,
}
