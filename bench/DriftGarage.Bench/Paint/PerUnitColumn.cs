/*
 * Turns a benchmark's mean time, which BenchmarkDotNet reports in nanoseconds, into one extra cell
 * of the summary table. The static factories fix the mode, scale and unit count, and a config adds
 * the result as a column. GetValue then looks up the mean for each case and formats it, giving a
 * dash where there is nothing to compute.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace DriftGarage.Bench.Paint;

/// <summary>
/// A derived column from the mean time per operation: divided by a count taken from a parameter
/// (ns per pixel, µs per triangle), or turned into operations per second.
/// </summary>
public sealed class PerUnitColumn : IColumn
{
    private readonly string _parameter;
    private readonly Func<object, double> _units;
    /// <summary>
    /// Converts from nanoseconds to the shown unit: 1 keeps them, 1e-3 gives microseconds.
    /// </summary>
    private readonly double _scale;
    private readonly bool _perSecond;

    private PerUnitColumn(string name, string parameter, Func<object, double> units, double scale, bool perSecond)
    {
        ColumnName = name;
        _parameter = parameter;
        _units = units;
        _scale = scale;
        _perSecond = perSecond;
    }

    /// <summary>
    /// Built from the name, so two columns in one config need different names to stay distinct.
    /// </summary>
    public string Id => "PerUnit." + ColumnName;

    public string ColumnName { get; }

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => _perSecond ? "Operations per second (1 / Mean)" : $"Mean divided by the count from '{_parameter}'";

    /// <summary>Nanoseconds per unit, the unit count computed from a parameter's value.</summary>
    public static PerUnitColumn NanosecondsPer(string name, string parameter, Func<object, double> units) => new(name, parameter, units, 1.0, false);

    /// <summary>Microseconds per unit.</summary>
    public static PerUnitColumn MicrosecondsPer(string name, string parameter, Func<object, double> units) => new(name, parameter, units, 1e-3, false);

    /// <summary>
    /// The parameter, unit count and scale go unread here, because GetValue returns from its
    /// per-second branch first.
    /// </summary>
    public static PerUnitColumn PerSecond(string name) => new(name, "", _ => 1.0, 1.0, true);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        // Null when the case has no report or no statistics, for instance after a failed run.
        var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        if (mean is not { } ns)
        {
            return "-";
        }

        if (_perSecond)
        {
            // A mean of 250 ns gives 4,000,000.
            return (1e9 / ns).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        }

        // The name must match a benchmark parameter. With 12,000 ns and 1,000 units the cell reads
        // 12.000 at scale 1 and 0.012 at 1e-3.
        var value = benchmarkCase.Parameters[_parameter];
        return value is null ? "-" : (ns * _scale / _units(value)).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
