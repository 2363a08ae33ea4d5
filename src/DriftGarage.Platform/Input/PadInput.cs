/*
 * Holds one gamepad binding as a value: a button, one half of an axis, or nothing. The Of methods
 * build it, Read asks an IInputBackend for its present strength, and Code and TryParse carry it to
 * and from stored text. Kind decides which of the other fields count, so these members branch on
 * it first. The value keeps no input state, so the backend must already have been brought up to
 * the current frame.
 */
using System.Globalization;

namespace DriftGarage.Platform.Input;

/// <summary>A gamepad button, or one direction of a gamepad axis; <see cref="None"/> is an empty slot.</summary>
public readonly record struct PadInput(PadInputKind Kind, GamepadButton Button, GamepadAxis Axis, bool Negative)
{
    /// <summary>
    /// The default value works as the empty slot because PadInputKind.None is the enum's zero
    /// member.
    /// </summary>
    public static PadInput None => default;

    public bool IsNone => Kind == PadInputKind.None;

    public static PadInput Of(GamepadButton button) => new(PadInputKind.Button, button, default, false);

    public static PadInput Of(GamepadAxis axis, bool negative = false) => new(PadInputKind.Axis, default, axis, negative);

    /// <summary>How far the input is pushed, 0..1, with the dead zone cut off an axis.</summary>
    public float Read(IInputBackend input, float deadZone)
    {
        switch (Kind)
        {
            case PadInputKind.Button:
                return input.IsGamepadButtonHeld(Button) ? 1f : 0f;
            case PadInputKind.Axis:
                var value = input.GetGamepadAxis(Axis);
                // Flipping the sign lets both halves share the code below: a stick at -0.6 reads
                // 0.6 for the negative half, while the positive half sees -0.6 and returns 0.
                value = Negative ? -value : value;
                // NaN compares false with everything, so without its own test it would pass the
                // dead zone and come out of the clamp as NaN. With a dead zone of 0.2, a value of
                // 0.6 gives 0.4 / 0.8 = 0.5.
                if (float.IsNaN(value) || value <= deadZone)
                {
                    return 0f;
                }

                // Rescaled so the stick's travel past the dead zone still spans 0..1.
                return Math.Clamp((value - deadZone) / (1f - deadZone), 0f, 1f);
            default:
                return 0f;
        }
    }

    /// <summary>Stored form: "South", "RightTrigger+", "LeftX-", or "" for none.</summary>
    public string Code => Kind switch
    {
        PadInputKind.Button => Button.ToString(),
        PadInputKind.Axis => Axis.ToString() + (Negative ? "-" : "+"),
        _ => "",
    };

    /// <summary>The name the controls list shows.</summary>
    public string DisplayName => Kind switch
    {
        PadInputKind.Button => Button switch
        {
            GamepadButton.South => "PAD A",
            GamepadButton.East => "PAD B",
            GamepadButton.West => "PAD X",
            GamepadButton.North => "PAD Y",
            GamepadButton.LeftShoulder => "PAD LB",
            GamepadButton.RightShoulder => "PAD RB",
            GamepadButton.Start => "PAD START",
            GamepadButton.Select => "PAD BACK",
            _ => "PAD " + Button.ToString().Replace("Dpad", "D-PAD ", StringComparison.Ordinal).ToUpperInvariant(),
        },
        PadInputKind.Axis => Axis switch
        {
            GamepadAxis.LeftTrigger => "PAD LT",
            GamepadAxis.RightTrigger => "PAD RT",
            GamepadAxis.LeftX => Negative ? "L-STICK LEFT" : "L-STICK RIGHT",
            GamepadAxis.LeftY => Negative ? "L-STICK DOWN" : "L-STICK UP",
            GamepadAxis.RightX => Negative ? "R-STICK LEFT" : "R-STICK RIGHT",
            _ => Negative ? "R-STICK DOWN" : "R-STICK UP",
        },
        _ => "-",
    };

    /// <summary>
    /// Reads back what Code writes, with exact letter case. Empty or null text succeeds as None, so
    /// a cleared binding differs from a bad one, which returns false and also leaves pad as None.
    /// </summary>
    public static bool TryParse(string text, out PadInput pad)
    {
        pad = None;
        if (string.IsNullOrEmpty(text))
        {
            return true;
        }

        // The last character picks the enum: "LeftX-" is an axis with its sign cut off, "South" a
        // button. An axis name without a sign is therefore tried as a button.
        var sign = text[^1];
        if (sign is '+' or '-')
        {
            if (Enum.TryParse<GamepadAxis>(text[..^1], ignoreCase: false, out var axis) && Enum.IsDefined(axis) && !IsNumber(text[..^1]))
            {
                pad = Of(axis, sign == '-');
                return true;
            }

            return false;
        }

        if (Enum.TryParse<GamepadButton>(text, ignoreCase: false, out var button) && Enum.IsDefined(button) && !IsNumber(text))
        {
            pad = Of(button);
            return true;
        }

        return false;
    }

    // Enum.TryParse takes "3" as a value; a stored binding is always a name.
    private static bool IsNumber(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
}
