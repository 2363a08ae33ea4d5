namespace DriftGarage.Platform.UI;

public enum PointerButton
{
    /// <summary>Left mouse button or a touch.</summary>
    Left = 0,
    Right = 1,
    Middle = 2,
}
