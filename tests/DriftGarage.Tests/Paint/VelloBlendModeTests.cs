/*
 * Stamps brushes onto small canvases and checks the stored bytes of every blend mode. Expected
 * values come from worked cases, from running the same stamp again with the vector kernels
 * switched off, or from a reference loop written out in the test. The switch between the two paths
 * is the static Vello_StampBlender.ForceScalar, so each test that sets it puts it back in a
 * finally block. The remaining tests call the blender's ToUnit, Pack and ComputeZ directly, to pin
 * down the arithmetic the kernels rest on.
 */
using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Paint;

public class VelloBlendModeTests
{
    public enum Path
    {
        /// <summary>RGBA32 canvas, vector kernels.</summary>
        Fast,

        /// <summary>RGBA32 canvas, the per-pixel rule.</summary>
        Scalar,

        /// <summary>ARGB32 canvas, through the texture's own pixel access.</summary>
        OtherFormat,
    }

    /// <summary>
    /// Pairs each case with each path, so one expected colour has to hold for the vector kernels,
    /// the per-pixel rule and the other channel order alike.
    /// </summary>
    public static TheoryData<Path, Vello_BlendMode, Color32, Color, float, Vector2, Color32> WorkedCases
    {
        get
        {
            // Expected bytes follow from byte / 255 arithmetic. Additive: 100 + 0.2 · 255 = 151,
            // 100 + 0.8 · 255 = 304 stored as 255, and 100 + 0.4 · 255 = 202. Erase at opacity
            // 0.25: 255 - 63.75 = 191.25, stored as 191. Normal push by 0.5: x goes from 0.004 to
            // 0.504, stored as 192, and z = √(1 - 0.254) = 0.864 is stored as 238.
            var data = new TheoryData<Path, Vello_BlendMode, Color32, Color, float, Vector2, Color32>();
            (Vello_BlendMode, Color32 Old, Color Colour, float Opacity, Vector2 Direction, Color32 Expected)[] cases =
            [
                // AlphaBlend: alpha 0 leaves the pixel; alpha 1 replaces rgb and sets alpha 1;
                // over a transparent pixel the colour lands with alpha c.a; half over opaque.
                (Vello_BlendMode.AlphaBlend, new(10, 20, 30, 200), new(1f, 0f, 0f, 0f), 1f, default, new(10, 20, 30, 200)),
                (Vello_BlendMode.AlphaBlend, new(10, 20, 30, 200), new(0.2f, 0.4f, 0.6f, 1f), 1f, default, new(51, 102, 153, 255)),
                (Vello_BlendMode.AlphaBlend, new(90, 90, 90, 0), new(1f, 0.4f, 0f, 0.6f), 1f, default, new(255, 102, 0, 153)),
                (Vello_BlendMode.AlphaBlend, new(0, 0, 255, 255), new(1f, 0f, 0f, 1f), 0.5f, default, new(128, 0, 128, 255)),

                // AlphaBlendRgb: nothing where alpha is 0; elsewhere the alpha stays.
                (Vello_BlendMode.AlphaBlendRgb, new(10, 20, 30, 0), Color.White, 1f, default, new(10, 20, 30, 0)),
                (Vello_BlendMode.AlphaBlendRgb, new(0, 0, 0, 128), Color.White, 1f, default, new(255, 255, 255, 128)),
                (Vello_BlendMode.AlphaBlendRgb, new(0, 0, 255, 77), new(1f, 0f, 0f, 1f), 0f, default, new(0, 0, 255, 77)),

                // AlphaErase: opacity 1 takes the alpha to old.a − 1, stored as 0; rgb stays.
                (Vello_BlendMode.AlphaErase, new(10, 20, 30, 200), Color.Red, 1f, default, new(10, 20, 30, 0)),
                (Vello_BlendMode.AlphaErase, new(10, 20, 30, 255), Color.Red, 0.25f, default, new(10, 20, 30, 191)),

                // Additive and subtractive on all four channels, clamped by the 8-bit store.
                (Vello_BlendMode.AdditiveBlend, new(100, 100, 100, 100), new(0.2f, 0.8f, 0f, 0.4f), 1f, default, new(151, 255, 100, 202)),
                (Vello_BlendMode.SubtractiveBlend, new(100, 100, 100, 100), new(0.2f, 0.8f, 0f, 0.4f), 1f, default, new(49, 0, 100, 0)),

                // Replace, opacity 0.5, white over black: (0.5, 0.5, 0.5, old.a + (0.5 − old.a) · 0.5).
                (Vello_BlendMode.Replace, new(0, 0, 0, 255), Color.White, 0.5f, default, new(128, 128, 128, 191)),
                (Vello_BlendMode.Replace, new(0, 0, 0, 0), Color.White, 0.5f, default, new(128, 128, 128, 64)),
                (Vello_BlendMode.Replace, new(0, 0, 0, 0), Color.White, 3f, default, new(255, 255, 255, 255)),

                // NormalBlend: a flat normal pushed along +x; a push past the horizon gets z = 0.
                (Vello_BlendMode.NormalBlend, new(128, 128, 255, 128), Color.Red, 1f, new(0.5f, 0f), new(192, 128, 238, 192)),
                (Vello_BlendMode.NormalBlend, new(255, 128, 0, 255), Color.Red, 1f, new(1f, 0f), new(255, 128, 128, 255)),
            ];
            foreach (var path in Enum.GetValues<Path>())
            {
                foreach (var c in cases)
                {
                    data.Add(path, c.Item1, c.Old, c.Colour, c.Opacity, c.Direction, c.Expected);
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(WorkedCases))]
    public void EachModeGivesItsWorkedResult(Path path, Vello_BlendMode mode, Color32 old, Color colour, float opacity, Vector2 direction, Color32 expected)
    {
        var format = path == Path.OtherFormat ? TextureFormat.ARGB32 : TextureFormat.RGBA32;
        // The brush is as large as the canvas and centred on it at (10, 3), so no pixel keeps its
        // old value by lying outside. With eight lanes, a row of 20 is two vectors and a tail of
        // four.
        var canvas = PaintCanvas.Filled(20, 6, old, format);
        var brush = new Vello_Brush { Blend = mode, Color = colour, Opacity = opacity, Direction = direction, Size = new Vector2(20, 6) };

        // Static, so it outlives the test. The finally block resets it even when the stamp throws;
        // otherwise later tests would take the scalar path without notice.
        Vello_StampBlender.ForceScalar = path == Path.Scalar;
        try
        {
            PaintCanvas.Stamp(brush, canvas, 10f, 3f);
        }
        finally
        {
            Vello_StampBlender.ForceScalar = false;
        }

        // Every pixel of the canvas is covered, in vector lanes and in the scalar tail.
        for (var x = 0; x < 20; x++)
        {
            Assert.Equal(expected, (Color32)canvas.GetPixel(x, 2));
        }
    }

    [Theory]
    [InlineData(Vello_BlendMode.AlphaBlend)]
    [InlineData(Vello_BlendMode.AlphaBlendRgb)]
    [InlineData(Vello_BlendMode.AlphaErase)]
    [InlineData(Vello_BlendMode.AdditiveBlend)]
    [InlineData(Vello_BlendMode.SubtractiveBlend)]
    [InlineData(Vello_BlendMode.NormalBlend)]
    [InlineData(Vello_BlendMode.Replace)]
    public void VectorKernelsStoreTheSameBytesAsThePerPixelRule(Vello_BlendMode mode)
    {
        // A fixed seed per mode repeats the same rounds on each run, so a round number in a
        // failure message is enough to reproduce it.
        var random = new Random((int)mode + 100);
        float Range(float min, float max) => min + ((float)random.NextDouble() * (max - min));
        for (var round = 0; round < 150; round++)
        {
            // Both canvases start from the same noise. The odd width of 61 leaves a tail after the
            // full vectors when a stamp covers whole rows.
            var fast = PaintCanvas.Noise(61, 47, round);
            var scalar = fast.Copy();
            // Every fourth round is unrotated, every seventh has an opacity above 1, and every
            // fifth a colour alpha of 0. The differing periods let these special cases meet in
            // changing combinations. Other values stray slightly outside 0..1 on purpose, to
            // exercise clamping.
            var brush = new Vello_Brush
            {
                Blend = mode,
                Size = new Vector2(Range(0.5f, 50f), Range(0.5f, 50f)),
                Angle = round % 4 == 0 ? 0f : Range(-4f, 4f),
                Opacity = round % 7 == 0 ? Range(1f, 2f) : Range(-0.1f, 1f),
                Color = new Color(Range(-0.2f, 1.2f), Range(-0.2f, 1.2f), Range(-0.2f, 1.2f), round % 5 == 0 ? 0f : Range(-0.1f, 1.2f)),
                Direction = new Vector2(Range(-1f, 1f), Range(-1f, 1f)),
            };
            if (round % 11 == 3)
            {
                // Not-a-number and infinite settings must store the same bytes on both paths too.
                float[] odd = [float.NaN, float.PositiveInfinity, float.NegativeInfinity];
                // Red and blue get different odd values. Round 3 has red NaN, blue +∞ and infinite
                // opacity; round 14 has red -∞, blue NaN and keeps its finite opacity.
                brush.Color = new Color(odd[round % 3], brush.Color.G, odd[(round + 1) % 3], brush.Color.A);
                brush.Opacity = round % 2 == 0 ? brush.Opacity : float.PositiveInfinity;
            }

            // Every third round puts x on a whole pixel. Positions run past the canvas on all
            // sides, so some stamps are clipped or miss altogether.
            var x = round % 3 == 0 ? MathF.Round(Range(-5f, 66f)) : Range(-5f, 66f);
            var y = Range(-5f, 52f);

            PaintCanvas.Stamp(brush, fast, x, y);
            Vello_StampBlender.ForceScalar = true;
            try
            {
                PaintCanvas.Stamp(brush, scalar, x, y);
            }
            finally
            {
                Vello_StampBlender.ForceScalar = false;
            }

            // Compares the whole buffers, so a write outside the stamp on just one path is caught
            // as well.
            Assert.True(fast.GetRawTextureData().SequenceEqual(scalar.GetRawTextureData()), $"round {round}: the two paths differ");
        }
    }

    /// <summary>
    /// Each mode meets an alpha-only shape that repeats and a colour shape that clamps, which
    /// covers both kinds of shape and both ways of sampling at the border.
    /// </summary>
    public static TheoryData<Vello_BlendMode, TextureFormat, TextureWrapMode> ShapedStamps()
    {
        var data = new TheoryData<Vello_BlendMode, TextureFormat, TextureWrapMode>();
        foreach (var mode in Enum.GetValues<Vello_BlendMode>())
        {
            data.Add(mode, TextureFormat.Alpha8, TextureWrapMode.Repeat);
            data.Add(mode, TextureFormat.RGBA32, TextureWrapMode.Clamp);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShapedStamps))]
    public void ShapedStampsStoreTheSameBytesAsThePerPixelRule(Vello_BlendMode mode, TextureFormat shapeFormat, TextureWrapMode wrap)
    {
        // The shape format is part of the seed, so the two runs of a mode draw different stamps.
        var random = new Random((int)mode + (10 * (int)shapeFormat));
        float Range(float min, float max) => min + ((float)random.NextDouble() * (max - min));
        for (var round = 0; round < 120; round++)
        {
            // Next excludes its upper bound, so sides are 1 to 39 texels. A side of 1 is the edge
            // case where a texel has no neighbour to blend with.
            var shape = new Texture2D(random.Next(1, 40), random.Next(1, 40), shapeFormat, mipChain: false) { WrapMode = wrap };
            // The raw data is a writable view, so the random bytes go straight into the shape.
            random.NextBytes(shape.GetRawTextureData());
            var fast = PaintCanvas.Noise(61, 47, round);
            var scalar = fast.Copy();
            // Unlike in the unshaped test, most rounds here are unrotated: only those with
            // remainder 5 modulo 6 get an angle. Sizes up to 70 let a stamp cover the whole
            // canvas.
            var brush = new Vello_Brush
            {
                Blend = mode,
                Shape = shape,
                Size = new Vector2(Range(0.5f, 70f), Range(0.5f, 70f)),
                Angle = round % 6 == 5 ? Range(-4f, 4f) : 0f,
                Opacity = round % 7 == 0 ? Range(1f, 2f) : Range(-0.1f, 1f),
                Color = new Color(Range(-0.2f, 1.2f), Range(-0.2f, 1.2f), Range(-0.2f, 1.2f), round % 5 == 0 ? 0f : Range(-0.1f, 1.2f)),
                Direction = new Vector2(Range(-1f, 1f), Range(-1f, 1f)),
            };
            var x = round % 3 == 0 ? MathF.Round(Range(-5f, 66f)) : Range(-5f, 66f);
            // Whole-pixel y comes every fourth round and whole-pixel x every third, so every
            // twelfth round has both.
            var y = round % 4 == 0 ? MathF.Round(Range(-5f, 52f)) : Range(-5f, 52f);

            PaintCanvas.Stamp(brush, fast, x, y);
            Vello_StampBlender.ForceScalar = true;
            try
            {
                PaintCanvas.Stamp(brush, scalar, x, y);
            }
            finally
            {
                Vello_StampBlender.ForceScalar = false;
            }

            Assert.True(fast.GetRawTextureData().SequenceEqual(scalar.GetRawTextureData()), $"round {round}: the two paths differ");
        }
    }

    [Fact]
    public void TheVectorReadOfAChannelIsByteOver255ForEveryByte()
    {
        var lanes = Vector<uint>.Count;
        for (var start = 0; start < 256; start += lanes)
        {
            var bytes = new uint[lanes];
            for (var i = 0; i < lanes; i++)
            {
                // The cap keeps the values in byte range should the lane count not divide 256; the
                // last byte would then just be tested again.
                bytes[i] = (uint)Math.Min(255, start + i);
            }

            var unit = Vello_StampBlender.ToUnit(new Vector<uint>(bytes));
            for (var i = 0; i < lanes; i++)
            {
                // Exact equality, with no tolerance: a difference in the last bit of a float could
                // tip a later rounding and make the two paths store different bytes.
                Assert.Equal(bytes[i] / 255f, unit[i]);
                Assert.Equal(bytes[i] / 255f, TextureSampler.ToColor(new Color32(0, 0, (byte)bytes[i], 0)).B);
            }
        }
    }

    [Fact]
    public void TheVectorStoreMatchesTheTexturesStoreOnEdgeValues()
    {
        // Covers non-finite values, both zeros, the smallest magnitudes, halves between two bytes,
        // the neighbourhood of 1, and ±3e9, which is beyond the range of a 32-bit int.
        float[] values =
        [
            float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0f, -0f, float.Epsilon, -float.Epsilon,
            0.5f / 255f, 1.5f / 255f, 127.5f / 255f, 128.5f / 255f, 254.5f / 255f, 1f - 1e-7f, 1f, 1.0000001f, 3e9f, -3e9f, 0.2f, 0.7f,
        ];
        var lanes = Vector<float>.Count;
        for (var start = 0; start < values.Length; start += lanes)
        {
            var chunk = new float[lanes];
            for (var i = 0; i < lanes; i++)
            {
                // Past the end of the list the last value is repeated, so the final vector is
                // always full.
                chunk[i] = values[Math.Min(values.Length - 1, start + i)];
            }

            // Each channel gets a different rotation of the values, so a mixed-up channel order shows.
            var r = new Vector<float>(chunk);
            var g = new Vector<float>(chunk.Skip(1).Append(chunk[0]).ToArray());
            var packed = Vello_StampBlender.Pack(r, g, r, g);
            for (var i = 0; i < lanes; i++)
            {
                var expected = new Color32(Color.ToByte(r[i]), Color.ToByte(g[i]), Color.ToByte(r[i]), Color.ToByte(g[i]));
                var word = packed[i];
                // Red is the lowest byte of the packed word, then green, blue and alpha. The
                // expected bytes come from Color.ToByte, so the vector store is tied to the scalar
                // conversion.
                Assert.Equal(expected, new Color32((byte)word, (byte)(word >> 8), (byte)(word >> 16), (byte)(word >> 24)));
            }
        }
    }

    [Fact]
    public void TheEightBitStoreRoundsHalvesToEvenInBothPaths()
    {
        // Replace at opacity 1 writes the colour itself: k / 510 lands exactly on a half for odd k.
        for (var k = 1; k < 510; k += 2)
        {
            // k = 3 is 1.5 steps of 1 / 255, whose even neighbour is 2; k = 5 is 2.5 steps, whose
            // even neighbour is 2 again. Rounding halves upwards would give 3 for the second.
            var value = k / 510f;
            var expected = Color.ToByte(value);
            foreach (var scalar in new[] { false, true })
            {
                var canvas = PaintCanvas.Filled(16, 1, new Color32(0, 0, 0, 0));
                Vello_StampBlender.ForceScalar = scalar;
                try
                {
                    PaintCanvas.Stamp(new Vello_Brush { Blend = Vello_BlendMode.Replace, Color = new Color(value, value, value, 1f), Size = new(16, 1) }, canvas, 8f, 0.5f);
                }
                finally
                {
                    Vello_StampBlender.ForceScalar = false;
                }

                Assert.Equal(expected, ((Color32)canvas.GetPixel(3, 0)).R);
            }
        }
    }

    [Fact]
    public void AShapeGivesTheStampItsOutlineAndSoftness()
    {
        // 4 × 4 alpha shape: opaque 2 × 2 centre, transparent ring.
        var shape = new Texture2D(4, 4, TextureFormat.Alpha8, mipChain: false) { WrapMode = TextureWrapMode.Clamp };
        var alpha = shape.GetRawTextureData();
        // The index is y · 4 + x, so 5, 6, 9 and 10 are the texels (1, 1), (2, 1), (1, 2) and (2,
        // 2).
        foreach (var i in new[] { 5, 6, 9, 10 })
        {
            alpha[i] = 255;
        }

        var canvas = PaintCanvas.Filled(32, 32, new Color32(0, 0, 0, 255));
        // The stamp covers pixels 8 to 23, four per shape texel, so the opaque centre spans 12 to
        // 19. Pixel (16, 16) is inside it, (8, 8) is in the ring's corner, and (16, 12) is at the
        // transition.
        PaintCanvas.Stamp(new Vello_Brush { Shape = shape, Size = new(16, 16) }, canvas, 16f, 16f);

        Assert.Equal(new Color32(255, 255, 255, 255), (Color32)canvas.GetPixel(16, 16));
        Assert.Equal(new Color32(0, 0, 0, 255), (Color32)canvas.GetPixel(8, 8));
        var edge = ((Color32)canvas.GetPixel(16, 12)).R;
        // Only a value strictly between black and white is asked for; a hard outline would give 0
        // or 255.
        Assert.InRange(edge, 1, 254);
    }

    [Theory]
    [InlineData(Vello_BlendMode.AlphaBlend, 128, 128, 128, 255)]
    [InlineData(Vello_BlendMode.Replace, 128, 128, 128, 255)]
    [InlineData(Vello_BlendMode.AlphaErase, 0, 0, 0, 127)]
    [InlineData(Vello_BlendMode.AdditiveBlend, 255, 255, 255, 255)]
    public void AHalfAlphaShapeWeighsEachMode(Vello_BlendMode mode, byte r, byte g, byte b, byte a)
    {
        // An alpha-only shape reads rgb as 1, so its 128 / 255 acts through alpha alone. Blend and
        // replace take white over black to 128, and erase leaves 255 - 128 = 127. Additive rgb is
        // not weighed by alpha and reaches the full 255.
        var shape = PaintCanvas.Filled(2, 2, new Color32(255, 255, 255, 128), TextureFormat.Alpha8);
        var canvas = PaintCanvas.Filled(8, 8, new Color32(0, 0, 0, 255));

        PaintCanvas.Stamp(new Vello_Brush { Blend = mode, Shape = shape, Size = new(8, 8) }, canvas, 4f, 4f);

        Assert.Equal(new Color32(r, g, b, a), (Color32)canvas.GetPixel(3, 3));
    }

    [Fact]
    public void NormalBlendReadsAColourShapeAsANormalMapAndAnAlphaShapeAsStrength()
    {
        var flat = new Color32(128, 128, 255, 128);
        // Read as a normal, green 255 is y = 1 and red 128 is x ≈ 0.
        var pushY = PaintCanvas.Filled(2, 2, new Color32(128, 255, 128, 255));
        var strength = PaintCanvas.Filled(2, 2, new Color32(0, 0, 0, 255), TextureFormat.Alpha8);
        var colourCanvas = PaintCanvas.Filled(8, 8, flat);
        var alphaCanvas = PaintCanvas.Filled(8, 8, flat);
        var brush = new Vello_Brush { Blend = Vello_BlendMode.NormalBlend, Size = new(8, 8), Opacity = 0.5f, Direction = new(1f, 0f) };

        // Only the shape changes between the two stamps, so the different results come from its
        // format. The brush direction (1, 0) has no effect with the colour shape: red stays at
        // 128.
        brush.Shape = pushY;
        PaintCanvas.Stamp(brush, colourCanvas, 4f, 4f);
        brush.Shape = strength;
        PaintCanvas.Stamp(brush, alphaCanvas, 4f, 4f);

        // The colour shape pushes y by 1 × opacity; the alpha shape pushes x by opacity × direction.
        Assert.Equal(new Color32(128, 192, 238, 128), (Color32)colourCanvas.GetPixel(3, 3));
        // Half a unit of push takes 128 to 192 and z to 238, as in the worked cases. The expected
        // alpha equals the red channel in both results.
        Assert.Equal(new Color32(192, 128, 238, 192), (Color32)alphaCanvas.GetPixel(3, 3));
    }

    [Fact]
    public void TheDetailTextureTilesAcrossTheCanvasAndAZeroScaleFreezesItsAxis()
    {
        var detail = PaintCanvas.Noise(4, 4, 11);
        var tiled = PaintCanvas.Filled(8, 8, new Color32(0, 0, 0, 255));
        var frozen = PaintCanvas.Filled(8, 8, new Color32(0, 0, 0, 255));
        var brush = new Vello_Brush { Detail = detail, Size = new(8, 8), DetailScale = new(0.5f, 0.5f) };

        PaintCanvas.Stamp(brush, tiled, 4f, 4f);
        // With a scale of 0 on x the detail is read at the same u in every column, so each row
        // becomes one flat colour while y still tiles.
        brush.DetailScale = new(0f, 0.5f);
        PaintCanvas.Stamp(brush, frozen, 4f, 4f);

        // One tile spans half the canvas: the pattern repeats every 4 pixels on both axes.
        var distinct = new HashSet<Color32>();
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                Assert.Equal(tiled.GetPixel(x % 4, y % 4), tiled.GetPixel(x, y));
                Assert.Equal(frozen.GetPixel(0, y), frozen.GetPixel(x, y));
                distinct.Add(tiled.GetPixel(x, y));
            }
        }

        // A canvas of one colour would satisfy both equalities above, so the pattern also has to
        // show more than four colours.
        Assert.True(distinct.Count > 4);
    }

    [Fact]
    public void ReplaceIsWeighedByTheShapeButNotTintedByIt()
    {
        // If the shape's rgb tinted the result, white would come out as (255, 0, 0). Its alpha of
        // 255 gives full weight, so the brush colour arrives unchanged.
        var redShape = PaintCanvas.Filled(2, 2, new Color32(255, 0, 0, 255));
        var canvas = PaintCanvas.Filled(8, 8, new Color32(0, 0, 0, 255));

        PaintCanvas.Stamp(new Vello_Brush { Blend = Vello_BlendMode.Replace, Shape = redShape, Color = Color.White, Size = new(8, 8) }, canvas, 4f, 4f);

        Assert.Equal(new Color32(255, 255, 255, 255), (Color32)canvas.GetPixel(3, 3));
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32, false)]
    [InlineData(TextureFormat.RGBA32, true)]
    [InlineData(TextureFormat.BGRA32, false)]
    [InlineData(TextureFormat.BGRA32, true)]
    public void AStampWhoseShapeOrDetailIsTheCanvasReadsItColumnByColumn(TextureFormat format, bool asDetail)
    {
        // The stamp samples pixels it has already written, so the visiting order shows in the
        // result. Reference: columns outer, rows inner, each pixel read and written in turn.
        var canvas = new Texture2D(16, 16, format, mipChain: false) { Name = "canvas" };
        // The fixed seed makes the content repeatable. The reference canvas is copied only after
        // it is filled, so both start from the same bytes.
        new Random(5).NextBytes(canvas.GetRawTextureData());
        var expected = canvas.Copy();
        var brush = new Vello_Brush
        {
            Blend = Vello_BlendMode.AdditiveBlend,
            Color = new Color(0.1f, 0.05f, 0.2f, 0.1f),
            Size = new(12, 12),
            DetailScale = new(0.5f, 0.25f),
        };
        if (asDetail)
        {
            brush.Detail = canvas;
        }
        else
        {
            brush.Shape = canvas;
        }

        // Off-centre and turned, so the stamp's bounding rectangle has corners the brush does not
        // cover. The reference and the real stamp share this matrix.
        var matrix = Vello_Helper.CreateMatrix(new Vector2(8.3f, 7.6f), brush.Size, 0.4f);
        Assert.True(Vello_Brush.CalculateRect(matrix, 16, 16, out var rect));
        var map = new Vello_StampMapping(matrix, matrix.Inverse);
        for (var x = rect.XMin; x < rect.XMax; x++)
        {
            for (var y = rect.YMin; y < rect.YMax; y++)
            {
                var p = map.Map(x, y);
                // The rectangle only bounds the turned brush; pixels that map outside the brush
                // itself are left alone.
                if (!Vello_StampMapping.Inside(p))
                {
                    continue;
                }

                // The detail scale is a fraction of the 16-pixel canvas: 0.5 makes a tile 8 pixels
                // wide and 0.25 makes it 4 high, hence x / 8 and y / 4 with the whole part
                // dropped. A shape is read at the brush-space point instead.
                var sample = asDetail
                    ? expected.GetPixelBilinear((x * (1f / 8f)) % 1f, (y * (1f / 4f)) % 1f)
                    : expected.GetPixelBilinear(p.X, p.Y);
                // Written back at once, so later samples see the stored 8-bit value. Collecting
                // the results and writing them at the end would give different bytes.
                expected.SetPixel(x, y, expected.GetPixel(x, y) + (brush.Color * sample));
            }
        }

        Assert.True(brush.Paint(canvas, matrix));

        Assert.Equal(expected.GetRawTextureData().ToArray(), canvas.GetRawTextureData().ToArray());
    }

    [Theory]
    // RGB24 reads alpha 1 and keeps no alpha; Alpha8 reads rgb 1 and keeps only alpha.
    [InlineData(TextureFormat.RGB24, Vello_BlendMode.AlphaBlend, 1f, 0.5f, 128, 128, 128, 255)]
    [InlineData(TextureFormat.Alpha8, Vello_BlendMode.AlphaErase, 1f, 0.5f, 255, 255, 255, 128)]
    [InlineData(TextureFormat.BGRA32, Vello_BlendMode.AdditiveBlend, 0.5f, 0.5f, 128, 128, 128, 255)]
    [InlineData(TextureFormat.ARGB32, Vello_BlendMode.SubtractiveBlend, 0.5f, 0.5f, 0, 0, 0, 128)]
    public void CanvasesOfTheOtherWritableFormatsBlendThroughTheirChannels(TextureFormat format, Vello_BlendMode mode, float grey, float alpha, byte r, byte g, byte b, byte a)
    {
        var canvas = PaintCanvas.Filled(8, 8, new Color32(0, 0, 0, 255), format);

        // Erase works by opacity, so that case uses 0.5 there: 1 - 0.5 is stored as 128. The
        // colour's own alpha of 0.5 does not count, or the result would be 0.75, stored as 191. In
        // the subtractive case rgb falls below 0 and is stored as 0.
        PaintCanvas.Stamp(new Vello_Brush { Blend = mode, Color = new Color(grey, grey, grey, alpha), Opacity = mode == Vello_BlendMode.AlphaErase ? 0.5f : 1f, Size = new(8, 8) }, canvas, 4f, 4f);

        Assert.Equal(new Color32(r, g, b, a), (Color32)canvas.GetPixel(3, 3));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.70711f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.6f, 0f, 0.8f)]
    [InlineData(2f, 0f, 0f)]
    public void ComputeZCompletesAUnitNormalAndIsZeroPastTheHorizon(float x, float y, float z)
    {
        // z = √(1 - x² - y²): for (0.6, 0) that is √0.64 = 0.8. For (2, 0) the radicand is -3, and
        // the result has to be 0, not NaN.
        Assert.Equal(z, Vello_StampBlender.ComputeZ(x, y), 5);
    }
}
