using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Paint;

/// <summary>
/// A snapshot that <see cref="Perform"/> puts back: either the whole texture (its size and all its
/// pixels) or, as a region record, one rectangle of it. A region record keeps only that
/// rectangle's pixels from before the change, and takes the pixels from after it at the first
/// <see cref="Perform"/>, so that <see cref="Redo"/> can put the change back again.
/// </summary>
public sealed class Vello_UndoState
{
    public Texture2D? Texture;

    public int Width;

    public int Height;

    public Color32[]? Pixels;

    /// <summary>The rectangle of a region record; empty for a whole-texture snapshot.</summary>
    public Vello_Rect Region;

    /// <summary>The region's pixels before the change, in the texture's own format, bottom row first.</summary>
    public byte[]? Before;

    /// <summary>The region's pixels after the change, taken when the change is first undone.</summary>
    public byte[]? After;

    private readonly TextureFormat _format;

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
        _format = texture.Format;
        Pixels = texture.GetPixels32();
    }

    /// <summary>
    /// A region record of <paramref name="region"/> of <paramref name="texture"/>, whose pixels
    /// before the change are <paramref name="before"/> (raw, bottom row first).
    /// </summary>
    public Vello_UndoState(Texture2D texture, Vello_Rect region, byte[] before)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(before);
        if (region.IsEmpty || region.XMin < 0 || region.YMin < 0 || region.XMax > texture.Width || region.YMax > texture.Height
            || before.Length != RegionBytes(region, texture.Format))
        {
            throw new ArgumentException($"{region} with {before.Length} bytes is not a region of the {texture.Width}x{texture.Height} texture", nameof(region));
        }

        Texture = texture;
        Width = texture.Width;
        Height = texture.Height;
        _format = texture.Format;
        Region = region;
        Before = before;
    }

    public bool IsRegion => !Region.IsEmpty;

    /// <summary>The pixel memory this record holds.</summary>
    public long ByteCount => (Pixels is null ? 0L : Pixels.LongLength * 4L) + (Before?.LongLength ?? 0L) + (After?.LongLength ?? 0L);

    /// <summary>
    /// Restores the recorded pixels and uploads them: the whole texture (resized to the recorded
    /// size if that changed), or the region only. False when there is nothing to restore into.
    /// </summary>
    public bool Perform()
    {
        if (IsRegion)
        {
            if (!Fits())
            {
                return false;
            }

            After ??= Read();
            Write(Before!);
            return true;
        }

        if (Texture is not { } texture || Pixels is null)
        {
            return false;
        }

        if ((texture.Width != Width || texture.Height != Height) && !texture.Resize(Width, Height))
        {
            return false;
        }

        texture.SetPixels32(Pixels);
        texture.Apply();
        return true;
    }

    /// <summary>Puts back the region's pixels that the last <see cref="Perform"/> replaced; false for a whole-texture snapshot or one never performed.</summary>
    public bool Redo()
    {
        if (!IsRegion || After is null || !Fits())
        {
            return false;
        }

        Write(After);
        return true;
    }

    private static int RegionBytes(Vello_Rect region, TextureFormat format) => region.Width * region.Height * format.BytesPerPixel();

    // A texture resized or reformatted since the record no longer has the recorded rectangle.
    private bool Fits()
    {
        if (Texture is { } texture && texture.Width == Width && texture.Height == Height && texture.Format == _format)
        {
            return true;
        }

        Log.Warning($"Vello_UndoState: the texture '{Texture?.Name}' changed size or format since {Region} was recorded; nothing was restored");
        return false;
    }

    private byte[] Read()
    {
        var texture = Texture!;
        var bpp = _format.BytesPerPixel();
        var rowBytes = Region.Width * bpp;
        var data = texture.GetRawTextureData();
        var copy = new byte[rowBytes * Region.Height];
        Vello_PixelRows.Copy(data, ((Region.YMin * Width) + Region.XMin) * bpp, Width * bpp, copy, 0, rowBytes, rowBytes, Region.Height);
        return copy;
    }

    private void Write(byte[] pixels)
    {
        var texture = Texture!;
        var bpp = _format.BytesPerPixel();
        var rowBytes = Region.Width * bpp;
        var data = texture.GetRawTextureData();
        Vello_PixelRows.Copy(pixels, 0, rowBytes, data, ((Region.YMin * Width) + Region.XMin) * bpp, Width * bpp, rowBytes, Region.Height);

        // Raw writes are not tracked by the texture: the region is handed to the upload here.
        texture.ApplyRegion(Region.XMin, Region.YMin, Region.Width, Region.Height);
    }
}
