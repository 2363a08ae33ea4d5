using DriftGarage.Platform.Engine;

namespace DriftGarage.Paint;

/// <summary>The settings a particle system's collisions would paint with; it paints nothing by itself.</summary>
public sealed class Vello_PaintParticleCollisions : Behaviour
{
    public int LayerMask = Platform.Physics.LayerMask.AllLayers;

    public Vello_GroupMask GroupMask = Vello_GroupMask.All;

    public Vello_Brush Brush = new();

    public Component? cachedParticleSystem;
}
