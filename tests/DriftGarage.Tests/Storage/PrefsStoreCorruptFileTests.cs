/*
 * Checks what opening a prefs store does with a file that SQLite can't use: the file is renamed
 * with a .corrupt- suffix, an error naming the new path is logged, and an empty store takes its
 * place. The tests put bytes at PrefsPath, open the store under a captured log, then compare the
 * moved copy with what was written. Each store is closed before the path is opened again, because
 * a second open in the same process is refused.
 */
using System.Text;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Tests.Storage;

/// <summary>A damaged prefs file is kept aside byte for byte, and the game starts on a fresh one.</summary>
public sealed class PrefsStoreCorruptFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string PrefsPath => _folder.File(DataFolder.PrefsFileName);

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("text file")]
    [InlineData("sqlite header then garbage")]
    [InlineData("real store with a damaged page")]
    public void DamagedFileIsMovedAsideAndAFreshStoreStarts(string fixture)
    {
        // Read back before the store touches the file, so the moved copy can be compared with it
        // byte for byte.
        var original = WriteDamagedFile(fixture);

        using var log = Log.Capture();
        using (var store = PrefsStore.Open(PrefsPath))
        {
            // The text fixture holds Money=100 lines, so a missing key shows that nothing was
            // salvaged from the damaged file.
            Assert.False(store.HasKey("Money"));
            store.SetString("Money", "5");
        }

        var moved = Assert.Single(Directory.GetFiles(_folder.Path, DataFolder.PrefsFileName + ".corrupt-*"));
        Assert.Equal(original, File.ReadAllBytes(moved));
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(moved, error.Message);

        // The fresh store is a real one: it reopens without another move.
        using var reopened = PrefsStore.Open(PrefsPath);
        Assert.Equal("5", reopened.GetString("Money"));
        // Still one moved file: the second open accepted the new store.
        Assert.Single(Directory.GetFiles(_folder.Path, DataFolder.PrefsFileName + ".corrupt-*"));
    }

    // SQLite itself would delete such a log on open, so the bytes would be gone before anyone looked.
    [Theory]
    [InlineData("not a database at all, but long enough to have a header......")]
    [InlineData("")]
    public void LeftoverLogOfTheDamagedFileMovesWithIt(string mainFile)
    {
        // A run of the letter w is no valid write-ahead log, so these bytes can survive only if
        // the file is moved rather than replayed.
        var walBytes = Encoding.ASCII.GetBytes(new string('w', 5000));
        File.WriteAllText(PrefsPath, mainFile);
        File.WriteAllBytes(PrefsPath + "-wal", walBytes);

        using var log = Log.Capture();
        using (var store = PrefsStore.Open(PrefsPath))
        {
            store.SetInt("level", 3);
        }

        var moved = Assert.Single(Directory.GetFiles(_folder.Path, DataFolder.PrefsFileName + ".corrupt-*-wal"));
        Assert.Equal(walBytes, File.ReadAllBytes(moved));
        // Cutting the -wal ending off the moved log's name gives the moved main file, which proves
        // that both got the same suffix and still belong together.
        Assert.Equal(mainFile, File.ReadAllText(moved[..^"-wal".Length]));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(moved[..^"-wal".Length]));
        using var reopened = PrefsStore.Open(PrefsPath);
        Assert.Equal(3, reopened.GetInt("level"));
    }

    [Fact]
    public void EmptyFileIsAFreshStoreNotADamagedOne()
    {
        File.WriteAllBytes(PrefsPath, []);

        using var log = Log.Capture();
        using (var store = PrefsStore.Open(PrefsPath))
        {
            store.SetInt("level", 1);
        }

        // A zero-length file holds nothing worth keeping, so it must cause neither a move nor an
        // error entry.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        using var reopened = PrefsStore.Open(PrefsPath);
        Assert.Equal(1, reopened.GetInt("level"));
    }

    private byte[] WriteDamagedFile(string fixture)
    {
        switch (fixture)
        {
            case "text file":
                File.WriteAllText(PrefsPath, string.Concat(Enumerable.Repeat("Money=100\n", 800)));
                break;
            case "sqlite header then garbage":
                var bytes = new byte[8192];
                // The fixed seed yields the same garbage on every run of a given runtime.
                new Random(42).NextBytes(bytes);
                // Overwrites the first 16 bytes with SQLite's signature, so the file passes for a
                // database until the rest of its header is read.
                Encoding.ASCII.GetBytes("SQLite format 3\0").CopyTo(bytes, 0);
                File.WriteAllBytes(PrefsPath, bytes);
                break;
            case "real store with a damaged page":
                // 200 values of 100 characters come to some 20,000 bytes, enough to spill past the
                // first 4096-byte page. Closing the store brings them into the main file, which is
                // damaged next.
                using (var store = PrefsStore.Open(PrefsPath))
                {
                    for (var i = 0; i < 200; i++)
                    {
                        store.SetString("cars" + i, new string('x', 100));
                    }
                }

                // Keep page 1 (header and schema) and scribble over the table's pages.
                var file = File.ReadAllBytes(PrefsPath);
                Array.Fill(file, (byte)0xA5, 4096, file.Length - 4096);
                File.WriteAllBytes(PrefsPath, file);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fixture));
        }

        return File.ReadAllBytes(PrefsPath);
    }
}
