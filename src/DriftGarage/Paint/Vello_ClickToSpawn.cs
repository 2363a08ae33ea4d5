/*
 * On the frame the key goes down, casts a ray from the camera through the pointer and instantiates
 * the template at the hit; a miss places nothing.
 */
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Paint;

/// <summary>On a press, places a copy of <see cref="Template"/> on the surface under the pointer, lifted by <see cref="Offset"/>.</summary>
public sealed class Vello_ClickToSpawn : Behaviour
{
    public KeyCode Requires = KeyCode.Mouse0;

    public int RaycastMask = LayerMask.AllLayers;

    public Prefab? Template;

    public float Offset = 0.1f;

    public Camera? mainCamera;

    protected override void Update()
    {
        if (mainCamera is null || !mainCamera)
        {
            mainCamera = Camera.Main;
        }

        if (Template is null || mainCamera is not { } camera || !Input.GetKeyDown(Requires))
        {
            return;
        }

        if (Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit, float.PositiveInfinity, RaycastMask))
        {
            // The offset runs along the surface normal, so on a wall it pushes the copy sideways.
            // The rotation is this component's own, not the surface's.
            Template.Instantiate(hit.Point + (hit.Normal * Offset), Transform.Rotation);
        }
    }
}
