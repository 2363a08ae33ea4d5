using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Paint;

/// <summary>
/// Shaped stamps that are not turned (the studio's brushes and decals) on RGBA32 canvases. Such a
/// stamp samples its shape on a grid: each canvas column maps to one shape coordinate and each row
/// to one, so the bilinear taps of a column and the mix along x of a shape row are worked out
/// once, and a pixel costs one mix along y and the blend, run a vector of pixels at a time. The
/// floats are those of <see cref="TextureSampler.Sample(float, float)"/> and
/// <see cref="Vello_StampBlender.BlendPixel"/>, operation for operation, so the stored bytes are
/// the same as the per-pixel loop's.
/// </summary>
internal static class Vello_ShapedStamp
{
    // Scratch, grown as needed and kept: a stamp allocates nothing once they are large enough.
    private static int[] _first = [];
    private static int[] _second = [];
    private static float[] _weight = [];

    // Two shape rows mixed along x (four channels each; an alpha-only shape fills alpha alone),
    // keyed by the shape row they came from, so neighbouring canvas rows reuse them.
    private static readonly float[][] Rows = [[], [], [], [], [], [], [], []];
    private static readonly int[] RowKeys = [-1, -1];

    /// <summary>False when the stamp is not one this handles; the caller then runs the per-pixel loop.</summary>
    public static bool TryBlend(in Vello_StampBlender.Stamp stamp, Span<Color32> pixels, int width, Vello_Rect rect, in Vello_StampMapping map)
    {
        if (stamp.Shape is not { } shape || stamp.Detail is not null || map.M01 != 0f || map.M10 != 0f
            || shape.Format is not (TextureFormat.Alpha8 or TextureFormat.RGBA32))
        {
            return false;
        }

        // Brush space is affine in each axis alone here, so the inside columns (and rows) are one run.
        var x0 = rect.XMin;
        while (x0 < rect.XMax && !InsideS(map.Map(x0, rect.YMin).X))
        {
            x0++;
        }

        var x1 = x0;
        while (x1 < rect.XMax && InsideS(map.Map(x1, rect.YMin).X))
        {
            x1++;
        }

        var count = x1 - x0;
        if (count == 0)
        {
            return true;
        }

        Reserve(count);
        var clamp = shape.WrapMode == TextureWrapMode.Clamp;
        for (var i = 0; i < count; i++)
        {
            TextureSampler.Taps(map.Map(x0 + i, rect.YMin).X, shape.Width, clamp, out _first[i], out _second[i], out _weight[i]);
        }

        RowKeys[0] = RowKeys[1] = -1;
        var alphaOnly = shape.Format == TextureFormat.Alpha8;
        var kernel = new Kernel(in stamp, alphaOnly);
        for (var y = rect.YMin; y < rect.YMax; y++)
        {
            var t = map.Map(x0, y).Y;
            if (!InsideS(t))
            {
                continue;
            }

            TextureSampler.Taps(t, shape.Height, clamp, out var bottomRow, out var topRow, out var ty);
            var bottom = MixedRow(shape, bottomRow, keep: topRow, count, alphaOnly);
            var top = MixedRow(shape, topRow, keep: bottomRow, count, alphaOnly);
            BlendRow(ref kernel, in stamp, pixels.Slice((y * width) + x0, count), bottom, top, ty, alphaOnly);
        }

        return true;
    }

    private static bool InsideS(float s) => s >= Vello_StampMapping.Lower && s < Vello_StampMapping.Upper;

    private static void Reserve(int count)
    {
        if (_first.Length >= count)
        {
            return;
        }

        var size = Math.Max(count, _first.Length * 2);
        _first = new int[size];
        _second = new int[size];
        _weight = new float[size];
        for (var i = 0; i < Rows.Length; i++)
        {
            Rows[i] = new float[size];
        }

        RowKeys[0] = RowKeys[1] = -1;
    }

    /// <summary>The slot (0 or 1) holding shape row <paramref name="row"/> mixed along x, filling one (not the one of <paramref name="keep"/>) when needed.</summary>
    private static int MixedRow(Texture2D shape, int row, int keep, int count, bool alphaOnly)
    {
        if (RowKeys[0] == row)
        {
            return 0;
        }

        if (RowKeys[1] == row)
        {
            return 1;
        }

        var slot = RowKeys[0] == keep ? 1 : 0;
        RowKeys[slot] = row;
        var table = TextureSampler.UnitTable;
        var data = shape.GetRawTextureData();
        var start = row * shape.Width;
        if (alphaOnly)
        {
            var a = Rows[(slot * 4) + 3];
            for (var i = 0; i < count; i++)
            {
                a[i] = Mathf.LerpUnclamped(table[data[start + _first[i]]], table[data[start + _second[i]]], _weight[i]);
            }

            return slot;
        }

        var r = Rows[slot * 4];
        var g = Rows[(slot * 4) + 1];
        var b = Rows[(slot * 4) + 2];
        var alpha = Rows[(slot * 4) + 3];
        var done = MixColourRowVector(data, start, count, r, g, b, alpha);
        for (var i = done; i < count; i++)
        {
            var p = (start + _first[i]) * 4;
            var q = (start + _second[i]) * 4;
            var w = _weight[i];
            var pr = table[data[p]];
            var pg = table[data[p + 1]];
            var pb = table[data[p + 2]];
            var pa = table[data[p + 3]];
            r[i] = pr + ((table[data[q]] - pr) * w);
            g[i] = pg + ((table[data[q + 1]] - pg) * w);
            b[i] = pb + ((table[data[q + 2]] - pb) * w);
            alpha[i] = pa + ((table[data[q + 3]] - pa) * w);
        }

        return slot;
    }

    /// <summary>
    /// The colour row mix eight columns at a time: both texels of each column gathered as words,
    /// read as byte / 255 (<see cref="Vello_StampBlender.ToUnit"/>, exact) and mixed as the scalar
    /// loop mixes them. Returns how many columns it did.
    /// </summary>
    private static unsafe int MixColourRowVector(Span<byte> data, int start, int count, float[] r, float[] g, float[] b, float[] alpha)
    {
        if (!Avx2.IsSupported || Vector<float>.Count != 8)
        {
            return 0;
        }

        var i = 0;
        var offset = Vector256.Create(start);
        var low = new Vector<uint>(0xFFu);
        fixed (byte* texels = data)
        fixed (int* first = _first)
        fixed (int* second = _second)
        {
            for (; i <= count - 8; i += 8)
            {
                var p = Avx2.GatherVector256((int*)texels, Avx.LoadVector256(first + i) + offset, 4).AsUInt32().AsVector();
                var q = Avx2.GatherVector256((int*)texels, Avx.LoadVector256(second + i) + offset, 4).AsUInt32().AsVector();
                var w = Vector.LoadUnsafe(ref _weight[i]);
                Store(r, i, Vello_StampBlender.ToUnit(p & low), Vello_StampBlender.ToUnit(q & low), w);
                Store(g, i, Vello_StampBlender.ToUnit(Vector.ShiftRightLogical(p, 8) & low), Vello_StampBlender.ToUnit(Vector.ShiftRightLogical(q, 8) & low), w);
                Store(b, i, Vello_StampBlender.ToUnit(Vector.ShiftRightLogical(p, 16) & low), Vello_StampBlender.ToUnit(Vector.ShiftRightLogical(q, 16) & low), w);
                Store(alpha, i, Vello_StampBlender.ToUnit(Vector.ShiftRightLogical(p, 24)), Vello_StampBlender.ToUnit(Vector.ShiftRightLogical(q, 24)), w);
            }
        }

        return i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(float[] into, int i, Vector<float> from, Vector<float> to, Vector<float> weight) =>
        (from + ((to - from) * weight)).StoreUnsafe(ref into[i]);

    private static void BlendRow(ref Kernel kernel, in Vello_StampBlender.Stamp stamp, Span<Color32> row, int bottom, int top, float ty, bool alphaOnly)
    {
        var words = MemoryMarshal.Cast<Color32, uint>(row);
        var lanes = Vector<float>.Count;
        var b0 = bottom * 4;
        var t0 = top * 4;
        var weight = new Vector<float>(ty);
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            for (; i <= row.Length - lanes; i += lanes)
            {
                var sa = Mix(Rows[b0 + 3], Rows[t0 + 3], i, weight);
                Vector<float> sr, sg, sb;
                if (alphaOnly)
                {
                    sr = sg = sb = Vector<float>.One;
                }
                else
                {
                    sr = Mix(Rows[b0], Rows[t0], i, weight);
                    sg = Mix(Rows[b0 + 1], Rows[t0 + 1], i, weight);
                    sb = Mix(Rows[b0 + 2], Rows[t0 + 2], i, weight);
                }

                ref var at = ref words[i];
                var old = Vector.LoadUnsafe(ref at);
                var r = Vello_StampBlender.ToUnit(old & new Vector<uint>(0xFFu));
                var g = Vello_StampBlender.ToUnit(Vector.ShiftRightLogical(old, 8) & new Vector<uint>(0xFFu));
                var b = Vello_StampBlender.ToUnit(Vector.ShiftRightLogical(old, 16) & new Vector<uint>(0xFFu));
                var a = Vello_StampBlender.ToUnit(Vector.ShiftRightLogical(old, 24));
                var write = new Vector<int>(-1);
                kernel.Blend(ref r, ref g, ref b, ref a, sr, sg, sb, sa, ref write);
                Vector.ConditionalSelect(Vector.AsVectorUInt32(write), Vello_StampBlender.Pack(r, g, b, a), old).StoreUnsafe(ref at);
            }
        }

        for (; i < row.Length; i++)
        {
            var alpha = Mathf.LerpUnclamped(Rows[b0 + 3][i], Rows[t0 + 3][i], ty);
            var sample = alphaOnly
                ? new Color(1f, 1f, 1f, alpha)
                : new Color(
                    Mathf.LerpUnclamped(Rows[b0][i], Rows[t0][i], ty),
                    Mathf.LerpUnclamped(Rows[b0 + 1][i], Rows[t0 + 1][i], ty),
                    Mathf.LerpUnclamped(Rows[b0 + 2][i], Rows[t0 + 2][i], ty),
                    alpha);
            if (Vello_StampBlender.BlendPixel(in stamp, TextureSampler.ToColor(row[i]), sample, default, out var result))
            {
                row[i] = result;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<float> Mix(float[] bottom, float[] top, int i, Vector<float> weight)
    {
        var b = Vector.LoadUnsafe(ref bottom[i]);
        var t = Vector.LoadUnsafe(ref top[i]);
        return b + ((t - b) * weight);
    }

    /// <summary>Every mode with the colour tinted lane by lane by the shape sample, as the per-pixel rule does.</summary>
    private readonly struct Kernel
    {
        private readonly Vello_BlendMode _mode;
        private readonly Color _color;
        private readonly float _opacity;
        private readonly Vector2 _direction;
        private readonly bool _alphaOnly;

        public Kernel(in Vello_StampBlender.Stamp stamp, bool alphaOnly)
        {
            _mode = stamp.Mode;
            _color = stamp.Color;
            _opacity = stamp.Opacity;
            _direction = stamp.Direction;
            _alphaOnly = alphaOnly;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Blend(ref Vector<float> r, ref Vector<float> g, ref Vector<float> b, ref Vector<float> a, Vector<float> sr, Vector<float> sg, Vector<float> sb, Vector<float> sa, ref Vector<int> write)
        {
            switch (_mode)
            {
                case Vello_BlendMode.AlphaBlend:
                case Vello_BlendMode.AlphaBlendRgb:
                    {
                        var cr = new Vector<float>(_color.R) * sr;
                        var cg = new Vector<float>(_color.G) * sg;
                        var cb = new Vector<float>(_color.B) * sb;
                        var ca = new Vector<float>(_color.A) * sa;

                        // Untouched where c.a ≤ 0 (a NaN alpha still blends), and for AlphaBlendRgb where the canvas has no alpha.
                        write &= ~Vector.LessThanOrEqual(ca, Vector<float>.Zero);
                        if (_mode == Vello_BlendMode.AlphaBlendRgb)
                        {
                            write &= ~Vector.LessThanOrEqual(a, Vector<float>.Zero);
                        }

                        var oldWeight = a * (Vector<float>.One - ca);
                        var alpha = ca + oldWeight;
                        r = ((cr * ca) + (r * oldWeight)) / alpha;
                        g = ((cg * ca) + (g * oldWeight)) / alpha;
                        b = ((cb * ca) + (b * oldWeight)) / alpha;
                        if (_mode == Vello_BlendMode.AlphaBlend)
                        {
                            a = alpha;
                        }

                        break;
                    }

                case Vello_BlendMode.AlphaErase:
                    a -= new Vector<float>(_opacity) * sa;
                    break;
                case Vello_BlendMode.AdditiveBlend:
                    r += new Vector<float>(_color.R) * sr;
                    g += new Vector<float>(_color.G) * sg;
                    b += new Vector<float>(_color.B) * sb;
                    a += new Vector<float>(_color.A) * sa;
                    break;
                case Vello_BlendMode.SubtractiveBlend:
                    r -= new Vector<float>(_color.R) * sr;
                    g -= new Vector<float>(_color.G) * sg;
                    b -= new Vector<float>(_color.B) * sb;
                    a -= new Vector<float>(_color.A) * sa;
                    break;
                case Vello_BlendMode.Replace:
                    {
                        // The shape weighs the mix but does not tint the colour: Clamp(f, 0, 1) with NaN kept.
                        var f = new Vector<float>(_opacity) * sa;
                        f = Vector.ConditionalSelect(Vector.LessThan(f, Vector<float>.Zero), Vector<float>.Zero, Vector.ConditionalSelect(Vector.GreaterThan(f, Vector<float>.One), Vector<float>.One, f));
                        r += (new Vector<float>(_color.R) - r) * f;
                        g += (new Vector<float>(_color.G) - g) * f;
                        b += (new Vector<float>(_color.B) - b) * f;
                        a += (new Vector<float>(_color.A) - a) * f;
                        break;
                    }

                case Vello_BlendMode.NormalBlend:
                    Normal(ref r, ref g, ref b, ref a, sr, sg, sa);
                    break;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Normal(ref Vector<float> r, ref Vector<float> g, ref Vector<float> b, ref Vector<float> a, Vector<float> sr, Vector<float> sg, Vector<float> sa)
        {
            var two = new Vector<float>(2f);
            var x = (r * two) - Vector<float>.One;
            var y = (g * two) - Vector<float>.One;
            var opacity = new Vector<float>(_opacity);
            if (_alphaOnly)
            {
                // An alpha shape is the push's strength along the brush direction.
                var f = opacity * sa;
                x += f * new Vector<float>(_direction.X);
                y += f * new Vector<float>(_direction.Y);
            }
            else
            {
                // A colour shape is itself a normal map.
                x += ((sr * two) - Vector<float>.One) * opacity;
                y += ((sg * two) - Vector<float>.One) * opacity;
            }

            Vello_StampBlender.EncodeNormal(x, y, out r, out g, out b, out a);
        }
    }
}
