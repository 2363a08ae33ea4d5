namespace DriftGarage.Platform.Engine;

/// <summary>Size of the drawing surface in pixels; the window backend keeps it current.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;

    public static bool FullScreen { get; set; }

    public static float Dpi { get; set; } = 96f;
}
