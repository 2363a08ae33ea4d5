/*
 * Checks that the folder of a --screenshot path is examined while the options are read, before the
 * game opens its data folder. The theory runs the host on two kinds of unusable folder and reads
 * the captured error text; the fact parses a path whose folders do not exist yet and expects no
 * side effect.
 */
using DriftGarage.Platform.Engine;
using DriftGarage.Tests.Storage;
using Xunit.Abstractions;

namespace DriftGarage.Tests.Window;

/// <summary>A screenshot that could never be written is refused at start, with the folder named.</summary>
public sealed class ScreenshotFolderTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ReadOnlyPaths _readOnly = new();

    public void Dispose()
    {
        // Comes first because a folder that is still read-only could keep the temp folder from
        // being deleted.
        _readOnly.Dispose();
        _folder.Dispose();
    }

    [SkippableTheory]
    [InlineData("under a file", "is a file")]
    [InlineData("read-only folder", "cannot be written")]
    public void AnUnwritableFolderExitsWithCodeTwo(string fixture, string reason)
    {
        string shot;
        if (fixture == "under a file")
        {
            File.WriteAllText(_folder.File("plain"), "x");
            // The path runs through a plain file, so its folder can't be created.
            shot = Path.Combine(_folder.File("plain"), "shots", "frame.png");
        }
        else
        {
            var folder = _folder.File("locked");
            Directory.CreateDirectory(folder);
            // Some systems or accounts can't be denied writing, so the case is skipped there.
            if (!_readOnly.TryMake(folder))
            {
                throw new SkipException("cannot make a folder read-only here");
            }

            shot = Path.Combine(folder, "frame.png");
        }

        var errors = new StringWriter();
        var previous = Console.Error;
        Console.SetError(errors);
        try
        {
            Assert.Equal(GameHost.ExitBadOptions, GameHost.Run(["--screenshot", shot, "--data-dir", _folder.File("data")]));
        }
        finally
        {
            Console.SetError(previous);
            Log.ConsoleEnabled = false;
        }

        Assert.Contains("--screenshot", errors.ToString());
        Assert.Contains(reason, errors.ToString());
        Assert.False(Directory.Exists(_folder.File("data")), "the game went on to open its data folder");
    }

    [Fact]
    public void AFolderStillToBeMadeUnderAWritableOneIsFine()
    {
        var shot = Path.Combine(_folder.Path, "new", "deeper", "frame.png");

        Assert.True(GameOptions.TryParse(["--screenshot", shot], out var options, out var error), error);
        Assert.Equal(shot, options.Screenshot);
        // Parsing may inspect the path but must leave the disk unchanged.
        Assert.False(Directory.Exists(Path.Combine(_folder.Path, "new")), "checking the folder made it");
    }
}
