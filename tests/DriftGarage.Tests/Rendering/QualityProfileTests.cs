/*
 * Checks the table of quality profiles that QualityProfile.For gives for levels 0 to 6. The tests
 * compare neighbouring levels, pin a few values, and follow a profile into the two places that use
 * it here: the camera's far plane and the choice of texture filter. Level 3 is the threshold at
 * which multisampling, full resolution and blending between mip levels are all on.
 */
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Rendering;

public class QualityProfileTests
{
    [Fact]
    public void HigherLevelsNeverLookWorseAndEveryStepChangesSomething()
    {
        // Starts at 1 because each level is compared with the one below it.
        for (var level = 1; level < QualitySettings.LevelCount; level++)
        {
            var lower = QualityProfile.For(level - 1);
            var higher = QualityProfile.For(level);

            Assert.True(higher.RenderScale >= lower.RenderScale);
            Assert.True(higher.DrawDistanceScale >= lower.DrawDistanceScale);
            Assert.True(higher.ShadowMapSize >= lower.ShadowMapSize);
            Assert.True(higher.BlobTextureSize >= lower.BlobTextureSize);
            // Level differs between any two profiles, so it is set to 0 on both sides; otherwise
            // this check would pass for two levels with the same settings.
            Assert.NotEqual(lower with { Level = 0 }, higher with { Level = 0 });
        }
    }

    [Theory]
    [InlineData(0, false, 0.5f)]
    [InlineData(2, false, 0.85f)]
    [InlineData(3, true, 1f)]
    [InlineData(6, true, 1f)]
    public void AntiAliasingFromLevelThreeAndReducedResolutionBelow(int level, bool msaa, float scale)
    {
        var profile = QualityProfile.For(level);

        Assert.Equal(msaa, profile.Msaa);
        Assert.Equal(scale, profile.RenderScale);
    }

    [Fact]
    public void LevelsOutsideTheRangeAreClamped()
    {
        Assert.Equal(0, QualityProfile.For(-3).Level);
        Assert.Equal(6, QualityProfile.For(42).Level);
    }

    [Fact]
    public void DrawDistanceScalesTheFarPlaneButStaysPastTheNearPlane()
    {
        using var runner = new HeadlessRunner();
        var camera = new GameObject("cam").AddComponent<Camera>(c =>
        {
            c.NearClipPlane = 1f;
            c.FarClipPlane = 1000f;
        });

        // The far plane of 1000 is scaled by 0.35 on level 0 and by 1.25 on level 6.
        Assert.Equal(350f, QualityProfile.For(0).FarPlane(camera), 3);
        Assert.Equal(1250f, QualityProfile.For(6).FarPlane(camera), 3);
        // Scaled by 0.35 this would be about 0.35, in front of the near plane at 1, so the result
        // has to be held beyond it.
        camera.FarClipPlane = 1.01f;
        Assert.True(QualityProfile.For(0).FarPlane(camera) > camera.NearClipPlane);
    }

    [Theory]
    [InlineData(FilterMode.Bilinear, true)]
    [InlineData(FilterMode.Trilinear, true)]
    [InlineData(FilterMode.Point, true)]
    [InlineData(FilterMode.Bilinear, false)]
    [InlineData(FilterMode.Point, false)]
    public void OnlyLevelsFromThreeUpBlendBetweenMipLevels(FilterMode mode, bool hasMipmaps)
    {
        for (var level = 0; level < QualitySettings.LevelCount; level++)
        {
            var filter = GpuTextures.SamplingFilter(mode, hasMipmaps, QualityProfile.For(level).BlendMipLevels);

            // Trilinear needs all three: a mode other than Point, a mip chain to blend, and level
            // 3 or higher. A Trilinear texture on level 2 therefore falls back to Bilinear, while
            // Point stays Point on every level.
            var blends = mode != FilterMode.Point && hasMipmaps && level >= 3;
            var expected = mode == FilterMode.Point ? Raylib_cs.TextureFilter.Point
                : blends ? Raylib_cs.TextureFilter.Trilinear
                : Raylib_cs.TextureFilter.Bilinear;
            Assert.Equal(expected, filter);
        }
    }
}
