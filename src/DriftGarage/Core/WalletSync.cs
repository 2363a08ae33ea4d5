using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Core;

/// <summary>
/// Keeps wallet-style changes from undoing direct-style credits. The wallet loads its balances only
/// when the garage starts, while drift money, checkpoint cash, speed-trap rewards and the offer-wall
/// bonus go straight into the stored "Money"; a wallet that stored its old in-memory balance would
/// throw those credits away. So every wallet-style change starts with <see cref="Refresh"/>.
/// </summary>
/// <remarks>
/// In a wallet operation: <c>WalletSync.Refresh(this);</c> first, then the balance checks and
/// changes, then <c>UpdateMoney()</c>. Never refresh between a change and its <c>UpdateMoney()</c>:
/// that would drop the change. Callers from outside the wallet that just add or take an amount use
/// <see cref="Credit"/>, which does all three steps.
/// </remarks>
public static class WalletSync
{
    /// <summary>
    /// Sets the wallet's in-memory <see cref="IWallet.Money"/> and <see cref="IWallet.Goldc"/> to the
    /// stored balances. A balance that is not stored keeps its in-memory value; one that does not
    /// parse keeps it too, with a warning (the next <see cref="IWallet.UpdateMoney"/> then stores the
    /// in-memory value over the damaged text).
    /// </summary>
    public static void Refresh(IWallet wallet)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        wallet.Money = StoredOr(PrefKeys.Money, wallet.Money);
        wallet.Goldc = StoredOr(PrefKeys.Goldc, wallet.Goldc);
    }

    /// <summary>
    /// A complete wallet-style change: <see cref="Refresh"/>, add <paramref name="money"/> and
    /// <paramref name="gold"/> (negative to take; saturating at the int32 limits), then
    /// <see cref="IWallet.UpdateMoney"/>. Checks such as "enough gold" belong between a
    /// <see cref="Refresh"/> and the change, so callers that need one do the steps themselves.
    /// </summary>
    public static void Credit(IWallet wallet, long money, long gold = 0)
    {
        Refresh(wallet);
        wallet.Money = MoneyMath.Add(wallet.Money, money);
        wallet.Goldc = MoneyMath.Add(wallet.Goldc, gold);
        wallet.UpdateMoney();
    }

    private static int StoredOr(string key, int inMemory)
    {
        if (!Prefs.HasKey(key))
        {
            return inMemory;
        }

        var text = Prefs.GetString(key);
        if (MoneyText.TryParse(text, out var stored))
        {
            return stored;
        }

        Log.Warning($"The stored \"{key}\" {MoneyText.Quote(text)} is not a whole number; the wallet keeps its balance of {inMemory}.");
        return inMemory;
    }
}
