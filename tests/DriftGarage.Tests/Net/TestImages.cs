using System.Buffers.Binary;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Net;

/// <summary>Small images for the download tests, made on the spot.</summary>
internal static class TestImages
{
    public static Texture2D Solid(Color color, int width = 8, int height = 8)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, mipChain: false);
        texture.Fill(color);
        return texture;
    }

    public static byte[] Png(Color color, int width = 8, int height = 8) => Solid(color, width, height).EncodeToPNG();

    public static byte[] Jpeg(Color color, int width = 16, int height = 16) => Solid(color, width, height).EncodeToJPG(95);

    /// <summary>A real 8 x 8 PNG whose header is rewritten to claim <paramref name="side"/> x <paramref name="side"/> (CRC fixed, so only the size is wrong).</summary>
    public static byte[] Bomb(int side)
    {
        var png = Png(Color.White);

        // Signature (8), IHDR length (4), "IHDR" (4), then width and height.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16, 4), side);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20, 4), side);
        var crc = Crc32(png.AsSpan(12, 17));
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29, 4), crc);
        return png;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
