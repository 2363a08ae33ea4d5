namespace DriftGarage.Core;

/// <summary>
/// Balance arithmetic for money and gold. Balances are int32 in the store, and a sum past the
/// range stops at the limit instead of wrapping a rich player into debt.
/// </summary>
public static class MoneyMath
{
    // Any amount past these already saturates, and clamping first keeps the long sum from overflowing.
    private const long AmountLimit = 2L * uint.MaxValue;

    public static int Add(int balance, long amount) =>
        Saturate(balance + Math.Clamp(amount, -AmountLimit, AmountLimit));

    public static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>A 64-bit running total (the lifetime drift points) plus an amount, stopping at the 64-bit limits.</summary>
    public static long AddTotal(long total, long amount)
    {
        var sum = unchecked(total + amount);

        // Overflow happened exactly when both have the same sign and the sum's sign differs.
        if (((total ^ sum) & (amount ^ sum)) < 0)
        {
            return total < 0 ? long.MinValue : long.MaxValue;
        }

        return sum;
    }
}
