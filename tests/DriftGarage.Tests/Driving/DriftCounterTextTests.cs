/*
 * Checks that the drift counter's text is correct and costs no memory while it counts.
 * CounterText.Of returns the decimal text of a count, with Prefill preparing the texts below
 * PrefillCount; larger and negative counts must read correctly too.
 */
using System.Globalization;
using DriftGarage.Driving;

namespace DriftGarage.Tests.Driving;

public sealed class DriftCounterTextTests : IDisposable
{
    private readonly SkidmarkWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ALiveCounterCountingThousandsOfPointsAllocatesNothing()
    {
        _world.Load(SkidmarkWorld.Track);
        _world.Skid(10);
        _world.Runner.Advance(0.6f);
        _world.Skid(1);
        var before = int.Parse(_world.Counter.Text, CultureInfo.InvariantCulture);
        Assert.True(before > 0, "the counter is live");

        // Only the skidding lies between the two readings, because parsing and the failure message
        // allocate. Going live and the first shown count are done beforehand.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        _world.Skid(3000);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        var shown = int.Parse(_world.Counter.Text, CultureInfo.InvariantCulture);
        Assert.True(shown >= before + 3000, $"counted from {before} to {shown}");
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(CounterText.PrefillCount - 1)]
    [InlineData(CounterText.PrefillCount)]
    [InlineData(70_000)]
    [InlineData(-3)]
    public void EveryCountReadsAsItsDecimalText(int count)
    {
        CounterText.Prefill();

        Assert.Equal(count.ToString(CultureInfo.InvariantCulture), CounterText.Of(count));
    }
}
