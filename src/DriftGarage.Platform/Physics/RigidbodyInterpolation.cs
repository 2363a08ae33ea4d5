namespace DriftGarage.Platform.Physics;

/// <summary>How a dynamic body's transform is drawn between physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The transform shows the pose of the last step: it moves in step-sized jumps when the frame rate differs.</summary>
    None = 0,

    /// <summary>The transform shows the pose between the last two steps that matches the frame's time, one step behind.</summary>
    Interpolate = 1,
}
