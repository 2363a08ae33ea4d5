/*
 * Chooses between two fill axes; Horizontal is the zero value, hence the default.
 */
namespace DriftGarage.Platform.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,
}
