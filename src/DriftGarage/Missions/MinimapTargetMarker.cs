using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Missions;

/// <summary>
/// A <see cref="MinimapTarget"/>'s marker on the minimap, placed like the car's (world z along the
/// map's horizontal axis, world x negated along its vertical one, <see cref="del"/> world units to
/// a map unit from <see cref="Origin"/>), shown while its target asks for it.
/// </summary>
public sealed class MinimapTargetMarker : Behaviour
{
    public MinimapTarget? Target;

    /// <summary>The marker's picture; hidden with the target.</summary>
    public GameObject? Icon;

    public float del = 1f;

    public Vector3 Origin;

    protected override void Update()
    {
        if (Icon == null)
        {
            return;
        }

        var show = Target != null && Target.GameObject.ActiveInHierarchy && Target.Shown;
        if (Icon.ActiveSelf != show)
        {
            Icon.SetActive(show);
        }

        if (show)
        {
            var offset = Target!.Transform.Position - Origin;
            Transform.LocalPosition = new Vector3(offset.Z / del, -offset.X / del, 0f);
        }
    }
}
