/*
 * Drives the static Log class against a console replaced by a StringWriter, a log file in a
 * temporary folder and a clock the tests move by hand. Log's clock, console switch and open file
 * are shared by the whole process, so the constructor swaps them in before a test and Dispose puts
 * the clock and both console writers back afterwards. A test writes through Log, then judges the
 * result from the captured console text, the file's lines or the entries of Log.Capture.
 */
using System.Text;
using DriftGarage.Platform.Engine;
using DriftGarage.Tests.Storage;

namespace DriftGarage.Tests.Engine;

/// <summary>The log keeps going whatever it is given and wherever it writes.</summary>
public sealed class LogTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly StringWriter _console = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the real writers and clock are saved
    /// here before they are replaced.
    /// </summary>
    private readonly TextWriter _previousOut = Console.Out;
    private readonly TextWriter _previousError = Console.Error;
    private readonly Func<long> _previousClock = Log.Clock;
    /// <summary>
    /// In milliseconds. Time stands still unless a test adds to it.
    /// </summary>
    private long _now = 1_000_000;

    public LogTests()
    {
        // A file left open by earlier code would otherwise go on receiving this test's lines.
        Log.CloseFile();
        Console.SetOut(_console);
        Console.SetError(_console);
        Log.ConsoleEnabled = true;
        Log.Clock = () => _now;
    }

    private string LogPath => _folder.File("drift-garage.log");

    public void Dispose()
    {
        // The file is closed before its folder is disposed at the end.
        Log.CloseFile();
        Log.Clock = _previousClock;
        Log.ConsoleEnabled = false;
        Console.SetOut(_previousOut);
        Console.SetError(_previousError);
        _folder.Dispose();
    }

    /// <summary>
    /// A lone high surrogate has no UTF-8 form; U+FFFD must take its place, and the following line
    /// must still reach the file.
    /// </summary>
    [Fact]
    public void TextThatCannotBeEncodedIsReplacedAndTheFileKeepsWorking()
    {
        Log.OpenFile(LogPath);

        Log.Error("stored \"Money\" \"12\uD800\" is not a whole number");
        Log.Info("next line");
        // Closes the file so that both lines are on disk and it can be read back.
        Log.CloseFile();

        var lines = File.ReadAllLines(LogPath, Encoding.UTF8);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[error] stored \"Money\" \"12\uFFFD\" is not a whole number", lines[0]);
        Assert.EndsWith("[info] next line", lines[1]);
    }

    [Fact]
    public void AFullDiskSkipsTheFileWithOneWarningAndTheGameGoesOn()
    {
        // Where the device does not exist, the test returns early and passes without checking
        // anything.
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        // Every write to /dev/full fails as on a full file system.
        File.CreateSymbolicLink(LogPath, "/dev/full");
        Log.OpenFile(LogPath);

        for (var i = 0; i < 5; i++)
        {
            // The number makes the five messages differ, so none is folded away as a repeat of the
            // one before.
            Log.Error($"Money credit of {i} not stored: disk full");
        }

        var console = _console.ToString();
        Assert.Single(AllIndexes(console, "cannot be written"));
        Assert.Contains("[error] Money credit of 4 not stored: disk full", console);
    }

    [Fact]
    public void ALogFileThatCannotBeOpenedLeavesTheConsole()
    {
        // A directory standing at the log's own path makes opening it as a file fail.
        Directory.CreateDirectory(LogPath);

        Log.OpenFile(LogPath);
        Log.Info("still here");

        Assert.Contains("cannot be opened", _console.ToString());
        Assert.Contains("[info] still here", _console.ToString());
    }

    /// <summary>
    /// At 4 ms apart, 200 lines span 796 ms, so 199 are held back and counted once "done" arrives.
    /// At 600 ms apart the second line is held back, but the third comes 1.2 s after the first and
    /// is shown, carrying the count of one.
    /// </summary>
    public static TheoryData<int, int, string[]> Repeats => new()
    {
        // count, milliseconds between lines, the lines shown (a different line follows the repeats)
        { 1, 10, ["[error] credit failed", "[info] done"] },
        { 200, 4, ["[error] credit failed", "[error] credit failed (and 199 more times)", "[info] done"] },
        { 3, 600, ["[error] credit failed", "[error] credit failed (and 1 more times in 1.2 s)", "[info] done"] },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public void ALineRepeatedWithinASecondIsFoldedIntoOneWithACount(int count, int gapMs, string[] shown)
    {
        using var capture = Log.Capture();
        for (var i = 0; i < count; i++)
        {
            Log.Error("credit failed");
            _now += gapMs;
        }

        Log.Info("done");

        Assert.Equal(shown, _console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // Folding affects only what is shown: the capture still holds all the repeats, plus
        // "done".
        Assert.Equal(count + 1, capture.Entries.Count);
    }

    /// <summary>
    /// 301 characters against a limit of 300 is the smallest value that gets cut; a null
    /// expectation selects the checks for a cut value.
    /// </summary>
    [Theory]
    [InlineData(10, 300, "\"aaaaaaaaaa\"")]
    [InlineData(301, 300, null)]
    [InlineData(100_000, 40, null)]
    public void AQuotedValueIsCutToItsLimitWithItsLength(int length, int limit, string? expected)
    {
        var quoted = Log.Quote(new string('a', length), limit);

        if (expected != null)
        {
            Assert.Equal(expected, quoted);
        }
        else
        {
            Assert.StartsWith("\"" + new string('a', limit) + "…\"", quoted);
            Assert.EndsWith($"({length} characters)", quoted);
            // Beyond the kept characters come two quotes, an ellipsis and, for 100000, the 19
            // characters of "(100000 characters)", so 40 extra leaves room.
            Assert.True(quoted.Length < limit + 40);
        }
    }

    [Fact]
    public void AHugeMessageIsCutOnTheWayOut()
    {
        Log.Warning(new string('x', 1_000_000));

        var shown = _console.ToString();
        Assert.True(shown.Length < Log.MaxMessageLength + 100);
        Assert.Contains("(1000000 characters)", shown);
    }

    /// <summary>
    /// Finds matches by ordinal comparison, restarting one character after the last hit; the list
    /// is empty when there is none.
    /// </summary>
    private static List<int> AllIndexes(string text, string part)
    {
        var found = new List<int>();
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal))
        {
            found.Add(i);
        }

        return found;
    }
}
