/*
 * Tests how current_data loads paint points and the list of cars from Prefs, saves them again and
 * shows the points in a label. Loading happens while the component is being added, so a test fills
 * Prefs first and then calls Create. The values live in static fields that outlast a test, which
 * is why ResetStatics runs both before and after each one.
 */
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.Core;

public sealed class CurrentDataTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public CurrentDataTests() => ResetStatics();

    public void Dispose()
    {
        _runner.Dispose();
        ResetStatics();
    }

    [Fact]
    public void FirstStartStoresOnePointAndTheOneEntryList()
    {
        var (_, label) = Create();

        Assert.Equal("1", Prefs.GetString("money"));
        Assert.Equal("0", Prefs.GetString("cars0"));
        Assert.False(Prefs.HasKey("cars1"));
        // Keys are case-sensitive: "money" here is separate from the "Money" that FakeWallet
        // stores.
        Assert.False(Prefs.HasKey("Money"));
        Assert.Equal(1, current_data.paint_points);
        Assert.Equal(["0"], current_data.cars);
        Assert.Equal("1", label.Text);
    }

    /// <summary>
    /// Loading counts up from cars0 and stops at the first missing key, so cars3 is not reached
    /// once cars2 is absent.
    /// </summary>
    [Fact]
    public void AGapInTheKeysEndsTheList()
    {
        Prefs.SetString("money", "42");
        Prefs.SetString("cars0", "a");
        Prefs.SetString("cars1", "b");
        Prefs.SetString("cars3", "d");

        var (_, label) = Create();

        Assert.Equal(["a", "b"], current_data.cars);
        Assert.Equal(42, current_data.paint_points);
        Assert.Equal("42", label.Text);
        Assert.Equal("a", Prefs.GetString("cars0"));
    }

    [Fact]
    public void SavingAShrunkListLeavesTheOldTailStored()
    {
        Prefs.SetString("money", "5");
        Prefs.SetString("cars0", "a");
        Prefs.SetString("cars1", "b");
        Prefs.SetString("cars2", "c");
        var (data, _) = Create();
        Assert.Equal(3, current_data.cars.Count);

        // Saving overwrites cars0 only; cars1 and cars2 stay stored, and the next load counts on
        // through them to give x, b, c.
        current_data.cars = ["x"];
        current_data.paint_points = 9;
        data.SaveMoney();
        data.LoadMoney();

        Assert.Equal("9", Prefs.GetString("money"));
        Assert.Equal(["x", "b", "c"], current_data.cars);
    }

    [Fact]
    public void ListIndexesAreWrittenInPlainDecimal()
    {
        var (data, _) = Create();
        // Twelve entries reach two-digit indexes, where padding or another number format would
        // show.
        current_data.cars = Enumerable.Range(0, 12).Select(i => "car " + i).ToList();

        data.SaveMoney();

        Assert.Equal("car 10", Prefs.GetString("cars10"));
        Assert.Equal("car 11", Prefs.GetString("cars11"));
        Assert.False(Prefs.HasKey("cars010"));
        data.LoadMoney();
        // The list already held twelve entries before this load, so a count of 12 also shows that
        // loading replaces the list and does not append.
        Assert.Equal(12, current_data.cars.Count);
    }

    [Fact]
    public void ADamagedPointsTextIsReportedAndKeptWhileTheListStillLoads()
    {
        Prefs.SetString("money", "lots");
        Prefs.SetString("cars0", "a");
        // Set before Create so that the kept value, 3, can be told from both the reset value 0 and
        // the first-start value 1.
        current_data.paint_points = 3;
        using var log = Log.Capture();

        var (_, label) = Create();

        Assert.Equal(
            ["The stored \"money\" \"lots\" is not a whole number; paint points stay at 3."],
            log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        Assert.Equal("lots", Prefs.GetString("money"));
        Assert.Equal(["a"], current_data.cars);
        Assert.Equal("3", label.Text);
    }

    [Fact]
    public void WithoutALabelItStillLoads()
    {
        Prefs.SetString("money", "8");
        using var log = Log.Capture();

        new GameObject("data").AddComponent<current_data>();

        Assert.Equal(8, current_data.paint_points);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    private static (current_data Data, Label Label) Create()
    {
        var go = new GameObject("PaintPoints");
        var label = go.AddComponent<Label>();
        // The label is assigned in the callback because the load inside AddComponent already
        // writes to it.
        var data = go.AddComponent<current_data>(d => d.money_text = label);
        return (data, label);
    }

    private static void ResetStatics()
    {
        current_data.ads_key = "";
        current_data.paint_points = 0;
        current_data.current_car_index = 0;
        current_data.current_brush = 0;
        current_data.current_decal = 0;
        current_data.cars = [];
    }
}
