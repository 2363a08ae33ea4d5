namespace DriftGarage.Platform.Ads;

/// <summary>
/// An offer-wall service: named content placements shown full-screen over the game, and a
/// server-side virtual currency. Every event is delivered on the game's main thread, at the
/// main-thread queue's stage of a later frame, to every subscribed handler (events are
/// process-wide: a placement requested by one component reaches every component's handlers).
/// </summary>
/// <remarks>
/// Subscribe and unsubscribe with the events' <c>+=</c> and <c>-=</c>: a handler is a component's
/// method, and <c>-=</c> removes the equal pair. Components release what they subscribed when
/// they are destroyed; the service keeps calling whatever is still subscribed.
/// </remarks>
public interface IOfferWall
{
    event Action? ConnectSuccess;

    event Action<OfferPlacement>? PlacementRequestSuccess;

    /// <summary>The placement's content could not be requested; the text says why.</summary>
    event Action<OfferPlacement, string>? PlacementRequestFailure;

    event Action<OfferPlacement>? PlacementContentReady;

    event Action<OfferPlacement>? PlacementContentShow;

    event Action<OfferPlacement>? PlacementContentDismiss;

    /// <summary>Content asks the game to sell something: the request and the product id.</summary>
    event Action<OfferPlacement, OfferActionRequest, string>? PurchaseRequest;

    /// <summary>Content grants the game an item: the request, the item id and the quantity.</summary>
    event Action<OfferPlacement, OfferActionRequest, string, int>? RewardRequest;

    event Action<OfferPlacement>? VideoStart;

    event Action<OfferPlacement, string>? VideoError;

    event Action<OfferPlacement>? VideoComplete;

    /// <summary>An award went through: the currency name and the new server balance.</summary>
    event Action<string, int>? AwardCurrencyResponse;

    event Action<string>? AwardCurrencyResponseFailure;

    /// <summary>A spend went through: the currency name and the new server balance.</summary>
    event Action<string, int>? SpendCurrencyResponse;

    event Action<string>? SpendCurrencyResponseFailure;

    /// <summary>The currency name and the server balance.</summary>
    event Action<string, int>? GetCurrencyBalanceResponse;

    event Action<string>? GetCurrencyBalanceResponseFailure;

    /// <summary>Currency the player has newly earned through the offers: its name and the amount.</summary>
    event Action<string, int>? EarnedCurrency;

    bool IsConnected { get; }

    /// <summary>Connects with the service's own configured key; a connection-success event follows.</summary>
    void Connect();

    /// <summary>A fresh placement handle for <paramref name="name"/>; nothing is loaded yet.</summary>
    OfferPlacement CreatePlacement(string name);

    /// <summary>Loads content for the placement: a request success or failure follows, and content-ready once it is loaded.</summary>
    void RequestContent(OfferPlacement placement);

    /// <summary>True while the placement's loaded content can be shown.</summary>
    bool IsContentAvailable(OfferPlacement placement);

    /// <summary>Shows the placement's loaded content full-screen over the game.</summary>
    void ShowContent(OfferPlacement placement);

    /// <summary>Closes a pending purchase or reward request.</summary>
    void CompleteActionRequest(OfferActionRequest request);

    /// <summary>Asks for the server balance: a balance response or failure follows.</summary>
    void GetCurrencyBalance();

    /// <summary>Takes <paramref name="amount"/> off the server balance: a spend response or failure follows.</summary>
    void SpendCurrency(int amount);

    /// <summary>Adds <paramref name="amount"/> to the server balance: an award response or failure follows.</summary>
    void AwardCurrency(int amount);

    /// <summary>The service's own notice to the player about currency earned.</summary>
    void ShowDefaultEarnedCurrencyAlert();

    /// <summary>
    /// What the player did in the game that offers may count (metres driven, a banked drift). A
    /// service whose offers complete elsewhere may ignore it.
    /// </summary>
    void TrackProgress(string metric, double amount);
}
