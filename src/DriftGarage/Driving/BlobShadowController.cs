using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Driving;

/// <summary>Keeps a blob-shadow projector above its parent, looking straight down, turned with the parent.</summary>
public sealed class BlobShadowController : Behaviour
{
    private const float Height = 8.246965f;

    protected override void Update()
    {
        var parent = Transform.Parent;
        if (parent == null)
        {
            return;
        }

        Transform.Position = parent.Position + (Vector3.UnitY * Height);
        Transform.Rotation = Rotation.LookRotation(-Vector3.UnitY, parent.Forward);
    }
}
