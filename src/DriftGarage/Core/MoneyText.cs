using System.Globalization;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Core;

/// <summary>
/// The stored form of "Money", "Goldc" and "money": plain decimal digits of an int32 with an
/// optional leading "-", never group separators or a decimal point, whatever the player's locale.
/// </summary>
public static class MoneyText
{
    private const int QuoteLimit = 40;

    public static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>A stored text for a log line, cut short so that a damaged value cannot flood the log.</summary>
    public static string Quote(string text) => Log.Quote(text, QuoteLimit);
}
