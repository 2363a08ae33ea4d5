using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Platform.Physics;

namespace DriftGarage.Missions;

/// <summary>
/// Finds the map's ground under a mission's preset point, so presets laid out on flat numbers sit
/// on dunes and ramps as well. Triggers, loose props and the player's car are not ground.
/// </summary>
public static class MissionGround
{
    /// <summary>How far above a point the search starts, and how far below it goes.</summary>
    public const float SearchHeight = 60f;

    /// <summary>
    /// Height of the nearest solid surface under a point <see cref="SearchHeight"/> above
    /// <paramref name="point"/>, or NaN when there is none. <paramref name="hits"/> is the caller's
    /// scratch buffer, so a search allocates nothing.
    /// </summary>
    public static float HeightAt(Vector3 point, RaycastHit[] hits)
    {
        ArgumentNullException.ThrowIfNull(hits);
        var origin = point + (Vector3.UnitY * SearchHeight);
        var count = Physics.RaycastNonAlloc(origin, -Vector3.UnitY, hits, SearchHeight * 2f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        var best = float.PositiveInfinity;
        var y = float.NaN;
        for (var k = 0; k < count; k++)
        {
            var hit = hits[k];
            if (hit.Collider == null || hit.Collider.CompareTag(GameNames.PlayerTag) || hit.Distance >= best)
            {
                continue;
            }

            var body = hit.Collider.AttachedRigidbody;
            if (body != null && !body.IsKinematic)
            {
                // A loose prop or a car: not ground.
                continue;
            }

            best = hit.Distance;
            y = hit.Point.Y;
        }

        return y;
    }
}
