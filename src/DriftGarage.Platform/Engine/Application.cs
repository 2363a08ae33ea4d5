namespace DriftGarage.Platform.Engine;

/// <summary>Program-wide facts and requests: quitting, the data folder, the app identifier.</summary>
public static class Application
{
    /// <summary>Store identifier of the app, used for its store page link.</summary>
    public static string Identifier { get; set; } = "com.driftgarage.game";

    public static string Version { get; set; } = "1.0";

    public static bool IsQuitRequested { get; internal set; }

    public static string DataFolder => GameEngine.Current.DataFolder;

    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Asks the main loop to end after this frame (components get their quit callback).</summary>
    public static void Quit() => IsQuitRequested = true;

    internal static void Reset() => IsQuitRequested = false;
}
