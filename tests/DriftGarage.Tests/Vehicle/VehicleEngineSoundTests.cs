/*
 * Checks the engine sound in two ways: as a component on a car that is revved from idle to full
 * throttle, and as the generated clip on its own. The first test samples the source's volume and
 * pitch after each step and compares them with the bounds set on the controller. The second needs
 * no car; it measures the sample array that the synth returns.
 */
using System.Numerics;
using DriftGarage.Platform.Audio;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Tests.Vehicle;

public sealed class VehicleEngineSoundTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public VehicleEngineSoundTests()
    {
        _runner.Scenes.Add("Flat", () => TestCars.Ground());
        _runner.LoadScene("Flat");
    }

    public void Dispose() => _runner.Dispose();

    [Theory]
    [InlineData(0.08f, 0.18f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0.5f, 0.2f)] // the wrong way round: the quieter bound wins, never louder than asked
    public void VolumeStaysBetweenTheControllersBoundsAndPitchFollowsTheRevs(float min, float max)
    {
        var car = TestCars.Create("Car", new Vector3(0f, 0.75f, 0f));
        // The bounds are set on the car before the sound component is added, so its first volume
        // already reflects them.
        car.MinEngineSoundVolume = min;
        car.MaxEngineSoundVolume = max;
        var sound = car.GameObject.AddComponent<VehicleEngineSound>();
        _runner.Step(30);

        var source = sound.Source!;
        Assert.True(source.IsPlaying);
        Assert.True(source.Loop);
        var idlePitch = source.Pitch;
        // Works out the range expected even for swapped bounds: 0.5 and 0.2 give low 0.2 and high
        // 0.2, so the volume must then stay at 0.2.
        var low = MathF.Min(min, max);
        var high = MathF.Max(low, max);
        var volumes = new List<float> { source.Volume };

        _runner.Input.PressKey(KeyCode.UpArrow);
        var topPitch = idlePitch;
        for (var i = 0; i < 200; i++)
        {
            _runner.Step();
            volumes.Add(source.Volume);
            topPitch = MathF.Max(topPitch, source.Pitch);
        }

        Assert.All(volumes, v => Assert.InRange(v, low - 1e-6f, high + 1e-6f));
        Assert.True(topPitch > idlePitch * 2.5f, $"pitch {idlePitch} → {topPitch}");
        // With equal bounds the volume has no room to rise, so only a real range is checked for
        // growing louder.
        if (high > low)
        {
            Assert.True(volumes[^1] > volumes[0], "full throttle is louder than idle");
        }
    }

    [Fact]
    public void TheClipIsAWholeNumberOfFiringsAndStaysInRange()
    {
        var samples = EngineSoundSynth.Generate();
        // Samples per second divided by firings per second gives the length of one firing. The
        // clip must hold a whole number of them, or the loop would jump in mid-cycle where its end
        // meets its start.
        const float samplesPerFiring = 22050f / EngineSoundSynth.BaseFiringRate;
        var firings = samples.Length / samplesPerFiring;
        Assert.Equal(MathF.Round(firings), firings, 3);
        Assert.Equal(0, (int)MathF.Round(firings) % 2); // the crank's half-rate rumble closes too
        Assert.All(samples, s => Assert.InRange(s, -0.8001f, 0.8001f));
        Assert.Equal(0.8f, samples.Max(MathF.Abs), 3);
    }
}
