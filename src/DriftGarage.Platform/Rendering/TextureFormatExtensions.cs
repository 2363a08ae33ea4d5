namespace DriftGarage.Platform.Rendering;

public static class TextureFormatExtensions
{
    /// <summary>True for block-compressed formats, whose pixels cannot be read or written on the CPU.</summary>
    public static bool IsCompressed(this TextureFormat format) =>
        format is TextureFormat.DXT1 or TextureFormat.DXT5 or TextureFormat.ETC2_RGBA8;

    /// <summary>Bytes of one pixel of an uncompressed format; 0 for compressed ones.</summary>
    public static int BytesPerPixel(this TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 => 1,
        TextureFormat.RGB24 => 3,
        TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.BGRA32 => 4,
        TextureFormat.RGBAFloat => 16,
        _ => 0,
    };

    /// <summary>Size in bytes of the top mip level of a width × height image.</summary>
    public static long DataSize(this TextureFormat format, int width, int height)
    {
        var blockBytes = format switch
        {
            TextureFormat.DXT1 => 8,
            TextureFormat.DXT5 or TextureFormat.ETC2_RGBA8 => 16,
            _ => 0,
        };
        if (blockBytes > 0)
        {
            return (long)((width + 3) / 4) * ((height + 3) / 4) * blockBytes;
        }

        return (long)width * height * format.BytesPerPixel();
    }
}
