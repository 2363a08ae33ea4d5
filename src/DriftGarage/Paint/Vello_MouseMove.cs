using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;

namespace DriftGarage.Paint;

/// <summary>Moves its object with the "Vertical" and "Horizontal" axes (while <see cref="Requires"/> is held, or always) and eases it to the target.</summary>
public sealed class Vello_MouseMove : Behaviour
{
    /// <summary>Key that must be held to move the target; none means always.</summary>
    public KeyCode Requires = KeyCode.None;

    public float Speed = 1f;

    public float Acceleration = 5f;

    public Vector3 targetPosition;

    protected override void Start() => targetPosition = Transform.Position;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (Requires == KeyCode.None || Input.GetKey(Requires))
        {
            targetPosition += Transform.Forward * (Input.GetAxisRaw("Vertical") * Speed * dt);
            targetPosition += Transform.Right * (Input.GetAxisRaw("Horizontal") * Speed * dt);
        }

        Transform.Position = Vello_Helper.Dampen3(Transform.Position, targetPosition, Acceleration, dt, 0.1f);
    }
}
