using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;

namespace DriftGarage.Paint;

/// <summary>A button's target: places a copy of <see cref="Template"/> at a random point within 2 units of the origin in the x-y plane.</summary>
public sealed class Vello_TemplateSpawner : Behaviour
{
    /// <summary>Kept for scenes that set it; spawning does not use it.</summary>
    public int BrushMask = LayerMask.AllLayers;

    public Prefab? Template;

    public void SpawnTemplateClone()
    {
        if (Template is null)
        {
            return;
        }

        // Uniform over the disc: the radius goes with the square root of a uniform number.
        var radius = 2f * MathF.Sqrt(Random.Shared.NextSingle());
        var angle = Random.Shared.NextSingle() * MathF.Tau;
        Template.Instantiate(new Vector3(radius * MathF.Cos(angle), radius * MathF.Sin(angle), 0f), Quaternion.Identity);
    }
}
