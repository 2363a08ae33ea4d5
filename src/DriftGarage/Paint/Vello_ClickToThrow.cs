/*
 * On the frame the key goes down, instantiates the template at the pointer ray's origin, turned
 * along the ray, and sets its body moving.
 */
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Paint;

/// <summary>On a press, throws a copy of <see cref="Template"/> from the camera along the pointer ray at <see cref="Speed"/>.</summary>
public sealed class Vello_ClickToThrow : Behaviour
{
    public KeyCode Requires = KeyCode.Mouse0;

    public float Speed = 10f;

    public Prefab? Template;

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

        var ray = camera.ScreenPointToRay(Input.MousePosition);
        var copy = Template.Instantiate(ray.Origin, Rotation.LookRotation(ray.Direction));
        // A copy without a Rigidbody still appears, but gets no velocity here. Forward matches the
        // ray because the copy was created with that look rotation.
        if (copy.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = copy.Transform.Forward * Speed;
        }
    }
}
