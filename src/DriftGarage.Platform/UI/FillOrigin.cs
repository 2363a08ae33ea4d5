namespace DriftGarage.Platform.UI;

/// <summary>The side a filled image grows from: left or bottom (start), right or top (end).</summary>
public enum FillOrigin
{
    Start,
    End,
}
