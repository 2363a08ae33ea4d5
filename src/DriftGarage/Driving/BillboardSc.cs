using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Driving;

/// <summary>Turns a sign or tree card about its parent's forward so its face leans toward the camera.</summary>
public sealed class BillboardSc : Behaviour
{
    public Transform? cam;
    public Transform? parentT;
    public Transform? tr;

    protected override void Start() => Bind();

    protected override void LateUpdate()
    {
        if (cam == null || cam.GameObject == null || parentT == null || tr == null)
        {
            Bind();
            return;
        }

        tr.Rotation = Rotation.LookRotation(parentT.Forward, cam.Position - tr.Position);
    }

    private void Bind()
    {
        parentT = Transform.Parent;
        tr = Transform;
        cam = Camera.Main?.Transform;
    }
}
