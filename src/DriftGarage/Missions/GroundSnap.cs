using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;

namespace DriftGarage.Missions;

/// <summary>Sets a mission object (a trap, a delivery site) down on the map's ground on its first frame.</summary>
public sealed class GroundSnap : Behaviour
{
    private readonly RaycastHit[] _hits = new RaycastHit[16];

    protected override void Start()
    {
        var p = Transform.Position;
        var y = MissionGround.HeightAt(p, _hits);
        if (!float.IsNaN(y))
        {
            Transform.Position = p with { Y = y };
        }
    }
}
