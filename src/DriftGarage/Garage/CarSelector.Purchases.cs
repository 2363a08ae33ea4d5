using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;

namespace DriftGarage.Garage;

public sealed partial class CarSelector
{
    /// <summary>Buys the car on show with gold or money, when the balance covers the price.</summary>
    public void BuyThisCar()
    {
        WalletSync.Refresh(this);

        // The unlock and the charge are kept together or not at all.
        using var purchase = Prefs.BeginTransaction();
        var cost = GameObject.FindObjectOfType<Cost>();
        if (cost == null)
        {
            Log.Warning("BuyThisCar: there is no car with a price on show.");
        }
        else if (cost.CostOfCar < 0)
        {
            Log.Error($"BuyThisCar: the car's price {cost.CostOfCar} is negative; nothing bought.");
        }
        else if (cost.IsGold)
        {
            if (Goldc >= cost.CostOfCar)
            {
                Goldc -= cost.CostOfCar;
                Unlock();
            }
        }
        else if (Money >= cost.CostOfCar)
        {
            // The template at SelfIndex is the car on show; a template is a builder, so its price
            // is read from the car it built.
            Money -= cost.CostOfCar;
            ShowMoney();
            Unlock();
            Prefs.SetString(PrefKeys.Money, MoneyLabel != null ? MoneyLabel.Text : MoneyText.Format(Money));
        }

        UpdateMoney();
        purchase.Commit();

        void Unlock()
        {
            EnsureUnlockSlots();
            if ((uint)SelfIndex < (uint)CanUseThisCar.Length)
            {
                CanUseThisCar[SelfIndex] = true;
            }

            SetShown(LockPanel, false);
            ArrayPrefs.SetBoolArray(PrefKeys.AvaibleCars, CanUseThisCar);
        }
    }

    /// <summary>
    /// Buys the tuning now on the car at the price on the "BuyConfig" button (child 0's label):
    /// stores the tuning, charges the price and reloads the suspension distances.
    /// </summary>
    public void BuyConfig()
    {
        WalletSync.Refresh(this);
        var button = GameObject.Find(GameNames.BuyConfigButton);
        var label = button != null && button.Transform.ChildCount > 0
            ? button.Transform.GetChild(0).GameObject.GetComponentInChildren<Label>()
            : null;
        if (label == null)
        {
            Log.Warning($"BuyConfig: there is no \"{GameNames.BuyConfigButton}\" button with a price label.");
            UpdateMoney();
            return;
        }

        temp = label;
        if (!int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var price) || price < 0)
        {
            Log.Error($"BuyConfig: the price {MoneyText.Quote(label.Text)} is not a whole amount; nothing bought.");
        }
        else if (Money >= price)
        {
            // The tuning and the charge are kept together or not at all.
            using var purchase = Prefs.BeginTransaction();
            Money -= price;
            Customizer?.SaveStats();
            ShowMoney();
            ReloadWheelDistances();
            Prefs.SetString(PrefKeys.Money, MoneyLabel != null ? MoneyLabel.Text : MoneyText.Format(Money));
            ReloadWheelDistances();
            label.Text = "0 ";
            UpdateMoney();
            purchase.Commit();
            return;
        }

        UpdateMoney();
    }

    /// <summary>Shows both balances (on the labels that still exist) and stores them.</summary>
    public void UpdateMoney()
    {
        ShowMoney();
        if (GoldcLabel != null)
        {
            GoldcLabel.Text = MoneyText.Format(Goldc);
        }

        // An exchange moves gold into money: both balances or neither.
        using var both = Prefs.BeginTransaction();
        Prefs.SetString(PrefKeys.Money, MoneyText.Format(Money));
        Prefs.SetString(PrefKeys.Goldc, MoneyText.Format(Goldc));
        both.Commit();
    }

    /// <summary>
    /// The stored balance when there is one (shown on its label), else the configured starting
    /// balance, which is stored. A stored text that is not a whole number keeps the starting
    /// balance in memory and stays in the store until the next change rewrites it.
    /// </summary>
    private static int LoadBalance(string key, int configured, Label? label)
    {
        int balance;
        if (Prefs.HasKey(key))
        {
            var text = Prefs.GetString(key);
            Log.Info(Log.Cut(text));
            if (!MoneyText.TryParse(text, out balance))
            {
                Log.Error($"CarSelector: the stored \"{key}\" {MoneyText.Quote(text)} is not a whole number; showing {configured} until the next change stores it.");
                balance = configured;
            }
        }
        else
        {
            balance = configured;
            Prefs.SetString(key, MoneyText.Format(configured));
        }

        if (label != null)
        {
            label.Text = MoneyText.Format(balance);
        }

        return balance;
    }

    /// <summary>
    /// The stored unlock flags replace the configured ones. A stored array shorter than the car
    /// list (stored before cars were added) is extended with locked entries and stored again; one
    /// that cannot be read leaves the configured flags in place.
    /// </summary>
    private void LoadUnlocks()
    {
        if (Prefs.HasKey(PrefKeys.AvaibleCars))
        {
            var stored = ArrayPrefs.GetBoolArray(PrefKeys.AvaibleCars);
            if (stored.Length == 0)
            {
                // Unreadable (the reader has logged why): the starter stays drivable and the
                // stored text is left as it is; the next purchase stores the flags anew.
                EnsureUnlockSlots();
                Log.Warning("CarSelector: the stored \"AvaibleCars\" could not be read; the configured unlocks apply until the next purchase.");
                return;
            }

            // A few entries past the last car are kept (they unlock nothing); a damaged count far
            // beyond the list must not carry a huge array through every later purchase.
            var cars = Spawner?.Vehicles.Count ?? 0;
            if (cars > 0 && stored.Length > cars + SpareUnlockEntries)
            {
                Log.Warning($"CarSelector: the stored \"AvaibleCars\" holds {stored.Length} entries for {cars} cars; the entries past the last car are ignored.");
                stored = stored[..cars];
            }

            CanUseThisCar = stored;
            if (EnsureUnlockSlots())
            {
                ArrayPrefs.SetBoolArray(PrefKeys.AvaibleCars, CanUseThisCar);
            }
        }
        else
        {
            EnsureUnlockSlots();
            ArrayPrefs.SetBoolArray(PrefKeys.AvaibleCars, CanUseThisCar);
        }
    }

    /// <summary>Pads <see cref="CanUseThisCar"/> with locked entries up to the car count; true when it grew.</summary>
    private bool EnsureUnlockSlots()
    {
        var cars = Spawner?.Vehicles.Count ?? 0;
        if (CanUseThisCar.Length >= cars)
        {
            return false;
        }

        var grown = new bool[cars];
        CanUseThisCar.CopyTo(grown, 0);
        CanUseThisCar = grown;
        return true;
    }

    private void ShowMoney()
    {
        if (MoneyLabel != null)
        {
            MoneyLabel.Text = MoneyText.Format(Money);
        }
    }
}
