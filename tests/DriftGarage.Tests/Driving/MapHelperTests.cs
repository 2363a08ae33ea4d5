/*
 * Checks two small HUD helpers in a scene built by hand: the marker that follows the car on the
 * minimap, and the slider that sets the car's engine volume. The constructor registers one scene
 * with a car and one without, and loading either runs Build, which fills the marker and slider
 * fields the tests read. A test therefore has to load a scene before it touches those fields.
 */
using System.Numerics;
using DriftGarage.Development;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Tests.Driving;

/// <summary>The minimap marker and the engine-volume slider.</summary>
public sealed class MapHelperTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();
    private RectTransform? _marker;
    private Slider? _slider;

    public MapHelperTests()
    {
        _runner.Scenes.Add("WithCar", () => Build(withCar: true));
        _runner.Scenes.Add("NoCar", () => Build(withCar: false));
    }

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void MarkerTakesTheCarsLocalPositionTurnedOntoTheMap()
    {
        _runner.LoadScene("WithCar");
        var car = GameObject.Find("PlaceForCar")!.Transform.GetChild(0);
        car.LocalPosition = new Vector3(50f, 0f, -20f);
        // With del at 10, the marker's x is the car's z divided by 10 and its y is the car's
        // negated x divided by 10: (50, 0, -20) gives (-2, -5), and below (-30, 4, 70) gives (7,
        // 3).
        _runner.Step();
        // The holder stands far from the origin: the marker follows the car's local position only.
        AssertNear(new Vector2(-2f, -5f), _marker!.Transform.LocalPosition);

        car.LocalPosition = new Vector3(-30f, 4f, 70f);
        _runner.Step();
        AssertNear(new Vector2(7f, 3f), _marker.Transform.LocalPosition);
    }

    [Fact]
    public void WithoutACarTheMarkerStaysAndNothingFails()
    {
        using var log = Log.Capture();
        _runner.LoadScene("NoCar");
        // The position is away from zero, so a marker reset to the origin would be noticed.
        _marker!.Transform.LocalPosition = new Vector3(12f, 34f, 0f);
        _runner.Step(5);
        AssertNear(new Vector2(12f, 34f), _marker.Transform.LocalPosition);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void SliderReadsTheQuietVolumeOneSecondAfterTheStartWhateverItHeld()
    {
        _runner.LoadScene("WithCar");
        var car = GameObject.FindObjectOfType<VehicleController>()!;
        Assert.Equal(0.9f, _slider!.Value);
        _runner.Advance(0.9f);
        Assert.Equal(0.9f, _slider.Value); // not yet: the car may still be on its way
        Assert.Equal(0.35f, car.MaxEngineSoundVolume);

        // This brings the total to 1.1 s, just past the one-second mark that the 0.9 s above
        // stopped short of.
        _runner.Advance(0.2f);
        Assert.Equal(0.18f, _slider.Value);
        Assert.Equal(0.18f, car.MaxEngineSoundVolume);
        Assert.Equal(0.08f, car.MinEngineSoundVolume);

        // The assignment raises the slider's change event, and the listener added in Build passes
        // the new value to the car at once, without a frame in between. Only the loud volume
        // follows; the quiet one stays at 0.08.
        _slider.Value = 0.5f; // the player drags it
        Assert.Equal(0.5f, car.MaxEngineSoundVolume);
        Assert.Equal(0.08f, car.MinEngineSoundVolume);
    }

    [Fact]
    public void WithoutACarTheSliderIsLeftAloneWithALogLine()
    {
        using var log = Log.Capture();
        _runner.LoadScene("NoCar");
        _runner.Advance(1.5f);
        Assert.Equal(0.9f, _slider!.Value);
        Assert.Contains(log.Messages, m => m.StartsWith("AudioSettngs: there is no car in the scene", StringComparison.Ordinal));
        _slider.Value = 0.3f; // moving it does nothing and does not fail
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    private void Build(bool withCar)
    {
        if (withCar)
        {
            var holder = new GameObject("PlaceForCar");
            holder.Transform.Position = new Vector3(100f, 3f, 100f);
            var car = TestTrackScene.CarTemplate().Instantiate(holder.Transform);
            // A kinematic body without gravity stays where the test puts it, so the marker is
            // compared with exactly the position that was set.
            car.GetComponent<Rigidbody>()!.IsKinematic = true;
            car.GetComponent<Rigidbody>()!.UseGravity = false;
        }

        var canvas = UiFactory.CreateCanvas("Hud");
        var map = UiFactory.CreateElement(canvas.RectTransform.Transform, "Minimap", new Vector2(300f, 300f));
        _marker = UiFactory.CreateImage(map.Transform, "HeroIcon", new Vector2(16f, 16f), UiTheme.Accent).RectTransform;
        canvas.GameObject.AddComponent<map_hero>(m =>
        {
            m.map_hero_icon = _marker;
            m.del = 10f;
        });

        _slider = UiFactory.CreateSlider(canvas.RectTransform.Transform, "EngineVolume", new Vector2(300f, 40f), 0f, 1f, 0.9f);
        var audio = canvas.GameObject.AddComponent<AudioSettngs>(a => a.max = _slider);
        // The listener ignores the event's value because the component holds the slider itself,
        // through max.
        _slider.OnValueChanged.AddListener(_ => audio.MaxEngineSoundVolume());
    }

    private static void AssertNear(Vector2 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        // The marker stays flat on the map: the car's height, 4 in the second position, must not
        // leak into z.
        Assert.Equal(0f, actual.Z);
    }
}
