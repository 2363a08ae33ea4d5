using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Paint;

/// <summary>A snapshot of a texture's size and pixels that <see cref="Perform"/> puts back.</summary>
public sealed class Vello_UndoState
{
    public Texture2D? Texture;

    public int Width;

    public int Height;

    public Color32[]? Pixels;

    /// <summary>Records the texture, its size and all its pixels; nothing when there is no texture.</summary>
    public Vello_UndoState(Texture2D? texture)
    {
        if (texture is null)
        {
            return;
        }

        Texture = texture;
        Width = texture.Width;
        Height = texture.Height;
        Pixels = texture.GetPixels32();
    }

    /// <summary>Restores the recorded size and pixels (when the texture still exists) and uploads them.</summary>
    public void Perform()
    {
        if (Texture is not { } texture || Pixels is null)
        {
            return;
        }

        if ((texture.Width != Width || texture.Height != Height) && !texture.Resize(Width, Height))
        {
            return;
        }

        texture.SetPixels32(Pixels);
        texture.Apply();
    }
}
