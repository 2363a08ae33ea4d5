namespace DriftGarage.Platform.Rendering;

/// <summary>
/// State of the GL context the window opened. Code that uploads to or draws on the GPU checks
/// <see cref="IsAvailable"/> first, so the same components run headless in tests.
/// </summary>
public static class GraphicsDevice
{
    /// <summary>True while a raylib window with a GL context is open.</summary>
    public static bool IsAvailable { get; private set; }

    /// <summary>Width of the render target in pixels (the window's framebuffer).</summary>
    public static int Width { get; private set; }

    /// <summary>Height of the render target in pixels.</summary>
    public static int Height { get; private set; }

    /// <summary>Raised once the context is gone; GPU caches drop their handles.</summary>
    internal static event Action? Lost;

    internal static void Opened(int width, int height)
    {
        IsAvailable = true;
        Resize(width, height);
    }

    internal static void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    internal static void Closing()
    {
        Lost?.Invoke();
        IsAvailable = false;
        Width = 0;
        Height = 0;
    }
}
