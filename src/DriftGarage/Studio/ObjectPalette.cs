using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Studio;

/// <summary>
/// Picks a colour from the scene: while the primary pointer is held, the texel (or, on an
/// untextured material, the material colour) under the pointer on the first object hit.
/// </summary>
public sealed class ObjectPalette : Behaviour
{
    public Color value;
    public int _Layer = LayerMask.AllLayers;

    protected override void Update()
    {
        if (!Input.GetMouseButton(0) || Camera.Main is not { } camera)
        {
            return;
        }

        if (!Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit, float.PositiveInfinity, _Layer)
            || hit.Collider is not { } collider)
        {
            return;
        }

        if (collider.GetComponent<Renderer>() is not { } renderer || renderer.SharedMaterial is not { } material)
        {
            return;
        }

        if (material.MainTexture is not { } texture)
        {
            value = material.Color;
            return;
        }

        if (collider is not MeshCollider)
        {
            Log.Warning($"The object being hit, '{collider.Name}', has no mesh collider.");
        }

        if (!texture.IsReadable)
        {
            return;
        }

        var x = Math.Clamp((int)(hit.TextureCoord.X * texture.Width), 0, texture.Width - 1);
        var y = Math.Clamp((int)(hit.TextureCoord.Y * texture.Height), 0, texture.Height - 1);
        var c = texture.GetPixel(x, y);
        value = new Color(c.R, c.G, c.B, 1f);
    }
}
