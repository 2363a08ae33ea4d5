using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;

namespace DriftGarage.Driving;

/// <summary>Moves the "FakeShadow" object to whatever lies straight below this object.</summary>
public sealed class FakeShadow : Behaviour
{
    private const float MaxDistance = 128f;

    public GameObject? Shadow;
    public RaycastHit hitInfo;

    protected override void Start() => Shadow = GameObject.Find(GameNames.FakeShadow);

    protected override void LateUpdate()
    {
        if (Shadow == null)
        {
            return;
        }

        if (Physics.Raycast(Transform.Position, -Vector3.UnitY, out hitInfo, MaxDistance) && hitInfo.Collider != null)
        {
            // The hit object's origin, not the hit point: the shadow sits on the prop it is over.
            Shadow.Transform.Position = hitInfo.Collider.Transform.Position;
        }
    }
}
