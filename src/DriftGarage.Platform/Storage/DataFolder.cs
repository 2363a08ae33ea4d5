/*
 * Works out one directory for saved data from the arguments, the environment and the operating
 * system. Resolve asks Locate for the path and then creates the directory; Locate itself creates
 * nothing and gets the option's value from FromArgs. Variables are read through a delegate, so a
 * caller inside the assembly can supply its own.
 */
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Storage;

/// <summary>
/// Where the game keeps the player's files. "--data-dir PATH" beats DRIFTGARAGE_DATA, which beats
/// the platform's per-user data folder, so tests and tools never touch a player's own file.
/// </summary>
public static class DataFolder
{
    public const string PrefsFileName = "prefs.db";
    public const string Option = "--data-dir";
    public const string EnvironmentVariable = "DRIFTGARAGE_DATA";

    private const string FolderName = "drift-garage";

    /// <summary>Finds the data folder for these command-line arguments and creates it.</summary>
    public static string Resolve(string[] args) => Resolve(args, Environment.GetEnvironmentVariable);

    internal static string Resolve(string[] args, Func<string, string?> getVariable)
    {
        var folder = Locate(args, getVariable);
        Directory.CreateDirectory(folder);
        return folder;
    }

    internal static string Locate(string[] args, Func<string, string?> getVariable)
    {
        ArgumentNullException.ThrowIfNull(args);

        var fromArgs = FromArgs(args);
        if (fromArgs != null)
        {
            // A relative path is taken from the current directory and made absolute here, so a
            // later change of directory does not move the data.
            return Path.GetFullPath(fromArgs);
        }

        var fromEnvironment = getVariable(EnvironmentVariable);
        // A blank variable counts as unset and the search goes on.
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }

        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            // DoNotVerify returns the path even when the folder does not exist yet; the default
            // option would give an empty string. Resolve creates what is missing.
            var local = Environment.GetFolderPath(
                Environment.SpecialFolder.LocalApplicationData,
                Environment.SpecialFolderOption.DoNotVerify);
            return Path.Combine(local, FolderName);
        }

        // XDG: a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = getVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg))
        {
            return Path.Combine(xdg, FolderName);
        }

        // HOME comes first, then the user profile folder; if both are blank there is no place to
        // fall back to and the call throws.
        var home = getVariable("HOME");
        if (string.IsNullOrWhiteSpace(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        if (string.IsNullOrWhiteSpace(home))
        {
            throw new InvalidOperationException(
                $"Cannot find a folder for the game's data: HOME is not set. Pass {Option} PATH or set {EnvironmentVariable}.");
        }

        return Path.Combine(home, ".local", "share", FolderName);
    }

    // The last well-formed option wins, as with most command lines.
    private static string? FromArgs(string[] args)
    {
        string? found = null;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string? value;
            if (arg == Option)
            {
                // An argument starting with "--" is taken as the next option, not as a path. It is
                // not consumed, so the loop still examines it.
                var hasValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
                value = hasValue ? args[++i] : null;
            }
            else if (arg.StartsWith(Option + "=", StringComparison.Ordinal))
            {
                // The extra 1 skips the equals sign: "--data-dir=/tmp/x" gives "/tmp/x", and
                // nothing after the sign gives an empty value, rejected below.
                value = arg[(Option.Length + 1)..];
            }
            else
            {
                continue;
            }

            // A malformed option does not clear an earlier good one: "--data-dir a --data-dir="
            // still yields "a".
            if (string.IsNullOrWhiteSpace(value))
            {
                Log.Warning($"Ignoring {Option}: it needs a folder path, as in {Option} PATH.");
                continue;
            }

            found = value;
        }

        return found;
    }
}
