using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Garage;
using DriftGarage.Platform.Ads;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Rewards;

/// <summary>
/// Connects the offer wall when it is not connected yet, preloads three placements once the
/// connection succeeds, and pays placement rewards into the main money, with its fixed bonuses.
/// </summary>
public sealed class OfrixGo : Behaviour
{
    public const int EarnedCurrencyBonus = 3_000_000;
    public const int AwardBonus = 8_000_000;
    public const string MoneyArrived = "Money arrived:";

    /// <summary>The wallet, looked up on "PlaceForCar" at every reward.</summary>
    public CarSelector? carSelector;

    /// <summary>The message line for the player.</summary>
    public Label? Error;

    public int BALANCE;

    public bool AppLaunchBool = true;
    public bool ShowThePromoBool;
    public bool GetMoreCoinsBool;

    private bool _subscribed;

    private static IOfferWall Wall => OfferWall.Service;

    public void ShowOfferWall()
    {
        ShowThePromoBool = true;
        Request(OfferPlacementNames.ShowThePromo);
        Wall.AwardCurrency(BALANCE);
        Say("Error:");
    }

    public void ShowRW()
    {
        GetMoreCoinsBool = true;
        Request(OfferPlacementNames.GetMoreCoins);
        Wall.AwardCurrency(BALANCE);
    }

    public void HandleConnectSuccess()
    {
        Log.Info("Connect Success");
        Request(OfferPlacementNames.AppLaunch);
        Request(OfferPlacementNames.ShowThePromo);
        Request(OfferPlacementNames.GetMoreCoins);
    }

    public void HandlePlacementContentReady(OfferPlacement placement)
    {
        var wall = Wall;
        switch (placement.Name)
        {
            case OfferPlacementNames.AppLaunch when AppLaunchBool:
                wall.ShowContent(placement);
                AppLaunchBool = false;
                break;
            case OfferPlacementNames.ShowThePromo when ShowThePromoBool:
                wall.ShowContent(placement);
                ShowThePromoBool = false;
                wall.RequestContent(placement);
                break;
            case OfferPlacementNames.GetMoreCoins when GetMoreCoinsBool:
                wall.ShowContent(placement);
                GetMoreCoinsBool = false;
                wall.RequestContent(placement);
                break;
        }
    }

    /// <summary>A placement grants money: into the wallet and the store, announced on the message line.</summary>
    public void HandleOnRewardRequest(OfferPlacement placement, OfferActionRequest request, string itemId, int quantity)
    {
        carSelector = OfrixTest.FindWallet();
        if (carSelector == null)
        {
            Log.Warning($"OfrixGo: there is no \"{GameNames.PlaceForCar}\" with a car selector; the reward of {quantity} is not paid.");
            return;
        }

        WalletSync.Credit(carSelector, quantity);
        Say(MoneyArrived + quantity.ToString(CultureInfo.InvariantCulture));
        var wall = Wall;
        wall.ShowDefaultEarnedCurrencyAlert();
        wall.SpendCurrency(quantity);
    }

    public void HandleGetCurrencyBalanceResponse(string currencyName, int balance)
    {
        Log.Info($"OfrixGo: {currencyName} balance {balance}.");
        BALANCE = balance;
    }

    /// <summary>The earned amount is only logged; the stored money gets the fixed bonus.</summary>
    public void HandleEarnedCurrency(string currencyName, int amount)
    {
        Log.Info(EarnedLine(currencyName, amount));
        MoneyBank.TryCreditStoredMoney(EarnedCurrencyBonus);
    }

    /// <summary>
    /// An award went through: the reported balance is spent on the wall and paid as money, with the
    /// fixed bonus on top. No further award is asked for here, so one award is answered once.
    /// </summary>
    public void HandleAwardCurrencyResponse(string currencyName, int balance)
    {
        var line = EarnedLine(currencyName, balance);
        Log.Info(line);
        Say(line);
        var wall = Wall;
        wall.SpendCurrency(balance);

        carSelector = OfrixTest.FindWallet();
        if (carSelector == null)
        {
            Log.Warning($"OfrixGo: there is no \"{GameNames.PlaceForCar}\" with a car selector; the award of {balance} is not paid.");
            return;
        }

        WalletSync.Credit(carSelector, balance);
        if (MoneyBank.TryCreditStoredMoney(AwardBonus))
        {
            wall.ShowDefaultEarnedCurrencyAlert();
        }
    }

    public void HandleVideoComplete(OfferPlacement placement)
    {
        var line = $"OfrixGo: HandleVideoComplete \"{placement.Name}\"";
        Log.Info(line);
        Say(line);
        Wall.ShowDefaultEarnedCurrencyAlert();
        Log.Info(line + " (alert shown)");
    }

    protected override void Start()
    {
        var wall = Wall;
        if (!wall.IsConnected)
        {
            wall.Connect();
        }

        wall.ConnectSuccess += HandleConnectSuccess;
        wall.PlacementContentReady += HandlePlacementContentReady;
        wall.RewardRequest += HandleOnRewardRequest;
        wall.GetCurrencyBalanceResponse += HandleGetCurrencyBalanceResponse;
        wall.EarnedCurrency += HandleEarnedCurrency;
        wall.AwardCurrencyResponse += HandleAwardCurrencyResponse;
        wall.VideoComplete += HandleVideoComplete;
        _subscribed = true;
    }

    /// <summary>Only the balance and the earned currency are let go; nothing takes them up again on a new enable.</summary>
    protected override void OnDisable()
    {
        var wall = Wall;
        wall.GetCurrencyBalanceResponse -= HandleGetCurrencyBalanceResponse;
        wall.EarnedCurrency -= HandleEarnedCurrency;
    }

    /// <summary>A destroyed component keeps no handler with the wall.</summary>
    protected override void OnDestroy()
    {
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        var wall = Wall;
        wall.ConnectSuccess -= HandleConnectSuccess;
        wall.PlacementContentReady -= HandlePlacementContentReady;
        wall.RewardRequest -= HandleOnRewardRequest;
        wall.GetCurrencyBalanceResponse -= HandleGetCurrencyBalanceResponse;
        wall.EarnedCurrency -= HandleEarnedCurrency;
        wall.AwardCurrencyResponse -= HandleAwardCurrencyResponse;
        wall.VideoComplete -= HandleVideoComplete;
    }

    private static string EarnedLine(string currencyName, int amount) => $"HandleEarnedCurrency: {currencyName} {amount}";

    private static void Request(string name)
    {
        var wall = Wall;
        wall.RequestContent(wall.CreatePlacement(name));
    }

    private void Say(string text)
    {
        if (Error != null)
        {
            Error.Text = text;
        }
    }
}
