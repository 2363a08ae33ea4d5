using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// What one quality level (0 fastest to 6 best) changes in the renderer. Every step changes
/// something a player can see: resolution, anti-aliasing, shadows, draw distance. Below level 3
/// a mipmapped texture is read from its nearest mip level only (<see cref="BlendMipLevels"/>):
/// blending two levels doubles the texel reads, which a software rasteriser pays per pixel.
/// Below level 3 props that carry a coarser mesh switch to it beyond <see cref="FarMeshDistance"/>
/// metres (0: never), where they are a few pixels wide.
/// </summary>
public readonly record struct QualityProfile(
    int Level,
    float RenderScale,
    float DrawDistanceScale,
    bool Msaa,
    int ShadowMapSize,
    bool SoftShadows,
    bool BlobShadows,
    int BlobTextureSize,
    bool Specular,
    bool BlendMipLevels,
    float FarMeshDistance)
{
    /// <summary>The profile of a level; levels outside 0..6 are clamped.</summary>
    public static QualityProfile For(int level) => Math.Clamp(level, 0, 6) switch
    {
        0 => new QualityProfile(0, 0.5f, 0.35f, false, 0, false, false, 16, false, false, 60f),
        1 => new QualityProfile(1, 0.67f, 0.5f, false, 0, false, true, 16, false, false, 60f),
        2 => new QualityProfile(2, 0.85f, 0.7f, false, 0, false, true, 32, true, false, 60f),
        3 => new QualityProfile(3, 1f, 0.85f, true, 0, false, true, 64, true, true, 0f),
        4 => new QualityProfile(4, 1f, 1f, true, 1024, false, true, 64, true, true, 0f),
        5 => new QualityProfile(5, 1f, 1f, true, 2048, true, true, 128, true, true, 0f),
        _ => new QualityProfile(6, 1f, 1.25f, true, 4096, true, true, 128, true, true, 0f),
    };

    public static QualityProfile Current => For(QualitySettings.Level);

    /// <summary>The far plane a camera draws to at this level (never closer than just past its near plane).</summary>
    public float FarPlane(Camera camera) => MathF.Max(camera.NearClipPlane * 1.01f, camera.FarClipPlane * DrawDistanceScale);
}
