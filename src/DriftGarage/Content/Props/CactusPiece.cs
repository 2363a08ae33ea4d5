using System.Numerics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Props;

/// <summary>
/// One piece of a broken cactus. Its mesh is in the cactus's own frame (placed at the cactus's
/// transform the pieces rebuild the whole plant); <see cref="Center"/> is the piece's middle, for
/// a collider or for pushing it away from the car.
/// </summary>
public sealed record CactusPiece(Mesh Mesh, Vector3 Center, float Radius);
