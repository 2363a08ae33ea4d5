using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Missions;

/// <summary>
/// A pointer floating above the player's car towards the lit gate of its run, shown only while
/// a gate is lit. The visual is the child <see cref="Visual"/>, so this component keeps running
/// while the pointer is hidden.
/// </summary>
public sealed class CheckpointArrow : Behaviour
{
    /// <summary>How often a missing car is looked for again (seconds).</summary>
    private const float SearchInterval = 0.5f;

    public CheckPointManager? Run;

    public GameObject? Visual;

    /// <summary>Height above the car's origin.</summary>
    public float Height = 2.7f;

    /// <summary>How quickly the pointer turns to a new gate (per second).</summary>
    public float TurnRate = 8f;

    private Transform? _car;
    private float _nextSearch;

    /// <summary>The gate the pointer shows, or null when none is lit.</summary>
    public Transform? Target
    {
        get
        {
            if (Run == null)
            {
                return null;
            }

            var points = Run.Points ?? [];
            var index = Run.i;
            if ((uint)index >= (uint)points.Length)
            {
                return null;
            }

            var gate = points[index];
            return gate != null && gate.GameObject.ActiveSelf ? gate : null;
        }
    }

    protected override void LateUpdate()
    {
        var target = Target;
        var car = target == null ? null : FindCar();
        var show = target != null && car != null;
        if (Visual != null && Visual.ActiveSelf != show)
        {
            Visual.SetActive(show);
        }

        if (!show)
        {
            return;
        }

        var from = car!.Position + (Vector3.UnitY * Height);
        var toward = target!.Position - car.Position;
        toward.Y = 0f;
        var wanted = toward.LengthSquared() > 1e-4f ? Rotation.LookRotation(Vector3.Normalize(toward)) : Transform.Rotation;
        var bob = 0.15f * MathF.Sin(Time.TimeSinceStart * 3f);
        var turn = 1f - MathF.Exp(-Time.DeltaTime * TurnRate);
        Transform.SetPositionAndRotation(from + (Vector3.UnitY * bob), Quaternion.Slerp(Transform.Rotation, wanted, turn));
    }

    private Transform? FindCar()
    {
        if (_car != null && _car.GameObject != null && _car.GameObject.ActiveInHierarchy && _car.GameObject.CompareTag(CheckPointManager.PlayerTag))
        {
            return _car;
        }

        _car = null;
        if (Time.TimeSinceStart < _nextSearch)
        {
            return null;
        }

        _nextSearch = Time.TimeSinceStart + SearchInterval;
        var found = GameObject.FindWithTag(CheckPointManager.PlayerTag);
        _car = found == null ? null : found.Transform;
        return _car;
    }
}
