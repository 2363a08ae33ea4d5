namespace DriftGarage.Platform.UI;

public enum ImageType
{
    /// <summary>The whole sprite (or plain colour) fills the rectangle.</summary>
    Simple,

    /// <summary>Only <see cref="Image.FillAmount"/> of the rectangle is drawn (progress bars).</summary>
    Filled,
}
