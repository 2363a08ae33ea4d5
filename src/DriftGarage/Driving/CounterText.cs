using System.Globalization;

namespace DriftGarage.Driving;

/// <summary>
/// Decimal texts of the drift counter. The counter label is rewritten on every counted skid
/// sample, several times per physics step while drifting; formatting a fresh string each time
/// would feed the garbage collector all through a drift. Counts repeat from run to run, so once
/// a few runs have been driven every text comes from here.
/// </summary>
internal static class CounterText
{
    // Far beyond any drift run a player holds (a minute of four skidding wheels is ~12 000);
    // larger counts are still shown, just formatted on the spot.
    private const int CacheLimit = 1 << 16;

    private static string?[] _cache = new string?[1024];

    public static string Of(int value)
    {
        if ((uint)value >= CacheLimit)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        if (value >= _cache.Length)
        {
            Array.Resize(ref _cache, Math.Min(CacheLimit, Math.Max(value + 1, _cache.Length * 2)));
        }

        return _cache[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
