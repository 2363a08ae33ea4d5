using DriftGarage.Platform.Storage;
using Xunit.Abstractions;

namespace DriftGarage.Tests.Window;

/// <summary>
/// The real program under Xvfb, started on a saved game and a log folder that used to stop it:
/// it opens the garage, draws its frames and exits normally, and the stored values are as they were.
/// </summary>
public sealed class HostileStartTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "drift-garage-hostile-" + Guid.NewGuid().ToString("N"));

    private string DataDir => Path.Combine(_folder, "data");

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

    [SkippableTheory]
    [InlineData("12\uD800", false)]
    [InlineData("12\uD800", true)]
    [InlineData("2500", true)]
    public void TheGameStarts(string storedMoney, bool logOnFullDisk)
    {
        var xvfbRun = GameProcess.FindOnPath("xvfb-run");
        if (!OperatingSystem.IsLinux() || xvfbRun is null)
        {
            Assert.False(GameProcess.OnCi, "xvfb-run is needed for this test");
            throw new SkipException("needs Linux and xvfb-run");
        }

        Directory.CreateDirectory(DataDir);
        using (var store = PrefsStore.Open(Path.Combine(DataDir, DataFolder.PrefsFileName)))
        {
            store.SetString("Money", storedMoney);
            store.SetString("Goldc", "3\uDC00");
        }

        if (logOnFullDisk)
        {
            // Every write to /dev/full fails as on a full file system.
            File.CreateSymbolicLink(Path.Combine(DataDir, "drift-garage.log"), "/dev/full");
        }

        var shot = Path.Combine(_folder, "frame.png");
        var (exit, stdout, stderr) = GameProcess.Run(
            xvfbRun,
            GameProcess.XvfbRunArguments(_folder, 1280, 720, "dotnet", GameProcess.GameDll, "--frames", "30", "--screenshot", shot, "--data-dir", DataDir));
        output.WriteLine(stdout + stderr);

        Assert.True(exit == 0, $"the game exited with {exit}:\n{stdout}\n{stderr}");
        Assert.True(File.Exists(shot), "no frame was written");
        Assert.DoesNotContain("   at ", stdout + stderr);
        Assert.Equal(logOnFullDisk, (stdout + stderr).Contains("drift-garage.log cannot be written", StringComparison.Ordinal));

        using var reopened = PrefsStore.Open(Path.Combine(DataDir, DataFolder.PrefsFileName));
        Assert.Equal(storedMoney, reopened.GetString("Money"));
        Assert.Equal("3\uDC00", reopened.GetString("Goldc"));
    }

    [SkippableFact]
    public void AScreenshotThatFailsToWriteAtTheEndExitsNonZero()
    {
        var xvfbRun = GameProcess.FindOnPath("xvfb-run");
        if (!OperatingSystem.IsLinux() || xvfbRun is null)
        {
            Assert.False(GameProcess.OnCi, "xvfb-run is needed for this test");
            throw new SkipException("needs Linux and xvfb-run");
        }

        // The frame is written beside its name first; a folder in that place makes the write fail.
        var shot = Path.Combine(_folder, "frame.png");
        Directory.CreateDirectory(shot + ".part");
        var (exit, stdout, stderr) = GameProcess.Run(
            xvfbRun,
            GameProcess.XvfbRunArguments(_folder, 1280, 720, "dotnet", GameProcess.GameDll, "--frames", "5", "--screenshot", shot, "--data-dir", DataDir));
        output.WriteLine(stdout + stderr);

        Assert.True(exit == GameHost.ExitScreenshotFailed, $"the game exited with {exit}:\n{stdout}\n{stderr}");
        Assert.False(File.Exists(shot));
        Assert.Contains($"the screenshot {shot} could not be written", stderr);
    }
}
