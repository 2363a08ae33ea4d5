using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Driving;

/// <summary>
/// The engine-volume slider: a second after the scene starts it sets the car's engine sound to a
/// quiet 0.08–0.18 range and shows the maximum on <see cref="max"/>; moving the slider sets the maximum.
/// </summary>
public sealed class AudioSettngs : Behaviour
{
    public const float DefaultMax = 0.18f;
    public const float DefaultMin = 0.08f;

    // Long enough for the car to have been brought in and spawned.
    private const float Delay = 1f;

    public VehicleController? car;
    public Slider? max;

    protected override void Start() => Invoke(nameof(Go), Delay);

    public void Go()
    {
        car = GameObject.FindObjectOfType<VehicleController>();
        if (car == null)
        {
            Log.Warning("AudioSettngs: there is no car in the scene; the engine volume is left alone");
            return;
        }

        car.MaxEngineSoundVolume = DefaultMax;
        car.MinEngineSoundVolume = DefaultMin;
        if (max != null)
        {
            max.Value = car.MaxEngineSoundVolume;
        }
    }

    /// <summary>Bound to the slider's value change.</summary>
    public void MaxEngineSoundVolume()
    {
        if (car == null || max == null)
        {
            return;
        }

        car.MaxEngineSoundVolume = max.Value;
    }
}
