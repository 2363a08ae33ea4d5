/*
 * Runs the garage on a preferences file whose values have the wrong SQLite type or an oversized
 * unlock list. The first test fills the file through the store, closes it, alters one row with raw
 * SQL, opens the garage on that folder and compares the row before and after. The second writes
 * the list through ArrayPrefs inside a running world and checks what the selector keeps.
 */
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Tests.Storage;
using Microsoft.Data.Sqlite;

namespace DriftGarage.Tests.Garage;

/// <summary>
/// A saved game edited by hand (a number where text belongs, text where a number belongs, NULL):
/// the garage reads the value it can, says what it found, and never stores its starting value
/// over what the file holds.
/// </summary>
public sealed class HandEditedSaveTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string PrefsPath => _folder.File(DataFolder.PrefsFileName);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Where nothing can be read, the label shows the starting amounts of SelectorWorld: 6000 for
    /// NULL money and 5 for binary gold.
    /// </summary>
    [Theory]
    [InlineData("Money", "5000", "MoneyLabel", "5000", "the integer 5000")]
    [InlineData("Money", "5000.0", "MoneyLabel", "5000", "the real number 5000")]
    [InlineData("Money", "NULL", "MoneyLabel", "6000", "NULL")]
    [InlineData("Goldc", "12", "GoldLabel", "12", "the integer 12")]
    [InlineData("Goldc", "x'010203'", "GoldLabel", "5", "3 bytes of binary data")]
    [InlineData("averageDriftPoints_lowBits", "'16000'", "LevelLabel", "2", "the text \"16000\"")]
    [InlineData("averageDriftPoints_lowBits", "16000.0", "LevelLabel", "2", "the real number 16000")]
    public void TheGarageReadsWhatItCanAndLeavesTheFileAlone(string key, string sqlValue, string label, string shown, string found)
    {
        using (var store = PrefsStore.Open(PrefsPath))
        {
            // All four rows must exist before the edit, since an UPDATE changes only rows that are
            // already there.
            store.SetString(PrefKeys.Money, "100");
            store.SetString(PrefKeys.Goldc, "1");
            store.SetInt(PrefKeys.AverageDriftPoints + PrefKeys.LowBitsSuffix, 0);
            store.SetInt(PrefKeys.AverageDriftPoints + PrefKeys.HighBitsSuffix, 0);
        }

        // Bypasses the store, as a player's own SQLite tool would.
        Sql($"UPDATE prefs SET value = {sqlValue} WHERE key = '{key}'");
        // quote() renders the type along with the value, so turning 5000 into '5000' would show up
        // as a change too.
        var before = Sql($"SELECT quote(value) FROM prefs WHERE key = '{key}'");

        using (var log = Log.Capture())
        using (var world = new SelectorWorld(_folder.Path))
        {
            world.OpenGarage();

            Assert.Equal(shown, SelectorWorld.LabelOf(label).Text);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"\"{key}\"", StringComparison.Ordinal) && e.Message.Contains("holds " + found, StringComparison.Ordinal));
        }

        // Read only after the world is disposed, so that a write made during shutdown would be
        // caught as well.
        Assert.Equal(before, Sql($"SELECT quote(value) FROM prefs WHERE key = '{key}'"));
    }

    [Theory]
    [InlineData(5, 5, false)]
    [InlineData(69, 69, false)]
    [InlineData(70, 5, true)]
    [InlineData(1_000_000, 5, true)]
    public void AnUnlockListLongerThanTheFleetIsCutToItWithAWarning(int stored, int kept, bool warned)
    {
        // With 70 entries the last flag, at index 69, lies beyond the cut, and the five kept are
        // true, false, true, false, false. With 5 or 69 the last flag must survive.
        var unlocks = new bool[stored];
        unlocks[0] = unlocks[2] = true;
        unlocks[^1] = true;
        using (var world = new SelectorWorld())
        {
            ArrayPrefs.SetBoolArray(PrefKeys.AvaibleCars, unlocks);
            using var log = Log.Capture();
            world.OpenGarage();

            var selector = SelectorWorld.Selector;
            Assert.Equal(kept, selector.CanUseThisCar.Length);
            Assert.Equal(unlocks[..kept], selector.CanUseThisCar);
            Assert.Equal(warned, log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains($"holds {stored} entries for {kept} cars", StringComparison.Ordinal)));
        }
    }

    private string Sql(string statement)
    {
        // Without pooling, disposing the connection really closes the file, so no handle lingers
        // when the garage opens it or the folder is deleted.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = PrefsPath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = statement;
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }
}
