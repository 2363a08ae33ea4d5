using System.Diagnostics;

namespace DriftGarage.Tests.Window;

/// <summary>Runs the built game (DriftGarage.dll beside the tests) as a child process.</summary>
internal static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "DriftGarage.dll");

    /// <summary>True when the CI script runs the tests (it sets CI); missing tools fail there instead of skipping.</summary>
    public static bool OnCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    public static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, tool);
            if (!string.IsNullOrEmpty(dir) && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// xvfb-run's arguments for one screen of <paramref name="width"/> × <paramref name="height"/>
    /// that runs <paramref name="command"/>. The display search starts at a random number, so runs
    /// started at the same moment do not all try :99 and end up on one another's server. The
    /// authority file lives in <paramref name="folder"/>: left to itself, xvfb-run makes a temporary
    /// folder for it and exits with 5 when removing that folder fails, whatever the command returned.
    /// </summary>
    public static List<string> XvfbRunArguments(string folder, int width, int height, params string[] command)
    {
        Directory.CreateDirectory(folder);
        var display = Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var authority = Path.Combine(folder, "Xauthority-" + Guid.NewGuid().ToString("N"));
        List<string> arguments = ["-a", "-n", display, "-f", authority, "-s", $"-screen 0 {width}x{height}x24"];
        arguments.AddRange(command);
        return arguments;
    }

    public static (int ExitCode, string Output, string Errors) Run(
        string fileName, IEnumerable<string> arguments, Action<ProcessStartInfo>? configure = null, int timeoutSeconds = 180)
    {
        var start = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        configure?.Invoke(start);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {fileName}");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{fileName} {string.Join(' ', start.ArgumentList)} did not finish in {timeoutSeconds} s");
        }

        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }
}
