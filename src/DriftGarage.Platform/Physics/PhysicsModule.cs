using System.Numerics;
using System.Runtime.CompilerServices;
using DriftGarage.Platform.Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace DriftGarage.Platform.Physics;

/// <summary>
/// The physics world of an engine (Jitter2 underneath). Every fixed step it pushes transform
/// changes into the bodies, simulates, writes the bodies back to their transforms, then reports
/// trigger and contact events to the behaviours of both objects. Queries use a separate tree of
/// every collider (triggers included) with exact per-shape tests; mesh colliders answer through a
/// triangle tree of their own.
/// </summary>
public sealed partial class PhysicsModule : IEngineModule, IDisposable
{
    private readonly World _world;
    private readonly DynamicTree _queryTree;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly ConditionalWeakTable<Rendering.Mesh, MeshShapeSet> _meshShapes = new();
    private readonly uint[] _layerCollisionMasks = new uint[32];
    private readonly HashSet<long> _ignoredPairs = new();
    private int _nextColliderId;
    private long _stepIndex;
    private bool _disposed;

    private PhysicsModule()
    {
        Array.Fill(_layerCollisionMasks, uint.MaxValue);
        _world = new World
        {
            Gravity = new Vector3(0f, -9.81f, 0f),
            AllowDeactivation = true,
        };
        _world.BroadPhaseFilter = new ShapePairFilter(this);
        _world.DynamicTree.Filter = KeepsPair;
        _queryTree = new DynamicTree(static (_, _) => false);
        _rayPreFilter = AcceptsProxy;
        _sphereSweepPreFilter = AcceptsProxy;
    }

    /// <summary>World gravity in m/s².</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries report triggers when they say <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Solver substeps per fixed step (more: stiffer stacks and contacts, more time).</summary>
    public int Substeps
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Whether resting bodies may fall asleep (they wake when touched, pushed or moved).</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set
        {
            _world.AllowDeactivation = value;
            if (!value)
            {
                foreach (var b in _bodies)
                {
                    b.Body?.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>Bodies simulated now (dynamic and kinematic).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Proxy pairs the broad phase holds now, each looked at on every step.</summary>
    internal int PotentialPairCount => _world.DynamicTree.HashSetInfo.Count;

    /// <summary>Colliders taking part now (enabled, on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Incremented whenever bodies come or go, so colliders look for their body again.</summary>
    internal int OwnerEpoch { get; private set; }

    /// <summary>The engine's physics module, added on first use.</summary>
    public static PhysicsModule Install(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetModule<PhysicsModule>();
        if (existing != null)
        {
            return existing;
        }

        var module = new PhysicsModule();
        engine.AddModule(module);
        return module;
    }

    public void FixedStep(float deltaTime)
    {
        if (_disposed || !(deltaTime > 0f))
        {
            return;
        }

        _stepIndex++;
        SyncColliders();
        PrepareBodies(deltaTime);
        _world.Gravity = Gravity;
        try
        {
            _world.Step(deltaTime, multiThread: false);
        }
        catch (Exception ex)
        {
            Log.Error($"Physics step failed: {ex.Message}");
        }

        CollectContacts();
        WriteBackBodies();
        SyncColliders();
        DetectTriggers();
        DispatchEvents();
    }

    public void Shutdown() => Dispose();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var c in _colliders)
        {
            c.Module = null;
            c.Owner = null;
            c.StaticBody = null;
            c.Shapes.Clear();
        }

        foreach (var b in _bodies)
        {
            b.Module = null;
            b.Body = null;
        }

        _colliders.Clear();
        _bodies.Clear();
        _shapeOwners.Clear();
        _meshShapes.Clear();
        _contactPairs.Clear();
        _triggerPairs.Clear();
        _world.Dispose();
    }

    /// <summary>Pushes transform changes made by code into the physics world now.</summary>
    public void SyncTransforms()
    {
        if (_disposed)
        {
            return;
        }

        SyncColliders();
        foreach (var b in _bodies)
        {
            if (b.ShapesDirty)
            {
                RebuildBody(b);
            }
        }
    }

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _layerCollisionMasks[layer1] &= ~(1u << layer2);
            _layerCollisionMasks[layer2] &= ~(1u << layer1);
        }
        else
        {
            _layerCollisionMasks[layer1] |= 1u << layer2;
            _layerCollisionMasks[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_layerCollisionMasks[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>Stops (or restores) contacts and trigger events between two particular colliders.</summary>
    public void IgnoreCollision(Collider collider1, Collider collider2, bool ignore)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        var key = PairKey(IdOf(collider1), IdOf(collider2));
        if (ignore)
        {
            _ignoredPairs.Add(key);
        }
        else
        {
            _ignoredPairs.Remove(key);
        }
    }

    public bool GetIgnoreCollision(Collider collider1, Collider collider2) =>
        collider1 != null && collider2 != null && _ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(IdOf(collider1), IdOf(collider2)));

    /// <summary>The enabled body whose compound <paramref name="collider"/> belongs to: the nearest one up the hierarchy.</summary>
    internal static Rigidbody? FindOwner(Collider collider)
    {
        for (var t = collider.Transform; t != null; t = t.Parent)
        {
            var body = t.GameObject.GetComponent<Rigidbody>();
            if (body is { Body: not null, IsDestroyed: false })
            {
                return body;
            }
        }

        return null;
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.None;
        if ((c & RigidbodyConstraints.FreezePositionX) == 0)
        {
            axes |= MotionAxes.LinearX;
        }

        if ((c & RigidbodyConstraints.FreezePositionY) == 0)
        {
            axes |= MotionAxes.LinearY;
        }

        if ((c & RigidbodyConstraints.FreezePositionZ) == 0)
        {
            axes |= MotionAxes.LinearZ;
        }

        if ((c & RigidbodyConstraints.FreezeRotationX) == 0)
        {
            axes |= MotionAxes.AngularX;
        }

        if ((c & RigidbodyConstraints.FreezeRotationY) == 0)
        {
            axes |= MotionAxes.AngularY;
        }

        if ((c & RigidbodyConstraints.FreezeRotationZ) == 0)
        {
            axes |= MotionAxes.AngularZ;
        }

        return axes;
    }

    /// <summary>Whether the two colliders may touch or trigger: layers not ignoring each other, pair not ignored.</summary>
    internal bool CanInteract(Collider a, Collider b)
    {
        if (ReferenceEquals(a, b))
        {
            return false;
        }

        var la = a.GameObject.Layer;
        var lb = b.GameObject.Layer;
        if ((_layerCollisionMasks[la] & (1u << lb)) == 0)
        {
            return false;
        }

        return _ignoredPairs.Count == 0 || !_ignoredPairs.Contains(PairKey(a.Id, b.Id));
    }

    internal void Register(Collider collider)
    {
        if (_disposed || collider.Module == this)
        {
            return;
        }

        IdOf(collider);
        collider.Module = this;
        collider.CachedTransform = collider.Transform;
        collider.OwnerEpoch = -1;
        collider.SyncedTransformVersion = -1;
        collider.SyncedShapeVersion = -1;
        _colliders.Add(collider);
        collider.Proxy ??= new ColliderProxy(collider);
        var proxy = collider.Proxy;
        proxy.WorldBoundingBox = ToBox(collider.Bounds);
        _queryTree.AddProxy(proxy, active: false);
        proxy.InTree = true;
    }

    internal void Unregister(Collider collider)
    {
        if (collider.Module != this)
        {
            return;
        }

        _colliders.Remove(collider);
        if (collider.Proxy is { InTree: true } proxy)
        {
            _queryTree.RemoveProxy(proxy);
            proxy.InTree = false;
        }

        RemoveStaticBody(collider);
        if (collider.Owner is { } owner)
        {
            owner.Colliders.Remove(collider);
            owner.ShapesDirty = true;
        }

        collider.Shapes.Clear();
        collider.Owner = null;
        collider.OwnerEpoch = -1;
        collider.Module = null;
    }

    internal void Register(Rigidbody body)
    {
        if (_disposed || body.Module == this)
        {
            return;
        }

        body.Module = this;
        var jb = _world.CreateRigidBody();
        body.Body = jb;
        jb.Tag = body;
        jb.MotionType = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = body.UseGravity;
        jb.AllowedMotion = ToMotionAxes(body.Constraints);
        jb.Damping = (0f, 0f);
        if (PhysicsMath.IsFinite(body.Transform.Position) && PhysicsMath.IsFinite(body.Transform.Rotation))
        {
            jb.Position = body.Transform.Position;
            jb.Orientation = body.Transform.Rotation;
        }
        if (!body.IsKinematic)
        {
            jb.Velocity = body.InitialVelocity;
            jb.AngularVelocity = body.InitialAngularVelocity;
        }

        body.ShapesDirty = true;
        body.WrittenVersion = -1;
        body.ShowsInterpolatedPose = false;
        RecordPreviousPose(body);
        _bodies.Add(body);
        OwnerEpoch++;
        if (body.SleepRequested)
        {
            body.ClearSleepRequest();
        }
    }

    internal void Unregister(Rigidbody body)
    {
        if (body.Module != this || body.Body == null)
        {
            return;
        }

        // Off the simulation the transform is all there is: leave it on the real pose.
        ShowPhysicsPose(body);
        _bodies.Remove(body);
        var jb = body.Body;
        foreach (var shape in jb.Shapes)
        {
            _shapeOwners.Remove(shape.ShapeId);
        }

        foreach (var c in body.Colliders)
        {
            c.Shapes.Clear();
            c.Owner = null;
            c.OwnerEpoch = -1;
        }

        body.Colliders.Clear();
        _world.Remove(jb);
        body.Body = null;
        body.Module = null;
        OwnerEpoch++;
    }

    internal void ApplyMotionType(Rigidbody body)
    {
        if (body.Body is not { } jb)
        {
            return;
        }

        ShowPhysicsPose(body);
        if (body.IsKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = Jitter2.LinearMath.JVector.Zero;
            jb.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            jb.AffectedByGravity = body.UseGravity;
            jb.SetActivationState(true);
        }

        body.KinematicVelocity = Vector3.Zero;
        body.KinematicAngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Which overlapping proxies the broad phase keeps as pairs. Two static shapes never touch, and
    /// a map's static meshes overlap each other in tens of thousands of places (rocks and walls on
    /// the ground): kept, every one of them would be looked at again on every step.
    /// </summary>
    private static bool KeepsPair(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        World.DefaultDynamicTreeFilter(a, b)
        && !(a is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody.MotionType: MotionType.Static }
            && b is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody.MotionType: MotionType.Static });

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31u)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), $"Layer must be 0–31, not {layer}.");
        }
    }

    private int IdOf(Collider collider)
    {
        if (collider.Id == 0)
        {
            collider.Id = ++_nextColliderId;
        }

        return collider.Id;
    }

    private void RemoveStaticBody(Collider collider)
    {
        if (collider.StaticBody is not { } jb)
        {
            return;
        }

        foreach (var shape in collider.Shapes)
        {
            _shapeOwners.Remove(shape.ShapeId);
        }

        collider.Shapes.Clear();
        if (collider is MeshCollider { ShapeSet: { } set } mesh)
        {
            // Off the body first, so the kept shapes can join the next collider's body.
            jb.ClearShapes(MassInertiaUpdateMode.Preserve);
            set.InUse = false;
            mesh.ShapeSet = null;
        }

        _world.Remove(jb);
        collider.StaticBody = null;
    }

    private static JRigidBody? BodyOf(Collider c) => c.Owner?.Body ?? c.StaticBody;
}
