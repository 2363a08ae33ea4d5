namespace DriftGarage.Paint;

/// <summary>Whether a painting tool paints only the first surface it reaches or every surface.</summary>
public enum NearestOrAll
{
    Nearest = 0,
    All = 1,
}
