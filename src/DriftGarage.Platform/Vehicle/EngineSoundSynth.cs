using DriftGarage.Platform.Audio;

namespace DriftGarage.Platform.Vehicle;

/// <summary>
/// Makes the engine's loop in code: the firing pulses of a four-cylinder engine at a fixed base
/// rate, each a decaying burst of harmonics with a touch of exhaust noise. The loop holds a whole,
/// even number of firings, so its end joins its start like any firing joins the next; the revs
/// only change its pitch.
/// </summary>
internal static class EngineSoundSynth
{
    /// <summary>Firings per second in the clip as made (1800 rpm on four cylinders).</summary>
    public const float BaseFiringRate = 60f;

    private const int SampleRate = 22050;
    private const int Firings = 48;

    private static AudioClip? _clip;

    /// <summary>The shared clip (made once).</summary>
    public static AudioClip Clip => _clip ??= AudioClip.Create("Engine", Generate(), SampleRate);

    /// <summary>Firings per second at <paramref name="rpm"/>: a four-stroke four fires twice per turn.</summary>
    public static float FiringRate(float rpm) => rpm / 30f;

    internal static float[] Generate()
    {
        var samplesPerFiring = SampleRate / BaseFiringRate;
        var length = (int)MathF.Round(samplesPerFiring * Firings);
        var samples = new float[length];
        var random = new Random(1234);
        var strength = new float[Firings];
        for (var i = 0; i < Firings; i++)
        {
            // Cylinders never fire quite alike; the pattern repeats with the loop.
            strength[i] = 0.85f + (0.3f * (float)random.NextDouble());
        }

        var noise = 0f;
        var peak = 0f;
        for (var n = 0; n < length; n++)
        {
            var firingPhase = n / samplesPerFiring;
            var firing = (int)firingPhase;
            var inFiring = firingPhase - firing;
            var envelope = MathF.Exp(-inFiring * 4.5f) * strength[Math.Min(firing, Firings - 1)];

            // Harmonics of the firing rate; the phase runs over the whole loop so every period joins up.
            var phase = 2f * MathF.PI * firingPhase;
            var tone = (0.9f * MathF.Sin(phase))
                       + (0.55f * MathF.Sin((2f * phase) + 0.6f))
                       + (0.35f * MathF.Sin((3f * phase) + 1.3f))
                       + (0.2f * MathF.Sin((5f * phase) + 0.2f))
                       + (0.12f * MathF.Sin((7f * phase) + 2.1f));
            var rumble = 0.35f * MathF.Sin(0.5f * phase); // the crank turns once per two firings
            noise = (0.8f * noise) + (0.2f * (((float)random.NextDouble() * 2f) - 1f));
            var value = (tone * (0.45f + (0.55f * envelope))) + rumble + (noise * envelope * 0.6f);
            samples[n] = value;
            peak = MathF.Max(peak, MathF.Abs(value));
        }

        var scale = peak > 0f ? 0.8f / peak : 1f;
        for (var n = 0; n < length; n++)
        {
            samples[n] *= scale;
        }

        return samples;
    }
}
