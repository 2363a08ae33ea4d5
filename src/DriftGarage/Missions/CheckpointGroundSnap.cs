using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;

namespace DriftGarage.Missions;

/// <summary>
/// Sets a run down on the map's ground on its first frame: the start zone and every gate drop (or
/// rise) to the solid surface under them, so a preset laid out on flat numbers sits on dunes and
/// ramps as well. Triggers and the player's car are not ground.
/// </summary>
public sealed class CheckpointGroundSnap : Behaviour
{
    private readonly RaycastHit[] _hits = new RaycastHit[16];

    protected override void Start()
    {
        var run = GetComponent<CheckPointManager>();
        var gates = run == null ? [] : run.Points ?? [];

        // Moving the zone carries its children, so every target is worked out before anything moves.
        var zoneY = GroundY(Transform.Position);
        var gateY = new float[gates.Length];
        for (var k = 0; k < gates.Length; k++)
        {
            gateY[k] = gates[k] == null ? float.NaN : GroundY(gates[k].Position);
        }

        if (!float.IsNaN(zoneY))
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, zoneY, p.Z);
        }

        for (var k = 0; k < gates.Length; k++)
        {
            var gate = gates[k];
            if (gate == null)
            {
                continue;
            }

            var p = gate.Position;
            var y = float.IsNaN(gateY[k]) ? p.Y : gateY[k];
            gate.Position = new Vector3(p.X, y, p.Z);
        }
    }

    private float GroundY(Vector3 point) => MissionGround.HeightAt(point, _hits);
}
