namespace DriftGarage.Platform.Window;

/// <summary>How the window opens and how long the loop runs.</summary>
public sealed class GameWindowOptions
{
    public const string Title = "DriftGarage";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>Quit after this many frames (automated runs); null runs until the window closes.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Write the last frame before quitting to this PNG.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Folder for F12 screenshots (the game's data folder).</summary>
    public required string DataFolder { get; init; }
}
