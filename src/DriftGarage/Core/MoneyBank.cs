using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Core;

/// <summary>
/// Direct-style credits: the map earners (drift, checkpoint, speed trap, offer-wall bonus) add to
/// the stored "Money" without going through the wallet. The wallet picks the new balance up at its
/// next change (<see cref="WalletSync.Refresh"/>) or at the next garage start.
/// </summary>
public static class MoneyBank
{
    /// <summary>Raised after a credit is stored, with the amount; the map HUD shows it.</summary>
    public static event Action<long>? Credited;

    /// <summary>
    /// Tells the map HUD about a credit made through the wallet (a sale), so it shows like the
    /// direct ones. Call it after the wallet has stored the new balance.
    /// </summary>
    public static void AnnounceWalletCredit(long amount) => Credited?.Invoke(amount);

    /// <summary>
    /// Parses the stored "Money", adds <paramref name="amount"/> (saturating at the int32 limits) and
    /// stores the sum as decimal text. When "Money" is missing or not a whole number nothing is stored,
    /// the failure is logged and the result is false.
    /// </summary>
    public static bool TryCreditStoredMoney(long amount)
    {
        if (!Prefs.HasKey(PrefKeys.Money))
        {
            Log.Error($"Money credit of {amount} not stored: there is no stored \"Money\" balance yet.");
            return false;
        }

        var text = Prefs.GetString(PrefKeys.Money);
        if (!MoneyText.TryParse(text, out var balance))
        {
            Log.Error($"Money credit of {amount} not stored: the stored \"Money\" {MoneyText.Quote(text)} is not a whole number.");
            return false;
        }

        try
        {
            Prefs.SetString(PrefKeys.Money, MoneyText.Format(MoneyMath.Add(balance, amount)));
        }
        catch (Exception ex)
        {
            Log.Error($"Money credit of {amount} not stored: {ex.Message}");
            return false;
        }

        // Outside the store's guard: a listener's fault is not a failed credit.
        Credited?.Invoke(amount);
        return true;
    }
}
