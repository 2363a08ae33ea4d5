/*
 * Checks how a banked drift is added to the lifetime total, first through a skid in a loaded world
 * and then on the adding method alone, with sums on both sides of the 64-bit limits.
 */
using DriftGarage.Core;
using DriftGarage.Driving;

namespace DriftGarage.Tests.Driving;

/// <summary>The lifetime drift total stops at the 64-bit limit instead of wrapping into a negative level.</summary>
public sealed class LifetimeTotalTests : IDisposable
{
    private readonly SkidmarkWorld _world = new();

    private Torq_Skidmarks Marks => _world.Marks;

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(8_000_000_000L, 40, 8_000_000_040L)]
    [InlineData(long.MaxValue - 40, 40, long.MaxValue)]
    [InlineData(long.MaxValue - 39, 40, long.MaxValue)]
    [InlineData(long.MaxValue, 40, long.MaxValue)]
    public void ABankedRunAddsToTheTotalUpToTheLimit(long before, int points, long after)
    {
        _world.Load(SkidmarkWorld.Track);
        // The preference and the live field start from the same amount, so after banking both can
        // be held to one expected value.
        ArrayPrefs.SetLong(PrefKeys.AverageDriftPoints, before);
        Marks.averageDriftPoints = before;
        _world.Skid(points);

        Marks.Off();

        Assert.Equal(after, Marks.averageDriftPoints);
        Assert.Equal(after, _world.StoredTotal);
    }

    /// <summary>
    /// The largest plus the smallest long is -1, which fits, so opposite extremes must come through
    /// unclamped.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, 1L, long.MaxValue)]
    [InlineData(long.MinValue, -1L, long.MinValue)]
    [InlineData(long.MaxValue, long.MinValue, -1L)]
    [InlineData(-5L, 3L, -2L)]
    public void TheSumSaturatesOnlyPastTheLimits(long total, long amount, long sum) =>
        Assert.Equal(sum, MoneyMath.AddTotal(total, amount));
}
