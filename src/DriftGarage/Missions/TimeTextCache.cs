using System.Globalization;

namespace DriftGarage.Missions;

/// <summary>
/// Formats times for labels that change every physics step without making a new string each
/// time: the text is formatted on the stack and the string for it is made only once.
/// </summary>
internal sealed class TimeTextCache
{
    /// <summary>A run of a few minutes shows some thousands of distinct values; past this the cache starts over.</summary>
    private const int Limit = 20_000;

    private readonly string _format;
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    public TimeTextCache(string format)
    {
        _format = format;
        _lookup = _texts.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public int Count => _texts.Count;

    /// <summary><paramref name="value"/> in the format, as <see cref="float.ToString(string, IFormatProvider)"/> would give it.</summary>
    public string Format(float value, CultureInfo culture)
    {
        Span<char> buffer = stackalloc char[48];
        if (!value.TryFormat(buffer, out var length, _format, culture))
        {
            return value.ToString(_format, culture);
        }

        var text = buffer[..length];
        if (_lookup.TryGetValue(text, out var cached))
        {
            return cached;
        }

        if (_texts.Count >= Limit)
        {
            _texts.Clear();
        }

        var made = text.ToString();
        _texts[made] = made;
        return made;
    }
}
