using System.Numerics;

namespace DriftGarage.Missions;

/// <summary>
/// Where a map's delivery chain stands: the three pick-up points (one per resource, in resource
/// order), the production site and the sale point, on the ground in the space of the parent the
/// chain is built under, and what a sale pays.
/// </summary>
public sealed record DeliveryChainLayout
{
    public required string Name { get; init; }

    /// <summary>One point per resource, indexed like the chain's flags.</summary>
    public IReadOnlyList<Vector3> Pickups { get; init; } = [];

    public Vector3 Production { get; init; }

    public Vector3 Sale { get; init; }

    /// <summary>Money per product sold.</summary>
    public int Reward { get; init; } = 50000;

    /// <summary>Side of a site's trigger (square, on the ground).</summary>
    public float SiteSize { get; init; } = 12f;

    public bool SnapToGround { get; init; } = true;
}
