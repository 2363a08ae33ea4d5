using DriftGarage.Platform.Engine;

namespace DriftGarage.Paint;

/// <summary>Paints, every frame, the segment between two objects' positions.</summary>
public sealed class Vello_PaintBetween : Behaviour
{
    public int LayerMask = Platform.Physics.LayerMask.AllLayers;

    public Vello_GroupMask GroupMask = Vello_GroupMask.All;

    /// <summary>The object at the start of the segment (named as the scenes set it; the engine's start callback is unaffected).</summary>
    public new GameObject? Start;

    public GameObject? End;

    public NearestOrAll Paint = NearestOrAll.Nearest;

    public Vello_Brush Brush = new();

    protected override void Update()
    {
        if (Start is not { } from || !from || End is not { } to || !to)
        {
            return;
        }

        if (Paint == NearestOrAll.All)
        {
            Vello_Paintable.ScenePaintBetweenAll(Brush, from.Transform.Position, to.Transform.Position, LayerMask, GroupMask);
        }
        else if (Paint == NearestOrAll.Nearest)
        {
            Vello_Paintable.ScenePaintBetweenNearest(Brush, from.Transform.Position, to.Transform.Position, LayerMask, GroupMask);
        }
    }
}
