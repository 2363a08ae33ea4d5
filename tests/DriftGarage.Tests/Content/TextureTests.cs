/*
 * Checks generated textures: two builds give identical bytes, the seed alters the pattern, ground
 * textures wrap, and palettes, brushes, icons and decals have the expected colours and clear
 * areas. Theories receive plain names; Seeded maps a name to a generator call, while AllNames adds
 * a group prefix that Make takes off again to choose the factory. Colour checks go through Diff
 * and AssertColor, which look at red, green and blue only, so alpha is asserted separately.
 * FreshLibraryTexture changes shared state, because it removes an entry from ContentCache.Shared.
 */
using DriftGarage.Content;
using DriftGarage.Content.Textures;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Content;

public class TextureTests
{
    /// <summary>
    /// The InlineData names of the seam test must match keys here, or its lookup throws
    /// KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<string, Func<int, Texture2D>> Seeded = new()
    {
        ["Asphalt"] = seed => SurfaceTextures.Asphalt(seed, 128),
        ["Sand"] = seed => SurfaceTextures.Sand(seed, 128),
        ["Dirt"] = seed => SurfaceTextures.Dirt(seed, 128),
        ["Concrete"] = seed => SurfaceTextures.Concrete(seed, 128),
        ["Grass"] = seed => SurfaceTextures.Grass(seed, 128),
        ["TreeBillboard"] = seed => SurfaceTextures.TreeBillboard(seed),
        ["Splatter"] = seed => BrushShapes.Splatter(seed),
    };

    public static TheoryData<string> SeededNames() => [.. Seeded.Keys];

    /// <summary>
    /// The prefix tells Make which factory owns the name, and keeps equal names from different
    /// groups apart.
    /// </summary>
    public static TheoryData<string> AllNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in ContentLibrary.TextureNames)
        {
            data.Add("tex:" + name);
        }

        foreach (var name in BrushShapes.Names)
        {
            data.Add("brush:" + name);
        }

        foreach (var name in DecalStamps.Names)
        {
            data.Add("decal:" + name);
        }

        foreach (var name in IconTextures.Names)
        {
            data.Add("icon:" + name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void EveryTextureComesOutTheSameEachTime(string id)
    {
        var a = Make(id);
        var b = Make(id);
        Assert.Equal(a.Width, b.Width);
        Assert.Equal(a.Format, b.Format);
        Assert.Equal(a.GetRawTextureData().ToArray(), b.GetRawTextureData().ToArray());
        Assert.True(a.IsDirtySinceUpload, "generated textures must be applied for upload");
    }

    /// <summary>
    /// Seed 3 is built twice first: only when equal seeds agree does the difference between 3 and 4
    /// prove that the seed caused it.
    /// </summary>
    [Theory]
    [MemberData(nameof(SeededNames))]
    public void TheSeedChangesThePattern(string name)
    {
        Assert.Equal(Seeded[name](3).GetRawTextureData().ToArray(), Seeded[name](3).GetRawTextureData().ToArray());
        Assert.NotEqual(Seeded[name](3).GetRawTextureData().ToArray(), Seeded[name](4).GetRawTextureData().ToArray());
    }

    [Theory]
    [InlineData("Asphalt")]
    [InlineData("Sand")]
    [InlineData("Dirt")]
    [InlineData("Grass")]
    [InlineData("Concrete")]
    public void GroundTexturesTileWithoutVisibleSeams(string name)
    {
        // Across the wrap (last column to first, top row to bottom) the change is no larger than between neighbours inside.
        var t = Seeded[name](1);
        var n = t.Width;
        float inside = 0f, seamX = 0f, seamY = 0f;
        for (var k = 0; k < n; k++)
        {
            // Each pass adds one step across the middle columns and one across the middle rows, so
            // inside sums 2n pairs while each seam sums n.
            inside += Diff(t.GetPixel(n / 2, k), t.GetPixel((n / 2) + 1, k)) + Diff(t.GetPixel(k, n / 2), t.GetPixel(k, (n / 2) + 1));
            seamX += Diff(t.GetPixel(n - 1, k), t.GetPixel(0, k));
            seamY += Diff(t.GetPixel(k, n - 1), t.GetPixel(k, 0));
        }

        // Halving brings inside to n pairs, the same scale as seamX and seamY. An inside of 10
        // then allows a seam of 10 * 1.6 + 0.5 = 16.5; the 0.5 leaves room for nearly flat
        // textures.
        inside /= 2f;
        Assert.True(seamX <= (inside * 1.6f) + 0.5f, $"{name}: seam across x {seamX:F2} vs {inside:F2}");
        Assert.True(seamY <= (inside * 1.6f) + 0.5f, $"{name}: seam across y {seamY:F2} vs {inside:F2}");
    }

    [Fact]
    public void SpectrumRunsFromBlackThroughHueToWhiteWithAGreyRamp()
    {
        var t = PaletteTextures.Spectrum(64, 64);
        // Pixel x is sampled at its centre, (x + 0.5) / 64, so column 0 and row 32 become 0.5/64
        // and 32.5/64. Both sides are cast to Color32 to compare them as bytes.
        Assert.Equal((Color32)PaletteTextures.SpectrumColor(0.5f / 64f, 32.5f / 64f), (Color32)t.GetPixel(0, 32));
        Assert.Equal((Color32)PaletteTextures.SpectrumColor(40.5f / 64f, 12.5f / 64f), (Color32)t.GetPixel(40, 12));
        AssertColor(new Color(0f, 0f, 0f), t.GetPixel(10, 0), 0.02f);
        AssertColor(new Color(1f, 1f, 1f), t.GetPixel(10, 63), 0.02f);
        AssertColor(new Color(1f, 0f, 0f), PaletteTextures.SpectrumColor(0f, 0.5f), 0.01f);
        // Hue fills only the width left of GreyBand, so halfway along that part is half a turn
        // from red: cyan.
        AssertColor(new Color(0f, 1f, 1f), PaletteTextures.SpectrumColor(0.5f * (1f - PaletteTextures.GreyBand), 0.5f), 0.01f);
        var grey = t.GetPixel(63, 40);
        Assert.Equal(grey.R, grey.G, 3);
        Assert.Equal(grey.G, grey.B, 3);
        // Row 40 has its centre at 40.5/64 = 0.633, and the grey must match that height to two
        // decimals.
        Assert.Equal(40.5f / 64f, grey.R, 2);
    }

    [Fact]
    public void DiscHasWhiteCentreHueAroundAndClearOutside()
    {
        var t = PaletteTextures.Disc(64);
        // The centre of pixel 32 lies at 32.5/64 = 0.508, slightly off the disc's middle, so a
        // faint tint is expected and the tolerance is wider.
        AssertColor(new Color(1f, 1f, 1f), t.GetPixel(32, 32), 0.06f);
        Assert.Equal(0f, t.GetPixel(0, 0).A);
        Assert.Equal(1f, t.GetPixel(32, 32).A);
        AssertColor(new Color(1f, 0f, 0f), PaletteTextures.DiscColor(0.999f, 0.5f), 0.01f);
        // A third of a turn from red is green; the radius 0.4995 stays just inside the rim at 0.5.
        var third = MathF.Tau / 3f;
        AssertColor(new Color(0f, 1f, 0f), PaletteTextures.DiscColor(0.5f + (0.4995f * MathF.Cos(third)), 0.5f + (0.4995f * MathF.Sin(third))), 0.01f);
        // Half the radius gives half the saturation, hence red mixed evenly with white.
        AssertColor(new Color(1f, 0.5f, 0.5f), PaletteTextures.DiscColor(0.75f, 0.5f), 0.01f);
        Assert.Equal(Color.Clear, PaletteTextures.DiscColor(1f, 1f));
    }

    [Theory]
    [InlineData("RoundSoft")]
    [InlineData("RoundHard")]
    [InlineData("Square")]
    [InlineData("Star")]
    [InlineData("Splatter")]
    public void BrushMasksAreAlphaWithAClearBorder(string name)
    {
        var t = BrushShapes.Create(name);
        Assert.Equal(TextureFormat.Alpha8, t.Format);
        Assert.True(t.GetPixel(t.Width / 2, t.Height / 2).A > 0.9f, "the centre paints");
        // k runs to Width yet also serves as a row, so the masks are expected to be square.
        for (var k = 0; k < t.Width; k++)
        {
            Assert.True(t.GetPixel(k, 0).A < 0.02f && t.GetPixel(k, t.Height - 1).A < 0.02f, "top or bottom edge paints");
            Assert.True(t.GetPixel(0, k).A < 0.02f && t.GetPixel(t.Width - 1, k).A < 0.02f, "left or right edge paints");
        }
    }

    [Fact]
    public void IconsAndDecalsAreTransparentAroundTheirShapes()
    {
        foreach (var name in IconTextures.Names.Concat(DecalStamps.Names))
        {
            var t = IconTextures.Names.Contains(name) ? IconTextures.Create(name) : DecalStamps.Create(name);
            Assert.Equal(TextureFormat.RGBA32, t.Format);
            var opaque = t.GetPixels32().Count(p => p.A > 200);
            // At least about a twentieth must be nearly opaque: a 64 by 64 picture needs more than
            // 204 such pixels.
            Assert.True(opaque > t.Width * t.Height / 20, $"{name} is nearly empty");
            // These three shapes are exempt from the clear-corner check only; format and coverage
            // still apply to them.
            if (name != "NumberPlate" && name != "RacingStripe" && name != "Flame")
            {
                Assert.Equal(0, t.GetPixel(0, 0).A);
                Assert.Equal(0, t.GetPixel(t.Width - 1, t.Height - 1).A);
            }
        }

        var gear = IconTextures.Gear(64);
        Assert.True(gear.GetPixel(32, 32).A < 0.05f, "the gear has a hole");
    }

    private static Texture2D Make(string id)
    {
        var name = id[(id.IndexOf(':') + 1)..];
        return id[..id.IndexOf(':')] switch
        {
            "brush" => BrushShapes.Create(name),
            "decal" => DecalStamps.Create(name),
            "icon" => IconTextures.Create(name),
            _ => FreshLibraryTexture(name),
        };
    }

    /// <summary>
    /// Without the removal, the second call could return the cached object and the repeat test
    /// would compare a texture with itself.
    /// </summary>
    private static Texture2D FreshLibraryTexture(string name)
    {
        ContentCache.Shared.Remove("tex/" + name);
        return ContentLibrary.Texture(name);
    }

    private static float Diff(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    private static void AssertColor(Color expected, Color actual, float tolerance)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");
    }
}
