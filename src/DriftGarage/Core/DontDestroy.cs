using DriftGarage.Platform.Engine;

namespace DriftGarage.Core;

/// <summary>Keeps its object (the car holder with the car) across scene loads.</summary>
public sealed class DontDestroy : Behaviour
{
    protected override void Start() => DontDestroyOnLoad(GameObject);
}
