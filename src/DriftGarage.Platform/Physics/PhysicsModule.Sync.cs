/*
 * Keeps the Jitter2 world and the query tree in step with the engine's transforms, in both
 * directions. SyncColliders gives a collider either to the rigid body that owns it or to a static
 * body of its own, and marks compounds dirty for RebuildBody to build later. Around a simulation
 * step, PrepareBodies carries moves, forces and kinematic targets in, and WriteBackBodies carries
 * the resulting poses out. WrittenVersion ties the two together: a transform whose version differs
 * from it was moved by something other than physics. A simulated body sits at its centre of mass
 * while a transform sits at its origin, so conversions between them go through
 * AppliedCenterOfMass.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace DriftGarage.Platform.Physics;

public sealed partial class PhysicsModule
{
    private const float PoseEpsilon = 1e-5f;
    /// <summary>
    /// Shared by RebuildStatic and RebuildBody; both clear it before filling it, and the two must
    /// not be nested.
    /// </summary>
    private readonly List<RigidBodyShape> _shapeScratch = new();

    /// <summary>The centre of mass the body's colliders give, without rebuilding anything.</summary>
    internal Vector3 ComputeAutoCenterOfMass(Rigidbody body)
    {
        if (body.Body == null)
        {
            return body.AutoCenterOfMass;
        }

        // Comes first because it is what discovers moved, added or changed colliders and sets
        // ShapesDirty.
        SyncColliders();
        if (body.ShapesDirty)
        {
            // A full rebuild: it also sets the simulated body's shapes, mass, inertia and pose.
            RebuildBody(body);
        }

        return body.AutoCenterOfMass;
    }

    /// <summary>Largest half size the trees take (their optimisation refuses bigger boxes).</summary>
    private const float MaxExtent = 1e7f;

    /// <summary>A tree box for the bounds: clamped to what the trees accept; an empty box at the origin when not finite.</summary>
    private static JBoundingBox ToBox(Bounds b)
    {
        var min = b.Min;
        var max = b.Max;
        if (!PhysicsMath.IsFinite(min) || !PhysicsMath.IsFinite(max))
        {
            return new JBoundingBox(JVector.Zero, JVector.Zero);
        }

        var limit = new Vector3(MaxExtent);
        return new JBoundingBox(Vector3.Clamp(min, -limit, limit), Vector3.Clamp(max, -limit, limit));
    }

    private static bool PoseIsFinite(Transform t) => PhysicsMath.IsFinite(t.Position) && PhysicsMath.IsFinite(t.Rotation);

    private static void WarnBadPose(Component c) =>
        Log.Warning($"{c.GetType().Name} on '{c.Name}': its transform is not a finite position and rotation; the physics world keeps its last pose");

    /// <summary>
    /// Works at unit density, where mass equals volume, and gives the inertia about the volume's
    /// own centre but turned into the body's axes. RebuildBody adds the offset from the centre of
    /// mass and scales to the real mass.
    /// </summary>
    private static Matrix4x4 InertiaOf(in ConvexVolume v, out float volume)
    {
        float ix, iy, iz;
        switch (v.Kind)
        {
            case VolumeKind.Box:
                {
                    // The lower bound keeps a flat or zero-scaled box from having no volume, which
                    // would take it out of the mass sums.
                    var h = Vector3.Max(v.HalfExtents, new Vector3(1e-4f));
                    volume = 8f * h.X * h.Y * h.Z;
                    // The formula uses half sizes: a 2 x 2 x 2 box has half sizes of 1, volume 8
                    // and 8 / 3 * 2 = 5.33 about each axis.
                    ix = volume / 3f * ((h.Y * h.Y) + (h.Z * h.Z));
                    iy = volume / 3f * ((h.X * h.X) + (h.Z * h.Z));
                    iz = volume / 3f * ((h.X * h.X) + (h.Y * h.Y));
                    break;
                }

            case VolumeKind.Sphere:
                {
                    var r = MathF.Max(v.Radius, 1e-4f);
                    volume = 4f / 3f * MathF.PI * r * r * r;
                    ix = iy = iz = 0.4f * volume * r * r;
                    break;
                }

            // Any other kind counts as a capsule along Y: a cylinder with half a ball on each end.
            default:
                {
                    var r = MathF.Max(v.Radius, 1e-4f);
                    var l = 2f * v.HalfLength;
                    var cylinder = MathF.PI * r * r * l;
                    var ball = 4f / 3f * MathF.PI * r * r * r;
                    volume = cylinder + ball;
                    iy = (cylinder * r * r / 2f) + (ball * 0.4f * r * r);
                    // The last two ball terms move the half balls out to the cylinder's ends; a
                    // half ball's centre of mass lies 3r/8 from its flat side. With length 0 the
                    // result is that of a sphere.
                    ix = iz = (cylinder * ((l * l / 12f) + (r * r / 4f))) + (ball * ((0.4f * r * r) + (l * l / 4f) + (3f * l * r / 8f)));
                    break;
                }
        }

        // Into the body frame: R · I · Rᵀ (the row-vector matrix of a rotation is Rᵀ).
        var rt = Matrix4x4.CreateFromQuaternion(v.Rotation);
        var local = new Matrix4x4(ix, 0, 0, 0, 0, iy, 0, 0, 0, 0, iz, 0, 0, 0, 0, 1);
        var rotated = Matrix4x4.Transpose(rt) * local * rt;
        rotated.M44 = 1f;
        return rotated;
    }

    /// <summary>Inertia of a point mass at <paramref name="d"/> about the origin: m (|d|² E − d dᵀ).</summary>
    private static Matrix4x4 ParallelAxis(float mass, Vector3 d) => new(
        mass * ((d.Y * d.Y) + (d.Z * d.Z)), -mass * d.X * d.Y, -mass * d.X * d.Z, 0,
        -mass * d.X * d.Y, mass * ((d.X * d.X) + (d.Z * d.Z)), -mass * d.Y * d.Z, 0,
        -mass * d.X * d.Z, -mass * d.Y * d.Z, mass * ((d.X * d.X) + (d.Y * d.Y)), 0,
        0, 0, 0, 0);

    /// <summary>
    /// The minimum sizes let a collider scaled to zero still give a shape. The kinds must be
    /// handled as in InertiaOf, or mass and contact shape would disagree.
    /// </summary>
    private static RigidBodyShape CreateShape(in ConvexVolume v) => v.Kind switch
    {
        VolumeKind.Box => new BoxShape(Vector3.Max(v.HalfExtents * 2f, new Vector3(1e-4f))),
        VolumeKind.Sphere => new SphereShape(MathF.Max(v.Radius, 1e-4f)),
        _ => new CapsuleShape(MathF.Max(v.Radius, 1e-4f), 2f * v.HalfLength),
    };

    /// <summary>
    /// Compares squares, limit included. NaN gives false, so a broken value counts as a change.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= PoseEpsilon * PoseEpsilon;

    /// <summary>
    /// The absolute value is needed because q and -q are the same rotation. For unit quaternions
    /// the limit is about 0.05 degrees.
    /// </summary>
    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - 1e-7f;

    /// <summary>
    /// Brings every collider up to date with its transform and parameters: which body it belongs
    /// to, its static body or its place in the compound, and its box in the query tree.
    /// </summary>
    private void SyncColliders()
    {
        // When the module's epoch has moved on, the test below fails for all colliders and each
        // looks up its owner again.
        var epoch = OwnerEpoch;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            // Read before any work and stored at the end, so a transform written during the visit
            // shows up as changed next time.
            var version = c.CachedTransform!.Version;
            var owner = c.Owner;
            if (version == c.SyncedTransformVersion && c.ShapeVersion == c.SyncedShapeVersion && c.OwnerEpoch == epoch
                && (owner == null || owner.Body != null))
            {
                continue;
            }

            var shapeChanged = c.ShapeVersion != c.SyncedShapeVersion;
            var newOwner = FindOwner(c);
            // On a change of owner the old body loses the collider and the new one gains it, and
            // both are marked dirty so that their mass and shapes are worked out again. The static
            // body goes too, since a collider must not be simulated twice.
            if (newOwner != owner)
            {
                if (owner != null)
                {
                    owner.Colliders.Remove(c);
                    owner.ShapesDirty = true;
                }

                RemoveStaticBody(c);
                c.Shapes.Clear();
                c.Owner = newOwner;
                if (newOwner != null)
                {
                    newOwner.Colliders.Add(c);
                    newOwner.ShapesDirty = true;
                }

                // Makes SyncStatic build anew for a collider that has just lost its owner.
                shapeChanged = true;
            }

            if (newOwner == null)
            {
                SyncStatic(c, shapeChanged);
            }
            else if (!newOwner.ShapesDirty && (shapeChanged || RelativePoseChanged(c, newOwner)))
            {
                // Only a mark: the rebuild waits for PrepareBodies or ComputeAutoCenterOfMass, so
                // several changed colliders cost one rebuild.
                newOwner.ShapesDirty = true;
            }

            // Runs for triggers and unsupported meshes as well, which is how queries find
            // colliders that have no shape in the simulation.
            if (c.Proxy is { InTree: true } proxy)
            {
                proxy.WorldBoundingBox = ToBox(c.Bounds);
                _queryTree.Update(proxy);
            }

            // Stamped even if SyncStatic refused a bad pose, so the warning is not repeated until
            // the collider is due for another visit.
            c.SyncedTransformVersion = version;
            c.SyncedShapeVersion = c.ShapeVersion;
            c.OwnerEpoch = epoch;
        }
    }

    /// <summary>
    /// Compares in the body's own frame, against what RebuildBody last recorded. A body that drives
    /// off with its colliders changes none of these values and needs no rebuild. Scale is included
    /// because it is built into the shapes.
    /// </summary>
    private static bool RelativePoseChanged(Collider c, Rigidbody owner)
    {
        var bodyT = owner.Transform;
        var t = c.Transform;
        var inv = Quaternion.Inverse(bodyT.Rotation);
        var relPos = Vector3.Transform(t.Position - bodyT.Position, inv);
        var relRot = inv * t.Rotation;
        return !Near(relPos, c.SyncedRelativePosition) || !Near(relRot, c.SyncedRelativeRotation) || !Near(t.LossyScale, c.SyncedScale);
    }

    private void SyncStatic(Collider c, bool shapeChanged)
    {
        var t = c.Transform;
        // A trigger must not push anything, so it gets no static body.
        if (c.IsTrigger)
        {
            RemoveStaticBody(c);
            return;
        }

        if (!PoseIsFinite(t))
        {
            WarnBadPose(c);
            return;
        }

        var scale = t.LossyScale;
        var meshChanged = c is MeshCollider mc && mc.SharedMesh != null && mc.BuiltMeshVersion != mc.SharedMesh.Version;
        // Scale and mesh data are baked into the shapes, so a change in them needs new shapes; a
        // mere move is handled below by placing the existing body.
        if (c.StaticBody == null || shapeChanged || meshChanged || !Near(scale, c.SyncedScale))
        {
            RebuildStatic(c);
            return;
        }

        // A static collider moved by code (or under a moving parent) follows its transform.
        var jb = c.StaticBody;
        var position = t.Position;
        var rotation = t.Rotation;
        if (!Near((Vector3)jb.Position, position))
        {
            jb.Position = position;
        }

        if (!Near((Quaternion)jb.Orientation, rotation))
        {
            jb.Orientation = rotation;
        }
    }

    /// <summary>
    /// Replaces the collider's static body. If nothing can be built, StaticBody stays null, which
    /// makes SyncStatic try again on its next visit.
    /// </summary>
    private void RebuildStatic(Collider c)
    {
        RemoveStaticBody(c);
        var t = c.Transform;
        var scale = t.LossyScale;
        c.SyncedScale = scale;
        _shapeScratch.Clear();
        try
        {
            if (c.TryGetLocalVolume(scale, out var v))
            {
                JMatrix rotation = JMatrix.CreateFromQuaternion(v.Rotation);
                _shapeScratch.Add(new ColliderShape(c, CreateShape(v), v.Position, rotation));
            }
            else if (c is MeshCollider mesh)
            {
                AddMeshTriangles(mesh, scale, _shapeScratch);
            }
        }
        catch (Exception ex)
        {
            Log.Error($"{c.GetType().Name} on '{c.Name}' could not be built for the simulation (queries still see it): {ex.Message}");
            // Drops what was added before the failure, so a partly built collider does not enter
            // the world.
            _shapeScratch.Clear();
        }

        if (_shapeScratch.Count == 0)
        {
            return;
        }

        var jb = _world.CreateRigidBody();
        try
        {
            jb.MotionType = MotionType.Static;
            jb.Position = t.Position;
            jb.Orientation = t.Rotation;
            jb.Friction = c.Friction;
            jb.Restitution = c.Bounciness;
            // Preserve skips working out mass from the shapes, which a static body has no use for.
            jb.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        }
        catch (ArgumentException ex)
        {
            Log.Error($"{c.GetType().Name} on '{c.Name}' could not be built for the simulation (queries still see it): {ex.Message}");
            // The body already exists in the world at this point, so it has to be taken out again.
            _world.Remove(jb);
            _shapeScratch.Clear();
            if (c is MeshCollider { ShapeSet: { } failed, SharedMesh: { } failedMesh } meshCollider)
            {
                // Shapes a failed body may half hold are not offered again.
                if (_meshShapes.TryGetValue(failedMesh, out var kept) && ReferenceEquals(kept, failed))
                {
                    _meshShapes.Remove(failedMesh);
                }

                meshCollider.ShapeSet = null;
            }

            return;
        }

        // Owners are registered after the shapes were accepted, so a failed build leaves no
        // entries behind.
        foreach (var shape in _shapeScratch)
        {
            _shapeOwners[shape.ShapeId] = c;
            c.Shapes.Add(shape);
        }

        c.StaticBody = jb;
        _shapeScratch.Clear();
    }

    /// <summary>Meshes with fewer triangles are rebuilt on every visit rather than kept.</summary>
    internal const int MinKeptTriangles = 2048;

    /// <summary>Static mesh shapes built from scratch so far; a collider that reuses kept ones builds none.</summary>
    internal int MeshShapeBuilds { get; private set; }

    private void AddMeshTriangles(MeshCollider c, Vector3 scale, List<RigidBodyShape> into)
    {
        var mesh = c.SharedMesh;
        // Recorded before the early exits, so that SyncStatic does not take an empty mesh for a
        // changed one.
        c.BuiltMeshVersion = mesh?.Version ?? -1;
        c.ShapeSet = null;
        if (mesh == null || mesh.VertexCount == 0)
        {
            return;
        }

        // A kept set fits only the same mesh version at nearly the same scale, and serves one
        // collider at a time because its shapes can be part of just one body.
        if (_meshShapes.TryGetValue(mesh, out var kept) && !kept.InUse && kept.MeshVersion == mesh.Version && Near(kept.Scale, scale))
        {
            foreach (var shape in kept.Shapes)
            {
                // Reused shapes still name their previous collider; without this, contacts would
                // be credited to it.
                shape.Owner = c;
                into.Add(shape);
            }

            kept.InUse = true;
            c.ShapeSet = kept;
            return;
        }

        var shapes = BuildMeshTriangles(c, mesh, scale);
        if (shapes.Length == 0)
        {
            return;
        }

        into.AddRange(shapes);

        // Kept for the next collider of this mesh (unless another collider holds the kept set now);
        // small meshes rebuild quickly and are not worth the memory.
        if (shapes.Length >= MinKeptTriangles && kept is not { InUse: true })
        {
            var set = new MeshShapeSet(mesh.Version, scale, shapes) { InUse = true };
            // Replaces an idle set that no longer fitted by version or scale. At 5000 triangles a
            // set is kept, at 500 it is not.
            _meshShapes.AddOrUpdate(mesh, set);
            c.ShapeSet = set;
        }
    }

    private MeshTriangleShape[] BuildMeshTriangles(MeshCollider c, Mesh mesh, Vector3 scale)
    {
        MeshShapeBuilds++;
        var bvh = MeshBvh.For(mesh);
        var source = mesh.VerticesSpan;
        var vertices = new Vector3[source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            // The scale goes into the vertices, since the static body carries only position and
            // rotation.
            vertices[i] = source[i] * scale;
        }

        // Only triangles the query tree accepts: in range, finite, with area.
        var corners = bvh.Corners;
        var indices = new List<int>(corners.Length);
        for (var t = 0; t < bvh.TriangleCount; t++)
        {
            int a = corners[t * 3], b = corners[(t * 3) + 1], d = corners[(t * 3) + 2];
            // The unsigned casts test both ends at once: an index of -1 becomes 4294967295 and
            // fails.
            if ((uint)a < (uint)vertices.Length && (uint)b < (uint)vertices.Length && (uint)d < (uint)vertices.Length
                && PhysicsMath.IsFinite(vertices[a]) && PhysicsMath.IsFinite(vertices[b]) && PhysicsMath.IsFinite(vertices[d]))
            {
                indices.Add(a);
                indices.Add(b);
                indices.Add(d);
            }
        }

        if (indices.Count == 0)
        {
            return [];
        }

        var triangleMesh = TriangleMesh.Create<Vector3>(vertices, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), ignoreDegenerated: true);
        // Sized from the finished mesh, not from the index list, because triangles without area
        // were left out while it was created.
        var shapes = new MeshTriangleShape[triangleMesh.Indices.Length];
        for (var i = 0; i < shapes.Length; i++)
        {
            shapes[i] = new MeshTriangleShape(c, triangleMesh, i);
        }

        return shapes;
    }

    /// <summary>Rebuilds a body's compound from its colliders: shapes around the centre of mass, mass and inertia.</summary>
    private void RebuildBody(Rigidbody body)
    {
        var jb = body.Body!;
        // Must precede reading the transform, or a pose drawn between two steps would be taken for
        // the body's real one.
        ShowPhysicsPose(body);
        // The shape ids have to be released while the body still lists its shapes.
        foreach (var shape in jb.Shapes)
        {
            _shapeOwners.Remove(shape.ShapeId);
        }

        jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        var bodyT = body.Transform;
        var bodyPos = bodyT.Position;
        var bodyRot = bodyT.Rotation;
        if (!PoseIsFinite(bodyT))
        {
            // Falls back to the simulation's own pose. This needs the centre of mass from the
            // previous build, so it has to come before that is overwritten below.
            bodyRot = Quaternion.Normalize(jb.Orientation);
            bodyPos = (Vector3)jb.Position - Vector3.Transform(body.AppliedCenterOfMass, bodyRot);
        }

        var inv = Quaternion.Inverse(bodyRot);

        var totalVolume = 0f;
        var weighted = Vector3.Zero;
        var friction = 0f;
        var bounce = 0f;
        var solid = 0;
        _shapeScratch.Clear();
        // Up to 16 colliders are handled without a heap allocation.
        Span<ConvexVolume> placed = body.Colliders.Count <= 16 ? stackalloc ConvexVolume[16] : new ConvexVolume[body.Colliders.Count];
        var placedCount = 0;
        foreach (var c in body.Colliders)
        {
            c.Shapes.Clear();
            var t = c.Transform;
            var scale = t.LossyScale;
            var relPos = Vector3.Transform(t.Position - bodyPos, inv);
            var relRot = Quaternion.Normalize(inv * t.Rotation);
            // Recorded for triggers and unsupported colliders too; otherwise RelativePoseChanged
            // would go on reporting them and force rebuilds.
            c.SyncedRelativePosition = relPos;
            c.SyncedRelativeRotation = relRot;
            c.SyncedScale = scale;
            if (c.IsTrigger)
            {
                continue;
            }

            if (!c.TryGetLocalVolume(scale, out var v))
            {
                if (!c.WarnedUnsupported)
                {
                    c.WarnedUnsupported = true;
                    Log.Warning($"{c.GetType().Name} on '{c.Name}' is part of a rigid body; a concave mesh cannot move, so only queries see it");
                }

                continue;
            }

            // Takes the volume from the collider's frame into the body's: turned and shifted by
            // the collider's relative pose.
            v.Position = relPos + Vector3.Transform(v.Position, relRot);
            v.Rotation = Quaternion.Normalize(relRot * v.Rotation);
            InertiaOf(v, out var volume);
            totalVolume += volume;
            // Volume is the weight: 1 at x = 0 and 3 at x = 2 put the centre at x = 1.5.
            weighted += v.Position * volume;
            // Friction is averaged over the solid colliders regardless of their size, while the
            // bounciest one decides the restitution.
            friction += c.Friction;
            bounce = MathF.Max(bounce, c.Bounciness);
            solid++;
            placed[placedCount] = v;
            placedCount++;
            try
            {
                JMatrix rotation = JMatrix.CreateFromQuaternion(v.Rotation);
                var shape = new ColliderShape(c, CreateShape(v), v.Position, rotation);
                _shapeScratch.Add(shape);
                c.Shapes.Add(shape);
            }
            catch (ArgumentException ex)
            {
                Log.Error($"{c.GetType().Name} on '{c.Name}' could not be built for the simulation: {ex.Message}");
            }
        }

        var auto = totalVolume > 0f ? weighted / totalVolume : Vector3.Zero;
        var com = body.HasUserCenterOfMass ? body.UserCenterOfMass : auto;
        body.AutoCenterOfMass = auto;
        body.AppliedCenterOfMass = com;

        // Inertia about the chosen centre, scaled from unit density to the body's mass.
        var inertia = default(Matrix4x4);
        if (totalVolume > 0f)
        {
            // A second pass, because the centre of mass is known only after all volumes were
            // summed.
            for (var i = 0; i < placedCount; i++)
            {
                var part = InertiaOf(placed[i], out var volume);
                inertia += part + ParallelAxis(volume, placed[i].Position - com);
            }

            // Mass 1200 over volume 6 multiplies the unit-density inertia by 200.
            inertia *= body.Mass / totalVolume;
        }
        else
        {
            // Without any solid volume the body gets the inertia of a solid cube with sides of 1,
            // so it can still turn.
            var unit = body.Mass / 6f;
            inertia = new Matrix4x4(unit, 0, 0, 0, 0, unit, 0, 0, 0, 0, unit, 0, 0, 0, 0, 0);
        }

        // Keeps the diagonal above zero so that the inertia can be inverted; for mass 1000 the
        // floor is 0.001.
        var floor = body.Mass * 1e-6f;
        var jInertia = new JSymmetricMatrix(
            MathF.Max(inertia.M11, floor), inertia.M12, inertia.M13,
            MathF.Max(inertia.M22, floor), inertia.M23,
            MathF.Max(inertia.M33, floor));

        foreach (var shape in _shapeScratch)
        {
            var cs = (ColliderShape)shape;
            // Shapes are placed relative to the simulated body's position, which is the centre of
            // mass and not the transform's origin.
            cs.Translation -= com;
            _shapeOwners[shape.ShapeId] = cs.Owner;
        }

        if (_shapeScratch.Count > 0)
        {
            jb.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        }

        _shapeScratch.Clear();
        try
        {
            jb.SetMassInertia(jInertia, body.Mass, setAsInverse: false);
        }
        catch (ArgumentException)
        {
            // If the tensor is refused, the mass alone is set.
            jb.SetMassInertia(body.Mass);
        }

        jb.Friction = solid > 0 ? friction / solid : 0.6f;
        jb.Restitution = bounce;
        jb.Position = bodyPos + Vector3.Transform(com, bodyRot);
        jb.Orientation = bodyRot;
        // The simulation now agrees with the transform, so the body counts as unmoved.
        body.WrittenVersion = bodyT.Version;
        body.ShapesDirty = false;
        RecordPreviousPose(body); // taken from the transform: nothing to interpolate from
    }

    /// <summary>Before the step: follow moved transforms, apply forces, drag and kinematic targets.</summary>
    private void PrepareBodies(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var t = body.Transform;
            var moved = t.Version != body.WrittenVersion;
            if (moved && !PoseIsFinite(t))
            {
                // Left alone, the step writes the body's good pose back over the bad one.
                WarnBadPose(body);
                moved = false;
                // A value that matches no real version stops WriteBackBodies from skipping the
                // body when it is asleep.
                body.WrittenVersion = -1;
            }
            else if (body.ShapesDirty)
            {
                RebuildBody(body);
                // The rebuild has already taken over the transform's pose; treating it as a move
                // too would repeat the jump.
                moved = false;
            }

            var jb = body.Body!;
            var com = body.AppliedCenterOfMass;

            if (body.IsKinematic)
            {
                PrepareKinematic(body, jb, t, moved, dt);
                continue;
            }

            if (body.MoveTargetPosition.HasValue || body.MoveTargetRotation.HasValue || moved)
            {
                // Moved by code, or carried by a moved parent: jump there and keep the velocity.
                var rotation = body.MoveTargetRotation ?? (moved ? t.Rotation : (Quaternion)jb.Orientation);
                // An explicit target wins over a moved transform, which wins over the current
                // pose. With a rotation target alone, the body turns about its origin, not about
                // its centre of mass.
                var origin = body.MoveTargetPosition ?? (moved ? t.Position : (Vector3)jb.Position - Vector3.Transform(com, (Quaternion)jb.Orientation));
                jb.Position = origin + Vector3.Transform(com, rotation);
                jb.Orientation = rotation;
                body.MoveTargetPosition = null;
                body.MoveTargetRotation = null;
            }

            // Recorded after the jump, so that drawing does not smear the body across the
            // teleported distance.
            RecordPreviousPose(body);
            var impulse = body.PendingImpulse;
            var dv = body.PendingVelocityChange;
            var angularImpulse = body.PendingAngularImpulse;
            var dw = body.PendingAngularVelocityChange;
            if (impulse != Vector3.Zero || dv != Vector3.Zero || angularImpulse != Vector3.Zero || dw != Vector3.Zero)
            {
                // An impulse is divided by the mass and a velocity change is not: impulse 10 on
                // mass 2 adds 5.
                var v = (Vector3)jb.Velocity + (impulse / body.Mass) + dv;
                var w = (Vector3)jb.AngularVelocity + dw;
                if (angularImpulse != Vector3.Zero)
                {
                    // ω += R · I⁻¹ · Rᵀ · L, with the body-space inverse inertia.
                    JQuaternion q = jb.Orientation;
                    JVector local = JVector.ConjugatedTransform(angularImpulse, q);
                    var invInertia = jb.InverseInertia;
                    local = JVector.Transform(local, invInertia);
                    w += (Vector3)JVector.Transform(local, q);
                }

                jb.Velocity = v;
                jb.AngularVelocity = w;
                // Clearing here makes each pending push count for one step.
                body.ClearPending();
            }

            var angular = (Vector3)jb.AngularVelocity;
            var max = body.MaxAngularVelocity;
            if (angular.LengthSquared() > max * max)
            {
                // Shortens the spin to the limit and keeps its axis.
                jb.AngularVelocity = angular * (max / angular.Length());
            }

            // Drag becomes the share of speed lost in this step: 0.5 at a step of 0.02 gives 0.01.
            // The clamp means that very large drag stops the body and does not reverse it.
            jb.Damping = (Math.Clamp(body.Drag * dt, 0f, 1f), Math.Clamp(body.AngularDrag * dt, 0f, 1f));
            body.PreStepVelocity = jb.Velocity;
        }
    }

    /// <summary>
    /// Turns the target pose into the velocities that reach it in exactly one step, so dt must not
    /// be zero. With neither a target nor a moved transform both velocities come out as practically
    /// zero.
    /// </summary>
    private static void PrepareKinematic(Rigidbody body, Jitter2.Dynamics.RigidBody jb, Transform t, bool moved, float dt)
    {
        var com = body.AppliedCenterOfMass;
        var currentRotation = (Quaternion)jb.Orientation;
        var targetRotation = body.MoveTargetRotation ?? (moved ? t.Rotation : currentRotation);
        var currentOrigin = (Vector3)jb.Position - Vector3.Transform(com, currentRotation);
        var targetOrigin = body.MoveTargetPosition ?? (moved ? t.Position : currentOrigin);
        body.MoveTargetPosition = null;
        body.MoveTargetRotation = null;
        // Forces do not act on a kinematic body; they are dropped here so that they do not pile up
        // and fire if it becomes dynamic.
        body.ClearPending();

        // Sweep there in one step so the contacts push dynamic bodies out of the way.
        var targetCom = targetOrigin + Vector3.Transform(com, targetRotation);
        // A target 0.1 away with a step of 0.02 gives a speed of 5.
        var velocity = (targetCom - (Vector3)jb.Position) / dt;
        var delta = Quaternion.Normalize(targetRotation * Quaternion.Inverse(currentRotation));
        // The negated quaternion is the same rotation taken the short way round: 350 degrees
        // forwards becomes 10 backwards.
        if (delta.W < 0f)
        {
            delta = -delta;
        }

        var sinHalf = new Vector3(delta.X, delta.Y, delta.Z);
        var sinLength = sinHalf.Length();
        // The vector part gives the axis and its length the sine of half the angle. A quarter turn
        // in 0.02 gives about 78.5 radians per second; a length near zero has no axis and means no
        // spin.
        var angular = sinLength > 1e-7f
            ? sinHalf / sinLength * (2f * MathF.Atan2(sinLength, delta.W) / dt)
            : Vector3.Zero;
        jb.Velocity = velocity;
        jb.AngularVelocity = angular;
        body.KinematicVelocity = velocity;
        body.KinematicAngularVelocity = angular;
        // Kept as the centre of mass, not the origin; WriteBackBodies converts it back.
        body.KinematicTargetPosition = targetCom;
        body.KinematicTargetRotation = targetRotation;
        body.PreStepVelocity = velocity;
    }

    /// <summary>After the step: dynamic bodies move their transforms; kinematic ones land exactly on their targets.</summary>
    private void WriteBackBodies()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var jb = body.Body!;
            var t = body.Transform;
            if (body.IsKinematic)
            {
                var target = body.KinematicTargetPosition;
                var rotation = body.KinematicTargetRotation;
                // Stepping by velocity can miss the target slightly, so the remainder is removed
                // and errors do not add up.
                if (!Near((Vector3)jb.Position, target) || !Near((Quaternion)jb.Orientation, rotation))
                {
                    jb.Position = target;
                    jb.Orientation = rotation;
                }

                var origin = target - Vector3.Transform(body.AppliedCenterOfMass, rotation);
                // Writing only on a real difference spares a resting kinematic body, and the
                // children of its transform, a new version on each step.
                if (!Near(t.Position, origin) || !Near(t.Rotation, rotation))
                {
                    t.Position = origin;
                    t.Rotation = rotation;
                }

                body.WrittenVersion = t.Version;
                continue;
            }

            // A sleeping body is skipped unless its transform has changed since physics last wrote
            // it.
            if (!jb.IsActive && t.Version == body.WrittenVersion)
            {
                continue;
            }

            var q = Quaternion.Normalize(jb.Orientation);
            var position = (Vector3)jb.Position - Vector3.Transform(body.AppliedCenterOfMass, q);
            if (!PhysicsMath.IsFinite(position) || !PhysicsMath.IsFinite(q))
            {
                // A blown-up body goes back to where its transform was, at rest.
                Log.Warning($"Rigidbody on '{body.Name}' reached an invalid state; reset to its last position");
                // The transform still holds the pose from before this step, because it has not
                // been written yet.
                jb.Position = t.Position + Vector3.Transform(body.AppliedCenterOfMass, t.Rotation);
                jb.Orientation = t.Rotation;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                body.WrittenVersion = t.Version;
                RecordPreviousPose(body);
                continue;
            }

            t.Position = position;
            t.Rotation = q;
            // Read after both writes; an earlier value would make the next step take physics' own
            // write for a move by code and teleport the body.
            body.WrittenVersion = t.Version;
        }
    }
}
