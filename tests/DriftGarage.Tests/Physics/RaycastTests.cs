/*
 * Checks ray, sphere cast and overlap queries against boxes, spheres and meshes, along with the
 * layer names and masks that filter them. The tests place static colliders with PhysicsWorld or
 * build a small mesh with Quad, then query at once without stepping the engine, so queries must
 * see objects as they stand at that moment. Expected distances follow from the shapes' faces.
 * Filtering depends on a layer mask, a trigger setting for the call and the shared
 * Physics.QueriesHitTriggers default.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;
using static DriftGarage.Tests.Physics.PhysicsWorld;

namespace DriftGarage.Tests.Physics;

using Physics = DriftGarage.Platform.Physics.Physics;

/// <summary>
/// The alias above sits inside the namespace so that Physics means the engine class here, not the
/// enclosing DriftGarage.Tests.Physics namespace.
/// </summary>
public sealed class RaycastTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// A 2 × 2 quad in the XZ plane at y = 0, split along its diagonal; uv runs 0–1 over x and z,
    /// uv2 is uv scaled by a half and moved by (0.5, 0).
    /// </summary>
    private static Mesh Quad()
    {
        var mesh = new Mesh("quad");
        mesh.SetVertices([new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)]);
        mesh.SetUVs(0, [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        mesh.SetUVs(1, [new(0.5f, 0), new(1, 0), new(1, 0.5f), new(0.5f, 0.5f)]);
        // Triangle 0 covers the half where x > z and triangle 1 the half where x < z. Both are
        // wound so that cross(second - first, third - first) points to +Y.
        mesh.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        return mesh;
    }

    [Fact]
    public void RayReportsTheNearestOfTwoColliders()
    {
        // The far box is created first, so a result in creation order would fail the test.
        var far = StaticBox("Far", new Vector3(0, 0, 10), Vector3.One);
        var near = StaticBox("Near", new Vector3(0, 0, 5), new Vector3(2, 2, 2));

        Assert.True(Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(near.Transform, hit.Transform);
        // The near box is 2 deep around z = 5, so its front face is at z = 4; the 3.9 limit
        // further down stops just short of it.
        Assert.Equal(4f, hit.Distance, 4);
        AssertClose(new Vector3(0, 0.5f, 4), hit.Point);
        AssertClose(-Vector3.UnitZ, hit.Normal);
        // A box has no triangles, which the hit reports as -1.
        Assert.Equal(-1, hit.TriangleIndex);
        Assert.Null(hit.Rigidbody);

        Assert.False(Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, 3.9f));
        Assert.False(Physics.Raycast(new Vector3(0, 0.5f, 0), -Vector3.UnitZ, out _));

        var all = Physics.RaycastAll(new Ray(new Vector3(0, 0.5f, 0), Vector3.UnitZ));
        Assert.Equal(new Collider?[] { near, far }, all.Select(h => h.Collider));
        // Two colliders lie on the ray but only one slot exists, so the count is capped at 1 and
        // the slot must hold the nearest.
        var buffer = new RaycastHit[1];
        Assert.Equal(1, Physics.RaycastNonAlloc(new Ray(new Vector3(0, 0.5f, 0), Vector3.UnitZ), buffer));
        Assert.Same(near, buffer[0].Collider);
    }

    [Fact]
    public void RayFindsMovedRotatedAndResizedCollidersAndBodies()
    {
        var box = StaticBox("Box", Vector3.Zero, Vector3.One);
        // Moved after the collider was created, with no engine step before the ray, so the query
        // itself has to pick up the new pose.
        box.Transform.Position = new Vector3(3, 0, 0);
        box.Transform.Rotation = Rotation.Euler(0, 45, 0);
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out var hit));
        // Turned by 45°, the unit box reaches half its diagonal, √0.5 ≈ 0.707, towards the ray: 3
        // - 0.707 ≈ 2.293.
        Assert.Equal(3f - MathF.Sqrt(0.5f), hit.Distance, 3); // the corner faces the ray

        box.Size = new Vector3(4, 4, 4);
        box.Transform.Rotation = Quaternion.Identity;
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out hit));
        // Half of the new size is 2, so the face is at 3 - 2 = 1.
        Assert.Equal(1f, hit.Distance, 3);

        var body = DynamicBox("Body", new Vector3(0, 10, 0));
        body.UseGravity = false;
        Assert.True(Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out hit));
        Assert.Same(body, hit.Rigidbody);
        // The body's top face is at 10.5, and 20 - 10.5 = 9.5.
        Assert.Equal(9.5f, hit.Distance, 3);
    }

    /// <summary>
    /// The first uv set is ((x + 1) / 2, (z + 1) / 2), so (0.5, -0.5) gives (0.75, 0.25). The last
    /// row lies on the outer edge and must still count as a hit.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -0.5f, 0, 0.75f, 0.25f)] // x > z: the first triangle (0, 2, 1)
    [InlineData(-0.5f, 0.5f, 1, 0.25f, 0.75f)] // x < z: the second (0, 3, 2)
    [InlineData(0f, -1f, 0, 0.5f, 0f)] // on the near edge
    public void MeshRayReportsTriangleAndBothUvSets(float x, float z, int triangle, float u, float v)
    {
        var go = new GameObject("Terrain");
        go.AddComponent<MeshCollider>(m => m.SharedMesh = Quad());

        Assert.True(Physics.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var hit));
        Assert.Equal(triangle, hit.TriangleIndex);
        Assert.Equal(5f, hit.Distance, 4);
        AssertClose(Vector3.UnitY, hit.Normal);
        AssertClose(new Vector3(u, v, 0), new Vector3(hit.TextureCoord, 0));
        AssertClose(new Vector3(0.5f + (u * 0.5f), v * 0.5f, 0), new Vector3(hit.TextureCoord2, 0));
        Assert.Equal(1f, hit.Barycentric.X + hit.Barycentric.Y + hit.Barycentric.Z, 4);
    }

    [Fact]
    public void MeshRayWorksThroughTheObjectsTransformAndFromBelow()
    {
        var go = new GameObject("Terrain");
        go.Transform.Position = new Vector3(10, 2, 0);
        go.Transform.LocalScale = new Vector3(3, 1, 3);
        go.Transform.Rotation = Rotation.Euler(0, 90, 0);
        go.AddComponent<MeshCollider>(m => m.SharedMesh = Quad());

        // World (10 + 1.5, 2, 0): local x = 0, z = 0.5 after undoing the yaw and the scale.
        Assert.True(Physics.Raycast(new Vector3(11.5f, 0, 0), Vector3.UnitY, out var hit));
        Assert.Equal(2f, hit.Distance, 4);
        // The mesh is hit from its back side as well, and the normal is turned against the ray
        // rather than taken from the winding.
        AssertClose(-Vector3.UnitY, hit.Normal); // faces the ray
        AssertClose(new Vector3(0.5f, 0.75f, 0), new Vector3(hit.TextureCoord, 0));
        Assert.Equal(1, hit.TriangleIndex);
        // Scaled by 3, the quad reaches from x = 7 to x = 13, so 14 misses it.
        Assert.False(Physics.Raycast(new Vector3(14f, 0, 0), Vector3.UnitY, 10f)); // past the scaled edge
    }

    [Fact]
    public void MeshRayFollowsAnEditedMesh()
    {
        var mesh = Quad();
        var go = new GameObject("Terrain");
        go.AddComponent<MeshCollider>(m => m.SharedMesh = mesh);
        Assert.True(Physics.Raycast(new Vector3(0.5f, 5, -0.5f), -Vector3.UnitY, out var hit));
        Assert.Equal(5f, hit.Distance, 4);

        // The same mesh object is edited and never assigned to the collider again, so the next ray
        // has to notice the change: the surface rises to y = 1 and the distance drops to 4.
        mesh.SetVertices([new(-1, 1, -1), new(1, 1, -1), new(1, 1, 1), new(-1, 1, 1)]);
        Assert.True(Physics.Raycast(new Vector3(0.5f, 5, -0.5f), -Vector3.UnitY, out hit));
        Assert.Equal(4f, hit.Distance, 4);
    }

    [Fact]
    public void RaysSkipIgnoreRaycastAndMaskedLayersAndTriggersWhenAsked()
    {
        // Along the ray the order is Zone, Hidden, Prop, Ground. Each query below filters out some
        // of the nearer ones, so the collider it returns shows which filter applied.
        var hidden = StaticBox("Hidden", new Vector3(0, 0, 2), Vector3.One, layer: LayerMask.NameToLayer("Ignore Raycast"));
        var prop = StaticBox("Prop", new Vector3(0, 0, 4), Vector3.One, layer: LayerMask.NameToLayer("Props"));
        var ground = StaticBox("Ground", new Vector3(0, 0, 6), Vector3.One, layer: LayerMask.NameToLayer("Ground"));
        var zone = StaticBox("Zone", new Vector3(0, 0, 1), Vector3.One);
        zone.IsTrigger = true;
        var origin = Vector3.Zero;

        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var hit));
        Assert.Same(zone, hit.Collider); // triggers are hit by default
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(prop, hit.Collider); // "Ignore Raycast" skipped without a mask
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 100f, LayerMask.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(hidden, hit.Collider);
        // Triggers are not excluded here, but Zone is on layer 0 and so falls outside the mask.
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 100f, LayerMask.GetMask("Ground")));
        Assert.Same(ground, hit.Collider);
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, 100f, LayerMask.GetMask("Car", "Water")));

        // Changes the default used by queries that pass no trigger setting, so the same call that
        // hit Zone at the top now passes through it.
        Physics.QueriesHitTriggers = false;
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit));
        Assert.Same(prop, hit.Collider);
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("Car", 8)]
    [InlineData("Ground", 9)]
    [InlineData("Props", 10)]
    [InlineData("Nope", -1)]
    [InlineData("", -1)]
    public void LayerNamesMapToTheirIndices(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // Unknown names stop at -1; shifting by -1 would set bit 31 in C# instead of giving an
        // empty mask.
        if (layer >= 0)
        {
            Assert.Equal(name, LayerMask.LayerToName(layer));
            Assert.Equal(1 << layer, LayerMask.GetMask(name));
        }
    }

    [Fact]
    public void MasksCombineAndUnknownNamesAddNothing()
    {
        // Gives 256 + 512 = 768; the unknown name adds no bit and does not spoil the others.
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Car", "Ground", "Nope"));
        Assert.Equal(string.Empty, LayerMask.LayerToName(3));
        // 40 lies beyond the 32 bits of a mask and yields an empty name, as the unnamed layer 3
        // does, instead of throwing.
        Assert.Equal(string.Empty, LayerMask.LayerToName(40));
        Assert.Equal(~0, LayerMask.AllLayers);
    }

    [Fact]
    public void BadRayInputsReportNoHit()
    {
        // The box fills z from 2.5 to 3.5, so the valid ray at the end hits it and the earlier
        // misses come from their inputs.
        StaticBox("Box", new Vector3(0, 0, 3), Vector3.One);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, -1f));
        Assert.False(Physics.Raycast(new Vector3(0, 0, 3), Vector3.UnitZ, out _)); // starting inside
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 7), out var hit)); // direction need not be unit
        // Distance is in world units, not multiples of the direction: 2.5, not 2.5 / 7.
        Assert.Equal(2.5f, hit.Distance, 4);
    }

    [Fact]
    public void OverlapSphereAndSphereCastFindTouchingColliders()
    {
        var a = StaticBox("A", new Vector3(2, 0, 0), Vector3.One);
        var b = new GameObject("B");
        b.Transform.Position = new Vector3(-3, 0, 0);
        var sphere = b.AddComponent<SphereCollider>(s => s.Radius = 1f);
        var terrain = new GameObject("Terrain");
        terrain.Transform.Position = new Vector3(0, -2, 0);
        var mesh = terrain.AddComponent<MeshCollider>(m => m.SharedMesh = Quad());

        // From the origin the box is 1.5 away, the sphere 3 - 1 = 2 and the quad 2, so radius 1.6
        // reaches only the box and 2.1 reaches all three.
        Assert.Equal(new Collider[] { a }, Physics.OverlapSphere(Vector3.Zero, 1.6f));
        Assert.Equal(3, Physics.OverlapSphere(Vector3.Zero, 2.1f).Length);
        var buffer = new Collider[8];
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(0, 10, 0), 1f, buffer));
        // The quad at y = -2 is 0.5 below this centre, within the 0.6 radius, while the box and
        // the sphere are out of reach.
        Assert.True(Physics.CheckSphere(new Vector3(0, -1.5f, 0), 0.6f));
        Assert.Equal(new Collider[] { mesh }, Physics.OverlapSphere(new Vector3(0, -1.5f, 0), 0.6f));

        Assert.True(Physics.SphereCast(new Vector3(10, 0, 0), 0.5f, -Vector3.UnitX, out var hit));
        Assert.Same(a, hit.Collider);
        // Distance is how far the cast sphere's centre travels, so its radius is taken off: 10 -
        // 2.5 - 0.5 = 7. The hit point lies on the box's face instead.
        Assert.Equal(10f - 2.5f - 0.5f, hit.Distance, 2);
        AssertClose(new Vector3(2.5f, 0, 0), hit.Point, 0.02f);
        AssertClose(Vector3.UnitX, hit.Normal, 0.02f);
        Assert.True(Physics.SphereCast(new Vector3(-3, 5, 0), 0.5f, -Vector3.UnitY, out hit));
        Assert.Same(sphere, hit.Collider);
        // The target's top is at y = 1, so the centre stops at 1.5 after travelling 3.5.
        Assert.Equal(3.5f, hit.Distance, 2);
        Assert.True(Physics.SphereCast(new Vector3(0.2f, 5, 0.3f), 0.25f, -Vector3.UnitY, out hit));
        Assert.Same(mesh, hit.Collider);
        // The path runs between the box and the sphere down to the quad: 5 + 2 - 0.25 = 6.75.
        Assert.Equal(6.75f, hit.Distance, 2);
    }
}
