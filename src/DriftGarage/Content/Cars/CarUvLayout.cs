using System.Numerics;

namespace DriftGarage.Content.Cars;

/// <summary>
/// The texture layout of one car body: a fixed arrangement of chart regions shared by every car,
/// each chart scaled uniformly (no stretching) and centred in its region. Regions keep a gap of at
/// least 1/64 between them so that mipmapped sampling does not bleed one chart into the next.
/// </summary>
public sealed class CarUvLayout
{
    private readonly CarUvChart[] _charts;

    internal CarUvLayout(CarUvChart[] charts)
    {
        _charts = charts;
    }

    /// <summary>Number of charts (every <see cref="CarChart"/> value).</summary>
    public const int ChartCount = 7;

    public IReadOnlyList<CarUvChart> Charts => _charts;

    public CarUvChart this[CarChart chart] => _charts[(int)chart];

    /// <summary>The region reserved for <paramref name="chart"/>, the same on every car.</summary>
    public static UvRect RegionOf(CarChart chart) => chart switch
    {
        CarChart.Top => new UvRect(0.016f, 0.016f, 0.39f, 0.968f),
        CarChart.Left => new UvRect(0.43f, 0.73f, 0.554f, 0.254f),
        CarChart.Right => new UvRect(0.43f, 0.455f, 0.554f, 0.254f),
        CarChart.Front => new UvRect(0.43f, 0.23f, 0.265f, 0.205f),
        CarChart.Back => new UvRect(0.719f, 0.23f, 0.265f, 0.205f),
        CarChart.Bottom => new UvRect(0.43f, 0.016f, 0.265f, 0.19f),
        CarChart.Parts => new UvRect(0.719f, 0.016f, 0.265f, 0.19f),
        _ => throw new ArgumentOutOfRangeException(nameof(chart), chart, null),
    };

    /// <summary>The chart whose region holds <paramref name="uv"/>, or null between regions.</summary>
    public CarChart? ChartAt(Vector2 uv)
    {
        foreach (var chart in _charts)
        {
            if (chart.Region.Contains(uv, 0f))
            {
                return chart.Chart;
            }
        }

        return null;
    }
}
