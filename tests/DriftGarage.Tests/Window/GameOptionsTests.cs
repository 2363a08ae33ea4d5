/*
 * Checks how command-line arguments become a GameOptions, and how GameHost.Run turns a refusal
 * into an exit code and a message on standard error. TryParse reports through two out values: the
 * options on success, or null options and an error text that names the mistake. Most tests call
 * the parser alone; the last one goes through the host, since whether a scene exists is not
 * settled by parsing.
 */
using DriftGarage.Platform.Engine;

namespace DriftGarage.Tests.Window;

public class GameOptionsTests
{
    [Fact]
    public void DefaultsStartTheGarageInAWindow()
    {
        Assert.True(GameOptions.TryParse([], out var options, out _));

        // Compares two separate instances, so it needs GameOptions to compare by value.
        Assert.Equal(new GameOptions(), options);
        Assert.Equal("garage", options.Scene);
        Assert.Equal((1280, 720), (options.Width, options.Height));
        Assert.Null(options.Frames);
        Assert.False(options.Fullscreen);
    }

    [Fact]
    public void EveryOptionIsReadInBothForms()
    {
        // The error text doubles as the assertion's message, so a failed parse shows its reason.
        Assert.True(GameOptions.TryParse(
            ["--width", "1600", "--height=900", "--fullscreen", "--scene", "Desert", "--frames=120",
             "--screenshot", "out/frame.PNG", "--data-dir", "/tmp/dg"],
            out var options,
            out var error), error);

        Assert.Equal(1600, options.Width);
        Assert.Equal(900, options.Height);
        Assert.True(options.Fullscreen);
        Assert.Equal("Desert", options.Scene);
        Assert.Equal(120, options.Frames);
        // A relative path is stored in full, resolved against the current folder. The upper-case
        // .PNG also shows that the ending is matched without regard to case.
        Assert.Equal(Path.GetFullPath("out/frame.PNG"), options.Screenshot);
        Assert.Equal("/tmp/dg", options.DataDir);
    }

    [Theory]
    [InlineData("--width abc", "--width must be a whole number")]
    [InlineData("--width 100", "from 320 to 16384")]
    [InlineData("--height -720", "--height must be")]
    [InlineData("--height 1e3", "--height must be")]
    [InlineData("--frames 0", "--frames must be")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--scene --frames 3", "--scene needs a value")]
    [InlineData("--screenshot shot.jpg", "ending in .png")]
    [InlineData("--data-dir=", "--data-dir needs a folder path")]
    [InlineData("--fullscreen=yes", "--fullscreen takes no value")]
    [InlineData("--perf-log", "--perf-log needs a value")]
    [InlineData("--perf-log=", "--perf-log needs a file name")]
    [InlineData("--perf-log /tmp", "--perf-log '/tmp' is a folder")]
    [InlineData("--colour red", "unknown option '--colour'")]
    [InlineData("garage", "unexpected argument 'garage'")]
    public void MistakesAreNamedNotGuessed(string commandLine, string expected)
    {
        // Splitting at spaces keeps "--data-dir=" as one argument with an empty value, while a
        // bare "--perf-log" has none at all; the two get different messages. In "--scene --frames
        // 3" the next option must not be swallowed as the scene's name.
        var args = commandLine.Split(' ');

        Assert.False(GameOptions.TryParse(args, out var options, out var error));
        Assert.Null(options);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void ThePerfLogOptionTakesAFileAndIsOffByDefault()
    {
        Assert.True(GameOptions.TryParse(["--perf-log", "logs/frames.csv"], out var options, out var error), error);
        Assert.True(GameOptions.TryParse([], out var defaults, out _));

        Assert.Equal(Path.GetFullPath("logs/frames.csv"), options.PerfLog);
        Assert.Null(defaults.PerfLog);
        Assert.Contains("--perf-log FILE", GameOptions.Usage);
    }

    [Fact]
    public void HelpWins()
    {
        Assert.True(GameOptions.TryParse(["--frames", "3", "--help"], out var options, out _));
        Assert.True(options.Help);
        Assert.Contains("--screenshot FILE", GameOptions.Usage);
    }

    [Fact]
    public void TheHostRefusesBadOptionsAndUnknownScenesWithExitCodeTwo()
    {
        // The scene run gets a data folder of its own, so it stays away from a player's real one;
        // it is deleted below if the run made it.
        var folder = Path.Combine(Path.GetTempPath(), "drift-garage-host-" + Guid.NewGuid().ToString("N"));
        var errors = new StringWriter();
        var previous = Console.Error;
        Console.SetError(errors);
        try
        {
            Assert.Equal(GameHost.ExitBadOptions, GameHost.Run(["--width", "wide"]));
            Assert.Equal(GameHost.ExitBadOptions, GameHost.Run(["--scene", "Moon", "--data-dir", folder]));
            Assert.Equal(GameHost.ExitOk, GameHost.Run(["--help"]));
        }
        finally
        {
            // Console.Error and Log.ConsoleEnabled are shared by the whole process, so they are
            // reset even when an assertion fails.
            Console.SetError(previous);
            Log.ConsoleEnabled = false;
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        Assert.Contains("--width must be a whole number of pixels", errors.ToString());
        Assert.Contains("there is no scene 'Moon'. Scenes: garage", errors.ToString());
    }
}
