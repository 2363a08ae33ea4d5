namespace DriftGarage.Platform.Engine;

/// <summary>Size of the drawing surface in pixels; the window backend keeps it current.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;

    public static bool FullScreen { get; set; }

    public static float Dpi { get; set; } = 96f;

    /// <summary>Asked of the window by the settings screen; the window backend applies and clears it.</summary>
    public static bool? FullScreenRequest { get; set; }

    /// <summary>A window size asked for; the window backend applies and clears it.</summary>
    public static (int Width, int Height)? SizeRequest { get; set; }
}
