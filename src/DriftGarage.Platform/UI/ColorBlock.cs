/*
 * Picks one tint for a selection state and scales it by a shared multiplier. A zero-initialised
 * struct has a multiplier of 0, so callers start from Default and change what they need.
 */
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.UI;

/// <summary>The tints of a selectable's target graphic per state, times <see cref="ColorMultiplier"/>.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051", Justification = "A small value type whose tints callers read and set in place, as engine code expects.")]
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color DisabledColor;
    public float ColorMultiplier;

    /// <summary>
    /// Builds a new value on each read, so editing the returned copy leaves later reads unchanged.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
    };

    /// <summary>
    /// A state without its own arm falls back to NormalColor.
    /// </summary>
    public readonly Color For(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        return c * ColorMultiplier;
    }
}
