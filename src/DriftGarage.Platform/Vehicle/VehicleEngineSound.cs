using DriftGarage.Platform.Audio;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Vehicle;

/// <summary>
/// The car's engine note: a looping synthesized clip on an <see cref="AudioSource"/> of the car,
/// pitched with the revs and as loud as the load asks, always between the controller's
/// <see cref="VehicleController.MinEngineSoundVolume"/> and <see cref="VehicleController.MaxEngineSoundVolume"/>.
/// </summary>
public sealed class VehicleEngineSound : Behaviour
{
    private VehicleController? _car;
    private AudioSource? _source;
    private float _load;

    public AudioSource? Source => _source;

    protected internal override void Start()
    {
        _car = GetComponent<VehicleController>() ?? GetComponentInParent<VehicleController>();
        _source = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        _source.Clip = EngineSoundSynth.Clip;
        _source.Loop = true;
        Apply(0f);
        _source.Play();
    }

    protected internal override void Update() => Apply(Time.DeltaTime);

    protected internal override void OnDisable()
    {
        _source?.Stop();
    }

    protected internal override void OnEnable()
    {
        if (_source != null && !_source.IsPlaying)
        {
            _source.Play();
        }
    }

    private void Apply(float dt)
    {
        if (_car == null || _source == null)
        {
            return;
        }

        var min = float.IsFinite(_car.MinEngineSoundVolume) ? Math.Clamp(_car.MinEngineSoundVolume, 0f, 1f) : 0f;
        var max = float.IsFinite(_car.MaxEngineSoundVolume) ? Math.Clamp(_car.MaxEngineSoundVolume, 0f, 1f) : min;
        if (max < min)
        {
            min = max; // a maximum turned below the minimum means "quieter": never louder than it
        }

        var red = _car.MaxRpm > _car.IdleRpm ? _car.MaxRpm : _car.IdleRpm + 1f;
        var revs = Math.Clamp((_car.Rpm - _car.IdleRpm) / (red - _car.IdleRpm), 0f, 1f);
        var wanted = (0.6f * _car.EngineLoad) + (0.4f * revs);
        _load = dt > 0f ? _load + ((wanted - _load) * (1f - MathF.Exp(-dt * 8f))) : wanted;
        _source.Volume = Math.Clamp(min + ((max - min) * _load), min, max) * GameEngine.Current.Settings.EngineVolume;
        _source.Pitch = EngineSoundSynth.FiringRate(MathF.Max(_car.Rpm, 1f)) / EngineSoundSynth.BaseFiringRate;
    }
}
