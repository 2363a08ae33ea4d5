namespace DriftGarage.Platform.Ads;

/// <summary>The progress names the local offers count (<see cref="IOfferWall.TrackProgress"/>).</summary>
public static class OfferMetrics
{
    /// <summary>Metres driven on the maps.</summary>
    public const string Distance = "distance";

    /// <summary>The points of one banked drift run.</summary>
    public const string DriftRun = "drift-run";
}
