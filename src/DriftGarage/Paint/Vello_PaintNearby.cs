/*
 * Counts a cooldown down by frame time and, when it runs out, hands the brush and the object's
 * position to Vello_Paintable's scene-wide painting.
 */
using DriftGarage.Platform.Engine;

namespace DriftGarage.Paint;

/// <summary>Every <see cref="Interval"/> seconds, paints the surfaces within <see cref="MaxDistance"/> of the object.</summary>
public sealed class Vello_PaintNearby : Behaviour
{
    public float MaxDistance = 1f;

    public int LayerMask = Platform.Physics.LayerMask.AllLayers;

    public Vello_GroupMask GroupMask = Vello_GroupMask.All;

    public float Interval = 1f;

    public NearestOrAll Paint = NearestOrAll.Nearest;

    public Vello_Brush Brush = new();

    /// <summary>
    /// Seconds left; it starts at 0, so the first update paints at once unless a value is set
    /// beforehand.
    /// </summary>
    public float cooldown;

    protected override void Update()
    {
        cooldown -= Time.DeltaTime;
        if (cooldown > 0f)
        {
            return;
        }

        // Restarts from the full interval, dropping any overshoot, so a long frame paints once; an
        // interval of 0 paints every frame.
        cooldown = Interval;
        if (Paint == NearestOrAll.All)
        {
            Vello_Paintable.ScenePaintPerpedicularAll(Brush, Transform.Position, MaxDistance, LayerMask, GroupMask);
        }
        else if (Paint == NearestOrAll.Nearest)
        {
            Vello_Paintable.ScenePaintPerpedicularNearest(Brush, Transform.Position, MaxDistance, LayerMask, GroupMask);
        }
    }
}
