using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Driving;

/// <summary>
/// Puts the map's shadows under the car once it is here: a blob-shadow projector held above it
/// (its disc laid where the projector's beam meets the ground) and the probe that moves the
/// map's "FakeShadow" glow. The car's own fixed blob, if it has one, gives way to them.
/// </summary>
internal sealed class CarRig : Behaviour
{
    private const float BlobHeight = 8.246965f;
    private const float ProbeReach = 40f;
    private const float DiscLift = 0.1f;
    private static readonly RaycastHit[] Hits = new RaycastHit[8];

    private Transform? _car;
    private Rigidbody? _body;
    private BlobShadowRenderer? _disc;
    private Transform? _discTransform;
    private float _rest = 0.5f;
    private float _opacity = 0.9f;

    protected override void Update()
    {
        if (_car != null)
        {
            return;
        }

        var holder = GameObject.Find(GameNames.PlaceForCar);
        if (holder == null || holder.Transform.ChildCount == 0)
        {
            return;
        }

        var car = holder.Transform.GetChild(0);
        if (car.GameObject.GetComponent<VehicleController>() == null)
        {
            return;
        }

        Attach(car);
    }

    protected override void LateUpdate()
    {
        if (_car == null || _disc == null || _discTransform == null)
        {
            return;
        }

        // The nearest ground below the car that is not the car itself.
        var origin = _car.Position;
        var count = Physics.RaycastNonAlloc(origin, -Vector3.UnitY, Hits, ProbeReach, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        var best = float.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var hit = Hits[i];
            if (hit.Distance < best && (hit.Rigidbody == null || hit.Rigidbody != _body))
            {
                best = hit.Distance;
            }
        }

        if (best == float.MaxValue)
        {
            _disc.Enabled = false;
            return;
        }

        // A little above the ground, so painted roads and lines laid over it do not hide it.
        _disc.Enabled = true;
        _discTransform.LocalPosition = new Vector3(0f, 0f, BlobHeight + best - DiscLift);
        var lift = MathF.Max(0f, best - _rest);
        _disc.Opacity = _opacity * Math.Clamp(1f - (lift / 6f), 0.15f, 1f);
    }

    private void Attach(Transform car)
    {
        _car = car;
        _body = car.GameObject.GetComponent<Rigidbody>();

        // The garage turns the holder on its turntable. The minimap reads the car's position in
        // the holder's space, so the holder is set straight here, the car keeping its pose.
        var holder = car.Parent;
        if (holder != null && holder.Rotation != Quaternion.Identity)
        {
            var position = car.Position;
            var rotation = car.Rotation;
            holder.Rotation = Quaternion.Identity;
            car.SetPositionAndRotation(position, rotation);
        }

        if (car.Find(GameNames.BlobShadowProjector) != null)
        {
            _discTransform = car.Find(GameNames.BlobShadowProjector + "/" + GameNames.BlobShadow);
            _disc = _discTransform?.GameObject.GetComponent<BlobShadowRenderer>();
            return;
        }

        // Footprint from the car's own fixed blob when it has one, else from its body box. The
        // blob's dark core covers only the middle of its square, so the disc is drawn larger.
        var footprint = new Vector3(2.3f, 1f, 4.6f);
        var sized = false;
        foreach (var own in car.GameObject.GetComponentsInChildren<BlobShadowRenderer>())
        {
            footprint = own.Transform.LocalScale * own.Size;
            _rest = MathF.Max(0.1f, -own.Transform.LocalPosition.Y);
            own.Enabled = false;
            sized = true;
        }

        if (!sized && car.GameObject.GetComponent<BoxCollider>() is { } box)
        {
            footprint = new Vector3(box.Size.X * 1.3f, 1f, box.Size.Z * 1.15f);
        }

        footprint *= new Vector3(2.6f, 1f, 2.3f);

        var projector = new GameObject(GameNames.BlobShadowProjector);
        projector.Transform.SetParent(car, worldPositionStays: false);
        projector.AddComponent<BlobShadowController>();
        var disc = new GameObject(GameNames.BlobShadow);
        disc.Transform.SetParent(projector.Transform, worldPositionStays: false);
        disc.Transform.LocalRotation = Rotation.Euler(-90f, 0f, 0f);
        disc.Transform.LocalPosition = new Vector3(0f, 0f, BlobHeight + _rest);
        disc.Transform.LocalScale = new Vector3(footprint.X, 1f, footprint.Z);
        _disc = disc.AddComponent<BlobShadowRenderer>(b =>
        {
            b.Size = 1f;
            b.Opacity = _opacity;
        });
        _discTransform = disc.Transform;

        var probe = new GameObject(GameNames.ShadowProbe);
        probe.Transform.SetParent(car, worldPositionStays: false);
        probe.AddComponent<FakeShadow>();
    }
}
