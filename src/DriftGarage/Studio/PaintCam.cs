using DriftGarage.Platform.Engine;

namespace DriftGarage.Studio;

/// <summary>
/// The paint screen's camera pivot. The car selector places this object at the car and seeds
/// <see cref="yDeg"/> (pitch) and <see cref="xDeg"/> (yaw) from the garage camera. The pivot holds
/// those angles, so its camera object (a child behind it) looks at the car from where the garage
/// camera was.
/// </summary>
public sealed class PaintCam : Behaviour
{
    public int yMinLimit;
    public int yMaxLimit = 80;
    public float yDeg = 16f;
    public float xDeg = 253f;

    /// <summary>The camera object that looks at the pivot (a child of it).</summary>
    public GameObject? camObject;

    protected override void LateUpdate() =>
        Transform.Rotation = Rotation.Euler(Mathf.Clamp(yDeg, yMinLimit, yMaxLimit), xDeg, 0f);
}
