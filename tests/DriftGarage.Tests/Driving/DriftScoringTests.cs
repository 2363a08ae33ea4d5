/*
 * Checks how Torq_Skidmarks turns skids into points and points into stored money. Skids raise
 * DriftCheck; a half-second check makes a growing run live, which shows the counter and may double
 * the boost; Off then banks the run, adding its points to the totals and paying the counter's
 * value times DriftFactor. The factor comes from the car's price at each map load. SkidmarkWorld
 * supplies the scenes, the car and a starting balance of 100, and one manager lives through all
 * scene changes.
 */
using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Tests.Driving;

public sealed class DriftScoringTests : IDisposable
{
    private readonly SkidmarkWorld _world = new();

    private Torq_Skidmarks Marks => _world.Marks;

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(150, 1)]
    [InlineData(151, 2)]
    public void ARunAbove150PointsAtAHalfSecondCheckScoresDouble(int points, int boost)
    {
        _world.Load(SkidmarkWorld.Track);
        _world.Skid(points);
        // Counting, not yet live: the counter still reads "0" and stays hidden until it follows the count.
        Assert.False(_world.Counter.Enabled);
        Assert.Equal("0", _world.Counter.Text);

        // Passes one half-second check, where the run goes live and its boost is decided.
        _world.Runner.Advance(0.6f);
        Assert.True(_world.Counter.Enabled);

        Assert.True(Marks.Checker);
        Assert.Equal(boost, Marks.Boost);
        Assert.Equal(boost == 2, _world.BoostBadge.Enabled);
        _world.Skid(1);
        // The boost applies to points scored after the check, not to those already counted: 150 +
        // 1 = 151, but 151 + 2 = 153.
        Assert.Equal(points + boost, Marks.DriftCheck);
        Assert.Equal((points + boost).ToString(CultureInfo.InvariantCulture), _world.Counter.Text);
    }

    // A slide hovering at the threshold scores on every sixth step. Started a second after the map
    // load, the banking calls left by the idle windows land just before each half-second check;
    // judged by the count alone every check looked idle (the call had just reset it) and the run
    // never went live. A window that received points is a growing one, whatever happened to the count.
    [Fact]
    public void ASlideStartedRightAfterAnIdleSpellGoesLiveCountsUpAndIsPaid()
    {
        _world.Load(SkidmarkWorld.Track);
        _world.Runner.Step(50);
        var wheels = new GameObject("RearWheels").AddComponent<SkidFeeder>(f =>
        {
            f.Marks = Marks;
            f.StrongEvery = 6;
        });

        var readings = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            _world.Runner.Advance(0.5f);
            readings.Add(int.Parse(_world.Counter.Text, CultureInfo.InvariantCulture));
        }

        Assert.True(Marks.Checker);
        // The first two readings are left out because the run may not be live yet; from the third
        // on the counter must grow in each half second.
        Assert.All(readings.Skip(2).Zip(readings.Skip(3)), pair => Assert.True(pair.Second > pair.First, $"counter went {pair.First} → {pair.Second}"));

        EngineObject.Destroy(wheels.GameObject);
        _world.Runner.Advance(0.1f);
        // Read after the wheels are gone, so this is the final count that gets paid, at 2 money
        // per point on top of the 100.
        var shown = int.Parse(_world.Counter.Text, CultureInfo.InvariantCulture);
        _world.Runner.Advance(2.5f);
        Assert.False(Marks.Checker);
        Assert.Equal((100 + (2 * shown)).ToString(CultureInfo.InvariantCulture), _world.Money);
    }

    [Fact]
    public void ARunBankedBeforeItWentLiveIsCountedButNotPaid()
    {
        _world.Load(SkidmarkWorld.Track);
        _world.Skid(40);
        using var log = Log.Capture();

        Marks.Off(); // an Off scheduled by an earlier idle window fires first

        // The counter still reads "0" before the run goes live, so nothing is paid although all 40
        // points enter the totals.
        Assert.Equal("100", _world.Money);
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("drift money arriwd", StringComparison.Ordinal));
        Assert.Equal(40, _world.StoredTotal);
        Assert.Equal(40, Marks.averageDriftPoints);
        Assert.Equal(40, Marks.driftPointsForTheSession);
        Assert.Equal(0, Marks.moneyForTheSession);
        Assert.Equal(0, Marks.DriftCheck);
        Assert.False(_world.Counter.Enabled);
    }

    // The last column says whether the old single-precision sum got the row wrong; 20 000 001 + 3
    // happens to round back onto the right answer, so rows past 2^24 with odd sums show the fault.
    [Theory]
    [InlineData("100", 3, 2.5f, "108", false)]
    [InlineData("20000001", 3, 1f, "20000004", false)]
    [InlineData("20000003", 3, 1f, "20000006", true)]
    [InlineData("16777216", 1, 0.5f, "16777217", true)]
    [InlineData("2147483600", 100, 1f, "2147483647", true)]
    [InlineData("500", 40, 0f, "500", false)]
    public void BankingAddsTheCounterTimesTheFactorRoundedUpToTheStoredMoney(string money, int counter, float factor, string expected, bool singlePrecisionWasWrong)
    {
        _world.Load(SkidmarkWorld.Track);
        Prefs.SetString(PrefKeys.Money, money);
        // Past the Int32 range, so the totals must be kept and stored as 64-bit values.
        ArrayPrefs.SetLong(PrefKeys.AverageDriftPoints, 8_000_000_000);
        Marks.averageDriftPoints = 8_000_000_000;
        Marks.DriftCheck = counter;
        Marks.DriftFactor = factor;
        // The boost is already contained in the counted points and must not be paid again: 3 × 2.5
        // on 100 gives 107.5, rounded up to 108, where doubling would give 115.
        Marks.Boost = 2;
        Marks.Checker = true;
        _world.Counter.Text = counter.ToString(CultureInfo.InvariantCulture);
        using var log = Log.Capture();

        Marks.Off();

        Assert.Equal(expected, _world.Money);
        Assert.True(log.Contains(LogLevel.Info, "drift money arriwd" + expected));
        Assert.Equal(8_000_000_000 + counter, _world.StoredTotal);
        Assert.Equal(counter, Marks.driftPointsForTheSession);
        // The session's money is what really reached the balance. For the row that hits the limit
        // that is 47, not the 100 earned.
        Assert.Equal(long.Parse(expected, CultureInfo.InvariantCulture) - long.Parse(money, CultureInfo.InvariantCulture), Marks.moneyForTheSession);
        Assert.Equal((0, 1, false), (Marks.DriftCheck, Marks.Boost, Marks.Checker));
        Assert.Equal("0", _world.Counter.Text);
        Assert.False(_world.Counter.Enabled);
        Assert.False(_world.BoostBadge.Enabled);

        // Repeats the sum in float to confirm the row's last column. Above 2^24 a float holds only
        // even whole numbers: 20,000,003 becomes 20,000,004, and adding 3 gives 20,000,008 instead
        // of 20,000,006. The cast goes to long because the largest row exceeds Int32.
        float singleSum = int.Parse(money, CultureInfo.InvariantCulture) + (counter * factor);
        var singleResult = ((long)MathF.Ceiling(singleSum)).ToString(CultureInfo.InvariantCulture);
        Assert.Equal(singlePrecisionWasWrong, singleResult != expected);
    }

    [Fact]
    public void AFailedBankingKeepsTheRunForTheNextTryAndSaysSoOnce()
    {
        _world.Load(SkidmarkWorld.Track);
        Prefs.SetString(PrefKeys.Money, "12x");
        Marks.DriftCheck = 30;
        Marks.Boost = 2;
        Marks.Checker = true;
        _world.Counter.Text = "30";
        var totalBefore = _world.StoredTotal;
        using var log = Log.Capture();

        Marks.Off();
        // A second try against the same damaged balance fails again but must not repeat the
        // warning.
        Marks.Off();

        Assert.Equal("12x", _world.Money);
        // The failure ends the boost and the live state but keeps the points and the counter's
        // text, which the next banking needs.
        Assert.Equal((30, 1, false), (Marks.DriftCheck, Marks.Boost, Marks.Checker));
        Assert.Equal("30", _world.Counter.Text);
        Assert.Equal(totalBefore, _world.StoredTotal);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"12x\"", StringComparison.Ordinal));

        Prefs.SetString(PrefKeys.Money, "100");
        // Checker is already false here, and the run is still paid: what counts is the kept
        // counter, not whether the run is live.
        Marks.Off();
        Assert.Equal("160", _world.Money); // 30 points at 2 per point (a 300 000 car)
        Assert.Equal(totalBefore + 30, _world.StoredTotal);
    }

    [Fact]
    public void ARunStillGoingWhenThePlayerReturnsToTheGarageIsNeitherPaidNorCounted()
    {
        _world.Load(SkidmarkWorld.Track);
        _world.Skid(20);
        _world.Runner.Advance(0.6f);
        _world.Skid(10);
        Assert.Equal("30", _world.Counter.Text);

        _world.Load(SkidmarkWorld.Garage);
        _world.Skid(1); // a wheel still skidding in the garage: counted, nothing shown, no failure
        _world.Runner.Advance(3f);

        Assert.Equal("100", _world.Money);
        Assert.Equal(0, _world.StoredTotal);
        // 20 + 10 points from the track and 1 from the garage. Three seconds without a skid would
        // have banked them on a map, but in the garage the count stays.
        Assert.Equal(31, Marks.DriftCheck);
        Assert.Null(Marks.DriftLabel);
        Assert.Equal((1, false), (Marks.Boost, Marks.Checker));

        _world.Load(SkidmarkWorld.Track);
        _world.Runner.Advance(3f);
        // Back on a map the leftover 31 points are dropped: the count is 0, yet neither the money
        // nor the total has grown.
        Assert.Equal(0, Marks.DriftCheck);
        Assert.Equal("100", _world.Money);
        Assert.Equal(0, _world.StoredTotal);
    }

    [Theory]
    [InlineData(300000, "", 2f, "Drift_factor: 2")]
    [InlineData(15000, "$", 0.1f, "Drift_factor: 0.1")]
    [InlineData(28, "g", 10f, "Drift_factor: 10")]
    [InlineData(0, "", 0f, "Drift_factor: 0")]
    [InlineData(-280, "", -100f, "Drift_factor: -100")]
    public void EveryMapLoadTakesTheFactorFromTheCarPrice(int price, string currency, float factor, string logLine)
    {
        _world.CarPrice = price;
        _world.CarCurrency = currency;
        using var log = Log.Capture();

        _world.Load(SkidmarkWorld.Track);

        // The rows fit two scales. Prices with "" or "$" are divided by 150,000, so 300,000 gives
        // 2 and 15,000 gives 0.1; the "g" price and the negative one are divided by 2.8, so 28
        // gives 10 and -280 gives -100.
        Assert.Equal(factor, Marks.DriftFactor);
        Assert.True(log.Contains(LogLevel.Info, logLine));
    }

    [Fact]
    public void AFreeCarScoresPointsButPaysNothing()
    {
        _world.CarPrice = 0;
        _world.Load(SkidmarkWorld.Track);
        _world.Skid(30);
        _world.Runner.Advance(0.6f);
        _world.Skid(5);

        // Long enough without skids for the run to be banked. A factor of 0 must stop only the
        // pay, so the 30 + 5 points still count.
        _world.Runner.Advance(2.5f);

        Assert.Equal("100", _world.Money);
        Assert.Equal(35, _world.StoredTotal);
        Assert.Equal(35, Marks.driftPointsForTheSession);
    }

    [Fact]
    public void OneManagerServesEveryScene_TakesEachMapsLabels_AndTintsTheMarksOnTheDesert()
    {
        var renderer = Marks.GetComponent<MeshRenderer>()!;
        // The renderer shares the manager's material, so a colour set on mat is the one the marks
        // are drawn with.
        Assert.Same(Marks.mat, renderer.SharedMaterial);
        Assert.Equal(Material.ShaderTransparent, Marks.mat!.ShaderName);
        Assert.Equal(System.Numerics.Vector3.Zero, Marks.Transform.Position); // moved to the origin on its first frame

        var sand = new Color(168f / 255f, 134f / 255f, 33f / 255f, 1f);
        // The desert comes first and last, so the sand colour must be set, taken back on the track
        // and set again after the garage.
        foreach (var (scene, colour) in new[] { (SkidmarkWorld.Desert, sand), (SkidmarkWorld.Track, Color.Black), (SkidmarkWorld.Garage, Color.Black), (SkidmarkWorld.Desert, sand) })
        {
            // A marker value set before each load shows whether the load resets the session's
            // points: maps must, the garage must not.
            Marks.driftPointsForTheSession = 77;
            _world.Load(scene);
            _world.Runner.Step();

            var managers = GameObject.FindObjectsOfType<Torq_Skidmarks>();
            Assert.Same(Marks, Assert.Single(managers));
            Assert.Same(Marks.GameObject, GameObject.Find("SkidmarksManager(Clone)"));
            Assert.Equal(colour, Marks.mat.Color);
            if (scene == SkidmarkWorld.Garage)
            {
                Assert.Null(Marks.DriftLabel);
                Assert.Equal(77, Marks.driftPointsForTheSession); // the garage shows the last visit's points
            }
            else
            {
                Assert.Same(_world.Counter, Marks.DriftLabel);
                Assert.Same(_world.BoostBadge, Marks.BoostLabel);
                Assert.False(_world.Counter.Enabled);
                Assert.False(_world.BoostBadge.Enabled);
                Assert.Equal(0, Marks.driftPointsForTheSession);
            }
        }
    }
}
