/*
 * Creates box objects with or without a Rigidbody for the physics tests, and compares vectors by
 * distance.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;

namespace DriftGarage.Tests.Physics;

/// <summary>Builders for small physics scenes on a headless engine.</summary>
internal static class PhysicsWorld
{
    /// <summary>
    /// No Rigidbody is added, so the box stays put and ray hits on it report no body.
    /// </summary>
    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        return go.AddComponent<BoxCollider>(b => b.Size = size);
    }

    /// <summary>A 20 × 1 × 20 slab whose top face is at y = 0.</summary>
    public static BoxCollider Ground(string name = "Ground") => StaticBox(name, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));

    /// <summary>
    /// A null size gives a unit cube. Callers change gravity, velocity or interpolation on the
    /// returned body before stepping.
    /// </summary>
    public static Rigidbody DynamicBox(string name, Vector3 position, Vector3? size = null, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(b => b.Size = size ?? Vector3.One);
        return go.AddComponent<Rigidbody>(r => r.Mass = mass);
    }

    public static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        // The limit is inclusive and measures straight-line distance; a NaN component fails, since
        // no comparison with NaN is true.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
