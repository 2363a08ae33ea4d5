namespace DriftGarage.Core;

/// <summary>
/// The player's money and gold in memory (the garage's car selector). A wallet-style change sets
/// <see cref="Money"/> or <see cref="Goldc"/> and then calls <see cref="UpdateMoney"/>; use
/// <see cref="WalletSync"/> so that the change starts from the stored balances.
/// </summary>
public interface IWallet
{
    int Money { get; set; }

    int Goldc { get; set; }

    /// <summary>Shows both balances on the wallet's labels (where they still exist) and stores "Money" and "Goldc".</summary>
    void UpdateMoney();
}
