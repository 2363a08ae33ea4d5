namespace DriftGarage.Rewards;

/// <summary>One banner of the catalogue's "ads" array.</summary>
public sealed class HouseAds_AdsEntry
{
    /// <summary>Display mode: "0" hidden, "1" shown with its close button, "2" shown with the close button as the scene has it.</summary>
    public string? type;

    /// <summary>Address of the banner picture.</summary>
    public string? image_link;

    /// <summary>Opened when the banner is pressed.</summary>
    public string? goto_link;
}
