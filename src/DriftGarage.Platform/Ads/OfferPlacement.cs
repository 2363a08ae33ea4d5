namespace DriftGarage.Platform.Ads;

/// <summary>A handle for one request of a named placement; every <see cref="IOfferWall.CreatePlacement"/> makes a new one.</summary>
public sealed class OfferPlacement
{
    internal OfferPlacement(string name, int id)
    {
        Name = name;
        Id = id;
    }

    /// <summary>The name given at creation.</summary>
    public string Name { get; }

    public int Id { get; }

    /// <summary>Loaded content that has not been shown yet.</summary>
    internal bool ContentLoaded { get; set; }

    public override string ToString() => $"{Name} #{Id}";
}
