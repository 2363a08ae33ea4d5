using System.Diagnostics;
using System.Reflection;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Tests.Storage;

/// <summary>A game killed mid-session (SIGKILL, no Dispose) keeps every value whose set had returned.</summary>
public sealed class PrefsStoreKillTests : IDisposable
{
    private static readonly TimeSpan ProbeStartLimit = TimeSpan.FromSeconds(90);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task ValuesWrittenBeforeSigkillAreThereAfterReopen()
    {
        var path = _folder.File(DataFolder.PrefsFileName);
        using (var before = PrefsStore.Open(path))
        {
            before.SetString("Money", "100");
            before.SetInt("stale", 1);
        }

        using var probe = StartProbe(
            path,
            "string", "Money", "-250",
            "int", "averageDriftPoints_highBits", "2147483647",
            "float", "Car(Clone)_FrontCamber", "-1.25",
            "int", "stale", "2");
        try
        {
            await WaitForWritten(probe);

            // While the probe holds the file, a second game must be turned away, not let in to corrupt it.
            var busy = Assert.Throws<IOException>(() => PrefsStore.Open(path, TimeSpan.FromMilliseconds(300)));
            Assert.Contains("is in use by another running DriftGarage", busy.Message);
        }
        finally
        {
            probe.Kill(entireProcessTree: true);
            await probe.WaitForExitAsync();
        }

        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(128 + 9, probe.ExitCode);
        }

        // The probe never closed the store, so its commits live only in the write-ahead log.
        Assert.True(File.Exists(path + "-wal"));

        using var reopened = PrefsStore.Open(path);
        Assert.Equal("-250", reopened.GetString("Money"));
        Assert.Equal(int.MaxValue, reopened.GetInt("averageDriftPoints_highBits"));
        Assert.Equal(-1.25f, reopened.GetFloat("Car(Clone)_FrontCamber"));
        Assert.Equal(2, reopened.GetInt("stale"));
    }

    private static Process StartProbe(string prefsPath, params string[] writes)
    {
        var probeDll = typeof(PrefsStoreKillTests).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PrefsWriterProbePath").Value!;
        Assert.True(File.Exists(probeDll), $"probe not built: {probeDll}");

        // The dotnet CLI tells child processes which host it is; fall back to the one on PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probeDll);
        start.ArgumentList.Add(prefsPath);
        foreach (var arg in writes)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    private static async Task WaitForWritten(Process probe)
    {
        var errors = probe.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(ProbeStartLimit);
        string? line;
        while ((line = await probe.StandardOutput.ReadLineAsync(limit.Token)) != null)
        {
            if (line == "written")
            {
                return;
            }
        }

        await probe.WaitForExitAsync(limit.Token);
        Assert.Fail($"probe exited with {probe.ExitCode} before writing: {await errors}");
    }
}
