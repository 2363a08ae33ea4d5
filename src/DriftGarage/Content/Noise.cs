using System.Runtime.CompilerServices;

namespace DriftGarage.Content;

/// <summary>
/// Deterministic integer-hash noise: the same seed and coordinates give the same value on every
/// machine and run, so generated content is reproducible byte for byte. Periodic variants wrap
/// on an integer lattice so that textures tile without seams.
/// </summary>
public static class Noise
{
    /// <summary>Well-mixed 32-bit hash of a lattice point and a seed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE3Du;
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            return h;
        }
    }

    /// <summary>Hash of a lattice point as a float in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) >> 8) * (1f / 16777216f);

    /// <summary>Smooth value noise in [0, 1) with lattice spacing 1.</summary>
    public static float Value(float x, float y, int seed) => ValuePeriodic(x, y, 0, seed);

    /// <summary>
    /// Value noise that repeats every <paramref name="period"/> lattice cells on both axes
    /// (0 = never repeats).
    /// </summary>
    public static float ValuePeriodic(float x, float y, int period, int seed) => ValuePeriodic(x, y, period, period, seed);

    /// <summary>Value noise repeating every <paramref name="periodX"/> cells in x and <paramref name="periodY"/> in y (0 = never).</summary>
    public static float ValuePeriodic(float x, float y, int periodX, int periodY, int seed)
    {
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        var x0 = (int)fx;
        var y0 = (int)fy;
        var tx = Fade(x - fx);
        var ty = Fade(y - fy);
        var x1 = x0 + 1;
        var y1 = y0 + 1;
        if (periodX > 0)
        {
            x0 = Wrap(x0, periodX);
            x1 = Wrap(x1, periodX);
        }

        if (periodY > 0)
        {
            y0 = Wrap(y0, periodY);
            y1 = Wrap(y1, periodY);
        }

        var a = Hash01(x0, y0, seed);
        var b = Hash01(x1, y0, seed);
        var c = Hash01(x0, y1, seed);
        var d = Hash01(x1, y1, seed);
        var bottom = a + ((b - a) * tx);
        var top = c + ((d - c) * tx);
        return bottom + ((top - bottom) * ty);
    }

    /// <summary>
    /// Fractal sum of <paramref name="octaves"/> layers of value noise, normalised to [0, 1).
    /// Each layer doubles the frequency (and the period, so periodic sums stay seamless).
    /// </summary>
    public static float Fractal(float x, float y, int octaves, int seed, int period = 0, float persistence = 0.5f)
    {
        var sum = 0f;
        var amplitude = 1f;
        var total = 0f;
        var frequency = 1f;
        for (var o = 0; o < octaves; o++)
        {
            sum += ValuePeriodic(x * frequency, y * frequency, period > 0 ? period << o : 0, seed + (o * 1013)) * amplitude;
            total += amplitude;
            amplitude *= persistence;
            frequency *= 2f;
        }

        return sum / total;
    }

    /// <summary>Ridged fractal noise in [0, 1]: sharp crests where the underlying noise crosses its middle.</summary>
    public static float Ridged(float x, float y, int octaves, int seed, int period = 0)
    {
        var sum = 0f;
        var amplitude = 1f;
        var total = 0f;
        var frequency = 1f;
        for (var o = 0; o < octaves; o++)
        {
            var n = ValuePeriodic(x * frequency, y * frequency, period > 0 ? period << o : 0, seed + (o * 7919));
            var ridge = 1f - MathF.Abs((n * 2f) - 1f);
            sum += ridge * ridge * amplitude;
            total += amplitude;
            amplitude *= 0.5f;
            frequency *= 2f;
        }

        return sum / total;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Fade(float t) => t * t * (3f - (2f * t));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Wrap(int i, int period)
    {
        var m = i % period;
        return m < 0 ? m + period : m;
    }
}
