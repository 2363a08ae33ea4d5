using DriftGarage.Platform.Engine;

namespace DriftGarage.Core;

/// <summary>Removes its object 8 s after its first frame, whatever scene is shown by then.</summary>
public sealed class DestroyThis : Behaviour
{
    public const float Lifetime = 8f;

    protected override void Start() => Destroy(GameObject, Lifetime);
}
