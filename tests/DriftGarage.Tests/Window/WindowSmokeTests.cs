using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using Xunit.Abstractions;

namespace DriftGarage.Tests.Window;

/// <summary>
/// Runs the real program in a virtual X display for 120 frames and checks the frame it wrote:
/// present, the window's size, not one flat colour, and not mirrored (the placeholder garage has
/// a red band on its right wall and a blue one on its left).
/// </summary>
public sealed class WindowSmokeTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "drift-garage-smoke-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    public void TheGameDrawsTheGarageUnderXvfb(int width, int height)
    {
        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("The window smoke test runs on Linux under Xvfb only.");
            return;
        }

        var xvfbRun = GameProcess.FindOnPath("xvfb-run");
        if (xvfbRun is null)
        {
            const string missing = "xvfb-run is not installed, so the window smoke test cannot run (apt-get install xvfb xauth libgl1-mesa-dri; .ci/run installs them)";
            Assert.False(GameProcess.OnCi, missing);
            output.WriteLine("Skipped: " + missing);
            return;
        }

        Directory.CreateDirectory(_folder);
        var shot = Path.Combine(_folder, "frame.png");
        var (exit, stdout, stderr) = GameProcess.Run(
            xvfbRun,
            ["-a", "-s", "-screen 0 1920x1080x24", "dotnet", GameProcess.GameDll, "--frames", "120", "--screenshot", shot,
             "--data-dir", Path.Combine(_folder, "data"), "--width", width.ToString(), "--height", height.ToString()]);
        output.WriteLine(stdout);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{stdout}\n{stderr}");
        Assert.True(File.Exists(shot), $"no screenshot was written:\n{stdout}\n{stderr}");

        var frame = new Texture2D(1, 1);
        Assert.True(frame.LoadImage(File.ReadAllBytes(shot)), "the screenshot is not a readable PNG");
        Assert.Equal(width, frame.Width);
        Assert.Equal(height, frame.Height);
        var pixels = frame.GetPixels32();
        var distinct = pixels.Distinct().Count();
        Assert.True(distinct > 200, $"the frame is (nearly) one flat colour: {distinct} distinct colours");

        // Red band right, blue band left: a mirrored view swaps them.
        var right = Redness(frame, 0.88f, 1f);
        var left = Redness(frame, 0f, 0.12f);
        Assert.True(right > left + 0.15f, $"right edge redness {right:0.00} vs left {left:0.00}: the view looks mirrored");

        // The settings and store survived the run and its clean shutdown.
        Assert.True(File.Exists(Path.Combine(_folder, "data", "prefs.db")));
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoAndExitsCleanly()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var (exit, stdout, stderr) = GameProcess.Run(
            "dotnet",
            [GameProcess.GameDll, "--frames", "5", "--data-dir", Path.Combine(_folder, "data")],
            start =>
            {
                start.Environment.Remove("DISPLAY");
                start.Environment.Remove("WAYLAND_DISPLAY");
            });

        Assert.Equal(3, exit);
        Assert.Contains("DriftGarage needs a display", stderr);
        Assert.DoesNotContain("Exception", stdout + stderr);
        Assert.DoesNotContain("   at ", stdout + stderr);
    }

    /// <summary>Mean of red minus blue over the middle third of the rows, in a band of columns.</summary>
    private static float Redness(Texture2D frame, float from, float to)
    {
        var total = 0f;
        var count = 0;
        for (var y = frame.Height / 3; y < frame.Height * 2 / 3; y += 2)
        {
            for (var x = (int)(from * frame.Width); x < (int)(to * frame.Width); x += 2)
            {
                Color c = frame.GetPixel(x, y);
                total += c.R - c.B;
                count++;
            }
        }

        return total / Math.Max(1, count);
    }
}
