namespace DriftGarage.Platform.Rendering;

/// <summary>
/// The pieces of a bilinear sample, for loops that sample a grid whose columns (or rows) repeat:
/// they work out each column's two texels and weight once and mix the texels themselves, with
/// the same arithmetic as <see cref="Sample(float, float)"/>.
/// </summary>
public readonly ref partial struct TextureSampler
{
    /// <summary>byte / 255f for every byte, as the sampler reads an 8-bit channel.</summary>
    public static ReadOnlySpan<float> UnitTable => ByteToUnit;

    /// <summary>
    /// The two texel indices and the weight of the second along one axis of a texture of
    /// <paramref name="size"/> texels, for texture coordinate <paramref name="u"/>: the sample mixes
    /// texel <paramref name="first"/> and <paramref name="second"/> as first + (second − first) · weight.
    /// </summary>
    public static void Taps(float u, int size, bool clamp, out int first, out int second, out float weight)
    {
        var f = (u * size) - 0.5f;
        if (!float.IsFinite(f))
        {
            f = 0f;
        }

        var floor = MathF.Floor(f);
        weight = f - floor;
        first = Wrap(floor, size, clamp, near: false);
        second = Wrap(floor + 1f, size, clamp, near: false);
    }
}
