/*
 * Checks which folder the game picks for its data: the command line first, then DRIFTGARAGE_DATA,
 * then the platform's own place. Locate gets its arguments and a variable lookup from the tests,
 * so the real environment plays no part there, while Resolve is run against a temporary folder
 * because it also creates what it finds.
 */
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Tests.Storage;

public sealed class DataFolderTests
{
    /// <summary>
    /// Sets all three variables at once, so the expected path shows which source won.
    /// </summary>
    private const string All = "DRIFTGARAGE_DATA=/env/data;XDG_DATA_HOME=/xdg;HOME=/home/player";

    /// <summary>
    /// The last usable option wins. One with no path, or followed directly by another option,
    /// counts as absent and the variable decides.
    /// </summary>
    [Theory]
    [InlineData("--data-dir /cli/data", All, "/cli/data")]
    [InlineData("--data-dir=/cli/data", All, "/cli/data")]
    [InlineData("--windowed --data-dir /cli/first --fps 60 --data-dir /cli/last", All, "/cli/last")]
    [InlineData("", All, "/env/data")]
    [InlineData("--data-dir", All, "/env/data")]
    [InlineData("--data-dir --windowed", All, "/env/data")]
    [InlineData("--data-dir=", All, "/env/data")]
    public void OptionBeatsEnvironmentVariable(string args, string environment, string expected)
    {
        // GetFullPath gives the expected path the form it has on the running system, such as a
        // drive letter on Windows.
        Assert.Equal(Path.GetFullPath(expected), DataFolder.Locate(Split(args), Lookup(environment)));
    }

    /// <summary>
    /// A variable set to nothing counts as unset, and a relative XDG_DATA_HOME is passed over in
    /// favour of HOME.
    /// </summary>
    [Theory]
    [InlineData("XDG_DATA_HOME=/xdg;HOME=/home/player", "/xdg/drift-garage")]
    [InlineData("DRIFTGARAGE_DATA=;XDG_DATA_HOME=/xdg;HOME=/home/player", "/xdg/drift-garage")]
    [InlineData("HOME=/home/player", "/home/player/.local/share/drift-garage")]
    [InlineData("XDG_DATA_HOME=relative/xdg;HOME=/home/player", "/home/player/.local/share/drift-garage")]
    public void WithoutOverridesLinuxUsesXdgThenHome(string environment, string expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // Windows and macOS use LocalApplicationData instead.
        }

        Assert.Equal(expected, DataFolder.Locate([], Lookup(environment)));
    }

    [Fact]
    public void RelativeOptionIsTakenFromTheWorkingFolder()
    {
        Assert.Equal(Path.GetFullPath("saves"), DataFolder.Locate(["--data-dir", "saves"], Lookup(All)));
    }

    [Fact]
    public void OptionWithoutPathIsLoggedAndIgnored()
    {
        using var log = Log.Capture();

        DataFolder.Locate(["--data-dir"], Lookup(All));

        Assert.True(log.Contains(LogLevel.Warning, "Ignoring --data-dir: it needs a folder path, as in --data-dir PATH."));
    }

    [Fact]
    public void ResolveCreatesTheFolder()
    {
        using var temp = new TempFolder();
        // Neither level exists yet, so Resolve has to create the parent as well.
        var wanted = Path.Combine(temp.Path, "nested", "data");

        var folder = DataFolder.Resolve(["--data-dir", wanted]);

        Assert.Equal(wanted, folder);
        Assert.True(Directory.Exists(wanted));
    }

    private static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Splitting at the first equals sign only keeps any later ones in the value. A name that is
    /// not listed gives null, as an unset variable would.
    /// </summary>
    private static Func<string, string?> Lookup(string environment)
    {
        var variables = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);
        return name => variables.GetValueOrDefault(name);
    }
}
