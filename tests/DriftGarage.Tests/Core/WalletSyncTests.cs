/*
 * Checks that credits written straight to the store and changes made through a wallet in memory do
 * not overwrite each other. MoneyBank changes only the stored text, so the wallet falls behind
 * until WalletSync.Refresh reads the store again; WalletSync.Credit has to take in the stored
 * balance before it adds and stores. A purchase must therefore refresh first, then check, subtract
 * and call UpdateMoney. Where the stored text is missing or damaged, the balance in memory stands.
 */
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Tests.Core;

public sealed class WalletSyncTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public WalletSyncTests()
    {
        // As the last garage start left it.
        Prefs.SetString("Money", "1200");
        Prefs.SetString("Goldc", "3");
    }

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void ADriftCreditFollowedByAResourceSaleKeepsBoth()
    {
        var wallet = FakeWallet.LoadedFromStore();

        Assert.True(MoneyBank.TryCreditStoredMoney(500)); // drift run banked
        // The wallet still holds 1200 here. Adding to that would store 1500 and lose the drift
        // money; the right sum is 1200 + 500 + 300 = 2000.
        WalletSync.Credit(wallet, 300);                    // resources sold

        Assert.Equal("2000", Prefs.GetString("Money"));
        Assert.Equal(2000, wallet.Money);
        Assert.Equal("3", Prefs.GetString("Goldc"));
    }

    [Fact]
    public void DirectAndWalletChangesInterleavedOverAMapVisitAllCount()
    {
        var wallet = FakeWallet.LoadedFromStore();

        MoneyBank.TryCreditStoredMoney(250);      // checkpoint cash
        WalletSync.Credit(wallet, 2000, gold: -2); // two gold exchanged
        MoneyBank.TryCreditStoredMoney(40);        // speed trap
        MoneyBank.TryCreditStoredMoney(10);        // offer-wall bonus

        // A purchase the way the selector does it: refresh, check, change, store.
        WalletSync.Refresh(wallet);
        if (wallet.Money >= 1000)
        {
            wallet.Money -= 1000;
        }

        wallet.UpdateMoney();

        // 1200 + 250 + 2000 + 40 + 10 - 1000 = 2500, and 3 - 2 = 1 gold.
        Assert.Equal("2500", Prefs.GetString("Money"));
        Assert.Equal("1", Prefs.GetString("Goldc"));
        Assert.Equal(2500, wallet.Money);
    }

    [Fact]
    public void APurchaseRightAfterADirectCreditCanSpendIt()
    {
        var wallet = FakeWallet.LoadedFromStore();
        MoneyBank.TryCreditStoredMoney(500); // offer-wall bonus while the garage is open

        // Without the refresh the wallet would still show 1200 and the purchase at 1500 would be
        // turned down.
        WalletSync.Refresh(wallet);
        var bought = wallet.Money >= 1500;
        if (bought)
        {
            wallet.Money -= 1500;
        }

        wallet.UpdateMoney();

        Assert.True(bought);
        Assert.Equal("200", Prefs.GetString("Money"));
    }

    [Fact]
    public void WalletCreditsSaturate()
    {
        Prefs.SetString("Money", "2147483000");
        // Money is 0 in memory but close to the limit in the store, so the clamped result also
        // proves that the stored balance was the base. The gold starts one above int.MinValue and
        // is clamped at the lower end.
        var wallet = new FakeWallet { Money = 0, Goldc = int.MinValue + 1 };
        Prefs.SetString("Goldc", MoneyText.Format(wallet.Goldc));

        WalletSync.Credit(wallet, 1_000_000, gold: -5);

        Assert.Equal("2147483647", Prefs.GetString("Money"));
        Assert.Equal("-2147483648", Prefs.GetString("Goldc"));
    }

    [Fact]
    public void ADamagedStoredBalanceKeepsTheInMemoryOneAndSaysSo()
    {
        var wallet = FakeWallet.LoadedFromStore();
        Prefs.SetString("Money", "12x");
        using var log = Log.Capture();

        // The unreadable text is replaced by the balance in memory plus the credit, 1200 + 100, so
        // the store is readable again afterwards.
        WalletSync.Credit(wallet, 100);

        Assert.True(log.Contains(LogLevel.Warning, "The stored \"Money\" \"12x\" is not a whole number; the wallet keeps its balance of 1200."));
        Assert.Equal("1300", Prefs.GetString("Money"));
        Assert.Equal("3", Prefs.GetString("Goldc"));
    }

    [Fact]
    public void AMissingStoredBalanceKeepsTheInMemoryOne()
    {
        Prefs.DeleteKey("Goldc");
        var wallet = new FakeWallet { Money = 1200, Goldc = 9 };
        using var log = Log.Capture();

        WalletSync.Refresh(wallet);

        Assert.Equal(9, wallet.Goldc);
        // Unlike a damaged text, a missing key is an ordinary state and logs nothing.
        Assert.Empty(log.Entries);
    }
}
