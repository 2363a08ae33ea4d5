using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Scenes;

/// <summary>
/// Turns the garage's turntable deck and, with it, the car holder standing on it. It is a garage
/// object, so the holder stops turning the moment a map replaces the garage.
/// </summary>
internal sealed class GarageTurntable : Behaviour
{
    public float DegreesPerSecond = 9f;

    /// <summary>The car holder on the deck.</summary>
    public Transform? Holder;

    protected override void Update()
    {
        var step = new Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f);
        Transform.Rotate(step, relativeToSelf: false);
        if (Holder != null)
        {
            Holder.Rotate(step, relativeToSelf: false);
        }
    }
}
