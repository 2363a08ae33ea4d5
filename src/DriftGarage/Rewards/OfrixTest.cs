using System.Collections;
using DriftGarage.Core;
using DriftGarage.Garage;
using DriftGarage.Platform.Ads;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Rewards;

/// <summary>
/// The offer wall on its host object <see cref="GameNames.OfferWall"/>: shows placements when the
/// player asks for them (one-shot flags), polls the currency balance every 8 s, and turns currency
/// earned on the wall into gold, one for one.
/// </summary>
/// <remarks>
/// A flag is set by the player's action and cleared when that placement's content is shown, so
/// content the wall reports ready later (preloads, repeated requests) stays hidden until the next
/// action. Events of the wall reach every subscribed component, whoever asked.
/// </remarks>
public sealed class OfrixTest : Behaviour
{
    public const float BalancePollSeconds = 8f;

    /// <summary>The wallet; looked up on "PlaceForCar" when missing or destroyed.</summary>
    public CarSelector? carSelector;

    /// <summary>The last balance the wall reported.</summary>
    public int BALANCE;

    public bool AppLaunchBool = true;
    public bool ShowThePromoBool;
    public bool GetMoreCoinsBool;
    public bool LvlUPBool;

    private static IOfferWall Wall => OfferWall.Service;

    /// <summary>How many level-up placements were requested in this run of the object.</summary>
    public int LvlUPRequests { get; private set; }

    /// <summary>The offers (bound to the garage's offers button).</summary>
    public void ShowOfferWall()
    {
        ShowThePromoBool = true;
        Request(OfferPlacementNames.ShowThePromo);
    }

    public void ShowRV()
    {
        GetMoreCoinsBool = true;
        Request(OfferPlacementNames.GetMoreCoins);
    }

    /// <summary>The level-up card; the car selector asks for it when the level changed since the last garage visit.</summary>
    public void LvlUP()
    {
        LvlUPBool = true;
        LvlUPRequests++;
        Request(OfferPlacementNames.LvlUP);
    }

    /// <summary>Asks for the balance, then again every <see cref="BalancePollSeconds"/> of game time while the object is active.</summary>
    public IEnumerator CheckForMoney()
    {
        Wall.GetCurrencyBalance();
        yield return new WaitForSeconds(BalancePollSeconds);
        StartCoroutine(CheckForMoney());
    }

    public void HandlePlacementRequestSuccess(OfferPlacement placement)
    {
    }

    public void HandlePlacementRequestFailure(OfferPlacement placement, string error)
    {
        Log.Warning("OfrixTest: a placement request failed.");
        Log.Warning($"OfrixTest: \"{placement.Name}\": {error}");
    }

    public void HandlePlacementContentReady(OfferPlacement placement)
    {
        Log.Info($"OfrixTest: content of \"{placement.Name}\" is ready.");
        var wall = Wall;
        if (!wall.IsContentAvailable(placement))
        {
            Log.Info($"OfrixTest: \"{placement.Name}\" has no content available.");
            return;
        }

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
            case OfferPlacementNames.LvlUP when LvlUPBool:
                wall.ShowContent(placement);
                LvlUPBool = false;
                wall.RequestContent(placement);
                break;
        }
    }

    public void HandlePlacementContentShow(OfferPlacement placement) => Log.Info($"OfrixTest: \"{placement.Name}\" shown.");

    public void HandlePlacementContentDismiss(OfferPlacement placement) => Log.Info($"OfrixTest: \"{placement.Name}\" dismissed.");

    public void HandleOnPurchaseRequest(OfferPlacement placement, OfferActionRequest request, string productId)
    {
        Log.Info($"OfrixTest: HandleOnPurchaseRequest \"{placement.Name}\" {productId}");
        Wall.CompleteActionRequest(request);
    }

    public void HandleOnRewardRequest(OfferPlacement placement, OfferActionRequest request, string itemId, int quantity)
    {
        Log.Info($"OfrixTest: HandleOnRewardRequest \"{placement.Name}\" {itemId} × {quantity}");
        Wall.CompleteActionRequest(request);
    }

    public void HandleVideoStart(OfferPlacement placement) => Log.Info($"OfrixTest: video of \"{placement.Name}\" started.");

    public void HandleVideoError(OfferPlacement placement, string message) => Log.Info($"OfrixTest: video of \"{placement.Name}\" failed: {message}");

    public void HandleVideoComplete(OfferPlacement placement) => Log.Info($"OfrixTest: video of \"{placement.Name}\" complete.");

    public void HandleAwardCurrencyResponse(string currencyName, int balance) => Log.Info($"OfrixTest: award done, {currencyName} balance {balance}.");

    public void HandleAwardCurrencyResponseFailure(string error) => Log.Info($"OfrixTest: award failed: {error}");

    public void HandleSpendCurrencyResponse(string currencyName, int balance) => Log.Info($"OfrixTest: spend done, {currencyName} balance {balance}.");

    public void HandleSpendCurrencyResponseFailure(string error) => Log.Info($"OfrixTest: spend failed: {error}");

    public void HandleGetCurrencyBalanceResponse(string currencyName, int balance)
    {
        Log.Info($"OfrixTest: {currencyName} balance {balance}.");
        BALANCE = balance;
    }

    public void HandleGetCurrencyBalanceResponseFailure(string error) => Log.Info($"OfrixTest: balance request failed: {error}");

    /// <summary>Currency earned on the wall becomes gold, one for one; the server balance is then spent.</summary>
    public void HandleEarnedCurrency(string currencyName, int amount)
    {
        Log.Info($"OfrixTest: {amount} {currencyName} earned.");
        if (amount < 0)
        {
            Log.Error($"OfrixTest: an earned amount of {amount} {currencyName} is not a credit; nothing changed.");
            return;
        }

        if (!carSelector)
        {
            carSelector = FindWallet();
            if (carSelector == null)
            {
                Log.Warning($"OfrixTest: there is no \"{GameNames.PlaceForCar}\" with a car selector; the {amount} {currencyName} are not credited.");
                return;
            }
        }

        WalletSync.Credit(carSelector!, 0, amount);
        Wall.SpendCurrency(BALANCE);
        Wall.ShowDefaultEarnedCurrencyAlert();
    }

    protected override void OnEnable()
    {
        var wall = Wall;
        wall.PlacementRequestSuccess += HandlePlacementRequestSuccess;
        wall.PlacementRequestFailure += HandlePlacementRequestFailure;
        wall.PlacementContentReady += HandlePlacementContentReady;
        wall.PlacementContentShow += HandlePlacementContentShow;
        wall.PlacementContentDismiss += HandlePlacementContentDismiss;
        wall.PurchaseRequest += HandleOnPurchaseRequest;
        wall.RewardRequest += HandleOnRewardRequest;
        wall.VideoStart += HandleVideoStart;
        wall.VideoError += HandleVideoError;
        wall.VideoComplete += HandleVideoComplete;
        wall.AwardCurrencyResponse += HandleAwardCurrencyResponse;
        wall.AwardCurrencyResponseFailure += HandleAwardCurrencyResponseFailure;
        wall.SpendCurrencyResponse += HandleSpendCurrencyResponse;
        wall.SpendCurrencyResponseFailure += HandleSpendCurrencyResponseFailure;
        wall.GetCurrencyBalanceResponse += HandleGetCurrencyBalanceResponse;
        wall.GetCurrencyBalanceResponseFailure += HandleGetCurrencyBalanceResponseFailure;
        wall.EarnedCurrency += HandleEarnedCurrency;
        StartCoroutine(CheckForMoney());
    }

    /// <summary>Also runs when the object is destroyed, so a destroyed wall keeps no subscription.</summary>
    protected override void OnDisable()
    {
        Log.Info("OfrixTest: removing the offer-wall handlers.");
        var wall = Wall;
        wall.PlacementRequestSuccess -= HandlePlacementRequestSuccess;
        wall.PlacementRequestFailure -= HandlePlacementRequestFailure;
        wall.PlacementContentReady -= HandlePlacementContentReady;
        wall.PlacementContentShow -= HandlePlacementContentShow;
        wall.PlacementContentDismiss -= HandlePlacementContentDismiss;
        wall.PurchaseRequest -= HandleOnPurchaseRequest;
        wall.RewardRequest -= HandleOnRewardRequest;
        wall.VideoStart -= HandleVideoStart;
        wall.VideoError -= HandleVideoError;
        wall.VideoComplete -= HandleVideoComplete;
        wall.AwardCurrencyResponse -= HandleAwardCurrencyResponse;
        wall.AwardCurrencyResponseFailure -= HandleAwardCurrencyResponseFailure;
        wall.SpendCurrencyResponse -= HandleSpendCurrencyResponse;
        wall.SpendCurrencyResponseFailure -= HandleSpendCurrencyResponseFailure;
        wall.GetCurrencyBalanceResponse -= HandleGetCurrencyBalanceResponse;
        wall.GetCurrencyBalanceResponseFailure -= HandleGetCurrencyBalanceResponseFailure;
        wall.EarnedCurrency -= HandleEarnedCurrency;
    }

    private static void Request(string name)
    {
        var wall = Wall;
        wall.RequestContent(wall.CreatePlacement(name));
    }

    internal static CarSelector? FindWallet()
    {
        var holder = GameObject.Find(GameNames.PlaceForCar);
        return holder != null ? holder.GetComponent<CarSelector>() : null;
    }
}
