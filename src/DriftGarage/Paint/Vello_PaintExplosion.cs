using System.Collections;
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;

namespace DriftGarage.Paint;

/// <summary>
/// Once, when it starts: <see cref="Count"/> rays in random directions up to <see cref="Radius"/>;
/// each paintable hit is painted after a delay and with a strength that both follow the hit's
/// distance, so near surfaces are painted sooner and stronger.
/// </summary>
public sealed class Vello_PaintExplosion : Behaviour
{
    public int RaycastMask = LayerMask.AllLayers;

    public float Radius = 5f;

    public int Count = 20;

    /// <summary>Seconds before a hit at the full radius is painted.</summary>
    public float MaxDelay = 0.25f;

    public Vello_Brush Brush = new();

    protected override void Start()
    {
        for (var i = 0; i < Count; i++)
        {
            var direction = RandomDirection();
            if (!Physics.Raycast(Transform.Position, direction, out var hit, Radius, RaycastMask)
                || hit.Collider is not { } collider || collider.GetComponent<Vello_Paintable>() is not { } paintable)
            {
                continue;
            }

            var distance01 = Radius > 0f ? hit.Distance / Radius : 0f;
            var delay = distance01 * MaxDelay;
            if (delay <= 0f)
            {
                PaintHit(paintable, hit.TextureCoord, distance01);
            }
            else
            {
                StartCoroutine(PaintLater(paintable, hit.TextureCoord, distance01, delay));
            }
        }
    }

    /// <summary>A direction spread evenly over the unit sphere.</summary>
    private static Vector3 RandomDirection()
    {
        var z = (Random.Shared.NextSingle() * 2f) - 1f;
        var angle = Random.Shared.NextSingle() * MathF.Tau;
        var ring = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(ring * MathF.Cos(angle), ring * MathF.Sin(angle), z);
    }

    private IEnumerator PaintLater(Vello_Paintable paintable, Vector2 uv, float distance01, float delay)
    {
        yield return new WaitForSeconds(delay);
        PaintHit(paintable, uv, distance01);
    }

    private void PaintHit(Vello_Paintable paintable, Vector2 uv, float distance01)
    {
        if (!paintable)
        {
            return;
        }

        var brush = Brush.GetTempClone();
        brush.Opacity *= 1f - distance01;
        paintable.Paint(brush, uv, -1);
    }
}
