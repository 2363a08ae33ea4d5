using System.Numerics;

namespace DriftGarage.Content.Cars;

/// <summary>
/// Where a car's wheels sit, in the car's frame (x right, y up from the ground, z forward): hub
/// centres at rest are (±track/2, <see cref="WheelRadius"/>, axle z). Track widths are measured
/// between the tyres' centre planes.
/// </summary>
public readonly record struct CarWheelLayout(
    float FrontAxleZ,
    float RearAxleZ,
    float FrontTrackWidth,
    float RearTrackWidth,
    float WheelRadius,
    float WheelWidth)
{
    public const int Count = 4;

    public float WheelBase => FrontAxleZ - RearAxleZ;

    /// <summary>The narrower of the two tracks.</summary>
    public float TrackWidth => MathF.Min(FrontTrackWidth, RearTrackWidth);

    public Vector3 FrontLeft => new(-FrontTrackWidth * 0.5f, WheelRadius, FrontAxleZ);

    public Vector3 FrontRight => new(FrontTrackWidth * 0.5f, WheelRadius, FrontAxleZ);

    public Vector3 RearLeft => new(-RearTrackWidth * 0.5f, WheelRadius, RearAxleZ);

    public Vector3 RearRight => new(RearTrackWidth * 0.5f, WheelRadius, RearAxleZ);

    /// <summary>Hub centre of wheel 0 front left, 1 front right, 2 rear left, 3 rear right.</summary>
    public Vector3 GetPosition(int index) => index switch
    {
        0 => FrontLeft,
        1 => FrontRight,
        2 => RearLeft,
        3 => RearRight,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "wheel index is 0..3"),
    };

    /// <summary>Whether wheel <paramref name="index"/> is on the left (−X) side.</summary>
    public static bool IsLeft(int index) => (index & 1) == 0;

    public static bool IsFront(int index) => index < 2;
}
