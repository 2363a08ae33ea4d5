/*
 * Turns the argument list into an immutable record, or into one error message for the first
 * mistake found. TryParse walks the arguments, splits off a joined value and handles the plain
 * flags itself; an option with a value goes on to Apply, which checks it and hands the two output
 * paths to methods of their own. Each success replaces the working record with a changed copy, so
 * when an option is repeated the last one wins. Parsing has a side effect: checking a screenshot
 * path creates and removes a small file.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using DriftGarage.Core;

namespace DriftGarage;

/// <summary>The command line of the game. Values may follow the option or be joined with "=".</summary>
public sealed record GameOptions
{
    public const string DefaultScene = GameNames.Garage;
    public const int MinSize = 320;
    public const int MaxSize = 16384;
    public const int MaxFrames = 100_000_000;

    /// <summary>
    /// The text is a plain literal, not interpolated: the size range and defaults in it repeat
    /// MinSize, MaxSize, Width and Height, and its exit codes repeat GameHost's constants, so a
    /// change to one of those needs the same change here.
    /// </summary>
    public const string Usage = """
        Usage: DriftGarage [options]

          --data-dir PATH      folder for the saved game and log (default: the user's data folder,
                               or DRIFTGARAGE_DATA when set)
          --width N            window width in pixels (320 to 16384, default 1280)
          --height N           window height in pixels (320 to 16384, default 720)
          --fullscreen         start in fullscreen (F11 toggles it while playing)
          --scene NAME         start in another scene (default "garage"; a map is reached
                               through the garage, which brings the car; "render-check" draws
                               a fixed test picture for checking the renderer; "paint-lab"
                               shows the paint engine on test shapes and a car)
          --frames N           quit after N frames
          --screenshot FILE    write the last frame to FILE (a .png) before quitting
          --perf-log FILE      write every frame's times to FILE (CSV) and log the median and
                               99th percentile frame time of each scene when the game closes
          --catalogue URL      the game catalogue shown under "More games" (an http or https
                               address, remembered for later runs; "none" forgets it; without
                               it DRIFTGARAGE_CATALOGUE, then the remembered address is used)
          --help               show this help

        In the game: F3 shows the frame timing, F11 toggles fullscreen, F12 writes a screenshot
        into the data folder.

        Exit codes:
          0  the game ran and closed normally
          1  the game stopped on an error (details in the log)
          2  a bad option, or a data or screenshot folder that cannot be used
          3  no display to open the window on
          4  the saved game (prefs.db) is a folder, pipe or device, not a file
          5  the saved game or its folder cannot be written
          6  the saved game is a database of another program or layout
          7  the disk is too full to open the saved game
          8  the saved game cannot be opened for another reason (the message says which)
          9  the screenshot asked for with --screenshot could not be written
        """;

    public string? DataDir { get; init; }

    /// <summary>
    /// Width and Height stand together: giving either sets SizeGiven, and GameHost.WindowFor then
    /// ignores the stored size altogether. With only --width 1920 the window is 1920 by 720,
    /// whatever height was stored.
    /// </summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>
    /// False means only that the option was absent; WindowFor still asks for fullscreen when the
    /// stored setting does.
    /// </summary>
    public bool Fullscreen { get; init; }

    /// <summary>--width or --height was given: the size is the command line's for this run.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>
    /// Checked here only for being non-blank; GameHost.Run looks the name up once the scenes are
    /// registered and returns ExitBadOptions when it is unknown.
    /// </summary>
    public string Scene { get; init; } = DefaultScene;

    public int? Frames { get; init; }

    /// <summary>Full path of the PNG to write, or null.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Full path of the frame time log to write, or null.</summary>
    public string? PerfLog { get; init; }

    public bool Help { get; init; }

    /// <summary>The catalogue address given on the command line ("none" to forget the stored one), or null.</summary>
    public string? Catalogue { get; init; }

    /// <summary>Reads the options; on a mistake gives a message that names the option and what it needs.</summary>
    public static bool TryParse(
        IReadOnlyList<string> args,
        [NotNullWhen(true)] out GameOptions? options,
        [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = null;
        var result = new GameOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i] ?? "";
            string name;
            string? inline = null;
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            // Only the first '=' splits, so --screenshot=a=b.png keeps a=b.png as its value. The
            // index must be above 2 so that a name follows the dashes; --=x stays whole and is
            // refused as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                inline = arg[(equals + 1)..];
            }
            else
            {
                name = arg;
            }

            switch (name)
            {
                case "--help" or "-h" or "-?":
                    // Parsing goes on after the help flag, so a later mistake still ends in an
                    // error instead of the help text.
                    result = result with { Help = true };
                    continue;
                case "--fullscreen":
                    if (inline is not null)
                    {
                        error = "--fullscreen takes no value";
                        return false;
                    }

                    result = result with { Fullscreen = true };
                    continue;
                case "--data-dir" or "--width" or "--height" or "--scene" or "--frames" or "--screenshot" or "--perf-log" or "--catalogue":
                    break;
                default:
                    error = name.StartsWith('-')
                        ? $"unknown option '{name}'"
                        : $"unexpected argument '{arg}' (options start with --)";
                    return false;
            }

            var value = inline;
            // A joined but empty value, as in --scene=, is not null: it is left for Apply to judge
            // and does not swallow the next argument.
            if (value is null)
            {
                // A following argument that starts with two dashes counts as the next option, so
                // --width --height 700 reports that --width needs a value. A single dash passes:
                // --width -5 reaches Apply and fails on the range.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{name} needs a value";
                    return false;
                }

                value = args[++i];
            }

            if (!Apply(ref result, name, value, out error))
            {
                return false;
            }
        }

        options = result;
        error = null;
        return true;
    }

    /// <summary>
    /// Replaces result only after the value has passed its check, so a failure leaves it as it was.
    /// The names handled here must match the list in TryParse: one without a case of its own falls
    /// through to the screenshot check.
    /// </summary>
    private static bool Apply(ref GameOptions result, string name, string value, [NotNullWhen(false)] out string? error)
    {
        error = null;
        switch (name)
        {
            case "--data-dir":
                if (string.IsNullOrWhiteSpace(value))
                {
                    error = "--data-dir needs a folder path";
                    return false;
                }

                result = result with { DataDir = value };
                return true;
            case "--width" or "--height":
                if (!TryInt(value, MinSize, MaxSize, out var size))
                {
                    error = $"{name} must be a whole number of pixels from {MinSize} to {MaxSize}, not '{value}'";
                    return false;
                }

                result = name == "--width" ? result with { Width = size, SizeGiven = true } : result with { Height = size, SizeGiven = true };
                return true;
            case "--frames":
                if (!TryInt(value, 1, MaxFrames, out var frames))
                {
                    error = $"--frames must be a whole number from 1 to {MaxFrames}, not '{value}'";
                    return false;
                }

                result = result with { Frames = frames };
                return true;
            case "--scene":
                if (string.IsNullOrWhiteSpace(value))
                {
                    error = "--scene needs a scene name";
                    return false;
                }

                result = result with { Scene = value.Trim() };
                return true;
            case "--perf-log":
                return ApplyPerfLog(ref result, value, out error);
            case "--catalogue":
                // Trimmed first, so spaces around the address or the keyword do not matter; the
                // keyword must otherwise match exactly and skips the address check.
                var address = value.Trim();
                if (address != Rewards.CatalogueAddress.None && !Rewards.CatalogueAddress.IsValid(address, out var problem))
                {
                    error = $"--catalogue needs an http or https address or \"{Rewards.CatalogueAddress.None}\": {problem}";
                    return false;
                }

                result = result with { Catalogue = address };
                return true;
            default:
                return ApplyScreenshot(ref result, value, out error);
        }
    }

    /// <summary>
    /// Runs from the cheap text checks to the one that writes to the disk. GameHost parses the
    /// options before it opens the engine or the window, so an unusable path is reported at once
    /// and not after the last frame.
    /// </summary>
    private static bool ApplyScreenshot(ref GameOptions result, string value, [NotNullWhen(false)] out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(value) || !value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            error = $"--screenshot needs a file name ending in .png, not '{value}'";
            return false;
        }

        string full;
        try
        {
            // Made absolute now, against the current directory, so a later change of directory
            // cannot move the output.
            full = Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"--screenshot '{value}' is not a usable path: {e.Message}";
            return false;
        }

        if (Directory.Exists(full))
        {
            error = $"--screenshot '{value}' is a folder; give a file name ending in .png";
            return false;
        }

        if (FolderProblem(Path.GetDirectoryName(full)!) is { } problem)
        {
            error = $"--screenshot '{value}': {problem}";
            return false;
        }

        result = result with { Screenshot = full };
        return true;
    }

    /// <summary>
    /// Null when a file can be written into <paramref name="folder"/> (a missing folder is made
    /// when the file is written, so its nearest existing parent is tried), else what is wrong.
    /// </summary>
    private static string? FolderProblem(string folder)
    {
        var existing = folder;
        // Climbs until a folder exists: for /a/b/c with only /a present it tries c, then b, and
        // stops at /a. A file met on the way ends the search, since no folder can be made beneath
        // it.
        while (!Directory.Exists(existing))
        {
            if (File.Exists(existing))
            {
                return $"{existing} is a file, so the folder {folder} cannot be made";
            }

            var parent = Path.GetDirectoryName(existing);
            if (string.IsNullOrEmpty(parent))
            {
                return $"the folder {folder} cannot be made";
            }

            existing = parent;
        }

        try
        {
            // Creating a real file tests permissions and read-only media in one go. The process id
            // in the name keeps two running copies apart, and DeleteOnClose removes the file as
            // the using block ends.
            using (File.Create(Path.Combine(existing, $".drift-garage-write-test-{Environment.ProcessId}"), 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the folder {existing} cannot be written ({e.Message})";
        }
    }

    /// <summary>
    /// Lighter than the screenshot check: no file ending is required and the folder is not probed.
    /// A log that cannot be opened shows up later, in GameHost.RunLoop, which also returns
    /// ExitBadOptions.
    /// </summary>
    private static bool ApplyPerfLog(ref GameOptions result, string value, [NotNullWhen(false)] out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(value))
        {
            error = "--perf-log needs a file name";
            return false;
        }

        string full;
        try
        {
            full = Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"--perf-log '{value}' is not a usable path: {e.Message}";
            return false;
        }

        if (Directory.Exists(full))
        {
            error = $"--perf-log '{value}' is a folder; give a file name";
            return false;
        }

        result = result with { PerfLog = full };
        return true;
    }

    /// <summary>
    /// Both bounds are inclusive. Only digits with an optional leading sign parse, so 1,280 and
    /// 12.5 are refused, and a number too large for int fails the parse instead of wrapping.
    /// </summary>
    private static bool TryInt(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
