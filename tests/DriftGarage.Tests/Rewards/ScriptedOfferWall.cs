/*
 * Stands in for the offer service by logging calls as strings and raising events on demand. The
 * two directions are independent: a call such as SpendCurrency only adds to the log, and no answer
 * follows until the test raises one. Events are posted to the engine's main-thread queue, so a
 * test has to step the engine before it can see their effect. Placements and requests draw their
 * ids from one shared counter.
 */
using DriftGarage.Platform.Ads;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Tests.Rewards;

/// <summary>
/// An offer wall the test drives: it records every call the game makes ("Show LvlUP", "Spend 40",
/// ...) and raises the events a test asks for through the engine's main-thread queue, as a
/// service would. Installed as the engine's offer wall, in place of the local one.
/// </summary>
internal sealed class ScriptedOfferWall : IOfferWall, IEngineModule
{
    private readonly HashSet<OfferPlacement> _available = new();
    /// <summary>
    /// Incremented before use, so ids start at 1. On a new wall RaiseReward gives its placement 1
    /// and its request 2, and completing that request logs "Complete 2".
    /// </summary>
    private int _nextId;

    /// <summary>
    /// Constructing the wall registers it with the engine, so a test needs no separate install
    /// step.
    /// </summary>
    public ScriptedOfferWall(GameEngine engine) => engine.AddModule(this);

    public event Action? ConnectSuccess;

    public event Action<OfferPlacement>? PlacementRequestSuccess;

    public event Action<OfferPlacement, string>? PlacementRequestFailure;

    public event Action<OfferPlacement>? PlacementContentReady;

    public event Action<OfferPlacement>? PlacementContentShow;

    public event Action<OfferPlacement>? PlacementContentDismiss;

    public event Action<OfferPlacement, OfferActionRequest, string>? PurchaseRequest;

    public event Action<OfferPlacement, OfferActionRequest, string, int>? RewardRequest;

    public event Action<OfferPlacement>? VideoStart;

    public event Action<OfferPlacement, string>? VideoError;

    public event Action<OfferPlacement>? VideoComplete;

    public event Action<string, int>? AwardCurrencyResponse;

    public event Action<string>? AwardCurrencyResponseFailure;

    public event Action<string, int>? SpendCurrencyResponse;

    public event Action<string>? SpendCurrencyResponseFailure;

    public event Action<string, int>? GetCurrencyBalanceResponse;

    public event Action<string>? GetCurrencyBalanceResponseFailure;

    public event Action<string, int>? EarnedCurrency;

    /// <summary>
    /// Holds the calls in the order they were made, so a test can check sequence as well as number.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>Placements created, in order.</summary>
    public List<OfferPlacement> Created { get; } = new();

    /// <summary>
    /// Set by the test alone: neither Connect nor RaiseConnectSuccess changes it.
    /// </summary>
    public bool IsConnected { get; set; }

    /// <summary>Handlers subscribed over all eighteen events.</summary>
    public int Subscribers =>
        Count(ConnectSuccess) + Count(PlacementRequestSuccess) + Count(PlacementRequestFailure) + Count(PlacementContentReady)
        + Count(PlacementContentShow) + Count(PlacementContentDismiss) + Count(PurchaseRequest) + Count(RewardRequest)
        + Count(VideoStart) + Count(VideoError) + Count(VideoComplete) + Count(AwardCurrencyResponse)
        + Count(AwardCurrencyResponseFailure) + Count(SpendCurrencyResponse) + Count(SpendCurrencyResponseFailure)
        + Count(GetCurrencyBalanceResponse) + Count(GetCurrencyBalanceResponseFailure) + Count(EarnedCurrency);

    /// <summary>
    /// Matches the whole entry, so "Show" does not count "Show LvlUP".
    /// </summary>
    public int CountOf(string call) => Calls.Count(c => c == call);

    public void Connect() => Calls.Add("Connect");

    public OfferPlacement CreatePlacement(string name)
    {
        var placement = new OfferPlacement(name, ++_nextId);
        // Only placements the game asks for are listed; those made by Ready and the Raise methods
        // stay out.
        Created.Add(placement);
        return placement;
    }

    public void RequestContent(OfferPlacement placement) => Calls.Add("Request " + placement.Name);

    /// <summary>
    /// True for placements that Ready made available and for the one from RaiseEverything; a
    /// placement from CreatePlacement is not added to the set.
    /// </summary>
    public bool IsContentAvailable(OfferPlacement placement) => _available.Contains(placement);

    public void ShowContent(OfferPlacement placement) => Calls.Add("Show " + placement.Name);

    public void CompleteActionRequest(OfferActionRequest request) => Calls.Add("Complete " + request.Id);

    public void GetCurrencyBalance() => Calls.Add("Balance");

    public void SpendCurrency(int amount) => Calls.Add("Spend " + amount);

    public void AwardCurrency(int amount) => Calls.Add("Award " + amount);

    public void ShowDefaultEarnedCurrencyAlert() => Calls.Add("Alert");

    /// <summary>
    /// The amount is left out of the log, so tests can count reports of a metric but not check
    /// their size.
    /// </summary>
    public void TrackProgress(string metric, double amount) => Calls.Add("Track " + metric);

    /// <summary>A placement of <paramref name="name"/> whose content is loaded (or not), reported ready next frame.</summary>
    public OfferPlacement Ready(string name, bool available = true)
    {
        var placement = new OfferPlacement(name, ++_nextId);
        if (available)
        {
            _available.Add(placement);
        }

        // Posted even when the content is not available, which lets a test announce a placement
        // that IsContentAvailable then denies. The handlers are looked up when the queue runs, so
        // one subscribed after this call is still reached.
        Post(() => PlacementContentReady?.Invoke(placement));
        return placement;
    }

    public void RaiseConnectSuccess() => Post(() => ConnectSuccess?.Invoke());

    public void RaiseEarned(int amount) => Post(() => EarnedCurrency?.Invoke("Gold", amount));

    public void RaiseBalance(int balance) => Post(() => GetCurrencyBalanceResponse?.Invoke("Gold", balance));

    public void RaiseAward(int balance) => Post(() => AwardCurrencyResponse?.Invoke("Gold", balance));

    public OfferActionRequest RaiseReward(int quantity)
    {
        var placement = new OfferPlacement("LvlUP", ++_nextId);
        var request = new OfferActionRequest(++_nextId, placement);
        Post(() => RewardRequest?.Invoke(placement, request, "bonus", quantity));
        // Handed back so that the test can look for "Complete " followed by this id in the log.
        return request;
    }

    /// <summary>
    /// The placement is built inside the posted action, so its id is taken when the queue runs, not
    /// when this method is called.
    /// </summary>
    public void RaiseVideoComplete() => Post(() => VideoComplete?.Invoke(new OfferPlacement("GetMoreCoins", ++_nextId)));

    /// <summary>Every event once, with harmless values.</summary>
    public void RaiseEverything()
    {
        var placement = new OfferPlacement("ShowThePromo", ++_nextId);
        var request = new OfferActionRequest(++_nextId, placement);
        // Marked available before the events go out, so a handler of PlacementContentReady that
        // asks IsContentAvailable gets true.
        _available.Add(placement);
        // One posted action raises the events in sequence within the same queue entry; a handler
        // that throws would keep the later ones from being raised.
        Post(() =>
        {
            ConnectSuccess?.Invoke();
            PlacementRequestSuccess?.Invoke(placement);
            PlacementRequestFailure?.Invoke(placement, "no fill");
            PlacementContentReady?.Invoke(placement);
            PlacementContentShow?.Invoke(placement);
            PlacementContentDismiss?.Invoke(placement);
            PurchaseRequest?.Invoke(placement, request, "product");
            RewardRequest?.Invoke(placement, request, "item", 10);
            VideoStart?.Invoke(placement);
            VideoError?.Invoke(placement, "codec");
            VideoComplete?.Invoke(placement);
            AwardCurrencyResponse?.Invoke("Gold", 10);
            AwardCurrencyResponseFailure?.Invoke("denied");
            SpendCurrencyResponse?.Invoke("Gold", 10);
            SpendCurrencyResponseFailure?.Invoke("denied");
            GetCurrencyBalanceResponse?.Invoke("Gold", 10);
            GetCurrencyBalanceResponseFailure?.Invoke("offline");
            EarnedCurrency?.Invoke("Gold", 10);
        });
    }

    /// <summary>
    /// An event without handlers is a null delegate and counts 0; a handler subscribed twice counts
    /// 2, so Subscribers reveals both leftover and doubled subscriptions.
    /// </summary>
    private static int Count(Delegate? handlers) => handlers?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Uses the engine that is current at the time of the call, not the one given to the
    /// constructor.
    /// </summary>
    private static void Post(Action raise) => GameEngine.Current.MainThread.Post(raise);
}
