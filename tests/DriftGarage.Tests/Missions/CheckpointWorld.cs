using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Tests.Missions;

/// <summary>Small checkpoint-run worlds: a run from the builder, a player body moved by hand, the follow camera.</summary>
internal static class CheckpointWorld
{
    /// <summary>A run on flat numbers (no ground search): start at the origin, gates along +Z every 40 m.</summary>
    public static CheckpointRunLayout Straight(int gates, bool autostart, float maxTime = 60f) => new()
    {
        Name = "TestRun",
        Start = Vector3.Zero,
        Checkpoints = Enumerable.Range(1, gates).Select(k => new Vector3(0f, 0f, 40f * k)).ToArray(),
        MaxTime = maxTime,
        Autostart = autostart,
        SnapToGround = false,
    };

    /// <summary>Lines <paramref name="car"/> up 15 m short of the start zone, facing the way the run sets off, at rest.</summary>
    public static void LineUp(CheckPointManager run, VehicleController car)
    {
        var away = run.Points[0].Position - run.Transform.Position;
        away.Y = 0f;
        away = Vector3.Normalize(away);
        car.Transform.SetPositionAndRotation(run.Transform.Position - (away * 15f) + (Vector3.UnitY * 1f), Rotation.LookRotation(away));
        car.ResetCar();
    }

    /// <summary>A car-sized kinematic body, moved through the triggers by its transform.</summary>
    public static Rigidbody Body(string name, Vector3 position, string tag = "Player")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 1.2f, 4.2f));
        return go.AddComponent<Rigidbody>(b =>
        {
            b.IsKinematic = true;
            b.UseGravity = false;
        });
    }

    /// <summary>"TorqCamera" with the follow camera, as on every map.</summary>
    public static VehicleCamera FollowCamera()
    {
        var go = new GameObject(GameNames.TorqCamera);
        return go.AddComponent<VehicleCamera>();
    }

    /// <summary>Moves the body in a straight line at <paramref name="speed"/> m/s, one physics step per frame.</summary>
    public static void Glide(HeadlessRunner runner, Rigidbody body, Vector3 to, float speed = 25f)
    {
        var from = body.Transform.Position;
        var distance = Vector3.Distance(from, to);
        var steps = Math.Max(1, (int)MathF.Ceiling(distance / (speed * runner.FrameTime)));
        for (var k = 1; k <= steps; k++)
        {
            body.Transform.Position = Vector3.Lerp(from, to, (float)k / steps);
            runner.Step();
        }
    }

    public static Label Label(string name) => GameObject.Find(name)!.GetComponent<Label>()!;

    public static Label RunTimeLabel(CheckPointManager run) => run.Results!.GetComponentInChildren<Label>()!;

    public static bool Active(Transform gate) => gate.GameObject.ActiveSelf;
}
