namespace DriftGarage.Platform.UI;

/// <summary>What happens to lines that do not fit the label's height.</summary>
public enum TextOverflow
{
    /// <summary>Lines are drawn past the rectangle.</summary>
    Overflow,

    /// <summary>Lines that do not fit entirely are dropped.</summary>
    Truncate,
}
