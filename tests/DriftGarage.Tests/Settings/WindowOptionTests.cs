/*
 * Checks how launch options and stored settings combine into the window to open, by parsing an
 * argument string, passing it with prepared settings to GameHost.WindowFor, and confirming that
 * the stored values stay as they were.
 */
using DriftGarage.Platform.Engine;

namespace DriftGarage.Tests.Settings;

/// <summary>The window a start opens: the stored size and fullscreen, unless the command line says otherwise for this run.</summary>
public sealed class WindowOptionTests
{
    /// <summary>
    /// Giving one dimension drops the stored size altogether: with 1600x900 stored, a width of 1024
    /// alone yields 1024x720, not 1024x900.
    /// </summary>
    [Theory]
    [InlineData("", false, 1600, 900, false)]
    [InlineData("--width 1024", false, 1024, 720, false)]
    [InlineData("--height 600", false, 1280, 600, false)]
    [InlineData("--width 1024 --height 768", true, 1024, 768, true)]
    [InlineData("--fullscreen", false, 1600, 900, true)]
    [InlineData("", true, 1600, 900, true)]
    public void TheCommandLineWinsForItsRunAndTheStoredValuesAreKept(string args, bool storedFullscreen, int width, int height, bool fullscreen)
    {
        using var runner = new HeadlessRunner();
        var settings = runner.Engine.Settings;
        settings.SetWindowSize(1600, 900);
        settings.SetFullscreen(storedFullscreen);
        Assert.True(GameOptions.TryParse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var options, out var error), error);

        Assert.Equal((width, height, fullscreen), GameHost.WindowFor(options, settings));
        Assert.Equal((1600, 900), settings.WindowSize);
        Assert.Equal(storedFullscreen, settings.Fullscreen);
    }
}
