namespace DriftGarage.Studio;

/// <summary>What a press on the car does in the paint studio.</summary>
public enum StudioTool
{
    /// <summary>Freehand strokes while the button is held.</summary>
    Brush,

    /// <summary>One decal stamp per press.</summary>
    Decal,

    /// <summary>No paint; the part buttons choose materials.</summary>
    Parts,
}
