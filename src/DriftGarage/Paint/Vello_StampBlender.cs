using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Paint;

/// <summary>
/// The pixel loops of the seven blend modes. <see cref="BlendPixel"/> is the per-pixel rule of
/// every mode; the RGBA32 stamps without shape or detail texture (a colour that is the same for the
/// whole stamp) run vector kernels that compute exactly the same floats, lane by lane, in the same
/// order, so both paths store the same bytes.
/// </summary>
internal static class Vello_StampBlender
{
    /// <summary>Test and benchmark switch: run every stamp through the per-pixel rule.</summary>
    internal static bool ForceScalar;

    // Emulated fused multiply-add is exact but slow; without hardware support the unpack divides.
    private static readonly bool FusedMultiplyAdd = Fma.IsSupported || AdvSimd.IsSupported;

    public static void Blend(
        Vello_BlendMode mode, Texture2D canvas, Vello_Rect rect, in Vello_StampMapping map, float opacity, Color color,
        Vector2 direction, Texture2D? shape, Texture2D? detail, Vector2 detailScale)
    {
        if ((uint)mode > (uint)Vello_BlendMode.Replace || rect.IsEmpty)
        {
            return;
        }

        if (shape is null && detail is null && canvas.Format == TextureFormat.RGBA32 && !ForceScalar)
        {
            BlendUniform(mode, canvas.GetPixelSpan32(), canvas.Width, rect, in map, opacity, color, direction);
            return;
        }

        var stamp = new Stamp(mode, opacity, color, direction, shape, detail,
            Vello_Helper.Reciprocal(canvas.Width * detailScale.X), Vello_Helper.Reciprocal(canvas.Height * detailScale.Y));

        // A shape or detail that is the canvas itself reads pixels the stamp has already written,
        // so there the visiting order shows: that case takes the column-by-column loop.
        var readsItself = ReferenceEquals(shape, canvas) || ReferenceEquals(detail, canvas);
        if (canvas.Format == TextureFormat.RGBA32 && !readsItself)
        {
            if (!ForceScalar && Vello_ShapedStamp.TryBlend(in stamp, canvas.GetPixelSpan32(), canvas.Width, rect, in map))
            {
                return;
            }

            BlendEach(canvas.GetPixelSpan32(), canvas.Width, rect, in map, in stamp);
        }
        else
        {
            BlendEach(canvas, rect, in map, in stamp);
        }
    }

    /// <summary>
    /// One pixel of one mode: <paramref name="old"/> is the canvas colour, S and D the shape and
    /// detail samples (used only when the stamp has that texture). False leaves the pixel untouched.
    /// </summary>
    internal static bool BlendPixel(in Stamp stamp, Color old, Color shapeSample, Color detailSample, out Color result)
    {
        var hasShape = stamp.Shape is not null;
        var hasDetail = stamp.Detail is not null;
        var c = stamp.Color;
        switch (stamp.Mode)
        {
            case Vello_BlendMode.AlphaBlend:
                {
                    c = Tint(c, hasShape, shapeSample, hasDetail, detailSample);
                    if (c.A <= 0f)
                    {
                        result = old;
                        return false;
                    }

                    // old.a · k weighs the canvas colour and also makes up the new alpha.
                    var oldWeight = old.A * (1f - c.A);
                    var alpha = c.A + oldWeight;
                    result = new Color(
                        ((c.R * c.A) + (old.R * oldWeight)) / alpha,
                        ((c.G * c.A) + (old.G * oldWeight)) / alpha,
                        ((c.B * c.A) + (old.B * oldWeight)) / alpha,
                        alpha);
                    return true;
                }

            case Vello_BlendMode.AlphaBlendRgb:
                {
                    c = Tint(c, hasShape, shapeSample, hasDetail, detailSample);
                    if (old.A <= 0f || c.A <= 0f)
                    {
                        result = old;
                        return false;
                    }

                    var oldWeight = old.A * (1f - c.A);
                    var alpha = c.A + oldWeight;
                    result = new Color(
                        ((c.R * c.A) + (old.R * oldWeight)) / alpha,
                        ((c.G * c.A) + (old.G * oldWeight)) / alpha,
                        ((c.B * c.A) + (old.B * oldWeight)) / alpha,
                        old.A);
                    return true;
                }

            case Vello_BlendMode.AlphaErase:
                {
                    var e = stamp.Opacity;
                    if (hasShape)
                    {
                        e *= shapeSample.A;
                    }

                    if (hasDetail)
                    {
                        e *= detailSample.A;
                    }

                    result = new Color(old.R, old.G, old.B, old.A - e);
                    return true;
                }

            case Vello_BlendMode.AdditiveBlend:
                result = old + Tint(c, hasShape, shapeSample, hasDetail, detailSample);
                return true;
            case Vello_BlendMode.SubtractiveBlend:
                result = old - Tint(c, hasShape, shapeSample, hasDetail, detailSample);
                return true;
            case Vello_BlendMode.Replace:
                {
                    var f = stamp.Opacity;
                    if (hasShape)
                    {
                        f *= shapeSample.A;
                    }

                    // The shape weighs the mix but does not tint the colour.
                    if (hasDetail)
                    {
                        c *= detailSample;
                    }

                    result = old + ((c - old) * Mathf.Clamp(f, 0f, 1f));
                    return true;
                }

            case Vello_BlendMode.NormalBlend:
                result = NormalPixel(in stamp, old, shapeSample, detailSample);
                return true;
            default:
                result = old;
                return false;
        }
    }

    /// <summary>
    /// z of a unit normal from x and y: √(1 − x² − y²), or 0 where x² + y² &gt; 1 (the push went
    /// past the horizon; the vector is then normalised back onto it).
    /// </summary>
    internal static float ComputeZ(float x, float y)
    {
        var zz = (1f - (x * x)) - (y * y);
        return zz >= 0f ? MathF.Sqrt(zz) : 0f;
    }

    private static Color NormalPixel(in Stamp stamp, Color old, Color shapeSample, Color detailSample)
    {
        var x = (old.R * 2f) - 1f;
        var y = (old.G * 2f) - 1f;
        var hasDetail = stamp.Detail is not null;
        if (stamp.Shape is { } shape && shape.Format != TextureFormat.Alpha8)
        {
            // A colour shape is itself a normal map.
            var sx = (shapeSample.R * 2f) - 1f;
            var sy = (shapeSample.G * 2f) - 1f;
            if (hasDetail)
            {
                sx += (detailSample.R * 2f) - 1f;
                sy += (detailSample.G * 2f) - 1f;
            }

            x += sx * stamp.Opacity;
            y += sy * stamp.Opacity;
        }
        else
        {
            var f = stamp.Opacity;
            if (stamp.Shape is not null)
            {
                f *= shapeSample.A;
            }

            var dx = stamp.Direction.X;
            var dy = stamp.Direction.Y;
            if (hasDetail)
            {
                dx += (detailSample.R * 2f) - 1f;
                dy += (detailSample.G * 2f) - 1f;
            }

            x += f * dx;
            y += f * dy;
        }

        return EncodeNormal(x, y);
    }

    private static Color EncodeNormal(float x, float y)
    {
        var z = ComputeZ(x, y);
        var length = MathF.Sqrt((x * x) + (y * y) + (z * z));
        if (length > 0.00001f)
        {
            x /= length;
            y /= length;
            z /= length;
        }
        else
        {
            x = y = z = 0f;
        }

        var ex = (x * 0.5f) + 0.5f;
        return new Color(ex, (y * 0.5f) + 0.5f, (z * 0.5f) + 0.5f, ex);
    }

    /// <summary>The lane-wise <see cref="EncodeNormal(float, float)"/>: the same floats in the same order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void EncodeNormal(Vector<float> x, Vector<float> y, out Vector<float> r, out Vector<float> g, out Vector<float> b, out Vector<float> a)
    {
        var half = new Vector<float>(0.5f);
        var zz = (Vector<float>.One - (x * x)) - (y * y);
        var z = Vector.ConditionalSelect(Vector.GreaterThanOrEqual(zz, Vector<float>.Zero), Vector.SquareRoot(zz), Vector<float>.Zero);
        var length = Vector.SquareRoot((x * x) + (y * y) + (z * z));
        var keep = Vector.GreaterThan(length, new Vector<float>(0.00001f));
        x = Vector.ConditionalSelect(keep, x / length, Vector<float>.Zero);
        y = Vector.ConditionalSelect(keep, y / length, Vector<float>.Zero);
        z = Vector.ConditionalSelect(keep, z / length, Vector<float>.Zero);
        r = (x * half) + half;
        g = (y * half) + half;
        b = (z * half) + half;
        a = r;
    }

    private static Color Tint(Color c, bool hasShape, Color shapeSample, bool hasDetail, Color detailSample)
    {
        if (hasShape)
        {
            c *= shapeSample;
        }

        if (hasDetail)
        {
            c *= detailSample;
        }

        return c;
    }

    /// <summary>Per-pixel loop over RGBA32 memory (stamps with a shape or detail texture).</summary>
    private static void BlendEach(Span<Color32> pixels, int width, Vello_Rect rect, in Vello_StampMapping map, in Stamp stamp)
    {
        var shape = stamp.Shape is { } s ? new TextureSampler(s) : default;
        var detail = stamp.Detail is { } d ? new TextureSampler(d) : default;
        var hasShape = stamp.Shape is not null;
        var hasDetail = stamp.Detail is not null;
        for (var y = rect.YMin; y < rect.YMax; y++)
        {
            var row = pixels.Slice(y * width, width);
            var detailV = (y * stamp.DetailStepY) % 1f;
            for (var x = rect.XMin; x < rect.XMax; x++)
            {
                var p = map.Map(x, y);
                if (!Vello_StampMapping.Inside(p))
                {
                    continue;
                }

                // The detail tiles across the canvas: coordinate = frac(pixel / (canvas size × detail scale)).
                var shapeSample = hasShape ? shape.Sample(p.X, p.Y) : default;
                var detailSample = hasDetail ? detail.Sample((x * stamp.DetailStepX) % 1f, detailV) : default;
                if (BlendPixel(in stamp, TextureSampler.ToColor(row[x]), shapeSample, detailSample, out var result))
                {
                    row[x] = result;
                }
            }
        }
    }

    /// <summary>
    /// Per-pixel loop through the texture's own format (the 8-bit alpha, RGB and other orders), and
    /// for stamps that sample their own canvas: columns outer, rows inner, each pixel read, blended
    /// and written before the next is sampled.
    /// </summary>
    private static void BlendEach(Texture2D canvas, Vello_Rect rect, in Vello_StampMapping map, in Stamp stamp)
    {
        var shape = stamp.Shape is { } s ? new TextureSampler(s) : default;
        var detail = stamp.Detail is { } d ? new TextureSampler(d) : default;
        var hasShape = stamp.Shape is not null;
        var hasDetail = stamp.Detail is not null;
        for (var x = rect.XMin; x < rect.XMax; x++)
        {
            var detailU = (x * stamp.DetailStepX) % 1f;
            for (var y = rect.YMin; y < rect.YMax; y++)
            {
                var p = map.Map(x, y);
                if (!Vello_StampMapping.Inside(p))
                {
                    continue;
                }

                var shapeSample = hasShape ? shape.Sample(p.X, p.Y) : default;
                var detailSample = hasDetail ? detail.Sample(detailU, (y * stamp.DetailStepY) % 1f) : default;
                if (BlendPixel(in stamp, canvas.GetPixel(x, y), shapeSample, detailSample, out var result))
                {
                    canvas.SetPixel(x, y, result);
                }
            }
        }
    }

    private static void BlendUniform(
        Vello_BlendMode mode, Span<Color32> pixels, int width, Vello_Rect rect, in Vello_StampMapping map, float opacity, Color color, Vector2 direction)
    {
        switch (mode)
        {
            // The per-pixel rule skips only c.a ≤ 0; a NaN alpha still blends (and stores 0).
            case Vello_BlendMode.AlphaBlend:
                if (!(color.A <= 0f))
                {
                    var over = new OverKernel(color, keepAlpha: false);
                    Run(ref over, pixels, width, rect, in map);
                }

                break;
            case Vello_BlendMode.AlphaBlendRgb:
                if (!(color.A <= 0f))
                {
                    var over = new OverKernel(color, keepAlpha: true);
                    Run(ref over, pixels, width, rect, in map);
                }

                break;
            case Vello_BlendMode.AlphaErase:
                var erase = new EraseKernel(opacity);
                Run(ref erase, pixels, width, rect, in map);
                break;
            case Vello_BlendMode.AdditiveBlend:
                var add = new AddKernel(color);
                Run(ref add, pixels, width, rect, in map);
                break;
            case Vello_BlendMode.SubtractiveBlend:
                var subtract = new AddKernel(new Color(-color.R, -color.G, -color.B, -color.A));
                Run(ref subtract, pixels, width, rect, in map);
                break;
            case Vello_BlendMode.Replace:
                var replace = new ReplaceKernel(color, Mathf.Clamp(opacity, 0f, 1f));
                Run(ref replace, pixels, width, rect, in map);
                break;
            case Vello_BlendMode.NormalBlend:
                var normal = new NormalKernel(opacity * direction.X, opacity * direction.Y);
                Run(ref normal, pixels, width, rect, in map);
                break;
        }
    }

    /// <summary>
    /// Walks the rectangle row by row (pixels are independent, so the order does not change the
    /// result), a vector of pixels at a time; the shape test is <see cref="Vello_StampMapping.Map"/>
    /// per lane, with the same operations in the same order.
    /// </summary>
    private static void Run<TKernel>(ref TKernel kernel, Span<Color32> pixels, int width, Vello_Rect rect, in Vello_StampMapping map)
        where TKernel : struct, IStampKernel
    {
        var words = MemoryMarshal.Cast<Color32, uint>(pixels);
        var lanes = Vector<float>.Count;
        var vectorEnd = Vector.IsHardwareAccelerated ? rect.XMax - lanes : int.MinValue;
        var laneOffsets = LaneOffsets();
        var m00 = new Vector<float>(map.M00);
        var m10 = new Vector<float>(map.M10);
        var originX = new Vector<float>(map.OriginX);
        var baseS = new Vector<float>(map.BaseS);
        var baseT = new Vector<float>(map.BaseT);
        var lower = new Vector<float>(Vello_StampMapping.Lower);
        var upper = new Vector<float>(Vello_StampMapping.Upper);
        for (var y = rect.YMin; y < rect.YMax; y++)
        {
            var dy = y - map.OriginY;
            var rowS = map.M01 * dy;
            var rowT = map.M11 * dy;
            var rowSv = new Vector<float>(rowS);
            var rowTv = new Vector<float>(rowT);
            var row = y * width;
            var x = rect.XMin;
            for (; x <= vectorEnd; x += lanes)
            {
                var dx = (new Vector<float>(x) + laneOffsets) - originX;
                var s = ((m00 * dx) + rowSv) + baseS;
                var t = ((m10 * dx) + rowTv) + baseT;
                var inside = Vector.GreaterThanOrEqual(s, lower) & Vector.LessThan(s, upper)
                    & Vector.GreaterThanOrEqual(t, lower) & Vector.LessThan(t, upper);
                if (inside == Vector<int>.Zero)
                {
                    continue;
                }

                ref var at = ref words[row + x];
                var old = Vector.LoadUnsafe(ref at);
                var r = ToUnit(old & new Vector<uint>(0xFFu));
                var g = ToUnit(Vector.ShiftRightLogical(old, 8) & new Vector<uint>(0xFFu));
                var b = ToUnit(Vector.ShiftRightLogical(old, 16) & new Vector<uint>(0xFFu));
                var a = ToUnit(Vector.ShiftRightLogical(old, 24));
                var write = inside;
                kernel.Blend(ref r, ref g, ref b, ref a, ref write);
                Vector.ConditionalSelect(Vector.AsVectorUInt32(write), Pack(r, g, b, a), old).StoreUnsafe(ref at);
            }

            for (; x < rect.XMax; x++)
            {
                if (Vello_StampMapping.Inside(map.Map(x, y)))
                {
                    var c = TextureSampler.ToColor(pixels[row + x]);
                    if (kernel.Blend(ref c))
                    {
                        pixels[row + x] = c;
                    }
                }
            }
        }
    }

    private static Vector<float> LaneOffsets()
    {
        Span<float> offsets = stackalloc float[Vector<float>.Count];
        for (var i = 0; i < offsets.Length; i++)
        {
            offsets[i] = i;
        }

        return new Vector<float>(offsets);
    }

    /// <summary>
    /// byte / 255f, as the texture reads a channel. With fused multiply-add the quotient is the
    /// product with 1/255 corrected by its exact remainder, which is the correctly rounded quotient
    /// for every byte (checked for all 256 in the tests) at a fraction of a division's cost.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector<float> ToUnit(Vector<uint> channel)
    {
        var b = Vector.ConvertToSingle(Vector.AsVectorInt32(channel));
        if (!FusedMultiplyAdd)
        {
            return b / new Vector<float>(255f);
        }

        var reciprocal = new Vector<float>(1f / 255f);
        var q = b * reciprocal;
        var remainder = Vector.FusedMultiplyAdd(q, new Vector<float>(-255f), b);
        return Vector.FusedMultiplyAdd(remainder, reciprocal, q);
    }

    /// <summary>Four channels to RGBA32 pixels, each stored as <see cref="ToByte"/> stores it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector<uint> Pack(Vector<float> r, Vector<float> g, Vector<float> b, Vector<float> a)
    {
        if (Avx2.IsSupported && Vector<float>.Count == 8)
        {
            // cvtps2dq rounds halves to even (the default rounding mode) and turns NaN into
            // int.MinValue; the saturating packs then clamp to 0..255. Only +∞ and very large
            // values need the min first, with the channel as its second operand so NaN survives it.
            var limit = Vector256.Create(255f);
            var ri = Avx.ConvertToVector256Int32(Avx.Min(limit, r.AsVector256() * limit));
            var gi = Avx.ConvertToVector256Int32(Avx.Min(limit, g.AsVector256() * limit));
            var bi = Avx.ConvertToVector256Int32(Avx.Min(limit, b.AsVector256() * limit));
            var ai = Avx.ConvertToVector256Int32(Avx.Min(limit, a.AsVector256() * limit));
            var bytes = Avx2.PackUnsignedSaturate(Avx2.PackSignedSaturate(ri, gi), Avx2.PackSignedSaturate(bi, ai));

            // Each 128-bit half now holds r0..3 g0..3 b0..3 a0..3 of its four pixels.
            var interleave = Vector256.Create((byte)0, 4, 8, 12, 1, 5, 9, 13, 2, 6, 10, 14, 3, 7, 11, 15, 0, 4, 8, 12, 1, 5, 9, 13, 2, 6, 10, 14, 3, 7, 11, 15);
            return Avx2.Shuffle(bytes, interleave).AsUInt32().AsVector();
        }

        return ToByte(r) | Vector.ShiftLeft(ToByte(g), 8) | Vector.ShiftLeft(ToByte(b), 16) | Vector.ShiftLeft(ToByte(a), 24);
    }

    /// <summary>The texture's 8-bit store: round(clamp01(x) · 255), halves to even, NaN as 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector<uint> ToByte(Vector<float> x)
    {
        // The mask also zeroes NaN, so the native min and conversion see only 0..255 (or above).
        var scaled = Vector.ConditionalSelect(Vector.GreaterThan(x, Vector<float>.Zero), x * new Vector<float>(255f), Vector<float>.Zero);
        scaled = Vector.MinNative(scaled, new Vector<float>(255f));
        return Vector.AsVectorUInt32(Vector.ConvertToInt32Native(Vector.Round(scaled)));
    }

    /// <summary>The settings of one stamp, as the per-pixel rule reads them.</summary>
    internal readonly struct Stamp
    {
        public readonly Vello_BlendMode Mode;
        public readonly float Opacity;
        public readonly Color Color;
        public readonly Vector2 Direction;
        public readonly Texture2D? Shape;
        public readonly Texture2D? Detail;
        public readonly float DetailStepX;
        public readonly float DetailStepY;

        public Stamp(Vello_BlendMode mode, float opacity, Color color, Vector2 direction, Texture2D? shape, Texture2D? detail, float detailStepX, float detailStepY)
        {
            Mode = mode;
            Opacity = opacity;
            Color = color;
            Direction = direction;
            Shape = shape;
            Detail = detail;
            DetailStepX = detailStepX;
            DetailStepY = detailStepY;
        }
    }

    /// <summary>A blend mode for a colour that is the same over the whole stamp, in vector and scalar form.</summary>
    private interface IStampKernel
    {
        /// <summary>Blends a vector of pixels; clears lanes of <paramref name="write"/> that stay untouched.</summary>
        void Blend(ref Vector<float> r, ref Vector<float> g, ref Vector<float> b, ref Vector<float> a, ref Vector<int> write);

        /// <summary>Blends one pixel; false leaves it untouched.</summary>
        bool Blend(ref Color c);
    }

    /// <summary>Straight-alpha "over" (AlphaBlend), or over with the canvas alpha kept (AlphaBlendRgb). Needs c.a &gt; 0.</summary>
    private readonly struct OverKernel : IStampKernel
    {
        private readonly float _alpha;
        private readonly float _k;
        private readonly float _r;
        private readonly float _g;
        private readonly float _b;
        private readonly bool _keepAlpha;

        public OverKernel(Color c, bool keepAlpha)
        {
            _alpha = c.A;
            _k = 1f - c.A;
            _r = c.R * c.A;
            _g = c.G * c.A;
            _b = c.B * c.A;
            _keepAlpha = keepAlpha;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Blend(ref Vector<float> r, ref Vector<float> g, ref Vector<float> b, ref Vector<float> a, ref Vector<int> write)
        {
            var oldWeight = a * new Vector<float>(_k);
            var alpha = new Vector<float>(_alpha) + oldWeight;
            r = (new Vector<float>(_r) + (r * oldWeight)) / alpha;
            g = (new Vector<float>(_g) + (g * oldWeight)) / alpha;
            b = (new Vector<float>(_b) + (b * oldWeight)) / alpha;
            if (_keepAlpha)
            {
                write &= Vector.GreaterThan(a, Vector<float>.Zero);
            }
            else
            {
                a = alpha;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Blend(ref Color c)
        {
            if (_keepAlpha && c.A <= 0f)
            {
                return false;
            }

            var oldWeight = c.A * _k;
            var alpha = _alpha + oldWeight;
            c = new Color(
                (_r + (c.R * oldWeight)) / alpha,
                (_g + (c.G * oldWeight)) / alpha,
                (_b + (c.B * oldWeight)) / alpha,
                _keepAlpha ? c.A : alpha);
            return true;
        }
    }

    private readonly struct EraseKernel : IStampKernel
    {
        private readonly float _amount;

        public EraseKernel(float amount) => _amount = amount;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Blend(ref Vector<float> r, ref Vector<float> g, ref Vector<float> b, ref Vector<float> a, ref Vector<int> write) =>
            a -= new Vector<float>(_amount);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Blend(ref Color c)
        {
            c.A -= _amount;
            return true;
        }
    }

    /// <summary>Adds the colour on all four channels (subtraction adds its negation, which is exact).</summary>
    private readonly struct AddKernel : IStampKernel
    {
        private readonly Color _c;

        public AddKernel(Color c) => _c = c;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Blend(ref Vector<float> r, ref Vector<float> g, ref Vector<float> b, ref Vector<float> a, ref Vector<int> write)
        {
            r += new Vector<float>(_c.R);
            g += new Vector<float>(_c.G);
            b += new Vector<float>(_c.B);
            a += new Vector<float>(_c.A);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Blend(ref Color c)
        {
            c += _c;
            return true;
        }
    }

    private readonly struct ReplaceKernel : IStampKernel
    {
        private readonly Color _c;
        private readonly float _f;

        public ReplaceKernel(Color c, float f)
        {
            _c = c;
            _f = f;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Blend(ref Vector<float> r, ref Vector<float> g, ref Vector<float> b, ref Vector<float> a, ref Vector<int> write)
        {
            var f = new Vector<float>(_f);
            r += (new Vector<float>(_c.R) - r) * f;
            g += (new Vector<float>(_c.G) - g) * f;
            b += (new Vector<float>(_c.B) - b) * f;
            a += (new Vector<float>(_c.A) - a) * f;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Blend(ref Color c)
        {
            c += (_c - c) * _f;
            return true;
        }
    }

    /// <summary>Pushes the stored normal by opacity × direction (a stamp without shape or detail).</summary>
    private readonly struct NormalKernel : IStampKernel
    {
        private readonly float _dx;
        private readonly float _dy;

        public NormalKernel(float dx, float dy)
        {
            _dx = dx;
            _dy = dy;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Blend(ref Vector<float> r, ref Vector<float> g, ref Vector<float> b, ref Vector<float> a, ref Vector<int> write)
        {
            var two = new Vector<float>(2f);
            var x = ((r * two) - Vector<float>.One) + new Vector<float>(_dx);
            var y = ((g * two) - Vector<float>.One) + new Vector<float>(_dy);
            EncodeNormal(x, y, out r, out g, out b, out a);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Blend(ref Color c)
        {
            var x = ((c.R * 2f) - 1f) + _dx;
            var y = ((c.G * 2f) - 1f) + _dy;
            c = EncodeNormal(x, y);
            return true;
        }
    }
}
