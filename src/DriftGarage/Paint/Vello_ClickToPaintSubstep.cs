/*
 * Paints along the pointer's path while the key is held. Each frame divides the line from the
 * stored pointer position to the current one, casts a camera ray through each point and hands its
 * near-to-far segment to Vello_Paintable. The current position is then stored as the next frame's
 * starting point.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Paint;

/// <summary>
/// A pointer painter that fills the gap a fast pointer leaves between frames: it paints at steps
/// of <see cref="StepSize"/> screen pixels from the last pointer position to the current one.
/// </summary>
public sealed class Vello_ClickToPaintSubstep : Behaviour
{
    public KeyCode Requires = KeyCode.Mouse0;

    public int LayerMask = Platform.Physics.LayerMask.AllLayers;

    public Vello_GroupMask GroupMask = Vello_GroupMask.All;

    /// <summary>Screen pixels between stamps.</summary>
    public float StepSize = 1f;

    public NearestOrAll Paint = NearestOrAll.Nearest;

    public Vello_Brush Brush = new();

    public Camera? mainCamera;

    public Vector2 oldMousePosition;

    protected override void Update()
    {
        if (mainCamera is null || !mainCamera)
        {
            mainCamera = Camera.Main;
        }

        if (mainCamera is not { } camera || StepSize <= 0f)
        {
            return;
        }

        // A press restarts the path at the pointer, so no line is drawn from where the previous
        // stroke ended.
        if (Input.GetKeyDown(Requires))
        {
            oldMousePosition = Input.MousePosition;
        }

        if (!Input.GetKey(Requires))
        {
            return;
        }

        var pointer = Input.MousePosition;
        // The added 1 gives a resting pointer one stamp. Moving 3 pixels with StepSize 1 gives 4
        // steps at fractions 0, 0.25, 0.5 and 0.75; the end point is left for the next frame's
        // first stamp.
        var steps = (Vector2.Distance(pointer, oldMousePosition) / StepSize) + 1f;
        for (var i = 0; i < steps; i++)
        {
            var at = oldMousePosition + ((pointer - oldMousePosition) * (i / steps));
            var ray = camera.ScreenPointToRay(at);
            var from = ray.GetPoint(camera.NearClipPlane);
            var to = ray.GetPoint(camera.FarClipPlane);
            if (Paint == NearestOrAll.All)
            {
                Vello_Paintable.ScenePaintBetweenAll(Brush, from, to, LayerMask, GroupMask);
            }
            else if (Paint == NearestOrAll.Nearest)
            {
                Vello_Paintable.ScenePaintBetweenNearest(Brush, from, to, LayerMask, GroupMask);
            }
        }

        oldMousePosition = pointer;
    }
}
