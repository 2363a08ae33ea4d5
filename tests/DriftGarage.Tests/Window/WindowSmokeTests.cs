using System.Globalization;
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Development;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using Xunit.Abstractions;

namespace DriftGarage.Tests.Window;

/// <summary>
/// Runs the real program in a virtual X display for 120 frames and checks the frame it wrote:
/// present, the window's size, not one flat colour; and, on the fixed render-check scene, not
/// mirrored, not flipped and not stretched at two window proportions.
/// </summary>
public sealed class WindowSmokeTests(SmokeRuns runs, ITestOutputHelper output) : IClassFixture<SmokeRuns>
{
    [SkippableFact]
    public void TheGameDrawsTheGarageUnderXvfb()
    {
        var frame = Run(GameNames.Garage, 1280, 720);
        var distinct = frame.GetPixels32().Distinct().Count();
        Assert.True(distinct > 200, $"the frame is (nearly) one flat colour: {distinct} distinct colours");

        // The store survived the run and its clean shutdown.
        Assert.True(File.Exists(Path.Combine(runs.DataFolder(GameNames.Garage, 1280, 720), "prefs.db")));
    }

    [SkippableFact]
    public void TheFrameIsNeitherMirroredNorStretchedAtAnyWindowSize()
    {
        var shapes = new List<float>();
        foreach (var (width, height) in new[] { (1280, 720), (1000, 700) })
        {
            var frame = Run(GameNames.RenderCheck, width, height);

            // Red sits right of the centre, blue left and green above (screen y grows upwards).
            var red = Find(frame, c => c.R > 200 && c.G < 60 && c.B < 60);
            var blue = Find(frame, c => c.B > 200 && c.R < 60 && c.G < 60);
            var green = Find(frame, c => c.G > 200 && c.R < 60 && c.B < 60);
            Assert.True(red.Count > 100 && blue.Count > 100 && green.Count > 100, $"the test squares are missing at {width}x{height}");
            Assert.True(red.Center.X > width / 2f && blue.Center.X < width / 2f, $"left and right are swapped at {width}x{height}");
            Assert.True(green.Center.Y > height / 2f, $"up and down are swapped at {width}x{height}");
            shapes.Add(red.Width / red.Height);
        }

        // A square stays square whatever the window's proportions.
        Assert.InRange(shapes[0], 0.9f, 1.1f);
        Assert.InRange(shapes[1] / shapes[0], 0.97f, 1.03f);
    }

    [SkippableFact]
    public void WithoutADisplayTheGameSaysSoAndExitsCleanly()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The display check is Linux's (X11 and Wayland).");

        var (exit, stdout, stderr) = GameProcess.Run(
            "dotnet",
            [GameProcess.GameDll, "--frames", "5", "--data-dir", Path.Combine(runs.Folder, "data-no-display")],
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

    /// <summary>The frame the game wrote after 120 frames under Xvfb; skips the test where it cannot run.</summary>
    private Texture2D Run(string scene, int width, int height)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The window smoke test runs on Linux under Xvfb only.");
        if (runs.XvfbRun is null)
        {
            const string missing = "xvfb-run is not installed, so the window smoke test cannot run (apt-get install xvfb xauth libgl1-mesa-dri; .ci/run installs them)";
            Assert.False(GameProcess.OnCi, missing);
            throw new SkipException(missing);
        }

        var (exit, stdout, stderr) = runs.Result(scene, width, height);
        var shot = runs.Screenshot(scene, width, height);
        output.WriteLine(stdout);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{stdout}\n{stderr}");
        Assert.True(File.Exists(shot), $"no screenshot was written:\n{stdout}\n{stderr}");
        var frame = new Texture2D(1, 1);
        Assert.True(frame.LoadImage(File.ReadAllBytes(shot)), "the screenshot is not a readable PNG");
        Assert.Equal(width, frame.Width);
        Assert.Equal(height, frame.Height);
        return frame;
    }

    /// <summary>The box around the pixels that match, in screen pixels with y up.</summary>
    private static (int Count, Vector2 Center, float Width, float Height) Find(Texture2D frame, Func<Color32, bool> match)
    {
        var pixels = frame.GetPixels32();
        int count = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (var y = 0; y < frame.Height; y++)
        {
            for (var x = 0; x < frame.Width; x++)
            {
                if (match(pixels[(y * frame.Width) + x]))
                {
                    count++;
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }

        return count == 0
            ? (0, Vector2.Zero, 0f, 1f)
            : (count, new Vector2((minX + maxX) / 2f, (minY + maxY) / 2f), maxX - minX + 1, maxY - minY + 1);
    }
}
