namespace DriftGarage.Platform.Rendering;

/// <summary>Scaled copies between textures of different sizes.</summary>
public sealed partial class Texture2D
{
    /// <summary>
    /// Replaces every pixel of this texture by a bilinear sample of <paramref name="source"/>
    /// stretched over it (pixel centres to pixel centres, edges clamped), keeping this texture's
    /// size and format. Both must be readable. Needs <see cref="Apply"/> like any other write.
    /// </summary>
    public void CopyScaledFrom(Texture2D source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ThrowIfNotReadable();
        source.ThrowIfNotReadable();
        NoteWrittenWhole();
        var data = source.GetRawTextureData();
        var stepU = 1f / Width;
        var stepV = 1f / Height;
        for (var y = 0; y < Height; y++)
        {
            var v = (y + 0.5f) * stepV;
            var row = y * Width;
            for (var x = 0; x < Width; x++)
            {
                var sample = TextureSampler.Sample(data, source.Format, source.Width, source.Height, clamp: true, (x + 0.5f) * stepU, v);
                WritePixel(row + x, sample);
            }
        }
    }
}
