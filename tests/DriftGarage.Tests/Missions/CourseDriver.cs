using System.Numerics;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Tests.Missions;

/// <summary>
/// Drives an AI car round a checkpoint run the way a player would: into the start zone, then
/// after the run's pointer to each lit gate, at a modest speed. Records what the pointer showed.
/// </summary>
internal sealed class CourseDriver : Behaviour
{
    public CheckPointManager? Run;

    public CheckpointArrow? Arrow;

    public float CruiseKmh = 65f;

    /// <summary>Frames on which the pointer was up, and how many of those it pointed at the lit gate (within 30°).</summary>
    public int PointerFrames;

    public int PointerOnTarget;

    protected internal override void Update()
    {
        var car = GetComponent<VehicleController>();
        if (car == null || Run == null)
        {
            return;
        }

        var target = Arrow?.Target?.Position ?? (Run.i < Run.Points.Length && !Run.isTimerOn ? Run.Transform.Position : (Vector3?)null);
        if (target is not { } goal)
        {
            car.SetAiInput(0f, 1f, 0f, false);
            return;
        }

        var toward = goal - Transform.Position;
        toward.Y = 0f;
        var forward = Transform.Forward;
        forward.Y = 0f;
        var angle = MathF.Atan2(Vector3.Cross(forward, toward).Y, Vector3.Dot(forward, toward)) * Mathf.Rad2Deg;

        // With +X to the right of +Z, a target on the right gives a positive angle, as right steer is.
        var steer = Math.Clamp(angle / 25f, -1f, 1f);
        // Slow down for a sharp turn, or the car circles round a gate inside its turning circle.
        var wanted = MathF.Abs(angle) > 35f ? CruiseKmh * 0.45f : CruiseKmh;
        var speed = car.Speed;
        car.SetAiInput(speed < wanted ? 1f : 0f, speed > wanted + 8f ? 0.6f : 0f, steer, false);

        if (Arrow?.Visual is { ActiveSelf: true } visual)
        {
            PointerFrames++;
            var shown = Arrow.Transform.Forward;
            shown.Y = 0f;
            if (toward.LengthSquared() > 1f && Vector3.Dot(Vector3.Normalize(shown), Vector3.Normalize(toward)) > MathF.Cos(30f * Mathf.Deg2Rad))
            {
                PointerOnTarget++;
            }
        }
    }
}
