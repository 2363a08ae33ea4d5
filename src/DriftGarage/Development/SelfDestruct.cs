using DriftGarage.Platform.Engine;

namespace DriftGarage.Development;

/// <summary>Removes its object a set time after its first frame (thrown balls, spent explosions).</summary>
internal sealed class SelfDestruct : Behaviour
{
    public float Seconds = 5f;

    protected override void Start() => Destroy(GameObject, Seconds);
}
