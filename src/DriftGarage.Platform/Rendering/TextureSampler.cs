using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// Bilinear reads of one readable texture, set up once for many samples (the paint stamp loops
/// keep one per shape and detail texture). Texel i's centre is at (i + 0.5) / size; 8-bit
/// channels read as byte / 255 through a table, float texels as stored, and texel indices wrap in
/// integer arithmetic. <see cref="Texture2D.GetPixelBilinear"/> is one sample of this routine.
/// </summary>
/// <remarks>
/// Pixel writes made while sampling are seen; a resize or new format is not (the sampler keeps
/// reading the memory and layout it was given, which stay valid).
/// </remarks>
public readonly ref partial struct TextureSampler
{
    // Past this a whole-number float may not fit an int; such coordinates take the texture's
    // double-precision wrap instead of the integer one.
    private const float IntegerWrapLimit = 1 << 30;

    /// <summary>byte / 255f for every byte, the texture's reading of an 8-bit channel.</summary>
    private static readonly float[] ByteToUnit = CreateByteTable();

    private readonly ReadOnlySpan<byte> _data;
    private readonly TextureFormat _format;
    private readonly int _width;
    private readonly int _height;
    private readonly bool _clamp;

    /// <exception cref="InvalidOperationException">The texture is in a compressed format.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TextureSampler(Texture2D texture)
    {
        texture.ThrowIfNotReadable();
        _data = texture.GetRawTextureData();
        _format = texture.Format;
        _width = texture.Width;
        _height = texture.Height;
        _clamp = texture.WrapMode == TextureWrapMode.Clamp;
    }

    /// <summary>
    /// The bilinear sample at texture coordinates (u, v); neighbours outside the texture follow
    /// its wrap mode. An axis whose texel coordinate is not a finite number reads texel 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color Sample(float u, float v) => Sample(_data, _format, _width, _height, _clamp, u, v);

    /// <summary>The same sample from a texture's parts, for a single read without setting up a sampler.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Color Sample(ReadOnlySpan<byte> data, TextureFormat format, int width, int height, bool clamp, float u, float v)
    {
        var fx = (u * width) - 0.5f;
        var fy = (v * height) - 0.5f;

        // One test per axis keeps the common case lean: a texel coordinate this small is finite
        // and wraps in int arithmetic.
        return MathF.Abs(fx) < IntegerWrapLimit && MathF.Abs(fy) < IntegerWrapLimit
            ? SampleAt(data, format, width, height, clamp, fx, fy, near: true)
            : SampleFar(data, format, width, height, clamp, fx, fy);
    }

    /// <summary>The colour of one 8-bit RGBA pixel as a texture reads it (byte / 255 per channel), by table.</summary>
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

    // The texture's own wrap in double precision, for texel coordinates beyond the int range.
    private static int WrapFar(float f, int size) =>
        Math.Clamp((int)(f - (size * Math.Floor((double)f / size))), 0, size - 1);

    // Texel coordinates that are not finite (read at 0) or too large for int arithmetic.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Color SampleFar(ReadOnlySpan<byte> data, TextureFormat format, int width, int height, bool clamp, float fx, float fy)
    {
        if (!float.IsFinite(fx))
        {
            fx = 0f;
        }

        if (!float.IsFinite(fy))
        {
            fy = 0f;
        }

        return SampleAt(data, format, width, height, clamp, fx, fy, near: false);
    }

    /// <summary>The four texels around texel coordinate (fx, fy), mixed along x, then y.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Color SampleAt(ReadOnlySpan<byte> data, TextureFormat format, int width, int height, bool clamp, float fx, float fy, bool near)
    {
        var floorX = MathF.Floor(fx);
        var floorY = MathF.Floor(fy);
        var tx = fx - floorX;
        var ty = fy - floorY;
        var x0 = Wrap(floorX, width, clamp, near);
        var x1 = Wrap(floorX + 1f, width, clamp, near);
        var row0 = Wrap(floorY, height, clamp, near) * width;
        var row1 = Wrap(floorY + 1f, height, clamp, near) * width;
        if (format == TextureFormat.Alpha8)
        {
            // Alpha-only texels read white: the white channels lerp to exactly 1, so only alpha is mixed.
            var table = ByteToUnit;
            var alphaBottom = Mathf.LerpUnclamped(table[data[row0 + x0]], table[data[row0 + x1]], tx);
            var alphaTop = Mathf.LerpUnclamped(table[data[row1 + x0]], table[data[row1 + x1]], tx);
            return new Color(1f, 1f, 1f, Mathf.LerpUnclamped(alphaBottom, alphaTop, ty));
        }

        var bottom = Color.LerpUnclamped(Read(data, format, row0 + x0), Read(data, format, row0 + x1), tx);
        var top = Color.LerpUnclamped(Read(data, format, row1 + x0), Read(data, format, row1 + x1), tx);
        return Color.LerpUnclamped(bottom, top, ty);
    }

    /// <summary>
    /// Wraps a whole-number texel coordinate. Repeat, near the texture (where samples almost
    /// always fall): one add or subtract; farther, the integer remainder, which gives the index
    /// the double-precision form gives as long as the coordinate fits an int; beyond, that form.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Wrap(float f, int size, bool clamp, bool near)
    {
        if (clamp)
        {
            return f <= 0f ? 0 : f >= size - 1 ? size - 1 : (int)f;
        }

        if (!near && !(f > -IntegerWrapLimit && f < IntegerWrapLimit))
        {
            return WrapFar(f, size);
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
    private static Color Read(ReadOnlySpan<byte> data, TextureFormat format, int index)
    {
        var table = ByteToUnit;
        switch (format)
        {
            case TextureFormat.RGB24:
                {
                    var o = index * 3;
                    return new Color(table[data[o]], table[data[o + 1]], table[data[o + 2]], 1f);
                }

            case TextureFormat.ARGB32:
                {
                    var o = index * 4;
                    return new Color(table[data[o + 1]], table[data[o + 2]], table[data[o + 3]], table[data[o]]);
                }

            case TextureFormat.BGRA32:
                {
                    var o = index * 4;
                    return new Color(table[data[o + 2]], table[data[o + 1]], table[data[o]], table[data[o + 3]]);
                }

            case TextureFormat.RGBAFloat:
                return MemoryMarshal.Cast<byte, Color>(data)[index];
            default: // RGBA32: unreadable formats are refused before sampling, and Alpha8 never reads here
                {
                    var o = index * 4;
                    return new Color(table[data[o]], table[data[o + 1]], table[data[o + 2]], table[data[o + 3]]);
                }
        }
    }
}
