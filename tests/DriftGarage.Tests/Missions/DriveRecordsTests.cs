/*
 * Drives a car through Desert in a headless engine and checks that the records kept by
 * DriveRecords, and the garage panel that shows them, agree with a separate count. KeyDriver
 * supplies the input, while a DriveWatch added to the open map tallies banked points, banners and
 * metres on its own. A visit runs through OutToDesert and then Bank; the first test also returns
 * with BackToTheGarage and starts a second engine with Restart. The runner and driver fields are
 * replaced there, but the data folder stays the same, which is how the records reach the new
 * engine.
 */
using System.Globalization;
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Garage;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Settings;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Maps;
using DriftGarage.Settings;
using static DriftGarage.Tests.Missions.KeyDriver;

namespace DriftGarage.Tests.Missions;

/// <summary>
/// The records of a drive: the starter out to Desert with the map button, two drifts (a long one,
/// then a short one), back to the garage, and the records panel after a restart of the game.
/// </summary>
public sealed class DriveRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh name keeps the records of one
    /// case out of the next.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "drift-garage-records-" + Guid.NewGuid().ToString("N"));
    private HeadlessRunner _runner;
    private KeyDriver _driver;

    public DriveRecordsTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        Resource_manager.Reset();
        (_runner, _driver) = Start();
    }

    public void Dispose()
    {
        Resource_manager.Reset();
        // This static property would outlive the test, so it is cleared before the runner that
        // owned the scene is disposed.
        VehicleSettings.SkidmarksManager = null;
        _runner.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>
    /// Named accepts only an active object, so the records panel must be open before a cell is
    /// read; otherwise the lookup throws.
    /// </summary>
    private static Label Cell(string map, int row) => Named("Cell " + map + " " + row.ToString(CultureInfo.InvariantCulture)).GetComponent<Label>()!;

    [Fact]
    public void ABestIsReplacedOnlyByABetterOne_TotalsAddUp_AndThePanelShowsThemAfterARestart()
    {
        _runner.LoadScene(GameNames.Garage);
        _runner.Step(3);

        // First visit: a short slide off the start pad, then a long drift on the flat. Each
        // banks what it banks (a launch can spin the wheels into a run of its own).
        var watch = OutToDesert();
        // Made before a point is banked and then read after each drive, so its properties have to
        // follow what is stored later. It needs the map open, because its key includes the name of
        // the car found there.
        var records = new DriveRecords(Car.GameObject.Name, GameNames.Desert);
        Bank(() => _driver.Flick(50f, 40));
        // One slide can bank more than once, so the first bank goes with the first banner while
        // the maximum is what the record must hold.
        var first = watch.Banks[0];
        Assert.Equal(watch.Banks.Max(), records.BestDrift);
        Assert.Equal(RecordText.DriftBanner(RecordOutcome.First, first), watch.Banners[0]);
        Assert.True(_driver.DriveTo(new Vector3(8f, 0f, -28f), 40f, within: 8f, seconds: 30f), "never reached the flat");
        // The second leg runs towards higher Z at up to 60 km/h, so the long drift begins with the
        // car already moving and roughly lined up.
        Assert.True(_driver.DriveTo(new Vector3(6f, 0f, -5f), 60f, within: 8f, seconds: 30f), "never turned north");
        Bank(_driver.Drift);
        var best = watch.Banks.Max();
        var visit = watch.Banks.Sum();
        // Without a later, larger bank the "better" outcome would not be tested. With banks of 300
        // and 900, first is 300, best is 900 and visit is 1200.
        Assert.True(best > first, $"the drifts banked {string.Join(", ", watch.Banks)}");
        Assert.Equal(best, records.BestDrift);
        // After a single visit the session record and the total are the same sum; only the second
        // visit can tell them apart.
        Assert.Equal(visit, records.BestSession);
        Assert.Equal(visit, records.TotalDrift);
        Assert.Contains(RecordText.DriftBanner(RecordOutcome.Better, best), watch.Banners);
        var driven = BackToTheGarage(watch);

        // Second visit: one short slide, below both bests.
        watch = OutToDesert();
        Bank(() => _driver.Flick(50f, 40));
        // A precondition for the checks below: if this visit beat either best, they would fail for
        // the wrong reason. With a best of 900 and a visit of 1200, banking 200 now must leave
        // both alone and raise the total to 1400.
        Assert.True(watch.Banks.Max() < best && watch.Banks.Sum() < visit, $"the second visit banked {string.Join(", ", watch.Banks)}");
        Assert.Equal(best, records.BestDrift);
        Assert.Equal(visit, records.BestSession);
        Assert.Equal(visit + watch.Banks.Sum(), records.TotalDrift);
        Assert.Empty(watch.Banners);
        var total = visit + watch.Banks.Sum();
        driven += BackToTheGarage(watch);
        var distance = records.Distance!.Value;
        // The car can still move before the watch is added and after its sum is read, so more room
        // is left above than below. For 500 m watched, 498 m to 510 m is accepted.
        Assert.InRange(distance, driven - 2f, (driven * 1.01f) + 5f);

        (_runner, _driver) = Restart();
        _runner.LoadScene(GameNames.Garage);
        _runner.Step(3);
        _driver.Click(Named(RecordsPanel.OpenButtonName));
        Assert.True(Named(RecordsPanel.PanelName).ActiveSelf);
        Assert.Equal(RecordText.Points(best), Cell(GameNames.Desert, 0).Text);
        Assert.Equal(RecordText.Points(visit), Cell(GameNames.Desert, 1).Text);
        Assert.Equal(RecordText.Points(total), Cell(GameNames.Desert, 2).Text);
        Assert.Equal(RecordText.Distance(distance, SpeedUnits.Kmh), Cell(GameNames.Desert, 3).Text);
        Assert.EndsWith(" km", Cell(GameNames.Desert, 3).Text, StringComparison.Ordinal);
        Assert.Equal(RecordsPanel.None, Cell(GameNames.Desert, RecordsPanel.RowTitles.Count).Text); // no run driven
        // Range takes a count, so this covers rows 0 to RowTitles.Count, including the row past
        // the titled ones that was checked for Desert above.
        Assert.All(Enumerable.Range(0, RecordsPanel.RowTitles.Count + 1), row => Assert.Equal(RecordsPanel.None, Cell(GameNames.TheTrack, row).Text)); // never driven there

        // In miles once the player drives in miles.
        _driver.Click(Named(RecordsPanel.CloseButtonName));
        _driver.Click(Named("Settings"));
        _driver.Click(Named(SettingsScreen.UnitsName));
        Assert.Equal(SpeedUnits.Mph, _runner.Engine.Settings.Units);
        _driver.Click(Named(SettingsScreen.PanelName).Transform.Find(SettingsScreen.CloseName)!.GameObject);
        // The panel was closed before the units changed and is opened again here, so the test
        // covers the text built on opening. The distance itself is the same value as before; only
        // its unit differs.
        _driver.Click(Named(RecordsPanel.OpenButtonName));
        Assert.Equal(RecordText.Distance(distance, SpeedUnits.Mph), Cell(GameNames.Desert, 3).Text);
        Assert.EndsWith(" mi", Cell(GameNames.Desert, 3).Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row gives the record to spoil, the value to store under it and the wording expected in
    /// the log. The negative numbers can be parsed but are out of range.
    /// </summary>
    public static TheoryData<string, string, string> UnreadableRecords => new()
    {
        { PrefKeys.BestDriftRecord, "text", "a whole number of points" },
        { PrefKeys.BestDriftRecord, "-3", "a whole number of points" },
        { PrefKeys.TotalDriftRecord, "12x", "a whole number of points" },
        { PrefKeys.DistanceRecord, "text", "a distance in metres" },
        { PrefKeys.DistanceRecord, "-1", "a distance in metres" },
    };

    [Theory]
    [MemberData(nameof(UnreadableRecords))]
    public void AStoredRecordThatCannotBeReadIsLoggedAndLeftAsItIs_TheOthersStillCount(string what, string value, string expected)
    {
        _runner.LoadScene(GameNames.Garage);
        _runner.Step(3);
        var watch = OutToDesert();
        var key = PrefKeys.Record(Car.GameObject.Name, GameNames.Desert, what);

        // Text where a number belongs, or a number out of range, as a hand-edited save may hold.
        var numeric = what != PrefKeys.TotalDriftRecord && value != "text";
        Action write = (what, numeric) switch
        {
            (PrefKeys.DistanceRecord, true) => () => Prefs.SetFloat(key, float.Parse(value, CultureInfo.InvariantCulture)),
            (_, true) => () => Prefs.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture)),
            _ => () => Prefs.SetString(key, value),
        };
        write();
        // Reads the key as three types, with 7 as the fallback for the numbers, and joins the
        // results, so a changed type shows up as well as a changed value.
        var before = Prefs.GetString(key) + Prefs.GetInt(key, 7).ToString(CultureInfo.InvariantCulture) + Prefs.GetFloat(key, 7f).ToString(CultureInfo.InvariantCulture);

        using var log = Log.Capture();
        Bank(() => _driver.Flick(50f, 40));
        Assert.Contains($"Records: the stored {key} is not {expected}; it is left as it is and not updated.", log.Messages);
        Assert.Equal(before, Prefs.GetString(key) + Prefs.GetInt(key, 7).ToString(CultureInfo.InvariantCulture) + Prefs.GetFloat(key, 7f).ToString(CultureInfo.InvariantCulture));
        var records = new DriveRecords(Car.GameObject.Name, GameNames.Desert);
        Assert.Equal(watch.Banks.Sum(), records.BestSession);
        // The best drift can be compared only when it is not the record this case spoiled.
        if (what != PrefKeys.BestDriftRecord)
        {
            Assert.Equal(watch.Banks.Max(), records.BestDrift);
        }

        _driver.Release();
    }

    private DriveWatch OutToDesert()
    {
        // The panel is open only on some visits to the garage, so this search allows for none,
        // where Named would throw. It is closed first so that the map button can be clicked.
        var result = GameEngine.Current.AllObjects.FirstOrDefault(o => o.Name == GameNames.DriftResultPanel && o.ActiveInHierarchy);
        if (result != null)
        {
            _driver.Click(result.Transform.Find("Close")!.GameObject);
        }

        _driver.Click(Named("Map " + GameNames.Desert));
        // The scene name is tested first because Car throws unless there is exactly one player
        // car.
        Assert.True(_driver.Until(() => GameEngine.Current.ActiveScene.Name == GameNames.Desert && Car.Body != null, 20f), "Desert did not open");
        _runner.Step(5);

        // The test sums the car's path itself, frame by frame, to check the stored distance.
        return new GameObject("Watch").AddComponent<DriveWatch>(w => w.Car = Car.Transform);
    }

    private float BackToTheGarage(DriveWatch watch)
    {
        _driver.Release();
        // Read before the button is clicked, so the sum ends while the map is still open.
        var driven = watch.Driven;
        _driver.Click(Named(MapKit.GarageButtonName));
        Assert.True(_driver.Until(() => GameEngine.Current.ActiveScene.Name == GameNames.Garage, 20f), "the garage did not open");
        _runner.Step(3);
        return driven;
    }

    /// <summary>Drives, then waits for the drift to be banked.</summary>
    private void Bank(Action drive)
    {
        var marks = GameObject.FindObjectOfType<Torq_Skidmarks>()!;
        var before = marks.driftPointsForTheSession;
        drive();
        // The points must have grown as well as the drift having ended; with the last condition
        // missing, this would pass at once when no drift had begun.
        Assert.True(_driver.Until(() => marks.DriftCheck == 0 && !marks.Checker && marks.driftPointsForTheSession > before, 10f), $"the drift was never banked, at {Car.Transform.Position}");
    }

    private (HeadlessRunner, KeyDriver) Start()
    {
        var runner = new HeadlessRunner(dataFolder: _folder);
        GameScenes.Register(runner.Scenes);
        return (runner, new KeyDriver(runner));
    }

    private (HeadlessRunner, KeyDriver) Restart()
    {
        // The old engine is told to quit and disposed before the new one starts, so two runners do
        // not use the folder at the same time.
        _runner.Engine.NotifyApplicationQuit();
        _runner.Dispose();
        VehicleSettings.SkidmarksManager = null;
        return Start();
    }
}
