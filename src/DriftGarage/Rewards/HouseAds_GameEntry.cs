namespace DriftGarage.Rewards;

/// <summary>One promoted app of the catalogue's "games" array.</summary>
public sealed class HouseAds_GameEntry
{
    /// <summary>The app's name, shown as text.</summary>
    public string? title;

    /// <summary>Opened when the entry's button is pressed (usually a store page).</summary>
    public string? link;

    /// <summary>Address of the app's icon.</summary>
    public string? image;
}
