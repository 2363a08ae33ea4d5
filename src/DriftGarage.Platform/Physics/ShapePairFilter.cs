using Jitter2.Collision;

namespace DriftGarage.Platform.Physics;

/// <summary>Skips shape pairs whose layers ignore each other, or that were told to ignore each other.</summary>
internal sealed class ShapePairFilter : IBroadPhaseFilter
{
    private readonly PhysicsModule _module;

    public ShapePairFilter(PhysicsModule module)
    {
        _module = module;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        proxyA is not IColliderShape a || proxyB is not IColliderShape b || _module.CanInteract(a.Owner, b.Owner);
}
