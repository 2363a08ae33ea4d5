using System.Numerics;

namespace DriftGarage.Platform.Physics;

/// <summary>
/// The simulation triangles of one mesh version at one scale, kept by the physics module so a
/// later collider of the same mesh (the next visit of a map) reuses them instead of building them
/// again. One collider uses a set at a time.
/// </summary>
internal sealed class MeshShapeSet(int meshVersion, Vector3 scale, MeshTriangleShape[] shapes)
{
    public int MeshVersion { get; } = meshVersion;

    public Vector3 Scale { get; } = scale;

    public MeshTriangleShape[] Shapes { get; } = shapes;

    /// <summary>Whether a static body holds the shapes now.</summary>
    public bool InUse { get; set; }
}
