using DriftGarage.Core;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Tests.Core;

/// <summary>The car selector as it lives on in a map scene: balances in memory, garage labels gone.</summary>
internal sealed class FakeWallet : IWallet
{
    public int Money { get; set; }

    public int Goldc { get; set; }

    public int Stores { get; private set; }

    /// <summary>What the garage start leaves behind: balances loaded from the store.</summary>
    public static FakeWallet LoadedFromStore() => new()
    {
        Money = int.Parse(Prefs.GetString("Money"), System.Globalization.CultureInfo.InvariantCulture),
        Goldc = int.Parse(Prefs.GetString("Goldc"), System.Globalization.CultureInfo.InvariantCulture),
    };

    public void UpdateMoney()
    {
        Stores++;
        Prefs.SetString("Money", MoneyText.Format(Money));
        Prefs.SetString("Goldc", MoneyText.Format(Goldc));
    }
}
