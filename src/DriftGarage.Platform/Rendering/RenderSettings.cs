using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

/// <summary>Scene-wide look: ambient light, distance fog and the sky gradient behind skybox cameras.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = DefaultAmbient;

    public static bool Fog { get; set; } = true;

    public static Color FogColor { get; set; } = DefaultFog;

    /// <summary>Distance from the camera where fog begins.</summary>
    public static float FogStartDistance { get; set; } = 60f;

    /// <summary>Distance where fog is complete; also pulled in to the camera's draw distance so culling never shows.</summary>
    public static float FogEndDistance { get; set; } = 450f;

    public static Color SkyColor { get; set; } = DefaultSky;

    public static Color HorizonColor { get; set; } = DefaultHorizon;

    public static Color GroundColor { get; set; } = DefaultGround;

    private static Color DefaultAmbient => new(0.36f, 0.38f, 0.43f, 1f);

    private static Color DefaultFog => new(0.66f, 0.72f, 0.8f, 1f);

    private static Color DefaultSky => new(0.3f, 0.5f, 0.82f, 1f);

    private static Color DefaultHorizon => new(0.72f, 0.78f, 0.86f, 1f);

    private static Color DefaultGround => new(0.32f, 0.31f, 0.3f, 1f);

    /// <summary>Back to the defaults (a new scene set builds its own look).</summary>
    public static void Reset()
    {
        AmbientLight = DefaultAmbient;
        Fog = true;
        FogColor = DefaultFog;
        FogStartDistance = 60f;
        FogEndDistance = 450f;
        SkyColor = DefaultSky;
        HorizonColor = DefaultHorizon;
        GroundColor = DefaultGround;
    }
}
