using System.Diagnostics;

namespace DriftGarage.Tests.Storage;

/// <summary>
/// Makes files and folders read-only for a test and writable again afterwards. File modes do not
/// stop root, so there the immutable flag (chattr +i) stands in; where neither works the caller skips.
/// </summary>
internal sealed class ReadOnlyPaths : IDisposable
{
    private readonly List<string> _immutable = [];

    /// <summary>True when <paramref name="path"/> can no longer be written.</summary>
    public bool TryMake(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        File.SetUnixFileMode(path, Directory.Exists(path)
            ? UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
            : UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        if (!IsWritable(path))
        {
            return true;
        }

        if (Run("chattr", "+i", path))
        {
            _immutable.Add(path);
        }

        return !IsWritable(path);
    }

    public void Dispose()
    {
        foreach (var path in _immutable)
        {
            Run("chattr", "-i", path);
        }

        _immutable.Clear();
    }

    /// <summary>Runs a system tool; false when it failed or is not installed.</summary>
    public static bool Run(string tool, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in args)
            {
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static bool IsWritable(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                using (File.Create(Path.Combine(path, ".probe"), 1, FileOptions.DeleteOnClose))
                {
                }
            }
            else
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
