/*
 * Checks how money is added and how a credit reaches the balance stored as text under "Money".
 * MoneyMath.Add is tested alone for clamping, then MoneyBank.TryCreditStoredMoney is run against
 * Prefs, where it has to read the text, add the amount and write the sum back. A balance that is
 * missing or unreadable must give false, leave the store as it was and log an error.
 */
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Tests.Core;

public sealed class MoneyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts with its own
    /// runner and Dispose ends it.
    /// </summary>
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// The amount has to stay 64-bit until the sum is clamped. Cast to int first, 5,000,000,000
    /// would wrap to 705,032,704 and the fifth row would give 705,032,699 instead of int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(100, -50L, 50)]
    [InlineData(int.MaxValue - 5, 10L, int.MaxValue)]
    [InlineData(int.MaxValue, -1L, int.MaxValue - 1)]
    [InlineData(int.MinValue + 5, -10L, int.MinValue)]
    [InlineData(-5, 5_000_000_000L, int.MaxValue)]
    [InlineData(0, long.MaxValue, int.MaxValue)]
    [InlineData(0, long.MinValue, int.MinValue)]
    [InlineData(int.MinValue, long.MaxValue, int.MaxValue)]
    public void SumsSaturateAtTheInt32Limits(int balance, long amount, int expected) =>
        Assert.Equal(expected, MoneyMath.Add(balance, amount));

    [Theory]
    [InlineData("1200", 500L, "1700")]
    [InlineData("-50", 20L, "-30")]
    [InlineData("2147483000", 1000L, "2147483647")]
    [InlineData("-2147483000", -1000L, "-2147483648")]
    [InlineData("7", 3_000_000_000L, "2147483647")]
    public void DirectCreditAddsToTheStoredText(string stored, long amount, string expected)
    {
        Prefs.SetString("Money", stored);
        using var log = Log.Capture();

        Assert.True(MoneyBank.TryCreditStoredMoney(amount));

        Assert.Equal(expected, Prefs.GetString("Money"));
        // A credit written under a differently cased key would leave a second balance beside the
        // real one.
        Assert.False(Prefs.HasKey("money"));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("12abc")]
    [InlineData("")]
    [InlineData("1,200")]
    [InlineData("1200.0")]
    [InlineData(" 1200")]
    [InlineData("2147483648")]
    public void DirectCreditOnATextThatIsNoInt32StoresNothing(string stored)
    {
        Prefs.SetString("Money", stored);
        using var log = Log.Capture();

        Assert.False(MoneyBank.TryCreditStoredMoney(500));

        Assert.Equal(stored, Prefs.GetString("Money"));
        Assert.Equal(
            [$"Money credit of 500 not stored: the stored \"Money\" \"{stored}\" is not a whole number."],
            log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void DirectCreditWithoutAStoredBalanceCreatesNone()
    {
        using var log = Log.Capture();

        Assert.False(MoneyBank.TryCreditStoredMoney(500));

        Assert.False(Prefs.HasKey("Money"));
        Assert.True(log.Contains(LogLevel.Error, "Money credit of 500 not stored: there is no stored \"Money\" balance yet."));
    }

    [Fact]
    public void ALongDamagedTextIsCutShortInTheLog()
    {
        // Digits alone are not enough: 5000 nines overflow Int32, so the credit is refused and the
        // full text stays stored while the log message is shortened.
        Prefs.SetString("Money", new string('9', 5000));
        using var log = Log.Capture();

        Assert.False(MoneyBank.TryCreditStoredMoney(1));

        Assert.True(log.Entries.Single().Message.Length < 200);
        Assert.Equal(5000, Prefs.GetString("Money").Length);
    }
}
