using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Paint;

/// <summary>
/// Bilinear reads of a readable texture straight from its memory, for the per-pixel stamp loops:
/// the same floats as <see cref="Texture2D.GetPixelBilinear"/> (texel centres at (i + 0.5) / size,
/// the texture's wrap mode, channels read as byte / 255), without its per-read format switch and
/// divisions. Stamps sample shapes in 0..1 and details in −1..1, where a texel index wraps with one
/// add or subtract; anything farther takes the slow remainder, and a non-number samples at 0.
/// </summary>
internal readonly ref struct Vello_TextureSampler
{
    /// <summary>byte / 255f for every byte: the texture's own reading of a channel.</summary>
    internal static readonly float[] ByteToUnit = CreateByteTable();

    private readonly ReadOnlySpan<byte> _data;
    private readonly TextureFormat _format;
    private readonly int _width;
    private readonly int _height;
    private readonly bool _clamp;

    public Vello_TextureSampler(Texture2D texture)
    {
        _data = texture.GetRawTextureData();
        _format = texture.Format;
        _width = texture.Width;
        _height = texture.Height;
        _clamp = texture.WrapMode == TextureWrapMode.Clamp;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color Sample(float u, float v)
    {
        var fx = (u * _width) - 0.5f;
        var fy = (v * _height) - 0.5f;
        if (!float.IsFinite(fx))
        {
            fx = 0f;
        }

        if (!float.IsFinite(fy))
        {
            fy = 0f;
        }

        var floorX = MathF.Floor(fx);
        var floorY = MathF.Floor(fy);
        var tx = fx - floorX;
        var ty = fy - floorY;
        var x0 = Wrap(floorX, _width);
        var x1 = Wrap(floorX + 1f, _width);
        var row0 = Wrap(floorY, _height) * _width;
        var row1 = Wrap(floorY + 1f, _height) * _width;
        if (_format == TextureFormat.Alpha8)
        {
            // Brush shapes are mostly alpha-only: the white channels lerp to exactly 1, so only alpha is mixed.
            var table = ByteToUnit;
            var alphaBottom = Mathf.LerpUnclamped(table[_data[row0 + x0]], table[_data[row0 + x1]], tx);
            var alphaTop = Mathf.LerpUnclamped(table[_data[row1 + x0]], table[_data[row1 + x1]], tx);
            return new Color(1f, 1f, 1f, Mathf.LerpUnclamped(alphaBottom, alphaTop, ty));
        }

        var bottom = Color.LerpUnclamped(Read(row0 + x0), Read(row0 + x1), tx);
        var top = Color.LerpUnclamped(Read(row1 + x0), Read(row1 + x1), tx);
        return Color.LerpUnclamped(bottom, top, ty);
    }

    /// <summary>The colour of one stored RGBA32 pixel, as the texture reads it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color ToColor(Color32 c)
    {
        ref var table = ref MemoryMarshal.GetArrayDataReference(ByteToUnit);
        return new Color(Unsafe.Add(ref table, c.R), Unsafe.Add(ref table, c.G), Unsafe.Add(ref table, c.B), Unsafe.Add(ref table, c.A));
    }

    private static float[] CreateByteTable()
    {
        var table = new float[256];
        for (var i = 0; i < table.Length; i++)
        {
            table[i] = i / 255f;
        }

        return table;
    }

    // floor(f) is a small whole number here, so integer wrapping equals the texture's wrap;
    // within one size either side it is a single add or subtract instead of a division.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Wrap(float f, int size)
    {
        if (_clamp)
        {
            return f <= 0f ? 0 : f >= size - 1 ? size - 1 : (int)f;
        }

        var i = (int)f;
        if ((uint)i < (uint)size)
        {
            return i;
        }

        if (i < 0 && i >= -size)
        {
            return i + size;
        }

        if (i >= size && i < 2 * size)
        {
            return i - size;
        }

        var wrapped = i % size;
        return wrapped < 0 ? wrapped + size : wrapped;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Color Read(int index)
    {
        var table = ByteToUnit;
        switch (_format)
        {
            case TextureFormat.Alpha8:
                return new Color(1f, 1f, 1f, table[_data[index]]);
            case TextureFormat.RGB24:
                {
                    var o = index * 3;
                    return new Color(table[_data[o]], table[_data[o + 1]], table[_data[o + 2]], 1f);
                }

            case TextureFormat.ARGB32:
                {
                    var o = index * 4;
                    return new Color(table[_data[o + 1]], table[_data[o + 2]], table[_data[o + 3]], table[_data[o]]);
                }

            case TextureFormat.BGRA32:
                {
                    var o = index * 4;
                    return new Color(table[_data[o + 2]], table[_data[o + 1]], table[_data[o]], table[_data[o + 3]]);
                }

            case TextureFormat.RGBAFloat:
                return MemoryMarshal.Cast<byte, Color>(_data)[index];
            default: // RGBA32; unreadable formats never get a sampler
                {
                    var o = index * 4;
                    return new Color(table[_data[o]], table[_data[o + 1]], table[_data[o + 2]], table[_data[o + 3]]);
                }
        }
    }
}
