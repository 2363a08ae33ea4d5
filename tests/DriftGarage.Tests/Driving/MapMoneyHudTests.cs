/*
 * Plays a drift on the airfield map with simulated keys and checks the balance and gain labels
 * against the money in the preferences. The local function Watch steps the game frame by frame and
 * records what the labels show in the very frame the saved money changes. The assertions after the
 * drive then go through those records, and a last wait checks that the gain label hides again.
 */
using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Maps;

namespace DriftGarage.Tests.Driving;

/// <summary>The balance and the "+N" of banked drifts on a map's HUD, with the stand-in car drifted by the keys.</summary>
public sealed class MapMoneyHudTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose()
    {
        // The manager is held in a static member, so it is cleared here to keep this scene's
        // object from reaching the next test.
        VehicleSettings.SkidmarksManager = null;
        _runner.Dispose();
    }

    [Fact]
    public void ShortSlidesShowNoStrayZeroAndABankedDriftShowsItsPlusAndTheNewBalance()
    {
        GameScenes.Register(_runner.Scenes);
        // The money is stored before the map loads, so the HUD has a known balance to show from
        // its first frames.
        Prefs.SetString(PrefKeys.Money, "5000");
        _runner.LoadScene(GameNames.Airfield);
        _runner.Step(3);
        var marks = GameObject.FindObjectOfType<Torq_Skidmarks>()!;
        var counter = GameObject.Find(GameNames.DriftScore)!.GetComponent<Label>()!;
        var pill = GameObject.Find(MapKit.MoneyPillName)!.Transform.Find("Value")!.GameObject.GetComponent<Label>()!;
        // The gain label is hidden at this point, so it is picked from the engine's list of all
        // objects; Single also fails if there is more than one.
        var gain = GameEngine.Current.AllObjects.Single(o => o.Name == MapKit.MoneyGainName).GetComponent<Label>()!;
        Assert.Equal("5000", pill.Text);
        Assert.False(gain.IsActiveAndEnabled);

        var strayZero = 0;
        var gains = new List<(string Gain, string Balance, int Credit, string Stored)>();
        var last = Money();
        void Watch(float seconds)
        {
            for (var t = 0f; t < seconds; t += _runner.FrameTime)
            {
                _runner.Step();
                if (counter.IsActiveAndEnabled && counter.Text == "0")
                {
                    strayZero++;
                }

                var now = Money();
                if (now != last)
                {
                    // The credit is the change since the last one seen. If the saved money goes
                    // from 5000 to 5120, the record holds a credit of 120, and the labels must
                    // read "+120" and "5120" in that same frame.
                    gains.Add((gain.IsActiveAndEnabled ? gain.Text : "(none)", pill.Text, now - last, Prefs.GetString(PrefKeys.Money)));
                    last = now;
                }
            }
        }

        // Up to speed, then short handbrake flicks, then a held drift, then straighten up.
        _runner.Input.PressKey(KeyCode.UpArrow);
        Watch(3f);
        foreach (var _ in Enumerable.Range(0, 3))
        {
            _runner.Input.PressKey(KeyCode.Space);
            Watch(0.15f);
            _runner.Input.ReleaseKey(KeyCode.Space);
            Watch(0.6f);
        }

        _runner.Input.PressKey(KeyCode.RightArrow);
        _runner.Input.PressKey(KeyCode.Space);
        Watch(2.5f);
        _runner.Input.ReleaseKey(KeyCode.Space);
        _runner.Input.ReleaseKey(KeyCode.RightArrow);
        _runner.Input.ReleaseKey(KeyCode.UpArrow);
        Watch(4f);

        Assert.Equal(0, strayZero);
        // Assert.All passes on an empty list, so without this check a drive that banked nothing
        // would look like a success.
        Assert.NotEmpty(gains);
        Assert.All(gains, g =>
        {
            Assert.Equal("+" + g.Credit.ToString(CultureInfo.InvariantCulture), g.Gain);
            Assert.Equal(g.Stored, g.Balance);
        });
        Assert.Equal(Prefs.GetString(PrefKeys.Money), pill.Text);
        Assert.True(marks.averageDriftPoints > 0);

        // The "+N" goes away after a moment; the balance stays.
        Watch(MoneyHud.GainSeconds + 0.5f);
        Assert.False(gain.IsActiveAndEnabled);
        Assert.Equal(Prefs.GetString(PrefKeys.Money), pill.Text);
    }

    private static int Money() => int.Parse(Prefs.GetString(PrefKeys.Money), CultureInfo.InvariantCulture);
}
