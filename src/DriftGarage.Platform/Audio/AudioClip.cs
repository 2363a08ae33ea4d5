using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Audio;

/// <summary>
/// A mono sound as PCM samples in −1..1 at a sample rate. The game makes its sounds in code
/// (no sound files), so there are generators for the few it needs.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;
    public const int MinSampleRate = 4000;
    public const int MaxSampleRate = 192000;

    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int SampleCount => _samples.Length;

    /// <summary>Length in seconds at normal pitch.</summary>
    public float Length => (float)_samples.Length / SampleRate;

    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>
    /// A clip from samples (copied; values outside −1..1 are clipped, non-numbers become silence).
    /// A sample rate out of range is clamped with a warning; no samples give an empty, silent clip.
    /// </summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        name ??= "";
        var rate = Math.Clamp(sampleRate, MinSampleRate, MaxSampleRate);
        if (rate != sampleRate)
        {
            Log.Warning($"Audio clip '{name}': sample rate {sampleRate} is outside {MinSampleRate}..{MaxSampleRate}; using {rate}");
        }

        var copy = new float[samples.Length];
        for (var i = 0; i < copy.Length; i++)
        {
            var s = samples[i];
            copy[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }

        return new AudioClip(name, copy, rate);
    }

    public static AudioClip Create(string name, float[]? samples, int sampleRate)
    {
        if (samples is null)
        {
            Log.Warning($"Audio clip '{name}': no samples given; the clip is silent");
            return Create(name, ReadOnlySpan<float>.Empty, sampleRate);
        }

        return Create(name, (ReadOnlySpan<float>)samples, sampleRate);
    }

    /// <summary>A pure sine tone with short fades so it starts and ends without a click.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float amplitude = 0.5f, int sampleRate = DefaultSampleRate)
    {
        var samples = new float[SampleCountFor(seconds, sampleRate)];
        var fade = Math.Max(1, Math.Min(samples.Length / 4, sampleRate / 200));
        for (var i = 0; i < samples.Length; i++)
        {
            var envelope = Math.Min(1f, Math.Min(i, samples.Length - 1 - i) / (float)fade);
            samples[i] = amplitude * envelope * MathF.Sin(2f * MathF.PI * frequency * i / sampleRate);
        }

        return Create(name, samples, sampleRate);
    }

    /// <summary>
    /// An engine's idle rumble: a few harmonics of <paramref name="frequency"/> with a firing
    /// pulse. The length is a whole number of periods, so it loops without a seam; pitch it up
    /// with the revs.
    /// </summary>
    public static AudioClip EngineHum(string name = "Engine Hum", float frequency = 55f, float amplitude = 0.35f, int sampleRate = DefaultSampleRate)
    {
        frequency = Math.Clamp(float.IsFinite(frequency) ? frequency : 55f, 10f, 2000f);
        var period = sampleRate / frequency;
        var periods = Math.Max(1, (int)MathF.Round(0.5f * frequency));
        var samples = new float[(int)MathF.Round(period * periods)];
        for (var i = 0; i < samples.Length; i++)
        {
            var phase = 2f * MathF.PI * i * periods / samples.Length;
            var s = (0.55f * MathF.Sin(phase)) + (0.25f * MathF.Sin(2f * phase)) + (0.12f * MathF.Sin(3f * phase))
                + (0.08f * MathF.Sin(5f * phase));
            var pulse = 0.75f + (0.25f * MathF.Max(0f, MathF.Sin(phase * 0.5f)));
            samples[i] = amplitude * s * pulse;
        }

        return Create(name, samples, sampleRate);
    }

    /// <summary>A short, soft click for buttons.</summary>
    public static AudioClip Click(string name = "Click", float amplitude = 0.5f, int sampleRate = DefaultSampleRate)
    {
        var samples = new float[SampleCountFor(0.03f, sampleRate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / sampleRate;
            samples[i] = amplitude * MathF.Exp(-t * 180f) * MathF.Sin(2f * MathF.PI * 1800f * t);
        }

        return Create(name, samples, sampleRate);
    }

    /// <summary>Short white-noise burst with a decay (impacts, gravel).</summary>
    public static AudioClip NoiseBurst(string name, float seconds, float amplitude = 0.4f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        var random = new Random(seed);
        var samples = new float[SampleCountFor(seconds, sampleRate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var decay = 1f - ((float)i / samples.Length);
            samples[i] = amplitude * decay * decay * ((random.NextSingle() * 2f) - 1f);
        }

        return Create(name, samples, sampleRate);
    }

    private static int SampleCountFor(float seconds, int sampleRate) =>
        float.IsFinite(seconds) && seconds > 0f ? (int)Math.Min(seconds * sampleRate, 60f * MaxSampleRate) : 0;
}
