/*
 * Covers the frame time tools: the FrameStats window, the PerfOverlay that F3 toggles and the
 * PerfLog file. FrameStats gathers frames until their intervals fill a window and only then
 * publishes rate, shares and worst frame. The overlay shows those figures and keeps its visibility
 * in the preferences, while the log writes a row per measured frame and a summary for each scene.
 * Fixed time steps on the headless runner make the intervals predictable.
 */
using System.Globalization;
using DriftGarage.Platform.Diagnostics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;

namespace DriftGarage.Tests.Diagnostics;

public sealed class FrameTimingTests : IDisposable
{
    private readonly List<string> _files = [];

    public void Dispose()
    {
        // A test may have registered a path that was never created; File.Delete does not fail on a
        // missing file.
        foreach (var file in _files)
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData(16.0, 8.0, 2.0, 4.0, 62.5, 25.0, 50.0)]
    [InlineData(40.0, 30.0, 3.0, 24.0, 25.0, 10.0, 80.0)]
    [InlineData(10.0, 0.0, 0.0, 0.0, 100.0, 0.0, 0.0)]
    public void AWindowOfEqualFramesGivesItsRateAndShares(
        double interval, double work, double physics, double render, double fps, double physicsPercent, double renderPercent)
    {
        var stats = new FrameStats();
        // The window closes with the frame that reaches or passes its length, hence the rounding
        // up. The loop checks before each Add that it has not closed early.
        var frames = (int)Math.Ceiling(FrameStats.WindowMilliseconds / interval);
        for (var i = 0; i < frames; i++)
        {
            Assert.Equal(0, stats.Windows);
            stats.Add(interval, new FrameTiming(work, physics, render), 40 + i);
        }

        // For the first row, 1000 / 16 is 62.5 frames per second, and the shares are parts of the
        // work time, not of the interval: 2 / 8 is 25 % and 4 / 8 is 50 %. The last row has no
        // work at all and must give shares of 0, not NaN.
        Assert.Equal(1, stats.Windows);
        Assert.Equal(fps, stats.Fps, 6);
        Assert.Equal(interval, stats.FrameMilliseconds, 6);
        Assert.Equal(work, stats.WorkMilliseconds, 6);
        Assert.Equal(physicsPercent, stats.PhysicsShare * 100.0, 6);
        Assert.Equal(renderPercent, stats.RenderShare * 100.0, 6);
        // Draw calls are those of the last frame in the window, not an average.
        Assert.Equal(40 + frames - 1, stats.DrawCalls);
    }

    [Fact]
    public void OneSlowFrameShowsAsTheWorstAndLowersTheRate_BadIntervalsAreSkipped()
    {
        var stats = new FrameStats();
        // NaN, negative and zero intervals must not count as frames. The accepted ones are 100 +
        // 40 × 10 = 500 ms over 41 frames, which gives 82 frames per second.
        stats.Add(double.NaN, default, 0);
        stats.Add(-5.0, default, 0);
        stats.Add(0.0, default, 0);
        stats.Add(100.0, new FrameTiming(100.0, 0.0, 0.0), 0);
        for (var i = 0; i < 40; i++)
        {
            stats.Add(10.0, new FrameTiming(5.0, 0.0, 0.0), 0);
        }

        Assert.Equal(1, stats.Windows);
        Assert.Equal(100.0, stats.WorstFrameMilliseconds);
        Assert.Equal(41 * 1000.0 / 500.0, stats.Fps, 6);
    }

    [Fact]
    public void F3ShowsAndHidesTheOverlay_AndTheSettingIsKeptForTheNextStart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "drift-garage-overlay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both runners use the same folder, and the first is disposed before the second opens,
            // so the setting can only arrive through the stored preferences.
            using (var runner = new HeadlessRunner(1f / 60f, folder))
            {
                var overlay = PerfOverlay.Install(runner.Engine);
                // Installing again must return the same overlay; a second one would also react to
                // F3.
                Assert.Same(overlay, PerfOverlay.Install(runner.Engine));
                Assert.False(overlay.Visible);

                PressF3(runner);
                Assert.True(overlay.Visible);
                Assert.Equal(1, runner.Engine.Prefs.GetInt(PerfOverlay.SettingKey));
                PressF3(runner);
                Assert.False(overlay.Visible);
                // The third press leaves the overlay on, which differs from the starting state and
                // so proves the setting was read back.
                PressF3(runner);
            }

            using (var runner = new HeadlessRunner(1f / 60f, folder))
            {
                var overlay = PerfOverlay.Install(runner.Engine);
                Assert.True(overlay.Visible);
                // Forty frames at 60 per second last about 667 ms, long enough to complete a
                // window; before that there would be no rate to show.
                runner.Step(40);
                var lines = overlay.DescribeLines().Split('\n');
                Assert.Equal(3, lines.Length);
                Assert.StartsWith(overlay.Stats.Fps.ToString("0.0", CultureInfo.InvariantCulture) + " fps", lines[0]);
                Assert.Equal(60.0, overlay.Stats.Fps, 1);
                Assert.StartsWith("work ", lines[1]);
                Assert.StartsWith("draw calls ", lines[2]);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(new float[] { 5f }, 5.0, 5.0)]
    [InlineData(new float[] { 4f, 1f, 3f, 2f }, 2.0, 4.0)]
    [InlineData(new float[] { 16f, 16f, 16f, 16f, 16f, 16f, 16f, 16f, 16f, 50f }, 16.0, 50.0)]
    public void PercentilesAreNearestRank(float[] times, double median, double p99)
    {
        // The rank is the percentage of the count, rounded up. Of four sorted values the median is
        // the 2nd and the 99th percentile the 4th (3.96 rounded up); of ten they are the 5th and
        // the 10th, so a single slow frame is reported in full.
        Assert.Equal((median, p99), PerfLog.Percentiles([.. times]));
    }

    [Fact]
    public void ThePerfLogWritesAFrameALineAndSummarisesEachScene()
    {
        var path = TempFile();
        using var capture = Log.Capture();
        using (var runner = new HeadlessRunner(1f / 50f))
        {
            runner.Scenes.Add("First", () => new GameObject("A"));
            runner.Scenes.Add("Second", () => new GameObject("B"));
            var log = PerfLog.Open(runner.Engine, path, out var problem);
            Assert.NotNull(log);
            Assert.Null(problem);
            runner.LoadScene("First");
            runner.Step(10);
            runner.LoadScene("Second");
            runner.Step(6);
        }

        // The file is read only after the runner is disposed. No scene follows "Second", so its
        // summary must have been logged by then as well.
        var lines = File.ReadAllLines(path);
        Assert.Equal(PerfLog.Header, lines[0]);
        var rows = lines.Skip(1).Select(l => l.Split(',')).ToList();
        // The sixteen steps give fifteen rows, ten for "First" and five for "Second", numbered on
        // from 1 without starting again at the scene change.
        Assert.Equal(15, rows.Count);
        Assert.Equal(Enumerable.Range(1, 15).Select(i => i.ToString(CultureInfo.InvariantCulture)), rows.Select(r => r[0]));
        Assert.Equal(10, rows.Count(r => r[1] == "First"));
        Assert.Equal(5, rows.Count(r => r[1] == "Second"));
        Assert.All(rows, r => Assert.Equal(20.0, double.Parse(r[2], CultureInfo.InvariantCulture), 3));
        Assert.All(rows, r => Assert.True(double.Parse(r[3], CultureInfo.InvariantCulture) >= 0.0));
        Assert.Contains(capture.Messages, m => m.StartsWith("Frame times in First over 10 frames: median 20.0 ms, 99th percentile 20.0 ms", StringComparison.Ordinal));
        Assert.Contains(capture.Messages, m => m.StartsWith("Frame times in Second over 5 frames: median 20.0 ms", StringComparison.Ordinal));
    }

    [Fact]
    public void APerfLogThatCannotBeWrittenIsRefusedWithTheReason()
    {
        // An ordinary file stands where the path needs a folder, so opening the log fails whatever
        // rights the user has.
        var blocker = TempFile();
        File.WriteAllText(blocker, "a file, not a folder");
        using var runner = new HeadlessRunner();

        var log = PerfLog.Open(runner.Engine, Path.Combine(blocker, "frames.csv"), out var problem);

        Assert.Null(log);
        Assert.StartsWith("cannot write the frame time log", problem);
        // A refused log must not stay behind as a module of the engine.
        Assert.Null(runner.Engine.GetModule<PerfLog>());
    }

    private static void PressF3(HeadlessRunner runner)
    {
        runner.Input.PressKey(KeyCode.F3);
        // The key is held for one frame and up for the next, so a following call counts as a new
        // press.
        runner.Step();
        runner.Input.ReleaseKey(KeyCode.F3);
        runner.Step();
    }

    private string TempFile()
    {
        var path = Path.Combine(Path.GetTempPath(), "drift-garage-perf-" + Guid.NewGuid().ToString("N") + ".csv");
        _files.Add(path);
        return path;
    }
}
