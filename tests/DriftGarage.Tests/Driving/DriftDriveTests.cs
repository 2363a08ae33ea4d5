using System.Globalization;
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Tests.Vehicle;

namespace DriftGarage.Tests.Driving;

/// <summary>The vehicle package's car on a map, driven with the keys a player uses, scored by the real manager.</summary>
public sealed class DriftDriveTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();
    private VehicleController _car = null!;

    public DriftDriveTests()
    {
        SkidmarksTemplate.Register();
        _runner.Scenes.Add("TheTrack", () =>
        {
            TestCars.Ground();
            DriftHud.Create(UiFactory.CreateCanvas().Transform);
            _car = TestCars.Create("DriftCar(Clone)", new Vector3(0f, 0.75f, -1500f));
            _car.GameObject.AddComponent<Cost>(c => c.CostOfCar = 300000); // 2 money per point
        });
        Prefs.SetString(PrefKeys.Money, "100");
        _runner.LoadScene("TheTrack");
    }

    private static Label Counter => GameObject.Find("DriftScore")!.GetComponent<Label>()!;

    private static Label BoostBadge => GameObject.Find("Boost")!.GetComponent<Label>()!;

    private static int Money => int.Parse(Prefs.GetString(PrefKeys.Money), CultureInfo.InvariantCulture);

    private static long StoredTotal => ArrayPrefs.GetLong(PrefKeys.AverageDriftPoints, -1);

    public void Dispose()
    {
        VehicleSettings.SkidmarksManager = null;
        _runner.Dispose();
    }

    [Fact]
    public void CruisingStraightScoresNothing_AHeldHandbrakeDriftCountsUpPastTheBoost_AndThePointsArePaid()
    {
        var marks = GameObject.FindObjectOfType<Torq_Skidmarks>()!;
        Assert.Equal("SkidmarksManager(Clone)", marks.GameObject.Name);
        Assert.All(_car.Wheels, w => Assert.Same(marks, w.Skidmarks));

        // Up to speed; whatever the launch did is settled before the straight is judged.
        _runner.Input.PressKey(KeyCode.UpArrow);
        Assert.True(_runner.RunUntil(() => _car.Speed > 70f, 15f), $"only {_car.Speed} km/h");
        Assert.True(_runner.RunUntil(() => marks.DriftCheck == 0 && !Counter.Enabled, 5f));
        var money = Money;
        var total = StoredTotal;
        var session = marks.driftPointsForTheSession;
        var sections = marks.numMarks;
        for (var step = 0; step < 150; step++)
        {
            _runner.Step();
            Assert.Equal(0, marks.DriftCheck);
        }

        Assert.True(_car.Speed > 80f);
        Assert.Equal(sections, marks.numMarks);
        Assert.False(Counter.Enabled);

        // Full right lock and the handbrake with the throttle held: the tail comes round and the counter climbs.
        _runner.Input.PressKey(KeyCode.RightArrow);
        _runner.Input.PressKey(KeyCode.Space);
        var readings = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            _runner.Advance(0.25f);
            if (marks.Checker)
            {
                Assert.True(Counter.Enabled);
                readings.Add(int.Parse(Counter.Text, CultureInfo.InvariantCulture));
            }
        }

        Assert.True(readings.Count >= 8, $"live for only {readings.Count} of 12 quarter seconds");
        Assert.All(readings.Zip(readings.Skip(1)), pair => Assert.True(pair.Second > pair.First, $"counter went {pair.First} → {pair.Second}"));
        Assert.True(readings[^1] > 150);
        Assert.Equal(2, marks.Boost);
        Assert.True(BoostBadge.Enabled);
        Assert.True(marks.numMarks > sections + 200);

        // Let go: once the car stops skidding the run is banked at 2 money per point on the counter.
        // Points of the very first half second may already have gone unpaid to a banking call left
        // by the cruise; they still count toward the totals.
        _runner.Input.ReleaseKey(KeyCode.Space);
        _runner.Input.ReleaseKey(KeyCode.RightArrow);
        _runner.Input.ReleaseKey(KeyCode.UpArrow);
        using var log = Log.Capture();
        var shown = readings[^1];
        Assert.True(_runner.RunUntil(
            () =>
            {
                if (marks.Checker)
                {
                    shown = int.Parse(Counter.Text, CultureInfo.InvariantCulture);
                }

                return marks.DriftCheck == 0 && !marks.Checker;
            },
            10f));

        var points = StoredTotal - total;
        Assert.Equal(money + (2 * shown), Money);
        Assert.True(log.Contains(LogLevel.Info, "drift money arriwd" + Money.ToString(CultureInfo.InvariantCulture)));
        Assert.InRange(points, shown, shown + 60);
        Assert.Equal(session + points, marks.driftPointsForTheSession);
        Assert.False(Counter.Enabled);
        Assert.False(BoostBadge.Enabled);
    }
}
