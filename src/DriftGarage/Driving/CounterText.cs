using System.Globalization;

namespace DriftGarage.Driving;

/// <summary>
/// Decimal texts of the drift counter. The counter label is rewritten on every counted skid
/// sample, several times per physics step while drifting; formatting a fresh string each time
/// would feed the garbage collector all through a drift. The texts of the counts a drift run
/// usually reaches are made once, before driving (<see cref="Prefill"/>); higher counts are
/// kept as they are first reached.
/// </summary>
internal static class CounterText
{
    // Far beyond any drift run a player holds (a minute of four skidding wheels is ~12 000);
    // larger counts are still shown, just formatted on the spot.
    private const int CacheLimit = 1 << 16;

    /// <summary>Counts made ahead: about a minute and a half of four wheels sliding with the boost on.</summary>
    public const int PrefillCount = 16_384;

    private static string?[] _cache = new string?[1024];
    private static bool _prefilled;

    /// <summary>Makes the texts of 0 to <see cref="PrefillCount"/> − 1 now (once), so counting them later allocates nothing.</summary>
    public static void Prefill()
    {
        if (_prefilled)
        {
            return;
        }

        _prefilled = true;
        if (_cache.Length < PrefillCount)
        {
            Array.Resize(ref _cache, PrefillCount);
        }

        for (var i = 0; i < PrefillCount; i++)
        {
            _cache[i] ??= i.ToString(CultureInfo.InvariantCulture);
        }
    }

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
