/*
 * Says which field of PadInput counts; None must stay the zero value.
 */
namespace DriftGarage.Platform.Input;

public enum PadInputKind
{
    None,
    Button,
    Axis,
}
