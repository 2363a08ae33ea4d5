namespace DriftGarage.Platform.Ads;

/// <summary>A purchase or reward that placement content asks the game for; the game closes it with <see cref="IOfferWall.CompleteActionRequest"/>.</summary>
public sealed class OfferActionRequest
{
    internal OfferActionRequest(int id, OfferPlacement placement)
    {
        Id = id;
        Placement = placement;
    }

    public int Id { get; }

    public OfferPlacement Placement { get; }

    public bool IsCompleted { get; internal set; }
}
