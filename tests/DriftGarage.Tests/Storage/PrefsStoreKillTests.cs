/*
 * Checks that prefs survive a process that dies without closing them, by running a separate writer
 * program and killing it. StartProbe launches the writer with a script of commands, the wait
 * helpers read its output until it reports the wanted point, and the test then kills it and
 * reopens the file. The probe must be dead before the reopen, since only one process may hold the
 * store. The tests cover single writes, grouped writes cut off halfway, and repeated kills during
 * large commits.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using DriftGarage.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace DriftGarage.Tests.Storage;

/// <summary>A game killed mid-session (SIGKILL, no Dispose) keeps every value whose set had returned.</summary>
public sealed class PrefsStoreKillTests : IDisposable
{
    /// <summary>
    /// Bounds each wait for probe output; when it runs out, the pending read is cancelled and
    /// throws instead of hanging the test run.
    /// </summary>
    private static readonly TimeSpan ProbeStartLimit = TimeSpan.FromSeconds(90);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task ValuesWrittenBeforeSigkillAreThereAfterReopen()
    {
        var path = _folder.File(DataFolder.PrefsFileName);
        // Seeds older values and closes the store, so the probe can open it and the final reads
        // can tell overwritten values from stale ones.
        using (var before = PrefsStore.Open(path))
        {
            before.SetString("Money", "100");
            before.SetInt("stale", 1);
        }

        // The script is made of triples: kind, key, value.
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
            // Done in finally so that a failed assertion can't leave a probe running with the file
            // and the temporary folder in use.
            probe.Kill(entireProcessTree: true);
            await probe.WaitForExitAsync();
        }

        if (OperatingSystem.IsLinux())
        {
            // A process ended by signal 9 reports 128 + 9 = 137, which proves that it was killed
            // and did not finish by itself.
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AGroupKilledBetweenItsWritesLeavesAllOrNone(bool killAfterCommit)
    {
        var path = _folder.File(DataFolder.PrefsFileName);
        using (var before = PrefsStore.Open(path))
        {
            before.SetString("Money", "60000");
            before.SetString("AvaibleCars", "AgIAAAAB");
        }

        // Here the pause falls after the cars are written but before the money, so the kill hits
        // an open group. The other script pauses only once the commit is done.
        string[] group = ["begin", "string", "AvaibleCars", "AgIAAAAD", "pause", "string", "Money", "10000", "commit"];
        string[] after = ["begin", "string", "AvaibleCars", "AgIAAAAD", "string", "Money", "10000", "commit", "pause"];
        using var probe = StartProbe(path, killAfterCommit ? after : group);
        try
        {
            await WaitForLine(probe, "paused");
        }
        finally
        {
            probe.Kill(entireProcessTree: true);
            await probe.WaitForExitAsync();
        }

        using var reopened = PrefsStore.Open(path);
        // A mixed pair, new cars with the old 60000, would mean that half a group had been kept.
        var expected = killAfterCommit ? ("AgIAAAAD", "10000") : ("AgIAAAAB", "60000");
        Assert.Equal(expected, (reopened.GetString("AvaibleCars"), reopened.GetString("Money")));
    }

    [Fact]
    public async Task KilledAgainAndAgainWhileCommittingALargeValue_TheFileIsWholeAndEveryAcknowledgedWriteIsThere()
    {
        const int Size = 1 << 20;
        const int Rounds = 12;
        var path = _folder.File(DataFolder.PrefsFileName);
        // Highest commit known to be in the file, carried from round to round because the probe
        // goes on counting from the stored value.
        var acknowledged = 0;
        for (var round = 0; round < Rounds; round++)
        {
            using var probe = StartProbe(path, "churn", Size.ToString(CultureInfo.InvariantCulture));
            try
            {
                // A few commits in, then a kill at a moment that falls anywhere in the next ones.
                var firstInRound = await WaitForAck(probe, acknowledged + 2);
                acknowledged = Math.Max(acknowledged, firstInRound);
                await Task.Delay(Random.Shared.Next(0, 40));
            }
            finally
            {
                probe.Kill(entireProcessTree: true);
                await probe.WaitForExitAsync();
            }

            // Acknowledgements the probe printed before it died.
            string? line;
            // WaitForAck stops reading at the number it wanted, so later lines may still sit in
            // the pipe. They are read to the end here, or the lower bound below would be too low.
            while ((line = await probe.StandardOutput.ReadLineAsync()) != null)
            {
                if (line.StartsWith("ack ", StringComparison.Ordinal))
                {
                    acknowledged = Math.Max(acknowledged, int.Parse(line[4..], CultureInfo.InvariantCulture));
                }
            }

            // Run on a plain SQLite connection before PrefsStore opens the file, so damage shows
            // up here and not as a file moved aside.
            Assert.Equal("ok", IntegrityCheck(path));
            using var reopened = PrefsStore.Open(path);
            var counter = reopened.GetInt("counter");

            // Every acknowledged commit is kept; at most the one in flight made it without its acknowledgement.
            Assert.InRange(counter, acknowledged, acknowledged + 1);
            var big = reopened.GetString("big");
            // For counter 7 the prefix "7:" adds 2 to 1,048,576, giving 1,048,578 characters.
            Assert.Equal(Size + $"{counter}:".Length, big.Length);
            Assert.Equal(ChurnValue(counter, Size), big);
            // Takes the stored count, which may be one above the last printed. If 9 was
            // acknowledged and 10 is in the file, the next round waits for 12.
            acknowledged = counter;
        }
    }

    /// <summary>
    /// Number, colon, then one repeated letter chosen by the number: n = 27 and size 3 give
    /// "27:bbb", as 27 % 26 is 1. The probe has to build the same text, and neighbouring numbers
    /// differ in letter, so a blend of two commits would be noticed.
    /// </summary>
    private static string ChurnValue(int n, int size) =>
        string.Create(CultureInfo.InvariantCulture, $"{n}:") + new string((char)('a' + (n % 26)), size);

    private static string IntegrityCheck(string path)
    {
        // Without pooling, disposing the connection really closes the file, so it can't get in the
        // way of the store opened next.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        // SQLite answers with the single row "ok" when it finds no damage, otherwise with
        // descriptions of the problems.
        command.CommandText = "PRAGMA integrity_check";
        return (string)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Returns the first acknowledged number that reaches the target, which can be above it. If the
    /// output ends first, the probe has died and the test fails with its error text.
    /// </summary>
    private static async Task<int> WaitForAck(Process probe, int atLeast)
    {
        using var limit = new CancellationTokenSource(ProbeStartLimit);
        string? line;
        var last = 0;
        while ((line = await probe.StandardOutput.ReadLineAsync(limit.Token)) != null)
        {
            if (line.StartsWith("ack ", StringComparison.Ordinal))
            {
                last = int.Parse(line[4..], CultureInfo.InvariantCulture);
                if (last >= atLeast)
                {
                    return last;
                }
            }
        }

        Assert.Fail($"probe exited with {probe.ExitCode} after ack {last}: {await probe.StandardError.ReadToEndAsync()}");
        // Never reached, as Assert.Fail throws, but the method needs a return on this path.
        return last;
    }

    private static async Task WaitForLine(Process probe, string expected)
    {
        using var limit = new CancellationTokenSource(ProbeStartLimit);
        string? line;
        while ((line = await probe.StandardOutput.ReadLineAsync(limit.Token)) != null)
        {
            if (line == expected)
            {
                return;
            }
        }

        Assert.Fail($"probe exited before \"{expected}\": {await probe.StandardError.ReadToEndAsync()}");
    }

    private static Process StartProbe(string prefsPath, params string[] writes)
    {
        // The build stores the probe's path in this assembly's metadata; Single throws if the
        // entry is missing or doubled.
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
        // The dotnet host expects the program's dll first; the prefs path and the script follow as
        // the probe's own arguments. ArgumentList does any quoting, so keys with brackets arrive
        // unchanged.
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
        // Reading errors starts before the loop, so a probe that writes a lot of them can't block
        // on a full pipe while only its output is being read.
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

        // Output can end slightly before the process does, and ExitCode throws while it is still
        // running.
        await probe.WaitForExitAsync(limit.Token);
        Assert.Fail($"probe exited with {probe.ExitCode} before writing: {await errors}");
    }
}
