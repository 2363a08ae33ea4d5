using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Garage;
using DriftGarage.Paint;
using DriftGarage.Platform.Audio;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Studio;

namespace DriftGarage.Content.Cars;

/// <summary>
/// The selectable cars in spawner order (the car index of the garage and the tuning panel). The
/// first is the starter, unlocked from the start; it still carries a price because a car's price
/// sets what its drift points pay (price / 150 000 a point, so a price of 0 would pay nothing):
/// 120 000 makes a good four-second slide of the starter worth over a thousand. Prices rise from
/// there in steps a few runs and drifts apart, and two are sold for gold. The brakes start short
/// of what the tyres hold, so the garage's brake boosts shorten a stop until they reach it.
/// </summary>
public static class CarFleet
{
    private const float WheelMass = 20f;

    public static IReadOnlyList<CarModelSpec> Models { get; } =
    [
        // Front drive pulls a slide straight, so the throttle loosens the rear instead; a grippier
        // sliding rear then straightens the car as soon as the driver lets go.
        new(CarShapes.Hatchback, 120000, false, 1050f, 170f, 1700f, 2200f, DrivetrainMode.FWD, SteerAngle: 38f, StartSlip: 0.22f, RearSlideGrip: 0.9f, PowerSlide: 0.7f),
        new(CarShapes.Coupe, 150000, false, 1250f, 210f, 2500f, 2700f, DrivetrainMode.RWD, StartSlip: 0.2f),
        // The pickup and the rally car send most of their torque rearwards, so the throttle holds the
        // tail out; how much the sliding rear still grips sets how soon each comes straight when let go.
        new(CarShapes.Pickup, 200000, false, 1700f, 185f, 3200f, 4200f, DrivetrainMode.AWD, SuspensionDistance: 0.26f, SuspensionSpring: 42000f, SuspensionDamper: 4200f, AwdFrontShare: 0.15f, RearSlideGrip: 0.7f),
        // The muscle car and the supercar have more torque than their rear tyres carry in the low
        // gears: flat out in a straight line they hold traction up to speed.
        new(CarShapes.Muscle, 250000, false, 1500f, 235f, 3600f, 3800f, DrivetrainMode.RWD, SteerAngle: 34f, StartSlip: 0.18f, LaunchTractionSpeed: 40f),
        new(CarShapes.Supercar, 300000, false, 1350f, 300f, 4200f, 3400f, DrivetrainMode.RWD, SteerAngle: 32f, SuspensionDistance: 0.16f, SuspensionSpring: 48000f, SuspensionDamper: 4600f, StartSlip: 0.2f, LaunchTractionSpeed: 80f),
        new(CarShapes.Van, 25, true, 1900f, 165f, 3000f, 4200f, DrivetrainMode.RWD, SuspensionDistance: 0.24f, SuspensionSpring: 46000f, SuspensionDamper: 4600f),
        new(CarShapes.Rally, 60, true, 1200f, 220f, 3000f, 2800f, DrivetrainMode.AWD, SteerAngle: 40f, SuspensionDistance: 0.24f, StartSlip: 0.22f, AwdFrontShare: 0.2f, RearSlideGrip: 0.9f),
    ];

    /// <summary>One template per model, in the same order.</summary>
    public static IReadOnlyList<Prefab> Templates { get; } = Models.Select(m => new Prefab(m.TemplateName, root => Build(root, m))).ToArray();

    private static void Build(GameObject root, CarModelSpec car)
    {
        var body = ContentLibrary.CarBody(car.Shape);
        var wheels = body.Wheels;
        var bounds = body.Bounds;
        root.Tag = GameNames.PlayerTag;

        root.AddComponent<Rigidbody>(b => b.Mass = car.Mass);
        var sill = car.Shape.SillHeight;
        root.AddComponent<BoxCollider>(c =>
        {
            // From the sills up: the wheels, not the box, carry the car.
            var height = MathF.Max(0.3f, bounds.Max.Y - sill - 0.05f);
            c.Size = new Vector3(bounds.Size.X * 0.96f, height, bounds.Size.Z * 0.97f);
            c.Center = new Vector3(bounds.Center.X, sill + (height * 0.5f), bounds.Center.Z);
        });

        var shell = new GameObject("Body");
        shell.Transform.SetParent(root.Transform, worldPositionStays: false);
        shell.AddComponent<MeshFilter>(f => f.SharedMesh = body.Mesh);
        var livery = ContentLibrary.NewCarTexture(car.Shape);
        shell.AddComponent<MeshRenderer>(r => r.SharedMaterials = Materials.ForCar(livery));
        CarPaint.MakePaintable(shell);
        shell.AddComponent<MaterialChanger>(m =>
        {
            m.PartName = "BODY";
            m._Materials = CarOptions.Body(livery);
        });

        var wheelMesh = ContentLibrary.Wheel(new WheelSpec(wheels.WheelRadius, wheels.WheelWidth, Spokes: car.Shape.WheelSpokes));
        var wheelMaterials = Materials.ForWheel();
        string[] names = ["FL", "FR", "RL", "RR"];
        var mounts = new VehicleWheel[CarWheelLayout.Count];
        for (var i = 0; i < CarWheelLayout.Count; i++)
        {
            var centre = wheels.GetPosition(i);
            var model = new GameObject(names[i] + " Model");
            model.Transform.SetParent(root.Transform, worldPositionStays: false);
            model.Transform.LocalPosition = centre;
            model.AddComponent<MeshFilter>(f => f.SharedMesh = wheelMesh);
            model.AddComponent<MeshRenderer>(r => r.SharedMaterials = wheelMaterials);
            model.Tag = CarOptions.RimTag;
            if (i == 0)
            {
                // The other three wheels take a copy of these options when the car starts.
                model.AddComponent<MaterialChanger>(m =>
                {
                    m.PartName = "RIMS";
                    m.ChangeByTag = true;
                    m._Materials = CarOptions.Rims();
                });
            }

            // The mount sits half the travel above the wheel centre, so the car rests at its design height.
            var slideGrip = CarWheelLayout.IsFront(i) ? null : car.RearSlideGrip;
            var mount = new GameObject(names[i] + " Wheel");
            mount.Transform.SetParent(root.Transform, worldPositionStays: false);
            mount.Transform.LocalPosition = centre + new Vector3(0f, car.SuspensionDistance * 0.5f, 0f);
            mounts[i] = mount.AddComponent<VehicleWheel>(w =>
            {
                w.Radius = wheels.WheelRadius;
                w.Mass = WheelMass;
                w.SuspensionDistance = car.SuspensionDistance;
                w.SuspensionSpring = car.SuspensionSpring;
                w.SuspensionDamper = car.SuspensionDamper;
                w.StartSlip = car.StartSlip;
                w.WheelModel = model.Transform;
                if (slideGrip is { } grip)
                {
                    var curve = w.SidewaysFriction;
                    curve.AsymptoteValue = grip;
                    w.SidewaysFriction = curve;
                }
            });
        }

        AddUnderglow(root, body);
        AddBlobShadow(root, bounds);

        root.AddComponent<VehicleController>(c =>
        {
            c.MaximumSpeed = car.MaximumSpeed;
            c.EngineTorque = car.EngineTorque;
            c.BrakeTorque = car.BrakeTorque;
            c.Drivetrain = car.Drivetrain;
            c.SteerAngle = car.SteerAngle;
            c.AwdFrontShare = car.AwdFrontShare ?? c.AwdFrontShare;
            c.PowerSlide = car.PowerSlide ?? c.PowerSlide;
            c.LaunchTractionSpeed = car.LaunchTractionSpeed ?? c.LaunchTractionSpeed;
            c.CenterOfMass = new Vector3(0f, wheels.WheelRadius * 1.15f, (wheels.FrontAxleZ + wheels.RearAxleZ) * 0.5f);
            c.MinEngineSoundVolume = 0.08f;
            c.MaxEngineSoundVolume = 0.35f;
            c.FrontLeftWheel = mounts[0];
            c.FrontRightWheel = mounts[1];
            c.RearLeftWheel = mounts[2];
            c.RearRightWheel = mounts[3];
        });
        root.AddComponent<Propertys>(p =>
        {
            p.SpeedLimit = BoostPlan.SpeedLimit(car.MaximumSpeed);
            p.BrakeLimit = BoostPlan.BrakeLimit(car.BrakeTorque);
            p.TorqueLimit = BoostPlan.TorqueLimit(car.EngineTorque);
        });
        root.AddComponent<UnderglowSceneSwitch>();
        root.AddComponent<VehicleCameraConfig>(c =>
        {
            c.ThirdPersonDistance = 4.2f + (bounds.Size.Z * 0.55f);
            c.ThirdPersonHeight = 1.2f + (bounds.Size.Y * 0.6f);
        });
        root.AddComponent<AudioSource>();
        root.AddComponent<VehicleEngineSound>();
        root.AddComponent<Cost>(c =>
        {
            c.CostOfCar = car.Price;
            c.curr = car.PricedInGold ? Cost.GoldCurrency : "";
        });
    }

    /// <summary>The light pool under the car ("Projector"), with a soft glow light as its child 0.</summary>
    private static void AddUnderglow(GameObject root, CarBody body)
    {
        var material = Materials.Underglow(new Color(0f, 0f, 0f, 1f));
        var projector = new GameObject("Projector");
        projector.Transform.SetParent(root.Transform, worldPositionStays: false);
        projector.Transform.LocalPosition = body.UnderglowPosition;
        projector.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        projector.AddComponent<Projector>(p =>
        {
            p.Material = material;
            p.Orthographic = true;
            p.OrthographicSize = body.Dimensions.Z * 0.62f;
            p.AspectRatio = body.Dimensions.X / body.Dimensions.Z * 1.3f;
            p.NearClipPlane = 0.02f;
            p.FarClipPlane = 1.5f;
            p.Intensity = 1.3f;
        });

        var glow = new GameObject("Glow");
        glow.Transform.SetParent(projector.Transform, worldPositionStays: false);
        glow.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = material.Color;
            l.Intensity = 0.6f;
            l.Range = 3f;
        });
    }

    private static void AddBlobShadow(GameObject root, Bounds bounds)
    {
        var shadow = new GameObject("Blob Shadow");
        shadow.Transform.SetParent(root.Transform, worldPositionStays: false);
        shadow.Transform.LocalPosition = new Vector3(0f, 0.02f, bounds.Center.Z);
        shadow.Transform.LocalScale = new Vector3(bounds.Size.X * 1.3f, 1f, bounds.Size.Z * 1.15f);
        shadow.AddComponent<BlobShadowRenderer>(b =>
        {
            b.Size = 1f;
            b.Opacity = 0.6f;
        });
    }
}
