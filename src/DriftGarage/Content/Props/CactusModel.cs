using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Props;

/// <summary>
/// A breakable saguaro: the intact plant, and the pieces it falls into (the stump stays
/// standing; the upper trunk and each arm come loose). Colours are vertex colours: green skin,
/// pale flesh on the broken faces. <see cref="Far"/> is the intact plant built coarser, for
/// drawing from far off.
/// </summary>
public sealed record CactusModel(Mesh Intact, IReadOnlyList<CactusPiece> Pieces, float Height, float TrunkRadius)
{
    public Mesh? Far { get; init; }
}
