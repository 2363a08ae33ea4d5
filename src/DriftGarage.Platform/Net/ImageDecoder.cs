/*
 * Checks and decodes image bytes, then copies them into a new RGBA texture. TryDecode goes from
 * cheap to costly: signature, header size, full decode, then a check of the decoded buffer. Only
 * when all of these pass is the texture created and filled row by row. The checks on the data end
 * in false with a message that WebRequest shows as its error, and the caller gets a texture only
 * with a true return.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using DriftGarage.Platform.Rendering;
using StbImageSharp;

namespace DriftGarage.Platform.Net;

/// <summary>
/// Turns downloaded PNG or JPEG bytes into a texture. The size comes from the header first: a
/// small file that claims a huge picture is refused before any pixel memory is taken. Runs on
/// any thread (textures live in managed memory until the renderer uploads them).
/// </summary>
public static class ImageDecoder
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    public static bool TryDecode(
        byte[]? data,
        int maxSide,
        string name,
        [NotNullWhen(true)] out Texture2D? texture,
        [NotNullWhen(false)] out string? error)
    {
        texture = null;
        if (data is null || data.Length == 0)
        {
            error = "no image data";
            return false;
        }

        var span = data.AsSpan();
        // Only the leading bytes are compared, which keeps other formats away from the decoder;
        // data that passes may still be damaged further on.
        if (!span.StartsWith(PngSignature) && !span.StartsWith(JpegSignature))
        {
            error = $"{data.Length.ToString(CultureInfo.InvariantCulture)} bytes that are not a PNG or JPEG image";
            return false;
        }

        ImageResult image;
        try
        {
            using (var header = new MemoryStream(data, writable: false))
            {
                if (ImageInfo.FromStream(header) is not { } info)
                {
                    error = "an image header that cannot be read";
                    return false;
                }

                // A side equal to maxSide passes. The range check has to stay ahead of the full
                // decode below, which allocates by these dimensions.
                if (info.Width <= 0 || info.Height <= 0 || info.Width > maxSide || info.Height > maxSide)
                {
                    error = $"an image of {Size(info.Width, info.Height)}, larger than {Size(maxSide, maxSide)}";
                    return false;
                }
            }

            // Asking for four channels makes the decoder expand grey or RGB sources too, so the
            // rowBytes of width * 4 below holds for all of them.
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or IOException or OverflowException or NullReferenceException)
        {
            error = "image data that does not decode: " + e.Message;
            return false;
        }

        var width = image?.Width ?? 0;
        var height = image?.Height ?? 0;
        var rowBytes = width * 4;
        // Checks the decoded result itself rather than relying on the header, because the row
        // copies below would slice out of range if the buffer were shorter than rowBytes * height.
        if (image?.Data is not { } decoded || width <= 0 || height <= 0 || width > maxSide || height > maxSide
            || decoded.Length < rowBytes * height)
        {
            error = "image data that does not decode";
            return false;
        }

        // The decoder gives the top row first; textures keep the bottom row first.
        var result = new Texture2D(width, height, TextureFormat.RGBA32, mipChain: false)
        {
            Name = name,
            WrapMode = TextureWrapMode.Clamp,
        };
        var pixels = result.GetRawTextureData();
        for (var y = 0; y < height; y++)
        {
            // Source rows are taken from the end: with height 3, target row 0 gets source row 2,
            // row 1 gets row 1, and row 2 gets row 0.
            decoded.AsSpan((height - 1 - y) * rowBytes, rowBytes).CopyTo(pixels.Slice(y * rowBytes, rowBytes));
        }

        result.Apply(updateMipmaps: false);
        texture = result;
        error = null;
        return true;
    }

    private static string Size(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + " x " + height.ToString(CultureInfo.InvariantCulture);
}
