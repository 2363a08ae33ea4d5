/*
 * Tells which convex shape a volume describes; SphereCollider reports Sphere.
 */
namespace DriftGarage.Platform.Physics;

internal enum VolumeKind
{
    Box,
    Sphere,
    Capsule,
}
