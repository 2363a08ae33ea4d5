/*
 * Each theory case names a fixture, and Prepare turns that name into a data folder the game cannot
 * use. The test then calls GameHost.Run on the folder and checks the exit code, the log entry, the
 * console text and the folder's contents. Snapshot runs once after Prepare and once after the
 * game, so anything the fixture itself wrote counts as the starting state. Where the machine
 * cannot build a fixture, Skip writes the reason to the test output and the case ends early. The
 * temp folder, the read-only flags and the mount belong to one test instance, and Dispose has to
 * undo them in a fixed order.
 */
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace DriftGarage.Tests.Storage;

/// <summary>
/// Starting the game on a saved game it cannot use: one clear line on the console and in the log
/// that says what is wrong and where, an exit code of its own, and the file exactly as it was.
/// </summary>
public sealed class UnopenableStoreTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ReadOnlyPaths _readOnly = new();
    /// <summary>
    /// Stays null until FillDisk has really mounted something, so Dispose never runs umount on a
    /// plain folder.
    /// </summary>
    private string? _mountPoint;

    private string DataDir => Path.Combine(_folder.Path, "data");

    private string PrefsPath => Path.Combine(DataDir, DataFolder.PrefsFileName);

    /// <summary>
    /// The first value must match a case label in Prepare, which throws on an unknown name; the
    /// last is a piece of text the error message has to contain.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        { "folder named prefs.db", GameHost.ExitSaveNotAFile, "it is a folder, not a file" },
        { "fifo", GameHost.ExitSaveNotAFile, "it is a pipe or a socket, not a file" },
        { "read-only file", GameHost.ExitSaveReadOnly, "the file cannot be written" },
        { "read-only folder", GameHost.ExitSaveReadOnly, "cannot be written" },
        { "foreign schema", GameHost.ExitSaveForeign, "its prefs table has another layout" },
        { "another program's tables", GameHost.ExitSaveForeign, "without a prefs table" },
        { "prefs is a view", GameHost.ExitSaveForeign, "its prefs is a view, not a table" },
        { "row with a NULL key", GameHost.ExitSaveForeign, "its prefs table has another layout" },
        { "full disk", GameHost.ExitSaveDiskFull, "the disk is full" },
    };

    public void Dispose()
    {
        // The immutable flag has to go first, because a flagged file or folder cannot be deleted,
        // not even by root.
        _readOnly.Dispose();

        if (_mountPoint is not null)
        {
            // A mount point is busy and cannot be removed, so this comes before the folder is
            // deleted.
            ReadOnlyPaths.Run("umount", _mountPoint);
        }

        _folder.Dispose();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheGameSaysWhatIsWrongAndLeavesTheFileAlone(string fixture, int exitCode, string reason)
    {
        if (!Prepare(fixture))
        {
            return;
        }

        var before = Snapshot();
        // Console.Error is shared by the whole process, so the old writer is kept and put back in
        // the finally block even when the run throws.
        var console = new StringWriter();
        var previousError = Console.Error;
        int exit;
        using (var log = Log.Capture())
        {
            Console.SetError(console);
            Log.ConsoleEnabled = true;
            try
            {
                exit = GameHost.Run(["--data-dir", DataDir, "--frames", "1"]);
            }
            finally
            {
                Log.ConsoleEnabled = false;
                Console.SetError(previousError);
            }

            // Exactly one error entry may exist; a second one would fail here.
            var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains(PrefsPath, error.Message);
            Assert.Contains(reason, error.Message);
            Assert.Contains("left as it is", error.Message);
            // Compares the whole console text, so an extra line of any kind fails, not just a
            // missing one.
            Assert.Equal("[error] " + error.Message + Environment.NewLine, console.ToString());
            // Stack trace lines in .NET begin with this text, so the message must not carry a
            // trace.
            Assert.DoesNotContain("   at ", error.Message);

            // With a read-only folder or a full disk the log file may be missing or empty, so its
            // text is checked only when there is some.
            var logFile = Path.Combine(DataDir, "drift-garage.log");
            if (File.Exists(logFile) && new FileInfo(logFile).Length > 0)
            {
                Assert.Contains(error.Message, File.ReadAllText(logFile));
            }
        }

        Assert.Equal(exitCode, exit);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void EveryUnopenableStoreHasItsOwnExitCode()
    {
        // Goes through the enum itself, so a newly added problem is covered without touching this
        // test.
        var codes = Enum.GetValues<PrefsStoreProblem>().Select(GameHost.ExitCodeFor).ToList();

        Assert.Equal(codes.Count, codes.Distinct().Count());
        Assert.DoesNotContain(GameHost.ExitOk, codes);
        Assert.DoesNotContain(GameHost.ExitFailed, codes);
        Assert.DoesNotContain(GameHost.ExitBadOptions, codes);
        Assert.DoesNotContain(GameHost.ExitNoDisplay, codes);
        foreach (var code in codes)
        {
            // The spaces on both sides keep a code from matching inside a longer number: 1 is not
            // found in "  12  ".
            Assert.Contains($"  {code}  ", GameOptions.Usage);
        }
    }

    /// <summary>
    /// Returns true when the fixture stands and false when it was skipped.
    /// </summary>
    private bool Prepare(string fixture)
    {
        Directory.CreateDirectory(DataDir);
        switch (fixture)
        {
            case "folder named prefs.db":
                Directory.CreateDirectory(PrefsPath);
                return true;
            case "fifo":
                return OperatingSystem.IsLinux() ? ReadOnlyPaths.Run("mkfifo", PrefsPath) || Skip("mkfifo is not available") : Skip("Linux only");
            case "read-only file":
                // A store the game wrote itself, so the missing write permission is the only thing
                // wrong with it.
                WriteOwnStore();
                return MakeReadOnly(PrefsPath);
            case "read-only folder":
                WriteOwnStore();
                return MakeReadOnly(DataDir);
            case "foreign schema":
                // This table has no kind column, unlike the other prefs fixtures.
                Sql("CREATE TABLE prefs (key TEXT PRIMARY KEY, value TEXT); INSERT INTO prefs VALUES ('Money', '100')");
                return true;
            case "another program's tables":
                Sql("CREATE TABLE users (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO users (name) VALUES ('ann')");
                return true;
            case "prefs is a view":
                // The view offers the columns key, kind and value, so only its being a view sets
                // it apart.
                Sql("CREATE TABLE t (key TEXT, kind INTEGER, value); CREATE VIEW prefs AS SELECT * FROM t");
                return true;
            case "row with a NULL key":
                // Without a primary key or NOT NULL, SQLite accepts the NULL key; the second row
                // is an ordinary one.
                Sql("CREATE TABLE prefs (key TEXT, kind INTEGER, value); INSERT INTO prefs VALUES (NULL, 0, '5'), ('Money', 0, '7')");
                return true;
            case "full disk":
                return FillDisk();
            default:
                throw new ArgumentOutOfRangeException(nameof(fixture), fixture, null);
        }
    }

    private void WriteOwnStore()
    {
        using var store = PrefsStore.Open(PrefsPath);
        store.SetString("Money", "4321");
        store.SetInt("level", 3);
    }

    private void Sql(string script)
    {
        // Opening creates the file if needed. With pooling off, disposing really closes it, so no
        // handle of the test is left on the file when the game starts.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = PrefsPath, Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = script;
            command.ExecuteNonQuery();
        }
    }

    private bool MakeReadOnly(string path) =>
        _readOnly.TryMake(path) || Skip("cannot make a file read-only here (root without chattr)");

    // A tiny file system filled to the last byte; mounting needs root, so elsewhere the case is skipped.
    private bool FillDisk()
    {
        if (!OperatingSystem.IsLinux())
        {
            return Skip("Linux only");
        }

        Directory.Delete(DataDir);
        Directory.CreateDirectory(DataDir);
        if (!ReadOnlyPaths.Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", DataDir))
        {
            return Skip("cannot mount a small file system here");
        }

        // Recorded before the disk is filled, so Dispose unmounts it even if filling throws.
        _mountPoint = DataDir;
        try
        {
            using var fill = new FileStream(Path.Combine(DataDir, "filler"), FileMode.Create);
            var block = new byte[4096];
            // Only the IOException of a full disk ends this loop; 64k has room for at most 16
            // blocks of 4096 bytes.
            while (true)
            {
                fill.Write(block);
                fill.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }

        return true;
    }

    /// <summary>
    /// Returns false so that callers can return or chain it directly.
    /// </summary>
    private bool Skip(string why)
    {
        output.WriteLine("Skipped: " + why);
        return false;
    }

    /// <summary>Every file and folder under the data folder with its bytes, except the log, which is the game's to write.</summary>
    private SortedDictionary<string, string> Snapshot()
    {
        // Sorted by name, so the order in which the file system lists entries cannot make two
        // snapshots differ.
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Directory.EnumerateFileSystemEntries(DataDir, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(DataDir, entry);
            if (name.StartsWith("drift-garage.log", StringComparison.Ordinal))
            {
                continue;
            }

            var info = new FileInfo(entry);
            // The order of the checks matters: Length throws for a folder, and a fifo reports
            // length 0, so it ends as "empty" and is not read, which would block.
            result[name] = Directory.Exists(entry) ? "folder"
                : info.Length == 0 ? "empty"
                : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(entry)));
        }

        return result;
    }
}
