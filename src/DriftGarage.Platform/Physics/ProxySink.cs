/*
 * Passes tree query results to the caller's list, keeping only ColliderProxy items; it never
 * clears the list, so earlier entries stay until the caller does.
 */
using Jitter2.Collision;
using Jitter2.DataStructures;

namespace DriftGarage.Platform.Physics;

/// <summary>Collects query-tree candidates into a reused list.</summary>
internal readonly struct ProxySink : ISink<IDynamicTreeProxy>
{
    private readonly List<ColliderProxy> _into;

    public ProxySink(List<ColliderProxy> into)
    {
        _into = into;
    }

    public void Add(in IDynamicTreeProxy item)
    {
        if (item is ColliderProxy proxy)
        {
            _into.Add(proxy);
        }
    }
}
