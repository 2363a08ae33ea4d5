/*
 * Buys a car or a tuning setup while the preference store is made to fail at a chosen write, then
 * inspects the files as they stood at that moment. Buy does the whole round: it prepares a garage,
 * hooks the store's BeforeWrite, runs the purchase, copies the files and reopens the copy. The
 * test calls it once uncut to learn the number of writes, then once per write with a cut there.
 */
using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Tests.Storage;

namespace DriftGarage.Tests.Garage;

/// <summary>
/// A purchase cut at any of its writes, as a crash would cut it: the files on disk at that moment
/// hold the purchase whole (the thing bought and the charge) or not at all.
/// </summary>
public sealed class PurchaseAtomicityTests : IDisposable
{
    private readonly TempFolder _snapshots = new();

    public void Dispose() => _snapshots.Dispose();

    public enum Purchase
    {
        CarForMoney,
        CarForGold,
        Tuning,
    }

    [Theory]
    [InlineData(Purchase.CarForMoney)]
    [InlineData(Purchase.CarForGold)]
    [InlineData(Purchase.Tuning)]
    public void ACutPurchaseLeavesBothOrNeither(Purchase purchase)
    {
        // First count the writes of an uncut purchase, then cut before each of them in turn.
        var writes = Buy(purchase, cutAt: null, out var whole);
        // With a single write there would be nothing to tear apart, so the loop below would prove
        // nothing.
        Assert.True(writes >= 2, $"the purchase made only {writes} writes");
        Assert.Equal(Bought(purchase), whole);

        for (var cut = 1; cut <= writes; cut++)
        {
            Buy(purchase, cut, out var left);
            // Mixed results such as (true, "60000") or (false, "10000") match neither tuple and
            // fail.
            Assert.True(left == Before(purchase) || left == Bought(purchase), $"cut at write {cut} of {writes} left {left}");
        }
    }

    private static (bool Owned, string Balance) Before(Purchase purchase) =>
        (false, purchase == Purchase.CarForGold ? "30" : "60000");

    /// <summary>
    /// The balances are the start minus the price: 60000 - 50000 = 10000, 30 gold - 25 = 5, and
    /// 60000 - 300 = 59700 for tuning.
    /// </summary>
    private static (bool Owned, string Balance) Bought(Purchase purchase) => purchase switch
    {
        Purchase.CarForMoney => (true, "10000"),
        Purchase.CarForGold => (true, "5"),
        _ => (true, "59700"),
    };

    /// <summary>
    /// Buys in a fresh garage; with <paramref name="cutAt"/> the store's files are copied just
    /// before that write reaches SQLite (what a kill there leaves) and the write fails.
    /// </summary>
    private int Buy(Purchase purchase, int? cutAt, out (bool Owned, string Balance) onDisk)
    {
        // A new folder for every call keeps the cuts apart; File.Copy would throw if a file from
        // an earlier cut were there.
        var snapshot = Path.Combine(_snapshots.Path, Guid.NewGuid().ToString("N"));
        var writes = 0;
        string carName;
        using (var world = new SelectorWorld())
        {
            var (key, balance) = purchase == Purchase.CarForGold ? (PrefKeys.Goldc, 30) : (PrefKeys.Money, 60000);
            Prefs.SetString(key, balance.ToString(CultureInfo.InvariantCulture));
            // The purchase pages one car to the right, so start 2 leads to car 3 (25 gold) and
            // start 0 to car 1 (50 000).
            world.StartIndex = purchase == Purchase.CarForGold ? 2 : 0;
            world.OpenGarage();
            var selector = SelectorWorld.Selector;
            var store = GameEngine.Current.Prefs;
            if (purchase == Purchase.Tuning)
            {
                selector.CustomSwitcher();
                // The charge for tuning comes from this label, which is why 300 here gives 59700
                // in Bought.
                SelectorWorld.Named("BuyConfig").Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text = "300";
                SelectorWorld.Car.GetComponent<VehicleController>()!.FrontLeftWheel!.SuspensionDistance = 0.35f;
            }
            else
            {
                selector.SwitchToRight();
                world.Runner.Step();
            }

            carName = SelectorWorld.Car.Name;
            // Hooked only now, so that the writes of the setup are not counted.
            store.BeforeWrite = _ =>
            {
                writes++;
                // A null cutAt equals no number, so the uncut purchase only counts.
                if (writes == cutAt)
                {
                    CopyStore(store.FilePath, snapshot);
                    throw new IOException("cut");
                }
            };

            var purchaseMethod = purchase == Purchase.Tuning ? (Action)selector.BuyConfig : selector.BuyThisCar;
            if (cutAt is null)
            {
                purchaseMethod();
                store.BeforeWrite = null;
                CopyStore(store.FilePath, snapshot);
            }
            else
            {
                // The failure has to reach the caller; a purchase that swallowed it would fail the
                // test here.
                Assert.ThrowsAny<IOException>(purchaseMethod);
                store.BeforeWrite = null;
            }
        }

        using var reopened = PrefsStore.Open(Path.Combine(snapshot, DataFolder.PrefsFileName));
        var owned = purchase == Purchase.Tuning
            ? reopened.HasKey(carName + VehicleCustomization.FrontSuspensionsDistance)
            : Unlocked(reopened, purchase == Purchase.CarForGold ? 3 : 1);
        onDisk = (owned, reopened.GetString(purchase == Purchase.CarForGold ? PrefKeys.Goldc : PrefKeys.Money));
        return writes;
    }

    private static bool Unlocked(PrefsStore store, int car)
    {
        // The flags start at byte 5 of the decoded block, lowest bit first: car 3 is bit 3 of byte
        // 5 (mask 8), car 1 is mask 2.
        var block = Convert.FromBase64String(store.GetString(PrefKeys.AvaibleCars));
        return (block[5 + (car / 8)] & (1 << (car % 8))) != 0;
    }

    private static void CopyStore(string prefsPath, string folder)
    {
        Directory.CreateDirectory(folder);
        // SQLite's write-ahead log can hold commits not yet merged into the main file, so a copy
        // without it could miss them. It may also be absent, hence the check.
        foreach (var suffix in new[] { "", "-wal" })
        {
            if (File.Exists(prefsPath + suffix))
            {
                File.Copy(prefsPath + suffix, Path.Combine(folder, DataFolder.PrefsFileName + suffix));
            }
        }
    }
}
